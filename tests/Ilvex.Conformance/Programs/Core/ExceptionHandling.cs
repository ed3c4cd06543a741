/*
 * Covers throwing, catching, finally and using within ordinary control flow. Thrower raises an
 * exception chosen by number and Classify reports which catch clause took it; the other helpers
 * trace unwinding order into a local log or return the surviving message. Run calls them in
 * sequence and then does the using, bulk-throw, inner-exception and null-throw checks inline.
 */
using System.Text;

class Resource : IDisposable
{
    private readonly StringBuilder log; private readonly string name;
    public Resource(StringBuilder log, string name) { this.log = log; this.name = name; log.Append("open " + name + "; "); }
    public void Dispose() => log.Append("close " + name + "; ");
}

struct StructResource : IDisposable
{
    /// <summary>
    /// Holds a reference, so disposing a copy of the struct still writes to the same log.
    /// </summary>
    public StringBuilder Log;
    public void Dispose() => Log.Append("struct disposed; ");
}

public static class Program
{
    /// <summary>
    /// Kinds 0 to 4 throw explicitly, 5 indexes past a one-element array and 6 makes a bad cast.
    /// Other values, such as 7, return normally.
    /// </summary>
    static void Thrower(int kind)
    {
        switch (kind)
        {
            case 0: throw new InvalidOperationException("bad state");
            case 1: throw new ArgumentNullException("arg");
            case 2: throw new ArgumentException("bad arg", "p");
            case 3: throw new NotSupportedException();
            case 4: throw new FormatException("fmt");
            case 5: { int[] a = new int[1]; a[kind] = 1; break; }
            case 6: { object o = "s"; var x = (Exception)o; break; }
        }
    }

    /// <summary>
    /// Derived types must come before their bases, so ArgumentNullException precedes
    /// ArgumentException. The filtered SystemException clause takes kind 3 but lets
    /// FormatException, IndexOutOfRangeException and InvalidCastException pass, although they
    /// derive from SystemException too; the second of these has its own clause and the others reach
    /// the last one.
    /// </summary>
    static string Classify(int kind)
    {
        try
        {
            Thrower(kind);
            return "no exception";
        }
        catch (ArgumentNullException e) { return "null:" + e.ParamName + ":" + e.Message; }
        catch (ArgumentException e) { return "arg:" + e.ParamName + ":" + e.Message; }
        catch (InvalidOperationException e) { return "invalid:" + e.Message; }
        catch (SystemException e) when (e is NotSupportedException) { return "unsupported:" + e.Message; }
        catch (IndexOutOfRangeException e) { return "index:" + e.Message; }
        catch (Exception e) { return "other:" + e.GetType().Name + ":" + e.Message; }
    }

    /// <summary>
    /// Throws at n == 0, so with a non-negative n no call returns a value. The finally blocks log
    /// from the innermost frame outwards: f0 up to f4 for a start of 4.
    /// </summary>
    static int Depth(StringBuilder log, int n)
    {
        try
        {
            if (n == 0) throw new InvalidOperationException("bottom");
            return Depth(log, n - 1) + 1;
        }
        finally
        {
            log.Append("f" + n + " ");
        }
    }

    /// <summary>
    /// The rethrow leaves through the inner finally before the outer catch body runs: try, catch,
    /// inner-finally, outer-catch(x), outer-finally.
    /// </summary>
    static string FinallyOrder()
    {
        var log = new StringBuilder();
        try
        {
            try { log.Append("try "); throw new Exception("x"); }
            catch { log.Append("catch "); throw; }
            finally { log.Append("inner-finally "); }
        }
        catch (Exception e) { log.Append("outer-catch(" + e.Message + ") "); }
        finally { log.Append("outer-finally"); }
        return log.ToString();
    }

    /// <summary>
    /// Both continue and break leave through the finally, giving body0 fin0 fin1 body2 fin2 fin3; i
    /// = 4 is never reached.
    /// </summary>
    static string LoopControl()
    {
        var log = new StringBuilder();
        for (int i = 0; i < 5; i++)
        {
            try
            {
                if (i == 1) continue;
                if (i == 3) break;
                log.Append("body" + i + " ");
            }
            finally { log.Append("fin" + i + " "); }
        }
        return log.ToString();
    }

    /// <summary>
    /// The exception thrown in the catch body goes to the enclosing try, which returns "second from
    /// first".
    /// </summary>
    static string ThrowInCatch()
    {
        try
        {
            try { throw new InvalidOperationException("first"); }
            catch (InvalidOperationException e) { throw new ArgumentException("second from " + e.Message); }
        }
        catch (ArgumentException e) { return e.Message; }
    }

    /// <summary>
    /// An exception thrown by a finally takes the place of the one being propagated, so the outer
    /// catch sees FormatException and "lost" is gone.
    /// </summary>
    static string FinallyReplaces()
    {
        try
        {
            try { throw new InvalidOperationException("lost"); }
            finally { throw new FormatException("replacement"); }
        }
        catch (Exception e) { return e.GetType().Name + ":" + e.Message; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        for (int k = 0; k <= 7; k++) sb.AppendLine(k + " " + Classify(k));
        var log = new StringBuilder();
        // Run goes on from here because the exception is caught; the log then ends with "caught
        // bottom".
        try { Depth(log, 4); } catch (InvalidOperationException e) { log.Append("caught " + e.Message); }
        sb.AppendLine("unwind: " + log);
        sb.AppendLine("order: " + FinallyOrder());
        sb.AppendLine("loop: " + LoopControl());
        sb.AppendLine("throw in catch: " + ThrowInCatch());
        sb.AppendLine("finally replaces: " + FinallyReplaces());

        var ulog = new StringBuilder();
        try
        {
            // Resources close in reverse order of opening, b then a, and both close before the
            // outer catch body logs "caught".
            using (var a = new Resource(ulog, "a"))
            using (var b = new Resource(ulog, "b"))
            {
                ulog.Append("work; ");
                throw new InvalidOperationException("in using");
            }
        }
        catch (InvalidOperationException) { ulog.Append("caught; "); }
        using (var s = new StructResource { Log = ulog }) { ulog.Append("struct work; "); }
        // This declaration is disposed when Run exits, after ulog has been copied into sb, so
        // "close decl" does not appear in the result.
        using var last = new Resource(ulog, "decl");
        ulog.Append("end; ");
        sb.AppendLine("using: " + ulog);

        // Throws for the 15 multiples of 7 from 0 to 98 and adds up the numbers carried in the
        // messages, which makes 735.
        int caught = 0;
        for (int i = 0; i < 100; i++)
        {
            try { if (i % 7 == 0) throw new Exception(i.ToString()); }
            catch (Exception e) { caught += int.Parse(e.Message); }
        }
        sb.AppendLine("many: " + caught);
        var ex = new InvalidOperationException("outer", new FormatException("inner"));
        sb.AppendLine("inner: " + ex.InnerException.Message + " " + (ex.InnerException is FormatException));
        // Throwing a null reference raises NullReferenceException at the throw itself.
        try { throw null; }
        catch (NullReferenceException e) { sb.AppendLine("throw null: " + e.GetType().Name); }
        return sb.ToString();
    }
}
