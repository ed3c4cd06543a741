using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Shell.Tests;

/// <summary>
/// The client's start-up on the shipped settings: embedded servers, the launch scene, the player's yes to the
/// download, the game scene and the scripts. The user's data folder is a scratch folder for each test.
/// </summary>
public sealed class ShellGameTests : IDisposable
{
    private const string DataHomeVariable = "XDG_DATA_HOME";
    private readonly string? _previousDataHome = Environment.GetEnvironmentVariable(DataHomeVariable);
    private readonly string _dataHome = Directory.CreateTempSubdirectory("orvane-shell-tests-").FullName;
    private readonly LogRecorder _log = new();

    // Loopback addresses with port 0: the embedded servers take free ports, as on a machine where the defaults are taken.
    private static readonly string[] FreePortSettings = [UpdateScreen.ConfigServiceUrlSetting, Updater.DefaultResourceUrlSetting];

    public ShellGameTests()
    {
        // The client's package cache lives in the user's local data folder as well: keep it in the scratch folder.
        Environment.SetEnvironmentVariable(DataHomeVariable, _dataHome);
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), "http://127.0.0.1:0/");
        EngineLoop.Reset();
        AssetMgr.Manager = null!; // made afresh with this run's settings
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        foreach (var setting in FreePortSettings) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), null);
        _log.Dispose();
        Environment.SetEnvironmentVariable(DataHomeVariable, _previousDataHome);
        try { Directory.Delete(_dataHome, recursive: true); } catch (IOException) { }
    }

    private string DataFolder => Path.Combine(_dataHome, "Orvane");

    private static ShellStartup StartGame(Action<string> log) =>
        ShellStartup.Start(ShellSettings.Load(AppContext.BaseDirectory), scenePath: null, Path.Combine(Environment.GetEnvironmentVariable(DataHomeVariable)!, "Orvane"), log);

    private void FramesUntil(Func<bool> done, string what, int frames = 20_000)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame == frames) Assert.Fail($"{what} did not happen within {frames} frames; the log:\n" + string.Join("\n", _log.Texts));
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        for (var i = 0; i < 100 && EngineLoop.MainContext.Pending > 0; i++) EngineLoop.Step(1f / 60f);
    }

    private static Button? QuestionButton(string name) =>
        EngineObject.FindAll<Button>().FirstOrDefault(b => b.sceneObject.name == name && b.sceneObject.placement.parent?.sceneObject.name == "Buttons");

    // One test for the first and a later start: the scripts boot once per process, as in the client.
    [Fact]
    public void The_shipped_settings_run_the_game_on_embedded_servers_and_a_later_start_of_the_unchanged_game_asks_nothing()
    {
        var startLog = new List<string>();
        string version, resourceUrl, configUrl;
        using (var startup = StartGame(startLog.Add))
        {
            Assert.NotNull(startup.Servers);
            Assert.StartsWith("http://127.0.0.1:", startup.Servers.ResourceUrl);
            Assert.StartsWith("http://127.0.0.1:", startup.Servers.ConfigUrl);
            Assert.DoesNotContain(":0/", startup.Servers.ResourceUrl + startup.Servers.ConfigUrl);
            // The client is pointed at the ports the servers got.
            Assert.Equal(startup.Servers.ConfigUrl, OrvaneSettings.Get(UpdateScreen.ConfigServiceUrlSetting));
            Assert.Equal(startup.Servers.ResourceUrl, OrvaneSettings.Get(Updater.DefaultResourceUrlSetting));
            Assert.Equal("Init", Scenes.Active.name);
            (version, resourceUrl, configUrl) = (startup.Servers.PackageVersion, startup.Servers.ResourceUrl, startup.Servers.ConfigUrl);

            // The scripts may open the title within the frames that finish the boot's queued work, so the order of
            // the scene loads is what shows that the game scene came first.
            var loaded = new List<string>();
            Scenes.Loaded += (scene, _) => loaded.Add(scene.name);
            FramesUntil(() => QuestionButton("Ok") is not null, "the download question");
            QuestionButton("Ok")!.Click();
            FramesUntil(() => _log.Texts.Any(t => t.Contains("HotUpdateScripts.Program.RunGame")), "the script boot's RunGame");

            Assert.Equal("Main", loaded.FirstOrDefault());
            Assert.True(InitOrvane.Success);
            // What the embedded servers offer is cached apart from the versions of real servers: their numbers
            // never make a published version look older than the one in use.
            Assert.Equal(Path.Combine(DataFolder, "dev-server", "client-cache"), OrvaneSettings.Get(AssetMgr.PackageCacheSetting));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(DataFolder, "dev-server", "client-cache", "Android", "Main", "files")));
            Assert.False(Directory.Exists(Path.Combine(DataFolder, "packages", "Android", "Main")));
            // the script library HotUpdateScripts references came with the package the shell built
            Assert.Contains(_log.Texts, t => t.Contains("GameKit tally 5 over 2"));
            // The game's scripts open its title scene from the package and fill in its menu.
            FramesUntil(() => Scenes.Active.name == "Title", "the game's title scene");
            Assert.Equal(["Main", "Title"], loaded.Where(name => name is "Main" or "Title"));
            var control = SceneObject.Find("Canvas/Control/Text")!.GetComponent<Text>()!;
            FramesUntil(() => control.text.StartsWith("操作"), "the title menu's first update");
            Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        }
        // The token is kept in the user's data folder and shows up in no log line; the run's server settings are given back.
        var token = JsonNode.Parse(File.ReadAllText(Path.Combine(DataFolder, "dev-server", "config.json")))!["token"]!.GetValue<string>();
        Assert.Matches("^[0-9]{10}$", token);
        Assert.All(_log.Texts.Concat(startLog), line => Assert.DoesNotContain(token, line));
        Assert.True(string.IsNullOrEmpty(OrvaneSettings.Get(UpdateScreen.ConfigTokenSetting)));
        Assert.Equal("http://127.0.0.1:0/", OrvaneSettings.Get(UpdateScreen.ConfigServiceUrlSetting));
        Assert.Null(OrvaneSettings.Get(AssetMgr.PackageCacheSetting));
        var key = File.ReadAllText(Path.Combine(DataFolder, "keys", "signing.key"));

        // The later start configures the ports the first one got, as the shipped settings name the same ports every time.
        EngineLoop.Reset();
        _log.Entries.Clear();
        Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(Updater.DefaultResourceUrlSetting), resourceUrl);
        Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting), configUrl);
        using (var second = StartGame(_ => { }))
        {
            Assert.Equal((version, resourceUrl, configUrl), (second.Servers!.PackageVersion, second.Servers.ResourceUrl, second.Servers.ConfigUrl));
            Assert.Equal(key, File.ReadAllText(Path.Combine(DataFolder, "keys", "signing.key")));
            Assert.Equal(token, JsonNode.Parse(File.ReadAllText(Path.Combine(DataFolder, "dev-server", "config.json")))!["token"]!.GetValue<string>());
            FramesUntil(() => Scenes.Active.name is "Main" or "Title" || QuestionButton("Ok") is not null, "the game scene");
            Assert.Null(QuestionButton("Ok"));
            Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        }
    }

    [Fact]
    public void Servers_whose_configured_ports_are_taken_take_free_ones_without_logging_the_failed_tries()
    {
        using var resourcePort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        using var configPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        resourcePort.Start();
        configPort.Start();
        int Port(System.Net.Sockets.TcpListener listener) => ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(Updater.DefaultResourceUrlSetting), $"http://127.0.0.1:{Port(resourcePort)}/");
        Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting), $"http://127.0.0.1:{Port(configPort)}/");
        var lines = new List<string>();

        using (var startup = StartGame(lines.Add))
        {
            Assert.NotEqual($"http://127.0.0.1:{Port(resourcePort)}/", startup.Servers!.ResourceUrl);
            Assert.NotEqual($"http://127.0.0.1:{Port(configPort)}/", startup.Servers.ConfigUrl);
            Assert.Equal(startup.Servers.ConfigUrl, OrvaneSettings.Get(UpdateScreen.ConfigServiceUrlSetting));
        }
        Assert.Equal(["Development servers on this machine"], lines.Select(l => l.Split(':')[0]));
    }

    [Theory]
    [InlineData("ConfigToken", "0123456789")]
    [InlineData("ConfigServiceUrl", "https://config.example.invalid/")]
    [InlineData("DefaultResourceUrl", "http://192.0.2.1:7888/")]
    public void Settings_pointing_away_from_the_loopback_defaults_start_no_servers(string setting, string value)
    {
        var variable = OrvaneSettings.EnvironmentVariableFor(setting);
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            using var startup = StartGame(_ => { });
            Assert.Null(startup.Servers);
            Assert.Equal("Init", Scenes.Active.name);
            Assert.False(Directory.Exists(Path.Combine(DataFolder, "dev-server")));
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }
}

/// <summary>Records the engine log while alive.</summary>
internal sealed class LogRecorder : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous = EngineLog.Handler;

    public LogRecorder() => EngineLog.Handler = this;

    public List<(LogLevel Level, string Text)> Entries { get; } = [];
    public IEnumerable<string> Texts => Entries.Select(e => e.Text);

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((level, args.Length == 0 ? format : string.Format(format, args)));

    public void LogException(Exception exception, EngineObject? context) => Entries.Add((LogLevel.Exception, exception.ToString()));

    public void Dispose() => EngineLog.Handler = _previous;
}
