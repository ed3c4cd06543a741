/*
 * Holds the C# workloads, each a public static method from an int size to a long checksum, which
 * is the shape LuaBenchRun binds and calls by name. The small types above Workloads give those
 * methods fields, virtual calls and struct operators to exercise. Renaming or adding a public
 * workload means changing the bench's table and workloads.lua with it.
 */
using System.Collections.Generic;
using System.Text;
using Ilvex.Lua.Bench;

// The C# side of each workload: run natively and in Ilvex. workloads.lua does the same work in the way Lua code is
// written; every workload returns a checksum that all sides must agree on.

abstract class Shape { public abstract int Area(); }
sealed class Square : Shape { public int Side; public override int Area() => Side * Side; }
sealed class Strip : Shape { public int Length; public override int Area() => Length; }

sealed class Counter { public int Hits; public long Sum; public int Last; }

sealed class Particle
{
    public int X, Y;
    public Particle(int x, int y) { X = x; Y = y; }
}

struct Vec2
{
    public double X, Y;
    public Vec2(double x, double y) { X = x; Y = y; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new Vec2(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator *(Vec2 a, double k) => new Vec2(a.X * k, a.Y * k);
    public double Dot(Vec2 o) => X * o.X + Y * o.Y;
}

public static class Workloads
{
    // Stored objects escape, so the native side cannot keep them in registers.
    static object escaped;
    /// <summary>
    /// Keeps the latest 16 particles reachable; each older one becomes garbage when its slot is
    /// overwritten.
    /// </summary>
    static readonly Particle[] ring = new Particle[16];

    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static long FibRecursive(int n) => Fib(n);

    public static long IntegerLoop(int n)
    {
        long sum = 0;
        int a = 1, b = 7;
        for (int i = 0; i < n; i++)
        {
            // The mask keeps a below 2^24, so a * 5 + i stays within int at the bench's sizes and
            // needs no wrapping that Lua's 64-bit integers would not do. b stays non-negative as
            // well, so % 13 means the same in C# and in Lua.
            a = (a * 5 + i) & 0xFFFFFF;
            b ^= a >> 3;
            sum += (a & 0xFFFF) + b % 13;
        }
        return sum;
    }

    public static long FieldAccess(int n)
    {
        var c = new Counter();
        escaped = c;
        for (int i = 0; i < n; i++)
        {
            c.Hits++;
            // Adds the value stored by the previous pass, so each pass depends on the one before.
            // With n = 3 the sums are 0, 0 and 1, and the result is 1 + 3 hits = 4.
            c.Sum += c.Last;
            c.Last = i & 255;
        }
        return c.Sum + c.Hits;
    }

    public static long SmallObjects(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            var p = new Particle(i, i & 7);
            ring[i & 15] = p;
            sum += p.X - p.Y;
        }
        return sum;
    }

    public static long VirtualDispatch(int n)
    {
        Shape[] shapes = { new Square { Side = 3 }, new Strip { Length = 5 }, new Square { Side = 2 }, new Strip { Length = 1 } };
        long sum = 0;
        // The areas are 9, 5, 4 and 1, so every four calls add 19 while the receiver's type
        // alternates.
        for (int i = 0; i < n; i++) sum += shapes[i & 3].Area();
        return sum;
    }

    public static long VectorMath(int n)
    {
        var position = new Vec2(0, 0);
        var velocity = new Vec2(0.5, 0.25);
        double energy = 0;
        for (int i = 0; i < n; i++)
        {
            position = position + velocity * 0.1;
            energy += position.Dot(velocity);
        }
        // The cast drops the fraction; the sum depends on rounding at each step, so the order of
        // the double operations is part of the checksum.
        return (long)energy;
    }

    public static long StringBuilding(int n)
    {
        var sb = new StringBuilder();
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            sb.Append("item").Append(i & 1023).Append(';');
            // The text is measured and dropped after every 256 items, which keeps the builder
            // small; the return adds the unfinished rest. For n = 1 that is "item0;", 6
            // characters.
            if ((i & 255) == 255) { total += sb.ToString().Length; sb.Clear(); }
        }
        return total + sb.ToString().Length;
    }

    public static long QuickSort(int n)
    {
        var a = new int[n];
        uint x = 12345u;
        // The uint arithmetic wraps at 2^32, and the shift by 8 leaves values from 0 to 2^24 - 1,
        // so the numbers are non-negative and the same on each run.
        for (int k = 0; k < a.Length; k++) { x = x * 1664525u + 1013904223u; a[k] = (int)(x >> 8); }
        Sort(a, 0, a.Length - 1);
        long checksum = 0;
        // Weighting by position makes the checksum depend on the order, so a wrong sort shows up.
        for (int k = 0; k < a.Length; k++) checksum += (long)a[k] * (k & 1023);
        return checksum;
    }

    /// <summary>
    /// Sorts a[lo..hi], both ends included; an empty or single-element range falls straight
    /// through. Recursing only into the smaller part keeps the depth near log2 of the length.
    /// </summary>
    static void Sort(int[] a, int lo, int hi)
    {
        while (lo < hi)
        {
            // The pivot is copied by value because the swaps may move its element. The scans
            // compare strictly, so they stop at elements equal to it and stay inside the range.
            int pivot = a[(lo + hi) >> 1], i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
            }
            // Recurse into the smaller part, loop on the larger.
            if (j - lo < hi - i) { Sort(a, lo, j); lo = i; }
            else { Sort(a, i, hi); hi = j; }
        }
    }

    public static long HostCalls(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += BenchHost.Mix(i, 17);
        return sum;
    }

    // Inserts, lookups, updates and removals over 16,384 keys spread across the int range.
    public static long Dictionary(int n)
    {
        var d = new Dictionary<int, int>();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            // i * 7919 passes the int range at large n and wraps, but the mask reads only the low
            // 14 bits, which wrapping leaves intact. The largest key is 16383 * 131071 =
            // 2,147,336,193, just within int.
            int slot = (i * 7919) & 16383;
            int key = slot * 131071;
            if (d.TryGetValue(key, out var v)) { sum += v; d[key] = v + (i & 7); }
            else d.Add(key, i & 255);
            // Every 64th pass removes one key, so later passes meet missing keys and insert again.
            // At i = 0 the slot is 0 and the key just added is the one removed.
            if ((i & 63) == 0) d.Remove(((slot * 31) & 16383) * 131071);
        }
        return sum + d.Count;
    }
}
