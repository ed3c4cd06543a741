using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Server;
using Orvane.Tests.Assets;
using Orvane.Tests.Support;

namespace Orvane.Tests.Launch;

public class LaunchFlowTests : LaunchTest
{
    private const string Token = "0123456789";
    private static readonly string UrlVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting);
    private static readonly string TokenVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigTokenSetting);
    private static readonly string InitScene = File.ReadAllText(Path.Combine(ShellData, "Scenes", "Init.scene.json"));

    private readonly PackageRig _rig = new();
    private readonly Action<Uri> _previousOpener = App.UrlOpener;
    private readonly List<Uri> _opened = [];
    private RunningServer? _config;

    public LaunchFlowTests()
    {
        _rig.UseNewManager();
        App.UrlOpener = _opened.Add;
        GameMgr.ConfigData = null;
        UseConfigService("http://127.0.0.1:1/", Token);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_config is { } config) PackageRig.OffMainThread(async () => { await config.DisposeAsync(); return 0; });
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
        _config = PackageRig.OffMainThread(() => ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = file, Port = 0 }));
        UseConfigService(_config.BaseUrl, Token);
    }

    private static void LoadInit(string sceneName = "Init") =>
        Scenes.Load(Encoding.UTF8.GetBytes(InitScene.Replace("\"name\": \"Init\"", $"\"name\": \"{sceneName}\"")), sceneName);

    private static UpdateScreen Screen => EngineObject.FindFirst<UpdateScreen>()!;

    private static string? PopupText() => EngineObject.FindFirst<PopUI>()?.Content?.text;

    private static void Press(Button? button) => button!.Click();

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

        FramesUntil(() => PopupText() is not null, "the connection popup");

        Assert.Equal("服务器链接失败!", PopupText());
        Assert.NotEmpty(Log.Errors);
        Assert.All(Log.Entries, e => Assert.DoesNotContain(Token, e.Text));
        Assert.Null(GameMgr.ConfigData);
        Assert.Empty(MessageBox.Showed);
    }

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
        Assert.Single(EngineObject.FindAll<PopUI>());
        Assert.Equal(urlBefore, Updater.ResourceUrl);
        Assert.False(Screen.progressBar!.sceneObject.activeSelf, why);
        Assert.Equal(7, GameMgr.ConfigData!.id);
        Assert.Equal(3, GameMgr.ConfigData.vip);
        Assert.Equal("s", GameMgr.ConfigData.socket_host);
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("""{ "code": 0, "msg": "ok" }""", true)]
    [InlineData("""{ "code": 0, "data": { "status": "open" } }""", true)]
    [InlineData("""{ "code": 1, "msg": "invalid token", "data": null }""", false)]
    public void A_bad_or_refused_answer_shows_nothing_and_keeps_the_previous_record(string answer, bool logged)
    {
        LoadInit("Answers");
        Frame();
        var previous = new ConfigDO { id = 99 };
        GameMgr.ConfigData = previous;

        Screen.MirtHttpParse(answer);

        Assert.Null(PopupText());
        Assert.Same(previous, GameMgr.ConfigData);
        Assert.Equal(logged, Log.Errors.Any());
        Assert.False(Screen.progressBar!.sceneObject.activeSelf);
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
        Assert.True(first == null);
        Assert.Empty(_opened);

        Screen.MirtHttpParse(Config(version: "0.0.1-other"));
        var second = EngineObject.FindFirst<PopUI>()!;
        Press(second.CloseBtn);
        Frame();
        Assert.Empty(_opened);

        Screen.MirtHttpParse(Config(version: "0.0.1-other"));
        Press(EngineObject.FindFirst<PopUI>()!.ConfirmBtn);
        Frame();
        Assert.Equal([new Uri("https://example.invalid/download")], _opened);
        Assert.Null(EngineObject.FindFirst<PopUI>());
    }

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
        Assert.Equal("Assets/HotUpdateResources/Main/Scene/Main.scene", Screen.sceneName);
        // Nothing listens on the servers: the update ends in its failure dialog.
        FramesUntil(() => MessageBox.Showed.Count == 1, "the server failure dialog");
        Assert.Null(PopupText());
    }

    [Fact]
    public void A_failed_update_only_hides_the_progress_bar_each_time()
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
        Assert.Equal("下载失败", Screen.progressText!.text);
        Assert.Equal("Failed", Scenes.Active.name);
    }

    private void PackGame()
    {
        // the script assembly and the script libraries it references, as the build wrote them
        foreach (var (path, bytes) in TempProject.PackagedScriptFiles())
            _rig.Write("Dll/" + Path.GetFileName(path), bytes);
        _rig.Write("Scene/Main.scene", $$"""
                { "name": "Main", "objects": [ { "name": "Boot", "components": [ { "type": "InitOrvane", "fields": { "key": "{{OrvaneSettings.DefaultStreamKey}}" } } ] } ] }
                """);
        _rig.Pack();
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

    [Fact]
    public void A_download_scene_update_opens_the_game_scene_without_booting_the_scripts_again()
    {
        PackGame();
        _rig.Write("Data/b.txt", "beta", package: "AddOn1");
        _rig.Pack("AddOn1");
        var resources = _rig.StartServer();
        InitOrvane.Success = true;
        Scenes.Load(Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(ShellData, "Scenes", "Download.scene.json"))), "Download");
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
        FramesUntil(() => MessageBox.Showed.Count == 1, "the add-on question");
        MessageBox.Showed[0].SceneObject!.placement.Find("Buttons/Ok")!.sceneObject.GetComponent<Button>()!.Click();
        FramesUntil(() => Scenes.Active.name == "Main", "the game scene");

        Assert.DoesNotContain("成功进入热更场景", Log.Lines(LogLevel.Info));
        Assert.Equal("beta", AssetMgr.Load<string>(PackageRig.Location("Data/b.txt", "AddOn1"), "AddOn1"));
        InitOrvane.Success = false;
    }
}
