using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// Every program of the corpus, in Debug and in Release, must come out of Ilvex exactly as it comes out of the
/// .NET runtime: the same returned text, or the same exception type and message.
/// </summary>
public sealed class ConformanceTests
{
    public static TheoryData<string, Build> CorePrograms() => ProgramTable.Cases(ProgramGroup.Core);

    public static TheoryData<string, Build> InteropPrograms() => ProgramTable.Cases(ProgramGroup.Interop);

    [ConformanceTheory]
    [MemberData(nameof(CorePrograms))]
    public void Core_program_runs_as_it_does_natively(string program, Build build) => RunsAsItDoesNatively(program, build);

    [ConformanceTheory]
    [MemberData(nameof(InteropPrograms))]
    public void Interop_program_runs_as_it_does_natively(string program, Build build) => RunsAsItDoesNatively(program, build);

    public static TheoryData<string, Build, AssemblyLayout> AssemblySetPrograms() => ProgramTable.AssemblySetCases();

    /// <summary>
    /// A program made of several script assemblies must come out of one domain holding them all, whatever the order
    /// they were loaded in, and out of the same sources compiled as one assembly, as it comes out of the runtime.
    /// </summary>
    [ConformanceTheory]
    [MemberData(nameof(AssemblySetPrograms))]
    public void Assembly_set_runs_as_it_does_natively(string program, Build build, AssemblyLayout layout)
    {
        var compiled = Corpus.GetSet(program, build);
        // Ilvex first: a resolver that wrongly reached for same-named host assemblies would find none of this program's
        var actual = IlvexRunner.Run(compiled, layout);
        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), actual);
    }

    private static void RunsAsItDoesNatively(string program, Build build)
    {
        var compiled = Corpus.Get(program, build);
        var expected = NativeRunner.Run(compiled);
        var actual = IlvexRunner.Run(compiled);
        OutcomeComparison.AssertSame(expected, actual);
    }
}
