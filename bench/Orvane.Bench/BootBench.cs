/*
 * Measures how long the simulated boot takes against loading the same assembly directly, and how
 * much of the image the boot decrypts. Run writes the assemblies into a temporary project folder,
 * warms up with one boot, then takes 31 pairs of Boot and Plain times and prints medians and
 * ratios. Boot steps the engine by hand until the boot task ends, while Plain uses a ScriptDomain
 * of its own. Both work through static state (DllMgr.ProjectFolder, EngineLog.Handler,
 * OrvStream.DecryptObserver), so runs must not overlap.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Ilvex;
using Orvane.BenchSupport;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Bench;

/// <summary>
/// The boot in simulated mode: time from <c>LoadHotUpdateCallback</c> to the end of "RunGame", beside the
/// plain path (the same assembly loaded from a plain in-memory image and both entry methods invoked), and
/// the share of the image's 16-byte blocks that the boot decrypted.
/// </summary>
internal static class BootBench
{
    private const string Key = "bench-key-16-chr";

    /// <summary>A script library the main assembly references, placed beside it.</summary>
    public sealed record Library(string Name, byte[] Dll, byte[]? Pdb);

    /// <summary>
    /// Needs the main assembly to contain HotUpdateScripts.Program with SetupGame and RunGame,
    /// since Plain invokes both by name. The libraries are those the main assembly references; null
    /// counts as none.
    /// </summary>
    public static void Run(byte[] dll, byte[] pdb, string label, IReadOnlyList<Library>? libraries = null)
    {
        libraries ??= [];
        var folder = Directory.CreateTempSubdirectory("orvane-bench-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, ConstMgr.DLLSourceFolder));
            File.WriteAllBytes(Path.Combine(folder, DllMgr.GetDllInEditorPath("HotUpdateScripts")), dll);
            File.WriteAllBytes(Path.Combine(folder, DllMgr.GetPdbInEditorPath("HotUpdateScripts")), pdb);
            foreach (var library in libraries)
            {
                File.WriteAllBytes(Path.Combine(folder, DllMgr.GetDllInEditorPath(library.Name)), library.Dll);
                if (library.Pdb is not null) File.WriteAllBytes(Path.Combine(folder, DllMgr.GetPdbInEditorPath(library.Name)), library.Pdb);
            }
            // Set once the files are written, because the boot looks for its assemblies under this
            // folder.
            DllMgr.ProjectFolder = folder;

            // The division rounds down and one block is added, so 40 bytes count as 3 blocks and
            // 32 bytes also as 3.
            int blocks = (dll.Length / 16) + 1;
            var touched = new BitArray(blocks);
            long decryptedBytes = 0;
            OrvStream.DecryptObserver = (_, start, count) =>
            {
                decryptedBytes += count;
                // Marks the blocks of the decrypted range, its end excluded: start 32 and count 48
                // mark blocks 2, 3 and 4. A block decrypted twice is marked once but adds to
                // decryptedBytes twice, which is why the two figures are printed separately. The
                // bound on blocks keeps the index inside the array.
                for (int b = start / 16; b < (start + count) / 16 && b < blocks; b++) touched[b] = true;
            };

            // Warm up the host side (JIT of the framework and interpreter) once, then measure.
            Boot(out _);
            var bootTimes = new List<double>();
            var plainTimes = new List<double>();
            int share = 0;
            for (int i = 0; i < 31; i++)
            {
                // Both counters start afresh in each round, so the share and byte count printed
                // below are those of the last boot and not a total.
                touched.SetAll(false);
                decryptedBytes = 0;
                bootTimes.Add(Boot(out _));
                share = touched.Cast<bool>().Count(t => t);
                plainTimes.Add(Plain(dll, libraries));
            }
            // The observer is static and would go on counting for later users of OrvStream.
            OrvStream.DecryptObserver = null;

            double boot = OrvStreamBench.Median(bootTimes), plain = OrvStreamBench.Median(plainTimes);
            Console.WriteLine($"Boot in simulated mode, {label} ({dll.Length:N0} bytes, {blocks:N0} blocks):");
            Console.WriteLine($"  LoadHotUpdateCallback to end of RunGame  median {boot:F2} ms");
            Console.WriteLine($"  plain path (in-memory image, both entry methods)  median {plain:F2} ms");
            Console.WriteLine($"  ratio boot / plain path                   {boot / plain:F2}x");
            TieringRuns.Report($"boot, {label}", "boot ÷ plain path", boot / plain);
            TieringRuns.Report($"boot, {label}", "% of blocks decrypted", 100.0 * share / blocks);
            Console.WriteLine($"  16-byte blocks decrypted during boot     {share:N0} of {blocks:N0} = {100.0 * share / blocks:F1}%  ({decryptedBytes:N0} bytes decrypted in all, {(double)decryptedBytes / dll.Length:F2}x the image)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the milliseconds from the callback's start to its completion. Resetting the engine,
    /// building the scene objects and settling come before the stopwatch starts, so they are not
    /// counted.
    /// </summary>
    private static double Boot(out InitOrvane boot)
    {
        Orvane.Engine.Engine.Reset();
        var handler = EngineLog.Handler;
        var quiet = new QuietLog();
        // The log is swapped for a collecting one, both to keep the console quiet and to find out
        // whether RunGame was reached.
        EngineLog.Handler = quiet;
        new SceneObject("Updater").AddComponent<Updater>().mode = Updater.UpdateMode.Simulate;
        boot = new SceneObject("Boot").AddComponent<InitOrvane>();
        boot.key = Key;

        OrvStreamBench.Settle();
        var sw = Stopwatch.StartNew();
        // The task advances with the engine's frames, so the loop below has to step the engine;
        // waiting on the task here would block the thread that drives it.
        var task = boot.LoadHotUpdateCallback();
        while (!task.IsCompleted) Orvane.Engine.Engine.Step();
        // The task is already complete; this call only rethrows an exception the boot ended with.
        task.GetAwaiter().GetResult();
        sw.Stop();
        EngineLog.Handler = handler;
        // A boot that completes without reaching RunGame would give a time for less work, so it is
        // an error and not a sample.
        if (!quiet.SawRunGame) throw new InvalidOperationException("The boot did not run RunGame:\n" + quiet.Text);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The timed part includes creating the domain and loading every image, with the libraries
    /// ahead of the main assembly that refers to them. The domain is disposed when the method
    /// returns, after the stopwatch has stopped.
    /// </summary>
    private static double Plain(byte[] dll, IReadOnlyList<Library> libraries)
    {
        var handler = EngineLog.Handler;
        EngineLog.Handler = new QuietLog();
        OrvStreamBench.Settle();
        var sw = Stopwatch.StartNew();
        using var domain = new ScriptDomain(IlvexJITFlag.JITOnDemand);
        foreach (var library in libraries) domain.LoadAssembly(new MemoryStream(library.Dll, writable: false));
        domain.LoadAssembly(new MemoryStream(dll, writable: false));
        domain.Invoke("HotUpdateScripts.Program", "SetupGame", null);
        domain.Invoke("HotUpdateScripts.Program", "RunGame", null);
        sw.Stop();
        EngineLog.Handler = handler;
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Collects log lines and exceptions as text, which Boot puts into its error message.
    /// </summary>
    private sealed class QuietLog : ILogHandler
    {
        private readonly StringBuilder _text = new();
        public bool SawRunGame { get; private set; }
        public string Text => _text.ToString();

        public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args)
        {
            var line = EngineLog.FormatText(format, args);
            // Detection rests on the log text: SawRunGame turns true once a formatted line
            // contains this method name, and stays true for the life of the object.
            if (line.Contains("HotUpdateScripts.Program.RunGame")) SawRunGame = true;
            _text.AppendLine(line);
        }

        public void LogException(Exception exception, EngineObject? context) => _text.AppendLine(exception.ToString());
    }
}
