using System.Diagnostics;
using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;
using Xunit.Abstractions;

namespace Orvane.Packages.Tests;

/// <summary>
/// How the downloader meets servers that are down, black-holed or slow, and what survives when a download stops
/// half-way: every byte that arrived is on disk, and the next run resumes from it.
/// </summary>
public class TransportTests(ITestOutputHelper output)
{
    private const string Big = "Data/big.bytes";
    private const int BigSize = 300_000;
    private static readonly byte[] BigBytes = TestProject.RandomBytes(BigSize, 31);

    private static Task<HostRig> StartAsync() => HostRig.StartAsync(
        ("Data/a.txt", "alpha"u8.ToArray()),
        (Big, BigBytes),
        ("Data/c.bytes", TestProject.RandomBytes(5000, 32)));

    private static string BigFile(HostRig rig) => rig.PublishedFile(rig.Project.Location(Big));

    private static string PartialPath(HostRig rig, string file) => Path.Combine(rig.Project.CacheRoot, "Android", rig.Project.Package, "partial", file + ".part");

    [Theory]
    [InlineData("http://127.0.0.1:7888", "http://127.0.0.1:7888/Android/Main")]
    [InlineData("http://127.0.0.1:7888/res/", "http://127.0.0.1:7888/res//Android/Main")]
    [InlineData("http://127.0.0.1:7888/Android/Main", "http://127.0.0.1:7888/Android/Main")]
    [InlineData("", "")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    public void Package_urls_add_the_platform_and_package_and_leave_a_missing_server_blank(string? server, string expected) =>
        Assert.Equal(expected, PackageLayout.PackageUrl(server, "Android", "Main"));

    [Fact]
    public async Task A_configuration_without_a_fallback_server_updates_from_the_default_one_alone()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync(defaultUrl: PackageLayout.PackageUrl(rig.Server.BaseUrl, "Android", "Main"),
            fallbackUrl: PackageLayout.PackageUrl("", "Android", "Main"));

        var downloader = await HostRig.PrepareAsync(package);
        await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal("1", package.ActiveVersion);
    }

    [Fact]
    public async Task A_black_holed_default_server_costs_one_answer_time_out_and_the_fallback_serves_the_whole_update()
    {
        await using var rig = await StartAsync();
        using var silent = new SilentServer();
        rig.Settings.AnswerTimeout = TimeSpan.FromSeconds(1);
        var package = await rig.ClientAsync(defaultUrl: silent.BaseUrl + "Android/Main", fallbackUrl: rig.PackageUrl);

        var clock = Stopwatch.StartNew();
        // The update's own time-outs stay long (60 s), as the launch flow sets them.
        var downloader = await HostRig.PrepareAsync(package, retries: 3, timeoutSeconds: 60);
        var record = await HostRig.DownloadAsync(downloader);
        clock.Stop();
        output.WriteLine($"update with a black-holed default server: {clock.Elapsed.TotalSeconds:F1} s (answer time-out {rig.Settings.AnswerTimeout.TotalSeconds:0.#} s)");

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal("1", package.ActiveVersion);
        Assert.Empty(record.Errors); // files went straight to the fallback
        Assert.Equal(1, silent.Accepted); // only the version request went to the black hole
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the update took {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public async Task A_default_server_that_stops_answering_during_the_download_is_left_for_the_rest_of_it()
    {
        await using var rig = await StartAsync();
        await using var fallback = await FaultyServer.StartAsync(rig.Project.OutputRoot);
        rig.Settings.AnswerTimeout = TimeSpan.FromSeconds(1);
        var package = await rig.ClientAsync(fallbackUrl: fallback.PackageUrl("Main"));
        // Version and manifest come from the default server; then it accepts file requests and never answers them.
        rig.Server.Add(new Fault("/files/", FaultKind.Stall, Value: 60_000));

        var downloader = await HostRig.PrepareAsync(package, retries: 3, timeoutSeconds: 60);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.All(record.Errors, e => Assert.Contains("no answer", e.Error));
        Assert.InRange(record.Errors.Count, 1, 3); // the files already under way when it failed, none after
        Assert.Equal(3, fallback.CountRequests(".txt") + fallback.CountRequests(".bytes"));
    }

    [Fact]
    public async Task A_download_slower_than_one_chunk_per_time_out_keeps_flowing()
    {
        // 1.2 KB every 250 ms is about 4.8 KB/s: far below one 128 KiB chunk per second of allowed silence.
        await using var rig = await HostRig.StartAsync(("Data/slow.bytes", TestProject.RandomBytes(9_000, 33)));
        var package = await rig.ClientAsync();
        rig.Server.Add(new Fault("/files/", FaultKind.Trickle, Value: 1200));

        var downloader = await HostRig.PrepareAsync(package, retries: 0, timeoutSeconds: 1);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Empty(record.Errors);
        // Progress moved with the bytes, not once at the end.
        Assert.True(record.Progress.Select(p => p.Bytes).Distinct().Count() >= 4, string.Join(", ", record.Progress.Select(p => p.Bytes)));
    }

    [Fact]
    public async Task Bytes_are_on_disk_as_they_arrive_and_a_restart_resumes_from_them()
    {
        await using var rig = await StartAsync();
        var file = BigFile(rig);
        rig.Server.Add(new Fault(file, FaultKind.SendThenStall, Times: 1, Value: 50_000));
        var package = await rig.ClientAsync();
        var first = await HostRig.PrepareAsync(package, retries: 0);
        long reported = 0;
        first.OnDownloadProgress = (_, _, _, bytes) => reported = bytes;
        first.BeginDownload();

        // While the connection hangs, every byte that arrived is in the partial file already: a process killed
        // now keeps them.
        var part = PartialPath(rig, file);
        var waited = Stopwatch.StartNew();
        bool Arrived() => File.Exists(part) && new FileInfo(part).Length >= 50_000 && rig.CachedFiles().Length == 2;
        while (!Arrived() && waited.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(20);
        Assert.Equal(50_000, new FileInfo(part).Length);
        Assert.Equal(2, rig.CachedFiles().Length); // the two small files are done
        Assert.False(first.IsDone);
        first.CancelDownload();
        await first;
        Assert.Equal(5000 + 5 + 50_000, reported);

        // A new run (a restarted client) asks only for what is left and verifies the whole file.
        var restarted = await rig.ClientAsync();
        var second = await HostRig.PrepareAsync(restarted, retries: 0);
        Assert.Equal(BigSize - 50_000, second.TotalDownloadBytes);
        var record = await HostRig.DownloadAsync(second);
        Assert.True(second.Status == OperationStatus.Succeeded, second.Error);
        Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith(file, StringComparison.Ordinal) && r.Range == "bytes=50000-");
        Assert.Equal(BigBytes, File.ReadAllBytes(rig.CachedContent(file)));
        Assert.Equal(BigSize - 50_000, record.Progress[^1].Bytes);
    }

    public static TheoryData<string, Action<HostRig, string>, int> SpoiledResumes => new()
    {
        // The server answers the range request with the whole file: the partial file is rewritten from byte 0.
        { "a server without range support", (rig, file) => rig.Server.Add(new Fault(file, FaultKind.IgnoreRange, Times: 1)), 0 },
        // The kept bytes were damaged on disk: the hash over the whole file catches it, the next try starts afresh.
        { "damaged kept bytes", (rig, file) =>
            {
                var part = PartialPath(rig, file);
                var bytes = File.ReadAllBytes(part);
                bytes[1000] ^= 0x5A;
                File.WriteAllBytes(part, bytes);
            }, 1 },
    };

    [Theory]
    [MemberData(nameof(SpoiledResumes))]
    public async Task A_resume_that_cannot_be_trusted_starts_the_file_over_and_counts_its_bytes_again(string why, Action<HostRig, string> spoil, int errors)
    {
        await using var rig = await StartAsync();
        var file = BigFile(rig);
        rig.Server.Add(new Fault(file, FaultKind.DropAfter, Times: 1, Value: 100_000));
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package, retries: 0));
        Assert.Equal(100_000, new FileInfo(PartialPath(rig, file)).Length);
        spoil(rig, file);

        var second = await HostRig.PrepareAsync(await rig.ClientAsync(), retries: 1);
        Assert.Equal(BigSize - 100_000, second.TotalDownloadBytes);
        var record = await HostRig.DownloadAsync(second);

        Assert.True(second.Status == OperationStatus.Succeeded, $"{why}: {second.Error}");
        Assert.Equal(errors, record.Errors.Count);
        Assert.Equal(BigBytes, File.ReadAllBytes(rig.CachedContent(file)));
        // The bytes fetched again count in both totals, so the bar still ends full.
        Assert.Equal(BigSize, second.TotalDownloadBytes);
        Assert.Equal((1, 1, (long)BigSize, (long)BigSize), record.Progress[^1]);
    }
}
