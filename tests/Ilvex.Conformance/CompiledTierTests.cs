using Ilvex.Conformance.Harness;
using Xunit.Abstractions;

namespace Ilvex.Conformance;

/// <summary>
/// The whole corpus runs with the compiling tier as it does natively: every method compiled on its first call, and
/// methods compiled once hot (after two calls here, so a body runs interpreted and compiled within one program).
/// </summary>
public sealed class CompiledTierTests(ITestOutputHelper output)
{
    public enum Tier { Immediately, OnDemand }

    public static TheoryData<string, Build, Tier> AllPrograms()
    {
        var all = new TheoryData<string, Build, Tier>();
        foreach (var group in new[] { ProgramGroup.Core, ProgramGroup.Interop })
            foreach (var row in ProgramTable.Cases(group))
                foreach (var tier in Enum.GetValues<Tier>())
                    all.Add((string)row[0], (Build)row[1], tier);
        return all;
    }

    [ConformanceTheory]
    [MemberData(nameof(AllPrograms))]
    public void Program_runs_as_it_does_natively_in_the_compiling_tier(string program, Build build, Tier tier)
    {
        var compiled = Corpus.Get(program, build);
        ScriptDomain? domain = null;
        var flags = tier == Tier.Immediately ? IlvexJITFlag.JITImmediately : IlvexJITFlag.JITOnDemand;
        var ilvex = IlvexRunner.Run(compiled, register: d =>
        {
            HostLibrary.HostRegistrations.Register(d);
            if (tier == Tier.OnDemand) d.TierCallThreshold = 2;
            domain = d;
        }, flags: flags);
        // the figure behind "how much of the corpus the tier runs": read from the test log
        output.WriteLine($"compiled methods: {domain?.CompiledMethods}, left interpreted: {domain?.MethodsLeftInterpreted}");
        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), ilvex);
    }
}
