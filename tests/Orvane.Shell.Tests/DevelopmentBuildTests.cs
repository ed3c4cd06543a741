/*
 * Checks two decisions of the development mode without building anything: how a changed path is
 * classed, and whether a script project is accepted for compiling in process or refused with a
 * reason. xUnit makes a new instance for each test case, so every case starts with its own empty
 * `_game` folder, which `Dispose` removes. The project tests write small project files through
 * `WriteProject`, read them back with `ScriptProjectFile.Read` and look at `Unsupported`, where
 * null means accepted. The last test reads the sample game's real projects in place instead.
 */
using Orvane.Shell.DevelopmentMode;

namespace Orvane.Shell.Tests;

/// <summary>
/// What the development mode counts as a change of the game, and which script projects it compiles in process
/// (the rest go to `dotnet build`, so that no setting of a project is silently dropped).
/// </summary>
public sealed class DevelopmentBuildTests : IDisposable
{
    private readonly string _game = Directory.CreateTempSubdirectory("orvane-dev-build-").FullName;

    public void Dispose()
    {
        // A folder that can't be removed because of an `IOException` is left behind rather than
        // failing the test; other exceptions still surface.
        try { Directory.Delete(_game, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Scripts/HotUpdateScripts/Starfall/TitleMenu.cs", "Scripts")]
    [InlineData("Scripts/HotUpdateScripts/HotUpdateScripts.csproj", "Scripts")]
    [InlineData("Scripts/Directory.Build.props", "Scripts")]
    [InlineData("Scripts/GameKit/Tally.cs", "Scripts")]
    [InlineData("Assets/HotUpdateResources/Main/Scene/Title.scene", "Assets")]
    [InlineData("Assets/HotUpdateResources/Main/Textures/star.png", "Assets")]
    // the build's own output: reacting to it would rebuild for ever
    [InlineData("Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.bytes", "None")]
    [InlineData("Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.dll", "None")]
    [InlineData("Scripts/HotUpdateScripts/obj/Debug/net10.0/HotUpdateScripts.dll", "None")]
    [InlineData("Scripts/GameKit/bin/Debug/net10.0/GameKit.dll", "None")]
    // editors' scratch files and the packer's temporary files
    [InlineData("Scripts/HotUpdateScripts/Program.cs~", "None")]
    [InlineData("Scripts/HotUpdateScripts/.#Program.cs", "None")]
    [InlineData("Assets/HotUpdateResources/Main/Scene/Title.scene.1f2e.tmp", "None")]
    [InlineData("Tools/pack.sh", "None")]
    // the shared build settings the script projects import from above, but not those of an unrelated folder
    [InlineData("Directory.Build.props", "Scripts")]
    [InlineData("../Directory.Build.props", "Scripts")]
    [InlineData("Tools/Directory.Build.props", "None")]
    public void Changes_are_told_apart_from_build_output_and_scratch_files(string relative, string expected)
    {
        // The delay and the empty callback only satisfy the constructor, since the test calls
        // `Classify` directly.
        using var watcher = new GameWatcher(_game, TimeSpan.FromSeconds(1), _ => { });
        // None of these files is created, so the answer has to come from the path alone.
        // `Path.Combine` keeps the `..`, so `../Directory.Build.props` arrives unnormalised, as a
        // path that starts with the game folder yet lies outside it.
        Assert.Equal(expected, watcher.Classify(Path.Combine(_game, relative)).ToString());
    }

    /// <summary>
    /// `refusal` is a fragment of the expected reason. The two `DefineConstants` cases mark the
    /// border: appending to `$(DefineConstants)` is accepted, while a property function in the same
    /// property is refused.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("<PropertyGroup><LangVersion>12</LangVersion><Nullable>disable</Nullable><DefineConstants>STARFALL</DefineConstants></PropertyGroup>", null)]
    [InlineData("<ItemGroup><PackageReference Include=\"Some.Package\" /></ItemGroup>", "PackageReference items")]
    [InlineData("<ItemGroup><Compile Remove=\"Old/**\" /></ItemGroup>", "Compile items")]
    [InlineData("<PropertyGroup><SignAssembly>true</SignAssembly></PropertyGroup>", "property SignAssembly")]
    [InlineData("<PropertyGroup><DefineConstants>$(DefineConstants);X</DefineConstants></PropertyGroup>", null)]
    [InlineData("<PropertyGroup><DefineConstants>$([System.String]::Concat('A', 'B'))</DefineConstants></PropertyGroup>", "property DefineConstants")]
    [InlineData("<PropertyGroup Condition=\"'$(Configuration)' == 'Debug'\"><Optimize>false</Optimize></PropertyGroup>", "conditional property group")]
    [InlineData("<Target Name=\"Extra\" AfterTargets=\"Build\" />", "Target element")]
    public void Only_projects_whose_whole_build_the_compiler_reads_are_compiled_in_process(string extra, string? refusal)
    {
        // Three levels up from `Scripts/HotUpdateScripts` is the parent of `_game`, where this
        // test creates no `src/Orvane`; the host reference must be recognised although its project
        // file isn't written.
        var project = WriteProject("HotUpdateScripts", extra + "<ItemGroup><ProjectReference Include=\"../GameKit/GameKit.csproj\" /><ProjectReference Include=\"../../../src/Orvane/Orvane.csproj\" Private=\"false\" /></ItemGroup>");
        WriteProject("GameKit", "");

        var file = ScriptProjectFile.Read(project);

        if (refusal is null) Assert.Null(file.Unsupported);
        else Assert.Contains(refusal, file.Unsupported);
        // Checked for refused projects too: references must be read whatever the verdict. Script
        // references come back as full paths without `..`, host references as bare project names.
        Assert.Equal([Path.Combine(_game, "Scripts", "GameKit", "GameKit.csproj")], file.ScriptReferences);
        Assert.Equal(["Orvane"], file.HostReferences);
    }

    [Theory]
    [InlineData("<PropertyGroup><OrvaneStreamKey>abc</OrvaneStreamKey><DebugType>portable</DebugType></PropertyGroup>", null)]
    [InlineData("<PropertyGroup><RunAnalyzers>false</RunAnalyzers></PropertyGroup>", "Directory.Build.props sets the property RunAnalyzers")]
    [InlineData("<Import Project=\"../missing.props\" />", "Directory.Build.props imports \"../missing.props\"")]
    public void The_shared_settings_of_the_script_projects_count_as_well(string props, string? refusal)
    {
        // The import searches upward from the parent of `Scripts` and so finds the copy that
        // `WriteProject` puts in `_game`. This form is accepted, whereas the plain
        // `../missing.props` of the third case is refused.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_game, "Scripts")).FullName, "Directory.Build.props"),
            $"<Project><Import Project=\"$([MSBuild]::GetPathOfFileAbove('Directory.Build.props', '$(MSBuildThisFileDirectory)../'))\" />{props}</Project>");
        // `WriteProject` runs before `Read`, so the props file above `Scripts` is in place by the
        // time the import is followed.
        var file = ScriptProjectFile.Read(WriteProject("HotUpdateScripts", ""));
        if (refusal is null) Assert.Null(file.Unsupported);
        else Assert.Equal(refusal, file.Unsupported);
    }

    [Fact]
    public void The_sample_game_is_compiled_in_process()
    {
        var game = EmbeddedServers.FindGameFolder(AppContext.BaseDirectory)!;
        // A setting added to either project, or to the props files read with it, fails here if the
        // reader doesn't support it.
        foreach (var name in new[] { "HotUpdateScripts", "GameKit" })
            Assert.Null(ScriptProjectFile.Read(Path.Combine(game, "Scripts", name, name + ".csproj")).Unsupported);
    }

    private string WriteProject(string name, string body)
    {
        // The repository's own defaults above the game, as in this repository.
        var rootProps = Path.Combine(EmbeddedServers.FindGameFolder(AppContext.BaseDirectory)!, "..", "Directory.Build.props");
        // `overwrite` is needed because a test may write two projects, and the second call finds
        // the copy already there.
        File.Copy(rootProps, Path.Combine(_game, "Directory.Build.props"), overwrite: true);
        var folder = Directory.CreateDirectory(Path.Combine(_game, "Scripts", name)).FullName;
        var path = Path.Combine(folder, name + ".csproj");
        File.WriteAllText(path, $"<Project Sdk=\"Microsoft.NET.Sdk\">{body}</Project>");
        return path;
    }
}
