/*
 * Measures each workload three ways, as ordinary native code, interpreted by Ilvex and in Ilvex's
 * compiling tier, and prints the times as ratios to native. Execute compiles the workloads to one
 * image, loads those bytes into a load context and two script domains, and passes three delegates
 * per workload to Measure. Measure picks an iteration count, checks that the checksums agree, and
 * only then warms up and times. A workload that throws or disagrees in that check comes back with
 * its Problem set and no times, so later steps must test Problem before using a number. Print and
 * the exit code are both built from the collected results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Orvane.BenchSupport;
using Spectre.Console;

namespace Ilvex.Bench;

/// <summary>
/// An empty Only selects every workload, and names are matched ignoring case. Program passes at
/// least 1 for Repetitions and TargetMs.
/// </summary>
public sealed record BenchSettings(int Repetitions, double TargetMs, string[] Only);

/// <summary>One workload measured natively, interpreted and in the compiling tier.</summary>
public sealed record Measurement(string Workload, int Iterations, double NativeMs, double IlvexMs, double CompiledMs, string? Problem)
{
    /// <summary>Bytes allocated per iteration in one warm run of each side.</summary>
    public double NativeBytes, IlvexBytes, CompiledBytes;

    /// <summary>
    /// 120 ms interpreted against 10 ms native gives 12. When Problem is set the times are NaN, and
    /// so are both ratios.
    /// </summary>
    public double Ratio => IlvexMs / NativeMs;
    public double CompiledRatio => CompiledMs / NativeMs;
}

public static class BenchRun
{
    /// <summary>
    /// Returns 2 when no workload matches the filter, 1 when at least one has a Problem, and 0
    /// otherwise. A failed workload does not stop the ones after it.
    /// </summary>
    public static int Execute(BenchSettings settings)
    {
        var image = WorkloadImage.Compile();
        // Each load wraps the same bytes in a new stream, because reading moves a stream's
        // position. Sharing one image means the sides differ only in how the IL is run.
        var native = new AssemblyLoadContext("native workloads").LoadFromStream(new MemoryStream(image));
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(image, writable: false));
        // This domain differs from the one above only in its flag. It must live until the end of
        // the method, since its counters are read after the results are printed.
        using var compiledDomain = new ScriptDomain(IlvexJITFlag.JITImmediately);
        compiledDomain.LoadAssembly(new MemoryStream(image, writable: false));

        // The native assembly supplies the names, so the filter can only narrow that list. An
        // unknown name in Only goes unnoticed as long as another one matches.
        var names = WorkloadImage.WorkloadNames(native)
            .Where(n => settings.Only.Length == 0 || settings.Only.Contains(n, StringComparer.OrdinalIgnoreCase))
            .ToArray();
        if (names.Length == 0)
        {
            AnsiConsole.MarkupLine("[red]No workload matches --only.[/]");
            return 2;
        }

        var results = new List<Measurement>();
        foreach (var name in names)
        {
            // A typed delegate keeps reflection out of the timed native calls. CreateDelegate
            // throws if the method does not take an int and return a long.
            var nativeRun = native.GetType(WorkloadImage.TypeName)!.GetMethod(name)!.CreateDelegate<Func<int, long>>();
            // The call by name and the conversion of the result happen once per run, not once per
            // iteration, so a large n spreads their cost thin.
            Func<int, long> ilvexRun = n => Convert.ToInt64(domain.Invoke(WorkloadImage.TypeName, name, null, n), CultureInfo.InvariantCulture);
            Func<int, long> compiledRun = n => Convert.ToInt64(compiledDomain.Invoke(WorkloadImage.TypeName, name, null, n), CultureInfo.InvariantCulture);
            var measurement = Measure(name, nativeRun, ilvexRun, compiledRun, settings);
            results.Add(measurement);
            // Without this test a failed workload would report NaN ratios.
            if (measurement.Problem is null)
            {
                TieringRuns.Report(name, "Ilvex ÷ native", measurement.Ratio);
                TieringRuns.Report(name, "compiled ÷ native", measurement.CompiledRatio);
            }
            AnsiConsole.MarkupLine(CultureInfo.InvariantCulture, "[grey]{0}: {1}[/]", Markup.Escape(name),
                measurement.Problem is null
                    ? measurement.Ratio.ToString("0.0", CultureInfo.InvariantCulture) + "x, compiled " + measurement.CompiledRatio.ToString("0.0", CultureInfo.InvariantCulture) + "x"
                    : Markup.Escape(measurement.Problem));
        }

        Print(results, settings);
        AnsiConsole.MarkupLine(CultureInfo.InvariantCulture, "compiling tier: {0} methods compiled, {1} left interpreted",
            compiledDomain.CompiledMethods, compiledDomain.MethodsLeftInterpreted);
        FirstCallCost.Print(image);
        return results.Any(r => r.Problem is not null) ? 1 : 0;
    }

    /// <summary>
    /// The order matters: the iteration count is settled first, the checksums are compared at that
    /// count, and the timed runs follow the warm-up. Exceptions become a Problem only in the
    /// checksum step; later ones reach the caller.
    /// </summary>
    private static Measurement Measure(string name, Func<int, long> native, Func<int, long> ilvex, Func<int, long> compiled, BenchSettings settings)
    {
        // Scale the iteration count until the native side runs for about the target time.
        var iterations = 1;
        // This untimed call gets the method compiled before the first timing. The count then
        // doubles until the faster of two runs reaches the target: at 3 µs per iteration and a 10
        // ms target, 2,048 takes 6.1 ms and 4,096 takes 12.3 ms, so it stops at 4,096. The limit
        // of 1 << 28 keeps the count within int.
        native(iterations);
        // The faster of two runs, so one collection pause does not stop the scaling early.
        while (Math.Min(Time(native, iterations), Time(native, iterations)) < settings.TargetMs && iterations < 1 << 28)
            iterations *= 2;

        long expected, actual, actualCompiled;
        double firstIlvexMs;
        try
        {
            // A checksum depends on the iteration count, so the expected value is computed at the
            // final count, the same one both Ilvex sides get.
            expected = native(iterations);
            // This first interpreted time is not reported. It only decides below how many
            // repetitions are affordable.
            var watch = Stopwatch.StartNew();
            actual = ilvex(iterations); // method bodies are decoded on the first call
            firstIlvexMs = watch.Elapsed.TotalMilliseconds;
            actualCompiled = compiled(iterations);
        }
        catch (Exception e)
        {
            return new Measurement(name, iterations, double.NaN, double.NaN, double.NaN, $"failed in Ilvex: {e.GetType().Name}: {e.Message}");
        }
        // Times for different work cannot be compared, so a mismatch ends the measurement before
        // any timed repetition.
        if (expected != actual)
            return new Measurement(name, iterations, double.NaN, double.NaN, double.NaN, $"checksum differs: native {expected}, Ilvex {actual}");
        if (expected != actualCompiled)
            return new Measurement(name, iterations, double.NaN, double.NaN, double.NaN, $"checksum differs: native {expected}, compiled tier {actualCompiled}");

        // Every side, the interpreter's own code included, reaches the code the runtime keeps running.
        var warmUpIterations = Math.Max(1, iterations / 16);
        // A sixteenth of the full count keeps warm-up calls short: 4,096 gives 256, and 8 would
        // give 0 but is raised to 1.
        Timing.WarmUp(() => native(warmUpIterations));
        Timing.WarmUp(() => ilvex(warmUpIterations));
        Timing.WarmUp(() => compiled(warmUpIterations));

        // A very slow interpreted side still gets a median, over fewer runs.
        var repetitions = firstIlvexMs > 5_000 ? Math.Min(3, settings.Repetitions) : settings.Repetitions;
        // With 7 repetitions set, a first interpreted run of over five seconds lowers this to 3; a
        // setting of 2 stays 2.
        var nativeTimes = new double[repetitions];
        var ilvexTimes = new double[repetitions];
        var compiledTimes = new double[repetitions];
        // The three sides take turns within each repetition, so a change in machine load falls on
        // all of them and not on one.
        for (var r = 0; r < repetitions; r++)
        {
            nativeTimes[r] = Time(native, iterations);
            ilvexTimes[r] = Time(ilvex, iterations);
            compiledTimes[r] = Time(compiled, iterations);
        }
        // The medians are computed before the initialiser runs, so the allocation counts come from
        // separate runs that cannot disturb the timings.
        return new Measurement(name, iterations, Timing.Median(nativeTimes), Timing.Median(ilvexTimes), Timing.Median(compiledTimes), null)
        {
            NativeBytes = BytesPerIteration(native, iterations),
            IlvexBytes = BytesPerIteration(ilvex, iterations),
            CompiledBytes = BytesPerIteration(compiled, iterations),
        };
    }

    private static double Time(Func<int, long> run, int iterations) => Timing.Ms(() => run(iterations));

    /// <summary>
    /// Counts this thread's allocations only. What a run allocates once is divided over the
    /// iterations too: 4,096 bytes over 1,024 iterations shows as 4.
    /// </summary>
    private static double BytesPerIteration(Func<int, long> run, int iterations)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run(iterations);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }

    private static void Print(List<Measurement> results, BenchSettings settings)
    {
        var c = CultureInfo.InvariantCulture;
        // Redirected output has no terminal width to follow, so a fixed one leaves room for the
        // eight columns.
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 160;
        var table = new Table().Title($"Ilvex ÷ native ({TieringRuns.CurrentSetting ?? "in-process"}), median of {settings.Repetitions} runs after warm-up; {TieringRuns.LoadAverage()}");
        table.AddColumn("workload");
        table.AddColumn(new TableColumn("iterations").RightAligned());
        table.AddColumn(new TableColumn("native ms").RightAligned());
        table.AddColumn(new TableColumn("Ilvex ms").RightAligned());
        table.AddColumn(new TableColumn("Ilvex ÷ native").RightAligned());
        table.AddColumn(new TableColumn("compiled ms").RightAligned());
        table.AddColumn(new TableColumn("compiled ÷ native").RightAligned());
        table.AddColumn(new TableColumn("bytes per iteration: native / Ilvex / compiled").RightAligned());
        foreach (var r in results)
        {
            // A failed workload keeps its row, with the problem text in the ratio column and
            // dashes for the other results. The text is escaped because square brackets in an
            // exception message would be read as markup.
            table.AddRow(
                Markup.Escape(r.Workload),
                r.Iterations.ToString("N0", c),
                r.Problem is null ? r.NativeMs.ToString("0.00", c) : "-",
                r.Problem is null ? r.IlvexMs.ToString("0.00", c) : "-",
                r.Problem is null ? r.Ratio.ToString("0.0", c) + "x" : "[red]" + Markup.Escape(r.Problem) + "[/]",
                r.Problem is null ? r.CompiledMs.ToString("0.00", c) : "-",
                r.Problem is null ? r.CompiledRatio.ToString("0.0", c) + "x" : "-",
                r.Problem is null ? $"{r.NativeBytes.ToString("0.##", c)} / {r.IlvexBytes.ToString("0.##", c)} / {r.CompiledBytes.ToString("0.##", c)}" : "-");
        }
        // One NaN ratio would turn the whole mean into NaN, and Average throws on an empty
        // sequence, hence the filter and the length test.
        var measured = results.Where(r => r.Problem is null).ToArray();
        if (measured.Length > 0)
        {
            // Averaging logarithms gives the geometric mean, which suits ratios: 10 and 40 give
            // 20, where the arithmetic mean would be 25.
            var geomean = Math.Exp(measured.Average(r => Math.Log(r.Ratio)));
            var compiledGeomean = Math.Exp(measured.Average(r => Math.Log(r.CompiledRatio)));
            // The label says how many workloads were counted when some failed, so a partial mean
            // is not taken for a full one.
            var label = measured.Length == results.Count ? "geometric mean" : $"geometric mean of {measured.Length} measured";
            TieringRuns.Report(label, "Ilvex ÷ native", geomean);
            TieringRuns.Report(label, "compiled ÷ native", compiledGeomean);
            table.AddRow($"[bold]{label}[/]", "", "", "", $"[bold]{geomean.ToString("0.0", c)}x[/]", "", $"[bold]{compiledGeomean.ToString("0.0", c)}x[/]", "");
        }
        AnsiConsole.Write(table);
    }
}
