using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Shell.DevelopmentMode;
using EngineLoop = Orvane.Engine.Engine;

// The client's tests drive the one engine of the process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orvane.Shell.Tests;

/// <summary>
/// The development mode on a copy of the sample game: it starts without a question, a script edit shows up in
/// the running client, and an edit that does not compile leaves the game running and says why.
/// </summary>
public sealed class DevelopmentModeTests : IDisposable
{
    private const string DataHomeVariable = "XDG_DATA_HOME";
    private readonly string? _previousDataHome = Environment.GetEnvironmentVariable(DataHomeVariable);
    private readonly string _scratch = Directory.CreateTempSubdirectory("orvane-dev-tests-").FullName;
    private readonly LogRecorder _log = new();
    private static readonly string[] FreePortSettings = [UpdateScreen.ConfigServiceUrlSetting, Updater.DefaultResourceUrlSetting];

    public DevelopmentModeTests()
    {
        Environment.SetEnvironmentVariable(DataHomeVariable, Path.Combine(_scratch, "data"));
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), "http://127.0.0.1:0/");
        StartClean();
    }

    // Another test of this process may have run the game: its scripts, scenes and package manager (which points at
    // that test's servers) go, as they would in a new process.
    private static void StartClean()
    {
        InitOrvane.TearDown();
        EngineLoop.Reset();
        AssetMgr.Manager = null!;
    }

    public void Dispose()
    {
        StartClean();
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), null);
        _log.Dispose();
        Environment.SetEnvironmentVariable(DataHomeVariable, _previousDataHome);
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The sample game without its build output: what a team's game folder holds, below the repository's
    /// Directory.Build.props that its script projects build with.
    /// </summary>
    private string CopyOfTheGame()
    {
        var source = EmbeddedServers.FindGameFolder(AppContext.BaseDirectory)!;
        File.Copy(Path.Combine(source, "..", ScriptProjectFile.BuildPropsFile), Path.Combine(_scratch, ScriptProjectFile.BuildPropsFile));
        var copy = Path.Combine(_scratch, "game");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative.Split('/') is [.., "bin" or "obj", _] or [_, _, "bin" or "obj", ..]) continue;
            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private void FramesUntil(Func<bool> done, string what, int seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"{what} did not happen within {seconds} s; the log:\n" + string.Join("\n", _log.Texts));
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static Text? ControlLabel() =>
        Scenes.Active.name == "Title" ? SceneObject.Find("Canvas/Control/Text")?.GetComponent<Text>() : null;

    [Fact]
    public void A_script_edit_reloads_the_running_game_and_a_failing_edit_keeps_it_running_with_the_error_shown()
    {
        var game = CopyOfTheGame();
        var menu = Path.Combine(game, "Scripts", "HotUpdateScripts", "Starfall", "TitleMenu.cs");
        var original = File.ReadAllText(menu);
        var settings = ShellSettings.Load(AppContext.BaseDirectory) with { DevelopmentMode = true, GameFolder = game };

        using var startup = ShellStartup.Start(settings, scenePath: null, Path.Combine(_scratch, "data", "Orvane"), _ => { });
        var loop = startup.Development!.Loop!;
        Assert.True(App.IsEditor);
        // No question: the update is taken at once and the game reaches its title menu.
        FramesUntil(() => ControlLabel()?.text.StartsWith("操作") == true, "the title menu of the first boot");
        Assert.False(InitOrvane.LaunchInProgress);
        var firstDomain = InitOrvane.Appdomain;
        var restarts = new List<string>();
        loop.Restarted += (version, _) => restarts.Add(version);

        File.WriteAllText(menu, original.Replace("\"操作：", "\"控制：", StringComparison.Ordinal));
        FramesUntil(() => ControlLabel()?.text.StartsWith("控制") == true, "the edited title menu");
        Assert.Single(restarts);
        Assert.Equal(startup.Servers!.PackageVersion, restarts[0]);
        Assert.NotSame(firstDomain, InitOrvane.Appdomain);
        // One set of managers and one boot component after the restart, none left over from the first run.
        Assert.Single(EngineObject.FindAll<LifeCycleMgr>());
        Assert.Single(EngineObject.FindAll<ClassBindMgr>());
        Assert.Single(EngineObject.FindAll<InitOrvane>());
        Assert.Equal("", loop.StatusText);
        Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        var failures = new List<ScriptBuildResult>();
        loop.BuildFailed += failures.Add;
        var runningDomain = InitOrvane.Appdomain;
        var publishedBefore = startup.Servers.PackageVersion;
        File.WriteAllText(menu, original.Replace("\"操作：", "\"控制：", StringComparison.Ordinal) + "\nthis line is not C#\n");
        FramesUntil(() => failures.Count > 0, "the failed build's report");
        for (var i = 0; i < 30; i++) EngineLoop.Step(1f / 60f);
        Assert.StartsWith(DevelopmentLoop.BuildFailedPrefix, loop.StatusText);
        Assert.Contains("Scripts/HotUpdateScripts/Starfall/TitleMenu.cs(", loop.StatusText);
        Assert.DoesNotContain(game, loop.StatusText);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("error CS") && e.Text.Contains("keeps running"));
        // Still the same game: same domain, same scene, nothing republished.
        Assert.Same(runningDomain, InitOrvane.Appdomain);
        Assert.StartsWith("控制", ControlLabel()!.text);
        Assert.Equal(publishedBefore, startup.Servers.PackageVersion);
        Assert.Single(restarts);

        // Mended, the game restarts again and the line goes away.
        File.WriteAllText(menu, original);
        FramesUntil(() => restarts.Count == 2 && ControlLabel()?.text.StartsWith("操作") == true, "the mended title menu");
        Assert.Equal("", loop.StatusText);

        // A second edit while the restart of the first is still on its launch road: the road ends, then the game
        // restarts once more with the second edit, and nothing of the cut-short road is left.
        File.WriteAllText(menu, original.Replace("\"操作：", "\"第一：", StringComparison.Ordinal));
        FramesUntil(() => restarts.Count == 3, "the restart of the first of two edits");
        File.WriteAllText(menu, original.Replace("\"操作：", "\"第二：", StringComparison.Ordinal));
        FramesUntil(() => restarts.Count == 4 && ControlLabel()?.text.StartsWith("第二") == true, "the second of two edits");
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        Assert.Single(EngineObject.FindAll<LifeCycleMgr>());
        Assert.Single(EngineObject.FindAll<InitOrvane>());
        Assert.Empty(EngineObject.FindAll<UpdateScreen>());
        Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Exception || (e.Level is LogLevel.Error && !e.Text.Contains("did not build")));
    }
}
