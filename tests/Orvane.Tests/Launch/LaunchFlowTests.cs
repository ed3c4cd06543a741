using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Packages;
using Orvane.Server;
using Orvane.Tests.Assets;
using Orvane.Tests.Support;

namespace Orvane.Tests.Launch;

public class LaunchFlowTests : LaunchTest
{
    /// <summary>
    /// Goes both into the client's environment and into the service's settings file, so the two
    /// agree. Tests also search the log for this text to show that the token is not written there.
    /// </summary>
    private const string Token = "0123456789";
    private static readonly string UrlVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting);
    private static readonly string TokenVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigTokenSetting);
    private static readonly string InitScene = File.ReadAllText(Path.Combine(ShellData, "Scenes", "Init.scene.json"));

    private readonly PackageRig _rig = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so this reads the opener before the
    /// engine is reset.
    /// </summary>
    private readonly Action<Uri> _previousOpener = App.UrlOpener;
    private readonly List<Uri> _opened = [];
    private RunningServer? _config;

    public LaunchFlowTests()
    {
        _rig.UseNewManager();
        App.UrlOpener = _opened.Add;
        GameMgr.ConfigData = null;
        UseConfigService("http://127.0.0.1:1/", Token);
        UpdateScreen.LaunchScenePath = null;
        UpdateScreen.BootBroken = false;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_config is { } config) PackageRig.OffMainThread(async () => { await config.DisposeAsync(); return 0; });
        _scripted?.Close();
        _rig.Dispose();
        App.UrlOpener = _previousOpener;
        Environment.SetEnvironmentVariable(UrlVariable, null);
        Environment.SetEnvironmentVariable(TokenVariable, null);
    }

    private static void UseConfigService(string? url, string? token)
    {
        Environment.SetEnvironmentVariable(UrlVariable, url);
        Environment.SetEnvironmentVariable(TokenVariable, token);
    }

    /// <summary>Starts the real configuration service answering <paramref name="config"/> for <see cref="Token"/>.</summary>
    private void StartConfigService(object config)
    {
        var file = Path.Combine(_rig.Root, "config.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { token = Token, config }));
        // Port 0 lets the system choose a free port, so the address is known only once the service
        // runs and has to be read from it before the variables are set.
        _config = PackageRig.OffMainThread(() => ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = file, Port = 0 }));
        UseConfigService(_config.BaseUrl, Token);
    }

    /// <summary>A loopback configuration service that gives the queued bodies in turn, whatever the token.</summary>
    private void StartScriptedConfigService(Queue<string> answers)
    {
        var listener = new System.Net.HttpListener();
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _scripted = listener;
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                System.Net.HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                string body;
                lock (answers) body = answers.Count > 0 ? answers.Dequeue() : "{}";
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
        UseConfigService($"http://127.0.0.1:{port}/", Token);
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private System.Net.HttpListener? _scripted;

    /// <summary>
    /// Loads the launch scene's contents under another name by swapping the name entry in its text.
    /// The match includes the spacing of the file: if that changed, Replace would do nothing and
    /// the scene would keep the name Init inside its data.
    /// </summary>
    private static void LoadInit(string sceneName = "Init") =>
        Scenes.Load(Encoding.UTF8.GetBytes(InitScene.Replace("\"name\": \"Init\"", $"\"name\": \"{sceneName}\"")), sceneName);

    private static UpdateScreen Screen => EngineObject.FindFirst<UpdateScreen>()!;

    /// <summary>
    /// Null when no popup exists, which lets the tests use it both as a wait condition and as a
    /// check that nothing was shown.
    /// </summary>
    private static string? PopupText() => EngineObject.FindFirst<PopUI>()?.Content?.text;

    private static void Press(Button? button) => button!.Click();

    /// <summary>
    /// Builds an answer that is accepted by default: code 0, status 1 and the client's own version.
    /// The host text gets 1 and 2 appended, so ".../res" becomes ".../res1" and ".../res2", and
    /// extra_key checks that an unknown field does no harm.
    /// </summary>
    private static string Config(int code = 0, string? version = null, int status = 1, string hosts = "http://127.0.0.1:1/res") =>
        JsonSerializer.Serialize(new
        {
            code,
            msg = "ok",
            data = new { id = 7, status, version = version ?? App.version, adv = 1, vip = 3, socket_host = "s", package_host_1 = hosts + "1", package_host_2 = hosts + "2", link_1 = "https://example.invalid/download", extra_key = "skipped" },
        });

    [Fact]
    public void The_start_callback_shows_the_version_and_a_closed_service_ends_in_the_connection_popup()
    {
        LoadInit();
        Frame();
        Assert.Equal("版本号: v" + App.version, EngineObject.FindFirst<UpdateScreen>()!.version!.text);
        Assert.Contains("游戏管理器初始化", Log.Lines(LogLevel.Info));

        // The failed connection comes back from other threads, so the test waits on the condition
        // instead of a fixed number of frames.
        FramesUntil(() => PopupText() is not null, "the connection popup");

        Assert.Equal("服务器链接失败!", PopupText());
        Assert.NotEmpty(Log.Errors);
        Assert.All(Log.Entries, e => Assert.DoesNotContain(Token, e.Text));
        Assert.Null(GameMgr.ConfigData);
        Assert.Empty(MessageBox.Showed);
    }

    /// <summary>
    /// Two rows spoil the address, by form and by scheme, and two the token, by length and by a
    /// letter among the digits. Two frames are enough because the settings are refused before any
    /// connection is tried, and exactly one error may be logged.
    /// </summary>
    [Theory]
    [InlineData("not an address", "0123456789", "ConfigServiceUrl")]
    [InlineData("ftp://127.0.0.1/", "0123456789", "ConfigServiceUrl")]
    [InlineData("http://127.0.0.1:1/", "12345", "ConfigToken")]
    [InlineData("http://127.0.0.1:1/", "01234567x9", "ConfigToken")]
    public void Unusable_settings_are_named_in_the_log_without_their_token_and_end_in_the_connection_popup(string? url, string token, string setting)
    {
        UseConfigService(url, token);
        LoadInit();
        Frame(2);

        Assert.Equal("服务器链接失败!", PopupText());
        var error = Assert.Single(Log.Errors);
        Assert.Contains(setting, error);
        Assert.DoesNotContain(token, error);
    }

    /// <summary>
    /// The names differ by case, by an added character, or wholly. The configured address is
    /// closed, so a request that was sent would lead to the popup and a logged error; their absence
    /// shows that none went out.
    /// </summary>
    [Theory]
    [InlineData("init")]
    [InlineData("Init2")]
    [InlineData("Game")]
    public void Only_the_exact_launch_scene_name_sends_the_request(string name)
    {
        LoadInit(name);
        Frame(30);

        Assert.Equal(name, Screen.sceneName);
        Assert.Null(PopupText());
        Assert.Empty(Log.Errors);
        Assert.Contains("游戏管理器初始化", Log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The first row has both a wrong version and a closed status, and the version popup must win.
    /// The second shows that versions are compared as text: a trailing ".0" already counts as
    /// different, even where the numbers would mean the same.
    /// </summary>
    public static TheoryData<string, string, string?> Answers => new()
    {
        { "other version, service closed: the version is tested first", Config(version: "0.0.1-other", status: 0), "版本过低,请重新下载安装!" },
        { "the version in another written form", Config(version: App.version + ".0"), "版本过低,请重新下载安装!" },
        { "maintenance", Config(status: 2), "服务器维护,请稍后再试!" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_refusal_shows_its_popup_starts_no_update_and_keeps_the_record(string why, string answer, string? popup)
    {
        LoadInit("Refusals");
        Frame();
        var urlBefore = Updater.ResourceUrl;

        Screen.MirtHttpParse(answer);

        Assert.Equal(popup, PopupText());
        Assert.Equal(popup, Screen.progressText!.text);
        Assert.True(Screen.retryButton!.sceneObject.activeSelf);
        Assert.Single(EngineObject.FindAll<PopUI>());
        Assert.Equal(urlBefore, Updater.ResourceUrl);
        Assert.False(Screen.progressBar!.sceneObject.activeSelf, why);
        Assert.Equal(7, GameMgr.ConfigData!.id);
        Assert.Equal(3, GameMgr.ConfigData.vip);
        Assert.Equal("s", GameMgr.ConfigData.socket_host);
    }

    private static string Nested(int depth) => """{ "code": 0, "data": """ + new string('[', depth) + new string(']', depth) + " }";

    public static TheoryData<string, string, string> BadAnswers => new()
    {
        { "wrong token", """{ "code": 1, "msg": "invalid token", "data": null }""", "invalid token" },
        { "another code, no message", """{ "code": 3 }""", UpdateScreen.RefusedText },
        { "another code, blank message", """{ "code": -1, "msg": "  " }""", UpdateScreen.RefusedText },
        { "not JSON", "{ not json", UpdateScreen.UnreadableAnswerText },
        { "code 0 without data", """{ "code": 0, "msg": "ok" }""", UpdateScreen.UnreadableAnswerText },
        { "code 0, data null", """{ "code": 0, "msg": "ok", "data": null }""", UpdateScreen.UnreadableAnswerText },
        { "a value of the wrong type", """{ "code": 0, "data": { "status": "open" } }""", UpdateScreen.UnreadableAnswerText },
        { "code as text", """{ "code": "0", "msg": "ok", "data": { "status": 1 } }""", UpdateScreen.UnreadableAnswerText },
        { "100000-deep nesting", Nested(100_000), UpdateScreen.UnreadableAnswerText },
        { "the JSON null", "null", UpdateScreen.UnreadableAnswerText },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_or_refused_answer_is_logged_shown_and_offers_to_ask_again(string why, string answer, string shown)
    {
        LoadInit("Answers");
        Frame();
        var previous = new ConfigDO { id = 99 };
        GameMgr.ConfigData = previous;

        Screen.MirtHttpParse(answer);

        Assert.Equal(shown, PopupText());
        Assert.Equal(shown, Screen.progressText!.text);
        Assert.Same(previous, GameMgr.ConfigData);
        Assert.False(Screen.progressBar!.sceneObject.activeSelf, why);
        Assert.False(Screen.Loading!.activeSelf); // no longer "connecting" for ever
        Assert.True(Screen.retryButton!.sceneObject.activeSelf);
        Assert.False(Screen.enterGameButton!.sceneObject.activeSelf);
        var logged = Assert.Single(Log.Errors);
        Assert.Contains(answer.Length < 200 ? answer : answer[..200], logged);
    }

    [Fact]
    public void Retrying_after_a_refusal_asks_the_service_again_and_goes_on_when_it_lets_the_client_in()
    {
        var answers = new Queue<string>([
            """{ "code": 1, "msg": "invalid token", "data": null }""",
            Config(hosts: "http://127.0.0.1:1/res"),
        ]);
        StartScriptedConfigService(answers);
        LoadInit();
        FramesUntil(() => PopupText() is not null, "the refusal popup");
        Assert.Equal("invalid token", PopupText());
        Press(EngineObject.FindFirst<PopUI>()!.CloseBtn);
        Frame();

        Press(Screen.retryButton);
        Assert.True(Screen.Loading!.activeSelf);
        Assert.False(Screen.retryButton!.sceneObject.activeSelf);
        FramesUntil(() => Screen.progressBar!.sceneObject.activeSelf, "the update to start");

        Assert.Equal("http://127.0.0.1:1/res1", Updater.ResourceUrl);
        Assert.Empty(answers);
    }

    [Fact]
    public void After_the_connection_popup_the_screen_offers_to_try_again_and_the_retry_sends_the_request_again()
    {
        LoadInit();
        FramesUntil(() => PopupText() is not null, "the connection popup");
        Assert.Equal("服务器链接失败!", PopupText());
        Press(EngineObject.FindFirst<PopUI>()!.ConfirmBtn);
        Frame();
        Assert.Null(PopupText());
        Assert.Equal("服务器链接失败!", Screen.progressText!.text);
        var errorsBefore = Log.Errors.Count();

        Press(Screen.retryButton);
        FramesUntil(() => PopupText() is not null, "the second connection popup");

        Assert.Equal("服务器链接失败!", PopupText());
        Assert.True(Log.Errors.Count() > errorsBefore);
        Assert.True(Screen.retryButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_version_popup_opens_the_download_link_only_from_its_confirm_button()
    {
        LoadInit("Popups");
        Frame();
        Screen.MirtHttpParse(Config(version: "0.0.1-other"));
        var first = EngineObject.FindFirst<PopUI>()!;
        Press(first.BgBtn);
        Frame();
        // The variable still holds a reference; the engine's equality reports a destroyed object
        // as equal to null, which Assert.Null would not see.
        Assert.True(first == null);
        Assert.Empty(_opened);

        Screen.MirtHttpParse(Config(version: "0.0.1-other"));
        var second = EngineObject.FindFirst<PopUI>()!;
        Press(second.CloseBtn);
        Frame();
        Assert.Empty(_opened);

        // Every button closes its popup, so each of the three presses needs a newly parsed answer.
        Screen.MirtHttpParse(Config(version: "0.0.1-other"));
        Press(EngineObject.FindFirst<PopUI>()!.ConfirmBtn);
        Frame();
        Assert.Equal([new Uri("https://example.invalid/download")], _opened);
        Assert.Null(EngineObject.FindFirst<PopUI>());
    }

    /// <summary>
    /// Status 0 would normally open a popup. Here the screen stands alone in the scene, so the
    /// missing canvas must be logged and no half-made popup may remain, not even an inactive one.
    /// </summary>
    [Fact]
    public void Without_a_canvas_a_popup_is_reported_and_not_shown()
    {
        var screen = new SceneObject("screen").AddComponent<UpdateScreen>();

        screen.MirtHttpParse(Config(status: 0));

        Assert.Contains("No Canvas found in the scene.", Log.Errors);
        Assert.Empty(EngineObject.FindAll<PopUI>(includeInactive: true));
    }

    [Fact]
    public void An_accepted_client_sets_the_servers_and_starts_the_main_package_update()
    {
        LoadInit("Accepted");
        Frame();
        var loading = Screen.Loading!;

        Screen.MirtHttpParse(Config());

        Assert.Equal("http://127.0.0.1:1/res1", Updater.ResourceUrl);
        Assert.Equal("http://127.0.0.1:1/res2", Updater.FallbackUrl);
        Assert.False(loading.activeSelf);
        Assert.True(Screen.progressBar!.sceneObject.activeSelf);
        // The accepted answer also changes the target from the launch scene's name to the game
        // scene that is opened after the update.
        Assert.Equal("Assets/HotUpdateResources/Main/Scene/Main.scene", Screen.sceneName);
        // Nothing listens on the servers: the update ends in its failure dialog.
        FramesUntil(() => MessageBox.Showed.Count == 1, "the server failure dialog");
        Assert.Null(PopupText());
    }

    [Fact]
    public void A_failed_update_hides_the_progress_bar_each_time_and_says_in_one_line_what_is_left()
    {
        LoadInit("Failed");
        Frame();
        Screen.progressBar!.sceneObject.SetActive(true);
        Screen.OnMessage("下载失败");

        Screen.OnUpdateFinish(false);
        Screen.progressBar.sceneObject.SetActive(true);
        Screen.OnUpdateFinish(false);
        Frame(2);

        Assert.False(Screen.progressBar.sceneObject.activeSelf);
        Assert.Equal(UpdateScreen.UpdateFailedText, Screen.progressText!.text);
        Assert.True(Screen.retryButton!.sceneObject.activeSelf);
        Assert.Equal("Failed", Scenes.Active.name);
    }

    private static byte[] PackagedScripts => File.ReadAllBytes(Path.Combine(RepoPaths.Game, DllMgr.GetDllInRuntimePath(InitOrvane.DllName)));

    private PackageBuildResult PackGame(byte[]? encrypted = null, string? key = null)
    {
        // the script assembly and the script libraries it references, as the build wrote them
        foreach (var (path, bytes) in TempProject.PackagedScriptFiles())
            _rig.Write("Dll/" + Path.GetFileName(path), bytes);
        if (encrypted is not null) _rig.Write("Dll/HotUpdateScripts.bytes", encrypted);
        _rig.Write("Scene/Main.scene", $$"""
                { "name": "Main", "objects": [ { "name": "Boot", "components": [ { "type": "InitOrvane", "fields": { "key": "{{key ?? OrvaneSettings.DefaultStreamKey}}" } } ] } ] }
                """);
        return _rig.Pack();
    }

    private static string TextAt(MessageBox box, string path) => box.SceneObject!.placement.Find(path)!.sceneObject.GetComponent<Text>()!.text;

    private static MessageBox WaitForBox(string content)
    {
        FramesUntil(() => MessageBox.Showed.Any(b => TextAt(b, "Content/Text").StartsWith(content, StringComparison.Ordinal)), $"a message box \"{content}\"");
        return MessageBox.Showed.Single(b => TextAt(b, "Content/Text").StartsWith(content, StringComparison.Ordinal));
    }

    private static void Answer(MessageBox box, MessageBox.EventId id) =>
        box.SceneObject!.placement.Find(id == MessageBox.EventId.Ok ? "Buttons/Ok" : "Buttons/No")!.sceneObject.GetComponent<Button>()!.Click();

    private bool ScriptsRan => InitOrvane.Success && Log.Entries.Any(e => e.Text.Contains("HotUpdateScripts.Program.RunGame"));

    /// <summary>An earlier run of the client: the served version is downloaded into the cache; then a new process starts on that cache.</summary>
    private void DownloadIntoTheCache()
    {
        var update = AssetMgr.UpdatePackage("Main");
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        FramesUntil(() => update.IsCompleted, "the earlier run's download");
        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        _rig.UseNewManager();
    }

    /// <summary>The launch screen, already past the configuration gate, starts the main package update.</summary>
    private UpdateScreen StartMainUpdate(string resources)
    {
        Updater.SetResourceUrl(resources);
        Updater.SetFallbackUrl(resources);
        Screen.DownloadMain();
        return Screen;
    }

    public static TheoryData<string, string, bool> UpdateFaults => new()
    {
        { "version file answers 500", "无法获取服务器资源信息：", false },
        { "server down", "无法获取服务器资源信息：", false },
        { "every file answers 500", "下载失败：", true },
        { "older signed manifest replayed", "无法获取服务器资源信息：", false },
        { "disk too small", "下载失败：", true },
    };

    [Theory]
    [MemberData(nameof(UpdateFaults))]
    public void A_failed_update_offers_to_try_again_and_to_start_the_version_already_on_this_machine(string why, string dialog, bool asksFirst)
    {
        LoadInit("Faults");
        Frame();
        var first = PackGame();
        var resources = _rig.StartServer();
        Updater.SetResourceUrl(resources);
        Updater.SetFallbackUrl(resources);
        DownloadIntoTheCache();
        _rig.Write("Data/new.txt", "a new file").Pack(); // the server has a newer version
        switch (why)
        {
            case "version file answers 500": _rig.FailingPaths["version.txt"] = 500; break;
            case "server down": _rig.StopServer(); break;
            case "every file answers 500": _rig.FailingPaths["/files/"] = 500; break;
            case "disk too small": _rig.UseNewManager(freeSpace: 1024); break;
            case "older signed manifest replayed":
                DownloadIntoTheCache(); // this machine has the newer version; the server goes back to the first
                File.WriteAllText(Path.Combine(_rig.ServedRoot, "Android", "Main", "version.txt"), first.Manifest.Version);
                break;
        }
        InitOrvane.Success = false;

        var screen = StartMainUpdate(resources);
        if (asksFirst) Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        Answer(WaitForBox(dialog), MessageBox.EventId.Ok);
        Frame();

        Assert.False(screen.progressBar!.sceneObject.activeSelf);
        Assert.True(screen.retryButton!.sceneObject.activeSelf, why);
        Assert.True(screen.enterGameButton!.sceneObject.activeSelf, why);
        Assert.Equal(UpdateScreen.UpdateFailedCanEnterText, screen.progressText!.text);

        Press(screen.enterGameButton);
        FramesUntil(() => ScriptsRan, "the scripts of the version on this machine");
        Assert.Equal("Main", Scenes.Active.name);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void An_update_that_ends_in_an_error_instead_of_a_dialog_still_leaves_the_retry()
    {
        LoadInit("Broken");
        Frame();
        Updater.Instance.mode = (Updater.UpdateMode)99;

        Screen.DownloadMain();
        FramesUntil(() => Screen.retryButton!.sceneObject.activeSelf, "the retry button");

        Assert.False(Screen.progressBar!.sceneObject.activeSelf);
        Assert.Contains(Log.Errors, e => e.Contains("Update mode 99 is unknown", StringComparison.Ordinal));
        Assert.Equal(UpdateScreen.UpdateFailedText, Screen.progressText!.text);
    }

    [Fact]
    public void Declining_the_download_without_a_version_on_this_machine_offers_only_to_try_again()
    {
        LoadInit("Declined");
        Frame();
        PackGame();
        var screen = StartMainUpdate(_rig.StartServer());
        Answer(WaitForBox("发现"), MessageBox.EventId.No);
        Frame();

        Assert.True(screen.retryButton!.sceneObject.activeSelf);
        Assert.False(screen.enterGameButton!.sceneObject.activeSelf);

        Press(screen.retryButton);
        Assert.True(screen.progressBar!.sceneObject.activeSelf);
        Assert.False(screen.retryButton.sceneObject.activeSelf);
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        InitOrvane.Success = false;
        FramesUntil(() => ScriptsRan, "the scripts after the retried download");
    }

    [Fact]
    public void A_failed_download_without_a_version_on_this_machine_is_retried_from_the_screen()
    {
        LoadInit("Retried");
        Frame();
        PackGame();
        var resources = _rig.StartServer();
        _rig.FailingPaths["/files/"] = 500;
        var screen = StartMainUpdate(resources);
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        Answer(WaitForBox("下载失败："), MessageBox.EventId.Ok);
        Frame();
        Assert.True(screen.retryButton!.sceneObject.activeSelf);
        Assert.False(screen.enterGameButton!.sceneObject.activeSelf);

        _rig.FailingPaths.Clear();
        InitOrvane.Success = false;
        Press(screen.retryButton);
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        FramesUntil(() => ScriptsRan, "the scripts after the retried download");
    }

    [Fact]
    public void The_whole_road_from_the_launch_scene_to_running_scripts()
    {
        PackGame();
        var resources = _rig.StartServer();
        StartConfigService(new { id = 1, status = 1, version = App.version, package_host_1 = resources, package_host_2 = resources, link_1 = "https://example.invalid/" });
        AssetMgr.InstallPackagedFileLoader();
        InitOrvane.Success = false;

        LoadInit();
        FramesUntil(() => MessageBox.Showed.Count == 1, "the download question");
        Assert.StartsWith("需要更新, 大小: ", Screen.progressText!.text);
        MessageBox.Showed[0].SceneObject!.placement.Find("Buttons/Ok")!.sceneObject.GetComponent<Button>()!.Click();
        FramesUntil(() => InitOrvane.Success && Log.Entries.Any(e => e.Text.Contains("HotUpdateScripts.Program.RunGame")), "the scripts to run");

        Assert.Equal("Main", Scenes.Active.name);
        Assert.Contains("成功进入热更场景", Log.Lines(LogLevel.Info));
        Assert.Contains(Log.Entries, e => e.Text.Contains("GameKit tally 5 over 2")); // the script library came in the package
        Assert.Equal(App.version, GameMgr.ConfigData!.version);
        Assert.All(Log.Entries, e => Assert.DoesNotContain(Token, e.Text));
    }

    private static byte[] Encrypted(byte[] plain)
    {
        DllMgr.SimulateEncryption(ref plain, OrvaneSettings.DefaultStreamKey!);
        return plain;
    }

    private const string ThrowingSetup = """
        namespace HotUpdateScripts
        {
            public class Program
            {
                public static void SetupGame() => throw new System.InvalidOperationException("setup broken on purpose");
                public static void RunGame() { }
            }
        }
        """;

    public static TheoryData<string, string> BootFaults => new()
    {
        { "wrong key", "加载热更DLL错误" },
        { "last byte flipped", "加载热更DLL错误" },
        { "not an assembly", "加载热更DLL错误" },
        { "SetupGame throws", "setup broken on purpose" },
    };

    [Theory]
    [MemberData(nameof(BootFaults))]
    public void A_failed_boot_shows_a_dialog_in_player_words_with_the_details_in_the_log(string why, string logged)
    {
        LoadInit("Boot");
        Frame();
        switch (why)
        {
            case "wrong key": PackGame(key: "wrong-key-16-chr"); break;
            case "last byte flipped": { var bytes = PackagedScripts; bytes[^1] ^= 0x5A; PackGame(bytes); break; }
            case "not an assembly": PackGame(Encrypted(Encoding.UTF8.GetBytes("an image the interpreter cannot read"))); break;
            case "SetupGame throws": PackGame(Encrypted(ScriptCompiler.Compile(ThrowingSetup))); break;
        }
        InitOrvane.Success = false;
        StartMainUpdate(_rig.StartServer());
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);

        var box = WaitForBox(UpdateScreen.BootFailedText);

        Assert.Equal("Main", Scenes.Active.name);
        Assert.Equal("错误", TextAt(box, "Title"));
        Assert.Equal("重试", TextAt(box, "Buttons/Ok/Text"));
        Assert.Equal("退出", TextAt(box, "Buttons/No/Text"));
        Assert.True(box.SceneObject!.activeInHierarchy);
        Assert.Contains(Log.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("HotUpdateScripts.Program.RunGame"));
    }

    [Fact]
    public void Without_a_launch_scene_file_retrying_a_failed_boot_opens_and_boots_the_game_scene_again()
    {
        LoadInit("Transient");
        Frame();
        PackGame();
        InitOrvane.Success = false;
        AssetMgr.InstallPackagedFileLoader();
        var loader = DllMgr.PackagedFileLoader!;
        var calls = 0;
        DllMgr.PackagedFileLoader = path => ++calls == 1 ? throw new IOException("the disk hiccuped on purpose") : loader(path);
        try
        {
            StartMainUpdate(_rig.StartServer());
            Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
            var box = WaitForBox(UpdateScreen.BootFailedText);
            Assert.Contains(Log.Errors, e => e.Contains("the disk hiccuped on purpose", StringComparison.Ordinal));

            Answer(box, MessageBox.EventId.Ok);
            FramesUntil(() => ScriptsRan, "the scripts after the retried boot");
            Assert.Equal("Main", Scenes.Active.name);
            Assert.Empty(MessageBox.Showed);
        }
        finally
        {
            AssetMgr.InstallPackagedFileLoader();
        }
    }

    [Fact]
    public void A_retry_whose_load_fails_after_a_boot_that_broke_past_its_load_is_still_a_failed_boot()
    {
        LoadInit("Transient");
        Frame();
        // the first boot loads the assembly and then fails in SetupGame; the retry's assembly cannot be read
        PackGame(Encrypted(ScriptCompiler.Compile(ThrowingSetup)));
        InitOrvane.Success = false;
        AssetMgr.InstallPackagedFileLoader();
        var loader = DllMgr.PackagedFileLoader!;
        var dll = DllMgr.GetDllInRuntimePath(InitOrvane.DllName);
        var loads = 0;
        DllMgr.PackagedFileLoader = path =>
            path == dll && ++loads > 1 ? Task.FromResult<byte[]?>(Encrypted(Encoding.UTF8.GetBytes("an image the interpreter cannot read"))) : loader(path);
        try
        {
            StartMainUpdate(_rig.StartServer());
            Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
            Answer(WaitForBox(UpdateScreen.BootFailedText), MessageBox.EventId.Ok);
            Assert.True(InitOrvane.Success);   // set by the first load, and never cleared

            var again = WaitForBox(UpdateScreen.BootFailedText);
            Assert.Equal(2, loads);
            Assert.True(again.SceneObject!.activeInHierarchy);
            Assert.Contains(Log.Errors, e => e.Contains("did not start: the assembly could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            AssetMgr.InstallPackagedFileLoader();
        }
    }

    [Fact]
    public void Retrying_a_failed_boot_goes_the_whole_road_again_from_the_launch_scene_and_quit_ends_the_client()
    {
        var bytes = PackagedScripts;
        bytes[^1] ^= 0x5A;
        PackGame(bytes);
        var resources = _rig.StartServer();
        StartConfigService(new { id = 1, status = 1, version = App.version, package_host_1 = resources, package_host_2 = resources, link_1 = "https://example.invalid/" });
        InitOrvane.Success = false;
        Scenes.Load(Path.Combine(ShellData, "Scenes", "Init.scene.json"));
        Answer(WaitForBox("发现"), MessageBox.EventId.Ok);
        Answer(WaitForBox(UpdateScreen.BootFailedText), MessageBox.EventId.Ok);
        var versionRequests = _rig.Requests.Count(p => p.EndsWith("version.txt", StringComparison.Ordinal));

        FramesUntil(() => Scenes.Active.name == "Init", "the launch scene");
        // Everything is current now, so the road leads straight back to the boot, which fails again.
        var again = WaitForBox(UpdateScreen.BootFailedText);
        Assert.True(_rig.Requests.Count(p => p.EndsWith("version.txt", StringComparison.Ordinal)) > versionRequests);

        Answer(again, MessageBox.EventId.No);
        Assert.True(Orvane.Engine.Engine.QuitRequested);
    }

    [Fact]
    public void Entering_the_game_from_the_download_scene_opens_the_game_scene_of_the_main_package()
    {
        PackGame();
        var resources = _rig.StartServer();
        InitOrvane.Success = true;
        try
        {
            Scenes.Load(Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(ShellData, "Scenes", "Download.scene.json"))), "Download");
            Updater.SetResourceUrl(resources);
            Updater.SetFallbackUrl(resources);
            Frame();
            var main = AssetMgr.UpdatePackage("Main");
            FramesUntil(() => MessageBox.Showed.Count == 1, "the main package question");
            MessageBox.Showed[0].SceneObject!.placement.Find("Buttons/Ok")!.sceneObject.GetComponent<Button>()!.Click();
            FramesUntil(() => main.IsCompleted, "the main package");

            DownloadUI.Instance!.EnterGame();
            FramesUntil(() => Scenes.Active.name == "Main", "the game scene");

            // a single-mode load from the main package: the download scene is gone, and the scripts are not booted again
            Assert.Equal(["Main"], Scenes.LoadedScenes.Select(scene => scene.name));
            Assert.Contains(Log.Lines(LogLevel.Warning), line => line.Contains("LoadScene will not wait for scene loading complete"));
            Assert.DoesNotContain("成功进入热更场景", Log.Lines(LogLevel.Info));
        }
        finally
        {
            InitOrvane.Success = false;
        }
    }

    [Fact]
    public void A_download_scene_update_opens_the_game_scene_without_booting_the_scripts_again()
    {
        PackGame();
        _rig.Write("Data/b.txt", "beta", package: "AddOn1");
        _rig.Pack("AddOn1");
        var resources = _rig.StartServer();
        // Stands for scripts that are already running, so the boot object in the game scene must
        // not start them again. It is set back to false at the end for later tests.
        InitOrvane.Success = true;
        Scenes.Load(Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(ShellData, "Scenes", "Download.scene.json"))), "Download");
        // No configuration answer is parsed in this test, so the server addresses it would have
        // supplied are set directly.
        Updater.SetResourceUrl(resources);
        Updater.SetFallbackUrl(resources);
        Frame();
        Assert.Contains("开始下载分包资源", Log.Lines(LogLevel.Info));
        Assert.True(Screen.progressBar!.sceneObject.activeSelf);

        // The game scene comes from the main package, which the launch flow brought up to date before.
        var main = AssetMgr.UpdatePackage("Main");
        FramesUntil(() => MessageBox.Showed.Count == 1, "the main package question");
        MessageBox.Showed[0].SceneObject!.placement.Find("Buttons/Ok")!.sceneObject.GetComponent<Button>()!.Click();
        FramesUntil(() => main.IsCompleted, "the main package");

        DownloadUI.Instance!.DownloadPackage();
        // Answering a box takes it out of Showed, so a count of one here means the new question
        // and not the previous one.
        FramesUntil(() => MessageBox.Showed.Count == 1, "the add-on question");
        MessageBox.Showed[0].SceneObject!.placement.Find("Buttons/Ok")!.sceneObject.GetComponent<Button>()!.Click();
        FramesUntil(() => Scenes.Active.name == "Main", "the game scene");

        Assert.DoesNotContain("成功进入热更场景", Log.Lines(LogLevel.Info));
        Assert.Equal("beta", AssetMgr.Load<string>(PackageRig.Location("Data/b.txt", "AddOn1"), "AddOn1"));
        InitOrvane.Success = false;
    }
}
