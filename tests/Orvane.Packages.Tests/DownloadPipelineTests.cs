using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

/// <summary>
/// The downloader stores and hashes a file on another thread while the next bytes arrive, through a ring of
/// buffers, and verifies the file after the connection already went on to the next one. Faults placed in every
/// part of a file (the first byte, a buffer's end, past a whole trip round the ring, the last byte) must be caught
/// all the same.
/// </summary>
public class DownloadPipelineTests
{
    private const string Big = "Data/big.bytes";
    // More than the copy's ring of four 256 KiB buffers holds.
    private const int BigSize = 1_300_000;
    private static readonly byte[] BigBytes = TestProject.RandomBytes(BigSize, 21);

    private static Task<HostRig> StartAsync() => HostRig.StartAsync(
        ("Data/a.txt", "alpha"u8.ToArray()),
        (Big, BigBytes),
        ("Data/c.bytes", TestProject.RandomBytes(5000, 22)));

    private static string PartialFolder(HostRig rig) => Path.Combine(rig.Project.CacheRoot, "Android", rig.Project.Package, "partial");

    [Theory]
    [InlineData(0)]
    [InlineData(262_143)]
    [InlineData(262_144)]
    [InlineData(1_048_576)]
    [InlineData(BigSize - 1)]
    public async Task An_altered_byte_anywhere_in_a_file_leaves_nothing_in_the_cache_and_the_previous_version_loads(int offset)
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        Assert.Equal("1", package.ActiveVersion);

        var newBig = TestProject.RandomBytes(BigSize, 23);
        rig.Project.Write(Big, newBig).Write("Data/a.txt", "alpha 2");
        var badFile = rig.Project.Pack().Manifest.Find(rig.Project.Location(Big))!.File;
        rig.Server.Add(new Fault(badFile, FaultKind.AlterAt, Value: offset));

        var downloader = await HostRig.PrepareAsync(package, retries: 1);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("SHA-256", downloader.Error);
        Assert.Equal(2, record.Errors.Count);
        Assert.All(record.Errors, e => Assert.Equal(rig.Project.Location(Big), e.File));
        Assert.DoesNotContain(badFile, rig.CachedFiles());
        Assert.Empty(Directory.GetFiles(PartialFolder(rig)));

        Assert.Equal("1", package.ActiveVersion);
        Assert.Equal(BigBytes, package.LoadRawFileSync(rig.Project.Location(Big)).GetRawFileData());
        var restarted = await rig.ClientAsync();
        Assert.Equal("1", restarted.ActiveVersion);
        Assert.Equal("alpha", restarted.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
    }

    [Theory]
    [InlineData(50_000)]
    [InlineData(262_144)]
    [InlineData(1_100_000)]
    [InlineData(BigSize - 1)]
    public async Task A_connection_dropped_anywhere_keeps_exactly_the_bytes_that_arrived_and_the_resume_completes_the_file(int dropAfter)
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        var file = ManifestSigning.Read(File.ReadAllBytes(Path.Combine(rig.Project.PackageOutput, "manifests", "1.manifest")), ManifestTrust.Unverified).Find(rig.Project.Location(Big))!.File;
        rig.Server.Add(new Fault(file, FaultKind.DropAfter, Times: 1, Value: dropAfter));

        var first = await HostRig.PrepareAsync(package, retries: 0);
        await HostRig.DownloadAsync(first);
        Assert.Equal(OperationStatus.Failed, first.Status);
        var partial = Path.Combine(PartialFolder(rig), file + ".part");
        var kept = File.ReadAllBytes(partial);
        Assert.Equal(BigBytes.AsSpan(0, dropAfter).ToArray(), kept);

        var second = await HostRig.PrepareAsync(package, retries: 0);
        var record = await HostRig.DownloadAsync(second);
        Assert.True(second.Status == OperationStatus.Succeeded, second.Error);
        Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith(file, StringComparison.Ordinal) && r.Range == $"bytes={kept.Length}-");
        Assert.Equal(BigBytes, File.ReadAllBytes(rig.CachedContent(file)));
        Assert.Equal(second.TotalDownloadBytes, record.Progress[^1].Bytes);
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public async Task An_empty_file_is_verified_stored_and_loads()
    {
        await using var rig = await HostRig.StartAsync(("Data/empty.txt", []), ("Data/a.txt", "alpha"u8.ToArray()));
        var package = await rig.ClientAsync();
        var downloader = await HostRig.PrepareAsync(package);
        Assert.Equal(2, downloader.TotalDownloadCount);

        var record = await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Empty(record.Errors);
        Assert.Equal("1", package.ActiveVersion);
        Assert.Empty(package.LoadRawFileSync(rig.Project.Location("Data/empty.txt")).GetRawFileData()!);
        Assert.Equal(0, (await HostRig.PrepareAsync(await rig.ClientAsync())).TotalDownloadCount);
    }
}
