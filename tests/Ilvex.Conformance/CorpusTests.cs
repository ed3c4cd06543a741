using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// The corpus itself must be sound before it can judge the interpreter: every file is in the table, and a program's
/// native outcome depends neither on the build nor on the run (no hash codes, clocks or unordered output).
/// </summary>
public sealed class CorpusTests
{
    [Fact]
    public void Every_program_file_has_one_table_entry_in_its_group()
    {
        var tabled = ProgramTable.All.Select(Corpus.FileOf).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(tabled.Length, tabled.Distinct().Count());
        Assert.Equal(tabled, Corpus.EmbeddedFiles);
    }

    public static TheoryData<string> AllPrograms() => new(ProgramTable.All.Where(p => !p.IsTestSuite).Select(p => p.Name));

    [Theory]
    [MemberData(nameof(AllPrograms))]
    public void Native_outcome_is_the_same_in_both_builds_and_on_every_run(string program)
    {
        var debug = NativeOutcome(program, Build.Debug);
        var release = NativeOutcome(program, Build.Release);
        var again = NativeOutcome(program, Build.Release);

        Assert.False(!debug.IsException && debug.Text.Length == 0, $"{program} returns no text natively, so comparing it would prove nothing");
        OutcomeComparison.AssertSame(debug, release);
        OutcomeComparison.AssertSame(release, again);
    }

    private static Outcome NativeOutcome(string program, Build build) => ProgramTable.Get(program) switch
    {
        { IsAssemblySet: true } => NativeRunner.Run(Corpus.GetSet(program, build)),
        { UsesPublishedLibraries: true } entry => NativeRunner.Run(PublishedLibraries.Compile(entry, build)),
        _ => NativeRunner.Run(Corpus.Get(program, build)),
    };

    public static TheoryData<string> MergeablePrograms() => new(ProgramTable.All
        .Where(p => p.IsAssemblySet && Corpus.Sources(p).All(s => !s.CompileOnly)).Select(p => p.Name));

    /// <summary>The merged layout judges Ilvex against the split program's outcome, so both must agree natively.</summary>
    [Theory]
    [MemberData(nameof(MergeablePrograms))]
    public void A_program_of_several_assemblies_comes_out_the_same_compiled_as_one(string program)
    {
        foreach (var build in Enum.GetValues<Build>())
        {
            var set = Corpus.GetSet(program, build);
            OutcomeComparison.AssertSame(NativeRunner.Run(set), NativeRunner.Run(set, merged: true));
        }
    }

    public static TheoryData<string> Libraries() => new(ProgramTable.All.Where(p => p.IsTestSuite).Select(p => p.Name));

    /// <summary>
    /// A library's tests judge Ilvex only if they pass natively, the same cases in both builds and both layouts (a case
    /// that fails natively would compare an interpreter against a bug of the library).
    /// </summary>
    [Theory]
    [MemberData(nameof(Libraries))]
    public void Every_case_of_a_library_passes_natively_in_both_builds_and_layouts(string library)
    {
        var reference = Corpus.NativeTestRun(library, Build.Debug, merged: false);
        Assert.NotEmpty(reference.Cases);
        foreach (var build in Enum.GetValues<Build>())
            foreach (var merged in new[] { false, true })
            {
                var run = Corpus.NativeTestRun(library, build, merged);
                Assert.Equal(reference.Cases.Select(c => c.Id), run.Cases.Select(c => c.Id));
                var failing = run.Cases.Where(c => run.Outcomes[c.Id] != TestSuites.Passed)
                    .Select(c => $"{c.Id}: {TestSuites.Describe(run.Outcomes[c.Id])}").ToArray();
                Assert.True(failing.Length == 0, $"{library} ({build}{(merged ? ", merged" : "")}) fails natively:\n{string.Join("\n", failing)}");
            }
    }
}
