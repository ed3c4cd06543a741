/*
 * Runs yield-based iterators and a hand-written enumerator, and has Run gather the results into
 * one labelled string. An iterator body does not start until the first MoveNext, and disposing an
 * enumerator runs the finally blocks it is suspended inside, so the text records when code ran as
 * well as what it yielded. The logs passed into Guarded and Lazy are filled during enumeration, so
 * Run reads them after the loop or using block that drives it.
 */
using System.Collections;
using System.Text;

class Countdown : IEnumerable<int>
{
    private readonly int from;
    public Countdown(int from) { this.from = from; }
    public IEnumerator<int> GetEnumerator() { for (int i = from; i > 0; i--) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

// a hand-written enumerator: foreach must call MoveNext/Current/Dispose on a script object
class Squares : IEnumerator<int>
{
    private int i;
    private readonly int limit;
    /// <summary>
    /// Shared by all instances and never reset here; Run reads it after its using block has ended,
    /// so that Dispose call is counted.
    /// </summary>
    public static int Disposed;
    public Squares(int limit) { this.limit = limit; }
    public int Current => i * i;
    object IEnumerator.Current => Current;
    /// <summary>
    /// Increments before comparing, so Current is valid from the first successful call: a limit of
    /// 4 gives 1, 4, 9, 16.
    /// </summary>
    public bool MoveNext() => ++i <= limit;
    public void Reset() => i = 0;
    public void Dispose() => Disposed++;
}

struct Span3
{
    public int A, B, C;
    public IEnumerable<int> Items() { yield return A; yield return B; yield return C; }
}

public static class Program
{
    static IEnumerable<int> Evens(int limit)
    {
        for (int i = 0; ; i += 2)
        {
            // The loop header has no condition, so this is the sole exit; with limit 9 the value 8
            // is yielded and 10 ends the sequence.
            if (i > limit) yield break;
            yield return i;
        }
    }

    static IEnumerable<string> Guarded(StringBuilder log)
    {
        log.Append("start ");
        try
        {
            yield return "a";
            try { yield return "b"; }
            finally { log.Append("inner-finally "); }
            yield return "c";
        }
        finally { log.Append("outer-finally "); }
    }

    static IEnumerable<T> Interleave<T>(IEnumerable<T> xs, IEnumerable<T> ys)
    {
        using var a = xs.GetEnumerator();
        using var b = ys.GetEnumerator();
        bool more = true;
        while (more)
        {
            // Cleared each round and set again by whichever source still has items, so the longer
            // one drains alone: 1,2,3 with a gives 1a23.
            more = false;
            if (a.MoveNext()) { more = true; yield return a.Current; }
            if (b.MoveNext()) { more = true; yield return b.Current; }
        }
    }

    static IEnumerable<int> Lazy(List<string> log)
    {
        log.Add("first");
        yield return 1;
        log.Add("second");
        yield return 2;
    }

    static IEnumerable<int> Throws()
    {
        yield return 1;
        throw new InvalidOperationException("iterator failed after one item");
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var evens = new StringBuilder();
        foreach (var e in Evens(9)) evens.Append(e).Append(' ');
        sb.AppendLine("evens: " + evens);

        var log = new StringBuilder();
        var seen = new StringBuilder();
        foreach (var s in Guarded(log)) seen.Append(s);
        sb.AppendLine("guarded all: " + seen + " | " + log);

        log.Clear();
        // Breaking at "b" disposes the iterator inside both try blocks, so the inner and then the
        // outer finally still run, although "c" is never reached.
        foreach (var s in Guarded(log)) { if (s == "b") break; }
        sb.AppendLine("guarded break: " + log);

        var countdown = new StringBuilder();
        foreach (var n in new Countdown(4)) countdown.Append(n);
        sb.AppendLine("countdown: " + countdown);

        int total = 0;
        using (var sq = new Squares(4)) { while (sq.MoveNext()) total += sq.Current; }
        sb.AppendLine("squares: " + total + " disposed " + Squares.Disposed);

        var mixed = new StringBuilder();
        foreach (var x in Interleave(new[] { "1", "2", "3" }, new[] { "a" })) mixed.Append(x);
        sb.AppendLine("interleave: " + mixed);

        var steps = new List<string>();
        // Runs none of Lazy's body, so "made" is logged before "first"; one MoveNext then stops at
        // the first yield and "second" is never added.
        var lazy = Lazy(steps);
        steps.Add("made");
        using (var it = lazy.GetEnumerator())
        {
            it.MoveNext();
            steps.Add("got " + it.Current);
        }
        sb.AppendLine("lazy: " + string.Join(",", steps));

        var span = new Span3 { A = 7, B = 8, C = 9 };
        var items = span.Items();
        span.A = 100; // the iterator captured a copy of the struct
        int sum = 0;
        // Adds 7 + 8 + 9 = 24, unaffected by the later write to A.
        foreach (var v in items) sum += v;
        sb.AppendLine("struct iterator: " + sum);

        try
        {
            // Item 1 is appended before the second MoveNext throws, so both the item and the
            // message land on the same output line.
            foreach (var v in Throws()) sb.Append("item " + v + "; ");
        }
        catch (InvalidOperationException e) { sb.AppendLine("caught: " + e.Message); }

        IEnumerator raw = new Countdown(2).GetEnumerator();
        sb.Append("non-generic:");
        while (raw.MoveNext()) sb.Append(' ').Append(raw.Current);
        sb.AppendLine();
        return sb.ToString();
    }
}
