/*
 * Runs common string operations and prints their results, one themed line at a time: searching,
 * splitting, comparing, formatting, escapes, Unicode and spans. Formatting that names
 * InvariantCulture is fixed, while the interpolated line and plain concatenation of numbers follow
 * the current culture.
 */
using System.Globalization;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        string s = "Hello, World";
        sb.AppendLine(s.Length + " " + s[4] + " " + s.Substring(7) + " " + s.Substring(0, 5) + " " + s.IndexOf('o') + " " + s.LastIndexOf("o") + " " + s.IndexOf("xyz"));
        sb.AppendLine(s.ToUpperInvariant() + " " + s.ToLowerInvariant() + " " + s.Replace("l", "L") + " " + s.Contains("World") + " " + s.StartsWith("Hell") + " " + s.EndsWith('d'));
        // Plain Split keeps the empty field ("a|b||c"), while RemoveEmptyEntries drops it ("x|y").
        sb.AppendLine(string.Join("|", "a,b,,c".Split(',')) + " " + string.Join("|", " x  y ".Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)) + " " + "ab".PadLeft(5, '.') + "ab".PadRight(4, '_'));
        // Concatenation runs left to right: "x" + null + 1 + 2 is "x12", but 1 + 2 + "x" adds
        // first and gives "3x".
        sb.AppendLine(string.Concat("a", "b", "c", "d", "e") + " " + string.Concat(1, 'x', 2.5) + " " + ("x" + null + 1 + 2) + " " + (1 + 2 + "x"));
        char[] cs = s.ToCharArray();
        Array.Reverse(cs);
        sb.AppendLine(new string(cs) + " " + new string('*', 3) + " " + string.Empty.Length + " " + string.IsNullOrEmpty(null) + " " + string.IsNullOrWhiteSpace("  "));
        int vowels = 0;
        foreach (char c in s) if ("aeiouAEIOU".IndexOf(c) >= 0) vowels++;
        // Capitals add 100 on top of the vowel count, so e, o, o plus H and W give 203.
        for (int i = 0; i < s.Length; i++) if (char.IsUpper(s[i])) vowels += 100;
        sb.AppendLine("chars: " + vowels + " " + char.IsDigit('7') + " " + char.ToUpperInvariant('q') + " " + (int)'A' + " " + (char)('a' + 2) + " " + char.IsWhiteSpace('\t'));
        sb.AppendLine("compare: " + string.CompareOrdinal("apple", "banana") + " " + "b".CompareTo("a") + " " + string.Equals("A", "a", StringComparison.OrdinalIgnoreCase) + " " + ("abc" == "ab" + "c") + " " + "x".Equals((object)"x"));
        string? n = null;
        // Null joins as empty text, and the null-conditional read skips Length, so the fallback -1
        // is printed.
        sb.AppendLine("null: " + (n == null) + " [" + n + "] " + (n?.Length ?? -1) + " " + string.Join(",", new string[] { null, "", "a" }));
        int i1 = 42; double d1 = 3.14159; long l1 = -7;
        sb.AppendLine($"interpolated: {i1} {d1:F2} {l1,5} [{i1,-4}] {i1:X4} {d1:E2} {true} {'c'} {s.Length + 1}");
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "format: {0} {1:N2} {2} {0:D5}", 7, 1234.5678, "str"));
        sb.AppendLine("numbers: " + 255.ToString("x") + " " + (-1).ToString(CultureInfo.InvariantCulture) + " " + 1e21.ToString(CultureInfo.InvariantCulture) + " " + 0.1f.ToString(CultureInfo.InvariantCulture) + " " + 12345.678.ToString("0.0", CultureInfo.InvariantCulture) + " " + int.MinValue);
        string verbatim = @"c:\path\""q""", raw = """raw "quoted" text""";
        // \x takes up to four hex digits, so \x42 is unambiguous here because the literal ends
        // after it.
        sb.AppendLine(verbatim + " " + raw + " " + "tab\there\u0041\x42");
        string built = "";
        for (int i = 0; i < 5; i++) built += i;
        // String hash codes can differ between processes, so the line prints whether two equal
        // strings agree, not the hash itself.
        sb.AppendLine("built: " + built + " " + built.GetHashCode().Equals(string.Concat("0", "1234").GetHashCode()));
        // Length counts UTF-16 units: the emoji is a surrogate pair and has length 2, like the
        // two-character Japanese word.
        sb.AppendLine("unicode: " + "héllo wörld".ToUpperInvariant() + " " + "日本".Length + " " + "😀".Length + " " + char.IsSurrogate("😀"[0]));
        var span = s.AsSpan(7, 5);
        // Positions are relative to the span's start, so 'r' in "World" is at 2, not 9.
        sb.AppendLine("span: " + span.ToString() + " " + span.Length + " " + span[0] + " " + span.IndexOf('r'));
        return sb.ToString();
    }
}
