/*
 * Exercises jumps out of try blocks, exceptions that meet finally blocks, disposal by using,
 * re-entrant locks and switch flow, and returns the results as text. Several helpers write their
 * steps to a StringBuilder they are given, so the order of its entries shows the order in which
 * blocks ran. Run relies on operands being evaluated from left to right: a helper fills the log
 * before the same expression reads it. The static guarded counter is never reset, so its printed
 * value grows with each call to Run.
 */
using System.Text;

class Resource : IDisposable
{
    private readonly StringBuilder log;
    private readonly string name;
    public Resource(StringBuilder log, string name) { this.log = log; this.name = name; log.Append("open " + name + "; "); }
    public void Dispose() => log.Append("close " + name + "; ");
}

public static class Program
{
    static readonly object Gate = new();
    static int guarded;

    static string Loops(StringBuilder log)
    {
        for (int i = 0; i < 4; i++)
        {
            try
            {
                // Both continue and break leave through the finally block, so fin1 and fin3 are
                // logged without a body entry.
                if (i == 1) continue;
                if (i == 3) break;
                log.Append("body" + i + " ");
            }
            finally { log.Append("fin" + i + " "); }
        }
        int j = 0;
        outer:
        while (true)
        {
            try
            {
                j++;
                // The goto also runs the finally block, logging w1 and w2. On the third pass the
                // return value is built first, then w3 is logged.
                if (j < 3) goto outer;
                return "returned at " + j;
            }
            finally { log.Append("w" + j + " "); }
        }
    }

    static string FinallyThrows()
    {
        try
        {
            // An exception thrown in a finally block replaces the one in flight, so the outer
            // catch sees only the ArgumentException.
            try { throw new InvalidOperationException("first"); }
            finally { throw new ArgumentException("replaces first"); }
        }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message; }
    }

    static int CatchAndRethrowWithFinally(StringBuilder log)
    {
        try
        {
            // The rethrow runs the inner finally before the outer catch body, and the return of 1
            // completes only after the outer finally has logged.
            try { throw new FormatException("inner"); }
            catch (FormatException) { log.Append("caught "); throw; }
            finally { log.Append("inner-finally "); }
        }
        catch (FormatException e) { log.Append("outer " + e.Message + " "); return 1; }
        finally { log.Append("outer-finally "); }
    }

    static string UsingChain(StringBuilder log)
    {
        // Resources close in reverse order, b before a. A using on null is allowed and skips
        // Dispose.
        using (var a = new Resource(log, "a"))
        using (var b = new Resource(log, "b"))
        {
            using Resource none = null;
            log.Append("work; ");
        }
        try
        {
            // c is closed while the exception leaves the block, so its close entry comes before
            // "caught".
            using var c = new Resource(log, "c");
            throw new InvalidOperationException("inside using");
        }
        catch (InvalidOperationException) { log.Append("caught; "); }
        return log.ToString();
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new StringBuilder();
        sb.AppendLine("loops: " + Loops(log) + " | " + log);
        sb.AppendLine("finally throws: " + FinallyThrows());
        log.Clear();
        sb.AppendLine("rethrow: " + CatchAndRethrowWithFinally(log) + " " + log);
        sb.AppendLine("using: " + UsingChain(new StringBuilder()));
        // A thread may re-enter a lock it already holds, so the nested lock does not block. These
        // two increments and the one below make 3 on the first run.
        lock (Gate) { guarded++; lock (Gate) guarded++; }
        bool taken = false;
        try { Monitor.Enter(Gate, ref taken); guarded++; }
        finally { if (taken) Monitor.Exit(Gate); }
        // taken stays True after the exit, but IsEntered gives False because each entry has been
        // matched by an exit.
        sb.AppendLine("locks: " + guarded + " taken " + taken + " held now " + Monitor.IsEntered(Gate));
        int k = 0;
        do { k += 3; } while (k < 10);
        var state = 0;
        var trace = new StringBuilder();
        while (state != 4)
        {
            // Here break leaves only the switch and reaches the append below, while continue skips
            // it. The trace is "s2 two three s4".
            switch (state)
            {
                case 0: state = 2; break;
                case 2: state = 1; trace.Append("two "); continue;
                case 1: state = 3; goto case 3;
                case 3: trace.Append("three "); state = 4; break;
            }
            trace.Append("s" + state + " ");
        }
        sb.AppendLine("do/switch/goto case: " + k + " " + trace);
        return sb.ToString();
    }
}
