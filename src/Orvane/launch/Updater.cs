using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The update settings of the shell, set in the launch scene: how packages are obtained, from which
/// servers, which package is the main one and which scene opens once it is current. The first updater
/// registers itself and survives scene loads; a later one removes itself at once.
/// </summary>
public class Updater : Behaviour
{
    public enum UpdateMode : byte
    {
        /// <summary>Packages are simulated from the project's source assets (development only).</summary>
        Simulate = 0,
        /// <summary>Packages come only from the data built into the application.</summary>
        Standalone = 1,
        /// <summary>Packages are compared with and downloaded from the resource servers.</summary>
        Remote = 2,
    }

    /// <summary>Name of the setting that gives both server URLs when the scene sets none.</summary>
    public const string DefaultResourceUrlSetting = "DefaultResourceUrl";

    public string resourceUrl = OrvaneSettings.Get(DefaultResourceUrlSetting) ?? "";
    public string fallbackUrl = OrvaneSettings.Get(DefaultResourceUrlSetting) ?? "";
    public string gameScene = "Assets/HotUpdateResources/Main/Scene/Test.scene";
    public string mainPackageName = "Main";
    public UpdateMode mode = UpdateMode.Simulate;

    private static Updater? _instance;

    /// <summary>The registered updater; the launch scene provides it before anything reads the settings.</summary>
    public static Updater Instance => _instance is not null && _instance != null
        ? _instance
        : throw new InvalidOperationException("No Updater is registered: the launch scene must hold one before anything reads the update settings.");

    /// <summary>The registered updater, or none (tests and tools that run without a launch scene).</summary>
    internal static Updater? Registered => _instance is not null && _instance != null ? _instance : null;

    public static string MainPackageName => Instance.mainPackageName;
    public static UpdateMode Mode => Instance.mode;
    public static string ResourceUrl => Instance.resourceUrl;
    public static string FallbackUrl => Instance.fallbackUrl;

    public static void SetResourceUrl(string url) => Instance.resourceUrl = url;

    public static void SetFallbackUrl(string url) => Instance.fallbackUrl = url;

    /// <summary>Ends the application (the update dialogs' "退出").</summary>
    public static void Quit() => App.Quit();

    protected override void OnCreate()
    {
        if (_instance is not null && _instance != null && !ReferenceEquals(_instance, this))
        {
            EngineObject.DestroyImmediate(sceneObject);
            return;
        }
        _instance = this;
        Scenes.KeepAcrossLoads(sceneObject);
    }

    protected override void OnDestroy()
    {
        MessageBox.Dispose();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Begins the update of the main package, reported to the update screen of the loaded scenes, which
    /// is told to open <see cref="gameScene"/> when the package is current. Does not wait for the update.
    /// </summary>
    public void StartUpdate()
    {
        var screen = EngineObject.FindFirst<UpdateScreen>();
        if (screen is not null) screen.BeginUpdate(mainPackageName, gameScene);
        else AssetMgr.UpdatePackage(mainPackageName).LogFailure("the update of package " + mainPackageName);
    }
}
