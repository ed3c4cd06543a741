/*
 * Checks how enum values turn into text and behave as objects: ToString, concatenation,
 * interpolation, boxing, HasFlag and CompareTo, including enums from the base library.
 */
using System.Text;

enum Level { Low, Medium = 5, High }

[Flags]
enum Perm { None = 0, Read = 1, Write = 2, Exec = 4 }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Level l = Level.Medium;
        // A value with no member prints as its number, so 42 stays "42".
        sb.AppendLine("ToString: " + l.ToString() + " " + Level.High + " " + ((Level)42).ToString());
        // The flags attribute makes 5 print as "Read, Exec"; 8 matches no flag and prints as a
        // number.
        sb.AppendLine("flags: " + (Perm.Read | Perm.Exec).ToString() + " " + Perm.None + " " + (Perm)8);
        object boxed = Level.Low;
        sb.AppendLine("boxed: " + boxed + " " + boxed.GetHashCode() + " " + boxed.Equals(Level.Low));
        sb.AppendLine("HasFlag: " + (Perm.Read | Perm.Write).HasFlag(Perm.Write) + " " + Perm.Read.HasFlag(Perm.Exec));
        sb.AppendLine("interpolated: " + $"{l} {Perm.Write} {(int)l}");
        sb.AppendLine("host enum: " + DayOfWeek.Friday + " " + (int)DayOfWeek.Monday + " " + StringComparison.Ordinal);
        sb.AppendLine("CompareTo: " + Level.Low.CompareTo(Level.High) + " " + l.Equals(Level.Medium));
        return sb.ToString();
    }
}
