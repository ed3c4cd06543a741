/*
 * Runs small methods whose printed results change if a value is lost, narrowed or mistyped while
 * it waits in a local, in a partial expression or behind a reference. Run calls them with fixed
 * arguments and gathers their labelled lines in one StringBuilder. Id, IdL, IdD and IdF return
 * their argument unchanged, so they put a call in the middle of an expression without altering its
 * value, and Bump writes through references. Late holds the only static state, and its initialiser
 * leaves a trace in a log that Run prints near the end.
 */
using System;
using System.Globalization;
using System.Text;

// Method bodies whose stack depths hold values of different types in turn, values that must survive calls, locals
// reached through references, and faults raised in the middle of arithmetic.
public static class Program
{
    struct Pair { public long A; public double B; }
    sealed class Box { public int I; public long L; public double D; public float F; public object O; public Pair P; }

    static class Late
    {
        /// <summary>
        /// Must stay above Value: static initialisers run in textual order, and Init appends to
        /// this builder.
        /// </summary>
        public static readonly StringBuilder Log = new StringBuilder();
        public static int Value = Init();
        static int Init() { Log.Append("[late init]"); return 41; }
    }

    static int Id(int v) => v;
    static long IdL(long v) => v;
    static double IdD(double v) => v;
    static float IdF(float v) => v;
    static void Bump(ref int x, ref double y) { x += 100; y *= 2; }

    static string Mixed(int n)
    {
        // the same stack depths carry ints, longs, doubles, floats and references one after the other
        long total = 0;
        double d = 0;
        float f = 0;
        object last = null;
        for (int i = 0; i < n; i++)
        {
            // The cast comes before the shift because an int would use only the low five bits of
            // 40. For n = 7 the total is 63 + 21 * 2^40 = 23089744183359.
            total += Id(i) * 3 + IdL((long)i << 40);
            d += IdD(i) / 3 + (i % 2 == 0 ? IdF(i) : -i);
            f += (float)IdD(0.1) * i;
            // Boxes the int on even rounds and builds a string on odd ones, so with n = 7 the last
            // value is a boxed 6.
            last = (i & 1) == 0 ? (object)i : "odd" + i;
        }
        return total + " " + d.ToString("R", CultureInfo.InvariantCulture) + " " + f.ToString("R", CultureInfo.InvariantCulture) + " " + last;
    }

    static string Shifts(int count)
    {
        int x = Id(0x12345678);
        long y = IdL(0x123456789ABCDEF);
        uint u = (uint)Id(-16);
        // C# masks the count to five bits for int and uint and to six for long and ulong. A count
        // of 32 therefore leaves x unchanged but moves y by 32, and -1 acts as 31 or 63. u fills
        // with zeros, while x and y shift arithmetically.
        return (x << count) + " " + (x >> count) + " " + (u >> count) + " " + (y << count) + " " + (y >> count) + " " + ((ulong)y >> count);
    }

    static string Survives(int n)
    {
        // locals and partial results held while the callee's frame reuses the stack above them
        int a = n, b = n * 2;
        double c = n / 4.0;
        // For n = 10 this is 10 + 20 + 5 + 30 = 65, with the left-hand sums pending while the
        // later calls run.
        var s = a + Id(b) + (int)(c * IdD(2)) + Id(Id(a) + Id(b));
        int x = 1; double y = 1.5;
        Bump(ref x, ref y);
        // a local whose address was handed out, then worked on in a loop and handed out again
        for (int i = 0; i < n; i++) { x += i; y -= 0.5; }
        // The second call must see what the loop did to the same variables: x goes 1, 101, 146,
        // 246 and y goes 1.5, 3, -2, -4. The copy then doubles up to 1972.
        Bump(ref x, ref y);
        var copy = x;
        for (int i = 0; i < 3; i++) copy = copy * 2 + Id(i);
        return s + " " + a + " " + b + " " + c.ToString(CultureInfo.InvariantCulture) + " " + x + " " + y.ToString(CultureInfo.InvariantCulture) + " " + copy;
    }

    static string Fields(Box box)
    {
        for (int i = 0; i < 5; i++)
        {
            box.I += i;
            box.L += (long)box.I << 33;
            box.D += box.I * 0.5;
            box.F += box.I * 0.25f;
            box.P.A += box.L;
            box.P.B = box.P.B * 2 + box.D;
            box.O = box.I % 2 == 0 ? null : box;
        }
        // Pair is a struct, so this copies it, and clearing copy.A leaves box.P.A at 35 * 2^33.
        var copy = box.P;
        copy.A = 0;
        return box.I + " " + box.L + " " + box.D + " " + box.F + " " + box.P.A + " " + box.P.B + " " + (box.O == box) + " " + copy.A;
    }

    /// <summary>
    /// The divisors come in as parameters because a constant division by zero does not compile.
    /// Every attempt throws before Append runs, so only the tags from the catch blocks reach the
    /// result.
    /// </summary>
    static string Faults(int zero, int minusOne)
    {
        var sb = new StringBuilder();
        int big = int.MaxValue - Id(1);
        try { sb.Append(checked(big + Id(5))); } catch (OverflowException) { sb.Append("ovf "); }
        try { sb.Append(Id(7) / zero); } catch (DivideByZeroException) { sb.Append("div0 "); }
        // The quotient 2147483648 does not fit in an int, so this throws even outside a checked
        // context.
        try { sb.Append(int.MinValue / minusOne); } catch (OverflowException) { sb.Append("minovf "); }
        // The conversion of -1 to uint sits inside checked and already overflows, before the
        // addition.
        try { sb.Append(checked((uint)Id(-1) + 2u)); } catch (OverflowException) { sb.Append("uovf "); }
        try { sb.Append(checked(IdL(long.MaxValue) * 2)); } catch (OverflowException) { sb.Append("lovf "); }
        try { Box none = null; sb.Append(none.I); } catch (NullReferenceException) { sb.Append("null "); }
        try { var arr = new int[2]; sb.Append(arr[Id(2)]); } catch (IndexOutOfRangeException) { sb.Append("bounds "); }
        try { object o = "s"; sb.Append(((Box)o).I); } catch (InvalidCastException) { sb.Append("cast "); }
        return sb.ToString();
    }

    static int Loop(int n)
    {
        int k = 0;
        // k passes the int range within a few rounds and wraps, so this arithmetic has to stay
        // unchecked. Loop(0) returns 0.
        for (int i = 0; i < n; i++) k = k * 31 + i;
        return k;
    }

    static string Compares(double nan, double one)
    {
        var sb = new StringBuilder();
        // Comparisons with NaN are false except for !=, so !(a < b) may not be turned into a >= b.
        // The four results are False, False, True, True, and b, c and d follow.
        sb.Append(nan < one).Append(nan >= one).Append(!(nan < one)).Append(!(nan >= one)).Append(' ');
        if (nan < one) sb.Append('a'); else sb.Append('b');
        if (!(nan > one)) sb.Append('c');
        if (!(nan == nan)) sb.Append('d');
        object p = sb, q = null;
        sb.Append(p != q).Append(p == q);
        return sb.ToString();
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("mixed: " + Mixed(7));
        foreach (var c in new[] { 0, 1, 31, 32, 33, 63, 64, 65, -1 }) sb.AppendLine("shift " + c + ": " + Shifts(c));
        sb.AppendLine("survives: " + Survives(10));
        sb.AppendLine("fields: " + Fields(new Box { D = 0.125 }));
        sb.AppendLine("faults: " + Faults(0, -1));
        sb.AppendLine("loop: " + Loop(1000) + " " + Loop(0));
        sb.AppendLine("compares: " + Compares(double.NaN, 1));
        // Reading Log triggers the initialiser of Late, so "[late init]" is already there before
        // Value is used. It appears once in the log, and v ends as 3 * 41 = 123.
        sb.Append("before ").Append(Late.Log).Append(' ');
        int v = 0;
        for (int i = 0; i < 3; i++) v += Late.Value;
        sb.AppendLine("statics: " + v + " " + Late.Log);
        return sb.ToString();
    }
}
