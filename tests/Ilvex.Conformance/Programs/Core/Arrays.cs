/*
 * Exercises arrays of primitives, structs, objects and nested arrays, and returns the observations
 * as labelled text. Run fills one StringBuilder from top to bottom, Join renders array contents,
 * and Try turns a thrown exception into text so that the run carries on. Later sections reuse
 * primes and rely on its first element still being 2.
 */
using System.Text;

struct Particle { public float X, V; public int Id; }
class Item { public string Name; public int Qty; }

public static class Program
{
    static int[] Squares(int n) { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = i * i; return a; }
    /// <summary>
    /// A null element appends nothing, so { "x", null, "z" } gives [x,,z]; an empty array gives [].
    /// </summary>
    static string Join<T>(T[] a) { var sb = new StringBuilder("["); for (int i = 0; i < a.Length; i++) { if (i > 0) sb.Append(','); sb.Append(a[i]); } return sb.Append(']').ToString(); }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("squares: " + Join(Squares(6)) + " len " + Squares(0).Length);
        // constant initializers come from field data in the image
        int[] primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29 };
        byte[] bytes = { 1, 2, 250, 255, 0, 128 };
        long[] longs = { long.MinValue, -1, long.MaxValue };
        double[] doubles = { 0.5, -1.25, double.MaxValue };
        char[] chars = { 'h', 'e', 'y' };
        bool[] bools = { true, false, true };
        string[] words = { "x", null, "z" };
        sb.AppendLine("init: " + Join(primes) + Join(bytes) + Join(longs) + Join(doubles) + new string(chars) + Join(bools) + Join(words));
        sbyte[] sb8 = { -1, -128, 127 }; ushort[] u16 = { 65535, 1 }; uint[] u32 = { uint.MaxValue }; float[] f32 = { 1.5f, -0f };
        sb.AppendLine("small elements: " + Join(sb8) + Join(u16) + Join(u32) + Join(f32) + " " + (sb8[0] + sb8[1]) + " " + (u16[0] + 1));
        // Storing back narrows to the element type: 250 + 10 becomes 4, and the sbyte 127 steps to
        // -128.
        bytes[2] += 10;
        sb8[2]++;
        sb.AppendLine("element wrap: " + bytes[2] + " " + sb8[2]);

        var ps = new Particle[3];
        // Writes go to the struct inside the array, not to a copy; the four steps below leave X at
        // 0, 2 and 4.
        for (int i = 0; i < ps.Length; i++) { ps[i].Id = i; ps[i].V = i * 0.5f; }
        for (int step = 0; step < 4; step++) for (int i = 0; i < ps.Length; i++) ps[i].X += ps[i].V;
        sb.AppendLine("structs: " + ps[0].X + " " + ps[1].X + " " + ps[2].X + " " + ps[2].Id);

        var items = new Item[2];
        sb.AppendLine("class array default null: " + (items[0] == null));
        items[0] = new Item { Name = "a", Qty = 1 };
        items[1] = items[0];
        items[1].Qty = 5;
        sb.AppendLine("shared: " + items[0].Qty);

        int[][] jagged = new int[4][];
        // Builds Pascal's triangle. The edge tests must precede the sum, because row i - 1 has
        // neither index -1 nor index i; the last row is [1,3,3,1].
        for (int i = 0; i < jagged.Length; i++) { jagged[i] = new int[i + 1]; for (int j = 0; j <= i; j++) jagged[i][j] = i == j || j == 0 ? 1 : jagged[i - 1][j - 1] + jagged[i - 1][j]; }
        sb.Append("jagged:");
        foreach (var row in jagged) sb.Append(' ').Append(Join(row));
        sb.AppendLine();

        // The third case asks for length 2 - 3 = -1, which throws OverflowException rather than an
        // index error.
        sb.AppendLine("out of range: " + Try(() => primes[10]) + " | " + Try(() => primes[-1]) + " | " + Try(() => new int[primes[0] - 3].Length) + " | " + Try(() => ((int[])null).Length));
        object[] covariant = new string[2];
        // The array is really a string[], so storing a boxed 5 compiles but throws
        // ArrayTypeMismatchException at run time.
        sb.AppendLine("covariance: " + Try(() => { covariant[0] = "ok"; return 1; }) + " | " + Try(() => { covariant[1] = 5; return 2; }) + " | " + (covariant is string[]) + " " + (covariant is object[]));

        var clone = (int[])primes.Clone();
        clone[0] = 100;
        Array.Reverse(clone);
        var sorted = new[] { 5, 3, 9, 1 };
        Array.Sort(sorted);
        sb.AppendLine("host helpers: " + primes[0] + " " + Join(clone) + " " + Join(sorted) + " " + Array.IndexOf(primes, 13) + " " + Array.BinarySearch(sorted, 9));
        var dst = new int[5];
        // Puts 5, 7, 11 at indexes 1 to 3; Resize then swaps in a longer array, giving
        // [0,5,7,11,0,0,0].
        Array.Copy(primes, 2, dst, 1, 3);
        Array.Resize(ref dst, 7);
        sb.AppendLine("copy: " + Join(dst));

        int sum = 0;
        foreach (var p in primes) sum += p;
        long lsum = 0;
        // Visits indexes 9, 7, 5, 3 and 1: 261 + 133 + 65 + 21 + 3 = 483.
        for (int i = primes.Length - 1; i >= 0; i -= 2) lsum += primes[i] * (long)i;
        sb.AppendLine("loops: " + sum + " " + lsum + " " + primes.Length + " " + primes.LongLength);

        var e = new object[] { 1, "s", null, 2.5 };
        sb.AppendLine("object array: " + e.Length + " " + (e[2] == null) + " " + e[3]);
        int[] empty = Array.Empty<int>();
        sb.AppendLine("empty: " + empty.Length + " " + Join(new string[0]));
        var big = new long[1000];
        big[999] = 7;
        sb.AppendLine("big: " + big[999] + " " + big[500]);
        return sb.ToString();
    }

    static string Try(Func<int> f)
    {
        try { return f().ToString(); }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message; }
    }
}
