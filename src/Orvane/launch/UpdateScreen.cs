using System.Collections;
using System.Text.Json;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>
/// The update screen of the launch scene: shows the version, asks the remote configuration service
/// whether this client may run, starts the main package update and, once the package is current, opens
/// the game scene and boots the scripts. In the "Download" scene it only prepares the screen.
/// </summary>
public class UpdateScreen : Behaviour, IUpdater
{
    public const string LaunchSceneName = "Init";
    public const string DownloadSceneName = "Download";
    /// <summary>Setting with the address of the remote configuration service.</summary>
    public const string ConfigServiceUrlSetting = "ConfigServiceUrl";
    /// <summary>Setting with the 10-digit token the configuration service expects.</summary>
    public const string ConfigTokenSetting = "ConfigToken";
    public const string ConfigPath = "api/index/getConfigIndex";

    public Slider? progressBar;
    public Text? progressText;
    public Text? version;
    /// <summary>The active scene's name at start; from the start of an update on, the scene to open when it succeeds.</summary>
    public string sceneName = "";
    public SceneObject? Loading;
    /// <summary>Shown after a failure: tries the failed step again. May be absent.</summary>
    public Button? retryButton;
    /// <summary>Shown after a failed update when the version on this machine is complete: opens the game with it. May be absent.</summary>
    public Button? enterGameButton;

    /// <summary>Player texts of the failures this screen adds to the launch flow.</summary>
    internal const string RefusedText = "服务器拒绝了连接,请稍后再试!";
    internal const string UnreadableAnswerText = "服务器返回的数据有误,请稍后再试!";
    internal const string BootFailedTitle = "错误";
    internal const string BootFailedText = "游戏启动失败,请重试。详细信息已写入日志。";
    internal const string RetryCaption = "重试";
    internal const string EnterGameCaption = "进入游戏";
    internal const string BootFailedGoBackText = "游戏启动失败,新版本无法运行。可以用本机上一个版本进入游戏。";
    internal const string QuitCaption = "退出";
    internal const string UpdateFailedText = "更新未完成,请重试。";
    internal const string UpdateFailedCanEnterText = "更新未完成,可以重试,或用本机已有的版本进入游戏。";
    internal const string OfflineOfferText = "可以重试,或用本机已有的版本进入游戏。";
    internal const string EnteringCachedText = "使用本机已有的版本进入游戏";
    /// <summary>The longest service message shown to the player; the whole answer goes to the log.</summary>
    private const int MaxShownMessage = 120;
    private const int MaxLoggedAnswer = 2000;

    /// <summary>How long the configuration request may take before it counts as failed (the engine's default, 30 s).</summary>
    internal static float ConfigTimeoutSeconds { get; set; } = 30;

    /// <summary>The launch scene's file, when it came from one: a failed boot goes back there to try the whole road again.</summary>
    internal static string? LaunchScenePath { get; set; }

    private Action? _retry;
    private string? _package;
    /// <summary>True from the start of a boot until it went through.</summary>
    internal static bool BootBroken { get; set; }

    private static readonly JsonSerializerOptions ConfigJson = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    protected override void OnStart()
    {
        retryButton?.clicked.AddListener(Retry);
        enterGameButton?.clicked.AddListener(EnterCachedVersion);
        HideWaysForward();
        try { version!.text = "版本号: v" + App.version; }
        catch (Exception) { if (version is not null && version != null) version.text = "初始版本"; }
        GameMgr.Instance.Init();
        sceneName = Scenes.Active.name;
        switch (sceneName)
        {
            case LaunchSceneName:
                if (Scenes.Active.path.Length > 0) LaunchScenePath = Scenes.Active.path;
                StartRoutine(RequestConfig());
                break;
            case DownloadSceneName:
                DownloadPackage();
                break;
        }
    }

    private bool _askedConfig;

    private IEnumerator RequestConfig()
    {
        _askedConfig = true;
        var token = OrvaneSettings.Get(ConfigTokenSetting);
        var url = ConfigRequestUrl(OrvaneSettings.Get(ConfigServiceUrlSetting), token, out var problem);
        if (url is null)
        {
            EngineLog.Error(problem!);
            ConfigFailed("服务器链接失败!", mayPlayOffline: true);
            yield break;
        }
        // A configuration service that never answers ends in the connection-failure popup rather than leaving
        // the launch screen waiting forever.
        var request = WebRequest.Get(url);
        request.timeout = ConfigTimeoutSeconds;
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.error))
            {
                MirtHttpParse(request.text);
            }
            else
            {
                EngineLog.Error($"The configuration service at {Redact(url, token)} could not be asked: {Redact(request.error, token)}. Check that it runs and is reachable; the player may try again or play the version on this machine.");
                ConfigFailed("服务器链接失败!", mayPlayOffline: true);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The request address, or none with the reason (which never contains the token).</summary>
    internal static string? ConfigRequestUrl(string? serviceUrl, string? token, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(serviceUrl) || !Uri.TryCreate(serviceUrl.Trim(), UriKind.Absolute, out var service)
            || (service.Scheme != Uri.UriSchemeHttp && service.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"The setting {ConfigServiceUrlSetting} must be the http:// or https:// address of the configuration service; set it in {OrvaneSettings.FileName} or {OrvaneSettings.EnvironmentVariableFor(ConfigServiceUrlSetting)}.";
            return null;
        }
        if (token is null || token.Length != 10 || !token.All(char.IsAsciiDigit))
        {
            problem = $"The setting {ConfigTokenSetting} must be 10 decimal digits; set it in {OrvaneSettings.FileName} or {OrvaneSettings.EnvironmentVariableFor(ConfigTokenSetting)}.";
            return null;
        }
        var root = service.AbsoluteUri.EndsWith('/') ? service : new Uri(service.AbsoluteUri + "/");
        return new Uri(root, ConfigPath).AbsoluteUri + "?token=" + token;
    }

    private static string Redact(string text, string? token) =>
        string.IsNullOrEmpty(token) ? text : text.Replace(token, "**********", StringComparison.Ordinal);

    /// <summary>
    /// Evaluates the configuration answer: a refused version or a closed service ends in a popup, an accepted
    /// client starts the main package update. An answer that refuses the client (a code other than 0) or
    /// cannot be read is logged and shown too, and the screen offers to ask again.
    /// </summary>
    public void MirtHttpParse(string data)
    {
        MirtHttpDO<ConfigDO>? answer;
        try
        {
            answer = JsonSerializer.Deserialize<MirtHttpDO<ConfigDO>>(data, ConfigJson);
        }
        catch (JsonException e)
        {
            EngineLog.Error("The configuration answer cannot be read: " + e.Message + " Answer: " + ForLog(data));
            ConfigFailed(UnreadableAnswerText, mayPlayOffline: true);
            return;
        }
        if (answer is null)
        {
            EngineLog.Error("The configuration answer is empty (null).");
            ConfigFailed(UnreadableAnswerText, mayPlayOffline: true);
            return;
        }
        if (answer.code != 0)
        {
            EngineLog.Error($"The configuration service refused this client: code {answer.code}, message \"{answer.msg}\". Answer: {ForLog(data)}");
            ConfigFailed(ForPlayer(answer.msg) ?? RefusedText);
            return;
        }
        if (answer.data is not { } config)
        {
            EngineLog.Error("The configuration answer has code 0 but no data. Answer: " + ForLog(data));
            ConfigFailed(UnreadableAnswerText, mayPlayOffline: true);
            return;
        }
        GameMgr.ConfigData = config;

        if (!string.Equals(config.version, App.version, StringComparison.Ordinal))
        {
            OnMessage("版本过低,请重新下载安装!");
            OfferRetry(RetryConfig);
            var popup = PopUI.CreateInstance();
            if (popup is null) return;
            popup.SetContent("版本过低,请重新下载安装!");
            var link = config.link_1;
            popup.SetActions(() => App.OpenUrl(link));
            return;
        }
        if (config.status != 1)
        {
            ConfigFailed("服务器维护,请稍后再试!");
            return;
        }
        Updater.SetResourceUrl(config.package_host_1 ?? "");
        Updater.SetFallbackUrl(config.package_host_2 ?? "");
        DownloadMain();
    }

    private static void ShowPopup(string text) => PopUI.CreateInstance()?.SetContent(text);

    /// <summary>
    /// The configuration step ended without letting the client in: the popup says why, the screen keeps saying it
    /// and offers to ask again. When the service could not be asked or gave no readable answer (it did not refuse
    /// this client), a version complete on this machine may be played meanwhile.
    /// </summary>
    private void ConfigFailed(string playerText, bool mayPlayOffline = false)
    {
        ShowPopup(playerText);
        OnMessage(playerText);
        OfferRetry(RetryConfig);
        if (mayPlayOffline) OfferVersionOnThisMachine(playerText);
    }

    private void OfferVersionOnThisMachine(string playerText)
    {
        if (Updater.Registered is not { } updater || !AssetMgr.HasPlayableVersionNow(updater.mainPackageName)) return;
        _package = updater.mainPackageName;
        sceneName = updater.gameScene;
        SetVisible(enterGameButton, true);
        PlaceRetry(beside: true);
        OnMessage(playerText + OfflineOfferText);
    }

    private void RetryConfig()
    {
        OnMessage("");
        if (Loading is not null && Loading != null) Loading.SetActive(true);
        StartRoutine(RequestConfig());
    }

    /// <summary>The service's message as one short line, or none when it has nothing to say.</summary>
    internal static string? ForPlayer(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return null;
        var line = new string(message.Trim().Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return line.Length <= MaxShownMessage ? line : line[..MaxShownMessage] + "…";
    }

    private static string ForLog(string data)
    {
        var text = Redact(data, OrvaneSettings.Get(ConfigTokenSetting));
        return text.Length <= MaxLoggedAnswer ? text : text[..MaxLoggedAnswer] + $"… ({text.Length} characters)";
    }

    /// <summary>Begins the main package update; the update reports through this screen.</summary>
    public void DownloadMain()
    {
        if (Loading is not null && Loading != null) Loading.SetActive(false);
        ShowProgressBar(true);
        Updater.Instance.StartUpdate();
    }

    /// <summary>Prepares the screen for a download in the "Download" scene; script code starts it through <see cref="DownloadUI"/>.</summary>
    public void DownloadPackage()
    {
        if (Loading is not null && Loading != null) Loading.SetActive(false);
        EngineLog.Info("开始下载分包资源");
        ShowProgressBar(true);
    }

    /// <summary>
    /// Starts the update of <paramref name="packageName"/>, reported to this screen, which opens
    /// <paramref name="sceneToOpen"/> when the package is ready. An update that ends in an error instead of
    /// an answer is logged and leaves the same ways forward as a failed one.
    /// </summary>
    internal void BeginUpdate(string packageName, string sceneToOpen)
    {
        sceneName = sceneToOpen;
        _package = packageName;
        HideWaysForward();
        AssetMgr.UpdatePackage(packageName, this).ContinueWith(static (t, state) =>
        {
            var screen = (UpdateScreen)state!;
            var error = t.Exception!.GetBaseException();
            Engine.Engine.RunOnMainThread(() =>
            {
                EngineLog.Error($"The update of package {screen._package} failed: {error}");
                screen.ShowProgressBar(false);
                screen.OfferUpdateWaysForward();
            });
        }, this, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void RetryUpdate()
    {
        // In the launch scene the update began with the configuration: asking it again picks up servers it may
        // have changed since, and a version gate that may have changed too.
        if (_askedConfig)
        {
            RetryConfig();
            return;
        }
        if (_package is null) return;
        ShowProgressBar(true);
        BeginUpdate(_package, sceneName);
    }

    /// <summary>After a failed update: try it again, and start the version on this machine when it is complete.</summary>
    private void OfferUpdateWaysForward()
    {
        OfferRetry(RetryUpdate);
        var canEnter = _package is not null && AssetMgr.HasPlayableVersion(_package);
        SetVisible(enterGameButton, canEnter);
        if (canEnter) PlaceRetry(beside: true);
        // The dialog showed the details and the log keeps them; the screen says in one line what is left to do.
        OnMessage(canEnter ? UpdateFailedCanEnterText : UpdateFailedText);
    }

    private void OfferRetry(Action retry)
    {
        if (Loading is not null && Loading != null) Loading.SetActive(false);
        _retry = retry;
        PlaceRetry(beside: false);
        SetVisible(retryButton, true);
    }

    private float? _retryX;

    /// <summary>The retry button sits where the scene put it beside the enter button, and in the middle when it is alone.</summary>
    private void PlaceRetry(bool beside)
    {
        if (retryButton is null || retryButton == null || retryButton.sceneObject.placement is not RectPlacement rect) return;
        _retryX ??= rect.anchoredPosition.x;
        rect.anchoredPosition = new Vector2(beside ? _retryX.Value : 0, rect.anchoredPosition.y);
    }

    private void HideWaysForward()
    {
        SetVisible(retryButton, false);
        SetVisible(enterGameButton, false);
    }

    private void Retry()
    {
        var retry = _retry;
        _retry = null;
        HideWaysForward();
        retry?.Invoke();
    }

    private void EnterCachedVersion()
    {
        HideWaysForward();
        var package = _package is null ? null : AssetMgr.Manager.TryGetPackage(_package);
        EngineLog.Info($"The update did not finish; the game starts with version {package?.ActiveVersion ?? "(unknown)"} of package {_package} on this machine.");
        OnMessage(EnteringCachedText);
        OpenGameAsync().LogFailure("Opening scene " + sceneName);
    }

    private static void SetVisible(Button? button, bool visible)
    {
        if (button is not null && button != null) button.sceneObject.SetActive(visible);
    }

    private void ShowProgressBar(bool visible)
    {
        if (progressBar is not null && progressBar != null) progressBar.sceneObject.SetActive(visible);
    }

    public void OnMessage(string msg)
    {
        if (progressText is not null && progressText != null) progressText.text = msg;
    }

    public void OnProgress(float progress)
    {
        if (progressBar is not null && progressBar != null) progressBar.value = progress;
    }

    public void OnVersion(string ver) { }

    public void OnUpdateFinish(bool result)
    {
        // The scripts were torn down and the launch road started over while this update ran: the new screen goes on.
        if (this == null) return;
        FinishAsync(result).LogFailure("Opening scene " + sceneName);
    }

    private async Task FinishAsync(bool result)
    {
        ShowProgressBar(false);
        if (!result)
        {
            OfferUpdateWaysForward();
            return;
        }
        await OpenGameAsync();
    }

    /// <summary>Opens the game scene and boots the scripts; a boot that fails in any way ends in a dialog that offers to try again.</summary>
    private async Task OpenGameAsync()
    {
        try
        {
            // the launch road reports its own failure below
            await AssetMgr.LoadSceneAsync(sceneName, additive: false, package: null, tellThePlayer: false);
            // Success stays set once an assembly loaded, also when the boot failed after that: only a boot
            // that went through counts as running scripts.
            if (InitOrvane.Success && !BootBroken) return;
            EngineLog.Info("成功进入热更场景");
            var boot = InitOrvane.Instance;
            if (boot is null || boot == null)
                throw new InvalidOperationException($"The scene {sceneName} holds no InitOrvane component, so the scripts cannot start; add one to the game scene.");
            BootBroken = true;
            // this boot's own load counts: Success stays set from an earlier load that a later failure broke
            var load = await boot.LoadHotUpdateCallback();
            if (load.Loaded)
            {
                BootBroken = false;
                return;
            }
            EngineLog.Error($"The scripts of {sceneName} did not start: the assembly could not be loaded ({load.Failure?.GetType().Name}: {load.Failure?.Message}; see the errors before this one).");
        }
        catch (Exception e)
        {
            EngineLog.Error($"Opening the game scene {sceneName} and starting its scripts failed: {e}");
        }
        BootFailed();
    }

    /// <summary>
    /// The game did not start: the player reads a short sentence (the details are in the log) and may try the whole
    /// road again or quit; when the version before this one is still on this machine, the player may go back to it.
    /// </summary>
    private void BootFailed()
    {
        var package = Updater.Registered?.mainPackageName;
        var previous = package is null ? null : AssetMgr.PreviousPlayableVersion(package);
        if (previous is not null)
        {
            EngineLog.Error($"This version of the game does not start; version {previous} of package {package}, which ran before, is still on this machine and is offered to the player.");
            var back = MessageBox.Show(BootFailedTitle, BootFailedGoBackText, EnterGameCaption, RetryCaption);
            back.onComplete = answer => Engine.Engine.RunOnMainThread(answer == MessageBox.EventId.Ok ? () => GoBackAndBoot(package!) : RetryBoot);
            return;
        }
        var box = MessageBox.Show(BootFailedTitle, BootFailedText, RetryCaption, QuitCaption);
        box.onComplete = answer =>
        {
            if (answer == MessageBox.EventId.Ok) Engine.Engine.RunOnMainThread(RetryBoot);
            else Updater.Quit();
        };
    }

    /// <summary>The version before the one that failed becomes the active one again, and the game starts with it.</summary>
    private void GoBackAndBoot(string package)
    {
        InitOrvane.TearDown();
        if (!AssetMgr.GoBackToPreviousVersion(package))
        {
            EngineLog.Error($"Package {package} could not go back to its previous version; the launch road starts again.");
            RetryBoot();
            return;
        }
        OpenGameAsync().LogFailure("Opening scene " + sceneName);
    }

    /// <summary>
    /// Back to the launch scene, which asks the servers again (a fixed version may be there by now); without
    /// a launch scene file, the game scene is opened and booted again. Either way the failed boot is torn down
    /// first: the managers and bindings it made would otherwise make the next boot skip its own.
    /// </summary>
    private void RetryBoot()
    {
        if (LaunchScenePath is { } path && File.Exists(path))
        {
            InitOrvane.Restart();
            return;
        }
        InitOrvane.TearDown();
        OpenGameAsync().LogFailure("Opening scene " + sceneName);
    }
}
