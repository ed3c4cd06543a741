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
