/*
 * Exercises regexes, encodings, comparers, StringBuilder edits, formatting and parsing from script
 * code, one labelled line per topic. Library code calls back into script lambdas and into the
 * ToString override of Word along the way.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

class Word
{
    public string Text;
    public Word(string t) { Text = t; }
    public override string ToString() => "<" + Text + ">";
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var text = "The quick brown fox jumps over 13 lazy dogs and 7 cats";
        // A lazy query that runs once for Join and again for Sum, printing 13+7=20.
        var numbers = Regex.Matches(text, @"\d+").Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture));
        sb.AppendLine("regex matches: " + string.Join("+", numbers) + "=" + numbers.Sum());
        // The evaluator runs for each word and capitalises its first character; digits match \w as
        // well, but upper-casing leaves them unchanged.
        var shouted = Regex.Replace(text, @"\b(\w)(\w*)\b", m => m.Groups[1].Value.ToUpperInvariant() + m.Groups[2].Value, RegexOptions.None);
        sb.AppendLine("regex evaluator: " + shouted);
        // Mixes one-, two- and three-byte characters, 13 bytes in all. The four bytes shown as hex
        // cover h, the two-byte é and one l.
        var bytes = Encoding.UTF8.GetBytes("héllo 世界");
        sb.AppendLine("utf8: " + bytes.Length + " " + Encoding.UTF8.GetString(bytes) + " " + Convert.ToBase64String(bytes) + " " + Convert.ToHexString(bytes, 0, 4));
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => new Word(w)).ToList();
        // Concat and Join call Word.ToString; skipping eight words leaves dogs, and, 7, cats.
        sb.AppendLine("concat script objects: " + string.Concat(words.Take(3)) + " " + string.Join("|", words.Skip(8)));
        var sorted = new[] { "b", "A", "a", "B", "ä" }.OrderBy(s => s, StringComparer.Ordinal).ToArray();
        // Ignoring case makes a and A tie, so the ordinal second key settles the order as AaBb,
        // against ABabä for the plain ordinal sort.
        var ci = new[] { "b", "A", "a", "B" }.OrderBy(s => s, StringComparer.OrdinalIgnoreCase).ThenBy(s => s, StringComparer.Ordinal).ToArray();
        sb.AppendLine("comparers: " + string.Join("", sorted) + " " + string.Join("", ci) + " " + string.Compare("a", "B", StringComparison.OrdinalIgnoreCase) + " " + string.CompareOrdinal("a", "B"));
        var builder = new StringBuilder("0123456789");
        // Steps through 01234--56789, 234--56789 and 234::56789, then adds three marks and a
        // five-character number in brackets: length 18, with ':' at index 3.
        builder.Insert(5, "--").Remove(0, 2).Replace("--", "::").Append('!', 3).AppendFormat(CultureInfo.InvariantCulture, "[{0:0.0}]", 2.25);
        sb.AppendLine("builder edits: " + builder + " " + builder.Length + " " + builder[3]);
        sb.AppendLine("chars: " + char.IsLetter('é') + " " + char.IsDigit('٣') + " " + char.ToUpperInvariant('ß') + " " + char.GetNumericValue('7') + " " + (int)char.ToLowerInvariant('Q'));
        double d = 1234.5678;
        sb.AppendLine("number formats: " + d.ToString("E3", CultureInfo.InvariantCulture) + " " + d.ToString("G17", CultureInfo.InvariantCulture) + " " + (0.1 + 0.2).ToString("R", CultureInfo.InvariantCulture) + " " + 255.ToString("x2") + " " + (-42).ToString("D6") + " " + 1e21.ToString(CultureInfo.InvariantCulture));
        // Operands are evaluated left to right, so TryParse has set n before it is appended,
        // giving True77. The long is the smallest one, which has no positive counterpart.
        sb.AppendLine("parsing: " + double.Parse("1.5e3", CultureInfo.InvariantCulture) + " " + int.TryParse("  77 ", out var n) + n + " " + long.Parse("-9223372036854775808") + " " + decimal.Parse("0.1", CultureInfo.InvariantCulture) * 3);
        sb.AppendLine("padding and trimming: [" + "7".PadLeft(3, '0') + "][" + "ab".PadRight(4) + "][" + "  x  ".Trim() + "][" + "xxhixx".Trim('x') + "] " + "hello".IndexOfAny(new[] { 'l', 'o' }) + " " + "a,b;c".Split(new[] { ',', ';' }).Length);
        return sb.ToString();
    }
}
