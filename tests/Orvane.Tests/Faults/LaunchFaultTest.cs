using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Launch;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Faults;

using Engine = Orvane.Engine.Engine;

/// <summary>
/// Runs the client's launch road headless against a <see cref="FaultRig"/> and watches it as the player would:
/// after a fault, within a bounded number of frames, the game runs or a dialog says what went wrong and offers a
/// way forward. Nothing may keep the player waiting past the rig's short time-outs.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class LaunchFaultTest : IDisposable
{
    /// <summary>The scene the sample game shows once its scripts run.</summary>
    public const string TitleScene = "Title";
    private const int MaxFrames = 30_000;
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(40);

    private protected readonly LogCapture Log;
    private protected readonly FaultRig Rig;
    private readonly string _previousRoot = Resources.Root;
    private readonly bool _previousAccept = AssetMgr.AcceptUpdatesAutomatically;

    protected LaunchFaultTest()
    {
        NewProcess();
        Log = new LogCapture();
        // the player says yes to every download: the faults come after the question
        AssetMgr.AcceptUpdatesAutomatically = true;
        Rig = new FaultRig();
    }

    /// <summary>The client as it starts anew: no scripts, no dialogs, a fresh engine; the cache on disk stays.</summary>
    private protected void NewProcess()
    {
        InitOrvane.TearDown();
        MessageBox.Dispose();
        Engine.Reset();
        Engine.InstallMainThread();
        Resources.Root = LaunchTest.ShellData;
        UpdateScreen.LaunchScenePath = null;
        GameMgr.ConfigData = null;
    }

    /// <summary>Starts the client on its launch scene file, as the executable does.</summary>
    private protected static void Launch() => Scenes.Load(Path.Combine(LaunchTest.ShellData, "Scenes", "Init.scene.json"));

    /// <summary>
    /// Runs frames until the player sees the game or a way forward, and gives what they see; fails, with the view and
    /// the log, when the screen stays dead past the bounds.
    /// </summary>
    private protected PlayerView WaitForEnding(string why, string gameScene = TitleScene)
    {
        var until = DateTime.UtcNow + MaxWait;
        PlayerView view;
        for (var frame = 0; !(view = PlayerView.Read(gameScene)).IsAlive; frame++)
        {
            if (frame >= MaxFrames || DateTime.UtcNow > until)
                Assert.Fail($"{why}: dead screen after {frame} frames: {view}. The log:\n{string.Join("\n", Log.Entries.Select(e => $"{e.Level}: {e.Text}"))}");
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // Ways forward may still come (the enter button waits for a look at this machine's cache): the view counts
        // once it held for a while.
        for (int frame = 0, still = 0; still < 40 && frame < 2000; frame++)
        {
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
            var now = PlayerView.Read(gameScene);
            still = now.IsAlive && now.Message == view.Message && now.Ways.SequenceEqual(view.Ways) ? still + 1 : 0;
            if (now.IsAlive) view = now;
        }
        return view;
    }

    /// <summary>Presses the button with <paramref name="caption"/> among the ways forward of the top-most dialog (a popup is closed first).</summary>
    private protected void Press(string caption)
    {
        if (EngineObject.FindAll<PopUI>().FirstOrDefault(p => p.sceneObject.activeInHierarchy) is { } popup)
        {
            popup.CloseBtn!.Click();
            Engine.Step(1f / 60f);
        }
        var roots = MessageBox.Showed.LastOrDefault(b => b.SceneObject!.activeInHierarchy)?.SceneObject!.GetComponentsInChildren<Button>()
            ?? EngineObject.FindAll<Button>();
        var button = roots.FirstOrDefault(b => b.sceneObject.activeInHierarchy && b.sceneObject.GetComponentsInChildren<Text>().Any(t => t.text == caption));
        Assert.True(button is not null, $"no button \"{caption}\" on {PlayerView.Read(TitleScene)}");
        button!.Click();
        Engine.Step(1f / 60f);
    }

    /// <summary>Goes the ways forward the player has until the game runs: the retry of a dialog, else the screen's retry.</summary>
    private protected PlayerView RetryUntilTheGameRuns(string why, params string[] captions)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var view = WaitForEnding(why);
            if (view.GameRuns) return view;
            var caption = captions.FirstOrDefault(view.Ways.Contains);
            Assert.True(caption is not null, $"{why}: none of [{string.Join(", ", captions)}] is offered on {view}");
            Press(caption!);
        }
        Assert.Fail($"{why}: the game did not start after 4 tries; {PlayerView.Read(TitleScene)}");
        return null!;
    }

    /// <summary>An earlier run of the client went through: the published version is on this machine, the scripts ran once.</summary>
    private protected void EarlierRunPlayed()
    {
        Launch();
        Assert.True(WaitForEnding("the earlier run").GameRuns, "the earlier run did not reach the game");
        NewProcess();
        Rig.UseNewManager();
    }

    public virtual void Dispose()
    {
        InitOrvane.TearDown();
        MessageBox.Dispose();
        Engine.Reset();
        Rig.Dispose();
        Log.Dispose();
        Resources.Root = _previousRoot;
        AssetMgr.AcceptUpdatesAutomatically = _previousAccept;
        UpdateScreen.LaunchScenePath = null;
    }
}
