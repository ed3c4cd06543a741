using Orvane.Engine;
using Orvane.Packages;

namespace Orvane.Core;

/// <summary>
/// The shell's façade over the asset package manager: sets packages up for the update mode, brings them
/// up to date against the resource servers (asking the user before a download) and loads from them.
/// </summary>
public static partial class AssetMgr
{
    /// <summary>Name of the setting that holds the manifest verification key (PEM or Base64 SubjectPublicKeyInfo).</summary>
    public const string VerificationKeySetting = "ManifestVerificationKey";
    /// <summary>The setting naming the folder of downloaded package versions (none: the user's data folder).</summary>
    public const string PackageCacheSetting = "PackageCacheFolder";

    private static PackageManager? _manager;

    static AssetMgr() => InstallPackagedFileLoader();

    /// <summary>Lets the boot sequence read the packaged assembly and symbols from the main package; done at the first use.</summary>
    internal static void InstallPackagedFileLoader() => DllMgr.PackagedFileLoader = LoadPackagedFileAsync;

    /// <summary>True unless the update mode is <see cref="Updater.UpdateMode.Simulate"/>; read by the boot sequence.</summary>
    public static bool RuntimeMode => Updater.Mode != Updater.UpdateMode.Simulate;

    /// <summary>Platform name used in the resource server paths.</summary>
    public static string GetPlatform => "Android";

    /// <summary>The asset package manager, created at the first use with the settings of this build.</summary>
    internal static PackageManager Manager
    {
        get => _manager ??= new PackageManager(DefaultOptions());
        set => _manager = value;
    }

    private static PackageManagerOptions DefaultOptions()
    {
        var project = DllMgr.ProjectFolder;
        return new PackageManagerOptions
        {
            VerificationKey = OrvaneSettings.Get(VerificationKeySetting),
            CacheRoot = OrvaneSettings.Get(PackageCacheSetting) is { Length: > 0 } cache ? cache : PackageManagerOptions.DefaultCacheRoot,
            ProjectFolder = Directory.Exists(Path.Combine(project, "Assets", "HotUpdateResources")) ? project : null,
            Decoders = EngineAssets.CreateDecoders(),
            SceneLoader = new EngineSceneLoader(),
            Log = ToEngineLog,
        };
    }

    /// <summary>The package manager's lines go to the client's log (on the main thread: they come from its workers too).</summary>
    internal static void ToEngineLog(PackageLogLevel level, string text)
    {
        Action write = level switch
        {
            PackageLogLevel.Error => () => EngineLog.Error("[Packages] " + text),
            PackageLogLevel.Warning => () => EngineLog.Warning("[Packages] " + text),
            _ => () => EngineLog.Info("[Packages] " + text),
        };
        if (Engine.Engine.IsMainThread) write();
        else Engine.Engine.RunOnMainThread(write);
    }

    /// <summary>The package named <paramref name="packageName"/> (none: the main package); fails when it does not exist.</summary>
    private static AssetPackage GetPackage(string? packageName) => Manager.GetPackage(packageName ?? Updater.MainPackageName);

    /// <summary>
    /// Whether <paramref name="packageName"/> and the main package both have a version whose files are all
    /// on this machine, so the game can start without the servers.
    /// </summary>
    internal static bool HasPlayableVersion(string packageName)
    {
        static bool Complete(string name) => Manager.TryGetPackage(name)?.HasCompleteActiveVersion() == true;
        var main = Updater.Registered?.mainPackageName ?? packageName;
        return Complete(packageName) && (packageName == main || Complete(main));
    }

    /// <summary>The version of <paramref name="packageName"/> before the active one, when all of it is still on this machine; else none.</summary>
    internal static string? PreviousPlayableVersion(string packageName)
    {
        var package = Manager.TryGetPackage(packageName);
        return package is { InitializeStatus: OperationStatus.Succeeded } ? package.PreviousCompleteVersion() : null;
    }

    /// <summary>Makes the version before the active one of <paramref name="packageName"/> the active one again; true when it did.</summary>
    internal static bool GoBackToPreviousVersion(string packageName)
    {
        var package = Manager.TryGetPackage(packageName);
        if (package is not { InitializeStatus: OperationStatus.Succeeded }) return false;
        package.UnloadUnusedAssets();
        return package.ActivatePreviousVersion();
    }

    private static async Task<byte[]?> LoadPackagedFileAsync(string path)
    {
        var handle = await LoadRawAsync(path);
        return handle.GetRawFileData();
    }
}
