/*
 * Runs the Redirections program under the interpreter with handlers registered and compares the
 * outcome with a native run. The handlers' results must therefore match the host methods', and
 * only the call counts prove that redirection took place.
 */
using Ilvex.Conformance.Harness;
using Ilvex.Conformance.HostLibrary;

namespace Ilvex.Conformance;

/// <summary>A redirected host method called from script code runs the registered handler, not the host method.</summary>
public sealed class RedirectionTests
{
    [ConformanceTheory]
    [InlineData("Redirections", Build.Debug)]
    [InlineData("Redirections", Build.Release)]
    public void Script_calls_of_a_redirected_host_method_reach_the_handler(string program, Build build)
    {
        var compiled = Corpus.Get(program, build);
        // Filled in by the setup callback; it stays null if the runner never calls that.
        HostRegistrations? registrations = null;

        var actual = IlvexRunner.Run(compiled, domain => registrations = HostRegistrations.Register(domain));

        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), actual);
        Assert.NotNull(registrations);
        Assert.Equal(2, registrations.TagCalls);
        Assert.Equal(5, registrations.TwiceCalls);
    }
}
