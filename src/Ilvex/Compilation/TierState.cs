using Ilvex.Runtime;
namespace Ilvex.Compilation;

/// <summary>
/// Where a decoded body stands in the compiling tier: counting calls until it is hot, then compiled. A body the tier
/// cannot compile drops its state, so the interpreter's call path checks one null from then on.
/// </summary>
/// <remarks>
/// A body that loops is also hot when one interpreted run of it branches often enough: its frame is marked so the
/// dispatch loop's branches report to <see cref="LoopEntry"/>, which compiles the body and hands the running frame
/// over at the head of a loop (see <see cref="Interpreter"/>'s on-stack entry).
/// </remarks>
internal sealed class TierState
{
    /// <summary>Branches of interpreted runs per call of the call threshold that make a looping body hot.</summary>
    internal const int BranchesPerCall = 50;

    private CompiledBody? _code;
    private bool[]? _loopEntries;
    private int _countdown;
    private int _branchCountdown;
    /// <summary>0 not looked at yet, 1 the body has a backward branch, -1 it has none.</summary>
    private sbyte _loops;

    private TierState(int calls)
    {
        _countdown = calls;
        _branchCountdown = (int)Math.Min((long)calls * BranchesPerCall, int.MaxValue);
    }

    /// <summary>The state a new body of <paramref name="domain"/> starts with; null where script code is only interpreted.</summary>
    internal static TierState? For(ScriptDomain domain) =>
        domain.TierCallThreshold is { } calls ? new TierState(calls) : null;

    /// <summary>
    /// The compiled code to run this call with, compiling it on the call that makes the body hot; null while it is
    /// still counting. Counting races between threads are harmless: at worst a body is compiled twice.
    /// </summary>
    internal CompiledBody? Enter(MethodBody body)
    {
        if (_code is { } code) return code;
        if (--_countdown > 0) return null;
        return Compile(body);
    }

    private CompiledBody? Compile(MethodBody body)
    {
        var compiled = TierCompiler.TryCompile(body, out var entries);
        if (compiled is null)
        {
            body.Tier = null;
            body.Method.DeclaringType.Domain.CountLeftInterpreted();
            return null;
        }
        body.Method.DeclaringType.Domain.CountCompiled();
        _loopEntries = entries;
        return _code = compiled;
    }

    internal bool IsCompiled => _code is not null;

    /// <summary>Whether the compiled code can be entered at any loop head.</summary>
    internal bool HasLoopEntries => _loopEntries is { } entries && Array.IndexOf(entries, true) >= 0;

    /// <summary>The compiled code once there is some; calls that find it skip the counting.</summary>
    internal CompiledBody? Code => _code;

    /// <summary>Whether an interpreted run of <paramref name="body"/> should report its branches: it may loop and is not compiled.</summary>
    internal bool CountsBranches(MethodBody body)
    {
        if (_code is not null) return false;
        if (_loops == 0) _loops = HasBackwardBranch(body) ? (sbyte)1 : (sbyte)-1;
        return _loops > 0;
    }

    /// <summary>
    /// A branch of an interpreted run of <paramref name="body"/> that went to <paramref name="pc"/>: the compiled code to
    /// go on in from there when the body is hot and <paramref name="pc"/> is a loop head the compiled code can be entered
    /// at; null otherwise (the run goes on interpreted).
    /// </summary>
    internal CompiledBody? LoopEntry(MethodBody body, int pc)
    {
        if (_code is null)
        {
            if (--_branchCountdown > 0) return null;
            if (Compile(body) is null) return null;
        }
        return _loopEntries is { } entries && (uint)pc < (uint)entries.Length && entries[pc] ? _code : null;
    }

    /// <summary>Any branch to itself or an earlier instruction: only such bodies report their branches.</summary>
    private static bool HasBackwardBranch(MethodBody body)
    {
        var code = body.Code;
        for (var n = 0; n < code.Length; n++)
        {
            ref readonly var i = ref code[n];
            if (i.Op is >= Op.Br and <= Op.BgeI4K or Op.Leave && i.A <= n) return true;
            if (i.Op == Op.Switch && i.Obj is int[] targets)
                foreach (var t in targets)
                    if (t <= n) return true;
        }
        return false;
    }
}
