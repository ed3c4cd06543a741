using System.Collections.Concurrent;
using Ilvex.Conformance.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ilvex.Conformance;

/// <summary>
/// Random programs from a fixed set of seeds run in Ilvex as they do natively (Debug, Release, Release with forced
/// inlining, and in the compiling tier: see <see cref="RunShape.All"/>). More seeds, and shrinking of a failing one: <c>dotnet run -c Release --project tests/Ilvex.Conformance.Fuzz -- run</c>.
/// </summary>
public sealed class GeneratedProgramTests
{
    // per family: the first seeds, and the seeds of the sweeps that found a fault (kept after it was fixed)
    private static readonly Dictionary<string, int[]> FixedSeeds = new()
    {
        [GeneratorFamily.Storage.Name] = [.. Enumerable.Range(0, 48)],
        [GeneratorFamily.Numbers.Name] = [.. Enumerable.Range(0, 24), 38, 309, 428, 742, 989],
        [GeneratorFamily.Flow.Name] = [.. Enumerable.Range(0, 24)],
        [GeneratorFamily.Values.Name] = [.. Enumerable.Range(0, 24), 35, 36, 39, 41, 45, 47, 59],
        [GeneratorFamily.Generics.Name] = [.. Enumerable.Range(0, 24)],
    };

    public static TheoryData<string> Families => [.. FixedSeeds.Keys];

    [Theory]
    [MemberData(nameof(Families))]
    public void Generated_programs_run_as_they_do_natively(string family)
    {
        var generator = GeneratorFamily.Named(family);
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(FixedSeeds[family], seed =>
        {
            var run = GeneratedRun.Of(generator, seed);
            if (run.BrokenProgram is not null) failures.Add($"seed {seed}: the generator wrote a broken program: {run.BrokenProgram}");
            else if (run.Disagreement is not null) failures.Add($"seed {seed}: {run.Disagreement}");
        });
        Assert.True(failures.IsEmpty,
            string.Join("\n\n", failures.OrderBy(f => f, StringComparer.Ordinal))
            + $"\n\nsee one with: dotnet run -c Release --project tests/Ilvex.Conformance.Fuzz -- show SEED --family {family}");
    }

    [Fact]
    public void Every_family_has_fixed_seeds() =>
        Assert.Equal(GeneratorFamily.All.Select(f => f.Name).Order(), FixedSeeds.Keys.Order());

    [Fact]
    public void Shrinking_keeps_what_still_fails_and_drops_the_rest()
    {
        // "fails" here: compiles and still calls Marker with the value 7 computed through a helper
        const string program = """
            public static class Program
            {
                static int Unused(int a) { var b = a * 2; return b + 1; }
                static int Twice(int v) => v * 2;
                static void Marker(int v) { }
                public static string Run()
                {
                    var x = 1;
                    for (var i = 0; i < 3; i++) { x += i; if (x > 2) { x--; } }
                    try { x = Twice(x); } finally { x++; }
                    Marker(Twice(3) + 1);
                    return x.ToString();
                }
            }
            """;
        var small = ProgramShrinker.Shrink(program, candidate => Compiles(candidate) && candidate.Contains("Marker(Twice(3) + 1)"));

        Assert.Contains("Marker(Twice(3) + 1)", small);
        Assert.Contains("static int Twice", small);
        Assert.DoesNotContain("Unused", small);
        Assert.DoesNotContain("for (", small);
        Assert.DoesNotContain("try", small);
        Assert.True(Compiles(small), small);
    }

    private static bool Compiles(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source);
        var compilation = CSharpCompilation.Create("shrink", [tree],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        return !compilation.GetDiagnostics().Any(d => d.Severity == DiagnosticSeverity.Error);
    }
}
