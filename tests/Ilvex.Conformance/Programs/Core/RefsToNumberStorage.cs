/*
 * Changes numbers in place through ref parameters, ref locals and compound operators, then prints
 * what the storage holds. The small helpers each apply one fixed change, and Run mixes them with
 * direct writes to the same slots, so a write that landed in a copy would show up in the text.
 * Starting values near the type limits make the integer results wrap. Two last cases check that a
 * bad element reference fails before anything is written.
 */
using System;
using System.Text;

// Reads and writes through references to numbers: array elements of every representation, locals, fields, statics.
public static class Program
{
    enum Level { Low = -2, High = 7 }
    enum Wide : long { Big = 1L << 40 }
    sealed class Holder { public int I; public long L; public double D; public uint U; }
    /// <summary>
    /// Run changes both statics and does not reset them, so a second call in the same process
    /// starts from 11 and 1.25.
    /// </summary>
    static int staticInt = 5;
    static double staticDouble = 0.5;

    static void Twice(ref int x) => x = x * 2 + 1;
    static void TwiceL(ref long x) => x = x * 2 + 1;
    static void TwiceD(ref double x) => x = x * 2 + 0.25;
    static void TwiceU(ref uint x) => x = x * 2 + 1;
    /// <summary>
    /// Swaps the two members; any value other than Low becomes Low.
    /// </summary>
    static void Next(ref Level l) => l = l == Level.Low ? Level.High : Level.Low;
    /// <summary>
    /// Enums have no shift operator, hence the trip through long: 1 &lt;&lt; 40 becomes 1 &lt;&lt;
    /// 39, or 549755813888.
    /// </summary>
    static void Shift(ref Wide w) => w = (Wide)((long)w >> 1);

    public static string Run()
    {
        var sb = new StringBuilder();
        var ints = new[] { 1, -2, int.MaxValue };
        var uints = new uint[] { 1, 0x80000000, uint.MaxValue };
        var longs = new[] { 1L, -2L, long.MinValue };
        var ulongs = new ulong[] { 1, 1UL << 63 };
        var doubles = new[] { 1.5, -0.0, double.NaN };
        var levels = new[] { Level.Low, Level.High };
        var wides = new[] { Wide.Big };
        for (int i = 0; i < 3; i++)
        {
            ref int e = ref ints[i];
            // For i = 1, -2 ^ 1 is -1 and adding 1 gives 0; the increment makes 1 and Twice makes
            // 3. The last element is back at int.MaxValue before Twice, which wraps it to -1.
            e = (e ^ i) + 1;
            ints[i]++;
            Twice(ref ints[i]);
            TwiceU(ref uints[i]);
            // Wraps for the last element: Twice leaves uint.MaxValue unchanged and adding 3 gives
            // 2.
            uints[i] += 3;
            TwiceL(ref longs[i]);
            ref long l = ref longs[i];
            l -= 7;
            TwiceD(ref doubles[i]);
            doubles[i] /= 3;
        }
        ulongs[1] >>= 1; ulongs[0]++;
        Next(ref levels[0]); Next(ref levels[1]);
        Shift(ref wides[0]);
        sb.AppendLine("ints: " + string.Join(",", ints) + " uints: " + string.Join(",", uints));
        sb.AppendLine("longs: " + string.Join(",", longs) + " ulongs: " + string.Join(",", ulongs));
        sb.AppendLine("doubles: " + string.Join(",", doubles) + " levels: " + string.Join(",", levels) + " wides: " + (long)wides[0]);

        int local = 3; long localL = -3; double localD = 2;
        for (int i = 0; i < 3; i++) { Twice(ref local); TwiceL(ref localL); TwiceD(ref localD); }
        var h = new Holder { I = 1, L = 2, D = 3, U = 4 };
        Twice(ref h.I); TwiceL(ref h.L); TwiceD(ref h.D); TwiceU(ref h.U);
        ref int hi = ref h.I;
        hi += 10;
        Twice(ref staticInt); TwiceD(ref staticDouble);
        sb.AppendLine("locals: " + local + " " + localL + " " + localD + " fields: " + h.I + " " + h.L + " " + h.D + " " + h.U + " statics: " + staticInt + " " + staticDouble);
        // Index 3 is one past the end. Taking the reference throws, so the assignment after it
        // does not run.
        try { ref int bad = ref ints[Math.Abs(-3)]; bad = 1; } catch (IndexOutOfRangeException) { sb.AppendLine("bounds"); }
        try { int[] none = null; Twice(ref none[0]); } catch (NullReferenceException) { sb.AppendLine("null"); }
        return sb.ToString();
    }
}
