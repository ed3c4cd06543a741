using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding;

/// <summary>
/// The decoder's model of the evaluation stack: the type at every depth, the depth, and the stack that control brings
/// to each branch target. Every depth is a fixed frame slot, so the model is all the decoder needs to name slots. It
/// holds the verifier's rules on depth: never below zero, never above the body's declared size, and the same on
/// every path into an instruction.
/// </summary>
internal sealed class EvaluationStack(int declaredSize, object method)
{
    private TypeDesc[] _types = new TypeDesc[Math.Max(declaredSize, 1) + 4];

    /// <summary>How many values are on the stack. Values just popped stay readable above it.</summary>
    public int Depth;

    /// <summary>The deepest stack slot the code uses, counting scratch slots above the values (calls, inlined bodies).</summary>
    public int MaxDepth;

    /// <summary>The stack's types when control arrives at an instruction from elsewhere than the one before, by IL offset.</summary>
    public readonly Dictionary<int, TypeDesc[]> AtTargets = new();

    /// <summary>The types by depth (the array may be replaced as the stack grows).</summary>
    public TypeDesc[] Types => _types;

    /// <summary>Offset of the instruction being decoded, for errors.</summary>
    public int Il;

    public void Push(TypeDesc t)
    {
        if (Depth >= declaredSize) throw IlErrors.Invalid(method, Il, $"the evaluation stack grows beyond its declared size of {declaredSize}");
        if (Depth >= _types.Length) Array.Resize(ref _types, _types.Length * 2);
        _types[Depth++] = t;
        if (Depth > MaxDepth) MaxDepth = Depth;
    }

    public TypeDesc Pop()
    {
        if (Depth == 0) throw Underflow();
        return _types[--Depth];
    }

    public TypeDesc Peek(int fromTop = 0)
    {
        if (Depth - 1 - fromTop < 0) throw Underflow();
        return _types[Depth - 1 - fromTop];
    }

    /// <summary>Takes <paramref name="count"/> values off at once (a call's arguments).</summary>
    public void Drop(int count, string where)
    {
        if (Depth < count) throw new InvalidProgramException($"Evaluation stack underflow {where}in {method} at IL_{Il:X4}.");
        Depth -= count;
    }

    /// <summary>Makes room for scratch slots up to <paramref name="depth"/> in the frame.</summary>
    public void Reserve(int depth)
    {
        if (depth > MaxDepth) MaxDepth = depth;
    }

    public void Reset(TypeDesc[] stack)
    {
        Depth = stack.Length;
        if (_types.Length < stack.Length) Array.Resize(ref _types, stack.Length + 4);
        stack.CopyTo(_types, 0);
    }

    public TypeDesc[] Snapshot() => _types.AsSpan(0, Depth).ToArray();

    /// <summary>Records the stack a branch brings to <paramref name="target"/>, which must match what other paths bring.</summary>
    public void BranchTo(int target)
    {
        if (!AtTargets.TryGetValue(target, out var known)) AtTargets[target] = Snapshot();
        else if (known.Length != Depth)
            throw IlErrors.Invalid(method, Il, $"the evaluation stack holds {Depth} value(s) at a branch to IL_{target:X4}, which other paths reach with {known.Length}");
    }

    /// <summary>
    /// Sets the stack for the instruction at <paramref name="il"/>: the one recorded for it (which must match the
    /// stack falling through from the instruction before, if control does), the one falling through, or an empty one
    /// after an instruction control does not pass (which is then the state every later branch to it must bring).
    /// </summary>
    public void Arrive(int il, bool fallsThrough, bool isJoin)
    {
        Il = il;
        if (AtTargets.TryGetValue(il, out var recorded))
        {
            if (fallsThrough && recorded.Length != Depth)
                throw IlErrors.Invalid(method, il, $"the evaluation stack holds {Depth} value(s) where control falls through to an instruction that other paths reach with {recorded.Length}");
            Reset(recorded);
            return;
        }
        if (!fallsThrough) Depth = 0;
        // an instruction reached only by branches back to it: its state is the one control arrives with here
        if (isJoin) AtTargets[il] = Snapshot();
    }

    private InvalidProgramException Underflow() => new($"Evaluation stack underflow in {method} at IL_{Il:X4}.");
}
