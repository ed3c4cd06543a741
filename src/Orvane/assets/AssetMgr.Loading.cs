using Orvane.Engine;
using Orvane.Packages;

namespace Orvane.Core;

/// <summary>
/// Loading from the packages. Assets are named by their project path; without a package the main package
/// is used. Forms that give a handle back leave its release to the caller; the others drop it unreleased,
/// so the asset stays referenced. A failed load gives none.
/// </summary>
public static partial class AssetMgr
{
    public static object? Load(string path, Type type) => Load(path, Updater.MainPackageName, type);

    public static object? Load(string path, Type type, out AssetHandle handle) => Load(path, Updater.MainPackageName, type, out handle);

    public static object? Load(string path, string? package, Type type) => Load(path, package, type, out _);

    public static object? Load(string path, string? package, Type type, out AssetHandle handle)
    {
        handle = GetPackage(package).LoadAssetSync(path, type);
        return handle.AssetObject;
    }

    public static T? Load<T>(string path) where T : class => Load<T>(path, Updater.MainPackageName, out _);

    public static T? Load<T>(string path, out AssetHandle handle) where T : class => Load<T>(path, Updater.MainPackageName, out handle);

    public static T? Load<T>(string path, string? package) where T : class => Load<T>(path, package, out _);

    public static T? Load<T>(string path, string? package, out AssetHandle handle) where T : class
    {
        handle = GetPackage(package).LoadAssetSync<T>(path);
        return handle.AssetObject as T;
    }

    public static Task<T?> LoadAsync<T>(string path) where T : class => LoadAsync<T>(path, Updater.MainPackageName);

    public static async Task<T?> LoadAsync<T>(string path, string? package) where T : class =>
        (await LoadAsyncWithHandle<T>(path, package)).Item1;

    public static Task<object?> LoadAsync(string path, Type type) => LoadAsync(path, Updater.MainPackageName, type);

    public static async Task<object?> LoadAsync(string path, string? package, Type type) =>
        (await LoadAsyncWithHandle(path, package, type)).Item1;

    public static Task<(T?, AssetHandle)> LoadAsyncWithHandle<T>(string path) where T : class =>
        LoadAsyncWithHandle<T>(path, Updater.MainPackageName);

    public static async Task<(T?, AssetHandle)> LoadAsyncWithHandle<T>(string path, string? package) where T : class
    {
        var handle = GetPackage(package).LoadAssetAsync<T>(path);
        await handle;
        return (handle.AssetObject as T, handle);
    }

    public static Task<(object?, AssetHandle)> LoadAsyncWithHandle(string path, Type type) =>
        LoadAsyncWithHandle(path, Updater.MainPackageName, type);

    public static async Task<(object?, AssetHandle)> LoadAsyncWithHandle(string path, string? package, Type type)
    {
        var handle = GetPackage(package).LoadAssetAsync(path, type);
        await handle;
        return (handle.AssetObject, handle);
    }

    /// <summary>
    /// Starts loading a scene and returns at once; unreferenced assets of the main package are released once
    /// the load has ended. A failed load the running game asked for is shown to the player, not to the caller; prefer <see cref="LoadSceneAsync(string, bool, string)"/>.
    /// </summary>
    public static void LoadScene(string path, bool additive = false, string? package = null)
    {
        SceneHandle handle;
        try { handle = StartSceneLoad(path, additive, package); }
        catch (PackageException e) when (GameContentFault.ScriptsMayAsk)
        {
            GameContentFault.SceneFailed(path, e.Message);
            throw;
        }
        _ = ReleaseUnusedAfter(handle, path, GameContentFault.ScriptsMayAsk);
        Log.PrintWarning("LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.");
    }

    /// <summary>
    /// Loads a scene and waits until it is loaded; then the main package releases the assets nothing
    /// references. A load that failed faults the task with the package manager's reason.
    /// </summary>
    public static Task LoadSceneAsync(string path, bool additive = false, string? package = null) =>
        LoadSceneAsync(path, additive, package, GameContentFault.ScriptsMayAsk);

    /// <summary>
    /// <see cref="LoadSceneAsync(string, bool, string)"/>; with <paramref name="tellThePlayer"/> a failed load also
    /// shows the player a way on (the running game asked for it, and nothing else would).
    /// </summary>
    internal static async Task LoadSceneAsync(string path, bool additive, string? package, bool tellThePlayer)
    {
        SceneHandle handle;
        try { handle = StartSceneLoad(path, additive, package); }
        catch (PackageException e) when (tellThePlayer)
        {
            GameContentFault.SceneFailed(path, e.Message);
            throw;
        }
        await handle;
        RemoveUnusedAssets();
        if (handle.Status == OperationStatus.Failed)
        {
            if (tellThePlayer) GameContentFault.SceneFailed(path, handle.Error);
            throw new InvalidOperationException($"Scene \"{path}\" could not be loaded: {handle.Error}");
        }
    }

    private static SceneHandle StartSceneLoad(string path, bool additive, string? package) =>
        GetPackage(package).LoadSceneAsync(path, additive ? SceneMode.Additive : SceneMode.Single, activateOnLoad: true, priority: 100);

    private static async Task ReleaseUnusedAfter(SceneHandle handle, string path, bool tellThePlayer)
    {
        await handle;
        if (handle.Status == OperationStatus.Failed && tellThePlayer) GameContentFault.SceneFailed(path, handle.Error);
        try { RemoveUnusedAssets(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public static RawFileHandle LoadRaw(string path) => LoadRaw(path, Updater.MainPackageName);

    public static RawFileHandle LoadRaw(string path, string? package) => GetPackage(package).LoadRawFileSync(path);

    public static Task<RawFileHandle> LoadRawAsync(string path) => LoadRawAsync(path, Updater.MainPackageName);

    public static async Task<RawFileHandle> LoadRawAsync(string path, string? package)
    {
        var handle = GetPackage(package).LoadRawFileAsync(path);
        await handle;
        return handle;
    }

    /// <summary>Lets the package (none: the main package) release the assets that nothing references any more.</summary>
    public static void RemoveUnusedAssets(string? package = null)
    {
        Manager.TryGetPackage(package ?? Updater.MainPackageName)?.UnloadUnusedAssets();
    }
}
