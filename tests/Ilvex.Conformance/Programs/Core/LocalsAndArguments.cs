/*
 * Checks how values move through parameters, locals and operators: writes to by-value arguments,
 * ref arguments, evaluation order and increments inside expressions. Run calls the small helpers
 * with fixed inputs and returns the results as labelled lines.
 */
using System.Text;

public static class Program
{
    static long TenArgs(int a, long b, byte c, short d, double e, float f, char g, bool h, string i, uint j)
    {
        // With Run's inputs, c becomes 3 ^ 255 = 252, g becomes 98 and j becomes 49; the casts
        // below truncate e and f to 2 and 6, and the total is 1419.
        a += 1; b *= 2; c ^= 0xFF; d--; e /= 2; f += 0.5f; g++; h = !h; i += "!"; j >>= 1;
        return a + b + c + d + (long)e + (long)f + g + (h ? 1000 : 0) + i.Length + j;
    }

    static int Reassign(int x, int y)
    {
        x = x * 10 + y;
        // Uses the x just assigned: (3, 4) gives 34, 30 and returns 64, while (30, 4) takes the
        // branch and returns 600.
        y = x - y;
        if (x > 100) { x = y; }
        return x + y;
    }

    static string Order(StringBuilder log, int a, int b, int c) => a + "," + b + "," + c;
    /// <summary>
    /// Logs as it returns its value, which makes the order of argument evaluation visible.
    /// </summary>
    static int Note(StringBuilder log, int v) { log.Append("eval" + v + " "); return v; }

    static void Swap(ref int a, ref int b) { (a, b) = (b, a); }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("ten: " + TenArgs(1, 2, 3, 4, 5.5, 6.25f, 'a', false, "hi", 99));
        sb.AppendLine("reassign: " + Reassign(3, 4) + " " + Reassign(30, 4));

        // many locals, live across a loop
        int l0 = 0, l1 = 1, l2 = 2, l3 = 3, l4 = 4, l5 = 5, l6 = 6, l7 = 7, l8 = 8, l9 = 9;
        long m0 = 10, m1 = 11, m2 = 12, m3 = 13; double d0 = 0.5, d1 = 1.5;
        for (int i = 0; i < 10; i++)
        {
            // Rotates the ten values left, so l0 must be saved in t before it is overwritten.
            // After ten rounds each value is back in its slot with its round number added: 0, 2, 4
            // up to 18.
            int t = l0; l0 = l1; l1 = l2; l2 = l3; l3 = l4; l4 = l5; l5 = l6; l6 = l7; l7 = l8; l8 = l9; l9 = t + i;
            m0 += l9; m1 -= l0; m2 ^= m0; m3 = m3 * 3 % 1000003; d0 += d1; d1 *= 1.1;
        }
        sb.AppendLine("locals: " + l0 + l1 + l2 + l3 + l4 + l5 + l6 + l7 + l8 + l9 + " " + m0 + " " + m1 + " " + m2 + " " + m3 + " " + d0.ToString("F6") + " " + d1.ToString("F6"));

        var log = new StringBuilder();
        sb.AppendLine("order: " + Order(log, Note(log, 1), Note(log, 2), Note(log, 3)) + " " + log);
        log.Clear();
        // Named arguments are evaluated in written order, so the log reads 3, 1, 2 while Order
        // still prints 1,2,3.
        sb.AppendLine("named: " + Order(log, c: Note(log, 3), a: Note(log, 1), b: Note(log, 2)) + " " + log);

        int p = 1, q = 2;
        Swap(ref p, ref q);
        sb.AppendLine("swap: " + p + " " + q);

        // a local declared in a loop body is fresh each iteration
        int total = 0;
        // Totals 0+1+2+3+4 = 10; a value carried over between rounds would give 20.
        for (int i = 0; i < 5; i++) { int fresh = default; fresh += i; total += fresh; }
        sb.AppendLine("fresh: " + total);

        int x = 5;
        // y is 5 + 7 = 12 and leaves x at 7; z is then 7 - 5 = 2 and x ends at 5.
        int y = x++ + ++x;
        int z = x-- - --x;
        sb.AppendLine("incdec: " + x + " " + y + " " + z);
        // The left operand is read as 10 before w++ runs, so the result is 10 + 20 = 30 and the
        // increment is overwritten.
        int w = 10; w += w++ * 2;
        sb.AppendLine("compound: " + w);
        return sb.ToString();
    }
}
