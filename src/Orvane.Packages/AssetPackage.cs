using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Orvane.Packages;

/// <summary>
/// One named package: initialised for a mode, brought up to date with version and manifest requests and
/// a downloader, and loaded from by asset location. The active version is the one loads use; a newly
/// requested version becomes active only when all of its files are in the cache.
/// </summary>
public sealed partial class AssetPackage
{
    private const long MaxVersionFileBytes = 4 * 1024;
    private const long MaxManifestBytes = 64L * 1024 * 1024;

    private readonly PackageManager _manager;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string, Type), LoadedAsset> _loaded = [];
    private InitializationOperation? _initialization;
    private HostServers? _servers;
    private IBuiltinFileQuery? _builtinQuery;
    private volatile PackageManifest? _active;
    private volatile PackageManifest? _pending;
    private PackageDownloader? _runningDownload;
    // Cached content files this process verified, with the length and write time they had then.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> _verified = new(StringComparer.Ordinal);

    internal AssetPackage(PackageManager manager, string name)
    {
        _manager = manager;
        Name = name;
        Cache = new PackageCache(manager.Options.CacheRoot, manager.Options.Platform, name);
    }

    public string Name { get; }
    /// <summary>
    /// Null until Initialize has run to its end, since it is set as the last step there.
    /// </summary>
    public PlayMode? Mode { get; private set; }
    internal PackageManagerOptions Options => _manager.Options;
    internal PackageCache Cache { get; }

    /// <summary>None before initialisation was asked for; then the initialisation's status.</summary>
    public OperationStatus InitializeStatus => _initialization?.Status ?? OperationStatus.None;
    /// <summary>The version that loads use; none until one is known.</summary>
    public PackageManifest? ActiveManifest => _active;
    public string? ActiveVersion => _active?.Version;
    /// <summary>A requested version whose files are not all in the cache yet.</summary>
    public PackageManifest? PendingManifest => _pending;

    /// <summary>
    /// Whether the active version can be loaded without the servers: the package is initialised, its active
    /// manifest passed the checks when it was read, and every file it names is in the cache (size checked)
    /// or built into the application. What a client falls back to when an update cannot run.
    /// </summary>
    public bool HasCompleteActiveVersion()
    {
        if (InitializeStatus != OperationStatus.Succeeded || _active is not { } active) return false;
        return Mode != PlayMode.Host || MissingFiles(active).Count == 0;
    }

    private string BuiltinPackageFolder => Path.Combine(Options.BuiltinRoot, Options.Platform, Name);

    /// <summary>
    /// The newest version older than the active one whose signed manifest and files are all still on this machine
    /// (the version in use before the last update), or none. Host mode only.
    /// </summary>
    public string? PreviousCompleteVersion() => FindPreviousComplete()?.Version;

    /// <summary>
    /// Goes back to <see cref="PreviousCompleteVersion"/>, for when the active version turned out unusable on this
    /// machine; true when it did. The newer version's files stay cached, so a later update takes it up again.
    /// </summary>
    public bool ActivatePreviousVersion()
    {
        var previous = FindPreviousComplete();
        if (previous is null) return false;
        Options.Log(PackageLogLevel.Warning, $"Package {Name} goes back from version {_active?.Version} to version {previous.Version}, the one before it on this machine.");
        Activate(previous);
        return true;
    }

    private PackageManifest? FindPreviousComplete()
    {
        RequireInitialized();
        if (Mode != PlayMode.Host || _active is not { } active || !Directory.Exists(Cache.ManifestsFolder)) return null;
        PackageManifest? best = null;
        foreach (var path in Directory.EnumerateFiles(Cache.ManifestsFolder, "*" + PackageLayout.ManifestExtension))
        {
            PackageManifest manifest;
            try
            {
                manifest = HostAdmission.Read(File.ReadAllBytes(path));
                ManifestAdmission.RequirePackage(manifest, Name);
            }
            catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException) { continue; }
            if (manifest.Sequence >= active.Sequence || manifest.Version == active.Version) continue;
            if (best is not null && manifest.Sequence <= best.Sequence) continue;
            if (MissingFiles(manifest).Count == 0) best = manifest;
        }
        return best;
    }

    /// <summary>
    /// Points a package initialised in host mode at other servers, such as those a newer configuration names;
    /// requests started afterwards use them, a running download keeps its own. Does nothing in other modes.
    /// </summary>
    public void UseHostServers(string defaultHostServer, string fallbackHostServer)
    {
        RequireInitialized();
        if (Mode != PlayMode.Host) return;
        _servers = new HostServers(_manager.Http, defaultHostServer, fallbackHostServer, Options.AnswerTimeout);
    }

    /// <summary>
    /// Initialises the package for the mode of <paramref name="parameters"/>. A package initialises once:
    /// later calls give the first operation (a failed one may be retried).
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        lock (_gate)
        {
            // The lock makes simultaneous callers share one operation. The parameters of a later
            // call are ignored unless the earlier attempt failed, in which case a new operation
            // replaces it.
            if (_initialization is { Status: not OperationStatus.Failed }) return _initialization;
            return _initialization = new InitializationOperation(() => Task.Run(() => Initialize(parameters)));
        }
    }

    private void Initialize(InitializeParameters parameters)
    {
        switch (parameters)
        {
            case SimulatedModeParameters simulated:
                if (!File.Exists(simulated.SimulatedManifestPath))
                    throw new PackageException($"The simulated manifest {simulated.SimulatedManifestPath} does not exist; make it with SimulateBuild(\"{Name}\").");
                // A simulated build is made on this machine from the project's own files and is never signed.
                var manifest = AdmissionFor(ManifestTrust.Unverified).Read(File.ReadAllBytes(simulated.SimulatedManifestPath));
                ManifestAdmission.RequirePackage(manifest, Name);
                _ = _manager.ProjectFolder;
                _active = manifest;
                break;
            case OfflineModeParameters:
                _active = ReadBuiltinManifest()
                    ?? throw new PackageException($"Package {Name} has no built-in data in {BuiltinPackageFolder}; ship it with the application or use host mode.");
                break;
            case HostModeParameters host:
                if (_manager.VerificationKey is null)
                    throw new PackageException("Host mode needs the manifest verification key: set the client's verification key setting to the public key made by `orvane keygen`.");
                _servers = new HostServers(_manager.Http, host.DefaultHostServer, host.FallbackHostServer, Options.AnswerTimeout);
                _builtinQuery = host.BuiltinFiles;
                Cache.EnsureFolders();
                _active = Newest(ReadCachedActiveManifest(), TryReadBuiltinManifest());
                break;
            default:
                throw new PackageException($"Unknown initialisation parameters {parameters.GetType().Name}.");
        }
        Mode = parameters.Mode;
    }

    private ManifestAdmission AdmissionFor(ManifestTrust trust) => new(trust, Options.Clock);

    // Host mode always has a key (initialisation refuses to start without one).
    private ManifestAdmission HostAdmission => AdmissionFor(ManifestTrust.Verified(_manager.VerificationKey!));

    // Built-in data ships inside the application; it is verified whenever a key is configured (always in host
    // mode), and an offline build without a key takes it as it is.
    private ManifestAdmission BuiltinAdmission =>
        AdmissionFor(_manager.VerificationKey is { } key ? ManifestTrust.Verified(key) : ManifestTrust.Unverified);

    private static PackageManifest? Newest(PackageManifest? a, PackageManifest? b) =>
        a is null ? b : b is null ? a : (b.Sequence > a.Sequence ? b : a);

    private PackageManifest? ReadCachedActiveManifest()
    {
        var version = Cache.ReadActiveVersion();
        if (version is null) return null;
        var file = Cache.ReadManifestFile(version);
        if (file is null) return null;
        try
        {
            var manifest = HostAdmission.Read(file);
            ManifestAdmission.RequirePackage(manifest, Name);
            return manifest;
        }
        catch (PackageException e)
        {
            Options.Log(PackageLogLevel.Warning, $"The cached version {version} of package {Name} is ignored: {e.Message}");
            return null;
        }
    }

    // In host mode damaged built-in data must not block the update that can replace it.
    private PackageManifest? TryReadBuiltinManifest()
    {
        try { return ReadBuiltinManifest(); }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            Options.Log(PackageLogLevel.Warning, $"The built-in data of package {Name} is ignored: {e.Message}");
            return null;
        }
    }

    private PackageManifest? ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(BuiltinPackageFolder, PackageLayout.VersionFileName);
        if (!File.Exists(versionPath)) return null;
        var version = File.ReadAllText(versionPath, Encoding.UTF8).Trim();
        SafeNames.RequireFileName(version, "Built-in package version");
        var manifestPath = SafeNames.ResolveInside(BuiltinPackageFolder, Path.Combine(PackageLayout.ManifestFolder, PackageLayout.ManifestFileName(version)));
        if (!File.Exists(manifestPath))
            throw new PackageException($"The built-in data of package {Name} names version {version}, but {manifestPath} is missing.");
        var manifest = BuiltinAdmission.Read(File.ReadAllBytes(manifestPath));
        ManifestAdmission.RequirePackage(manifest, Name);
        return manifest;
    }

    /// <summary>
    /// Asks the servers for the newest version name. <paramref name="appendTimeTicks"/> adds a query value that
    /// defeats caches between client and server. Outside host mode it answers the active version.
    /// </summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        return new VersionRequestOperation(async () =>
        {
            RequireInitialized();
            if (Mode != PlayMode.Host)
                return _active?.Version ?? throw new PackageException($"Package {Name} has no version.");
            _servers!.Restore(); // an update starts by trusting every server again
            var relative = PackageLayout.VersionFileName;
            if (appendTimeTicks) relative += "?t=" + Options.Clock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture);
            var bytes = await _servers!.GetSmallAsync(relative, Timeout(timeoutSeconds), MaxVersionFileBytes, $"version of package {Name}", revalidate: true).ConfigureAwait(false);
            var version = ReadVersionText(bytes);
            if (!SafeNames.IsSafeFileName(version))
                throw new PackageException($"The server's version file of package {Name} does not hold a version name (it holds \"{HttpAnswers.Excerpt(version)}\"); check that the server's URL names the package folder.");
            return version;
        });
    }

    /// <summary>
    /// The text of a version file as editors and servers leave it: UTF-8 or, with a byte order mark, UTF-16;
    /// surrounding white space and line ends removed.
    /// </summary>
    internal static string ReadVersionText(ReadOnlySpan<byte> bytes)
    {
        string text = bytes switch
        {
            [0xEF, 0xBB, 0xBF, ..] => Encoding.UTF8.GetString(bytes[3..]),
            [0xFF, 0xFE, ..] => Encoding.Unicode.GetString(bytes[2..]),
            [0xFE, 0xFF, ..] => Encoding.BigEndianUnicode.GetString(bytes[2..]),
            _ => Encoding.UTF8.GetString(bytes),
        };
        return text.Trim();
    }

    /// <summary>
    /// Gets and checks the manifest of <paramref name="version"/>: signature, package name, version, order
    /// (never older than the active version) and expiry. Afterwards <see cref="CreateResourceDownloader"/>
    /// knows which files are missing; when none are, the version becomes active at once.
    /// </summary>
    public ManifestRequestOperation UpdatePackageManifestAsync(string version, int timeoutSeconds = 60)
    {
        return new ManifestRequestOperation(async () =>
        {
            RequireInitialized();
            SafeNames.RequireFileName(version, "Package version");
            if (Mode != PlayMode.Host)
            {
                if (_active?.Version == version) return;
                throw new PackageException($"Package {Name} in {Mode} mode has only version {_active?.Version ?? "(none)"}, not {version}.");
            }
            var admission = HostAdmission;
            PackageManifest? manifest = null;
            var cached = Cache.ReadManifestFile(version);
            if (cached is not null)
            {
                try { manifest = admission.Read(cached); }
                catch (PackageException) { manifest = null; }
            }
            if (manifest is null)
            {
                var file = await _servers!.GetSmallAsync(PackageLayout.ManifestUrl(version), Timeout(timeoutSeconds), MaxManifestBytes, $"manifest of version {version} of package {Name}").ConfigureAwait(false);
                try { manifest = admission.Read(file); }
                catch (PackageException e) { throw new PackageException($"The manifest of version {version} of package {Name} is refused: {e.Message}", e.Kind, e); }
                admission.AdmitUpdate(manifest, Name, version, _active);
                Cache.StoreManifest(version, file);
            }
            else
            {
                admission.AdmitUpdate(manifest, Name, version, _active);
            }
            // Reads every cached file of the version: never on the caller's (main) thread.
            await Task.Run(() => DropDamagedCachedFiles(manifest)).ConfigureAwait(false);
            if (ReferenceEquals(_active, manifest) || _active?.Version == version && _active.Sequence == manifest.Sequence)
            {
                _pending = null;
                return;
            }
            if (MissingFiles(manifest).Count == 0) Activate(manifest);
            else _pending = manifest;
        });
    }

    /// <summary>
    /// A downloader for every file of the requested (or else the active) version that is neither in the cache
    /// nor built into the application. Outside host mode it has nothing to download.
    /// </summary>
    public PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds = 60)
    {
        RequireInitialized();
        // With nothing pending the active version is the target, so a downloader can also restore
        // files of it that have gone from the cache.
        var target = _pending ?? _active;
        var files = target is null || Mode != PlayMode.Host ? [] : MissingFiles(target);
        // The files of a pending version may have arrived since it was requested. With nothing
        // left to download, it is activated here.
        if (target is not null && files.Count == 0 && Mode == PlayMode.Host && !ReferenceEquals(target, _active)) Activate(target);
        return new PackageDownloader(this, target ?? new PackageManifest { Package = Name }, files, _servers, _manager.Http, downloadingMaxNumber, failedTryAgain, timeoutSeconds);
    }

    /// <summary>
    /// Checks the cached files of <paramref name="manifest"/> against their SHA-256 and deletes the damaged ones,
    /// so the downloader fetches them again in this same update instead of a load failing later.
    /// </summary>
    private void DropDamagedCachedFiles(PackageManifest manifest)
    {
        var present = manifest.DistinctFiles().Where(Cache.Has).ToList();
        Parallel.ForEach(present, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, file =>
        {
            var path = Cache.ContentPath(file.File);
            var info = new FileInfo(path);
            if (!info.Exists) return;
            var stamp = (info.Length, info.LastWriteTimeUtc);
            if (_verified.TryGetValue(file.File, out var seen) && seen == stamp) return;
            if (Cache.IsIntact(file))
            {
                _verified[file.File] = stamp;
                return;
            }
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackageException($"The cached copy of \"{file.Location}\" of package {Name} is damaged and cannot be removed ({e.Message}); delete {path} and try again.", e);
            }
            Options.Log(PackageLogLevel.Warning, $"The cached copy of \"{file.Location}\" of package {Name} was damaged; it was removed and is downloaded again.");
        });
    }

    /// <summary>Remembers that the downloader just stored <paramref name="file"/> verified, so the next check need not read it.</summary>
    internal void MarkVerified(ManifestAsset file)
    {
        var info = new FileInfo(Cache.ContentPath(file.File));
        if (info.Exists) _verified[file.File] = (info.Length, info.LastWriteTimeUtc);
    }

    private List<ManifestAsset> MissingFiles(PackageManifest manifest)
    {
        var missing = new List<ManifestAsset>();
        foreach (var file in manifest.DistinctFiles())
            if (!Cache.Has(file) && BuiltinPath(file) is null) missing.Add(file);
        return missing;
    }

    // The built-in copy of a content file, when the application ships one of the right size.
    private string? BuiltinPath(ManifestAsset file)
    {
        var relative = Options.Platform + "/" + Name + "/" + PackageLayout.ContentUrl(file.File);
        if (_builtinQuery is not null && !_builtinQuery.Exists(relative)) return null;
        var path = SafeNames.ResolveInside(Options.BuiltinRoot, relative);
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size ? path : null;
    }

    /// <summary>
    /// Makes <paramref name="manifest"/> the version loads use and, in host mode, cleans the cache: files that
    /// neither it nor the version it replaces (the last good one) use are removed, so the cache holds at most two
    /// versions whatever the number of updates. <paramref name="holdingLock"/> tells that the caller holds the
    /// cache's update lock; otherwise the cleaning happens only when the lock is free (another client may be
    /// downloading into the cache) and waits for the next activation.
    /// </summary>
    internal void Activate(PackageManifest manifest, bool holdingLock = false)
    {
        var previous = _active;
        if (Mode == PlayMode.Host) Cache.WriteActiveVersion(manifest.Version);
        _active = manifest;
        if (ReferenceEquals(_pending, manifest) || _pending?.Version == manifest.Version) _pending = null;
        Options.Log(PackageLogLevel.Info, $"Package {Name} now uses version {manifest.Version}.");
        if (Mode != PlayMode.Host || ReferenceEquals(previous, manifest)) return;

        using var held = holdingLock ? null : Cache.TryLock();
        if (!holdingLock && held is null) return;
        var removed = RemoveUnused(previous is null ? [manifest] : [manifest, previous]);
        if (removed > 0) Options.Log(PackageLogLevel.Info, $"Package {Name}: removed {removed} cached files that versions {manifest.Version} and {previous?.Version ?? "(none)"} do not use.");
    }

    private int RemoveUnused(IEnumerable<PackageManifest?> kept)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        var versions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var manifest in kept)
        {
            if (manifest is null) continue;
            versions.Add(manifest.Version);
            foreach (var asset in manifest.Assets) files.Add(asset.File);
        }
        foreach (var file in _verified.Keys)
            if (!files.Contains(file)) _verified.TryRemove(file, out _);
        return Cache.RemoveAllBut(files, versions);
    }

    /// <summary>
    /// Deletes cached content files, partial downloads and manifests that neither the active nor the requested
    /// version needs; gives how many files went. Does nothing while a download runs, here or in another client.
    /// </summary>
    public int ClearUnusedCacheFiles()
    {
        RequireInitialized();
        if (Mode != PlayMode.Host) return 0;
        lock (_gate)
        {
            if (_runningDownload is not null) return 0;
            using var held = Cache.TryLock();
            return held is null ? 0 : RemoveUnused([_active, _pending]);
        }
    }

    /// <summary>
    /// Takes the package's single download slot. False means that another download holds it; after
    /// true, EndDownload must be called, or later downloads and cache clearing stay blocked.
    /// </summary>
    internal bool BeginDownload(PackageDownloader downloader)
    {
        lock (_gate)
        {
            if (_runningDownload is not null) return false;
            _runningDownload = downloader;
            return true;
        }
    }

    internal void EndDownload(PackageDownloader downloader)
    {
        // Only the holder can free the slot, so a downloader that was refused cannot end another's
        // download by calling this.
        lock (_gate)
            if (ReferenceEquals(_runningDownload, downloader)) _runningDownload = null;
    }

    private void RequireInitialized()
    {
        if (InitializeStatus != OperationStatus.Succeeded)
            throw new PackageException(InitializeStatus == OperationStatus.Failed
                ? $"Package {Name} failed to initialise: {_initialization!.Error}"
                : $"Package {Name} is not initialised yet; await InitializeAsync first.");
    }

    private static TimeSpan Timeout(int seconds) =>
        seconds >= 1 ? TimeSpan.FromSeconds(seconds) : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The time-out must be at least one second.");

    public override string ToString() => $"package {Name} ({Mode?.ToString() ?? "not initialised"}, version {ActiveVersion ?? "none"})";
}
