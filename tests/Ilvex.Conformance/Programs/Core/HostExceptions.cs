/*
 * Provokes exceptions from library calls and from the runtime, and records the type name and
 * message of each as a line of text. Try runs one lambda at a time and catches what it throws, so
 * Run carries on after each failure. The last case lets an exception cross two nested methods to
 * show when finally blocks run.
 */
using System.Text;

class Thing { public int Value; public Thing Next; }

public static class Program
{
    static string Try(Func<object> f)
    {
        try { return "ok " + f(); }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var primes = new[] { 2, 3 };
        sb.AppendLine(Try(() => int.Parse("12x")));
        sb.AppendLine(Try(() => int.Parse("99999999999")));
        sb.AppendLine(Try(() => new List<int> { 1 }[3]));
        sb.AppendLine(Try(() => new Dictionary<string, int>()["missing"]));
        sb.AppendLine(Try(() => "abc".Substring(5)));
        sb.AppendLine(Try(() => Math.Abs(int.MinValue)));
        sb.AppendLine(Try(() => Convert.ToByte(300)));
        sb.AppendLine(Try(() => string.Join(",", (string[])null)));
        sb.AppendLine(Try(() => new Queue<int>().Dequeue()));
        sb.AppendLine(Try(() => Enumerable.Empty<int>().First()));
        // The first Add succeeds; the failure comes when the loop asks for its next item and the
        // enumerator notices that the list changed.
        sb.AppendLine(Try(() => { var l = new List<int> { 1, 2 }; foreach (var x in l) l.Add(x); return 0; }));
        sb.AppendLine(Try(() => ((string)null).Length));
        sb.AppendLine(Try(() => ((Thing)null).Value));
        sb.AppendLine(Try(() => new Thing().Next.Next));
        sb.AppendLine(Try(() => (string)(object)42));
        sb.AppendLine(Try(() => (int)(object)"42"));
        // The array is really a string[], so storing a plain object fails the element type check
        // at run time.
        sb.AppendLine(Try(() => ((object[])new string[1])[0] = new object()));
        sb.AppendLine(Try(() => new DateTime(2020, 13, 1)));
        // With a constant in place of primes.Length the compiler would evaluate the sum and reject
        // the overflow.
        sb.AppendLine(Try(() => decimal.MaxValue + primes.Length));
        sb.AppendLine(Try(() => TimeSpan.FromDays(double.MaxValue)));

        // a host exception passing through several script frames, each with a finally
        var log = new StringBuilder();
        try { Level1(log); }
        catch (KeyNotFoundException e) { log.Append("caught ").Append(e.Message.Length > 0); }
        sb.AppendLine("through frames: " + log);
        return sb.ToString();
    }

    static void Level1(StringBuilder log) { try { Level2(log); } finally { log.Append("L1 "); } }
    /// <summary>
    /// The lookup throws before Append runs, so the log reads L2, L1, caught True.
    /// </summary>
    static void Level2(StringBuilder log) { try { var d = new Dictionary<int, int>(); log.Append(d[5]); } finally { log.Append("L2 "); } }
}
