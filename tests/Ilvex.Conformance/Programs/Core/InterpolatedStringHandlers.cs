/*
 * Formats interpolated strings through the library's handlers into spans, a StringBuilder,
 * Debug.Assert and string.Create, naming a culture where the decimal separator matters, and
 * returns the collected results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
public enum Mood { Calm, Angry }
public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Span<char> buf = stackalloc char[32];
        ReadOnlySpan<char> word = "hello world".AsSpan(0, 5);
        var ok = buf.TryWrite(CultureInfo.InvariantCulture, $"x={12.5} {Mood.Angry} {word}!", out var n);
        sb.AppendLine($"{ok} {n} [{buf[..n]}] {word} {Mood.Calm,-6}|");
        var arr = new char[8];
        // The text needs 9 characters and the array has 8, so this returns false and sets n to 0,
        // and the next line prints an empty string.
        ok = arr.AsSpan().TryWrite($"{1234}-{5678}", out n);
        sb.AppendLine($"{ok} {n} {new string(arr, 0, n)}");
        ok = arr.AsSpan().TryWrite($"{123456789}", out n);
        sb.AppendLine($"{ok} {n}");
        Debug.Assert(n == 0, $"n is {n}");
        Debug.Assert(ok == false, $"ok {ok}", $"detail {n}");
        sb.Append(CultureInfo.GetCultureInfo("fr-FR"), $"{1.5} {word}").AppendLine(CultureInfo.InvariantCulture, $"{2.5}");
        var s = string.Create(CultureInfo.InvariantCulture, stackalloc char[16], $"{3.25}:{word}");
        sb.AppendLine(s);
        return sb.ToString();
    }
}
