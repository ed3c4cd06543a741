/*
 * Run calls seven scenarios in list order and joins their results, then appends the trace they
 * left in the shared Log. Results show that locals survive the finally blocks, and the trace shows
 * the order in which those blocks ran. Log is not cleared, so reordering scenarios changes the
 * trace and a second Run in the same process would repeat earlier notes.
 */
using System.Collections.Generic;
using System.Text;

// Finally blocks reached by leaving a try normally (break, continue, return, falling out), in every combination with
// exceptions: a finally that throws, one that catches inside itself, one that calls methods with their own finally
// blocks (recursively), and several finally blocks left at once.
public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();

    static void Note(string s) => Log.Append(s).Append(' ');

    /// <summary>
    /// Leaving the inner try runs inner and then outer: 1 + 10 + 100 gives 111.
    /// </summary>
    static int TwoAtOnce()
    {
        var r = 0;
        try
        {
            try { r = 1; }
            finally { Note("inner"); r += 10; }
        }
        finally { Note("outer"); r += 100; }
        return r;
    }

    /// <summary>
    /// The inner try ends normally and the exception starts in f1; f2 must still run on the way to
    /// the catch. Trace: try, f1, f2, caught from f1.
    /// </summary>
    static string ThrowingFinally()
    {
        try
        {
            try
            {
                try { Note("try"); }
                finally { Note("f1"); throw new InvalidOperationException("from f1"); }
            }
            finally { Note("f2"); }
        }
        catch (InvalidOperationException e) { Note("caught " + e.Message); }
        return "after";
    }

    /// <summary>
    /// The exception is handled within the finally, which then carries on: 2 * 3 = 6, and the outer
    /// finally makes 7.
    /// </summary>
    static int CatchInsideFinally()
    {
        var r = 0;
        try
        {
            try { r = 2; }
            finally
            {
                try { throw new FormatException("inside"); }
                catch (FormatException) { r *= 3; Note("handled-inside"); }
                Note("f-rest");
            }
        }
        finally { r += 1; Note("outer2"); }
        return r;
    }

    /// <summary>
    /// The return value is computed before the finally logs, and the finally does not alter it.
    /// </summary>
    static int Guarded(int n)
    {
        try { return n * 2; }
        finally { Note("g" + n); }
    }

    static int Recursive(int n)
    {
        var r = 0;
        try { r = n; }
        finally
        {
            // Recursing before Guarded logs g0 first and g3 last. Each level adds n + 2n, so
            // Recursive(3) returns 9 + 6 + 3 + 0 = 18.
            if (n > 0) r += Recursive(n - 1);
            r += Guarded(n);
        }
        return r;
    }

    /// <summary>
    /// Recurses from its own finally, so every level is still inside one when n reaches 0 and
    /// "deep" is thrown through them all. Needs n of at least 0, since that is the stopping point.
    /// </summary>
    static void Fails(int n)
    {
        try { Note("fails" + n); }
        finally { if (n == 0) throw new ArgumentException("deep"); Fails(n - 1); }
    }

    static string DeepThrowFromFinally()
    {
        try
        {
            try { Note("start"); }
            finally { Fails(2); }
        }
        catch (ArgumentException e) { return "deep " + e.Message; }
        return "none";
    }

    static int Loops()
    {
        // The finally adds 100 for i = 0 to 4, including the continue and the break, and the body
        // adds 0 + 2 + 3, giving 505. The foreach then adds 11000 and the lock loop 30000, so the
        // result is 41505.
        var total = 0;
        for (var i = 0; i < 6; i++)
        {
            try
            {
                if (i == 1) continue;
                if (i == 4) break;
                total += i;
            }
            finally { total += 100; }
        }
        var list = new List<int> { 5, 6, 7, 8 };
        foreach (var x in list)
        {
            if (x == 7) break;
            total += x * 1000;
        }
        var gate = new object();
        for (var i = 0; i < 3; i++)
            lock (gate) { total += 10000; }
        return total;
    }

    /// <summary>
    /// Endless by itself: the finally runs when the consumer's foreach breaks and disposes the
    /// iterator.
    /// </summary>
    static IEnumerable<int> Counted()
    {
        try
        {
            for (var i = 0; ; i++) yield return i;
        }
        finally { Note("iter-finally"); }
    }

    /// <summary>
    /// Sums 0 + 1 + 2 and stops at 3, so it returns 3.
    /// </summary>
    static int StopEarly()
    {
        var s = 0;
        foreach (var v in Counted()) { if (v == 3) break; s += v; }
        return s;
    }

    public static string Run()
    {
        var parts = new List<string>
        {
            TwoAtOnce().ToString(), ThrowingFinally(), CatchInsideFinally().ToString(), Recursive(3).ToString(),
            DeepThrowFromFinally(), Loops().ToString(), StopEarly().ToString(),
        };
        // Log is read after the list is built, so it holds the notes from every scenario.
        return string.Join(" | ", parts) + " | " + Log.ToString().TrimEnd();
    }
}
