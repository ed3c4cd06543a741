using System.Collections.Concurrent;
using System.Reflection;

namespace Ilvex.Conformance.Harness;

/// <summary>
/// The programs under Programs/&lt;group&gt;/, embedded in this assembly. Each defines
/// <c>public static string Program.Run()</c> in the global namespace; its returned text (or the exception it
/// throws) is what native and interpreted runs must agree on.
/// </summary>
public static class Corpus
{
    private const string Prefix = "Programs/";

    private static readonly Assembly Self = typeof(Corpus).Assembly;

    private static readonly ConcurrentDictionary<(string, Build), Lazy<CompiledProgram>> Compiled = new();

    private static readonly Lazy<bool> AllCompiled = new(CompileAllInParallel);

    /// <summary>
    /// The embedded programs as "Group/Name", to check against the program table: a file Group/Name.cs, or a folder
    /// Group/Name/ of the files of a program made of several assemblies.
    /// </summary>
    public static IReadOnlyList<string> EmbeddedFiles { get; } = Self.GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".cs", StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..^".cs".Length])
        .Select(n => string.Join('/', n.Split('/').Take(2)))
        .Distinct()
        .Order(StringComparer.Ordinal)
        .ToArray();

    public static string FileOf(ProgramEntry entry) => $"{entry.Group}/{entry.Name}";

    public static string Source(ProgramEntry entry)
    {
        using var stream = Self.GetManifestResourceStream(Prefix + FileOf(entry) + ".cs")
            ?? throw new ArgumentException($"no file Programs/{FileOf(entry)}.cs for {entry.Name}", nameof(entry));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The source files of a program made of several assemblies, by file name.</summary>
    public static IReadOnlyList<AssemblySource> Sources(ProgramEntry entry)
    {
        var folder = Prefix + FileOf(entry) + "/";
        var files = Self.GetManifestResourceNames()
            .Where(n => n.StartsWith(folder, StringComparison.Ordinal) && n.EndsWith(".cs", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n =>
            {
                using var stream = Self.GetManifestResourceStream(n)!;
                using var reader = new StreamReader(stream);
                return AssemblySource.Parse(n[folder.Length..], reader.ReadToEnd());
            })
            .ToArray();
        return files.Length > 0 ? files : throw new ArgumentException($"no folder Programs/{FileOf(entry)}/ for {entry.Name}", nameof(entry));
    }

    private static readonly ConcurrentDictionary<(string, Build), Lazy<CompiledAssemblySet>> CompiledSets = new();

    /// <summary>A compiled program made of several assemblies (cached).</summary>
    public static CompiledAssemblySet GetSet(string name, Build build) =>
        CompiledSets.GetOrAdd((name, build), key => new Lazy<CompiledAssemblySet>(
            () => CompiledAssemblySet.Compile(key.Item1, Sources(ProgramTable.Get(key.Item1)), key.Item2))).Value;

    private static readonly ConcurrentDictionary<(string, Build), Lazy<CompiledAssemblySet>> CompiledSuites = new();

    private static readonly ConcurrentDictionary<(string, Build, bool), Lazy<TestRun>> NativeTestRuns = new();

    /// <summary>A compiled library with its test assembly (cached).</summary>
    public static CompiledAssemblySet GetTestSuite(string name, Build build) =>
        CompiledSuites.GetOrAdd((name, build), key => new Lazy<CompiledAssemblySet>(() =>
        {
            var entry = ProgramTable.Get(key.Item1);
            return CompiledAssemblySet.Compile(key.Item1, Sources(entry), key.Item2, entry.TestAssembly);
        })).Value;

    /// <summary>The cases of a library's tests and their native outcomes, split or merged (cached).</summary>
    public static TestRun NativeTestRun(string name, Build build, bool merged) =>
        NativeTestRuns.GetOrAdd((name, build, merged), key => new Lazy<TestRun>(() =>
            TestSuites.RunNatively(GetTestSuite(key.Item1, key.Item2), ProgramTable.Get(key.Item1).TestAssembly, key.Item3))).Value;

    /// <summary>The compiled program; the first call compiles the whole corpus on all cores, later calls hit the cache.</summary>
    public static CompiledProgram Get(string name, Build build)
    {
        _ = AllCompiled.Value;
        return Entry(name, build).Value;
    }

    private static Lazy<CompiledProgram> Entry(string name, Build build) =>
        Compiled.GetOrAdd((name, build), key => new Lazy<CompiledProgram>(
            () => ProgramCompiler.Compile(key.Item1, Source(ProgramTable.Get(key.Item1)), key.Item2)));

    private static bool CompileAllInParallel()
    {
        var all = ProgramTable.All.Where(p => !p.IsAssemblySet && !p.IsTestSuite && !p.UsesPublishedLibraries).SelectMany(p => Enum.GetValues<Build>().Select(b => (p.Name, b))).ToArray();
        // A program that does not compile reports itself in its own test case; keep going here.
        Parallel.ForEach(all, c =>
        {
            try { _ = Entry(c.Name, c.b).Value; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
        });
        return true;
    }
}
