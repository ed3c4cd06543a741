/*
 * Converts integers between widths and signs and returns the results as text, ending with boxing,
 * decimal arithmetic and parsing. The casts run in the default unchecked context, so values out of
 * range lose their high bits and do not throw. Fractions are formatted and parsed with the current
 * culture, so that part of the output depends on its decimal separator.
 */
using System.Text;

public static class Program
{
    static int I(int v) => v;
    static long L(long v) => v;

    public static string Run()
    {
        var sb = new StringBuilder();
        int m1 = I(-1), big = I(0x1234_5678), c200 = I(200);
        // Narrowing keeps the low bits: 0x12345678 becomes 0x78, which is 120.
        sb.AppendLine("to byte: " + (byte)m1 + " " + (byte)big + " " + (byte)c200);
        sb.AppendLine("to sbyte: " + (sbyte)m1 + " " + (sbyte)big + " " + (sbyte)c200);
        sb.AppendLine("to short: " + (short)m1 + " " + (short)big + " " + (short)I(40000));
        sb.AppendLine("to ushort: " + (ushort)m1 + " " + (ushort)big + " " + (ushort)I(-40000));
        sb.AppendLine("to char: " + (int)(char)m1 + " " + (char)I(72) + (char)I(105));
        sb.AppendLine("to uint: " + (uint)m1 + " " + (uint)L(0x1_0000_0005));
        // The source type decides how the value widens: -1 as int stays -1, but through uint it
        // becomes 4294967295.
        sb.AppendLine("to long: " + (long)m1 + " " + (long)(uint)m1 + " " + (long)I(int.MinValue));
        sb.AppendLine("to ulong: " + (ulong)m1 + " " + (ulong)(uint)m1 + " " + (ulong)L(long.MinValue));
        // The low 32 bits of all three values are ones, so each prints -1.
        sb.AppendLine("long to int: " + (int)L(0x7_FFFF_FFFF) + " " + (int)L(-0x1_0000_0001) + " " + (int)L(long.MaxValue));
        // Both variables hold the bits 0xC8, yet they widen to 200 and -56 because only sbyte
        // extends the sign.
        byte bt = (byte)c200; sbyte sbt = (sbyte)(-I(56));
        sb.AppendLine("widen: " + (int)bt + " " + (int)sbt + " " + (long)sbt + " " + (ulong)(long)sbt + " " + (uint)sbt + " " + (short)bt);
        ushort us = (ushort)m1; short sh = (short)m1;
        sb.AppendLine("widen 16: " + (int)us + " " + (int)sh + " " + (long)us + " " + (ulong)sh);
        char ch = (char)I(0xFFFF);
        sb.AppendLine("char widen: " + (int)ch + " " + (long)ch + " " + (short)ch);
        sb.AppendLine("bool: " + Convert.ToInt32(big > 0) + " " + (big > 0 ? 1 : 0));
        object[] boxes = { (byte)200, (sbyte)-3, (short)-300, (ushort)60000, 'x', -5, 5u, -5L, 5UL, 1.5f, 2.5, true };
        foreach (var o in boxes) sb.Append(o.GetType().Name).Append('=').Append(o).Append(' ');
        sb.AppendLine();
        // 2.675m is stored exactly, so it is a true midpoint and rounds to the even digit, 2.68.
        // The cast of 2.5 to int drops the fraction.
        sb.AppendLine("decimal: " + (decimal)I(7) / 3 + " " + (int)(I(10) / 4m) + " " + (double)(1.1m + 2.2m) + " " + Math.Round(2.675m, 2));
        sb.AppendLine("parse: " + int.Parse("-123") + " " + long.Parse("9000000000") + " " + Convert.ToByte("255") + " " + double.Parse("1e-3"));
        return sb.ToString();
    }
}
