using Ilvex.Runtime;
namespace Ilvex.Compilation;

/// <summary>
/// Where a decoded body stands in the compiling tier: counting calls until it is hot, then compiled. A body the tier
/// cannot compile drops its state, so the interpreter's call path checks one null from then on.
/// </summary>
internal sealed class TierState
{
    private CompiledBody? _code;
    private int _countdown;

    private TierState(int calls) => _countdown = calls;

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
        var compiled = TierCompiler.TryCompile(body);
        if (compiled is null)
        {
            body.Tier = null;
            body.Method.DeclaringType.Domain.CountLeftInterpreted();
            return null;
        }
        body.Method.DeclaringType.Domain.CountCompiled();
        return _code = compiled;
    }

    internal bool IsCompiled => _code is not null;

    /// <summary>The compiled code once there is some; calls that find it skip the counting.</summary>
    internal CompiledBody? Code => _code;
}
