/*
 * Loads scenes in the background and reports through a SceneHandle. LoadSceneCore loads the
 * dependencies one after another, reads the scene file on a worker and hands the bytes to the
 * configured scene loader. The handle collects the dependency handles on the way, and errors end
 * as its failed status.
 */
namespace Orvane.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Loads the scene at <paramref name="location"/> through the engine's scene loader: first the assets it
    /// depends on, then the verified scene file. Continuations run on the calling thread's context.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, SceneMode mode = SceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new SceneHandle(this, location, mode, activateOnLoad, priority);
        _ = LoadSceneCore(handle);
        return handle;
    }

    private async Task LoadSceneCore(SceneHandle handle)
    {
        try
        {
            var asset = Resolve(handle.Location);
            if (asset.Kind != AssetKind.Scene)
                throw new PackageException($"\"{handle.Location}\" is a {asset.Kind} asset, not a scene; load it with LoadAssetAsync.");
            var loader = Options.SceneLoader
                ?? throw new PackageException("No scene loader is set in the package manager's options; the engine must provide one before scenes can be loaded.");
            // Other scenes and kinds without a decoder are left out, though they must still be in
            // the manifest.
            foreach (var location in LoadableDependencies(asset, [handle.Location]))
            {
                var dependency = LoadAssetAsync(location, typeof(object));
                // The handle gets the dependency before the wait, so it also holds one that fails.
                handle.AddDependency(dependency);
                await dependency;
                if (dependency.Status == OperationStatus.Failed)
                    throw new PackageException($"Scene \"{handle.Location}\" needs \"{location}\", which failed to load: {dependency.Error}");
            }
            var bytes = await Task.Run(() => ReadVerified(asset));
            // The content is already in memory here; the loader receives ActivationAllowed and
            // does the waiting for activation itself.
            var scene = await loader.LoadSceneAsync(new SceneLoadRequest(this, asset, bytes, handle.Mode, handle.Priority, handle.ActivationAllowed) { Handle = handle })
                ?? throw new PackageException($"The scene loader gave nothing for \"{handle.Location}\".");
            // The manager learns of the scene before the handle completes, so code waiting on the
            // handle continues with the scene already registered.
            _manager.SceneLoaded(handle);
            handle.Complete(scene);
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            handle.Failed(e.Message);
        }
        catch (Exception e)
        {
            handle.Failed($"Loading scene \"{handle.Location}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
