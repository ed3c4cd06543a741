/*
 * Turns asset locations of the active version into loaded objects or plain bytes. A request takes
 * a counted reference on an entry in _loaded; if the entry has no object yet, its dependencies are
 * loaded first, then its own file is read, checked and decoded. The synchronous and asynchronous
 * paths share these entries, whose changes are made under _gate, while file reads and decoding run
 * outside it. A loaded object stays in the table at a count of zero until UnloadUnusedAssets is
 * called. Raw file requests bypass the table.
 */
using System.Security.Cryptography;

namespace Orvane.Packages;

public sealed partial class AssetPackage
{
    /// <summary>Is <paramref name="location"/> an asset of the active version?</summary>
    public bool Contains(string location) => _active?.Find(location) is not null;

    public AssetHandle LoadAssetSync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var handle = new AssetHandle(this, location, type);
        try
        {
            // The reference is taken before the location is resolved, so an entry that already has
            // its object is served without touching the manifest or the disk again.
            var entry = Acquire(handle);
            if (entry.Asset is null) LoadEntrySync(entry, Resolve(location), [location]);
            CompleteChecked(handle, entry.Asset!);
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Package and file errors end up on the handle, so callers must look at its status;
            // other exceptions, such as one of a decoder's own, reach the caller.
            handle.Failed(e.Message);
        }
        return handle;
    }

    public AssetHandle LoadAssetSync<T>(string location) where T : class => LoadAssetSync(location, typeof(T));

    /// <summary>Reads and verifies on a worker, decodes on the calling thread's context, and completes the handle there.</summary>
    public AssetHandle LoadAssetAsync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var handle = new AssetHandle(this, location, type);
        // The task can be dropped because LoadAsyncCore turns its exceptions into a failed handle.
        // It runs on the caller until its first real wait, so an unknown location or an already
        // loaded asset has settled the handle before this method returns.
        _ = LoadAsyncCore(handle, [location]);
        return handle;
    }

    public AssetHandle LoadAssetAsync<T>(string location) where T : class => LoadAssetAsync(location, typeof(T));

    /// <summary>
    /// Reads the file anew on each call, with no decoder, shared entry or reference count; the
    /// bytes belong to the handle alone.
    /// </summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileHandle(location);
        try { handle.Complete(ReadVerified(Resolve(location))); }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException) { handle.Failed(e.Message); }
        return handle;
    }

    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileHandle(location);
        // Resolving happens on the worker too, and the handle is completed from there, not on the
        // caller's context.
        _ = Task.Run(() =>
        {
            try { handle.Complete(ReadVerified(Resolve(location))); }
            catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException) { handle.Failed(e.Message); }
        });
        return handle;
    }

    /// <summary>
    /// Lets go of every loaded asset that no handle references any more (and of the dependencies that only
    /// they held). Asset objects that are <see cref="IDisposable"/> are disposed.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        // Releasing an entry's dependencies can bring their counts to zero, so passes repeat until
        // one finds nothing. With a template that alone holds a texture, the first pass removes
        // the template, the second the texture, and the third returns.
        while (true)
        {
            List<LoadedAsset> unused;
            lock (_gate)
            {
                // An entry whose load is still running is kept even at zero references, because
                // that load will still store its object there.
                unused = _loaded.Values.Where(e => e.RefCount == 0 && e.Loading is null or { IsCompleted: true }).ToList();
                foreach (var entry in unused) _loaded.Remove((entry.Location, entry.Type));
            }
            if (unused.Count == 0) return;
            // The entries have left the table, so no new request can pick them up while they are
            // taken apart, and disposal runs without holding the lock.
            foreach (var entry in unused)
            {
                foreach (var dependency in entry.Dependencies) dependency.Release();
                // An entry can be here without an object when its handles were released during a
                // load that then failed.
                if (entry.Asset is null) continue;
                try
                {
                    (entry.Asset as IDisposable)?.Dispose();
                    Options.Decoders.Release?.Invoke(entry.Asset);
                }
                catch (Exception e) { Options.Log(PackageLogLevel.Error, $"Releasing \"{entry.Location}\" threw {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>Locations of the assets loaded now, with how many handles hold each.</summary>
    public IReadOnlyDictionary<string, int> LoadedAssets()
    {
        // One location can have several entries, one per requested type, so their counts are
        // added: a text asset held by two string handles and one byte[] handle shows 3. Handles
        // held by dependent assets count as well.
        lock (_gate)
            return _loaded.Values.GroupBy(e => e.Location).ToDictionary(g => g.Key, g => g.Sum(e => e.RefCount), StringComparer.Ordinal);
    }

    internal void ReleaseEntry(LoadedAsset entry)
    {
        lock (_gate)
        {
            entry.RefCount--;
            // A failed load leaves nothing behind.
            if (entry.RefCount == 0 && entry.Asset is null && entry.Loading is null or { IsCompleted: true })
                _loaded.Remove((entry.Location, entry.Type));
        }
    }

    // Raw and text assets decode differently per requested type (bytes, text or a raw asset object), sprite
    // images as a sprite or its texture; every other kind decodes to
    // one object, shared by all handles whatever type they ask for, and checked against it per handle.
    private Type EntryType(string location, Type requested) =>
        _active?.Find(location)?.Kind is AssetKind.Raw or AssetKind.Text or AssetKind.Sprite ? requested : typeof(object);

    private static void CompleteChecked(AssetHandle handle, object asset)
    {
        // A shared entry may hold an object of another type than this handle wants. Only this
        // handle fails then; the entry keeps its object for the others.
        if (!handle.RequestedType.IsInstanceOfType(asset))
            throw new PackageException($"\"{handle.Location}\" is a {asset.GetType().Name}, not a {handle.RequestedType.Name}.");
        handle.Complete(asset);
    }

    private LoadedAsset Acquire(AssetHandle handle)
    {
        // Finding the entry and counting the reference happen under one lock, otherwise an unload
        // could remove the entry between the two.
        lock (_gate)
        {
            // A text asset asked for as string and as byte[] gets two entries, while a template
            // asked for as object and as its own type gets one.
            var key = (handle.Location, EntryType(handle.Location, handle.RequestedType));
            if (!_loaded.TryGetValue(key, out var entry)) _loaded[key] = entry = new LoadedAsset(key.Item1, key.Item2);
            entry.RefCount++;
            handle.Attach(entry);
            return entry;
        }
    }

    private void LoadEntrySync(LoadedAsset entry, ManifestAsset asset, HashSet<string> chain)
    {
        var dependencies = new List<AssetHandle>();
        try
        {
            foreach (var location in LoadableDependencies(asset, chain))
            {
                // This handle only carries the reference that keeps the dependency loaded; it is
                // not completed here.
                var dependency = new AssetHandle(this, location, typeof(object));
                var dependencyEntry = Acquire(dependency);
                dependencies.Add(dependency);
                // Each branch gets its own copy of the chain, so it holds just the ancestors. If A
                // needs B and B needs A, B is loaded with the chain A, B and skips A, which ends
                // the recursion.
                if (dependencyEntry.Asset is null) LoadEntrySync(dependencyEntry, Resolve(location), [.. chain, location]);
            }
            var decoded = Decode(asset, ReadVerified(asset), entry.Type, dependencies);
            lock (_gate)
            {
                // Another load of the same entry may have finished meanwhile. Its object stays, so
                // that all handles share one, and the references taken here are given back.
                if (entry.Asset is not null) { foreach (var d in dependencies) d.Release(); return; }
                entry.Asset = decoded;
                entry.Dependencies.AddRange(dependencies);
            }
        }
        catch
        {
            foreach (var d in dependencies) d.Release();
            throw;
        }
    }

    private async Task LoadAsyncCore(AssetHandle handle, HashSet<string> chain)
    {
        try
        {
            var asset = Resolve(handle.Location);
            var entry = Acquire(handle);
            Task loading;
            TaskCompletionSource? starter = null;
            // Deciding under the lock lets one caller start the load while others wait for its
            // task. A completed task without an object means an earlier failure, so the load is
            // started again.
            lock (_gate)
            {
                if (entry.Asset is not null) loading = Task.CompletedTask;
                else if (entry.Loading is { IsCompleted: false } running) loading = running;
                else
                {
                    starter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    loading = entry.Loading = starter.Task;
                }
            }
            if (starter is not null)
            {
                try
                {
                    await LoadEntryAsync(entry, asset, chain);
                    starter.SetResult();
                }
                catch (Exception e) { starter.SetException(e); }
            }
            await loading;
            CompleteChecked(handle, entry.Asset ?? throw new PackageException($"\"{handle.Location}\" could not be loaded."));
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            handle.Failed(e.Message);
        }
        catch (Exception e)
        {
            handle.Failed($"{e.GetType().Name}: {e.Message}");
        }
    }

    private async Task LoadEntryAsync(LoadedAsset entry, ManifestAsset asset, HashSet<string> chain)
    {
        var dependencies = new List<AssetHandle>();
        try
        {
            foreach (var location in LoadableDependencies(asset, chain))
            {
                var dependency = new AssetHandle(this, location, typeof(object));
                // Listed before the wait, so that the catch below releases it even when its own
                // load fails.
                dependencies.Add(dependency);
                await LoadAsyncCore(dependency, [.. chain, location]);
                // LoadAsyncCore reports failure through the handle and does not throw, so the
                // status has to be checked.
                if (dependency.Status == OperationStatus.Failed)
                    throw new PackageException($"\"{asset.Location}\" needs \"{location}\", which failed to load: {dependency.Error}");
            }
            // Reading and verifying happen on a worker; decoding resumes on the caller's context.
            var bytes = await Task.Run(() => ReadVerified(asset));
            var decoded = Decode(asset, bytes, entry.Type, dependencies);
            lock (_gate)
            {
                if (entry.Asset is not null) { foreach (var d in dependencies) d.Release(); return; }
                entry.Asset = decoded;
                entry.Dependencies.AddRange(dependencies);
            }
        }
        catch
        {
            foreach (var d in dependencies) d.Release();
            throw;
        }
    }

    // Dependencies that are themselves loadable assets; scenes and kinds without a decoder only need their files present.
    private IEnumerable<string> LoadableDependencies(ManifestAsset asset, HashSet<string> chain)
    {
        // Runs lazily inside the caller's loop: a dependency missing from the active version
        // throws there and fails the load, even if its kind would have been skipped.
        foreach (var location in asset.Dependencies)
        {
            if (chain.Contains(location)) continue;
            var dependency = Resolve(location);
            if (dependency.Kind == AssetKind.Scene || !Options.Decoders.Handles(dependency.Kind)) continue;
            yield return location;
        }
    }

    // The assets a decoder loaded through AssetContent.LoadDependency go to the entry's dependencies.
    private object Decode(ManifestAsset asset, byte[] bytes, Type type, List<AssetHandle> dependencies)
    {
        var content = new AssetContent(this, asset, bytes, type);
        try
        {
            var decoded = Options.Decoders.Decode(content);
            dependencies.AddRange(content.Held);
            return decoded;
        }
        catch
        {
            // The caller's list has not received these handles yet, so they must be released here.
            foreach (var held in content.Held) held.Release();
            throw;
        }
    }

    internal ManifestAsset Resolve(string location)
    {
        if (!SafeNames.IsSafeLocation(location))
            throw new PackageException($"Asset location \"{location}\" is not a relative path with '/' separators and no \"..\" segment.");
        // The manifest is read once, so the lookup and the error message speak of the same version
        // even if another becomes active meanwhile.
        var manifest = _active ?? throw new PackageException(InitializeStatus == OperationStatus.Succeeded
            ? $"Package {Name} has no version to load from yet; update it first."
            : $"Package {Name} is not initialised; initialise it before loading.");
        return manifest.Find(location) ?? throw new PackageException($"\"{location}\" is not an asset of version {manifest.Version} of package {Name}.");
    }

    /// <summary>The content of <paramref name="asset"/>, checked against its size and SHA-256.</summary>
    internal byte[] ReadVerified(ManifestAsset asset)
    {
        // Simulated mode reads the project's own file, without a size or hash check.
        if (Mode == PlayMode.Simulated)
            return File.ReadAllBytes(SafeNames.ResolveInside(_manager.ProjectFolder, asset.Source ?? asset.Location));

        var cachePath = Cache.ContentPath(asset.File);
        // Only host mode looks in the cache, and it prefers the cached copy to the built-in one.
        bool fromCache = Mode == PlayMode.Host && File.Exists(cachePath);
        var path = fromCache ? cachePath : BuiltinPath(asset)
            ?? throw new PackageException($"\"{asset.Location}\" of package {Name} is not downloaded; update the package first.");
        var bytes = File.ReadAllBytes(path);
        // The hash is computed only when the length matches, and the ordinal comparison needs the
        // manifest's SHA-256 in lower-case hex.
        if (Options.VerifyOnLoad && (bytes.Length != asset.Size || !string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), asset.Sha256, StringComparison.Ordinal)))
        {
            if (fromCache)
            {
                // Once the file is gone, the next read turns to a built-in copy, if there is one.
                File.Delete(path);
                throw new PackageException($"The cached copy of \"{asset.Location}\" was damaged and has been removed; update package {Name} again.");
            }
            throw new PackageException($"The built-in copy of \"{asset.Location}\" does not match its manifest; the application's data is damaged.");
        }
        return bytes;
    }
}
