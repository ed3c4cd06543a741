using Ilvex.Conformance.Harness;
using Xunit.Abstractions;

namespace Ilvex.Conformance;

/// <summary>
/// Libraries with their own xunit tests, loaded as script assemblies: every test case must end in Ilvex as it ends on the
/// .NET runtime (pass, or the same exception type and message), with the library and its tests as separate assemblies
/// loaded in either order, and compiled as one assembly.
/// </summary>
public sealed class LibraryTests(ITestOutputHelper output)
{
    private static readonly bool IncludeKnownFailures =
        Environment.GetEnvironmentVariable("ILVEX_CONFORMANCE_INCLUDE_KNOWN_FAILURES") is "1" or "true";

    public static TheoryData<string, Build, AssemblyLayout> Suites() => ProgramTable.TestSuiteCases();

    [ConformanceTheory]
    [MemberData(nameof(Suites))]
    public void Every_test_case_of_the_library_ends_as_it_does_natively(string library, Build build, AssemblyLayout layout)
    {
        var merged = layout == AssemblyLayout.Merged;
        var suite = Corpus.GetTestSuite(library, build);
        var native = Corpus.NativeTestRun(library, build, merged);
        IReadOnlyList<CompiledProgram> images = layout switch
        {
            AssemblyLayout.DependenciesFirst => suite.Assemblies,
            AssemblyLayout.ProgramFirst => suite.Assemblies.Reverse().ToArray(),
            _ => [suite.Merged!],
        };
        var ilvex = TestSuites.RunInIlvex(images, native.Cases, $"{suite} {layout}");
        var differences = TestSuites.Differences(native, ilvex);
        var summary = $"{library} ({build}, {layout}): {native.Cases.Count - differences.Count} of {native.Cases.Count} cases agree";
        output.WriteLine(summary);
        var entry = ProgramTable.Get(library);
        var known = IncludeKnownFailures ? [] : differences.Where(d => entry.KnownFailureOfCase(d[..d.IndexOf(": native ", StringComparison.Ordinal)]) is not null).ToList();
        foreach (var line in known) output.WriteLine($"known to differ: {line}");
        var unexpected = differences.Except(known).ToList();
        Assert.True(unexpected.Count == 0, $"{summary}; these differ:\n{string.Join("\n", unexpected)}");
    }
}
