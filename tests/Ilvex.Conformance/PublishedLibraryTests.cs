using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// Programs using libraries published as packages (code nobody here wrote, compiled by whoever published it) must come
/// out of Ilvex, with the libraries loaded as script assemblies before or after the program, as they come out of the runtime.
/// </summary>
public sealed class PublishedLibraryTests
{
    public static TheoryData<string, Build, AssemblyLayout> Programs()
    {
        var cases = new TheoryData<string, Build, AssemblyLayout>();
        foreach (var entry in ProgramTable.All.Where(p => p.Group == ProgramGroup.Packages))
            foreach (var build in Enum.GetValues<Build>())
                foreach (var layout in new[] { AssemblyLayout.DependenciesFirst, AssemblyLayout.ProgramFirst })
                    cases.Add(entry.Name, build, layout);
        return cases;
    }

    [ConformanceTheory]
    [MemberData(nameof(Programs))]
    public void Program_over_published_libraries_runs_as_it_does_natively(string program, Build build, AssemblyLayout layout)
    {
        var compiled = PublishedLibraries.Compile(ProgramTable.Get(program), build);
        var actual = IlvexRunner.Run(compiled, layout);
        OutcomeComparison.AssertSame(NativeRunner.Run(compiled), actual);
    }
}
