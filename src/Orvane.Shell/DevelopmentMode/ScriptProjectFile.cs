using System.Xml.Linq;

namespace Orvane.Shell.DevelopmentMode;

/// <summary>
/// What the in-process compiler needs from a script project file: its assembly name, the C# options it sets,
/// the script projects and host assemblies it references. A project that asks for anything else (packages,
/// explicit items, build targets, other SDKs) is marked unsupported with the reason, and is built by the dotnet CLI.
/// </summary>
internal sealed record ScriptProjectFile(
    string Path,
    string AssemblyName,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string> ScriptReferences,
    IReadOnlyList<string> HostReferences,
    string? Unsupported)
{
    // Properties that only matter to the MSBuild road or whose value the compiler reads itself.
    private static readonly HashSet<string> KnownProperties = new(StringComparer.OrdinalIgnoreCase)
    {
        "AssemblyName", "RootNamespace", "LangVersion", "Nullable", "AllowUnsafeBlocks", "DefineConstants",
        "ImplicitUsings", "TreatWarningsAsErrors", "NoWarn", "WarningsAsErrors", "TargetFramework", "OutputType",
        "Optimize", "DebugType", "GenerateDependencyFile", "ProduceReferenceAssembly", "Deterministic", "CheckForOverflowUnderflow",
    };

    public string Folder => System.IO.Path.GetDirectoryName(Path)!;

    public static ScriptProjectFile Read(string path)
    {
        var doc = XDocument.Load(path);
        var root = doc.Root!;
        string? unsupported = null;
        void Refuse(string why) => unsupported ??= why;

        if ((string?)root.Attribute("Sdk") != "Microsoft.NET.Sdk") Refuse($"its SDK is \"{(string?)root.Attribute("Sdk")}\", not Microsoft.NET.Sdk");
        var properties = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        ReadSharedSettings(System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(path))!, properties, Refuse);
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
                        if (!KnownProperties.Contains(p.Name.LocalName) || p.Attribute("Condition") is not null || p.Value.Contains("$(", StringComparison.Ordinal))
                            Refuse($"it sets the property {p.Name.LocalName}");
                        properties[p.Name.LocalName] = p.Value.Trim();
                    }
                    break;
                case "ItemGroup":
                    foreach (var item in element.Elements())
                    {
                        if (item.Name.LocalName != "ProjectReference" || item.Attribute("Condition") is not null) { Refuse($"it has {item.Name.LocalName} items"); continue; }
                        var include = (string?)item.Attribute("Include") ?? "";
                        var target = System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, include.Replace('\\', '/')));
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
        return new ScriptProjectFile(path, name, properties, scripts, hosts, unsupported);
    }

    /// <summary>
    /// The settings every script project shares, from "Directory.Build.props" of the Scripts folder: the C# options
    /// there apply before the project's own; the properties of the script files' own build (named Orvane…) and the
    /// import of the repository's settings (whose defaults the compiler uses) are the MSBuild road's business.
    /// </summary>
    private static void ReadSharedSettings(string scriptsFolder, Dictionary<string, string> properties, Action<string> refuse)
    {
        var file = System.IO.Path.Combine(scriptsFolder, "Directory.Build.props");
        if (!File.Exists(file)) return;
        foreach (var element in XDocument.Load(file).Root!.Elements())
        {
            if (element.Name.LocalName == "Import") continue;
            if (element.Name.LocalName != "PropertyGroup" || element.Attribute("Condition") is not null)
            {
                refuse($"Directory.Build.props has a {element.Name.LocalName} element");
                continue;
            }
            foreach (var p in element.Elements())
            {
                var name = p.Name.LocalName;
                if (name.StartsWith("Orvane", StringComparison.Ordinal)) continue;
                if (!KnownProperties.Contains(name) || p.Attribute("Condition") is not null || p.Value.Contains("$(", StringComparison.Ordinal))
                    refuse($"Directory.Build.props sets the property {name}");
                properties[name] = p.Value.Trim();
            }
        }
    }

    /// <summary>A referenced project beside this one (a folder of the game's Scripts folder) is a script library.</summary>
    private static bool IsScriptProject(string target, string project) =>
        string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(target)),
            System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(project)), StringComparison.Ordinal);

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

    public bool Flag(string property, bool fallback) =>
        Properties.TryGetValue(property, out var v) ? v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("enable", StringComparison.OrdinalIgnoreCase) : fallback;
}
