/*
 * Runs a client package against a local HTTP server that publishes a packed sample project, and
 * checks what is fetched, kept and loadable afterwards. The usual path is HostRig.StartAsync, then
 * ClientAsync for a package, PrepareAsync for a downloader with its counts, and DownloadAsync,
 * which returns the recorded progress and errors. Faults added to the server spoil chosen answers,
 * so they must be in place before the request they are meant to hit. A new version becomes active
 * only when its download has succeeded, and most checks rest on that rule. The second class covers
 * the files around the download: built-in copies, damaged cache entries and clean-up.
 */
using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

public class HostModeTests
{
    /// <summary>
    /// Location of the largest file, inside the package. It is the one the fault tests aim at,
    /// because a transfer can be cut partway through it.
    /// </summary>
    private const string Big = "Data/big.bytes";
    /// <summary>
    /// The seed is fixed at 7, so a test can compare downloaded bytes with this array. Tests share
    /// it and must not change it.
    /// </summary>
    private static readonly byte[] BigBytes = TestProject.RandomBytes(300_000, 7);

    /// <summary>
    /// Starts a rig with three files of 5, 300,000 and 5,000 bytes, 305,005 in total. The totals
    /// asserted below depend on these sizes, so changing one here means changing them there.
    /// </summary>
    private static Task<HostRig> StartAsync() => HostRig.StartAsync(
        ("Data/a.txt", "alpha"u8.ToArray()),
        (Big, BigBytes),
        ("Data/c.bytes", TestProject.RandomBytes(5000, 8)));

    /// <summary>
    /// Turns the asset location of the big file into the name it is published under. It reads the
    /// project's current state, so call it before packing a new version if the old name is wanted.
    /// </summary>
    private static string BigFile(HostRig rig) => rig.PublishedFile(rig.Project.Location(Big));

    /// <summary>
    /// Follows one client through a first install, an incremental update and a restart on the same
    /// cache.
    /// </summary>
    [Fact]
    public async Task Update_downloads_verifies_and_loads_then_fetches_only_changed_files()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        // Initialising alone activates nothing when there is neither a cached nor a built-in
        // version.
        Assert.Null(package.ActiveVersion);

        var downloader = await HostRig.PrepareAsync(package);
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.Equal(300_000 + 5000 + 5, downloader.TotalDownloadBytes);
        var record = await HostRig.DownloadAsync(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Empty(record.Errors);
        // The last progress report must reach the totals exactly: 3 of 3 files and 305,005 of
        // 305,005 bytes.
        Assert.Equal((3, 3, 305_005L, 305_005L), record.Progress[^1]);
        Assert.Equal("1", package.ActiveVersion);

        var text = package.LoadAssetSync<string>(rig.Project.Location("Data/a.txt"));
        Assert.Equal("alpha", text.AssetObject);
        var raw = package.LoadRawFileAsync(rig.Project.Location(Big));
        await raw;
        Assert.Equal(BigBytes, raw.GetRawFileData());

        // A new version with one changed file: only that file travels.
        rig.Project.Write("Data/a.txt", "alpha 2");
        rig.Project.Pack();
        var update = await HostRig.PrepareAsync(package);
        Assert.Equal(1, update.TotalDownloadCount);
        // "alpha 2" is 7 bytes long. The two unchanged files add nothing, although version 2 lists
        // them too.
        Assert.Equal(7, update.TotalDownloadBytes);
        await HostRig.DownloadAsync(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        Assert.Equal("2", package.ActiveVersion);
        Assert.Equal("alpha 2", package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
        // Counts content requests over both updates: three for version 1 and one for version 2.
        // The requests for version.txt also end in .txt, so they are subtracted.
        Assert.Equal(4, rig.Server.CountRequests(".txt") + rig.Server.CountRequests(".bytes") - rig.Server.CountRequests("version.txt"));

        // Everything current: a fresh client on the same cache needs nothing.
        var again = await rig.ClientAsync();
        // The new client knows version 2 before it has asked the server, so the active version is
        // kept in the cache and not just in memory.
        Assert.Equal("2", again.ActiveVersion);
        Assert.Equal(0, (await HostRig.PrepareAsync(again)).TotalDownloadCount);
    }

    /// <summary>
    /// Each row holds a label, a kind of fault and a value whose meaning depends on the kind: a
    /// status code for Status, a number of milliseconds for Stall. The stall of 4,000 ms must stay
    /// longer than the one-second time-out the test picks for it.
    /// </summary>
    public static TheoryData<string, FaultKind, int> PassingFaults => new()
    {
        { "500 once", FaultKind.Status, 500 },
        { "404 once", FaultKind.Status, 404 },
        { "connection dropped mid-file", FaultKind.DropAfter, 100_000 },
        { "truncated body", FaultKind.Truncate, 1000 },
        { "altered byte", FaultKind.Alter, 0 },
        { "stall past the time-out", FaultKind.Stall, 4000 },
    };

    /// <summary>
    /// Spoils the first answer for the big file and expects the retry to repair it inside the same
    /// download, leaving one error report as the only trace.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassingFaults))]
    public async Task A_file_that_fails_once_is_reported_retried_and_ends_up_verified(string why, FaultKind kind, int value)
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        var file = BigFile(rig);
        // Times is 1, so the second request for the file gets a healthy answer.
        rig.Server.Add(new Fault(file, kind, Times: 1, Value: value));

        // Only the stall needs a short time-out; the others keep a long one so a busy machine cannot add failures.
        var downloader = await HostRig.PrepareAsync(package, retries: 3, timeoutSeconds: kind == FaultKind.Stall ? 1 : 60);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, $"{why}: {downloader.Error}");
        var error = Assert.Single(record.Errors);
        // Errors name the asset location, not the published file name that the server sees.
        Assert.Equal(rig.Project.Location(Big), error.File);
        if (kind == FaultKind.Stall) Assert.Contains("time-out", error.Error);
        // One failed request and one retry. A higher number would mean that a good answer was
        // thrown away.
        Assert.Equal(2, rig.Server.CountRequests(file));
        // Compares the cached bytes themselves, since a success status alone would not show that
        // the truncated or altered body was replaced.
        Assert.Equal(BigBytes, File.ReadAllBytes(rig.CachedContent(file)));
        // Bytes received in the failed try must not be counted twice, so the final total is still
        // 305,005.
        Assert.Equal((3, 3, 305_005L, 305_005L), record.Progress[^1]);
    }

    /// <summary>
    /// Checks that an update is all or nothing for the active version, while files that did arrive
    /// stay in the cache for the next try.
    /// </summary>
    [Fact]
    public async Task A_file_that_keeps_failing_fails_the_update_and_the_last_good_version_still_loads()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        Assert.Equal("1", package.ActiveVersion);

        // Another seed with the same length gives new content of equal size, so the totals do not
        // change but the hash does.
        var newBig = TestProject.RandomBytes(300_000, 99);
        rig.Project.Write(Big, newBig).Write("Data/a.txt", "alpha 2");
        var v2 = rig.Project.Pack();
        // The published name has to come from the version 2 manifest, because the fault must hit
        // the new file and leave the old one alone.
        var badFile = v2.Manifest.Find(rig.Project.Location(Big))!.File;
        // Without Times the fault stays until ClearFaults is called, so the retries fail as well.
        rig.Server.Add(new Fault(badFile, FaultKind.Alter));

        var downloader = await HostRig.PrepareAsync(package, retries: 2);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("SHA-256", downloader.Error);
        Assert.Equal(PackageFailure.DownloadFailed, downloader.ErrorKind);
        // Two retries after the first try make three attempts, hence three error reports here and
        // three requests below.
        Assert.Equal(3, record.Errors.Count(e => e.File == rig.Project.Location(Big)));
        // Holds for the whole list, so the small file that also changed caused no error of another
        // sort.
        Assert.All(record.Errors, e => Assert.Contains("SHA-256", e.Error));
        Assert.Equal(3, rig.Server.CountRequests(badFile));
        Assert.DoesNotContain(badFile, rig.CachedFiles());
        // Bytes that fail the hash check are not kept as a partial file either. Resuming from them
        // would carry the damage into the next try.
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.Project.CacheRoot, "Android", "Main", "partial")));

        // The version in use is still the old one, here and in a restarted client.
        Assert.Equal("1", package.ActiveVersion);
        // The new a.txt has already been downloaded, yet the load still gives the old text,
        // because loads go by the active version's manifest.
        Assert.Equal("alpha", package.LoadAssetSync<string>(rig.Project.Location("Data/a.txt")).AssetObject);
        var restarted = await rig.ClientAsync();
        Assert.Equal("1", restarted.ActiveVersion);
        Assert.Equal(BigBytes, restarted.LoadRawFileSync(rig.Project.Location(Big)).GetRawFileData());

        // Once the server is healthy, the update finishes and fetches only what is still missing.
        rig.Server.ClearFaults();
        var retry = await HostRig.PrepareAsync(restarted);
        // Only the big file is listed. The new a.txt from the failed update was kept and is not
        // fetched again.
        Assert.Equal([rig.Project.Location(Big)], retry.FileNames);
        await HostRig.DownloadAsync(retry);
        Assert.True(retry.Status == OperationStatus.Succeeded, retry.Error);
        Assert.Equal(newBig, restarted.LoadRawFileSync(rig.Project.Location(Big)).GetRawFileData());
    }

    /// <summary>
    /// Breaks a transfer partway, then checks that a second downloader asks only for the missing
    /// tail and still ends up with the complete file.
    /// </summary>
    [Fact]
    public async Task An_interrupted_file_resumes_with_a_range_request()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        var file = BigFile(rig);
        rig.Server.Add(new Fault(file, FaultKind.DropAfter, Times: 1, Value: 120_000));

        // With no retries the dropped connection ends this download as failed, which leaves the
        // partial file on disk to be inspected.
        var first = await HostRig.PrepareAsync(package, retries: 0);
        await HostRig.DownloadAsync(first);
        Assert.Equal(OperationStatus.Failed, first.Status);
        var partial = Path.Combine(rig.Project.CacheRoot, "Android", "Main", "partial", file + ".part");
        Assert.True(new FileInfo(partial).Length > 0, "the bytes that arrived are kept for the next try");
        // Read now because the partial file is gone once the second download succeeds. The length
        // is measured and not assumed to be 120,000, as fewer bytes may have reached the disk
        // before the drop.
        long kept = new FileInfo(partial).Length;

        var second = await HostRig.PrepareAsync(package, retries: 0);
        // The other two files arrived during the failed download, so one file is left. If 120,000
        // bytes of it were kept, 180,000 remain.
        Assert.Equal(1, second.TotalDownloadCount);
        Assert.Equal(BigBytes.Length - kept, second.TotalDownloadBytes); // the question shows only what is left
        var record = await HostRig.DownloadAsync(second);
        Assert.True(second.Status == OperationStatus.Succeeded, second.Error);
        // The range is open-ended and starts at the first missing byte: offsets count from zero,
        // so with 120,000 bytes kept it reads bytes=120000-.
        Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith(file, StringComparison.Ordinal) && r.Range == $"bytes={kept}-");
        Assert.Equal(BigBytes, File.ReadAllBytes(rig.CachedContent(file)));
        // Progress covers this download alone, so it ends at the remaining bytes and not at the
        // size of the file.
        Assert.Equal((1, 1, BigBytes.Length - kept, BigBytes.Length - kept), record.Progress[^1]);
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// Points the client at a default server that answers 503 and a healthy fallback, and expects
    /// the update to succeed without a reported file error.
    /// </summary>
    [Fact]
    public async Task The_fallback_server_is_used_when_the_default_one_fails()
    {
        await using var rig = await StartAsync();
        // Both servers serve the same output folder, so the 503 answers are the only difference
        // between them.
        await using var broken = await FaultyServer.StartAsync(rig.Project.OutputRoot);
        broken.Add(new Fault("", FaultKind.Status, Value: 503));

        var package = await rig.ClientAsync(defaultUrl: broken.PackageUrl("Main"), fallbackUrl: rig.PackageUrl);
        var downloader = await HostRig.PrepareAsync(package, retries: 1);
        var record = await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal("1", package.ActiveVersion);
        // The default server failed the version request and was demoted: the rest of the update asked only the fallback.
        Assert.Empty(record.Errors);
        Assert.EndsWith("version.txt", Assert.Single(broken.Requests).Path);
    }

    /// <summary>
    /// Each row holds a label, a step that spoils the server, a piece of the expected error text
    /// and the expected failure kind. The step runs when the client already uses version 2, so a
    /// row that packs produces version 3. The last row makes the server announce version 1, whose
    /// manifest is validly signed but lower than 2, and so it is refused as a rollback.
    /// </summary>
    public static TheoryData<string, Func<HostRig, Task>, string, PackageFailure> RefusedManifests => new()
    {
        { "signed with another key", rig => { using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256); rig.Project.Pack(key: other); return Task.CompletedTask; }, "signature does not verify", PackageFailure.SignatureInvalid },
        { "truncated manifest", rig => { rig.Project.Pack(); rig.Server.Add(new Fault(".manifest", FaultKind.Truncate, Value: 200)); return Task.CompletedTask; }, "not valid JSON", PackageFailure.Malformed },
        { "expired manifest", rig => { rig.Project.Pack(validFor: TimeSpan.FromSeconds(-1)); return Task.CompletedTask; }, "expired", PackageFailure.Expired },
        { "stale version file", rig => { rig.Project.Pack(); rig.Server.Add(new Fault("version.txt", FaultKind.ReplaceBody, Body: "1")); return Task.CompletedTask; }, "older than version", PackageFailure.Rollback },
    };

    /// <summary>
    /// Runs each spoiled manifest against a client on version 2 and checks that the refusal changes
    /// neither the active version nor what loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public async Task A_refused_manifest_fails_the_request_and_keeps_the_version_in_use(string why, Func<HostRig, Task> spoil, string expected, PackageFailure kind)
    {
        await using var rig = await StartAsync();
        // The client uses version 2; version 1 is still on the server, validly signed but older.
        rig.Project.Pack();
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        Assert.Equal("2", package.ActiveVersion);

        // Changes the content before the spoiling step packs, so that wrongly accepting version 3
        // would show up below as a pending download or as new text.
        rig.Project.Write("Data/a.txt", "alpha 2");
        await spoil(rig);
        var version = package.RequestPackageVersionAsync();
        await version;
        // The version request succeeds in each of these cases. The refusal comes from the manifest
        // step, which is where signature, expiry and version order are checked.
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
        await manifest;

        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.Contains(expected, manifest.Error);
        Assert.Equal(kind, manifest.ErrorKind);
        Assert.Equal("2", package.ActiveVersion);
        // A downloader works from the manifest in use. Version 2 is complete, so nothing is
        // pending even after the refused update.
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal("alpha", package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
        // The label only identifies the row in the test output, and this is its one use in the
        // body.
        Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// Covers four outcomes of the version and manifest requests in turn: success, time-out, an
    /// unacceptable version text and a missing manifest.
    /// </summary>
    [Fact]
    public async Task Version_requests_defeat_caches_time_out_and_say_why()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();

        await package.RequestPackageVersionAsync(appendTimeTicks: true);
        await package.RequestPackageVersionAsync(appendTimeTicks: false);
        var paths = rig.Server.Requests.Where(r => r.Path.EndsWith("version.txt", StringComparison.Ordinal)).ToList();
        // Two calls give two server requests, so the second is not answered from the first one's
        // result.
        Assert.Equal(2, paths.Count);

        // The answer is held back for 5 seconds against a time-out of 1 second, which leaves a
        // wide margin on a slow machine.
        rig.Server.Add(new Fault("version.txt", FaultKind.Stall, Value: 5000));
        var stalled = package.RequestPackageVersionAsync(timeoutSeconds: 1);
        await stalled;
        Assert.Equal(OperationStatus.Failed, stalled.Status);
        Assert.Contains("time-out", stalled.Error);
        Assert.Equal(PackageFailure.DownloadFailed, stalled.ErrorKind);

        rig.Server.ClearFaults();
        // The version becomes part of a manifest file name, so text with path separators has to
        // fail this request before any path is built from it.
        rig.Server.Add(new Fault("version.txt", FaultKind.ReplaceBody, Body: "../../etc"));
        var unsafeVersion = package.RequestPackageVersionAsync();
        await unsafeVersion;
        Assert.Equal(OperationStatus.Failed, unsafeVersion.Status);

        // Version 99 was never packed. The manifest can be asked for directly by number, and the
        // HTTP status shows up in the error text.
        var missing = package.UpdatePackageManifestAsync("99");
        await missing;
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("404", missing.Error);
        Assert.Equal(PackageFailure.DownloadFailed, missing.ErrorKind);
    }

    [Fact]
    public async Task The_cache_busting_query_is_sent_only_when_asked()
    {
        await using var rig = await StartAsync();
        var package = await rig.ClientAsync();
        var seen = new List<string>();
        // The handler runs on the server's threads, hence the lock. It is set after the client
        // exists, so only the two requests below fill the list.
        rig.Server.OnRequest = context => { lock (seen) seen.Add(context.Request.QueryString.Value ?? ""); };
        await package.RequestPackageVersionAsync(appendTimeTicks: true);
        await package.RequestPackageVersionAsync(appendTimeTicks: false);
        // The requests are awaited one after the other, so index 0 is the one with the ticks and
        // index 1 the one without.
        Assert.StartsWith("?t=", seen[0]);
        Assert.Equal("", seen[1]);
    }

    /// <summary>
    /// Measures the highest number of content requests the server handled at the same time.
    /// </summary>
    [Fact]
    public async Task No_more_files_than_allowed_are_fetched_at_once()
    {
        // The index is both the name and the seed, giving 24 files with different content. That is
        // far more than the limit of 3, so the limit is really put to use.
        var files = Enumerable.Range(0, 24).Select(i => ($"Data/f{i:D2}.bytes", TestProject.RandomBytes(1000, i))).ToArray();
        await using var rig = await HostRig.StartAsync(files);
        rig.Server.Add(new Fault("/files/", FaultKind.Stall, Value: 50)); // every answer takes a while, so downloads overlap
        var package = await rig.ClientAsync();
        var version = package.RequestPackageVersionAsync();
        await version;
        await package.UpdatePackageManifestAsync(version.PackageVersion);
        // With no retries, a file that fails would fail the whole download and not pass unseen as
        // an extra request.
        var downloader = package.CreateResourceDownloader(downloadingMaxNumber: 3, failedTryAgain: 0);
        await HostRig.DownloadAsync(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // The upper bound is the limit itself. The lower bound shows that downloads did overlap;
        // without it, a strictly serial downloader would pass as well.
        Assert.InRange(rig.Server.MaxContentRequestsInFlight, 2, 3);
    }

    /// <summary>
    /// Cancels while a request is known to be in flight and checks that the operation ends promptly
    /// as failed.
    /// </summary>
    [Fact]
    public async Task A_cancelled_download_fails_and_leaves_the_version_in_use()
    {
        await using var rig = await StartAsync();
        // The stall lasts 30 seconds, longer than the 10-second wait below, so the stalled answer
        // cannot be what ends the download in time.
        rig.Server.Add(new Fault(BigFile(rig), FaultKind.Stall, Value: 30_000));
        var package = await rig.ClientAsync();
        var downloader = await HostRig.PrepareAsync(package);
        // Returns without waiting for the files. The loop after it polls until the server has seen
        // the big file's request, so the cancel does not come too early.
        downloader.BeginDownload();
        while (rig.Server.CountRequests(BigFile(rig)) == 0) await Task.Delay(10);
        downloader.CancelDownload();
        // WaitAsync throws a TimeoutException after 10 seconds, so a cancel that has no effect
        // fails the test and does not hang it.
        await downloader.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("cancelled", downloader.Error);
        Assert.Null(package.ActiveVersion);
    }

    [Fact]
    public async Task A_shortage_of_disk_space_is_reported_before_anything_is_fetched()
    {
        await using var rig = await StartAsync();
        // Reports 1,000 free bytes whatever it is asked about, against 305,005 needed. It is set
        // before the client is created from these settings.
        rig.Settings.FreeSpace = _ => 1000;
        var package = await rig.ClientAsync();
        var downloader = await HostRig.PrepareAsync(package);
        await HostRig.DownloadAsync(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("Not enough free disk space", downloader.Error);
        // The version and manifest were still fetched, since the needed size comes from them. Only
        // the content requests must be absent.
        Assert.Equal(0, rig.Server.CountRequests(".bytes"));
        Assert.Null(package.ActiveVersion);
    }

    /// <summary>
    /// The refusal arrives as a failed initialise operation and not as an exception, so Build and
    /// CreatePackage must get through first.
    /// </summary>
    [Fact]
    public async Task Host_mode_without_a_verification_key_is_refused()
    {
        await using var rig = await StartAsync();
        rig.Settings.VerificationKey = "";
        rig.Settings.CacheRoot = rig.Project.CacheRoot;
        using var manager = new PackageManager(rig.Settings.Build());
        var init = manager.CreatePackage("Main").InitializeAsync(new HostModeParameters(rig.PackageUrl, rig.PackageUrl));
        await init;
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("verification key", init.Error);
    }

    /// <summary>
    /// Runs a download from a dedicated main thread and records, for each callback and for the code
    /// after the await, whether it ran on that thread.
    /// </summary>
    [Fact]
    public async Task Callbacks_and_completion_arrive_on_the_main_thread()
    {
        await using var rig = await StartAsync();
        using var main = new MainThread();
        var file = BigFile(rig);
        // One failed answer makes the error callback fire, and the retry still lets the download
        // succeed.
        rig.Server.Add(new Fault(file, FaultKind.Status, Times: 1, Value: 500));
        var package = await rig.ClientAsync();

        var threads = await main.Run(async () =>
        {
            // A plain list without a lock is enough as long as the rule under test holds, because
            // then one thread does the adding.
            var seen = new List<bool>();
            var downloader = await HostRig.PrepareAsync(package);
            downloader.OnDownloadProgress = (_, _, _, _) => seen.Add(main.IsCurrent);
            downloader.OnDownloadError = (_, _) => seen.Add(main.IsCurrent);
            downloader.BeginDownload();
            await downloader;
            seen.Add(main.IsCurrent);
            Assert.Equal(OperationStatus.Succeeded, downloader.Status);
            return seen;
        });
        // One error, at least one progress report and the completion make three. The count matters
        // because Assert.All passes on an empty list.
        Assert.True(threads.Count >= 3);
        Assert.All(threads, Assert.True);
    }
}

/// <summary>
/// Tests where the content of a file comes from: the application's built-in folder, the cache or
/// the server.
/// </summary>
public class HostCacheTests
{
    [Fact]
    public async Task Files_built_into_the_application_are_not_downloaded()
    {
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()), ("Data/b.bytes", TestProject.RandomBytes(2000, 3)));
        // Version 1 ships inside the application; the server then gets version 2 with one file changed.
        foreach (var file in Directory.EnumerateFiles(rig.Project.OutputRoot, "*", SearchOption.AllDirectories))
        {
            // Keeps the path relative to the output folder, so the built-in folder gets the same
            // Android/Main layout that the client looks for.
            var target = Path.Combine(rig.Project.BuiltinRoot, Path.GetRelativePath(rig.Project.OutputRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Must come after the copy; otherwise version 2 would be built in as well and nothing
        // would be left to download.
        rig.Project.Write("Data/a.txt", "alpha 2");
        rig.Project.Pack();

        var asked = new List<string>();
        var package = await rig.ClientAsync(builtinFiles: new BuiltinQuery(path => { lock (asked) asked.Add(path); return true; }));
        Assert.Equal("1", package.ActiveVersion); // usable before any download
        var downloader = await HostRig.PrepareAsync(package);
        Assert.Equal([rig.Project.Location("Data/a.txt")], downloader.FileNames);
        // The query gets paths relative to the built-in root, with forward slashes on any
        // platform.
        Assert.Contains(asked, p => p.StartsWith("Android/Main/files/", StringComparison.Ordinal));
        await HostRig.DownloadAsync(downloader);
        Assert.Equal("2", package.ActiveVersion);
        Assert.Equal("alpha 2", package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
        // This file was not in the download list, so its 2,000 bytes come from the built-in copy
        // although version 2 itself came from the server.
        Assert.Equal(2000, package.LoadRawFileSync(rig.Project.Location("Data/b.bytes")).GetRawFileData()!.Length);
    }

    /// <summary>
    /// Lets a test decide the answer with a lambda. The answer need not match the disk, which the
    /// next test uses.
    /// </summary>
    private sealed class BuiltinQuery(Func<string, bool> exists) : IBuiltinFileQuery
    {
        public bool Exists(string relativePath) => exists(relativePath);
    }

    [Fact]
    public async Task Files_the_builtin_query_denies_are_downloaded()
    {
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()));
        foreach (var file in Directory.EnumerateFiles(rig.Project.OutputRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(rig.Project.BuiltinRoot, Path.GetRelativePath(rig.Project.OutputRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The files really are in the built-in folder, but the query says no. The one pending
        // download shows that the query decides, not the disk.
        var package = await rig.ClientAsync(builtinFiles: new BuiltinQuery(_ => false));
        Assert.Equal(1, (await HostRig.PrepareAsync(package)).TotalDownloadCount);
    }

    [Fact]
    public async Task Damaged_builtin_data_does_not_block_an_update()
    {
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()));
        Directory.CreateDirectory(Path.Combine(rig.Project.BuiltinRoot, "Android", "Main"));
        File.WriteAllText(Path.Combine(rig.Project.BuiltinRoot, "Android", "Main", "version.txt"), "7"); // names a manifest that is not there
        var package = await rig.ClientAsync();
        Assert.Null(package.ActiveVersion);
        // The problem is written to the log and start-up goes on, with no active version.
        Assert.Contains(rig.Settings.Log, line => line.Contains("built-in data of package Main is ignored", StringComparison.Ordinal));
        var downloader = await HostRig.PrepareAsync(package);
        await HostRig.DownloadAsync(downloader);
        // Version 1 is accepted although the damaged data named 7, so a built-in version that
        // could not be read sets no lower limit for updates.
        Assert.Equal("1", package.ActiveVersion);
    }

    [Fact]
    public async Task A_damaged_cached_file_is_removed_on_load_and_fetched_again()
    {
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()));
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        var file = package.ActiveManifest!.Assets.Single().File;
        // Same length as "alpha", with one letter changed, so a size check would miss it and only
        // a check of the content finds it.
        File.WriteAllText(rig.CachedContent(file), "alphA");

        var damaged = package.LoadRawFileSync(rig.Project.Location("Data/a.txt"));
        Assert.Equal(OperationStatus.Failed, damaged.Status);
        Assert.Contains("damaged", damaged.Error);
        Assert.False(File.Exists(rig.CachedContent(file)));

        // No new version request is needed: the downloader compares the active manifest with the
        // cache, and the removed file now counts as missing.
        var repair = package.CreateResourceDownloader(10, 3, 60);
        Assert.Equal(1, repair.TotalDownloadCount);
        await HostRig.DownloadAsync(repair);
        Assert.Equal("alpha", package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
    }

    [Fact]
    public async Task Clearing_the_cache_keeps_only_what_the_version_in_use_needs()
    {
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()), ("Data/b.txt", "beta"u8.ToArray()));
        var package = await rig.ClientAsync();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        rig.Project.Write("Data/a.txt", "alpha 2");
        rig.Project.Pack();
        await HostRig.DownloadAsync(await HostRig.PrepareAsync(package));
        // Three content files: both from version 1 and the new a.txt. The unchanged b.txt is
        // shared by the two versions.
        Assert.Equal(3, rig.CachedFiles().Length);

        Assert.Equal(2, package.ClearUnusedCacheFiles()); // the old a.txt and manifest 1
        // Both sides are sorted because a directory listing has no guaranteed order.
        Assert.Equal(package.ActiveManifest!.Assets.Select(a => a.File).Order(), rig.CachedFiles().Order());
        Assert.Equal("beta", package.LoadRawFileSync(rig.Project.Location("Data/b.txt")).GetRawFileText());
        // A restart needs the stored version and its manifest, so this shows that clearing left
        // them in place.
        var restarted = await rig.ClientAsync();
        Assert.Equal("2", restarted.ActiveVersion);
    }
}
