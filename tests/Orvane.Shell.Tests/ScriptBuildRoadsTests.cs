using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Orvane.Shell.DevelopmentMode;

namespace Orvane.Shell.Tests;

/// <summary>
/// The development rebuild compiles in process or, for a project that asks for more, with `dotnet build`. Both
/// must make the same assembly out of the same settings, wherever they are set: the repository's
/// Directory.Build.props, the Scripts folder's, the project. A small game with the real props files of this
/// repository is built both ways for each set of settings; what the assembly says about its symbols and
/// version, or which errors refused it, must agree.
/// </summary>
public sealed class ScriptBuildRoadsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("orvane-build-roads-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // Reports the preprocessor symbols it was compiled with; compiles only where the nullable context is off
    // or its warnings stay warnings.
    private const string Probe = """
        public static class Probe
        {
            public const string Symbols = ""
        #if TRACE
                + "TRACE;"
        #endif
        #if DEBUG
                + "DEBUG;"
        #endif
        #if STARFALL
                + "STARFALL;"
        #endif
        #if EXTRA
                + "EXTRA;"
        #endif
        #if NET8_0_OR_GREATER
                + "NET8_0_OR_GREATER;"
        #endif
        #if NETCOREAPP3_1_OR_GREATER
                + "NETCOREAPP3_1_OR_GREATER;"
        #endif
                ;
            public static string Loose() { string text = null; return text; }
        }
        """;

    public static TheoryData<string, string, string, string> Settings => new()
    {
        // the repository as it is; the project adds a symbol to the SDK's
        { "repository", "", "<DefineConstants>$(DefineConstants);EXTRA</DefineConstants>", "" },
        // a team's own defaults: an older C#, no nullable context, warnings as errors, a symbol and a version
        { "team", "<LangVersion>12</LangVersion><Nullable>disable</Nullable><TreatWarningsAsErrors>true</TreatWarningsAsErrors><DefineConstants>$(DefineConstants);STARFALL</DefineConstants><Version>2.3.4</Version>",
            "<DefineConstants>EXTRA</DefineConstants>", "" },
        // refused by both: a nullable warning made an error, and a feature newer than the chosen C#
        { "refused", "<LangVersion>12</LangVersion><TreatWarningsAsErrors>true</TreatWarningsAsErrors>", "",
            "public static class Newer { public const string Escape = \"\\e\"; }" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Both_roads_build_the_same_assembly_from_the_same_settings(string name, string rootSettings, string projectSettings, string extraSource)
    {
        var game = WriteGame(name, rootSettings, projectSettings, extraSource);
        var compiler = new ScriptCompiler(game, _ => { });

        var inProcess = Outcome(game, compiler.Build());
        var viaCli = Outcome(game, compiler.Build(withDotnetBuild: true));

        Assert.Equal(viaCli, inProcess);
        if (name == "refused") Assert.False(inProcess.Succeeded);
        else Assert.True(inProcess.Succeeded, string.Join("\n", inProcess.ErrorLines));
    }

    [Fact]
    public void The_in_process_road_takes_the_repository_settings_and_refuses_what_it_cannot_read_there()
    {
        var game = WriteGame("unreadable", "<RunAnalyzers>false</RunAnalyzers>", "", "");
        var project = ScriptProjectFile.Read(Path.Combine(game, "Scripts", "HotUpdateScripts", "HotUpdateScripts.csproj"));
        Assert.Equal("Directory.Build.props sets the property RunAnalyzers", project.Unsupported);

        var other = WriteGame("framework", "", "<TargetFramework>net8.0</TargetFramework>", "");
        Assert.StartsWith("its target framework is \"net8.0\"", ScriptProjectFile.Read(Path.Combine(other, "Scripts", "HotUpdateScripts", "HotUpdateScripts.csproj")).Unsupported);

        var repository = WriteGame("plain", "", "", "");
        var plain = ScriptProjectFile.Read(Path.Combine(repository, "Scripts", "HotUpdateScripts", "HotUpdateScripts.csproj"));
        Assert.Null(plain.Unsupported);
        Assert.Equal(("latest", "enable", "enable", "net10.0"), (plain.Value("LangVersion"), plain.Value("Nullable"), plain.Value("ImplicitUsings"), plain.Value("TargetFramework")));
    }

    // What the assembly says, or the error codes that refused it; the error lines themselves are for the failure message.
    private sealed record BuildOutcome(bool Succeeded, string Symbols, string Version, string Errors)
    {
        public IReadOnlyList<string> ErrorLines { get; init; } = [];
        public bool Equals(BuildOutcome? other) => other is not null && (Succeeded, Symbols, Version, Errors) == (other.Succeeded, other.Symbols, other.Version, other.Errors);
        public override int GetHashCode() => HashCode.Combine(Succeeded, Symbols, Version, Errors);
    }

    private static BuildOutcome Outcome(string game, ScriptBuildResult result)
    {
        var dll = Path.Combine(game, "Assets", "HotUpdateResources", "Main", "Dll", "Hidden~", "HotUpdateScripts.dll");
        var codes = string.Join(",", result.Errors.SelectMany(e => Regex.Matches(e, @"error (CS\d+)").Select(m => m.Groups[1].Value)).Distinct().Order());
        if (!result.Succeeded) return new BuildOutcome(false, "", "", codes) { ErrorLines = result.Errors };
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        var version = md.GetAssemblyDefinition().Version.ToString();
        var probe = md.TypeDefinitions.Select(md.GetTypeDefinition).Single(t => md.GetString(t.Name) == "Probe");
        var field = probe.GetFields().Select(md.GetFieldDefinition).Single(f => md.GetString(f.Name) == "Symbols");
        var blob = md.GetBlobReader(md.GetConstant(field.GetDefaultValue()).Value);
        var symbols = blob.ReadUTF16(blob.Length);
        File.Delete(dll);
        return new BuildOutcome(true, symbols, version, codes);
    }

    /// <summary>A game whose script project sits below this repository's own Scripts props files and a root props file like the repository's.</summary>
    private string WriteGame(string name, string rootSettings, string projectSettings, string extraSource)
    {
        var repositoryGame = EmbeddedServers.FindGameFolder(AppContext.BaseDirectory)!;
        var root = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        var rootProps = File.ReadAllText(Path.Combine(repositoryGame, "..", "Directory.Build.props"));
        File.WriteAllText(Path.Combine(root, "Directory.Build.props"), rootProps.Replace("</Project>", $"<PropertyGroup>{rootSettings}</PropertyGroup></Project>"));
        var settings = Directory.CreateDirectory(Path.Combine(root, "src", "Orvane")).FullName;
        File.Copy(Path.Combine(repositoryGame, "..", "src", "Orvane", "orvane.settings.json"), Path.Combine(settings, "orvane.settings.json"));
        var scripts = Directory.CreateDirectory(Path.Combine(root, "game", "Scripts")).FullName;
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets" })
            File.Copy(Path.Combine(repositoryGame, "Scripts", file), Path.Combine(scripts, file));
        var project = Directory.CreateDirectory(Path.Combine(scripts, "HotUpdateScripts")).FullName;
        File.WriteAllText(Path.Combine(project, "HotUpdateScripts.csproj"),
            $"<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><AssemblyName>HotUpdateScripts</AssemblyName>{projectSettings}</PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(project, "Probe.cs"), Probe + "\n" + extraSource);
        Directory.CreateDirectory(Path.Combine(root, "game", "Assets", "HotUpdateResources", "Main", "Dll"));
        return Path.Combine(root, "game");
    }
}
