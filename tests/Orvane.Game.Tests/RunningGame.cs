using Orvane.AdNet;
using Orvane.AdNet.Sources;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Shell;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Game.Tests;

/// <summary>
/// Runs the shipped client in the test process, headless, on the shipped settings with free loopback ports:
/// the launch scene, the player's yes to the download, the boot of the scripts and the game's scenes from the
/// package. The user's data folder is the given folder. Input is fed frame by frame as the window would.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    public const float Frame = 1f / 60f;
    private const string DataHomeVariable = "XDG_DATA_HOME";
    private static readonly string[] FreePortSettings = [UpdateScreen.ConfigServiceUrlSetting, Updater.DefaultResourceUrlSetting];

    private readonly string? _previousDataHome = Environment.GetEnvironmentVariable(DataHomeVariable);
    private readonly ShellStartup _startup;

    public LogRecorder Log { get; } = new();

    public RunningGame(string dataHome)
    {
        Environment.SetEnvironmentVariable(DataHomeVariable, dataHome);
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), "http://127.0.0.1:0/");
        EngineLoop.Reset();
        AdNetSdk.Reset();
        // A short placeholder video, so that watching it takes a second of the test rather than fifteen.
        AdNetSdk.Source = new LocalAdSource { LoadTime = TimeSpan.FromMilliseconds(50), VideoLength = TimeSpan.FromMilliseconds(400), SkippableAfter = TimeSpan.Zero };
        AdNetSdk.DebugOutput = _ => { };
        _startup = ShellStartup.Start(ShellSettings.Load(AppContext.BaseDirectory), scenePath: null, Path.Combine(dataHome, "Orvane"), _ => { });
    }

    public void Dispose()
    {
        _startup.Dispose();
        EngineLoop.Reset();
        AdNetSdk.Reset();
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), null);
        Environment.SetEnvironmentVariable(DataHomeVariable, _previousDataHome);
        Log.Dispose();
    }

    /// <summary>Answers the download question and waits for the title scene of the game.</summary>
    public void StartToTitle()
    {
        StepUntil(() => QuestionButton("Ok") is not null, "the download question");
        QuestionButton("Ok")!.Click();
        StepUntil(() => Scenes.Active.name == "Title" && Script("HotUpdateScripts.Starfall.GameFlow", "get_Loading") is false, "the title scene");
        Steps(5);
    }

    private static Button? QuestionButton(string name) =>
        EngineObject.FindAll<Button>().FirstOrDefault(b => b.sceneObject.name == name && b.sceneObject.placement.parent?.sceneObject.name == "Buttons");

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/>, at most <paramref name="frames"/>; sleeps a little each frame for the servers, the loads and the ad clock.</summary>
    public void StepUntil(Func<bool> done, string what, int frames = 20_000)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame == frames) Assert.Fail($"{what} did not happen within {frames} frames; the log:\n" + string.Join("\n", Log.Texts));
            EngineLoop.Step(Frame);
            Thread.Sleep(1);
        }
    }

    public void Hold(Key key, int frames)
    {
        Input.FeedKey(key, true);
        Steps(frames);
        Input.FeedKey(key, false);
        EngineLoop.Step(Frame);
    }

    public void Tap(Key key)
    {
        Input.FeedKey(key, true);
        EngineLoop.Step(Frame);
        Input.FeedKey(key, false);
        EngineLoop.Step(Frame);
    }

    /// <summary>Clicks the UI element at <paramref name="path"/> with the mouse, at the centre of its rectangle on screen.</summary>
    public void ClickAt(string path)
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("No scene object " + path);
        var rect = target.GetComponent<UiComponent>()!.screenRect;
        Input.FeedMousePosition(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        EngineLoop.Step(Frame);
        Input.FeedMouseButton(MouseButton.Left, true);
        EngineLoop.Step(Frame);
        Input.FeedMouseButton(MouseButton.Left, false);
        EngineLoop.Step(Frame);
    }

    /// <summary>Calls a static method of a script type (a property getter as "get_Name").</summary>
    public static object? Script(string type, string method, params object?[] args) => InitOrvane.Appdomain!.Invoke(type, method, null, args);

    /// <summary>Reads a property of a script instance.</summary>
    public static object? Get(object instance, string type, string property) => InitOrvane.Appdomain!.Invoke(type, "get_" + property, instance);

    public const string SessionType = "HotUpdateScripts.Starfall.GameSession";
    public const string SpawnerType = "HotUpdateScripts.Starfall.Spawner";

    public static object? Session => Script(SessionType, "get_Current");

    public static T SessionValue<T>(string property) => (T)Get(Session ?? throw new InvalidOperationException("No game session is running."), SessionType, property)!;
}

/// <summary>Records the engine log while alive.</summary>
internal sealed class LogRecorder : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous = EngineLog.Handler;

    public LogRecorder() => EngineLog.Handler = this;

    public List<(LogLevel Level, string Text)> Entries { get; } = [];
    public IEnumerable<string> Texts => Entries.Select(e => e.Text);
    public IEnumerable<string> Problems => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Text);

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((level, args.Length == 0 ? format : string.Format(format, args)));

    public void LogException(Exception exception, EngineObject? context) => Entries.Add((LogLevel.Exception, exception.ToString()));

    public void Dispose() => EngineLog.Handler = _previous;
}
