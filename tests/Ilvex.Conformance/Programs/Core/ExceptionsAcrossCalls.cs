using System.Text;

// Exceptions crossing several script frames: which handlers and finally blocks run, in which order, and that the
// frames a handler resumes in (and their callers) carry on with their own locals intact.
public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();

    static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);

    // Moves the recorded position of its frame with a loop before it throws.
    static void Thrower(string message)
    {
        var x = 0;
        for (var i = 0; i < 3; i++) x += i;
        throw new InvalidOperationException(message + x);
    }

    static void WithFinally(string message)
    {
        try
        {
            try { Thrower(message); }
            finally { Log.Append("finally(").Append(Depth(4)).Append(") "); }
        }
        catch (ArgumentException) { Log.Append("wrong-catch "); }
    }

    // The filter calls methods nested deeper than the frames that are still to be unwound, and their finally still runs.
    static bool Filter(Exception e)
    {
        var spin = 0;
        for (var i = 0; i < 4; i++) spin += i * i;
        for (var i = 0; i < 4; i++) spin -= i;
        if (spin == 8) spin = Depth(2) + Depth(1);
        Log.Append("filter(").Append(Depth(8)).Append(spin).Append(") ");
        return e.Message.StartsWith("boom");
    }

    static string FilterCallingDeeper()
    {
        Log.Clear();
        try { WithFinally("boom"); }
        catch (InvalidOperationException e) when (Filter(e)) { Log.Append("caught ").Append(e.Message); }
        return Log.ToString();
    }

    // A catch in a middle frame; the frames below go on with calls afterwards.
    static int Middle(int n)
    {
        var local = n * 10;
        try { Thrower("m"); }
        catch (InvalidOperationException) { local += Depth(3); }
        return local + Depth(2);
    }

    static string CatchInMiddle()
    {
        var before = 7;
        var r = Middle(4);
        return "middle " + r + " " + (before + Depth(5));
    }

    // Each level of a recursion catches what the level below throws and throws a new exception of its own.
    static int Chain(int n)
    {
        if (n == 0) throw new InvalidOperationException("0");
        try { return Chain(n - 1); }
        catch (InvalidOperationException e) { throw new InvalidOperationException(e.Message + "," + n); }
    }

    static string RecursiveChain()
    {
        try { Chain(6); return "none"; }
        catch (InvalidOperationException e) { return "chain " + e.Message; }
    }

    // A finally that throws replaces the exception on its way out of several frames.
    static void ReplacingFinally()
    {
        try { Thrower("first"); }
        finally { throw new FormatException("second"); }
    }

    static string Replaced()
    {
        try { ReplacingFinally(); return "none"; }
        catch (InvalidOperationException) { return "wrong"; }
        catch (FormatException e) { return "replaced " + e.Message; }
    }

    // A finally that runs on the normal path and calls a method that throws and catches inside it.
    static int QuietFault()
    {
        try { Thrower("q"); return 0; }
        catch (InvalidOperationException) { return 5; }
    }

    static string FinallyOnNormalPath()
    {
        var total = 0;
        for (var i = 0; i < 3; i++)
        {
            try { total += Depth(i); }
            finally { total += QuietFault(); }
        }
        return "normal " + total;
    }

    // Unwinding through an instance method and a virtual call.
    abstract class Step { public abstract int Go(int n); }
    sealed class Failing : Step
    {
        public override int Go(int n)
        {
            try { if (n > 2) Thrower("v"); return n; }
            finally { Log.Append("step-finally "); }
        }
    }

    static string Virtual()
    {
        Log.Clear();
        Step s = new Failing();
        var sum = 0;
        for (var i = 0; i < 5; i++)
        {
            try { sum += s.Go(i); }
            catch (InvalidOperationException) { sum += 100; }
        }
        return Log.ToString() + sum;
    }

    public static string Run() =>
        string.Join(" | ", new[] { FilterCallingDeeper(), CatchInMiddle(), RecursiveChain(), Replaced(), FinallyOnNormalPath(), Virtual() });
}
