using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Orvane.Shell.DevelopmentMode;

/// <summary>
/// What the in-process compiler needs from a script project: its assembly name, the properties that set its C#
/// options, and the script projects and host assemblies it references. The properties are evaluated as MSBuild
/// does for them: the SDK's defaults, then the "Directory.Build.props" nearest above the project with the files it
/// imports (the Scripts folder's, which imports the repository's), then the project file, each value able to
/// use the ones before it through $(Name). A project that asks for anything else (packages, explicit items,
/// build targets, conditions, property functions, other SDKs or another target framework) is marked unsupported
/// with the reason, and is built by the dotnet CLI.
/// </summary>
internal sealed record ScriptProjectFile(
    string Path,
    string AssemblyName,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string> ScriptReferences,
    IReadOnlyList<string> HostReferences,
    string? Unsupported)
{
    public const string BuildPropsFile = "Directory.Build.props";

    // Properties the compiler reads (see ScriptCompiler), or that do not change the compiled assembly.
    private static readonly HashSet<string> KnownProperties = new(StringComparer.OrdinalIgnoreCase)
    {
        "AssemblyName", "RootNamespace", "LangVersion", "Nullable", "AllowUnsafeBlocks", "DefineConstants",
        "ImplicitUsings", "TreatWarningsAsErrors", "NoWarn", "WarningsAsErrors", "WarningLevel", "TargetFramework", "OutputType",
        "Optimize", "DebugType", "GenerateDependencyFile", "ProduceReferenceAssembly", "Deterministic", "CheckForOverflowUnderflow",
        "ManagePackageVersionsCentrally", "IsPackable", "GenerateAssemblyInfo", "Version", "AssemblyVersion", "FileVersion",
        "InformationalVersion", "IncludeSourceRevisionInInformationalVersion", "Company", "Product", "AssemblyTitle",
    };

    private static readonly Regex PropertyReference = new(@"\$\(([A-Za-z_][A-Za-z0-9_.-]*)\)", RegexOptions.CultureInvariant);
    // The one property function the props files use: the next file of a name in the folders above one.
    private static readonly Regex FileAbove = new(@"^\$\(\[MSBuild\]::GetPathOfFileAbove\('([^'$]+)',\s*'\$\(MSBuildThisFileDirectory\)([^'$]*)'\)\)$", RegexOptions.CultureInvariant);

    public string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>The SDK's own values of the evaluated properties, before any file of the repository.</summary>
    public static Dictionary<string, string> SdkDefaults() => new(StringComparer.OrdinalIgnoreCase)
    {
        ["Configuration"] = "Debug",
        ["DefineConstants"] = "TRACE",
        ["NoWarn"] = "1701;1702",
        ["WarningLevel"] = Environment.Version.Major.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Version"] = "1.0.0",
    };

    public static ScriptProjectFile Read(string path)
    {
        var doc = XDocument.Load(path);
        var root = doc.Root!;
        string? unsupported = null;
        void Refuse(string why) => unsupported ??= why;

        if ((string?)root.Attribute("Sdk") != "Microsoft.NET.Sdk") Refuse($"its SDK is \"{(string?)root.Attribute("Sdk")}\", not Microsoft.NET.Sdk");
        var properties = SdkDefaults();
        var projectFolder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        properties["MSBuildProjectDirectory"] = projectFolder;
        if (FindAbove(projectFolder, BuildPropsFile) is { } props) ReadProps(props, properties, Refuse, []);
        var scripts = new List<string>();
        var hosts = new List<string>();
        foreach (var element in root.Elements())
        {
            switch (element.Name.LocalName)
            {
                case "PropertyGroup":
                    if (element.Attribute("Condition") is not null) { Refuse("it has a conditional property group"); break; }
                    foreach (var p in element.Elements())
                    {
                        if (!KnownProperties.Contains(p.Name.LocalName) || p.Attribute("Condition") is not null || p.Value.Contains("$([", StringComparison.Ordinal))
                            Refuse($"it sets the property {p.Name.LocalName}");
                        properties[p.Name.LocalName] = Expand(p.Value.Trim(), properties, projectFolder);
                    }
                    break;
                case "ItemGroup":
                    foreach (var item in element.Elements())
                    {
                        if (item.Name.LocalName != "ProjectReference" || item.Attribute("Condition") is not null) { Refuse($"it has {item.Name.LocalName} items"); continue; }
                        var include = (string?)item.Attribute("Include") ?? "";
                        var target = System.IO.Path.GetFullPath(System.IO.Path.Combine(projectFolder, include.Replace('\\', '/')));
                        if (IsScriptProject(target, path)) scripts.Add(target);
                        else hosts.Add(AssemblyNameOf(target));
                    }
                    break;
                default:
                    Refuse($"it has a {element.Name.LocalName} element");
                    break;
            }
        }
        var name = properties.GetValueOrDefault("AssemblyName") is { Length: > 0 } n ? n : System.IO.Path.GetFileNameWithoutExtension(path);
        if (properties.GetValueOrDefault("OutputType") is { Length: > 0 } type && !type.Equals("Library", StringComparison.OrdinalIgnoreCase))
            Refuse($"its output type is {type}");
        var framework = properties.GetValueOrDefault("TargetFramework") ?? "";
        if (!framework.Equals(RuntimeFramework, StringComparison.OrdinalIgnoreCase))
            Refuse($"its target framework is \"{framework}\", not {RuntimeFramework}, the one the client runs on");
        if (!properties.GetValueOrDefault("IncludeSourceRevisionInInformationalVersion", "true").Equals("false", StringComparison.OrdinalIgnoreCase)
            && properties.GetValueOrDefault("GenerateAssemblyInfo", "true").Equals("true", StringComparison.OrdinalIgnoreCase))
            Refuse("its informational version carries the source revision (IncludeSourceRevisionInInformationalVersion is not false)");
        return new ScriptProjectFile(path, name, properties, scripts, hosts, unsupported);
    }

    /// <summary>"net10.0" for the runtime this client runs on: the reference assemblies the compiler uses are its.</summary>
    public static string RuntimeFramework => $"net{Environment.Version.Major}.{Environment.Version.Minor}";

    /// <summary>
    /// A props file: its imports in place, and its unconditional property groups. The properties of the script
    /// files' own build (named Orvane…, conditions allowed) are the MSBuild road's business and are skipped.
    /// </summary>
    private static void ReadProps(string file, Dictionary<string, string> properties, Action<string> refuse, HashSet<string> reading)
    {
        var where = System.IO.Path.GetFileName(file);
        if (!reading.Add(file)) { refuse($"{where} imports itself through {file}"); return; }
        var folder = System.IO.Path.GetDirectoryName(file)!;
        XElement root;
        try { root = XDocument.Load(file).Root!; }
        catch (System.Xml.XmlException e) { refuse($"{file} cannot be read: {e.Message}"); return; }
        foreach (var element in root.Elements())
        {
            switch (element.Name.LocalName)
            {
                case "Import":
                    var project = ((string?)element.Attribute("Project") ?? "").Trim();
                    var imported = element.Attribute("Condition") is null ? ImportedFile(project, folder) : null;
                    if (imported is null) refuse($"{where} imports \"{project}\"{(element.Attribute("Condition") is null ? "" : " under a condition")}");
                    else ReadProps(imported, properties, refuse, reading);
                    break;
                case "PropertyGroup":
                    if (element.Attribute("Condition") is not null) { refuse($"{where} has a conditional property group"); break; }
                    foreach (var p in element.Elements())
                    {
                        var name = p.Name.LocalName;
                        if (name.StartsWith("Orvane", StringComparison.Ordinal)) continue;
                        if (!KnownProperties.Contains(name) || p.Attribute("Condition") is not null || p.Value.Contains("$([", StringComparison.Ordinal))
                            refuse($"{where} sets the property {name}");
                        properties[name] = Expand(p.Value.Trim(), properties, folder);
                    }
                    break;
                default:
                    refuse($"{where} has a {element.Name.LocalName} element");
                    break;
            }
        }
        reading.Remove(file);
    }

    /// <summary>The file an import names: a path relative to the importing file, or the next file of a name above a folder.</summary>
    private static string? ImportedFile(string project, string folder)
    {
        var above = FileAbove.Match(project);
        if (above.Success)
        {
            var start = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, above.Groups[2].Value));
            return FindAbove(start, above.Groups[1].Value);
        }
        if (project.Length == 0 || project.Contains('$') || project.Contains('*')) return null;
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, project.Replace('\\', '/')));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The first file named <paramref name="name"/> in <paramref name="folder"/> or a folder above it, as MSBuild looks for it.</summary>
    private static string? FindAbove(string folder, string name)
    {
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>$(Name) of a property set before, else of an environment variable (as MSBuild sees them), else empty.</summary>
    private static string Expand(string value, Dictionary<string, string> properties, string thisFileFolder) =>
        PropertyReference.Replace(value, m => m.Groups[1].Value switch
        {
            "MSBuildThisFileDirectory" => thisFileFolder.TrimEnd('/', '\\') + System.IO.Path.DirectorySeparatorChar,
            var name => properties.TryGetValue(name, out var known) ? known : Environment.GetEnvironmentVariable(name) ?? "",
        });

    /// <summary>A referenced project beside this one (a folder of the game's Scripts folder) is a script library.</summary>
    private static bool IsScriptProject(string target, string project) =>
        string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(target)),
            System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(project))), StringComparison.Ordinal);

    private static string AssemblyNameOf(string projectFile)
    {
        if (File.Exists(projectFile))
        {
            try
            {
                var name = XDocument.Load(projectFile).Descendants().FirstOrDefault(e => e.Name.LocalName == "AssemblyName")?.Value.Trim();
                if (!string.IsNullOrEmpty(name) && !name.Contains("$(", StringComparison.Ordinal)) return name;
            }
            catch (System.Xml.XmlException) { }
        }
        return System.IO.Path.GetFileNameWithoutExtension(projectFile);
    }

    /// <summary>A true/enable property; false when it is not set, as the SDK has it.</summary>
    public bool Flag(string property) =>
        Properties.TryGetValue(property, out var v) && (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("enable", StringComparison.OrdinalIgnoreCase));

    /// <summary>A property's value, or <paramref name="fallback"/> when it is not set or empty.</summary>
    public string Value(string property, string fallback = "") =>
        Properties.TryGetValue(property, out var v) && v.Length > 0 ? v : fallback;
}
