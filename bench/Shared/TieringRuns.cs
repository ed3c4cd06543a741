using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Orvane.BenchSupport;

/// <summary>
/// Runs a bench twice, each time in a child process of its own: once with tiered compilation off (every method
/// compiled fully optimised at its first call) and once with the runtime's defaults (tiering and dynamic PGO on),
/// which is how users run. The children print their own tables; the figures they report with
/// <see cref="Report"/> come back to the parent, which prints them side by side with the machine's load average.
/// </summary>
public static class TieringRuns
{
    private const string ChildVariable = "ORVANE_BENCH_CHILD";
    private const string ResultsVariable = "ORVANE_BENCH_RESULTS";
    private const string InProcessOption = "--in-process";

    private static readonly (string Label, string Key, string? TieredCompilation)[] Settings =
    [
        ("tiering off", "off", "0"),
        ("runtime defaults", "default", null),
    ];

    // Settings a caller's shell may carry that would make the "defaults" run something else.
    private static readonly string[] JitVariables =
        ["TieredCompilation", "TieredPGO", "TC_QuickJit", "TC_QuickJitForLoops", "TC_OnStackReplacement", "ReadyToRun", "OSR_HitLimit"];

    /// <summary>The setting this process runs under, as a child; null when it runs in-process on its own.</summary>
    public static string? CurrentSetting => Environment.GetEnvironmentVariable(ChildVariable);

    /// <summary>
    /// As a child (or with <c>--in-process</c>) runs <paramref name="body"/> here. Otherwise starts this program
    /// once per setting with the same arguments, and returns the worst exit code of the children.
    /// </summary>
    public static int Run(string[] args, Func<string[], int> body)
    {
        if (CurrentSetting is not null) return body(args);
        if (args.Contains(InProcessOption)) return body(args.Where(a => a != InProcessOption).ToArray());

        var name = Assembly.GetEntryAssembly()?.GetName().Name ?? "bench";
        var results = new List<(string Setting, Dictionary<(string Row, string Column), double> Figures)>();
        var rows = new List<string>();
        var columns = new List<string>();
        var worst = 0;
        Console.WriteLine($"{name}: one child process per setting ({string.Join(", ", Settings.Select(s => s.Label))}); {Environment.ProcessorCount} cores");
        Console.WriteLine($"load average before: {LoadAverage()}");
        foreach (var (label, key, tiered) in Settings)
        {
            Console.WriteLine();
            Console.WriteLine($"===== {name}, {label} =====");
            var file = Path.GetTempFileName();
            try
            {
                var exit = RunChild(args, key, tiered, file);
                if (exit != 0) Console.WriteLine($"{name} ({label}) exited with code {exit}");
                worst = Math.Max(worst, exit == 0 ? 0 : Math.Max(exit, 1));
                var figures = new Dictionary<(string, string), double>();
                foreach (var line in File.ReadAllLines(file))
                {
                    var parts = line.Split('\t');
                    if (parts.Length != 3) continue;
                    if (!rows.Contains(parts[0])) rows.Add(parts[0]);
                    if (!columns.Contains(parts[1])) columns.Add(parts[1]);
                    figures[(parts[0], parts[1])] = double.Parse(parts[2], CultureInfo.InvariantCulture);
                }
                results.Add((label, figures));
            }
            finally
            {
                File.Delete(file);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"===== {name}: ratios under both settings =====");
        Console.WriteLine($"load average after: {LoadAverage()}");
        if (rows.Count > 0) Console.Write(Format(rows, columns, results));
        return worst;
    }

    /// <summary>Hands one figure (a ratio, a count) to the parent's summary; does nothing when run on its own.</summary>
    public static void Report(string row, string column, double value)
    {
        var file = Environment.GetEnvironmentVariable(ResultsVariable);
        if (file is null) return;
        File.AppendAllText(file, $"{row.Replace('\t', ' ')}\t{column.Replace('\t', ' ')}\t{value.ToString("R", CultureInfo.InvariantCulture)}\n");
    }

    /// <summary>The load average as <c>uptime</c> prints it, else from /proc/loadavg.</summary>
    public static string LoadAverage()
    {
        try
        {
            using var uptime = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true, UseShellExecute = false })!;
            var text = uptime.StandardOutput.ReadToEnd().Trim();
            uptime.WaitForExit();
            var at = text.IndexOf("load average", StringComparison.Ordinal);
            if (at >= 0) return text[at..];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no uptime on this machine
        }
        return File.Exists("/proc/loadavg") ? "load average: " + File.ReadAllText("/proc/loadavg").Trim() : "load average: unknown";
    }

    private static int RunChild(string[] args, string key, string? tieredCompilation, string resultsFile)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell which program to start as the child");
        start.FileName = host;
        // Started as "dotnet bench.dll": the child needs the assembly path again.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var variable in JitVariables)
        {
            start.Environment.Remove("DOTNET_" + variable);
            start.Environment.Remove("COMPlus_" + variable);
        }
        if (tieredCompilation is not null) start.Environment["DOTNET_TieredCompilation"] = tieredCompilation;
        start.Environment[ChildVariable] = key;
        start.Environment[ResultsVariable] = resultsFile;
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    private static string Format(List<string> rows, List<string> columns, List<(string Setting, Dictionary<(string Row, string Column), double> Figures)> results)
    {
        var header = new List<string> { "", "figure" };
        header.AddRange(results.Select(r => r.Setting));
        var table = new List<List<string>> { header };
        foreach (var row in rows)
            foreach (var column in columns)
            {
                if (!results.Any(r => r.Figures.ContainsKey((row, column)))) continue;
                var line = new List<string> { row, column };
                line.AddRange(results.Select(r => r.Figures.TryGetValue((row, column), out var v) ? FormatValue(v) : "-"));
                table.Add(line);
            }
        var widths = Enumerable.Range(0, header.Count).Select(i => table.Max(r => r[i].Length)).ToArray();
        var text = new StringBuilder();
        foreach (var line in table)
        {
            for (var i = 0; i < line.Count; i++)
                text.Append(i < 2 ? line[i].PadRight(widths[i]) + "  " : line[i].PadLeft(widths[i]) + "  ");
            text.AppendLine();
        }
        return text.ToString();
    }

    private static string FormatValue(double v) =>
        double.IsNaN(v) ? "-" : Math.Abs(v) >= 100 || v == Math.Floor(v) ? v.ToString("0.#", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);
}
