/*
 * Compares pairs of int, long and double values and returns the results as rows of text, followed
 * by single checks on float, uint, strings, object references and combined conditions. The nested
 * loops print one row per left operand and one cell per right operand. A cell packs its results as
 * bit flags, letters or digits, so changing a flag value or the order of an array changes the
 * output.
 */
using System.Text;

public static class Program
{
    static int I(int v) => v;
    static long L(long v) => v;
    static uint U(uint v) => v;
    static double D(double v) => v;

    public static string Run()
    {
        var sb = new StringBuilder();
        int[] ints = { int.MinValue, -1, 0, 1, int.MaxValue };
        foreach (var x in ints)
        {
            foreach (var y in ints)
            {
                int a = I(x), b = I(y);
                // branches (if) and values (ceq/cgt/clt) in one expression
                int flags = 0;
                if (a < b) flags |= 1;
                if (a <= b) flags |= 2;
                if (a > b) flags |= 4;
                if (a >= b) flags |= 8;
                if (a == b) flags |= 16;
                if (a != b) flags |= 32;
                bool lt = a < b, gt = a > b, eq = a == b;
                // The casts keep the bits, so -1 becomes 4294967295. For a = -1 and b = 1 the
                // signed tests set 1 + 2 + 32 and the unsigned ones 128 + 256, which prints 419.
                if ((uint)a < (uint)b) flags |= 64;
                if ((uint)a >= (uint)b) flags |= 128;
                if ((uint)a > (uint)b) flags |= 256;
                if ((uint)a <= (uint)b) flags |= 512;
                sb.Append(flags).Append(lt ? 'l' : '-').Append(gt ? 'g' : '-').Append(eq ? 'e' : '-').Append(' ');
            }
            sb.AppendLine();
        }

        long[] longs = { long.MinValue, -1, 0, 1L << 40, long.MaxValue };
        foreach (var x in longs)
        {
            foreach (var y in longs)
            {
                long a = L(x), b = L(y);
                // The digits are signed less, signed greater, unsigned less, unsigned greater: -1
                // against 0 gives 1001.
                sb.Append(a < b ? 1 : 0).Append(a > b ? 1 : 0).Append((ulong)a < (ulong)b ? 1 : 0).Append((ulong)a > (ulong)b ? 1 : 0).Append(' ');
            }
            sb.AppendLine();
        }

        // -0.0 and 0.0 compare as equal, so their cells match; NaN is unequal even to itself.
        double[] doubles = { double.NegativeInfinity, -1.5, -0.0, 0.0, 2.25, double.NaN };
        foreach (var x in doubles)
        {
            foreach (var y in doubles)
            {
                double a = D(x), b = D(y);
                int flags = 0;
                if (a < b) flags |= 1;
                if (a <= b) flags |= 2;
                if (a > b) flags |= 4;
                if (a >= b) flags |= 8;
                if (a == b) flags |= 16;
                if (a != b) flags |= 32;
                // A negated test is not the opposite test once NaN is involved. With NaN on either
                // side only != and the four negations hold: 32 + 64 + 128 + 256 + 512 = 992.
                if (!(a < b)) flags |= 64;
                if (!(a >= b)) flags |= 128;
                if (!(a > b)) flags |= 256;
                if (!(a <= b)) flags |= 512;
                bool v1 = !(a > b), v2 = !(a < b);
                sb.Append(flags).Append(v1 ? 'T' : 'F').Append(v2 ? 'T' : 'F').Append(' ');
            }
            sb.AppendLine();
        }

        float fa = (float)D(0.1), fb = (float)D(0.1);
        // 0.1 rounded to float lies slightly above the double 0.1, so both mixed comparisons give
        // False.
        sb.AppendLine("float eq: " + (fa == fb) + " " + ((double)fa == 0.1) + " " + (fa < 0.1));
        uint u1 = U(3_000_000_000), u2 = U(5);
        // 3000000000 has its top bit set, so as an int it is negative: greater than 5 as uint,
        // less as int.
        sb.AppendLine("uint: " + (u1 > u2) + " " + ((int)u1 > (int)u2) + " " + (u1 / u2) + " " + Math.Max(u1, u2));
        string s1 = "abc", s2 = new string(new[] { 'a', 'b', 'c' });
        object o1 = s1, o2 = s2;
        // On strings == compares content, but on object operands it compares references, so the
        // first result is True and the second False.
        sb.AppendLine("refs: " + (s1 == s2) + " " + (o1 == o2) + " " + ReferenceEquals(s1, s2) + " " + o1.Equals(o2) + " " + (o1 != null));
        int n = I(7);
        // In a pattern, and binds tighter than or, so 7 fails the range but matches the final 7.
        // The ^ of two true tests is False.
        sb.AppendLine("chain: " + (n > 3 && n < 10) + " " + (n < 3 || n > 5) + " " + (n > 3 ^ n > 5) + " " + (n is > 0 and < 5 or 7));
        return sb.ToString();
    }
}
