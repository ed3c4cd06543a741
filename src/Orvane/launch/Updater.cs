using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The update settings of the shell, set in the launch scene: how packages are obtained, from which
/// servers, which package is the main one and which scene follows. The first updater registers itself
/// and survives scene loads; a later one removes itself.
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

    public string resourceUrl = "http://127.0.0.1:7888/";
    public string fallbackUrl = "http://127.0.0.1:7888/";
    public string gameScene = "Assets/HotUpdateResources/Main/Scene/Test.scene";
    public string mainPackageName = "Main";
    public UpdateMode mode = UpdateMode.Simulate;

    private static Updater? _instance;

    public static Updater Instance => _instance is not null && _instance != null
        ? _instance
        : throw new InvalidOperationException("No Updater is registered: the launch scene must hold one before anything reads the update settings.");

    public static string MainPackageName => Instance.mainPackageName;
    public static UpdateMode Mode => Instance.mode;
    public static string ResourceUrl => Instance.resourceUrl;
    public static string FallbackUrl => Instance.fallbackUrl;

    public static void SetResourceUrl(string url) => Instance.resourceUrl = url;
    public static void SetFallbackUrl(string url) => Instance.fallbackUrl = url;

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
}
