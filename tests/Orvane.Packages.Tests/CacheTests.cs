using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

/// <summary>
/// The cache shared by every run of the client: one client at a time updates it, a damaged file in it is found
/// and fetched again before anything loads, and it never holds more than the version in use and the one before.
/// </summary>
public class CacheTests
{
    private const string Big = "Data/big.bytes";
    private static readonly byte[] BigBytes = TestProject.RandomBytes(300_000, 41);
    private static readonly byte[] CBytes = TestProject.RandomBytes(5000, 42);

    private static Task<HostRig> StartAsync() => HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()), (Big, BigBytes), ("Data/c.bytes", CBytes));

    private static string PackageFolder(HostRig rig) => Path.Combine(rig.Project.CacheRoot, "Android", rig.Project.Package);

    /// <summary>Another client process on the same cache, with its own package manager.</summary>
    private static async Task<(PackageManager Manager, AssetPackage Package)> OtherClientAsync(HostRig rig, List<string> log)
    {
        var settings = new PackageManagerOptionsBuilder
        {
            CacheRoot = rig.Project.CacheRoot,
            BuiltinRoot = rig.Project.BuiltinRoot,
            VerificationKey = rig.Project.VerificationKey,
            Log = log,
        };
        var manager = new PackageManager(settings.Build());
        var package = manager.CreatePackage(rig.Project.Package);
        var init = package.InitializeAsync(new HostModeParameters(rig.PackageUrl, ""));
        await init;
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return (manager, package);
    }

    [Fact]
    public async Task A_second_client_on_the_same_cache_waits_for_the_first_and_then_needs_nothing()
    {
        await using var rig = await StartAsync();
        var first = await rig.ClientAsync();
        var log = new List<string>();
        var (manager, second) = await OtherClientAsync(rig, log);
        using var _ = manager;
        // the big file arrives in pieces, so the first client holds the cache for most of a second; the small files
        // would go in one piece, so the trickle must not be spent on whichever file happens to be asked for first
        var bigFile = rig.PublishedFile(rig.Project.Location(Big));
        rig.Server.Add(new Fault(bigFile, FaultKind.Trickle, Times: 1, Value: 100_000));

        var firstDownload = await HostRig.PrepareAsync(first);
        var secondDownload = await HostRig.PrepareAsync(second);
        Assert.Equal(3, secondDownload.TotalDownloadCount); // both saw every file missing
        var firstRun = HostRig.DownloadAsync(firstDownload);
        while (!rig.Server.Requests.Any(r => r.Path.Contains(bigFile, StringComparison.Ordinal))) await Task.Delay(10);
        var secondRecord = await HostRig.DownloadAsync(secondDownload);
        await firstRun;

        Assert.True(firstDownload.Status == OperationStatus.Succeeded, firstDownload.Error);
        Assert.True(secondDownload.Status == OperationStatus.Succeeded, secondDownload.Error);
        Assert.Empty(secondRecord.Errors);
        Assert.Equal((3, 3, secondDownload.TotalDownloadBytes, secondDownload.TotalDownloadBytes), secondRecord.Progress[^1]);
        Assert.Contains(log, line => line.Contains("Another client is updating the cache", StringComparison.Ordinal));
        // Each file travelled once: the second client found them in the cache after its wait.
        foreach (var file in first.ActiveManifest!.Assets.Select(a => a.File))
            Assert.Equal(1, rig.Server.CountRequests(file));
        Assert.Equal("1", second.ActiveVersion);
        Assert.Equal(BigBytes, second.LoadRawFileSync(rig.Project.Location(Big)).GetRawFileData());
    }

    [Fact]
    public async Task A_client_that_cannot_get_the_cache_in_time_says_so_and_a_later_try_works()
    {
        await using var rig = await StartAsync();
        rig.Settings.CacheLockWait = TimeSpan.FromMilliseconds(500);
        var package = await rig.ClientAsync();
        var downloader = await HostRig.PrepareAsync(package);

        PackageDownloader retry;
        using (new FileStream(Path.Combine(PackageFolder(rig), "update.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            await HostRig.DownloadAsync(downloader);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
            Assert.Contains("Another client is updating the package cache", downloader.Error);
            Assert.Empty(rig.CachedFiles());
            retry = package.CreateResourceDownloader(10, 3, 60);
        }
        await HostRig.DownloadAsync(retry);
        Assert.True(retry.Status == OperationStatus.Succeeded, retry.Error);
        Assert.Equal("1", package.ActiveVersion);
    }

    [Fact]
    public async Task A_file_that_failed_but_is_in_the_cache_by_the_end_does_not_fail_the_download()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        var downloader = await HostRig.PrepareAsync(package, retries: 0);
        var cFile = package.PendingManifest!.Find(rig.Project.Location("Data/c.bytes"))!.File;
        // While its own request fails, the verified file reaches the cache another way (as from another client).
        rig.Server.OnRequest = context =>
        {
            if (context.Request.Path.Value?.EndsWith(cFile, StringComparison.Ordinal) == true)
                File.Copy(Path.Combine(rig.Project.PackageOutput, "files", cFile), rig.CachedContent(cFile), overwrite: true);
        };
        rig.Server.Add(new Fault(cFile, FaultKind.Status, Value: 500));

        var record = await HostRig.DownloadAsync(downloader);

        Assert.Contains("500", Assert.Single(record.Errors).Error);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal("1", package.ActiveVersion);
        Assert.Equal(CBytes, package.LoadRawFileSync(rig.Project.Location("Data/c.bytes")).GetRawFileData());
    }

    [Fact]
    public async Task A_damaged_cached_file_is_found_by_the_update_and_fetched_again_in_the_same_run()
    {
        await using var rig = await StartAsync();
        var installed = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(installed));
        var cFile = rig.CachedContent(installed.ActiveManifest!.Find(rig.Project.Location("Data/c.bytes"))!.File);
        // Same size, one byte changed: only a hash finds it.
        var damaged = File.ReadAllBytes(cFile);
        damaged[4321] ^= 0x01;
        File.WriteAllBytes(cFile, damaged);

        var package = await rig.ClientAsync();
        var repair = await HostRig.PrepareAsync(package);

        Assert.Equal([rig.Project.Location("Data/c.bytes")], repair.FileNames);
        Assert.Contains(rig.Settings.Log, line => line.Contains("was damaged", StringComparison.Ordinal));
        await HostRig.DownloadAsync(repair);
        Assert.True(repair.Status == OperationStatus.Succeeded, repair.Error);
        Assert.Equal(CBytes, package.LoadRawFileSync(rig.Project.Location("Data/c.bytes")).GetRawFileData());
    }
}

public class CacheHousekeepingTests
{
    private const int LevelSize = 100_000;
    private static readonly byte[] Shared = TestProject.RandomBytes(50_000, 51);

    private static long DiskUse(string folder) =>
        Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;

    [Fact]
    public async Task Ten_versions_leave_only_the_version_in_use_and_the_last_good_one()
    {
        await using var rig = await HostRig.StartAsync(("Data/shared.bytes", Shared), ("Data/level.bytes", TestProject.RandomBytes(LevelSize, 100)));
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        var versions = new List<PackageManifest> { package.ActiveManifest! };
        var packageFolder = Path.Combine(rig.Project.CacheRoot, "Android", rig.Project.Package);

        for (int v = 2; v <= 10; v++)
        {
            var level = TestProject.RandomBytes(LevelSize, 100 + v);
            var built = rig.Project.Write("Data/level.bytes", level).Pack().Manifest;
            if (v == 5)
            {
                // A download of version 5 breaks off: its partial file must not outlive the next activation.
                rig.Server.Add(new Fault("/files/", FaultKind.DropAfter, Times: 1, Value: 30_000));
                var broken = await HostRig.PrepareAsync(package, retries: 0);
                await HostRig.DownloadAsync(broken);
                Assert.Equal(OperationStatus.Failed, broken.Status);
                Assert.Single(Directory.GetFiles(Path.Combine(packageFolder, "partial")));
                continue;
            }
            var downloader = await HostRig.PrepareAsync(package);
            await HostRig.DownloadAsync(downloader);
            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            versions.Add(package.ActiveManifest!);

            var inUse = versions[^1].Assets.Concat(versions[^2].Assets).Select(a => a.File).Distinct().Order().ToArray();
            Assert.Equal(inUse, rig.CachedFiles().Order().ToArray());
            Assert.Equal(new[] { versions[^2].Version + ".manifest", versions[^1].Version + ".manifest" }.Order().ToArray(),
                Directory.GetFiles(Path.Combine(packageFolder, "manifests")).Select(Path.GetFileName).Order().ToArray());
            Assert.Empty(Directory.GetFiles(Path.Combine(packageFolder, "partial")));
        }

        // Ten versions published, nine installed: the cache holds the shared file and two levels, plus two manifests.
        long disk = DiskUse(rig.Project.CacheRoot);
        Assert.InRange(disk, Shared.Length + 2L * LevelSize, Shared.Length + 2L * LevelSize + 16 * 1024);
        Assert.Equal("10", package.ActiveVersion);
        var restarted = await rig.ClientAsync();
        Assert.Equal("10", restarted.ActiveVersion);
        Assert.Equal(0, (await HostRig.PrepareAsync(restarted)).TotalDownloadCount);
    }
}
