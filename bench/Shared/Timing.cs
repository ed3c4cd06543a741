using System.Diagnostics;

namespace Orvane.BenchSupport;

public static class Timing
{
    /// <summary>
    /// Runs a side until the runtime has had its chance to recompile it: with tiering on, methods move to optimised
    /// code after some 30 calls and a short delay in which the background compiler runs. Bounded by time, so a slow
    /// side gets fewer calls.
    /// </summary>
    public static void WarmUp(Action run, int calls = 40, double maxMs = 1500)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < calls && watch.Elapsed.TotalMilliseconds < maxMs; i++) run();
        Thread.Sleep(120);
        run();
    }

    public static double Ms(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
