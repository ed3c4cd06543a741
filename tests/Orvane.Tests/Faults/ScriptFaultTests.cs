/*
 * Publishes small games whose source is put together by Game, with one faulty statement placed in
 * an entry method or in a component callback. Boot faults must end in a dialog, and publishing the
 * same game without the fault and pressing retry must start it. For faults after boot the test
 * steps 120 frames, compares the Heart component's beat count before and after, and counts the
 * matching error reports. ScriptCallLimit.Limit is shared static state: it is shortened for each
 * test and put back in Dispose.
 */
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Faults;

/// <summary>
/// Faults of the game's own scripts, published as the package's script assembly: at boot they end in a dialog whose
/// retry reaches the game once a fixed version is published; after boot one failing component is logged once and
/// the rest of the game goes on frame after frame.
/// </summary>
public sealed class ScriptFaultTests : LaunchFaultTest
{
    /// <summary>
    /// Must equal the "name" in GameSceneFile, since PlayerView compares it with the active scene.
    /// Calls to WaitForEnding have to pass it, as the default there is the sample game's title
    /// scene.
    /// </summary>
    private const string GameScene = "Main";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the limit as it was before
    /// the test shortens it.
    /// </summary>
    private readonly TimeSpan _previousLimit = ScriptCallLimit.Limit;

    /// <summary>
    /// One second lets an endless script loop be cut off long before WaitForEnding gives up after
    /// 40 seconds.
    /// </summary>
    public ScriptFaultTests() => ScriptCallLimit.Limit = TimeSpan.FromSeconds(1);

    public override void Dispose()
    {
        // The client is torn down first, so scripts still run under the short limit until they are
        // gone.
        base.Dispose();
        ScriptCallLimit.Limit = _previousLimit;
    }

    /// <summary>
    /// A small game: the entry methods run <paramref name="setup"/> and <paramref name="run"/>; the game scene holds a
    /// heart that beats every frame and a component whose creation, start and update run the given statements.
    /// </summary>
    private static string Game(string setup = "", string run = "", string create = "", string start = "", string update = "") => $$"""
        namespace HotUpdateScripts
        {
            public class Program
            {
                public static void SetupGame() { {{setup}} }
                public static void RunGame() { Orvane.Core.Log.Print("the game runs"); {{run}} }
                public static int Deep(int n) => Deep(n + 1) + 1;
                public static async void LoadLater(string scene)
                {
                    try { await Orvane.Core.AssetMgr.LoadSceneAsync(scene); }
                    catch (System.Exception e) { Orvane.Core.Log.PrintError("scene load failed: " + e.Message); }
                }
                public static async void FailLater()
                {
                    await System.Threading.Tasks.Task.Delay(10);
                    throw new System.InvalidOperationException("the continuation failed on purpose");
                }
            }
        }

        namespace Game
        {
            using Orvane.Engine;

            public class Heart : Behaviour
            {
                public static int Beats;
                public static int Get() => Beats;
                protected override void OnUpdate() { Beats++; }
            }

            public class Faulty : Behaviour
            {
                private int _frames;
                protected override void OnCreate() { {{create}} }
                protected override void OnStart() { {{start}} }
                protected override void OnUpdate() { _frames++; {{update}} }
            }
        }
        """;

    /// <summary>
    /// Heart and Faulty sit on the same object, so a fault that disabled the whole object, and not
    /// just the failing component, would stop the heartbeat too.
    /// </summary>
    private const string GameSceneFile = """
        { "name": "Main", "objects": [
            { "name": "Main Camera", "components": [ { "type": "Orvane.Engine.Camera" } ] },
            { "name": "Boot", "components": [ { "type": "InitOrvane" } ] },
            { "name": "Canvas", "rect": true, "components": [ { "type": "Orvane.Engine.UI.Canvas" } ] },
            { "name": "Hero", "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Heart", "fields": { "array": [] } },
                { "classNamespace": "Game", "className": "Faulty", "fields": { "array": [] } } ] } } ] } ] }
        """;

    /// <summary>
    /// The scene and the scripts must be in place before Rig.Publish makes a version of them.
    /// Calling this again during a test publishes a newer version, which is how the tests deliver
    /// the repaired game.
    /// </summary>
    private void Publish(string source)
    {
        Rig.Packages.Write("Scene/Main.scene", GameSceneFile);
        Rig.UseScripts(source);
        Rig.Publish();
    }

    /// <summary>
    /// Each row holds a label and the complete source. Deep adds 1 after its recursive call
    /// returns, so it is no tail call and the stack really grows; the endless loop is left to the
    /// one-second limit.
    /// </summary>
    public static TheoryData<string, string> BootFaults => new()
    {
        { "SetupGame throws", Game(setup: "throw new System.InvalidOperationException(\"setup failed on purpose\");") },
        { "RunGame throws", Game(run: "throw new System.InvalidOperationException(\"run failed on purpose\");") },
        { "SetupGame recurses without end", Game(setup: "Deep(0);") },
        { "SetupGame loops without end", Game(setup: "while (true) { }") },
    };

    [Theory]
    [MemberData(nameof(BootFaults))]
    public void A_script_fault_at_boot_ends_in_a_dialog_and_its_retry_starts_the_fixed_version(string why, string source)
    {
        Publish(source);
        Launch();

        var view = WaitForEnding(why, GameScene);

        Assert.False(view.GameRuns, why);
        // Exactly these two buttons in this order. No enter button may appear, as the broken
        // scripts are the version that was just installed.
        Assert.Equal(["重试", "退出"], view.Ways);
        Assert.Contains(Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        // Game() with no arguments leaves the fault's place empty and is otherwise the same game.
        Publish(Game());
        Press("重试");
        Assert.True(WaitForEnding(why + ", retried", GameScene).GameRuns);
    }

    /// <summary>
    /// The third value is a text that must occur in exactly one error report. The endless loop runs
    /// only when _frames is 3, so it costs a single frame; the endless recursion and the throwing
    /// update would strike on each update if the component kept running.
    /// </summary>
    public static TheoryData<string, string, string> RunningFaults => new()
    {
        { "creation throws", Game(create: "throw new System.InvalidOperationException(\"create failed on purpose\");"), "create failed on purpose" },
        { "start throws", Game(start: "throw new System.InvalidOperationException(\"start failed on purpose\");"), "start failed on purpose" },
        { "update throws every frame", Game(update: "throw new System.InvalidOperationException(\"update failed on purpose\");"), "update failed on purpose" },
        { "update recurses without end", Game(update: "HotUpdateScripts.Program.Deep(_frames);"), "Script stack overflow" },
        { "update loops without end once", Game(update: "if (_frames == 3) while (true) { }"), "time limit" },
        { "work on another thread throws", Game(run: "Orvane.Core.ThreadMgr.QueueOnOtherThread(() => throw new System.InvalidOperationException(\"worker failed on purpose\"), 0f);"), "worker failed on purpose" },
        { "an async continuation throws", Game(run: "FailLater();"), "the continuation failed on purpose" },
        { "work on the task pool throws and nobody waits for it", Game(run: "System.Threading.Tasks.Task.Run(new System.Action(() => throw new System.InvalidOperationException(\"pool work failed on purpose\")));"), "pool work failed on purpose" },
    };

    [Theory]
    [MemberData(nameof(RunningFaults))]
    public void A_script_fault_in_the_running_game_is_logged_once_and_the_rest_of_the_game_goes_on(string why, string source, string logged)
    {
        Publish(source);
        Launch();
        Assert.True(WaitForEnding(why, GameScene).GameRuns, why);

        // Read only once the game runs, because frames stepped while waiting have already raised
        // the counter.
        var beats = Beats();
        for (var frame = 0; frame < 120; frame++)
        {
            Orvane.Engine.Engine.Step(1f / 60f);
            Thread.Sleep(1);
            // a faulted task nobody waited for is noticed when it is collected
            if (frame % 30 == 0)
            {
                // An exception in an abandoned task surfaces when the task is finalized.
                // Collecting at frames 0, 30, 60 and 90 gives a task several chances to be found
                // and leaves 29 frames after the last one for the report to arrive.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        // Leaves room for 20 frames without a beat: starting from 45, the counter must reach at
        // least 145.
        Assert.True(Beats() >= beats + 100, $"{why}: the heart beat {Beats() - beats} times in 120 frames");
        Assert.True(PlayerView.Read(GameScene).GameRuns, why);
        // the logger's summary of held-back repeats ("… repeated N more times") is no second report
        var reports = Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception && e.Text.Contains(logged, StringComparison.Ordinal)
            && !e.Text.StartsWith("… repeated", StringComparison.Ordinal)).ToList();
        // No report means the fault was swallowed, and more than one means it floods the log. Each
        // text is cut to 600 characters to keep the failure message readable.
        Assert.True(reports.Count == 1, $"{why}: {reports.Count} reports:\n" + string.Join("\n----\n", reports.Select(r => r.Level + ": " + r.Text[..Math.Min(600, r.Text.Length)])));
    }

    [Fact]
    public void A_scene_the_running_game_asks_for_and_the_package_lacks_ends_in_a_dialog()
    {
        // LoadLater catches the failed load and only logs it, so the dialog has to come from the
        // client and not from an exception that escapes the script.
        Publish(Game(run: "LoadLater(\"Assets/HotUpdateResources/Main/Scene/Missing.scene\");"));
        Launch();

        // This scene name matches nothing, so GameRuns stays false and the wait can end only on a
        // dialog. With GameScene it could end early, while Main is showing and the load has not
        // failed yet.
        var view = WaitForEnding("a missing scene", "no such scene: the game must not count as running");

        Assert.Equal(["重试", "退出"], view.Ways);
        // The message has to contain the Chinese word for "scene", so the player learns what is
        // missing.
        Assert.Contains("场景", view.Message);
        Assert.Contains(Log.Errors, e => e.Contains("Missing.scene", StringComparison.Ordinal));
        Publish(Game());
        Press("重试");
        Assert.True(WaitForEnding("a missing scene, retried", GameScene).GameRuns);
    }

    /// <summary>
    /// Reads the counter through the script domain, which exists only once the scripts are loaded,
    /// so call it after the game has booted. The null stands for no arguments.
    /// </summary>
    private static int Beats() => (int)InitOrvane.Appdomain!.Invoke("Game.Heart", "Get", null)!;
}
