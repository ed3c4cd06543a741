using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// With <see cref="IlvexJITFlag.ForceInline"/> the decoder copies every eligible callee into its callers, whatever
/// its size and also in debug builds: the whole corpus must still run exactly as it does natively.
/// </summary>
public sealed class ForcedInliningTests
{
    public static TheoryData<string, Build> AllPrograms()
    {
        var all = ProgramTable.Cases(ProgramGroup.Core);
        foreach (var row in ProgramTable.Cases(ProgramGroup.Interop)) all.Add((string)row[0], (Build)row[1]);
        return all;
    }

    [ConformanceTheory]
    [MemberData(nameof(AllPrograms))]
    public void Program_runs_as_it_does_natively_with_forced_inlining(string program, Build build)
    {
        var compiled = Corpus.Get(program, build);
        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), IlvexRunner.Run(compiled, flags: IlvexJITFlag.ForceInline));
    }
}
