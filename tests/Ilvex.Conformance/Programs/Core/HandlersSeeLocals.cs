/*
 * Runs small methods that throw on purpose and records in text what their handlers, filters and
 * finally blocks saw. Each method returns a value computed from its locals, while a shared static
 * log collects the order in which the cleanup code ran. Run calls them in turn and appends the log
 * last, so it must come after all the calls that write to it.
 */
using System;
using System.Collections.Generic;
using System.Text;

// Handlers, filters and finally blocks that read and write locals the protected code changed just before it threw;
// exceptions that cross many frames with handlers on the way; loops with a try inside.
public static class Program
{
    static readonly StringBuilder log = new StringBuilder();
    static int Div(int a, int b) => a / b;

    static int Counted(int n)
    {
        int steps = 0, last = -1;
        long sum = 0;
        for (int i = n; i >= -n; i--)
        {
            try
            {
                steps++;
                last = i;
                sum += Div(1000, i);
                steps += 10;
            }
            catch (DivideByZeroException) when (last == 0 && steps > 0)
            {
                log.Append("zero at step ").Append(steps).Append(';');
                sum -= 1;
            }
            finally
            {
                sum += steps;
            }
        }
        return (int)sum + last;
    }

    static int Nested(int depth)
    {
        // every level has a finally; the innermost throws and the outermost catches
        int mine = depth * 3;
        try
        {
            if (depth == 0) throw new InvalidOperationException("bottom");
            return Nested(depth - 1) + mine;
        }
        finally
        {
            // The levels unwind from the innermost outward, so Nested(6) logs 0,3,6,9,12,15,18.
            log.Append(mine).Append(',');
        }
    }

    static string Rethrown()
    {
        var seen = new List<string>();
        try
        {
            // The bare throw passes the same exception on, and the inner finally runs before the
            // outer handler, which catches it by its base class.
            try { Div(1, 0); }
            catch (DivideByZeroException e) { seen.Add("first " + e.GetType().Name); throw; }
            finally { seen.Add("inner finally"); }
        }
        catch (ArithmeticException e) { seen.Add("outer " + e.GetType().Name); }
        try
        {
            try { throw new ArgumentException("a"); }
            catch (ArgumentException e) { throw new InvalidOperationException("wrapped", e); }
        }
        catch (InvalidOperationException e) when (e.InnerException is ArgumentException) { seen.Add("wrapped " + e.InnerException.Message); }
        return string.Join("|", seen);
    }

    static int Overflowing(int start)
    {
        int n = start, caught = 0;
        for (int i = 0; i < 4; i++)
        {
            // When the multiplication overflows, n keeps its old value until the handler resets
            // it. From 3 the third pass overflows, n becomes 5 and then 5000, and the result is
            // 50001.
            try { n = checked(n * 1000); }
            catch (OverflowException) { caught++; n = start + i; }
        }
        return n * 10 + caught;
    }

    static int Guarded(int n)
    {
        // The recursive call finishes before this level disposes, so Guarded(5) returns 5 and logs
        // the disposals as 2, 3, 4, 5.
        using (var d = new Disposer(n)) { return n > 2 ? Guarded(n - 1) + 1 : n; }
    }

    sealed class Disposer : IDisposable
    {
        readonly int id;
        public Disposer(int id) { this.id = id; }
        public void Dispose() => log.Append("dispose ").Append(id).Append(';');
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("counted: " + Counted(3));
        try { Nested(6); } catch (InvalidOperationException e) { sb.AppendLine("nested: " + e.Message); }
        sb.AppendLine("rethrown: " + Rethrown());
        sb.AppendLine("overflowing: " + Overflowing(70000) + " " + Overflowing(3));
        sb.AppendLine("guarded: " + Guarded(5));
        sb.AppendLine("log: " + log);
        return sb.ToString();
    }
}
