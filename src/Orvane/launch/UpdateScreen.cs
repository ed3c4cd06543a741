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

    private static readonly JsonSerializerOptions ConfigJson = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    protected override void OnStart()
    {
        try { version!.text = "版本号: v" + App.version; }
        catch (Exception) { if (version is not null && version != null) version.text = "初始版本"; }
        GameMgr.Instance.Init();
        sceneName = Scenes.Active.name;
        switch (sceneName)
        {
            case LaunchSceneName:
                StartRoutine(RequestConfig());
                break;
            case DownloadSceneName:
                DownloadPackage();
                break;
        }
    }

    private IEnumerator RequestConfig()
    {
        var token = OrvaneSettings.Get(ConfigTokenSetting);
        var url = ConfigRequestUrl(OrvaneSettings.Get(ConfigServiceUrlSetting), token, out var problem);
        if (url is null)
        {
            EngineLog.Error(problem!);
            ShowPopup("服务器链接失败!");
            yield break;
        }
        var request = WebRequest.Get(url);
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.error))
            {
                MirtHttpParse(request.text);
            }
            else
            {
                EngineLog.Error(Redact(request.error, token));
                ShowPopup("服务器链接失败!");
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

    /// <summary>Evaluates the configuration answer: a refused version or a closed service ends in a popup, an accepted client starts the main package update.</summary>
    public void MirtHttpParse(string data)
    {
        MirtHttpDO<ConfigDO>? answer;
        try
        {
            answer = JsonSerializer.Deserialize<MirtHttpDO<ConfigDO>>(data, ConfigJson);
        }
        catch (JsonException e)
        {
            EngineLog.Error("The configuration answer cannot be read: " + e.Message);
            return;
        }
        if (answer is null)
        {
            EngineLog.Error("The configuration answer is empty (null).");
            return;
        }
        if (answer.code != 0) return;
        if (answer.data is not { } config)
        {
            EngineLog.Error("The configuration answer has code 0 but no data.");
            return;
        }
        GameMgr.ConfigData = config;

        if (!string.Equals(config.version, App.version, StringComparison.Ordinal))
        {
            var popup = PopUI.CreateInstance();
            if (popup is null) return;
            popup.SetContent("版本过低,请重新下载安装!");
            var link = config.link_1;
            popup.SetActions(() => App.OpenUrl(link));
            return;
        }
        if (config.status != 1)
        {
            ShowPopup("服务器维护,请稍后再试!");
            return;
        }
        Updater.SetResourceUrl(config.package_host_1 ?? "");
        Updater.SetFallbackUrl(config.package_host_2 ?? "");
        DownloadMain();
    }

    private static void ShowPopup(string text) => PopUI.CreateInstance()?.SetContent(text);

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

    public void OnUpdateFinish(bool result) => FinishAsync(result).LogFailure("Opening scene " + sceneName);

    private async Task FinishAsync(bool result)
    {
        ShowProgressBar(false);
        if (!result) return;
        await AssetMgr.LoadSceneAsync(sceneName);
        if (InitOrvane.Success) return;
        EngineLog.Info("成功进入热更场景");
        var boot = InitOrvane.Instance;
        if (boot is null || boot == null)
            throw new InvalidOperationException($"The scene {sceneName} holds no InitOrvane component, so the scripts cannot start; add one to the game scene.");
        await boot.LoadHotUpdateCallback();
    }
}
