using Ilvex.Compilation;
using Ilvex.Metadata;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;
namespace Ilvex.Runtime;

/// <summary>One decoded instruction in register form: A is usually the destination slot, B and C the sources (see <see cref="Op"/> for each group).</summary>
internal struct Instr
{
    public Op Op;
    public int A;
    public int B;
    public int C;
    public long K;
    public object? Obj;

    public override readonly string ToString() => $"{Op} A={A} B={B} C={C} K={K} {Obj}";
}

internal sealed class EhClause
{
    public EhKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public TypeDesc? CatchType;
    /// <summary>Frame slot that keeps the exception being handled, for <c>rethrow</c>.</summary>
    public int ExSlot;
}

/// <summary>A method body decoded once: instructions with resolved operands, frame shape and exception clauses.</summary>
internal sealed class MethodBody
{
    public required ScriptMethod Method;
    public required Instr[] Code;
    public required int ArgCount;
    public required int LocalCount;
    /// <summary>First slot of the evaluation stack in the frame.</summary>
    public required int StackBase;
    public required int FrameSize;
    /// <summary>Locals that need a value other than all-zero when the frame starts (structs).</summary>
    public required (int Index, TypeDesc Type)[] LocalInits;
    /// <summary>Host struct locals among <see cref="LocalInits"/> (in the same order) that keep a box of their stack position.</summary>
    public OwnedStructLocal[]? OwnedStructLocals;
    public required EhClause[] Clauses;
    /// <summary>IL offset of each instruction, for stack traces.</summary>
    public required int[] IlOffsets;

    /// <summary>
    /// By-value struct parameters the body only reads fields of: a caller may hand over its own value instead of a copy.
    /// Bit i stands for argument i (this included).
    /// </summary>
    public ulong ReadOnlyStructArgs;

    /// <summary>
    /// The instructions before adjacent pairs were fused, for bodies small enough to be copied into callers (null for
    /// others): callers inline and optimise plain instructions, then fuse their own code.
    /// </summary>
    public Instr[]? InlineCode;

    /// <summary>Set for constructors that only copy arguments into fields: allocation sites run it without a call.</summary>
    public InlineConstructor? InlineConstructor;

    /// <summary>The compiling tier's state for this body (see <see cref="TierState"/>); null while it is only interpreted.</summary>
    public TierState? Tier;
}
