/*
 * Run triggers several ways of rethrowing or wrapping an exception, catches each result and
 * reports its type, message or identity. The helper methods start from Fail, which always throws
 * InvalidOperationException, and let an exception escape to Run. The static saved field carries
 * the caught object out of two helpers so that Run can test whether the same object arrived.
 */
using System.Text;

public static class Program
{
    static Exception saved;

    static void Fail(string m) => throw new InvalidOperationException(m);

    static void RethrowPlain()
    {
        try { Fail("plain"); }
        catch (Exception e) { saved = e; throw; }
    }

    /// <summary>
    /// throw e restarts the stack trace, unlike a bare throw, but passes on the same object, so the
    /// identity test holds here too.
    /// </summary>
    static void RethrowVariable()
    {
        try { Fail("variable"); }
        catch (Exception e) { saved = e; throw e; }
    }

    /// <summary>
    /// The inner finally completes before the outer catch body runs, so the log reads "finally
    /// catch ".
    /// </summary>
    static void RethrowAfterFinally(StringBuilder log)
    {
        try
        {
            try { Fail("through finally"); }
            finally { log.Append("finally "); }
        }
        catch (InvalidOperationException) { log.Append("catch "); throw; }
    }

    static void RethrowNested()
    {
        try { Fail("outer"); }
        catch (Exception)
        {
            try { throw new FormatException("inner"); }
            catch (FormatException) { }
            throw; // rethrows the outer exception, not the inner one
        }
    }

    /// <summary>
    /// Throws a new exception of another type and keeps the cause reachable as InnerException.
    /// </summary>
    static void Wrap()
    {
        try { Fail("cause"); }
        catch (Exception e) { throw new ApplicationException("wrapped", e); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        try { RethrowPlain(); }
        catch (Exception e) { sb.AppendLine("plain: " + e.Message + " same=" + ReferenceEquals(e, saved)); }
        try { RethrowVariable(); }
        catch (Exception e) { sb.AppendLine("variable: " + e.Message + " same=" + ReferenceEquals(e, saved)); }
        var log = new StringBuilder();
        try { RethrowAfterFinally(log); }
        catch (Exception e) { sb.AppendLine("after finally: " + log + e.Message); }
        try { RethrowNested(); }
        catch (Exception e) { sb.AppendLine("nested: " + e.GetType().Name + " " + e.Message); }
        try { Wrap(); }
        catch (ApplicationException e) { sb.AppendLine("wrapped: " + e.Message + " <- " + e.InnerException.Message); }
        var data = new InvalidOperationException("with data");
        // Data belongs to the exception object, so the entry is still there when it is caught.
        data.Data["key"] = 42;
        try { throw data; }
        catch (Exception e) { sb.AppendLine("data: " + e.Data["key"] + " same=" + ReferenceEquals(e, data)); }
        int tries = 0;
        while (true)
        {
            // Attempts 1 and 2 throw and are swallowed by the filter below; attempt 3 skips Fail,
            // reports and breaks. With tries at 3 the filter would let an exception escape.
            try { tries++; if (tries < 3) Fail("retry"); sb.AppendLine("succeeded after " + tries); break; }
            catch (InvalidOperationException) when (tries < 3) { }
        }
        return sb.ToString();
    }
}
