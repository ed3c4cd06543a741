using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using MethodBody = Ilvex.Runtime.MethodBody;

namespace Ilvex.Compilation;

/// <summary>A script method compiled to host code: it runs over the method's frame, <paramref name="f"/> being its first slot.</summary>
internal delegate void CompiledBody(Interpreter it, ref Slot f, int bp, ref int pc);

/// <summary>
/// Compiles a decoded body to host code (see <see cref="BodyEmitter"/>): plain IL over locals where the frame need not
/// be exact, elsewhere a call of the instruction's <see cref="CompiledOps"/> case over the interpreter's frame slots,
/// which the JIT inlines; branches become branches. The frame record's pc is kept
/// exactly where the dispatch loop keeps it (branches, calls, throws, marks), so stack text and source lines are the
/// same. A body with any instruction outside the set below is not compiled.
/// </summary>
/// <remarks>
/// Dynamic methods rather than a collectible assembly: no type per method, no assembly to unload, and they are collected
/// with the last reference to their delegate (so with the domain); skipping visibility lets them reach the runtime's
/// internals directly.
/// </remarks>
internal static class TierCompiler
{
    internal static readonly Dictionary<Op, MethodInfo> Helpers = BuildHelpers();
    internal static readonly MethodInfo PollMethod = typeof(CompiledOps).GetMethod(nameof(CompiledOps.Poll))!;
    internal static readonly MethodInfo ThrowUnsupportedMethod = typeof(SlowOps).GetMethod(nameof(SlowOps.ThrowUnsupported))!;

    private static Dictionary<Op, MethodInfo> BuildHelpers()
    {
        var map = new Dictionary<Op, MethodInfo>();
        foreach (var m in typeof(CompiledOps).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (Enum.TryParse<Op>(m.Name, out var op)) map[op] = m;
        // a fused pair runs its first operation; the second is the next instruction, compiled on its own
        map[Op.AddI4KBltI4] = map[Op.AddI4KBltI4K] = map[Op.AddI4KStFldL] = map[Op.AddI4K];
        map[Op.ConvI4I8AddI8] = map[Op.ConvI4I8];
        map[Op.AddI8StFldL] = map[Op.AddI8];
        map[Op.LdFldLAddI4K] = map[Op.LdFldLConvI4I8] = map[Op.LdFldL];
        foreach (var op in Enum.GetValues<Op>())
            if (Ilvex.Runtime.Decoding.Passes.Fusion.FirstOf(op) is var first && first != op && map.TryGetValue(first, out var h)) map[op] = h;
        return map;
    }

    /// <summary>Why a body cannot be compiled, or null when it can.</summary>
    internal static string? Refusal(MethodBody body)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return "the runtime does not compile dynamic code";
        foreach (ref readonly var i in body.Code.AsSpan())
        {
            if (i.Op is Op.Br or Op.Switch or Op.Unsupported or Op.Leave or Op.EndFinally or Op.EndFilter) continue;
            if (!Helpers.TryGetValue(i.Op, out var h)) return $"{i.Op} is not compiled";
            if (i.Op == Op.Switch) continue;
            foreach (var p in h.GetParameters())
                if (!p.ParameterType.IsByRef && !p.ParameterType.IsValueType && p.ParameterType != typeof(Interpreter) && p.ParameterType != typeof(object)
                    && i.Obj is not null && !p.ParameterType.IsInstanceOfType(i.Obj))
                    return $"{i.Op} has an operand of type {i.Obj.GetType().Name}";
        }
        return null;
    }

    /// <summary>The last instruction no try region covers (the decoder's closing trap as a rule); -1 when every one is covered.</summary>
    internal static int PcOutsideTries(MethodBody body)
    {
        for (var n = body.Code.Length - 1; n >= 0; n--)
        {
            var covered = false;
            foreach (var c in body.Clauses)
                if (n >= c.TryStart && n < c.TryEnd) { covered = true; break; }
            if (!covered) return n;
        }
        return -1;
    }

    /// <summary>The compiled form of <paramref name="body"/>, or null when it stays interpreted.</summary>
    internal static CompiledBody? TryCompile(MethodBody body) => TryCompile(body, out _);

    /// <summary>
    /// <see cref="TryCompile(MethodBody)"/>, with the loop heads an interpreted run of the body may go on from in the
    /// compiled code marked in <paramref name="loopEntries"/>.
    /// </summary>
    internal static CompiledBody? TryCompile(MethodBody body, out bool[]? loopEntries)
    {
        loopEntries = null;
        return Refusal(body) is null ? BodyEmitter.Compile(body, out loopEntries) : null;
    }
}
