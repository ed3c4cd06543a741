namespace Orvane.Packages;

/// <summary>What the engine's scene loader receives for one scene load.</summary>
public sealed class SceneLoadRequest
{
    internal SceneLoadRequest(AssetPackage package, ManifestAsset asset, byte[] bytes, SceneMode mode, int priority, Task activationAllowed)
    {
        Package = package;
        Asset = asset;
        Bytes = bytes;
        Mode = mode;
        Priority = priority;
        ActivationAllowed = activationAllowed;
    }

    /// <summary>The package the scene comes from; assets the scene names are loaded from it.</summary>
    public AssetPackage Package { get; }
    public ManifestAsset Asset { get; }
    public string Location => Asset.Location;
    /// <summary>The verified scene file.</summary>
    public byte[] Bytes { get; }
    public SceneMode Mode { get; }
    /// <summary>Higher loads go first when the loader has several waiting.</summary>
    public int Priority { get; }
    /// <summary>Completes when the loaded scene may become active: at once when activate-when-loaded was asked for.</summary>
    public Task ActivationAllowed { get; }

    internal SceneHandle? Handle { get; init; }

    /// <summary>
    /// Loads an asset the scene names, synchronously, and keeps it loaded for as long as the scene is. Gives
    /// none when the asset is not in the package or fails to load.
    /// </summary>
    public object? LoadDependency(string location, Type type)
    {
        if (!Package.Contains(location)) return null;
        var handle = Package.LoadAssetSync(location, type);
        if (handle.Status != OperationStatus.Succeeded) { handle.Release(); return null; }
        if (Handle is { } scene) scene.AddDependency(handle);
        return handle.AssetObject;
    }
}

/// <summary>
/// The engine side of scene loading: turns a scene file into a loaded scene. Called on the thread that
/// asked for the load (the main thread); the result is the engine's scene object.
/// </summary>
public interface ISceneLoader
{
    Task<object> LoadSceneAsync(SceneLoadRequest request);
}

/// <summary>
/// The handle of one scene load. The assets the scene depends on stay loaded while the scene is; a later
/// single-mode load in the same package unloads it, and <see cref="AssetPackage.UnloadUnusedAssets"/> then
/// lets its assets go.
/// </summary>
public sealed class SceneHandle : PackageOperation
{
    private readonly TaskCompletionSource _activation = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<AssetHandle> _dependencies = [];

    internal SceneHandle(AssetPackage package, string location, SceneMode mode, bool activateOnLoad, int priority)
    {
        Package = package;
        Location = location;
        Mode = mode;
        Priority = priority;
        if (activateOnLoad) _activation.TrySetResult();
    }

    public AssetPackage Package { get; }
    public string Location { get; }
    public SceneMode Mode { get; }
    public int Priority { get; }
    /// <summary>The engine's scene once loaded; none while loading, after a failure or once unloaded.</summary>
    public object? SceneObject { get; private set; }
    public bool IsUnloaded { get; private set; }

    internal Task ActivationAllowed => _activation.Task;

    /// <summary>Lets a scene loaded with activate-when-loaded off become active.</summary>
    public void ActivateScene() => _activation.TrySetResult();

    internal void AddDependency(AssetHandle handle) => _dependencies.Add(handle);

    internal void Complete(object scene)
    {
        SceneObject = scene;
        Succeed();
    }

    internal void Failed(string error)
    {
        ReleaseDependencies();
        Fail(error);
    }

    /// <summary>Marks the scene gone (replaced by a single-mode load) and drops the hold on its assets.</summary>
    internal void MarkUnloaded()
    {
        IsUnloaded = true;
        SceneObject = null;
        ReleaseDependencies();
    }

    private void ReleaseDependencies()
    {
        foreach (var dependency in _dependencies) dependency.Release();
        _dependencies.Clear();
    }
}
