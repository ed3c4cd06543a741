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

    public static TheoryData<string> AllPrograms() => new(ProgramTable.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(AllPrograms))]
    public void Native_outcome_is_the_same_in_both_builds_and_on_every_run(string program)
    {
        var debug = NativeRunner.Run(Corpus.Get(program, Build.Debug));
        var release = NativeRunner.Run(Corpus.Get(program, Build.Release));
        var again = NativeRunner.Run(Corpus.Get(program, Build.Release));

        Assert.False(!debug.IsException && debug.Text.Length == 0, $"{program} returns no text natively, so comparing it would prove nothing");
        OutcomeComparison.AssertSame(debug, release);
        OutcomeComparison.AssertSame(release, again);
    }
}
