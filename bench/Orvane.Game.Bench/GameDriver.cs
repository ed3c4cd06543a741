using System.Collections;
using Ilvex;
using Orvane.AdNet;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Shell;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Game.Bench;

/// <summary>
/// Runs the shipped client in this process on the shipped settings (free loopback ports, the user's data folder
/// in a scratch folder), answers the download question, starts a game and sets the play scene up for a picture
/// or a measurement. Headless until a window is opened by the caller.
/// </summary>
internal sealed class GameDriver : IDisposable
{
    private const string SessionType = "HotUpdateScripts.Starfall.GameSession";
    private const string SpawnerType = "HotUpdateScripts.Starfall.Spawner";
    private readonly ShellStartup _startup;

    public GameDriver(string dataHome)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        foreach (var setting in new[] { UpdateScreen.ConfigServiceUrlSetting, Updater.DefaultResourceUrlSetting })
            Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), "http://127.0.0.1:0/");
        AdNetSdk.DebugOutput = _ => { };
        _startup = ShellStartup.Start(ShellSettings.Load(AppContext.BaseDirectory), scenePath: null, Path.Combine(dataHome, "Orvane"), _ => { });
    }

    public void Dispose() => _startup.Dispose();

    public static ScriptDomain Domain => InitOrvane.Appdomain ?? throw new InvalidOperationException("The scripts do not run.");

    public static ScriptObject Session => (ScriptObject)(Domain.Invoke(SessionType, "get_Current", null) ?? throw new InvalidOperationException("No game runs."));

    public static ScriptObject Spawner => (ScriptObject)Session["spawner"]!;

    /// <summary>From the launch scene to the title, answering the download question when it comes.</summary>
    public void OpenTitle()
    {
        StepUntil(() => QuestionButton() is not null || Scenes.Active.name == "Title", "the download question or the title");
        QuestionButton()?.Click();
        StepUntil(() => Scenes.Active.name == "Title" && SceneObject.Find("Canvas/Start") is not null, "the title scene");
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>From the launch scene to a running game with the item templates loaded.</summary>
    public void StartGame()
    {
        OpenTitle();
        SceneObject.Find("Canvas/Start")!.GetComponent<Button>()!.Click();
        StepUntil(() => Scenes.Active.name == "Play" && Domain.Invoke(SessionType, "get_Current", null) is not null
                        && Domain.Invoke(SpawnerType, "get_Ready", Spawner) is true, "the play scene");
        // The waves begin once the spawner has started; only then can they be stopped.
        StepUntil(() => Domain.Invoke(SessionType, "get_WaveTitle", Session) is string { Length: > 0 }, "the first wave");
    }

    /// <summary>Stops the waves and takes every falling item away, so that only what the caller spawns is there.</summary>
    public static void QuietSky()
    {
        Domain.Invoke(SpawnerType, "StopWaves", Spawner);
        var falling = ((IEnumerable)Domain.Invoke(SpawnerType, "get_Falling", Spawner)!).Cast<object>().ToArray();
        foreach (var item in falling) Domain.Invoke("HotUpdateScripts.Starfall.FallingItem", "Vanish", item);
        for (var i = 0; i < 30; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>Drops an item of the kind (0 star, 1 gem, 2 bomb) at (x, y), falling at the given share of its speed.</summary>
    public static SceneObject Spawn(int kind, float x, float y, float speed)
    {
        var item = (ScriptObject)Domain.Invoke(SpawnerType, "Spawn", Spawner, kind, x, y, speed)!;
        return Tools.GetSceneObject(item) ?? throw new InvalidOperationException("The spawned item has no scene object.");
    }

    private static Button? QuestionButton() =>
        EngineObject.FindAll<Button>().FirstOrDefault(b => b.sceneObject.name == "Ok" && b.sceneObject.placement.parent?.sceneObject.name == "Buttons");

    private static void StepUntil(Func<bool> done, string what)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame == 20_000) throw new TimeoutException(what + " did not come within 20000 frames.");
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
