// Download throughput of the package downloader against a plain HttpClient loop, both fetching the same
// files from the same loopback resource server with the same concurrency, measured side by side in one run.
// Then an update in which a few files changed, counting what travels.
//
//   dotnet run -c Release --project bench/Orvane.Packages.Bench [-- --files 200 --total-mb 100 --rounds 21]
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Orvane.Packages;
using Orvane.Server;

int fileCount = Arg("--files", 200), totalMb = Arg("--total-mb", 100), rounds = Arg("--rounds", 21);
const int Concurrency = 10, Changed = 5;
// The long factor keeps the product from overflowing int at 2,048 MB and above. The defaults give
// 104,857,600 / 200 = 524,288 bytes per file.
int fileSize = (int)(totalMb * 1024L * 1024 / fileCount);

var root = Directory.CreateTempSubdirectory("orvane-bench-").FullName;
try
{
    var project = Path.Combine(root, "project");
    var output = Path.Combine(root, "out");
    var source = Path.Combine(project, "Assets", "HotUpdateResources", "Main", "Data");
    Directory.CreateDirectory(source);
    // A fixed seed gives the same file contents in each run.
    var random = new Random(1);
    var buffer = new byte[fileSize];
    for (int i = 0; i < fileCount; i++)
    {
        random.NextBytes(buffer);
        File.WriteAllBytes(Path.Combine(source, $"file{i:D3}.bytes"), buffer);
    }
    // One key pair serves the whole run: the private half signs both builds, and the public half
    // is handed to the package managers for verification.
    using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    var built = PackageBuilder.Build(new PackageBuildOptions { ProjectFolder = project, Package = "Main", OutputRoot = output, SigningKey = key });
    var files = built.Manifest.Assets.Select(a => a.File).ToArray();
    long totalBytes = built.Manifest.Assets.Sum(a => a.Size);

    // Counts requests for file contents only, by the "/files/" part of the path. Requests run
    // concurrently, hence the interlocked increment.
    int contentRequests = 0;
    await using var server = await ResourceServer.StartAsync(new ResourceServerOptions
    {
        RootFolder = output,
        Port = 0,
        ConfigurePipeline = app => app.Use(async (context, next) =>
        {
            if (context.Request.Path.Value?.Contains("/files/", StringComparison.Ordinal) == true) Interlocked.Increment(ref contentRequests);
            await next();
        }),
    });
    // Read after the start because port 0 lets the system choose a free port.
    var packageUrl = server.BaseUrl + "Android/Main";
    var verificationKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    // Fetches the files without verification, writing either through an asynchronous FileStream
    // with a 128 KiB buffer or through File.Create. The round number only names the target folder,
    // so it must differ between calls.
    async Task<double> PlainWith(int round, bool asyncFile)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, $"plain{round}")).FullName;
        // A fresh client per round, as the package downloader gets one per (fresh) package manager.
        using var plainHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, cancel) =>
        {
            await using var body = await plainHttp.GetStreamAsync($"{packageUrl}/files/{file}", cancel);
            await using var target = asyncFile
                ? new FileStream(Path.Combine(folder, file), FileMode.Create, FileAccess.Write, FileShare.None, 128 * 1024, FileOptions.Asynchronous)
                : File.Create(Path.Combine(folder, file));
            await body.CopyToAsync(target, cancel);
        });
        // Stopped before the folder is deleted, so cleanup is not timed.
        clock.Stop();
        Directory.Delete(folder, recursive: true);
        return clock.Elapsed.TotalSeconds;
    }

    PackageManager NewManager(string cache) => new(new PackageManagerOptions
    {
        CacheRoot = cache,
        BuiltinRoot = Path.Combine(root, "builtin"),
        VerificationKey = verificationKey,
        Log = (_, _) => { },
    });

    // Runs the steps in the order they depend on each other: initialise, ask for the version, load
    // that version's manifest, then download. Only the download is timed. Failed operations are
    // recognised by their Status and turned into exceptions, so a broken run cannot pass as a fast
    // one.
    async Task<(PackageDownloader Downloader, double Seconds)> Update(PackageManager manager)
    {
        var package = manager.TryGetPackage("Main") ?? manager.CreatePackage("Main");
        var init = package.InitializeAsync(new HostModeParameters(packageUrl, packageUrl));
        await init;
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException(init.Error);
        var version = package.RequestPackageVersionAsync();
        await version;
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
        await manifest;
        if (manifest.Status != OperationStatus.Succeeded) throw new InvalidOperationException(manifest.Error);
        var downloader = package.CreateResourceDownloader(Concurrency, 3, 60);
        var clock = Stopwatch.StartNew();
        downloader.BeginDownload();
        await downloader;
        clock.Stop();
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
        return (downloader, clock.Elapsed.TotalSeconds);
    }

    // Starts from an empty cache folder, so each file has to travel; the count check rejects a run
    // that fetched fewer.
    async Task<double> Ours(int round)
    {
        var cache = Path.Combine(root, $"cache{round}");
        using var manager = NewManager(cache);
        var (downloader, seconds) = await Update(manager);
        if (downloader.TotalDownloadCount != fileCount) throw new InvalidOperationException("the downloader did not fetch every file");
        Directory.Delete(cache, recursive: true);
        return seconds;
    }

    Task<double> PlainAsyncFile(int round) => PlainWith(round, asyncFile: true);
    Task<double> PlainSyncFile(int round) => PlainWith(round, asyncFile: false);
    Console.WriteLine($"{fileCount} files, {totalBytes / 1048576.0:F1} MiB, {Concurrency} concurrent downloads, loopback server {server.BaseUrl}");
    // Warm-up: connections, JIT, page cache.
    await PlainAsyncFile(-1);
    // Negative numbers keep the warm-up folders apart from those of the measured rounds, which
    // start at 0.
    await PlainSyncFile(-2);
    await Ours(-1);
    var runs = new (string Name, Func<int, Task<double>> Run, List<double> Times)[]
    {
        ("plain loop, async file writes", PlainAsyncFile, []),
        ("plain loop, File.Create", PlainSyncFile, []),
        ("package downloader (verified)", Ours, []),
    };
    double Rate(double seconds) => totalBytes / 1048576.0 / seconds;
    var pairedFaster = new List<double>();
    var pairedFileCreate = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        // Rotate the order so no contender always runs first or last.
        for (int k = 0; k < runs.Length; k++)
        {
            // Round 0 runs contenders 0, 1, 2; round 1 runs 1, 2, 0; round 2 runs 2, 0, 1.
            var run = runs[(round + k) % runs.Length];
            // Gives each run its own number: round 2, position 1 is 21.
            run.Times.Add(await run.Run(round * 10 + k));
        }
        // Against the File.Create loop and against the faster plain form, both of this same round.
        pairedFileCreate.Add(runs[1].Times[^1] / runs[2].Times[^1]);
        // All three have just added a time, so the last entries belong to this round. Plain
        // seconds over downloader seconds equals the throughput ratio: 0.9 s against 1.0 s gives
        // 0.90x.
        pairedFaster.Add(Math.Min(runs[0].Times[^1], runs[1].Times[^1]) / runs[2].Times[^1]);
        Console.WriteLine($"  round {round,2}: " + string.Join("   ", runs.Select(r => $"{r.Name} {Rate(r.Times[^1]),7:F0} MiB/s")));
    }
    foreach (var run in runs) Console.WriteLine($"median {run.Name,-32} {Rate(Median(run.Times)),7:F0} MiB/s");
    // Index 2 is the package downloader; the ratios rely on the order of the runs array.
    double ours = Median(runs[2].Times);
    Console.WriteLine($"throughput ratio, downloader / plain File.Create loop (medians):    {Median(runs[1].Times) / ours:F2}x   (goal >= 0.90x)");
    Console.WriteLine($"throughput ratio, downloader / plain File.Create loop (per round):  {Median(pairedFileCreate):F2}x   (median of the rounds' ratios)");
    Console.WriteLine($"throughput ratio, downloader / plain async-write loop (medians):   {Median(runs[0].Times) / ours:F2}x");
    Console.WriteLine($"throughput ratio, downloader / faster plain loop (medians):        {Math.Min(Median(runs[0].Times), Median(runs[1].Times)) / ours:F2}x");
    Console.WriteLine($"throughput ratio, downloader / faster plain loop (per round):      {Median(pairedFaster):F2}x");

    // An update where a few files changed downloads only those.
    var cacheRoot = Path.Combine(root, "cache-update");
    // Fills the cache with the first version and disposes the manager, so the second one starts
    // from what is on disk.
    using (var manager = NewManager(cacheRoot)) await Update(manager);
    for (int i = 0; i < Changed; i++)
    {
        random.NextBytes(buffer);
        // Spreads the changes over the set: with 200 files the step is 40, which rewrites files 0,
        // 40, 80, 120 and 160.
        File.WriteAllBytes(Path.Combine(source, $"file{i * (fileCount / Changed):D3}.bytes"), buffer);
    }
    PackageBuilder.Build(new PackageBuildOptions { ProjectFolder = project, Package = "Main", OutputRoot = output, SigningKey = key });
    // Clears the requests of the earlier rounds and of the first update, so the figure covers the
    // second update alone.
    Interlocked.Exchange(ref contentRequests, 0);
    using (var manager = NewManager(cacheRoot))
    {
        var (downloader, _) = await Update(manager);
        Console.WriteLine($"update with {Changed} of {fileCount} files changed: downloader fetched {downloader.TotalDownloadCount} files " +
            $"({downloader.TotalDownloadBytes / 1048576.0:F2} MiB); the server saw {Volatile.Read(ref contentRequests)} content requests");
    }
}
finally
{
    // The server is declared inside the try block, so it is disposed before its folder is removed,
    // even after an exception.
    Directory.Delete(root, recursive: true);
}

static double Median(List<double> values)
{
    // Sorts a copy, leaving the caller's list in run order. An even count averages the middle two:
    // 1, 2, 3, 10 gives 2.5.
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

int Arg(string name, int fallback)
{
    // A missing name, or a name with nothing after it, yields the fallback; a value that is not a
    // number makes int.Parse throw.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
}
