using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// A host that reloads its scripts creates a new domain in the same process and loads an assembly with the same type
/// names again; the second domain must run the program exactly as the first did.
/// </summary>
public sealed class DomainReuseTests
{
    [ConformanceTheory]
    [InlineData("ModernCSharp", Build.Release)]
    [InlineData("HostBaseClasses", Build.Release)]
    [InlineData("ScriptExceptionsCaughtByHost", Build.Release)]
    [InlineData("IteratorsSteppedByHost", Build.Debug)]
    [InlineData("AsyncAwaitingHostTasks", Build.Debug)]
    public void A_second_domain_in_the_same_process_runs_the_program_again(string program, Build build)
    {
        var compiled = Corpus.Get(program, build);
        var expected = NativeRunner.Run(compiled);

        OutcomeComparison.AssertSame(expected, IlvexRunner.Run(compiled));
        OutcomeComparison.AssertSame(expected, IlvexRunner.Run(compiled));
    }
}
