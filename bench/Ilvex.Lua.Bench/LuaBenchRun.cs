/*
 * Times each chosen workload as native .NET code, in an interpreting Ilvex domain, in a compiling
 * one and in Lua. Execute compiles the C# scripts once, loads that one image on the three .NET
 * sides and starts a LuaSide, then checks that the size table and the scripts name the same
 * workloads. Measure compares checksums before it times anything and gives back either medians or
 * a problem text. The array of sides has a fixed order (native, Ilvex, compiled tier, Lua), which
 * Measure relies on. Print closes the run with a table and geometric means.
 */
using System.Globalization;
using System.Runtime.Loader;
using Orvane.BenchSupport;
using Spectre.Console;

namespace Ilvex.Lua.Bench;

/// <summary>One workload on every side; times are medians in milliseconds.</summary>
public sealed record LuaMeasurement(string Workload, int Size, double Native, double Ilvex, double Compiled, double Lua, string? Problem);

/// <summary>
/// The table below fixes which workloads run and in which order; a workload added here needs a
/// method of the same name in Workloads.cs and a global function of that name in workloads.lua.
/// </summary>
public static class LuaBenchRun
{
    /// <summary>
    /// The script class sits in the global namespace, so its bare name is enough for both
    /// reflection and ScriptDomain.Invoke.
    /// </summary>
    private const string TypeName = "Workloads";

    // Each workload's size: its argument on every side.
    private static readonly (string Name, int Size)[] Workloads =
    [
        ("FibRecursive", 30),
        ("IntegerLoop", 10_000_000),
        ("FieldAccess", 5_000_000),
        ("SmallObjects", 2_000_000),
        ("VirtualDispatch", 5_000_000),
        ("VectorMath", 2_000_000),
        ("StringBuilding", 1_000_000),
        ("QuickSort", 200_000),
        ("HostCalls", 5_000_000),
        ("Dictionary", 2_000_000),
    ];

    /// <summary>
    /// Returns 2 when nothing could be measured (table and scripts disagree, or no name matches), 1
    /// when at least one workload ended with a problem, and 0 otherwise.
    /// </summary>
    public static int Execute(int repetitions, double scale, string[] only)
    {
        // BenchHost's assembly is passed along because the HostCalls script calls BenchHost.Mix.
        // The three .NET sides read the same bytes, so they differ in how the IL is run and not in
        // the IL itself.
        var image = ScriptImage.Compile(typeof(LuaBenchRun).Assembly, "Workloads.cs", "LuaBenchWorkloads", typeof(BenchHost).Assembly);
        var native = new AssemblyLoadContext("native workloads").LoadFromStream(new MemoryStream(image));
        using var interpreted = new ScriptDomain(IlvexJITFlag.NoJIT);
        interpreted.LoadAssembly(new MemoryStream(image, writable: false));
        using var compiled = new ScriptDomain(IlvexJITFlag.JITImmediately);
        compiled.LoadAssembly(new MemoryStream(image, writable: false));
        using var resource = typeof(LuaBenchRun).Assembly.GetManifestResourceStream("workloads.lua")!;
        using var lua = new LuaSide(new StreamReader(resource).ReadToEnd());

        // Every C# workload has its Lua twin, and the other way round.
        var declared = ScriptImage.WorkloadNames(native, TypeName);
        // Except works one way only, so both directions are joined: a method without a table row
        // and a row without a method are both listed.
        var missing = declared.Except(Workloads.Select(w => w.Name)).Concat(Workloads.Select(w => w.Name).Except(declared)).ToArray();
        if (missing.Length > 0)
        {
            AnsiConsole.MarkupLine($"[red]Workloads.cs and the bench's table disagree on: {Markup.Escape(string.Join(", ", missing))}[/]");
            return 2;
        }
        // An empty filter selects the whole table; names match without regard to case, so
        // "quicksort" finds QuickSort.
        var chosen = Workloads.Where(w => only.Length == 0 || only.Contains(w.Name, StringComparer.OrdinalIgnoreCase)).ToArray();
        if (chosen.Length == 0)
        {
            AnsiConsole.MarkupLine("[red]No workload matches --only.[/]");
            return 2;
        }

        var results = new List<LuaMeasurement>();
        foreach (var (name, size) in chosen)
        {
            // The cost of FibRecursive grows exponentially with its argument, so scaling that
            // argument would not scale the work; it keeps 30. The others shrink in proportion, for
            // example QuickSort at 0.1 sorts 20,000 numbers, and never fall below 1.
            var n = name == "FibRecursive" ? size : Math.Max(1, (int)(size * scale));
            // The delegate is bound here, outside the timed calls, so the native side pays no
            // reflection cost. The Ilvex sides go through Invoke by name on each run, and their
            // boxed result is converted to long for the checksum.
            var nativeRun = native.GetType(TypeName)!.GetMethod(name)!.CreateDelegate<Func<int, long>>();
            var sides = new (string Side, Func<long> Run)[]
            {
                ("native", () => nativeRun(n)),
                ("Ilvex", () => Convert.ToInt64(interpreted.Invoke(TypeName, name, null, n), CultureInfo.InvariantCulture)),
                ("compiled tier", () => Convert.ToInt64(compiled.Invoke(TypeName, name, null, n), CultureInfo.InvariantCulture)),
                ("Lua", () => lua.Run(name, n)),
            };
            var m = Measure(name, n, sides, repetitions);
            results.Add(m);
            // Problem texts may hold square brackets from an exception message, which Spectre
            // would read as markup, hence the escaping.
            AnsiConsole.MarkupLine(CultureInfo.InvariantCulture, "[grey]{0}: {1}[/]", Markup.Escape(name), Markup.Escape(m.Problem ??
                $"Ilvex {m.Ilvex / m.Native:0.0}x, compiled {m.Compiled / m.Native:0.0}x, Lua {m.Lua / m.Native:0.0}x native; Ilvex ÷ Lua {m.Ilvex / m.Lua:0.00}, compiled ÷ Lua {m.Compiled / m.Lua:0.00}"));
            // A failed workload has NaN times, so it is left out of the reported ratios.
            if (m.Problem is null) Report(name, m.Native, m.Ilvex, m.Compiled, m.Lua);
        }

        Print(results, repetitions, lua.Version);
        return results.Any(r => r.Problem is not null) ? 1 : 0;
    }

    /// <summary>
    /// Expects native as the first side, since its result becomes the checksum the others are held
    /// to, and exactly the order used by Execute, since the medians are picked by index at the end.
    /// </summary>
    private static LuaMeasurement Measure(string name, int n, (string Side, Func<long> Run)[] sides, int repetitions)
    {
        // The checksums first: a side that does other work than native has no time worth showing.
        long expected = 0;
        foreach (var (side, run) in sides)
        {
            long result;
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                // One failing side ends this workload only; Execute goes on with the next one.
                return Failed(name, n, $"failed in {side}: {e.GetType().Name}: {e.Message}");
            }
            if (side == "native") expected = result;
            else if (result != expected) return Failed(name, n, $"checksum differs: native {expected}, {side} {result}");
        }

        // The checksum pass ran each side just once; this warms up every side before the first
        // timed round.
        foreach (var (_, run) in sides) Timing.WarmUp(() => run());

        // Rounds alternate the sides, so a change in the machine's load falls on all of them alike.
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (var r = 0; r < repetitions; r++)
            for (var s = 0; s < sides.Length; s++)
                times[s].Add(Timing.Ms(() => sides[s].Run()));
        return new LuaMeasurement(name, n, Timing.Median(times[0]), Timing.Median(times[1]), Timing.Median(times[2]), Timing.Median(times[3]), null);
    }

    /// <summary>
    /// NaN marks times that were not measured; Problem is what callers test before using any of
    /// them.
    /// </summary>
    private static LuaMeasurement Failed(string name, int n, string problem) =>
        new(name, n, double.NaN, double.NaN, double.NaN, double.NaN, problem);

    private static void Report(string row, double native, double ilvex, double compiled, double lua)
    {
        TieringRuns.Report(row, "Ilvex ÷ native", ilvex / native);
        TieringRuns.Report(row, "compiled ÷ native", compiled / native);
        TieringRuns.Report(row, "Lua ÷ native", lua / native);
        TieringRuns.Report(row, "Ilvex ÷ Lua", ilvex / lua);
        TieringRuns.Report(row, "compiled ÷ Lua", compiled / lua);
    }

    private static void Print(List<LuaMeasurement> results, int repetitions, string luaVersion)
    {
        var c = CultureInfo.InvariantCulture;
        // Redirected output has no terminal width to go by, so a fixed one leaves room for the
        // eleven columns.
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 180;
        var table = new Table().Title($"native, Ilvex and {luaVersion} ({TieringRuns.CurrentSetting ?? "in-process"}), median of {repetitions} alternating rounds; {TieringRuns.LoadAverage()}");
        foreach (var heading in new[] { "workload", "size", "native ms", "Ilvex ms", "÷ native", "compiled ms", "÷ native", "Lua ms", "÷ native", "Ilvex ÷ Lua", "compiled ÷ Lua" })
            table.AddColumn(heading == "workload" ? new TableColumn(heading) : new TableColumn(heading).RightAligned());
        string Ms(double v) => v.ToString("0.00", c);
        string X(double v) => v.ToString("0.0", c) + "x";
        string R(double v) => v.ToString("0.00", c);
        foreach (var r in results)
        {
            if (r.Problem is not null)
            {
                // The problem takes the place of the native time, and eight empty cells fill the
                // row up to eleven.
                table.AddRow(Markup.Escape(r.Workload), r.Size.ToString("N0", c), "[red]" + Markup.Escape(r.Problem) + "[/]", "", "", "", "", "", "", "", "");
                continue;
            }
            table.AddRow(Markup.Escape(r.Workload), r.Size.ToString("N0", c), Ms(r.Native), Ms(r.Ilvex), X(r.Ilvex / r.Native),
                Ms(r.Compiled), X(r.Compiled / r.Native), Ms(r.Lua), X(r.Lua / r.Native), R(r.Ilvex / r.Lua), R(r.Compiled / r.Lua));
        }
        var measured = results.Where(r => r.Problem is null).ToArray();
        if (measured.Length > 0)
        {
            // The exponential of the mean logarithm is the geometric mean: ratios 2 and 8 give 4,
            // not 5. It also lets the means be divided, so ilvex / lua below equals the geometric
            // mean of the single Ilvex ÷ Lua ratios.
            double Geo(Func<LuaMeasurement, double> ratio) => Math.Exp(measured.Average(r => Math.Log(ratio(r))));
            var label = measured.Length == results.Count ? "geometric mean" : $"geometric mean of {measured.Length} measured";
            double ilvex = Geo(r => r.Ilvex / r.Native), compiled = Geo(r => r.Compiled / r.Native), lua = Geo(r => r.Lua / r.Native);
            table.AddRow($"[bold]{label}[/]", "", "", "", $"[bold]{X(ilvex)}[/]", "", $"[bold]{X(compiled)}[/]", "", $"[bold]{X(lua)}[/]",
                $"[bold]{R(ilvex / lua)}[/]", $"[bold]{R(compiled / lua)}[/]");
            // These values are already ratios to native, so native goes in as 1.
            Report(label, 1, ilvex, compiled, lua);
        }
        AnsiConsole.Write(table);
    }
}
