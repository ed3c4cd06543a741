using System;
using System.Text;
using System.Threading;

enum Shade { Light, Mid, Dark }

class Tally
{
    public int Count;
    public long Total;
    public double Mean;
}

public static class Program
{
    static int shared = 10;
    static long sharedLong = 1L << 40;

    static void Bump(ref int x, int by) => x += by;
    static void Scale(ref double x) => x *= 1.5;
    static ref int At(int[] a, int i) => ref a[i];

    public static string Run()
    {
        var sb = new StringBuilder();

        // compound assignments, increments and decrements of elements of each primitive width
        var ints = new int[] { 1, 2, 3, 4 };
        var longs = new long[] { 10, 20, 30 };
        var doubles = new double[] { 0.5, 1.5 };
        for (int i = 0; i < 8; i++)
        {
            ints[i & 3] += i;
            ints[(i + 1) & 3]++;
            ints[(i + 2) & 3] -= 2;
            ints[3]--;
            longs[i % 3] += i * 1_000_000_000L;
            longs[(i + 1) % 3]++;
            doubles[i & 1] += i * 0.25;
            doubles[(i + 1) & 1] *= 1.25;
        }
        sb.Append(string.Join(",", ints)).Append(';').Append(string.Join(",", longs)).Append(';').Append(string.Join(",", doubles)).Append('\n');

        // the index and the added value read from the array being updated, and an update whose value is used after
        ints[ints[0] & 3] += ints[1];
        ints[2] -= ints[2];
        int after = ints[3] += 4;
        doubles[1] += doubles[0];
        sb.Append(string.Join(",", ints)).Append(';').Append(after).Append(';').Append(doubles[1]).Append('\n');

        // references to elements held across reads and writes, passed on, and returned
        ref int e = ref ints[2];
        e = (e ^ 5) + 1;
        Bump(ref ints[0], 100);
        Bump(ref e, 1);
        At(ints, 1) *= 3;
        ref double d = ref doubles[1];
        Scale(ref d);
        Scale(ref doubles[0]);
        sb.Append(string.Join(",", ints)).Append(';').Append(string.Join(",", doubles)).Append('\n');

        // the same instructions through references to locals, fields and statics
        int local = 5;
        ref int r = ref local;
        r += 7;
        r++;
        var t = new Tally();
        ref int count = ref t.Count;
        count += 3;
        count++;
        ref long total = ref t.Total;
        total += 1L << 33;
        ref double mean = ref t.Mean;
        mean += 0.75;
        ref int s = ref shared;
        s *= 4;
        ref long sl = ref sharedLong;
        sl--;
        sb.Append(local).Append(',').Append(t.Count).Append(',').Append(t.Total).Append(',').Append(t.Mean).Append(',')
          .Append(shared).Append(',').Append(sharedLong).Append('\n');

        // an int view of a uint array, enums and chars by reference
        int[] view = (int[])(object)new uint[] { 1, 0xFFFFFFFF, 7 };
        view[0] += 2;
        view[1]++;
        ref int v2 = ref view[2];
        v2 -= 10;
        var unsigned = (uint[])(object)view;
        sb.Append(string.Join(",", unsigned)).Append('\n');
        var shades = new Shade[3];
        ref Shade sh = ref shades[1];
        sh = Shade.Dark;
        shades[2]++;
        var chars = "abc".ToCharArray();
        chars[0]++;
        ref char c = ref chars[2];
        c = (char)(c + 2);
        sb.Append(string.Join(",", shades)).Append(';').Append(new string(chars)).Append('\n');

        // host code writing through a reference to an element
        var counters = new int[2];
        for (int i = 0; i < 5; i++) Interlocked.Increment(ref counters[i & 1]);
        Interlocked.Add(ref longs[0], 5);
        sb.Append(counters[0]).Append(',').Append(counters[1]).Append(',').Append(longs[0]).Append('\n');

        // faults: the index is checked where the reference is made, checked arithmetic in place, a null array
        try { ints[4] += 1; } catch (IndexOutOfRangeException) { sb.Append("index;"); }
        try { ref int bad = ref ints[-1]; bad = 1; } catch (IndexOutOfRangeException) { sb.Append("negative;"); }
        try { ints[0] = int.MaxValue; checked { ints[0]++; } } catch (OverflowException) { sb.Append("overflow " + ints[0] + ";"); }
        int[]? none = null;
        try { none![0] += 1; } catch (NullReferenceException) { sb.Append("null;"); }
        object[] covariant = new string[1];
        try { ref object slot = ref covariant[0]; slot = "x"; } catch (ArrayTypeMismatchException) { sb.Append("mismatch"); }
        return sb.ToString();
    }
}
