using System.Drawing;

namespace Ilvex.Conformance.HostLibrary;

/// <summary>Host methods taking every kind of value by reference, assigning some of them and leaving others.</summary>
public static class ByRefMembers
{
    /// <summary>Writes values at the edges of each type's range.</summary>
    public static void Edges(ref byte b, ref sbyte sb, ref bool flag, ref char c, ref short s, ref ushort us, ref uint u, ref ulong ul)
    {
        b = 250;
        sb = -7;
        flag = !flag;
        c = '\uffee';
        s = short.MinValue;
        us = 65000;
        u = uint.MaxValue;
        ul = ulong.MaxValue - 1;
    }

    public static void Widen(ref long l, ref nint n, ref nuint un, out DayOfWeek day)
    {
        l = l * 3 - 1;
        n = -n;
        un = un + 1;
        day = DayOfWeek.Saturday;
    }

    /// <summary>Assigns a zero of the other sign and keeps what it was given otherwise.</summary>
    public static void Zeroes(ref float f, ref double d)
    {
        f = 0f;
        d = -0.0;
    }

    public static void Leave(ref float f, ref double d, ref int i, ref string? text, ref Point p) { }

    public static void Grow(ref Point p, int by) => p = new Point(p.X + by, p.Y * 2);

    public static int Measure(in Point p) => p.X * 100 + p.Y;

    public static void Append(ref string? text, string more) => text += more;

    /// <summary>Replaces the object it is given by its text, or null by a fresh host object.</summary>
    public static void Describe(ref object? value) => value = value is null ? new Version(1, 2) : "was " + value;

    public static void Take(out object? value, object? given) => value = given;

    public static int Twice(ref int a, out int b)
    {
        b = a * 2;
        a += 1;
        return a + b;
    }

    public static void AssignThenThrow(ref int value, int to)
    {
        value = to;
        throw new InvalidOperationException("assigned, then failed");
    }

    public static void Resize(ref int[] items, int length) => Array.Resize(ref items, length);
}

/// <summary>A host object whose instance methods hand values out through parameters.</summary>
public sealed class Stock
{
    private readonly Dictionary<string, int> _counts = new() { ["apple"] = 3, ["pear"] = 0 };

    public int Field = 11;

    public bool TryTake(string name, out int left)
    {
        if (!_counts.TryGetValue(name, out left) || left == 0) return false;
        _counts[name] = --left;
        return true;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);
}
