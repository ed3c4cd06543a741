/*
 * Runs a fixed set of text operations on literal inputs and returns one report, so each line of
 * output can be compared exactly. Run appends a labelled line or block per step to a single
 * StringBuilder, and the order of the steps is the order of the report. Word counting collects
 * WordStat objects in a dictionary, while the CSV step goes through Csv.Parse, which turns each
 * data line into a CsvRow keyed by header name. Culture-sensitive number and table formatting is
 * pinned to the invariant culture.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

class WordStat
{
    public string Word { get; }
    public int Count { get; private set; }
    public List<int> Lines { get; } = new();
    public WordStat(string word) { Word = word; }
    public void Seen(int line) { Count++; if (!Lines.Contains(line)) Lines.Add(line); }
}

sealed class CsvRow
{
    readonly Dictionary<string, string> _cells;
    public CsvRow(Dictionary<string, string> cells) { _cells = cells; }
    /// <summary>
    /// An unknown column reads as an empty string, which also covers rows with fewer cells than the
    /// header.
    /// </summary>
    public string this[string column] => _cells.TryGetValue(column, out var v) ? v : "";
    public int Int(string column) => int.Parse(this[column], CultureInfo.InvariantCulture);
}

static class Csv
{
    public static List<CsvRow> Parse(string text)
    {
        // Lines are split before quotes are read, so a cell has to stay on one line. Blank lines
        // are dropped, and the first remaining line must be the header.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var header = SplitLine(lines[0]);
        // Zip stops at the shorter side: surplus cells are ignored and absent ones are left out of
        // the row. A repeated header name makes ToDictionary throw.
        return lines.Skip(1).Select(l => new CsvRow(header.Zip(SplitLine(l)).ToDictionary(p => p.First, p => p.Second))).ToList();
    }

    static List<string> SplitLine(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // Inside quotes a doubled quote stands for one literal quote, and i skips the
                // second. This test must precede the closing-quote test, or the first of the pair
                // would end the cell.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added here; "Lee,10," therefore gives three
        // cells, the last empty.
        cells.Add(cell.ToString());
        return cells;
    }
}

public static class Program
{
    /// <summary>
    /// The apostrophe is in the class so that "It's" and "fox's" each match as one word.
    /// </summary>
    static readonly Regex Word = new(@"\b[\p{L}']+\b", RegexOptions.Compiled);
    static readonly Regex Date = new(@"(?<year>\d{4})-(?<month>\d{2})-(?<day>\d{2})");

    public static string Run()
    {
        var sb = new StringBuilder();
        var text = "The quick brown fox.\nThe lazy dog, the end!\nIt's the fox's den: quick QUICK.";
        // Ignoring case puts "The" and "the", or "quick" and "QUICK", under one entry.
        var stats = new Dictionary<string, WordStat>(StringComparer.OrdinalIgnoreCase);
        var lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNo++;
            foreach (Match m in Word.Matches(line))
            {
                if (!stats.TryGetValue(m.Value, out var s)) stats[m.Value] = s = new WordStat(m.Value.ToLowerInvariant());
                s.Seen(lineNo);
            }
        }
        sb.AppendLine("top: " + string.Join(" ", stats.Values.OrderByDescending(s => s.Count).ThenBy(s => s.Word, StringComparer.Ordinal).Take(4).Select(s => $"{s.Word}x{s.Count}[{string.Join(",", s.Lines)}]")));
        sb.AppendLine("replace: " + Date.Replace("due 2024-03-09 and 2023-12-31", m => $"{m.Groups["day"].Value}/{m.Groups["month"].Value}/{m.Groups["year"].Value}"));
        var m2 = Date.Match("x 1999-01-02");
        sb.AppendLine("groups: " + m2.Success + " " + m2.Index + " " + int.Parse(m2.Groups["year"].Value) + " " + string.Join("|", Date.GetGroupNames()));
        // Empty entries are kept by this split, so the double comma shows up as "a++b+c+d".
        sb.AppendLine("split/join: " + string.Join("+", "a,,b, c ,d".Split(',', StringSplitOptions.TrimEntries)) + " " + string.Join("/", Regex.Split("one1two22three", @"\d+")));

        var csv = Csv.Parse("name,qty,note\n\"Smith, J\",3,\"said \"\"hi\"\"\"\nLee,10,\n");
        sb.AppendLine("csv: " + string.Join(" | ", csv.Select(r => $"{r["name"]};{r.Int("qty") * 2};{r["note"]};{r["missing"].Length}")));

        var table = new StringBuilder();
        foreach (var (item, price) in new[] { ("tea", 3.5), ("coffee", 12.25), ("water", 0.0) })
            table.AppendFormat(CultureInfo.InvariantCulture, "{0,-8}|{1,8:F2}|", item, price).AppendLine();
        sb.Append(table);
        var builder = new StringBuilder("hello world");
        // The text goes from "[hello world]" to "[hello there]" and then "[ello there]"; after the
        // next line swaps the bracket, the length is 12 and "there" starts at 6.
        builder.Insert(0, '[').Append(']').Replace("world", "there").Remove(1, 1);
        builder[0] = '{';
        sb.AppendLine("builder: " + builder + " " + builder.Length + " " + builder.ToString().IndexOf("there", StringComparison.Ordinal));
        var title = CultureInfo.InvariantCulture.TextInfo.ToTitleCase("the lord of the rings");
        sb.AppendLine("casing: " + title + " " + string.Concat(title.Where(char.IsUpper)) + " " + "Straße".ToUpperInvariant() + " " + string.Compare("apple", "Apple", StringComparison.OrdinalIgnoreCase));
        // Each run of other characters becomes one hyphen, so ", " gives one and "2.0" becomes
        // "2-0". The final Trim removes the hyphen left by trailing punctuation.
        var slug = Regex.Replace("  Hello, World! Ilvex 2.0  ".Trim().ToLowerInvariant(), @"[^a-z0-9]+", "-").Trim('-');
        sb.AppendLine("slug: " + slug + " " + slug.Count(c => c == '-') + " " + new string(slug.Reverse().ToArray()));
        sb.AppendLine("padding: [" + "7".PadLeft(3, '0') + "][" + "ab".PadRight(4, '.') + "][" + string.Join(",", Enumerable.Range(1, 3).Select(i => i.ToString("D2"))) + "]");
        return sb.ToString();
    }
}
