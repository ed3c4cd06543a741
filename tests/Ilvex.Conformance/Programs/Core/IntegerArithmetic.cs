/*
 * Covers integer arithmetic at the edges, where results truncate, wrap or throw, for int, long,
 * uint, ulong and the small types. Run derives many operands from Seven and Big, which are method
 * calls and so not constant expressions, and appends a labelled line per group. Catch turns an
 * arithmetic exception into text so that the run continues.
 */
using System.Text;

public static class Program
{
    static int Seven() => 7;
    static long Big() => 0x1234_5678_9ABC_DEF0L;

    public static string Run()
    {
        var sb = new StringBuilder();
        int a = Seven() * 3, b = -Seven();
        sb.AppendLine("int: " + (a + b) + " " + (a - b) + " " + (a * b) + " " + (a / b) + " " + (a % b) + " " + (-a));
        // Division truncates toward zero and the remainder takes the sign of the left operand,
        // giving -3, -1, -3 and 1.
        sb.AppendLine("neg div: " + (-7 / 2) + " " + (-7 % 2) + " " + (7 / -2) + " " + (7 % -2));
        sb.AppendLine("bits: " + (a & b) + " " + (a | b) + " " + (a ^ b) + " " + (~a));
        // Only the low 5 bits of the count apply to int and the low 6 to long, so 1 << 33 and 1L
        // << 65 both give 2, and a << -1 shifts by 31.
        sb.AppendLine("shifts: " + (a << 3) + " " + (b >> 2) + " " + (b >>> 2) + " " + (1 << 33) + " " + (a << -1) + " " + (1L << 33) + " " + (1L << 65));

        long x = Big(), y = -Seven();
        sb.AppendLine("long: " + (x + y) + " " + (x - y) + " " + (x * y) + " " + (x / y) + " " + (x % y) + " " + (x >> 7) + " " + (x << 9) + " " + (y >>> 60));

        uint ua = 0xFFFF_FFF0u, ub = (uint)Seven();
        // Unsigned subtraction wraps below zero: ub - ua gives 23.
        sb.AppendLine("uint: " + (ua + ub) + " " + (ua / ub) + " " + (ua % ub) + " " + (ua >> 4) + " " + (ua * ub) + " " + (ub - ua));
        ulong ux = 0xFFFF_FFFF_FFFF_FF00UL, uy = (ulong)Seven();
        sb.AppendLine("ulong: " + (ux / uy) + " " + (ux % uy) + " " + (ux >> 8) + " " + (ux + 0x200UL) + " " + (uy - ux));

        // Small types promote to int.
        byte bt = 250; sbyte sbt = -100; short sh = short.MaxValue; ushort us = ushort.MaxValue; char ch = 'A';
        // Compound assignment casts back to the small type, so the values wrap to 4, 56, -32768
        // and 0, and ch becomes C.
        bt += 10; sbt -= 100; sh++; us++; ch += (char)2;
        sb.AppendLine("small: " + bt + " " + sbt + " " + sh + " " + us + " " + ch + " " + (byte)(bt * 3) + " " + (ch + 1));

        // Wrap-around without checks.
        int max = int.MaxValue;
        sb.AppendLine("wrap: " + unchecked(max + 1) + " " + unchecked(int.MinValue - Seven()) + " " + unchecked(long.MaxValue + Seven()) + " " + unchecked(max * max));

        sb.AppendLine("div by zero: " + Catch(() => a / (b + 7)));
        sb.AppendLine("rem by zero: " + Catch(() => a % (b + 7)));
        sb.AppendLine("long div by zero: " + Catch(() => (int)(x / (y + 7))));
        // b / 7 is -1, and the negated minimum does not fit in an int.
        sb.AppendLine("min / -1: " + Catch(() => int.MinValue / (b / 7)));
        sb.AppendLine("long min / -1: " + Catch(() => (int)(long.MinValue / (y / 7))));
        sb.AppendLine("uint div by zero: " + Catch(() => (int)(ua / (ub - 7))));

        int acc = 0;
        // The xor binds more loosely than +, so this is (acc * 31 + i) ^ (acc >> 3).
        for (int i = 0; i < 100; i++) acc = acc * 31 + i ^ (acc >> 3);
        sb.AppendLine("mix: " + acc);
        return sb.ToString();
    }

    static string Catch(Func<int> f)
    {
        try { return f().ToString(); }
        catch (ArithmeticException e) { return e.GetType().Name + ": " + e.Message; }
    }
}
