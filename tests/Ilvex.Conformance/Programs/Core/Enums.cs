/*
 * Checks enums as numbers: arithmetic, comparison, casts between underlying types, bitwise flags,
 * switch and array defaults. Run casts nearly everything to an integer before appending it, so the
 * text shows stored values rather than member names. Its locals carry state from line to line, so
 * moving a step changes later output.
 */
using System.Text;

enum Level { Low, Medium = 5, High }
enum Tiny : sbyte { Neg = -1, Zero, One }
enum Huge : ulong { Top = ulong.MaxValue, Mid = 1UL << 40 }

[Flags]
enum Perm { None = 0, Read = 1, Write = 2, Exec = 4, All = Read | Write | Exec }

public static class Program
{
    static Level Next(Level l) => l + 1;

    public static string Run()
    {
        var sb = new StringBuilder();
        Level l = Level.Low;
        // Incrementing adds 1 to the stored value and does not move to the next member: Low
        // becomes 1, which has no name.
        l++;
        sb.AppendLine("arith: " + (int)l + " " + (int)Next(Level.Medium) + " " + (int)(Level.High - 1) + " " + (Level.High - Level.Low));
        sb.AppendLine("compare: " + (Level.High > Level.Medium) + " " + (l < Level.Medium) + " " + (l == (Level)1));
        Tiny neg = Tiny.Neg; Huge top = Huge.Top;
        // The casts reinterpret bits when the sign does not fit: -1 becomes byte 255, and
        // ulong.MaxValue becomes long -1.
        sb.AppendLine("underlying: " + (int)neg + " " + (byte)neg + " " + (ulong)top + " " + (long)top + " " + (ulong)Huge.Mid + " " + (int)(neg + 2));
        var p = Perm.Read | Perm.Exec;
        // Here p is 5, so XOR with All (7) leaves 2, and the complement is -6 because the
        // underlying type is int.
        sb.AppendLine("flags: " + (int)p + " " + ((p & Perm.Write) != 0) + " " + ((p & Perm.Exec) == Perm.Exec) + " " + (int)(p ^ Perm.All) + " " + (int)~p);
        p |= Perm.Write;
        // Setting Write makes 7, then clearing Read leaves 6.
        p &= ~Perm.Read;
        sb.AppendLine("flags2: " + (int)p);

        var counts = new int[3];
        foreach (var v in new[] { Level.Low, Level.High, Level.High, Level.Medium })
        {
            switch (v)
            {
                case Level.Low: counts[0]++; break;
                case Level.Medium: counts[1]++; break;
                case Level.High: counts[2]++; break;
            }
        }
        sb.AppendLine("switch: " + counts[0] + counts[1] + counts[2]);

        Level undefined = (Level)42;
        sb.AppendLine("undefined: " + (int)undefined + " " + (undefined == Level.High));

        var arr = new Level[3];
        arr[1] = Level.High;
        sb.AppendLine("array default: " + (int)arr[0] + " " + (int)arr[1]);
        return sb.ToString();
    }
}
