namespace Ilvex.Conformance.HostLibrary;

/// <summary>
/// Host methods that take variables by reference and run script code (or another thread) while they hold them:
/// whatever happens to the variable meanwhile must stay, unless the host assigns it.
/// </summary>
public static class RefCalls
{
    public static void Around(ref int value, Action during) => during();

    public static void AroundText(ref string? value, Action during) => during();

    public static void AroundPoint(ref System.Drawing.Point value, Action during) => during();

    public static void AroundAny<T>(ref T value, Action during) => during();

    public static void AddAfter(ref int value, int add, Action during)
    {
        during();
        value += add;
    }

    /// <summary>Assigns the variable, runs script code that reads and changes it, then goes on from what it holds.</summary>
    public static T Exchange<T>(ref T value, T first, Func<T, T> during)
    {
        value = first;
        var returned = during(value);
        return value is null ? returned : value;
    }

    public static double ScaleAround(ref double value, double factor, Action during)
    {
        value *= factor;
        during();
        value *= factor;
        return value;
    }

    public static string AppendAround(ref string text, Action during)
    {
        text += "<";
        during();
        text += ">";
        return text;
    }

    public static long CountAround(ref long n, Action during)
    {
        n++;
        during();
        return ++n;
    }

    public static System.Drawing.Point MoveAround(ref System.Drawing.Point p, Action during)
    {
        p.X += 1;
        during();
        p.Y += 1;
        return p;
    }

    /// <summary>Hands the variable's value to a thread that the call waits for, then reports what it saw.</summary>
    public static int OnAnotherThread(ref int value, Action during)
    {
        var seen = value;
        var t = new Thread(() => during());
        t.Start();
        t.Join();
        return seen;
    }
}

/// <summary>A host struct whose methods run script code while the struct is their receiver.</summary>
public struct HostTally
{
    public int Count;

    public readonly void During(Action during) => during();

    public void BumpAfter(Action during)
    {
        during();
        Count++;
    }
}
