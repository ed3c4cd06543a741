namespace Ilvex.Conformance.Harness;

/// <summary>
/// Libraries published as packages, as their published binaries (restored by the test project but not referenced, and
/// copied to published-libraries/), and the programs under Programs/Packages that use them. A program names the
/// assemblies it uses in its first comment lines:
/// <code>
/// // libraries: Markdig, YamlDotNet
/// </code>
/// The program runs with those assemblies, natively all in one collectible load context, and in Ilvex all loaded as
/// script assemblies into one domain.
/// </summary>
public static class PublishedLibraries
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "published-libraries");

    /// <summary>The published binary of the assembly <paramref name="assemblyName"/>, without symbols.</summary>
    public static CompiledProgram Get(string assemblyName)
    {
        var path = Path.Combine(Folder, assemblyName + ".dll");
        if (!File.Exists(path))
            throw new InvalidOperationException($"no published library {assemblyName} in {Folder}; add its package to the test project");
        return new CompiledProgram(assemblyName, Build.Release, File.ReadAllBytes(path), []);
    }

    /// <summary>The assemblies the first comment lines of <paramref name="source"/> name after "libraries:".</summary>
    public static IReadOnlyList<string> NamedIn(string source)
    {
        var names = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            var body = line[2..].Trim();
            if (body.StartsWith("libraries:", StringComparison.Ordinal))
                names.AddRange(body["libraries:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        return names;
    }

    /// <summary>The program compiled against the libraries it names, with them, the program last.</summary>
    public static CompiledAssemblySet Compile(ProgramEntry entry, Build build)
    {
        var source = Corpus.Source(entry);
        var libraries = NamedIn(source).Select(Get).ToList();
        // named as its assembly: the load context of the native run finds the images by assembly name
        var program = ProgramCompiler.Compile(AssemblySource.ProgramAssembly, AssemblySource.ProgramAssembly, [($"Packages/{entry.Name}.cs", source)], build, libraries);
        return new CompiledAssemblySet(entry.Name, build, [.. libraries, program], Merged: null);
    }
}
