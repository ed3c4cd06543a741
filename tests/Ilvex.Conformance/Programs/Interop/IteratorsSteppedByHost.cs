/*
 * Hands script iterators to host code that steps them, and logs when their bodies and finally
 * blocks run. The shared log is cleared between the two drains so each log line covers one of
 * them.
 */
using System.Collections;
using System.Text;
using Ilvex.Conformance.HostLibrary;

public static class Program
{
    static List<string> log = new();

    static IEnumerator Routine(int frames)
    {
        log.Add("begin");
        for (int i = 0; i < frames; i++) yield return i;
        yield return null;
        // Yields the nested enumerator itself as one value; its items appear only if the consumer
        // steps it.
        yield return Nested("n");
        try { yield return "in try"; }
        finally { log.Add("finally"); }
        log.Add("end");
    }

    static IEnumerator Nested(string tag) { yield return tag + 1; yield return tag + 2; }

    /// <summary>
    /// The finally block runs on resuming after a yield and also on disposal while suspended. i is
    /// already incremented by then, so the first entry reads "disposed at 1".
    /// </summary>
    static IEnumerator Endless() { int i = 0; while (true) { try { yield return i++; } finally { log.Add("disposed at " + i); } } }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("routine: " + Stepper.Drain(Routine(3)));
        sb.AppendLine("log: " + string.Join(",", log));
        log.Clear();
        sb.AppendLine("stopped early: " + Stepper.Drain(Endless(), 4));
        sb.AppendLine("log: " + string.Join(",", log));
        IEnumerable<int> seq = Numbers();
        sb.AppendLine("host linq over script iterator: " + string.Join(",", seq.Where(x => x % 2 == 1).Take(3)) + " sum " + seq.Take(5).Sum());
        return sb.ToString();
    }

    /// <summary>
    /// Has no end, so callers must bound it with Take, as for 1, 3, 5 and the sum 15.
    /// </summary>
    static IEnumerable<int> Numbers() { for (int i = 1; ; i++) yield return i; }
}
