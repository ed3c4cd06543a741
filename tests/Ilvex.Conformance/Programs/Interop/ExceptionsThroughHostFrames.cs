/*
 * Throws exceptions in callbacks and catches them on the far side of the library or Callbacks
 * method that invoked them. The static log records which callback steps and finally blocks ran;
 * Run prints it in the catch body, after unwinding, and clears it before the next case that uses
 * it.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Oops : Exception
{
    public int Depth;
    public Oops(int depth) : base("oops at " + depth) { Depth = depth; }
}

public static class Program
{
    static readonly StringBuilder log = new();

    /// <summary>
    /// Each level re-enters itself through Callbacks.Apply. Nest(3) throws at depth 0, and the
    /// finally blocks then run from the inside out, logging f0 f1 f2 f3.
    /// </summary>
    static int Nest(int depth)
    {
        // script -> host -> script -> host ... -> throw at the bottom
        try
        {
            if (depth == 0) throw new Oops(0);
            return Callbacks.Apply(x => Nest(x), depth - 1);
        }
        finally { log.Append("f" + depth + " "); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        // The throw at 2 stops ForEach, so the log holds only "saw1".
        try { new List<int> { 1, 2, 3 }.ForEach(x => { if (x == 2) throw new InvalidOperationException("from ForEach callback"); log.Append("saw" + x + " "); }); }
        catch (InvalidOperationException e) { sb.AppendLine("through ForEach: " + e.Message + " | " + log); }
        log.Clear();

        try { Nest(3); }
        catch (Oops e) when (e.Depth == 0) { sb.AppendLine("through nested host frames: " + e.Message + " | " + log); }
        log.Clear();

        // OrderBy is lazy, so ToList is needed to run the key selector and raise the exception
        // inside the try.
        try { var sorted = new[] { 3, 1, 2 }.OrderBy(x => x == 2 ? throw new ArgumentException("bad key") : x).ToList(); }
        catch (ArgumentException e) { sb.AppendLine("through LINQ: " + e.Message); }

        try { Callbacks.Each(new[] { "a", "b" }, s => { try { if (s == "b") throw new FormatException("inner " + s); } finally { log.Append("cb-finally-" + s + " "); } }); }
        catch (FormatException e) { sb.AppendLine("finally inside callback: " + e.Message + " | " + log); }
        log.Clear();

        int handled = 0;
        Callbacks.Each(new[] { "x", "y" }, s => { try { throw new Oops(s.Length); } catch (Oops) { handled++; } });
        sb.AppendLine("caught inside callback: " + handled);

        // The checked expression turns the overflow of 5 * int.MaxValue into an exception instead
        // of a wrapped result.
        try { Callbacks.Apply(x => checked(x * int.MaxValue), 5); }
        catch (OverflowException e) { sb.AppendLine("arithmetic fault through host: " + e.GetType().Name); }

        var comparisons = 0;
        try
        {
            var list = new List<string> { "b", "a", "c" };
            // The first comparison succeeds and the second throws. List.Sort wraps a comparer's
            // exception in InvalidOperationException, so the Oops is found in InnerException.
            list.Sort((p, q) => { comparisons++; if (comparisons > 1) throw new Oops(9); return string.CompareOrdinal(p, q); });
        }
        catch (InvalidOperationException e) { sb.AppendLine("sort wraps: " + e.InnerException?.GetType().Name + " " + e.InnerException?.Message); }
        return sb.ToString();
    }
}
