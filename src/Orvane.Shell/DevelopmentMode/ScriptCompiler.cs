/*
 * Compiles a game's script projects with Roslyn inside this process, or hands them to the dotnet
 * CLI when a project or this machine lacks what the in-process road needs. Build orders the
 * projects starting from the main one, picks the road, compiles each project against the images of
 * the libraries before it, and writes files only after the last one succeeded. Compile errors and
 * unreadable project files come back as strings in a ScriptBuildResult. Compile relies on
 * FrameworkReferencesMissing having filled the framework references, so Build has to run that
 * check first. The framework and host references are cached in the ScriptCompiler and serve its
 * later builds too.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Orvane.Core;

namespace Orvane.Shell.DevelopmentMode;

/// <summary>The outcome of building the game's scripts: the errors when it failed, and which road it took.</summary>
internal sealed record ScriptBuildResult(bool Succeeded, IReadOnlyList<string> Errors, bool InProcess, TimeSpan Elapsed)
{
    /// <summary>The first error, for the one line the window shows.</summary>
    public string Summary => Errors.Count == 0 ? "" : Errors[0];
}

/// <summary>
/// Builds the script projects of a game folder (&lt;game&gt;/Scripts/&lt;Name&gt;/&lt;Name&gt;.csproj) and writes their
/// files where the package sources expect them: the plain assembly and symbols to "Dll/Hidden~/", the packaged
/// forms (the assembly encrypted with DefaultStreamKey, the symbols as they are) to "Dll/". The projects are
/// compiled in this process with the options that their project files and the props files above them set, on the
/// SDK's defaults, as `dotnet build` compiles them (the same symbols, warnings and assembly attributes); a project
/// that asks for more than the in-process compiler reads is built with `dotnet build` instead. Nothing is written
/// unless every project compiled.
/// </summary>
internal sealed class ScriptCompiler(string gameFolder, Action<string> log)
{
    /// <summary>
    /// Names both the folder and the project file that a build starts from. A project under Scripts
    /// that this one does not reach through references is not built.
    /// </summary>
    public const string MainProject = InitOrvane.DllName;

    /// <summary>
    /// Stands in for the global usings the SDK generates for a library when ImplicitUsings is on.
    /// Code that compiles with `dotnet build` would miss names here if the two lists differed.
    /// </summary>
    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    /// <summary>
    /// Null until FrameworkReferencesMissing has found the reference assemblies; Compile reads it
    /// without a check of its own.
    /// </summary>
    private IReadOnlyList<MetadataReference>? _frameworkReferences;
    /// <summary>
    /// Keyed by assembly name without extension, ignoring case. Only assemblies that were found are
    /// kept, so one that is missing is looked for again at the next request.
    /// </summary>
    private readonly Dictionary<string, MetadataReference> _hostReferences = new(StringComparer.OrdinalIgnoreCase);

    private string DllSourceFolder => Path.Combine(gameFolder, ConstMgr.DLLSourceFolder);
    private string DllBytesFolder => Path.Combine(gameFolder, ConstMgr.DLLBytesFolder);

    /// <summary>Builds the scripts; <paramref name="withDotnetBuild"/> takes the CLI's road whatever the projects ask for.</summary>
    public ScriptBuildResult Build(bool withDotnetBuild = false)
    {
        var clock = Stopwatch.StartNew();
        var main = Path.Combine(gameFolder, "Scripts", MainProject, MainProject + ".csproj");
        if (!File.Exists(main)) return new ScriptBuildResult(false, [$"The game has no script project {main}."], true, clock.Elapsed);
        List<ScriptProjectFile> order;
        try { order = InBuildOrder(main); }
        catch (Exception e) when (e is System.Xml.XmlException or IOException or InvalidDataException)
        {
            return new ScriptBuildResult(false, [$"A script project cannot be read: {e.Message}"], true, clock.Elapsed);
        }
        // The first reason found wins and the later checks are not run. FrameworkReferencesMissing
        // also loads the references Compile needs; when an earlier reason skips it, the CLI builds
        // and Compile is not reached. The last check looks only at the host assemblies a project
        // names itself, not at those they reference in turn.
        var reason = (withDotnetBuild ? "asked for" : null)
            ?? order.Select(p => p.Unsupported is null ? null : $"{Path.GetFileName(p.Path)}: {p.Unsupported}").FirstOrDefault(r => r is not null)
            ?? FrameworkReferencesMissing()
            ?? order.SelectMany(p => p.HostReferences).Where(h => HostReference(h) is null).Select(h => $"the host assembly {h} is not beside the client").FirstOrDefault();
        if (reason is not null)
        {
            log($"Scripts are built with `dotnet build` ({reason}).");
            // This road returns before WriteScriptFiles and before the key check below, so neither
            // applies to it. Success is judged by the empty list alone, which is why DotnetBuild
            // must return at least one line for a failed build.
            var errors = DotnetBuild(main);
            return new ScriptBuildResult(errors.Count == 0, errors, false, clock.Elapsed);
        }

        // Holds the finished assemblies in memory until all projects have compiled. Later projects
        // take their library references from it, and an error in any project returns before a file
        // is touched.
        var images = new Dictionary<string, (byte[] Dll, byte[] Pdb)>(StringComparer.OrdinalIgnoreCase);
        foreach (var project in order)
        {
            var (dll, pdb, errors) = Compile(project, images);
            if (errors.Count > 0) return new ScriptBuildResult(false, errors, true, clock.Elapsed);
            images[project.AssemblyName] = (dll!, pdb!);
        }
        // Checked before the first write, so a bad key leaves the output folders as they were
        // instead of writing plain files without their packaged forms.
        var key = OrvaneSettings.DefaultStreamKey;
        if (key is not { Length: 16 })
            return new ScriptBuildResult(false, [$"The setting DefaultStreamKey must have 16 characters to encrypt the scripts; set it in {OrvaneSettings.FileName} or ORVANE_DEFAULT_STREAM_KEY."], true, clock.Elapsed);
        foreach (var (name, (dll, pdb)) in images) WriteScriptFiles(name, dll, pdb, key);
        return new ScriptBuildResult(true, [], true, clock.Elapsed);
    }

    /// <summary>The main project and the script libraries it reaches, each after the libraries it references.</summary>
    private static List<ScriptProjectFile> InBuildOrder(string main)
    {
        // Depth-first walk that adds a project after its references. If the main project
        // references A and B, and A references B, the order becomes B, A, main.
        var order = new List<ScriptProjectFile>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string path)
        {
            // Must come before the circle check: paths are not removed from the visiting set, so a
            // finished library reached a second time would otherwise be taken for a circle. A path
            // that is in the set but not yet in the order is still being visited, which means it
            // leads back to itself.
            if (order.Any(p => p.Path == path)) return;
            if (!visiting.Add(path)) throw new InvalidDataException($"The script projects reference each other in a circle through {path}.");
            if (!File.Exists(path)) throw new InvalidDataException($"The referenced script project {path} does not exist.");
            var project = ScriptProjectFile.Read(path);
            foreach (var reference in project.ScriptReferences) Visit(reference);
            order.Add(project);
        }
        Visit(main);
        return order;
    }

    /// <summary>
    /// Returns either both images and no errors, or null images and at least one error; Build
    /// relies on this when it unwraps them. The compiled dictionary must already hold every script
    /// library the project references.
    /// </summary>
    private (byte[]? Dll, byte[]? Pdb, List<string> Errors) Compile(ScriptProjectFile project, Dictionary<string, (byte[] Dll, byte[] Pdb)> compiled)
    {
        var language = LanguageVersion.Default;
        if (project.Value("LangVersion") is { Length: > 0 } lang && !LanguageVersionFacts.TryParse(lang, out language))
            return (null, null, [$"{project.Path}: LangVersion \"{lang}\" is not a C# version."]);
        var symbols = Symbols(project.Value("DefineConstants"));
        var parse = new CSharpParseOptions(language, preprocessorSymbols: symbols);

        var trees = new List<SyntaxTree>();
        // The encoding is needed because Roslyn refuses to emit debug information for a source
        // text without one. The file path goes into the error messages and the symbols.
        foreach (var file in SourceFiles(project.Folder))
            trees.Add(CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(File.ReadAllText(file), Encoding.UTF8, Microsoft.CodeAnalysis.Text.SourceHashAlgorithm.Sha256), parse, file));
        // This tree exists only in memory; its path just gives messages a file name. SourceFiles
        // leaves out the project's obj folder, so a copy that a `dotnet build` left there is not
        // compiled a second time.
        if (project.Flag("ImplicitUsings"))
            trees.Add(CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n")), parse, Path.Combine(project.Folder, "obj", "GlobalUsings.g.cs"), Encoding.UTF8));
        if (!project.Value("GenerateAssemblyInfo", "true").Equals("false", StringComparison.OrdinalIgnoreCase))
            trees.Add(CSharpSyntaxTree.ParseText(AssemblyInfo(project), parse, Path.Combine(project.Folder, "obj", project.AssemblyName + ".AssemblyInfo.cs"), Encoding.UTF8));

        var nullable = project.Value("Nullable", "disable").ToLowerInvariant() switch
        {
            "enable" => NullableContextOptions.Enable,
            "warnings" => NullableContextOptions.Warnings,
            "annotations" => NullableContextOptions.Annotations,
            "disable" => NullableContextOptions.Disable,
            var other => (NullableContextOptions?)null,
        };
        if (nullable is null) return (null, null, [$"{project.Path}: Nullable \"{project.Value("Nullable")}\" is not enable, warnings, annotations or disable."]);
        // The SDK defaults already set WarningLevel to the runtime's major version, so the
        // fallback of 4 applies only when a file sets the property to an empty value.
        if (!int.TryParse(project.Value("WarningLevel", "4"), System.Globalization.CultureInfo.InvariantCulture, out var warningLevel))
            return (null, null, [$"{project.Path}: WarningLevel \"{project.Value("WarningLevel")}\" is not a number."]);
        // An id may stand in both lists, but gets one setting: the last of its group, and NoWarn
        // is appended last. An id in WarningsAsErrors and NoWarn is therefore suppressed.
        var diagnostics = DiagnosticIds(project.Value("WarningsAsErrors")).Select(w => KeyValuePair.Create(w, ReportDiagnostic.Error))
            .Concat(DiagnosticIds(project.Value("NoWarn")).Select(w => KeyValuePair.Create(w, ReportDiagnostic.Suppress)))
            .GroupBy(p => p.Key).Select(g => g.Last());
        // Deterministic output gives the same bytes for the same sources and options, and
        // WriteIfChanged depends on that to leave unchanged files alone. Optimize changes only the
        // optimization level; Symbols defines DEBUG in either case.
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            nullableContextOptions: nullable.Value,
            allowUnsafe: project.Flag("AllowUnsafeBlocks"),
            optimizationLevel: project.Flag("Optimize") ? OptimizationLevel.Release : OptimizationLevel.Debug,
            checkOverflow: project.Flag("CheckForOverflowUnderflow"),
            warningLevel: warningLevel,
            generalDiagnosticOption: project.Flag("TreatWarningsAsErrors") ? ReportDiagnostic.Error : ReportDiagnostic.Default,
            specificDiagnosticOptions: diagnostics,
            deterministic: true);

        // Copies the cached list, since the host and library references added below belong to this
        // project alone.
        var references = new List<MetadataReference>(_frameworkReferences!);
        foreach (var host in project.HostReferences) AddHostClosure(host, references);
        foreach (var library in project.ScriptReferences)
        {
            // Images are stored under the assembly name, which AssemblyName can make different
            // from the file name, so the library's project file is read for it. The entry exists
            // because InBuildOrder puts libraries first.
            var name = ScriptProjectFile.Read(library).AssemblyName;
            references.Add(MetadataReference.CreateFromImage(compiled[name].Dll));
        }
        var compilation = CSharpCompilation.Create(project.AssemblyName, trees, references.DistinctBy(r => r.Display), options);
        // As the command-line compiler does: errors of one stage (parsing, then declarations) end the build
        // before the next stage is looked at, so both roads report the same errors.
        foreach (var stage in new Func<System.Collections.Immutable.ImmutableArray<Diagnostic>>[] { () => compilation.GetParseDiagnostics(), () => compilation.GetDeclarationDiagnostics() })
        {
            var stageErrors = stage().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).Distinct().ToList();
            if (stageErrors.Count > 0) return (null, null, stageErrors);
        }
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        // Errors inside method bodies surface here, after the two earlier stages passed. The PDB
        // path is a bare file name, so the assembly does not record a folder of this machine for
        // it.
        var result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: project.AssemblyName + ".pdb"));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).Distinct().ToList();
            return (null, null, errors.Count > 0 ? errors : [$"{project.AssemblyName} did not compile (no error was reported)."]);
        }
        return (dll.ToArray(), pdb.ToArray(), []);
    }

    /// <summary>
    /// The project's DefineConstants and what the SDK adds to them: DEBUG (these builds are Debug builds) and the
    /// symbols of the target framework, which is this runtime's.
    /// </summary>
    internal static List<string> Symbols(string defineConstants)
    {
        // DefineConstants starts as TRACE in the SDK defaults, so a project keeps TRACE only if
        // its own value includes $(DefineConstants) or names it. On major version 10 the loop
        // below adds NET5_0_OR_GREATER up to NET10_0_OR_GREATER, next to NET10_0.
        var symbols = defineConstants.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        symbols.Add("DEBUG");
        int major = Environment.Version.Major;
        symbols.AddRange(["NET", $"NET{major}_0", "NETCOREAPP"]);
        for (int v = 5; v <= major; v++) symbols.Add($"NET{v}_0_OR_GREATER");
        symbols.AddRange(["NETCOREAPP1_0_OR_GREATER", "NETCOREAPP1_1_OR_GREATER", "NETCOREAPP2_0_OR_GREATER", "NETCOREAPP2_1_OR_GREATER",
            "NETCOREAPP2_2_OR_GREATER", "NETCOREAPP3_0_OR_GREATER", "NETCOREAPP3_1_OR_GREATER"]);
        return symbols;
    }

    /// <summary>
    /// Bare numbers become full compiler ids: "1701;168,CS0618" gives CS1701, CS0168 and CS0618.
    /// Entries are trimmed and empty ones dropped before the first character is read, so that index
    /// exists.
    /// </summary>
    private static IEnumerable<string> DiagnosticIds(string list) =>
        list.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(w => char.IsDigit(w[0]) ? "CS" + w.PadLeft(4, '0') : w);

    /// <summary>The assembly attributes the SDK writes into every assembly it builds, from the same properties.</summary>
    private static string AssemblyInfo(ScriptProjectFile project)
    {
        // Writes the value as an escaped C# literal, so a quote or backslash in a property such as
        // Company cannot break the generated source.
        static string Quoted(string text) => SymbolDisplay.FormatLiteral(text, quote: true);
        var version = project.Value("Version", "1.0.0");
        var numeric = version.Split('-', '+')[0];
        var four = Version.TryParse(numeric, out var parsed) ? new Version(parsed.Major, parsed.Minor, Math.Max(parsed.Build, 0), Math.Max(parsed.Revision, 0)).ToString() : numeric;
        var name = project.AssemblyName;
        var runtime = Environment.Version;
        return $$"""
            [assembly: global::System.Runtime.Versioning.TargetFrameworkAttribute(".NETCoreApp,Version=v{{runtime.Major}}.{{runtime.Minor}}", FrameworkDisplayName = ".NET {{runtime.Major}}.{{runtime.Minor}}")]
            [assembly: System.Reflection.AssemblyCompanyAttribute({{Quoted(project.Value("Company", name))}})]
            [assembly: System.Reflection.AssemblyConfigurationAttribute("Debug")]
            [assembly: System.Reflection.AssemblyFileVersionAttribute({{Quoted(project.Value("FileVersion", four))}})]
            [assembly: System.Reflection.AssemblyInformationalVersionAttribute({{Quoted(project.Value("InformationalVersion", version))}})]
            [assembly: System.Reflection.AssemblyProductAttribute({{Quoted(project.Value("Product", name))}})]
            [assembly: System.Reflection.AssemblyTitleAttribute({{Quoted(project.Value("AssemblyTitle", name))}})]
            [assembly: System.Reflection.AssemblyVersionAttribute({{Quoted(project.Value("AssemblyVersion", four))}})]

            """;
    }

    /// <summary>
    /// Leaves out only the bin and obj folders directly under the project; a folder of that name
    /// deeper down is compiled. The ordinal sort makes the order independent of how the file system
    /// lists files, which the deterministic output needs.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f =>
            {
                var relative = Path.GetRelativePath(folder, f).Replace('\\', '/');
                return !relative.StartsWith("bin/", StringComparison.Ordinal) && !relative.StartsWith("obj/", StringComparison.Ordinal);
            })
            .Order(StringComparer.Ordinal);

    /// <summary>Null when the reference assemblies of this runtime are there; else why the CLI must build.</summary>
    private string? FrameworkReferencesMissing()
    {
        // Only success is remembered, so a reference pack installed later is picked up by the next
        // build.
        if (_frameworkReferences is not null) return null;
        // <dotnet>/shared/Microsoft.NETCore.App/<version>/ → <dotnet>/packs/Microsoft.NETCore.App.Ref/<version>/ref/net<major>.<minor>/
        var runtime = new DirectoryInfo(Path.GetDirectoryName(typeof(object).Assembly.Location)!);
        var root = runtime.Parent?.Parent?.Parent;
        var version = Environment.Version;
        // The pack must have exactly the version of the running runtime, because the runtime
        // folder's name is used as the pack's folder name. A pack of another patch version counts
        // as missing and sends the build to the CLI.
        var folder = root is null ? null : Path.Combine(root.FullName, "packs", "Microsoft.NETCore.App.Ref", runtime.Name, "ref", $"net{version.Major}.{version.Minor}");
        if (folder is null || !Directory.Exists(folder)) return $"no reference assemblies of .NET {runtime.Name} in {folder ?? "the SDK"}";
        _frameworkReferences = Directory.EnumerateFiles(folder, "*.dll").Select(f => (MetadataReference)MetadataReference.CreateFromFile(f)).ToList();
        return null;
    }

    private static string HostPath(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    /// <summary>
    /// Null means that no such dll lies beside the client. Build turns that into a reason for the
    /// CLI, while AddHostClosure skips the name.
    /// </summary>
    private MetadataReference? HostReference(string name)
    {
        if (_hostReferences.TryGetValue(name, out var known)) return known;
        var path = HostPath(name);
        if (!File.Exists(path)) return null;
        return _hostReferences[name] = MetadataReference.CreateFromFile(path);
    }

    /// <summary>A host assembly and the host assemblies beside the client that it references, as a project reference brings them.</summary>
    private void AddHostClosure(string name, List<MetadataReference> references)
    {
        // Walks the references with a stack instead of recursion. The seen set ends circles and
        // repeated names, and a name without a dll beside the client is passed over, as it is for
        // framework assemblies that are not deployed there.
        var pending = new Stack<string>([name]);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (pending.TryPop(out var next))
        {
            if (!seen.Add(next) || HostReference(next) is not { } reference) continue;
            references.Add(reference);
            // Reads only the metadata, without loading the assembly into the process. Disposing
            // the reader also closes the file, once per turn of the loop.
            using var pe = new PEReader(File.OpenRead(HostPath(next)));
            var md = pe.GetMetadataReader();
            foreach (var handle in md.AssemblyReferences) pending.Push(md.GetString(md.GetAssemblyReference(handle).Name));
        }
    }

    /// <summary>
    /// The symbols are written twice with the same content, the assembly once plain and once
    /// encrypted. GameWatcher does not count paths under DLLBytesFolder as changes, so writing
    /// there does not set off another build.
    /// </summary>
    private void WriteScriptFiles(string name, byte[] dll, byte[] pdb, string key)
    {
        WriteIfChanged(Path.Combine(DllSourceFolder, name + ConstMgr.DLLExtension), dll);
        WriteIfChanged(Path.Combine(DllSourceFolder, name + ConstMgr.PdbExtension), pdb);
        WriteIfChanged(Path.Combine(DllBytesFolder, name + ConstMgr.PdbExtension + ConstMgr.BytesExtension), pdb);
        var packaged = Path.Combine(DllBytesFolder, name + ConstMgr.BytesExtension);
        // ECB under one key is deterministic: an unchanged assembly keeps its packaged file untouched.
        WriteIfChanged(packaged, CryptoMgr.AesEncrypt(dll, key, System.Security.Cryptography.CipherMode.ECB, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    private static void WriteIfChanged(string path, byte[] content)
    {
        // Compares lengths first, so a file of another size is not read. An equal file is left
        // alone and keeps its timestamp.
        if (File.Exists(path) && new FileInfo(path).Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content goes to a temporary file in the same folder and is then moved over the
        // target, so a reader does not meet a half-written file under the final name. GameWatcher
        // ignores names ending in .tmp.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, content);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>`dotnet build` of the main project (its script libraries come with it); the error lines when it failed.</summary>
    private static List<string> DotnetBuild(string project)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument separately and quotes it as needed, so a project path
        // with spaces stays one argument.
        foreach (var arg in new[] { "build", project, "-nologo", "-v", "q", "-clp:NoSummary" }) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        Process process;
        // A missing dotnet command raises Win32Exception; a null process is turned into an
        // exception too, so both end in the same error line.
        try { process = Process.Start(start) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return [$"`dotnet build` could not be started ({e.Message}); is the .NET SDK on PATH?"];
        }
        using (process)
        {
            // Both streams must be drained at the same time. If standard error were read only
            // after standard output had ended, a child that filled the error pipe would block, and
            // both processes would wait for each other.
            var stderr = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0) return [];
            var lines = (output + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Picks lines such as "Foo.cs(3,5): error CS1002: ; expected" and drops repeats, since
            // MSBuild can print the same error more than once.
            var errors = lines.Where(l => l.Contains(": error ", StringComparison.Ordinal)).Distinct().ToList();
            // Without a recognizable error line the last 20 lines of output are returned, and
            // without any output a line with the exit code. The list is thus not empty after a
            // failure, as Build needs.
            return errors.Count > 0 ? errors : [.. lines.TakeLast(20).DefaultIfEmpty($"`dotnet build {project}` failed with exit code {process.ExitCode}.")];
        }
    }
}
