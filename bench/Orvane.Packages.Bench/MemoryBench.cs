/*
 * Measures how far packing and updating push up this process's peak memory, first with small files
 * and then with a large one added. RunAsync goes through the steps in a fixed order on one
 * project, output and cache folder, so each step builds on what the last one left. MeasureAsync
 * wraps a step: it collects garbage, resets the kernel's peak, notes the resident size and
 * subtracts it from the peak afterwards. The rises are printed at the end, with those above the
 * goal marked.
 */
using System.Security.Cryptography;

namespace Orvane.Packages.Bench;

/// <summary>
/// The resident memory each step of the update path adds at its peak (Linux: the peak is reset before each step
/// through /proc/self/clear_refs), for a package of small files and for the same package with one large file added.
/// </summary>
internal static class MemoryBench
{
    /// <summary>
    /// Only used to mark rows in the report: a rise of exactly this size is not marked, and a
    /// larger one does not stop the run.
    /// </summary>
    public const long GoalBytes = 64L * 1024 * 1024;

    public static async Task RunAsync(string folder, int bigMb)
    {
        if (!File.Exists("/proc/self/clear_refs"))
        {
            Console.WriteLine("   (needs Linux's /proc to measure peak memory)");
            return;
        }
        var project = Path.Combine(folder, "project");
        var source = Path.Combine(project, "Assets", "HotUpdateResources", "Main", "Data");
        Directory.CreateDirectory(source);
        var random = new Random(5);
        var small = new byte[256 * 1024];
        for (int i = 0; i < 20; i++)
        {
            random.NextBytes(small);
            File.WriteAllBytes(Path.Combine(source, $"small{i:D2}.bytes"), small);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var verificationKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var output = Path.Combine(folder, "out");
        var cache = Path.Combine(folder, "cache");
        // Every call packs the project as it is at that moment, with the same key, so the one
        // verification key fits both builds.
        PackageBuildResult Pack() => PackageBuilder.Build(new PackageBuildOptions { ProjectFolder = project, Package = "Main", OutputRoot = output, SigningKey = key });

        // The output folder is created here because the server starts before the first pack has
        // written anything.
        await using var server = await ServerProcess.StartAsync(Directory.CreateDirectory(output).FullName, "127.0.0.1", null);
        var rows = new List<(string Step, long Rise)>();
        rows.Add(("pack, small files only", Measure(() => Pack())));
        // This update fills the cache that the later ones reuse. That leaves the large file for
        // the next update to fetch, and nothing new for the one after it.
        rows.Add(("update, small files only", await MeasureAsync(() => UpdateAsync(server.PackageUrl, cache, verificationKey))));

        // The large file is written in pieces, so making it costs the bench no memory either.
        using (var big = File.Create(Path.Combine(source, "big.bytes")))
        {
            var piece = new byte[1024 * 1024];
            for (int i = 0; i < bigMb; i++)
            {
                random.NextBytes(piece);
                big.Write(piece);
            }
        }
        rows.Add(($"pack with a {bigMb} MB file", Measure(() => Pack())));
        rows.Add(($"update fetching the {bigMb} MB file", await MeasureAsync(() => UpdateAsync(server.PackageUrl, cache, verificationKey))));
        rows.Add(($"next start: nothing new, cached files re-verified", await MeasureAsync(() => UpdateAsync(server.PackageUrl, cache, verificationKey))));

        // A control that holds the whole file, to show that the measure sees such a peak.
        rows.Add(($"control: File.ReadAllBytes of the {bigMb} MB file", Measure(() => GC.KeepAlive(File.ReadAllBytes(Path.Combine(source, "big.bytes"))))));

        foreach (var (step, rise) in rows)
            Console.WriteLine($"   {step,-52} peak rise {rise / 1048576.0,7:F1} MiB{(rise > GoalBytes ? "   (over the 64 MiB goal)" : "")}");
        // Picked by position: row 1 is the small update and row 3 the one fetching the large file.
        // A step inserted before them would shift both.
        long smallUpdate = rows[1].Rise, bigUpdate = rows[3].Rise;
        Console.WriteLine($"   the large file adds {(bigUpdate - smallUpdate) / 1048576.0:F1} MiB to the update's peak (goal: at most 64 MiB whatever its size)");
    }

    private static async Task UpdateAsync(string packageUrl, string cache, string verificationKey)
    {
        // A new manager for each call acts like a client's fresh start: only the cache folder
        // carries over from one update to the next.
        using var manager = new PackageManager(new PackageManagerOptions
        {
            CacheRoot = cache,
            BuiltinRoot = Path.Combine(cache, "..", "builtin"),
            VerificationKey = verificationKey,
            Log = (_, _) => { },
        });
        var package = manager.CreatePackage("Main");
        await package.InitializeAsync(new HostModeParameters(packageUrl, ""));
        var version = package.RequestPackageVersionAsync();
        await version;
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
        await manifest;
        if (manifest.Status != OperationStatus.Succeeded) throw new InvalidOperationException(manifest.Error);
        var downloader = package.CreateResourceDownloader(Contest.Concurrency, 3, 60);
        downloader.BeginDownload();
        await downloader;
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
    }

    /// <summary>
    /// The wrapped step runs to its end on the calling thread and returns a completed task, so
    /// blocking on the result here does not wait for other work.
    /// </summary>
    private static long Measure(Action step) => MeasureAsync(() => { step(); return Task.CompletedTask; }).GetAwaiter().GetResult();

    private static async Task<long> MeasureAsync(Func<Task> step)
    {
        // The first pass finds dead objects with finalizers, the wait lets those run, and the
        // second pass frees what they held. Otherwise leftovers of the previous step would raise
        // the starting size and make this step's rise look smaller.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        File.WriteAllText("/proc/self/clear_refs", "5"); // the peak starts again from what is resident now
        long before = Status("VmRSS:");
        await step();
        // With 80 MiB resident at the start and a peak of 130 MiB, the step is charged 50 MiB,
        // even if it has released them by now.
        return Status("VmHWM:") - before;
    }

    private static long Status(string field)
    {
        // The kernel gives these fields in kB: a VmRSS line with "81920 kB" is cut to its first
        // word and becomes 83886080 bytes.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }
}
