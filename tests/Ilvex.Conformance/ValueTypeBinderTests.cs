using Ilvex.Conformance.Harness;
using Ilvex.Conformance.HostLibrary;
using Ilvex.Interop;

namespace Ilvex.Conformance;

/// <summary>
/// With a value type binder registered for a host struct, its operators run on the interpreter's slots and reuse
/// boxes; values must still behave as copies exactly as they do natively.
/// </summary>
public sealed class ValueTypeBinderTests
{
    [ConformanceTheory]
    [InlineData("HostStructAliasing", Build.Debug)]
    [InlineData("HostStructAliasing", Build.Release)]
    [InlineData("HostStructs", Build.Debug)]
    [InlineData("HostStructs", Build.Release)]
    [InlineData("HostStructResultsAndLocals", Build.Debug)]
    [InlineData("HostStructResultsAndLocals", Build.Release)]
    public void A_program_using_a_bound_host_struct_runs_as_it_does_natively(string program, Build build)
    {
        var compiled = Corpus.Get(program, build);
        var binder = new Vector2Binder();

        var actual = IlvexRunner.Run(compiled, domain =>
        {
            HostRegistrations.Register(domain);
            Assert.True(domain.RegisterValueTypeBinder(binder));
        });

        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), actual);
        Assert.True(binder.Operations > 0, "no Vector2 operation went through the binder");
    }
}
