namespace Ilvex.Conformance.Harness;

/// <summary>
/// One source file of a program made of several assemblies (Programs/Assemblies/&lt;program&gt;/&lt;file&gt;.cs). The first
/// comment lines of a file may say, one per line:
/// <code>
/// // assembly: Lib            the assembly the file belongs to (default: the file name)
/// // references: Core, Util   the assemblies it is compiled against
/// // compile-only             this form is only compiled against; another file of the same assembly runs
/// </code>
/// The file Program.cs holds <c>Program.Run()</c>.
/// </summary>
public sealed record AssemblySource(string FileName, string AssemblyName, IReadOnlyList<string> References, bool CompileOnly, string Text)
{
    public const string ProgramAssembly = "Program";

    public static AssemblySource Parse(string fileName, string text)
    {
        var assembly = Path.GetFileNameWithoutExtension(fileName);
        var references = new List<string>();
        var compileOnly = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            var body = line[2..].Trim();
            if (body.StartsWith("assembly:", StringComparison.Ordinal)) assembly = body["assembly:".Length..].Trim();
            else if (body.StartsWith("references:", StringComparison.Ordinal))
                references.AddRange(body["references:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            else if (body == "compile-only") compileOnly = true;
        }
        return new AssemblySource(fileName, assembly, references, compileOnly, text);
    }
}

/// <summary>
/// A program made of several assemblies, compiled: the assemblies that run, dependencies before the assemblies
/// that reference them, and (when the sources allow it) the same sources compiled as one assembly.
/// </summary>
public sealed record CompiledAssemblySet(string Name, Build Build, IReadOnlyList<CompiledProgram> Assemblies, CompiledProgram? Merged)
{
    /// <summary>The assembly named <paramref name="assemblyName"/>.</summary>
    public CompiledProgram this[string assemblyName] => Assemblies.First(a => a.Name == assemblyName);

    public override string ToString() => $"{Name} ({Build})";

    /// <summary>
    /// Compiles the assemblies of <paramref name="sources"/>; <paramref name="entry"/> is the assembly the others serve
    /// (the program, or a library's tests), loaded last and the name of the merged assembly.
    /// </summary>
    public static CompiledAssemblySet Compile(string name, IReadOnlyList<AssemblySource> sources, Build build,
        string entry = AssemblySource.ProgramAssembly)
    {
        var runtime = sources.Where(s => !s.CompileOnly).GroupBy(s => s.AssemblyName).ToDictionary(g => g.Key, g => g.ToList());
        var compileForms = sources.Where(s => s.CompileOnly).GroupBy(s => s.AssemblyName).ToDictionary(g => g.Key, g => g.ToList());
        if (!runtime.ContainsKey(entry))
            throw new InvalidOperationException($"{name} has no file of the assembly {entry}");

        var compiled = new Dictionary<string, CompiledProgram>();
        var compiledForReference = new Dictionary<string, CompiledProgram>();
        var order = new List<CompiledProgram>();

        CompiledProgram ReferenceForm(string assembly, Stack<string> path)
        {
            if (compiledForReference.TryGetValue(assembly, out var done)) return done;
            var form = compileForms.TryGetValue(assembly, out var only)
                ? CompileOne(assembly, only, path)
                : RuntimeForm(assembly, path);
            return compiledForReference[assembly] = form;
        }

        CompiledProgram RuntimeForm(string assembly, Stack<string> path)
        {
            if (compiled.TryGetValue(assembly, out var done)) return done;
            if (!runtime.TryGetValue(assembly, out var files)) throw new InvalidOperationException($"{name}: no file of the assembly {assembly}");
            var result = CompileOne(assembly, files, path);
            compiled[assembly] = result;
            order.Add(result);
            return result;
        }

        CompiledProgram CompileOne(string assembly, List<AssemblySource> files, Stack<string> path)
        {
            if (path.Contains(assembly)) throw new InvalidOperationException($"{name}: the assemblies refer to each other in a cycle through {assembly}");
            path.Push(assembly);
            var references = files.SelectMany(f => f.References).Distinct().Select(r => ReferenceForm(r, path)).ToList();
            // a forwarding assembly is loaded with its target at run time
            foreach (var r in files.SelectMany(f => f.References).Distinct()) RuntimeForm(r, path);
            path.Pop();
            return ProgramCompiler.Compile(assembly, assembly, files.Select(f => ($"{name}/{f.FileName}", f.Text)), build, references);
        }

        foreach (var assembly in runtime.Keys.Order(StringComparer.Ordinal)) RuntimeForm(assembly, new Stack<string>());
        // the program assembly last, so that "dependencies first" and "program first" are two different orders
        var program = compiled[entry];
        order.Remove(program);
        order.Add(program);

        CompiledProgram? merged = null;
        if (compileForms.Count == 0)
            merged = ProgramCompiler.Compile(entry, entry,
                sources.Select(f => ($"{name}/{f.FileName}", f.Text)), build, []);
        return new CompiledAssemblySet(name, build, order, merged);
    }
}

/// <summary>How the assemblies of a program are handed to Ilvex.</summary>
public enum AssemblyLayout
{
    /// <summary>Each assembly loaded after the assemblies it references.</summary>
    DependenciesFirst,

    /// <summary>The program's assembly first, each assembly before the ones it references.</summary>
    ProgramFirst,

    /// <summary>The same sources compiled as one assembly.</summary>
    Merged,
}
