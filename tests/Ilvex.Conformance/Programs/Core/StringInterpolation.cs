/*
 * Exercises interpolated strings with format specifiers, alignment, dates, nulls, boxed values and
 * types that format themselves. Holes use the current culture, except in the line built with
 * FormattableString.Invariant.
 */
using System.Text;

struct Temperature : IFormattable
{
    public double Degrees;
    /// <summary>
    /// Just "F" converts, so 21.5 gives 21.5 * 9 / 5 + 32 = "70.7F"; other formats, null included,
    /// give Celsius.
    /// </summary>
    public string ToString(string format, IFormatProvider provider) => format == "F" ? (Degrees * 9 / 5 + 32).ToString("0.0", provider) + "F" : Degrees.ToString("0.0", provider) + "C";
    public override string ToString() => ToString("C", null);
}

class Player { public string Name = "ann"; public int Level = 7; public override string ToString() => Name + "@" + Level; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        int n = 42; double d = 3.14159; string s = "str"; char c = 'z'; bool b = true; long big = 1234567890123;
        var p = new Player();
        var t = new Temperature { Degrees = 21.5 };
        sb.AppendLine($"basic: {n} {d} {s} {c} {b} {big}");
        // A positive width pads on the left and a negative one on the right; X4 turns 42 into
        // 002A.
        sb.AppendLine($"formats: {n:X4} {d:F2} {big:N0} {0.256:P1} {n,6}|{s,-6}|{d,8:0.00}|");
        sb.AppendLine($"script objects: {p} {t} {t:F} {p.Name.Length}");
        sb.AppendLine($"expressions: {n * 2 + 1} {(b ? "yes" : "no")} {s.ToUpperInvariant()}{{braces}}");
        DateTime when = new DateTime(2024, 2, 29, 13, 5, 0);
        sb.AppendLine($"date: {when:yyyy-MM-dd HH:mm} {when.DayOfWeek}");
        string nothing = null;
        object boxed = n;
        sb.AppendLine($"nulls and boxes: [{nothing}] {boxed} {(object)t}");
        sb.AppendLine(string.Format("format: {0} {1:0.0} {2}", p, d, t));
        // The closing delimiter's indentation is stripped from each line, so "indented" keeps two
        // leading spaces.
        var raw = $"""
            raw {n}
              indented {s}
            """;
        sb.AppendLine(raw);
        sb.AppendLine(FormattableString.Invariant($"invariant: {d:0.000}"));
        return sb.ToString();
    }
}
