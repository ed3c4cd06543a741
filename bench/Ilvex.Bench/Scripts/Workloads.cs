/*
 * Small loops that each stress one language or library feature, from integer arithmetic and calls
 * to collections and sorting. BenchRun finds the public methods of Workloads by name and calls
 * each many times with different counts. A result must therefore depend on n alone, so a method
 * that reads mutable static fields resets them first. The types declared at the top exist to give
 * the loops something to call, allocate or copy.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Ilvex.Bench;

// Every workload takes an iteration count and returns a checksum, so the native and interpreted runs can be
// checked to have done the same work.

abstract class Shape { public abstract int Area(); }
/// <summary>
/// Two overrides with different results make the call in VirtualCalls switch targets from one
/// iteration to the next.
/// </summary>
sealed class Square : Shape { public int Side; public override int Area() => Side * Side; }
sealed class Strip : Shape { public int Length; public override int Area() => Length; }

/// <summary>
/// Its two implementations return different values for most x, so a call dispatched to the wrong
/// one shows in the checksum.
/// </summary>
interface ICost { int Cost(int x); }
sealed class Flat : ICost { public int Cost(int x) => x + 1; }
sealed class Steep : ICost { public int Cost(int x) => x * 3; }

sealed class Counter { public int Hits; public long Sum; public int Last; }

sealed class Particle
{
    public int X, Y;
    public Particle(int x, int y) { X = x; Y = y; }
}

/// <summary>
/// Each operator builds a new value through the constructor, so one step of StructArithmetic makes
/// several struct copies and calls.
/// </summary>
struct Vec2
{
    public double X, Y;
    public Vec2(double x, double y) { X = x; Y = y; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new Vec2(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator *(Vec2 a, double k) => new Vec2(a.X * k, a.Y * k);
    public double Dot(Vec2 o) => X * o.X + Y * o.Y;
}

sealed class Item
{
    public int Value;
    public Item(int v) { Value = v; }
}

public static partial class Workloads
{
    /// <summary>
    /// Shared by all calls of StaticFieldLoop, which sets them again before its loop.
    /// </summary>
    static int seed, accumulator, step;

    // Objects stored here escape, so the native side cannot keep them on the stack or in registers.
    static object escaped;
    /// <summary>
    /// A particle stays reachable for 16 iterations, until its slot is overwritten.
    /// </summary>
    static readonly Particle[] ring = new Particle[16];

    /// <summary>
    /// Relies on int arithmetic wrapping, since a grows about fivefold per step. For n = 2, a goes
    /// 5, 26 and b goes 7, 4, so the sum is 12 + 30 = 42.
    /// </summary>
    public static long IntegerLoop(int n)
    {
        long sum = 0;
        int a = 1, b = 7;
        for (int i = 0; i < n; i++)
        {
            a = a * 5 + i;
            b ^= a >> 3;
            sum += (a & 0xFFFF) + (b % 13);
        }
        return sum;
    }

    /// <summary>
    /// Does the same arithmetic as IntegerLoop from the same start values, so n = 2 gives 42 here
    /// too. The difference in time is the cost of static field access.
    /// </summary>
    public static long StaticFieldLoop(int n)
    {
        seed = 1; accumulator = 7; step = 0;
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            step = i;
            seed = seed * 5 + step;
            accumulator ^= seed >> 3;
            sum += (seed & 0xFFFF) + (accumulator % 13);
        }
        return sum;
    }

    /// <summary>
    /// Fib(15) is 610 and takes 1,973 calls, so call overhead outweighs the arithmetic.
    /// </summary>
    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static long FibRecursion(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += Fib(15);
        return sum;
    }

    /// <summary>
    /// i &amp; 3 cycles through areas 9, 5, 4 and 1, so n = 4 returns 19.
    /// </summary>
    public static long VirtualCalls(int n)
    {
        Shape[] shapes = { new Square { Side = 3 }, new Strip { Length = 5 }, new Square { Side = 2 }, new Strip { Length = 1 } };
        long sum = 0;
        for (int i = 0; i < n; i++) sum += shapes[i & 3].Area();
        return sum;
    }

    /// <summary>
    /// For n = 4 the costs are 1, 3, 6 and 4, which makes 14.
    /// </summary>
    public static long InterfaceCalls(int n)
    {
        ICost[] costs = { new Flat(), new Steep(), new Steep(), new Flat() };
        long sum = 0;
        for (int i = 0; i < n; i++) sum += costs[i & 3].Cost(i & 1023);
        return sum;
    }

    /// <summary>
    /// Sum adds the Last written in the previous iteration, so the order of the three statements
    /// matters. For n = 3, Sum is 1 and Hits is 3, giving 4.
    /// </summary>
    public static long FieldAccess(int n)
    {
        var c = new Counter();
        escaped = c;
        for (int i = 0; i < n; i++)
        {
            c.Hits++;
            c.Sum += c.Last;
            c.Last = i & 255;
        }
        return c.Sum + c.Hits;
    }

    /// <summary>
    /// Each step adds i rounded down to a multiple of 8, less nothing else: 0 for i below 8, then 8
    /// up to i = 15.
    /// </summary>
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

    /// <summary>
    /// The cast drops the fraction, so the check compares whole numbers only. For n = 100 the
    /// energy is about 157.8 and the result 157.
    /// </summary>
    public static long StructArithmetic(int n)
    {
        var position = new Vec2(0, 0);
        var velocity = new Vec2(0.5, 0.25);
        double energy = 0;
        for (int i = 0; i < n; i++)
        {
            position = position + velocity * 0.1;
            energy += position.Dot(velocity);
        }
        return (long)energy;
    }

    /// <summary>
    /// Returns the number of characters appended: each length is added to total before Clear, and
    /// the rest at the end. For n = 2 the text is "item0;item1;", so 12. Clearing keeps the builder
    /// small at any n.
    /// </summary>
    public static long StringBuilding(int n)
    {
        var sb = new StringBuilder();
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            sb.Append("item").Append(i & 1023).Append(';');
            if (sb.Length > 4096) { total += sb.Length; sb.Clear(); }
        }
        return total + sb.Length;
    }

    /// <summary>
    /// One call goes to the bench's own host class and one to the framework. i = 0 adds 17 + 7 and
    /// i = 1 adds 16 + 7.
    /// </summary>
    public static long HostCalls(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += BenchHost.Mix(i, 17) + Math.Max(i & 15, 7);
        return sum;
    }

    /// <summary>
    /// The list is emptied at 256 items, its initial capacity, so it does not grow. Items of an
    /// unfinished batch count 1 each: n = 256 gives 32,640 and n = 257 gives 32,641.
    /// </summary>
    public static long ListOfScriptType(int n)
    {
        var items = new List<Item>(256);
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            items.Add(new Item(i & 511));
            if (items.Count == 256)
            {
                for (int k = 0; k < items.Count; k++) sum += items[k].Value;
                items.Clear();
            }
        }
        return sum + items.Count;
    }
}

public static partial class Workloads
{
    /// <summary>
    /// Kept between calls, so ArrayReadModifyWrite must clear it before use.
    /// </summary>
    static readonly int[] cells = new int[4096];
    static readonly string[] words = MakeWords(1024);

    /// <summary>
    /// int times uint is computed as long, so the product is not cut to 32 bits and the keys stay
    /// distinct: i = 1 gives "key9e3779b1" and i = 2 gives "key13c6ef362".
    /// </summary>
    static string[] MakeWords(int count)
    {
        var result = new string[count];
        for (int i = 0; i < count; i++) result[i] = "key" + (i * 2654435761u).ToString("x");
        return result;
    }

    // Element updates in place: compound assignment, increment, and a ref local held across a read and a write.
    public static long ArrayReadModifyWrite(int n)
    {
        var a = cells;
        Array.Clear(a);
        for (int i = 0; i < n; i++)
        {
            // The mask keeps the index in 0..4095 even after i * 7 wraps to a negative number. As
            // 7 is odd, 4,096 consecutive steps visit every cell.
            int k = (i * 7) & 4095;
            a[k] += i & 15;
            a[(k + 1) & 4095]++;
            // e is the array cell itself, so the assignment below writes into the array.
            ref int e = ref a[(k + 2) & 4095];
            e = (e ^ i) + 1;
        }
        long sum = 0;
        // Weighting by position catches a right value in a wrong cell. For n = 1, cells 1 and 2
        // hold 1, giving 2 + 3 = 5.
        for (int k = 0; k < a.Length; k++) sum += a[k] * (long)(k + 1);
        return sum;
    }

    // n sorts of the same 200,000 pseudo-random ints.
    public static long QuickSort(int n)
    {
        var a = new int[200_000];
        long checksum = 0;
        for (int r = 0; r < n; r++)
        {
            // The start value includes r, so the rounds within one call sort different data, while
            // every call repeats the same sequence of rounds.
            uint x = 12345u + (uint)r;
            // The shift leaves 24 bits, so the values are never negative.
            for (int k = 0; k < a.Length; k++) { x = x * 1664525u + 1013904223u; a[k] = (int)(x >> 8); }
            Sort(a, 0, a.Length - 1);
            for (int k = 0; k < a.Length; k++) checksum += (long)a[k] * (k & 1023);
        }
        return checksum;
    }

    /// <summary>
    /// Sorts lo..hi, both included; an empty or single-element range returns at once. Recursing
    /// only into the smaller part keeps the stack depth logarithmic. For 3, 1, 2 the pivot is 1,
    /// the swap gives 1, 3, 2, and the loop goes on with the last two.
    /// </summary>
    static void Sort(int[] a, int lo, int hi)
    {
        while (lo < hi)
        {
            int pivot = a[(lo + hi) >> 1], i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                // Both indices move even when the elements are equal, so the partition loop ends.
                if (i <= j) { int t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
            }
            // Recurse into the smaller part, loop on the larger.
            if (j - lo < hi - i) { Sort(a, lo, j); lo = i; }
            else { Sort(a, i, hi); hi = j; }
        }
    }

    // Inserts, lookups, updates and removals over 16,384 scattered int keys.
    public static long DictionaryIntKeys(int n)
    {
        var d = new Dictionary<int, int>();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            // The multiplier is odd, so 16,384 consecutive steps give as many different keys; up
            // to then each lookup misses and adds.
            int key = (i * 7919) & 16383;
            if (d.TryGetValue(key, out var v)) { sum += v; d[key] = v + (i & 7); }
            else d.Add(key, i & 255);
            // The key may be absent, in which case Remove does nothing. Removed keys are added
            // again when their turn comes.
            if ((i & 63) == 0) d.Remove((key * 31) & 16383);
        }
        return sum + d.Count;
    }

    // Counting words: a lookup and an update per step, over 1,024 string keys.
    public static long DictionaryStringKeys(int n)
    {
        var d = new Dictionary<string, int>();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            var w = words[(i * 31) & 1023];
            // A missing word leaves count at 0, so the first sighting stores 1. The first 1,024
            // steps therefore add nothing to sum.
            d.TryGetValue(w, out var count);
            d[w] = count + 1;
            sum += count;
        }
        return sum + d.Count;
    }
}
