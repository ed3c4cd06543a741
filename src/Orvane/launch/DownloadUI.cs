using Orvane.Engine;

namespace Orvane.Core;

/// <summary>The "Download" scene's entry for script code: downloads the additional package and enters the game.</summary>
public class DownloadUI : Behaviour
{
    private static DownloadUI? _instance;

    public static DownloadUI? Instance => _instance is not null && _instance != null ? _instance : null;

    public readonly string gameScene = "Assets/HotUpdateResources/Main/Scene/Main.scene";
    public readonly string packageName = "AddOn1";

    protected override void OnCreate()
    {
        if (Instance is not null && !ReferenceEquals(_instance, this))
        {
            EngineLog.Info("进入DownloadUI");
            return;
        }
        _instance = this;
    }

    /// <summary>Starts the update of <see cref="packageName"/>, reported to the update screen, which opens <see cref="gameScene"/> on success.</summary>
    public void DownloadPackage()
    {
        var screen = EngineObject.FindFirst<UpdateScreen>();
        if (screen is not null) screen.BeginUpdate(packageName, gameScene);
        else AssetMgr.UpdatePackage(packageName).LogFailure("the update of package " + packageName);
    }

    public void EnterGame() => AssetMgr.LoadScene(gameScene);
}
