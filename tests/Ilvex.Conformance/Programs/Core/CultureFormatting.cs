/*
 * Formats and parses numbers, money, dates and spans under explicit cultures, and gathers the
 * results as text. Money takes part through IFormattable, so an interpolation hands it both the
 * format after the colon and the provider of the surrounding call. Run builds one report in a
 * fixed order, and its later steps reuse the same money value and cultures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

public readonly record struct Money(decimal Amount, string Currency) : IFormattable
{
    /// <summary>
    /// Any format but "S", null included, takes the default branch: 1234.5 EUR gives "EUR 1,234.50"
    /// under the invariant culture, while "S" gives "1234.5EUR".
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => format switch
    {
        "S" => $"{Amount.ToString("0.##", provider)}{Currency}",
        _ => string.Create(provider, $"{Currency} {Amount:N2}"),
    };
    public override string ToString() => ToString(null, CultureInfo.InvariantCulture);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var de = CultureInfo.GetCultureInfo("de-DE");
        var m = new Money(1234.5m, "EUR");
        sb.AppendLine(inv, $"{m} {m:S} {1234567.891:N2} {0.25:P0} {-5,6}|{42,-6}|{255:X4}");
        sb.AppendLine(de, $"{m} {m:S} {1234567.891:N2} {3.5} {new DateTime(2024, 3, 9, 14, 5, 0):d}");
        sb.Append(inv, $"[{1e21}] [{double.NaN}] [{float.MaxValue}] [{1.0 / 3:R}]").AppendLine();
        sb.AppendLine(string.Create(de, $"{1.5:F3};{-0.0}"));
        sb.AppendLine(string.Format(de, "{0:C} {1:E2} {2,8:F1}", 12.3m, 123456.0, 2.25));
        // The message is formatted only if the condition is false.
        Debug.Assert(sb.Length > 0, $"empty builder {sb.Length}");
        Span<char> buf = stackalloc char[64];
        var ok = buf.TryWrite(inv, $"x={12.5} y={7}", out var written);
        sb.AppendLine($"{ok} {written} {buf[..written].ToString()}");
        // The text cannot fit in four characters, so TryWrite returns false and sets written to 0.
        ok = buf[..4].TryWrite($"toolong {123456}", out written);
        sb.AppendLine($"{ok} {written}");
        string[] parses = ["12,5", "12.5", "1.234,5", " 7 ", "0x1F", "1e3", "-", "∞"];
        foreach (var p in parses)
        {
            var a = double.TryParse(p, NumberStyles.Float, inv, out var x);
            // Here the dot is the German group separator, so "12.5" parses as 125 while the
            // invariant parse above gives 12.5. A failed TryParse leaves 0 in its out variable.
            var b = double.TryParse(p, NumberStyles.Number, de, out var y);
            var c = int.TryParse(p, NumberStyles.Integer, inv, out var z);
            sb.AppendLine($"'{p}': {a}/{x.ToString(inv)} {b}/{y.ToString(inv)} {c}/{z}");
        }
        sb.AppendLine(int.Parse("1F", NumberStyles.HexNumber).ToString());
        sb.AppendLine(decimal.Parse("1,234.50", NumberStyles.Number, inv).ToString(inv));
        try { int.Parse("99999999999"); } catch (OverflowException e) { sb.AppendLine(e.Message); }
        try { int.Parse("abc", inv); } catch (FormatException e) { sb.AppendLine(e.GetType().Name); }
        // The invariant culture is read-only; only a clone accepts the new separator.
        var ci = (CultureInfo)inv.Clone();
        ci.NumberFormat.NumberDecimalSeparator = "_";
        sb.AppendLine(3.75.ToString(ci) + " " + 3.75.ToString("F1", ci));
        sb.AppendLine($"{TimeSpan.FromSeconds(3725.5)} {TimeSpan.FromMinutes(90):hh\\:mm} {new DateOnly(2024, 2, 29).AddYears(1):yyyy-MM-dd}");
        sb.AppendLine($"{Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"):N} {(byte)200:D5} {ulong.MaxValue} {long.MinValue:N0}");
        sb.AppendLine(FormattableString.Invariant($"{1.5} {m}"));
        // Keeps the format and arguments apart, so the culture is chosen later: German gives "2,50
        // and 1234,5EUR".
        FormattableString fs = $"{2.5:F2} and {m:S}";
        sb.AppendLine(fs.ToString(de) + " " + fs.Format + " " + fs.ArgumentCount);
        return sb.ToString();
    }
}
