/*
 * Times a package downloader against a plain HttpClient loop and, where it is installed, aria2c,
 * all fetching the same files. RunAsync builds the list of contenders and runs each once to warm
 * up, then once per round. Each run gets an empty folder of its own, which is checked and deleted
 * before the next run starts. The times collect in the contenders, and from them come the rates,
 * the CPU cost and the ratios, both per round and over the medians.
 */
using System.Diagnostics;

namespace Orvane.Packages.Bench;

/// <summary>
/// The three ways to fetch the same files from one server, run in rotating order round after round; every run's
/// files are checked against the manifest's hashes before its time counts.
/// </summary>
internal static class Contest
{
    /// <summary>
    /// One limit for all contenders, so that none wins by running more transfers at once;
    /// MemoryBench uses it too. The aria2c label spells out the 10 and has to change with it.
    /// </summary>
    public const int Concurrency = 10;

    /// <summary>A way to fetch the files; <paramref name="InProcess"/> ones also have their CPU time counted.</summary>
    private sealed record Contender(string Name, Func<string, Task<Timing>> Run, string Result, List<double> Times, bool InProcess = true)
    {
        public List<double> CpuSeconds { get; } = [];
    }

    /// <summary>Wall time and this process's CPU time over the same stretch: the transfer alone, set-up excluded.</summary>
    private readonly record struct Timing(double Seconds, double CpuSeconds)
    {
        public static async Task<Timing> Of(Func<Task> transfer)
        {
            // Read before the clock starts and again after it stops, so the wall time lies inside
            // the CPU stretch. It counts every thread of the process and can exceed the wall time:
            // two cores busy for 1 s give about 2 s. If the transfer throws, no timing is
            // returned.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            await transfer();
            clock.Stop();
            return new Timing(clock.Elapsed.TotalSeconds, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
        }
    }

    public static async Task RunAsync(string packageUrl, BenchData data, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("orvane-contest-").FullName;
        try
        {
            var files = data.Files.Select(f => f.Name).ToArray();
            // The order is part of the contract: the ratios below take index 0 as the package
            // downloader, 1 as the plain loop and 2 as aria2c, which is there only when Count is
            // 3.
            var contenders = new List<Contender>
            {
                new("package downloader (verified)", dir => Ours(packageUrl, data, dir), "files", []),
                new("plain HttpClient loop, File.Create", dir => Plain(packageUrl, files, dir), "", []),
            };
            if (Aria2Available()) contenders.Add(new("aria2c -j 10", dir => Aria2(packageUrl, files, dir), "", [], InProcess: false));
            else Console.WriteLine("   (aria2c not found: apt-get install aria2)");

            // Runs one contender from an empty folder to a checked result. The check and the
            // clean-up come after the timing, so they do not add to the time. A bad file throws
            // and ends the whole contest, so no ratio is ever built on a faulty run.
            async Task<double> Once(Contender contender, string name)
            {
                var folder = Path.Combine(work, name);
                Directory.CreateDirectory(folder);
                var timing = await contender.Run(folder);
                double seconds = timing.Seconds;
                // aria2c works in a child process, whose CPU time this process's counter would not
                // show.
                if (contender.InProcess) contender.CpuSeconds.Add(timing.CpuSeconds);
                var problem = data.Check(Path.Combine(folder, contender.Result));
                if (problem is not null) throw new InvalidOperationException($"{contender.Name}: {problem}");
                Directory.Delete(folder, recursive: true);
                return seconds;
            }

            foreach (var contender in contenders) await Once(contender, "warm-up"); // connections, JIT, page cache
            // The ratio moves with the machine's load: under contention the side that spends more CPU per byte
            // (the hash) falls behind, so the load is part of the result.
            Console.WriteLine($"   load average before: {LoadAverage()}");
            // Bytes to MiB per second: 209715200 bytes in 2 s give 100.
            double Rate(double seconds) => data.TotalBytes / 1048576.0 / seconds;
            // Ratios of one round each: slot 0 is plain loop over downloader, slot 1 aria2c over
            // downloader, slot 2 the quicker of those two over downloader. Without aria2c the last
            // two stay empty.
            var paired = new List<double>[3] { [], [], [] };
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < contenders.Count; k++)
                {
                    // Shifts the starting contender by one each round, so no one keeps the first
                    // place. With three, round 0 runs 0, 1, 2, round 1 runs 1, 2, 0 and round 2
                    // runs 2, 0, 1.
                    var contender = contenders[(round + k) % contenders.Count];
                    contender.Times.Add(await Once(contender, $"r{round}k{k}"));
                }
                // Each contender adds exactly one time per round, so the last entry belongs to
                // this round. The other side's time is divided by this one, so above 1 means the
                // downloader was faster: 3 s against 2 s gives 1.5.
                double ours = contenders[0].Times[^1];
                paired[0].Add(contenders[1].Times[^1] / ours);
                if (contenders.Count > 2)
                {
                    paired[1].Add(contenders[2].Times[^1] / ours);
                    paired[2].Add(Math.Min(contenders[1].Times[^1], contenders[2].Times[^1]) / ours);
                }
                Console.WriteLine($"   round {round,2}: " + string.Join("   ", contenders.Select(c => $"{c.Name} {Rate(c.Times[^1]),7:F1} MiB/s")));
            }
            Console.WriteLine($"   load average after:  {LoadAverage()} ({Environment.ProcessorCount} cores)");
            Console.WriteLine("   every run's files matched the manifest's sizes and SHA-256 hashes");
            foreach (var c in contenders)
                Console.WriteLine($"   median {c.Name,-36} {Rate(Median(c.Times)),7:F1} MiB/s" +
                    (c.InProcess ? $"   CPU {Median(c.CpuSeconds) * 1000 / (data.TotalBytes / 1048576.0),5:F2} ms per MiB (whole process, while it transfers)" : ""));
            double oursMedian = Median(contenders[0].Times);
            // The two figures can differ. With downloader times 2, 1, 4 and loop times 2, 3, 4 the
            // medians give 3 / 2 = 1.5, but the rounds give 1, 3, 1 and so a median of 1. The
            // second compares runs made close together, which dampens slow drifts in load.
            Console.WriteLine($"   ratio downloader / plain loop:        {Median(contenders[1].Times) / oursMedian:F2}x (medians)   {Median(paired[0]):F2}x (median of rounds)");
            if (contenders.Count > 2)
            {
                Console.WriteLine($"   ratio downloader / aria2c:            {Median(contenders[2].Times) / oursMedian:F2}x (medians)   {Median(paired[1]):F2}x (median of rounds)");
                // The first figure picks the rival with the lower median once; the second picks
                // the quicker rival anew in each round.
                Console.WriteLine($"   ratio downloader / better of the two: {Math.Min(Median(contenders[1].Times), Median(contenders[2].Times)) / oursMedian:F2}x (medians)   {Median(paired[2]):F2}x (median of rounds)");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>A fresh client on an empty cache updates the package; the time is the downloader's, from begin to end.</summary>
    private static async Task<Timing> Ours(string packageUrl, BenchData data, string folder)
    {
        // The cache lies in this run's own folder, so nothing from an earlier run can be reused.
        // Initializing, asking for the version and loading the manifest must go in this order, and
        // all of it stays outside the timing.
        using var manager = new PackageManager(new PackageManagerOptions
        {
            CacheRoot = Path.Combine(folder, "cache"),
            BuiltinRoot = Path.Combine(folder, "builtin"),
            VerificationKey = data.VerificationKey,
            Log = (_, _) => { },
        });
        var package = manager.CreatePackage("Main");
        var init = package.InitializeAsync(new HostModeParameters(packageUrl, ""));
        await init;
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException(init.Error);
        var version = package.RequestPackageVersionAsync();
        await version;
        if (version.Status != OperationStatus.Succeeded) throw new InvalidOperationException(version.Error);
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
        await manifest;
        if (manifest.Status != OperationStatus.Succeeded) throw new InvalidOperationException(manifest.Error);
        var downloader = package.CreateResourceDownloader(Concurrency, 3, 60);
        var timing = await Timing.Of(async () =>
        {
            // Started inside the timed delegate, so that the clock is already running when the
            // download begins.
            downloader.BeginDownload();
            await downloader;
        });
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
        // The checked result is the cache's files folder.
        Directory.Move(Path.Combine(folder, "cache", "Android", "Main", "files"), Path.Combine(folder, "files"));
        return timing;
    }

    /// <summary>What a developer writes without a package manager: parallel GETs copied into File.Create.</summary>
    private static async Task<Timing> Plain(string packageUrl, string[] files, string folder)
    {
        // The connection limit lies above Concurrency, so the loop alone decides how many
        // transfers run at once.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        return await Timing.Of(() => Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, cancel) =>
        {
            await using var body = await http.GetStreamAsync($"{packageUrl}/files/{file}", cancel);
            await using var target = File.Create(Path.Combine(folder, file));
            await body.CopyToAsync(target, cancel);
        }));
    }

    private static bool Aria2Available() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "aria2c")));

    /// <summary>aria2c with its defaults, ten downloads at once, one connection each; the time includes its start.</summary>
    private static async Task<Timing> Aria2(string packageUrl, string[] files, string folder)
    {
        // Kept beside the download folder, under a name such as r0k2.aria2-input, so it does not
        // mix with the fetched files. In the list, each address is followed by an indented out=
        // line that fixes the file name Check will look for.
        var list = Path.Combine(folder, "..", Path.GetFileName(folder) + ".aria2-input");
        await File.WriteAllLinesAsync(list, files.Select(f => $"{packageUrl}/files/{f}\n  out={f}"));
        var timing = await Timing.Of(() => Processes.RunAsync("aria2c", "--input-file", list, "--dir", folder, "--max-concurrent-downloads", Concurrency.ToString(),
            "--max-connection-per-server", "1", "--split", "1", "--quiet", "--allow-overwrite=true", "--auto-file-renaming=false"));
        File.Delete(list);
        return timing;
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. Where there is no
        // /proc, the missing file or directory raises an IOException and the answer is "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Sorts a copy, since callers rely on the list staying in round order. An even count averages
    /// the middle two, so 1, 2, 3, 10 gives 2.5; an empty list gives NaN, which is what zero rounds
    /// would print.
    /// </summary>
    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
