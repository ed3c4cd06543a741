using Orvane.Packages;

namespace Orvane.Packages.Tests.Fixtures;

/// <summary>A packed project served by a <see cref="FaultyServer"/>, and a client whose cache lives beside it.</summary>
public sealed class HostRig : IAsyncDisposable
{
    public TestProject Project { get; }
    public FaultyServer Server { get; private set; } = null!;
    public PackageManagerOptionsBuilder Settings { get; } = new();
    private PackageManager? _manager;

    private HostRig(TestProject project) => Project = project;

    /// <summary>Writes <paramref name="files"/> into the project, packs version 1 and starts the server.</summary>
    public static async Task<HostRig> StartAsync(params (string Relative, byte[] Bytes)[] files)
    {
        var rig = new HostRig(new TestProject());
        foreach (var (relative, bytes) in files) rig.Project.Write(relative, bytes);
        rig.Project.Pack();
        rig.Server = await FaultyServer.StartAsync(rig.Project.OutputRoot);
        return rig;
    }

    public string PackageUrl => Server.PackageUrl(Project.Package);

    /// <summary>A fresh client (a new process, as far as the package manager knows) on the same cache.</summary>
    public async Task<AssetPackage> ClientAsync(string? defaultUrl = null, string? fallbackUrl = null, IBuiltinFileQuery? builtinFiles = null)
    {
        // The previous manager is disposed of before the next one opens the same cache folder, so
        // packages from an earlier ClientAsync call should no longer be used.
        _manager?.Dispose();
        Settings.CacheRoot = Project.CacheRoot;
        Settings.BuiltinRoot = Project.BuiltinRoot;
        Settings.ProjectFolder = Project.ProjectFolder;
        // Fills in the project's key only when the test has set none; the three folders above are
        // overwritten on every call.
        Settings.VerificationKey ??= Project.VerificationKey;
        _manager = new PackageManager(Settings.Build());
        var package = _manager.CreatePackage(Project.Package);
        _manager.SetDefaultPackage(package);
        var init = package.InitializeAsync(new HostModeParameters(defaultUrl ?? PackageUrl, fallbackUrl ?? PackageUrl, builtinFiles));
        await init;
        // A failed operation is reported through Status and Error after the await, so the status
        // has to be checked here for a test to stop at the real cause.
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Version request, manifest request and a downloader, as an update does them; the downloader is not begun.</summary>
    public static async Task<PackageDownloader> PrepareAsync(AssetPackage package, int retries = 3, int timeoutSeconds = 60)
    {
        var version = package.RequestPackageVersionAsync();
        await version;
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
        await manifest;
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        return package.CreateResourceDownloader(10, retries, timeoutSeconds);
    }

    /// <summary>Runs a whole download and records its callbacks.</summary>
    public static async Task<DownloadRecord> DownloadAsync(PackageDownloader downloader)
    {
        var record = new DownloadRecord();
        // The callbacks are attached before BeginDownload so that no early event is missed. The
        // lock on record guards both lists in case callbacks come from several threads.
        downloader.OnDownloadError = (file, error) => { lock (record) record.Errors.Add((file, error)); };
        downloader.OnDownloadProgress = (totalCount, count, totalBytes, bytes) => { lock (record) record.Progress.Add((totalCount, count, totalBytes, bytes)); };
        downloader.BeginDownload();
        await downloader;
        return record;
    }

    /// <summary>The content file name that the first published version gives the asset at <paramref name="location"/>.</summary>
    public string PublishedFile(string location) =>
        ManifestSigning.Read(File.ReadAllBytes(Path.Combine(Project.PackageOutput, "manifests", "1.manifest")), ManifestTrust.Unverified).Find(location)!.File;

    public string CachedContent(string file) => Path.Combine(Project.CacheRoot, "Android", Project.Package, "files", file);

    public string[] CachedFiles()
    {
        var folder = Path.Combine(Project.CacheRoot, "Android", Project.Package, "files");
        // The folder may not exist before the first download, which counts as an empty cache
        // rather than an error.
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()! : [];
    }

    public async ValueTask DisposeAsync()
    {
        // The client and the server both work on files under the project folder, so they are
        // stopped before the folder is deleted.
        _manager?.Dispose();
        await Server.DisposeAsync();
        Project.Dispose();
    }
}

public sealed class DownloadRecord
{
    public List<(string File, string Error)> Errors { get; } = [];
    public List<(int TotalCount, int Count, long TotalBytes, long Bytes)> Progress { get; } = [];
}
