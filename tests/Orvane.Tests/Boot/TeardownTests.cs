using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>
/// Tearing the scripts down and booting them again in the same process: nothing the first run started keeps
/// running, nothing it made stays, and the second run starts from a fresh script state.
/// </summary>
public sealed class TeardownTests : IDisposable
{
    private const string Key = "0123456789abcdef";

    // A game whose first frames leave a trace in every place a teardown must clear.
    private const string Game = """
        using System.Collections;
        using Orvane.Core;
        using Orvane.Engine;

        namespace HotUpdateScripts
        {
            public static class Program
            {
                private static int _boots;

                public static void SetupGame() { }

                public static void RunGame()
                {
                    _boots++;
                    Log.Print("boots " + _boots);
                    Scenes.KeepAcrossLoads(new SceneObject("ScriptKept"));
                    RoutineMgr.Instance!.StartRoutine(Tick());
                    ThreadMgr.QueueOnMainThread(() => Log.Print("late call"), 0.5f);
                    EventCenter.AddListener((EventType)7, () => Log.Print("event 7"));
                }

                private static IEnumerator Tick()
                {
                    while (true)
                    {
                        Log.Print("tick");
                        yield return null;
                    }
                }
            }
        }
        """;

    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly TempProject _project = new();
    private readonly ProjectFolder _folder;

    public TeardownTests()
    {
        _folder = ProjectFolder.Use(_project.Folder);
        InitOrvane.Success = false;
        _project.Write(Core.ConstMgr.DLLSourceFolder + "HotUpdateScripts.dll", ScriptCompiler.Compile(Game));
    }

    public void Dispose()
    {
        InitOrvane.TearDown();
        _folder.Dispose();
        _log.Dispose();
        _engine.Dispose();
        _project.Dispose();
    }

    private static void LoadGameScene()
    {
        var json = $$"""
        {
          "name": "Game",
          "objects": [
            { "name": "Updater", "components": [ { "type": "Orvane.Core.Updater", "fields": { "mode": 0 } } ] },
            { "name": "Boot", "components": [ { "type": "InitOrvane", "fields": { "key": "{{Key}}" } } ] }
          ]
        }
        """;
        Scenes.Load(Encoding.UTF8.GetBytes(json), "Game");
    }

    private static void Boot()
    {
        LoadGameScene();
        var boot = InitOrvane.Instance!.LoadHotUpdateCallback();
        for (var frame = 0; frame < 100 && !boot.IsCompleted; frame++) Orvane.Engine.Engine.Step();
        boot.GetAwaiter().GetResult();
        Assert.True(InitOrvane.Success);
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) Orvane.Engine.Engine.Step(1f / 30f);
    }

    private int Count(string line) => _log.Entries.Count(e => e.Text.StartsWith("[Orvane] " + line, StringComparison.Ordinal));

    private static string[] KeptNames() => Scenes.KeptScene?.GetRootObjects().Select(r => r.name).Order().ToArray() ?? [];

    [Fact]
    public void After_a_teardown_nothing_of_the_first_run_runs_or_stays_and_a_second_boot_starts_fresh()
    {
        Boot();
        Frames(30);
        Assert.Equal(1, Count("boots 1"));
        Assert.True(Count("tick") > 0);
        Assert.Equal(1, Count("late call"));
        EventCenter.Broadcast((EventType)7);
        Assert.Equal(1, Count("event 7"));
        var firstDomain = InitOrvane.Appdomain;
        // A routine and a call of the first run still pending when it ends.
        ThreadMgr.QueueOnMainThread(() => Log.Print("pending call"), 0.5f);

        Assert.False(InitOrvane.LaunchInProgress);
        InitOrvane.TearDown();

        // Not booted and no dialog waiting: a launch road would be on its way.
        Assert.True(InitOrvane.LaunchInProgress);
        Assert.Null(InitOrvane.Appdomain);
        Assert.False(InitOrvane.Success);
        Assert.Null(InitOrvane.Instance);
        Assert.Null(LifeCycleMgr.Instance);
        Assert.Null(RoutineMgr.Instance);
        Assert.Null(ClassBindMgr.Instance);
        Assert.Empty(Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()));
        // The updater was kept before the boot began: the launch flow's object stays, the scripts' and managers' go.
        Assert.Equal(["Updater"], KeptNames());

        var ticks = Count("tick");
        Frames(60);
        EventCenter.Broadcast((EventType)7);
        Assert.Equal(ticks, Count("tick"));
        Assert.Equal(0, Count("pending call"));
        Assert.Equal(1, Count("event 7"));

        Boot();
        Frames(30);
        // Script statics start over: the second run counts its first boot again.
        Assert.Equal(2, Count("boots 1"));
        Assert.Equal(0, Count("boots 2"));
        Assert.NotSame(firstDomain, InitOrvane.Appdomain);
        EventCenter.Broadcast((EventType)7);
        Assert.Equal(2, Count("event 7"));
        Assert.Equal(2, Count("late call"));
        Assert.Equal(new[] { "Boot", "ClassBindMgr", "LifeCycleMgr", "RoutineMgr", "ScriptKept", "Updater" }, KeptNames());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_teardown_without_a_boot_leaves_the_scene_graph_empty_and_fails_nothing()
    {
        LoadGameScene();
        InitOrvane.TearDown();
        Assert.Empty(Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()));
        Assert.Null(InitOrvane.Instance);
        Assert.Empty(_log.Errors);
        Boot();
        Assert.Equal(1, Count("boots 1"));
    }
}
