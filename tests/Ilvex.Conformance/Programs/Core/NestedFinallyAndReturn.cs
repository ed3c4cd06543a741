/*
 * Checks that finally blocks run, innermost first, however a try block is left: by return, catch,
 * goto, break or falling through. Most helpers append markers to the shared static Log; Run calls
 * a helper, prints its result with the log, then clears the log so the next case starts empty. A
 * return value is fixed before the finally blocks run, so later writes to the local do not alter
 * it.
 */
using System.Text;

public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();

    static int ReturnBeforeFinally()
    {
        int x = 1;
        // Returns 1 although the finally block then sets x to 100, which the log shows.
        try { return x; }
        finally { x = 100; Log.Append("[finally x=" + x + "]"); }
    }

    static int NestedReturn()
    {
        try
        {
            try { return 1; }
            finally { Log.Append("[inner]"); }
        }
        finally { Log.Append("[outer]"); }
    }

    static int ReturnFromCatch()
    {
        try { throw new InvalidOperationException(); }
        catch { Log.Append("[catch]"); return 2; }
        finally { Log.Append("[finally]"); }
    }

    /// <summary>
    /// The log is &lt;3&gt;&lt;2&gt;&lt;1&gt; for every exitAt, but the string shows how far the
    /// body got: 3 gives abc!3, 2 gives abcC!2, 1 gives abcCB!1 and 0 gives abcCB!0.
    /// </summary>
    static string ThreeLevels(int exitAt)
    {
        var s = "";
        try
        {
            s += "a";
            try
            {
                s += "b";
                try
                {
                    s += "c";
                    if (exitAt == 3) return s + "!3";
                }
                finally { s += "C"; Log.Append("<3>"); }
                if (exitAt == 2) return s + "!2";
            }
            finally { s += "B"; Log.Append("<2>"); }
            if (exitAt == 1) return s + "!1";
        }
        finally { Log.Append("<1>"); }
        return s + "!0";
    }

    static int LeaveLoop()
    {
        int sum = 0;
        for (int i = 0; ; i++)
        {
            try
            {
                try
                {
                    // Rounds 0 to 3 leave sum at 20, 62, 148 and 322; round 4 returns 322, and the
                    // two finally blocks then change just the local.
                    if (i == 4) return sum;
                    sum += i;
                }
                finally { sum += 10; }
            }
            finally { sum *= 2; }
        }
    }

    static string GotoOut()
    {
        var s = "";
        int i = 0;
        again:
        try
        {
            s += i;
            // Jumping out of the try block runs its finally before the label is reached again, so
            // the result is 0f1f2f.
            if (++i < 3) goto again;
        }
        finally { s += "f"; }
        return s;
    }

    static int ExceptionAfterReturnWins()
    {
        try { return 1; }
        finally { if (Log.Length >= 0) throw new InvalidOperationException("from finally"); }
    }

    static IEnumerable<int> Numbers()
    {
        try
        {
            try { yield return 1; yield return 2; }
            finally { Log.Append("[iter inner]"); }
            yield return 3;
        }
        finally { Log.Append("[iter outer]"); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("return before finally: " + ReturnBeforeFinally() + " " + Log); Log.Clear();
        sb.AppendLine("nested return: " + NestedReturn() + " " + Log); Log.Clear();
        sb.AppendLine("return from catch: " + ReturnFromCatch() + " " + Log); Log.Clear();
        for (int e = 0; e <= 3; e++) { sb.AppendLine("three levels " + e + ": " + ThreeLevels(e) + " " + Log); Log.Clear(); }
        sb.AppendLine("leave loop: " + LeaveLoop());
        sb.AppendLine("goto out: " + GotoOut());
        try { ExceptionAfterReturnWins(); }
        catch (InvalidOperationException e) { sb.AppendLine("finally throw: " + e.Message); }
        // Stopping at 2 disposes the iterator inside both try blocks, so both markers are logged
        // without 3 being yielded.
        foreach (var n in Numbers()) { sb.Append(n); if (n == 2) break; }
        sb.AppendLine(" early exit: " + Log); Log.Clear();
        foreach (var n in Numbers()) sb.Append(n);
        sb.AppendLine(" full: " + Log);
        return sb.ToString();
    }
}
