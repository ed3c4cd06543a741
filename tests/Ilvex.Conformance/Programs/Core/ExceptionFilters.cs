/*
 * Tests when an exception filter runs, what it can see, and what happens if it declines, throws or
 * handles an exception of its own. Each scenario method returns a short string that Run collects.
 * Two scenarios also write their event order to the shared Log, so Run clears it after using each
 * one's text.
 */
using System.Text;

public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();

    /// <summary>
    /// Logs and then returns the given result, so it can sit inside a filter and record the moment
    /// the filter is evaluated.
    /// </summary>
    static bool Note(string s, bool result) { Log.Append(s).Append(' '); return result; }

    static void Inner()
    {
        try { throw new InvalidOperationException("deep"); }
        finally { Log.Append("inner-finally "); }
    }

    // The filter of an outer handler runs before the finally blocks of inner frames.
    static string FirstPassBeforeUnwind()
    {
        // The log reads filter(deep), inner-finally, handler.
        try { Inner(); }
        catch (Exception e) when (Note("filter(" + e.Message + ")", true)) { Log.Append("handler "); }
        return Log.ToString();
    }

    /// <summary>
    /// Clauses are tried from the top and the first true filter wins: 1, 2, 200 and -1 each reach
    /// their own clause, while 3 fails every filter and gets the fallback.
    /// </summary>
    static string Pick(int code)
    {
        try { throw new ArgumentException("code " + code, "c" + code); }
        catch (ArgumentException e) when (code == 1) { return "one " + e.Message; }
        catch (ArgumentException e) when (e.ParamName == "c2") { return "two " + e.ParamName; }
        catch (ArgumentException e) when (code > 100) { return "big"; }
        catch (Exception) when (code < 0) { return "negative"; }
        catch { return "fallback"; }
    }

    static string ThrowingFilter()
    {
        try
        {
            // An exception escaping a filter is discarded and counts as false, so the search goes
            // on and the outer catch receives "original".
            try { throw new InvalidOperationException("original"); }
            catch (Exception) when (ThrowsInFilter()) { return "should not get here"; }
        }
        catch (InvalidOperationException e) { return "filter exception swallowed, caught " + e.Message; }
    }

    static bool ThrowsInFilter() => throw new FormatException("from filter");

    /// <summary>
    /// Both filters run before the inner finally, so the log is "no yes fin".
    /// </summary>
    static string Unmatched()
    {
        try
        {
            try { throw new FormatException("f"); }
            catch (FormatException) when (Note("no", false)) { return "wrong"; }
            finally { Log.Append("fin "); }
        }
        catch (FormatException e) when (Note("yes", true)) { return "outer " + e.Message; }
    }

    /// <summary>
    /// Never reset, and the filter below demands exactly 1, so FilterSeesState matches on its first
    /// call in a process; on a later call the exception would escape.
    /// </summary>
    static int counter;
    static string FilterSeesState()
    {
        int local = 5;
        try { local = 10; counter++; throw new Exception(); }
        catch when (local == 10 && counter == 1) { return "filter saw local " + local; }
    }

    static string NestedInFilter()
    {
        try { throw new InvalidOperationException("outer"); }
        catch (Exception e) when (InnerTry(e)) { return "nested ok"; }
    }

    /// <summary>
    /// Throws and catches while the outer exception is still looking for a handler; the outer one
    /// must come through unchanged for the result to be true.
    /// </summary>
    static bool InnerTry(Exception outer)
    {
        try { throw new FormatException("inside filter"); }
        catch (FormatException f) { return f.Message.Length > 0 && outer.Message == "outer"; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("first pass: " + FirstPassBeforeUnwind()); Log.Clear();
        foreach (var c in new[] { 1, 2, 3, 200, -1 }) sb.AppendLine("pick " + c + ": " + Pick(c));
        sb.AppendLine("throwing filter: " + ThrowingFilter());
        // Operands are evaluated left to right, so Unmatched has filled Log before Log is turned
        // into text.
        sb.AppendLine("unmatched: " + Unmatched() + " " + Log); Log.Clear();
        sb.AppendLine("state: " + FilterSeesState());
        sb.AppendLine("nested: " + NestedInFilter());
        return sb.ToString();
    }
}
