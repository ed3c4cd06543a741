// assembly: Text
#nullable enable
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Loom.Text;

/// <summary>
/// Provides string helpers, a CSV reader and writer, a small template engine and HTML-escaping
/// interpolation. Csv.Parse collects the records that ReadRecords yields one at a time, checks
/// their widths and wraps them in a CsvTable. Template.Compile turns source into a node tree once,
/// and Render walks that tree against a model; its slug and title filters call back into Strings.
/// Text passed to Html.Format is first gathered by EscapedHandler, which escapes the inserted
/// values through Html.Escape.
/// </summary>
public static class Strings
{
    /// <summary>
    /// The class holds only lower-case letters and digits, so input must be lowered before this
    /// runs or capitals would turn into dashes.
    /// </summary>
    private static readonly Regex Separators = new("[^a-z0-9]+", RegexOptions.Compiled);

    public static string Slugify(this string text, int maxLength = 64)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        // Form D splits an accented letter into base letter plus combining mark; the loop below
        // drops the marks, so "Crème" becomes "creme". Letters with no such split, such as "ß",
        // end up as separators.
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) builder.Append(char.ToLowerInvariant(c));
        var slug = Separators.Replace(builder.ToString(), "-").Trim('-');
        // The cut can land just after a dash: "one-two-three" cut to 8 is "one-two-", so the end
        // is trimmed again and the result may be shorter than maxLength.
        return slug.Length <= maxLength ? slug : slug[..maxLength].TrimEnd('-');
    }

    /// <summary>
    /// Computes edit distance with a single row of the usual table. After pass i, row[j] is the
    /// cost of turning the first i characters of a into the first j of b. Comparison is by char and
    /// case-sensitive.
    /// </summary>
    public static int Levenshtein(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        // Distance is symmetric, so swapping is harmless and keeps the row as short as the shorter
        // input.
        if (a.Length < b.Length) { var t = a; a = b; b = t; }
        // Short rows, up to 129 ints, live on the stack; longer ones go to the heap so that big
        // inputs can't exhaust the stack.
        Span<int> row = b.Length <= 128 ? stackalloc int[b.Length + 1] : new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // The old row[j] must be saved before it is overwritten, because it is the
                // diagonal neighbour of the next column.
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Computes each distance once, keeps those within maxDistance and breaks ties by ordinal
    /// order. Evaluation is lazy, so the work is repeated on each enumeration.
    /// </summary>
    public static IEnumerable<string> Closest(this IEnumerable<string> candidates, string target, int maxDistance = 2) =>
        candidates.Select(c => (c, d: Levenshtein(c, target))).Where(x => x.d <= maxDistance).OrderBy(x => x.d).ThenBy(x => x.c, StringComparer.Ordinal).Select(x => x.c);

    /// <summary>Glob matching with <c>*</c> (any run) and <c>?</c> (one character); no backtracking blow-up.</summary>
    public static bool IsMatch(this string text, string pattern, bool ignoreCase = false)
    {
        // star is the pattern index of the latest '*', and mark is where the text resumes after
        // the run it has taken so far. On a mismatch that run grows by one character and matching
        // restarts just after the star. For "abcabcabd" against "*abd" the star ends up taking
        // "abcabc". Earlier stars are not revisited, which bounds the work by text length times
        // pattern length.
        int t = 0, p = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && (pattern[p] == '?' || Same(pattern[p], text[t], ignoreCase))) { t++; p++; }
            else if (p < pattern.Length && pattern[p] == '*') { star = p++; mark = t; }
            else if (star >= 0) { p = star + 1; t = ++mark; }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        // The text is used up here and trailing stars have been skipped as empty runs, so anything
        // left in the pattern means failure: "" matches "*" but not "?".
        return p == pattern.Length;
    }

    private static bool Same(char a, char b, bool ignoreCase) => ignoreCase ? char.ToUpperInvariant(a) == char.ToUpperInvariant(b) : a == b;

    /// <summary>
    /// The ellipsis counts towards length, so 8 keeps seven characters plus "…". Math.Max stops the
    /// slice length going negative when the ellipsis is longer than length.
    /// </summary>
    public static string Truncate(this string text, int length, string ellipsis = "…") =>
        text.Length <= length ? text : string.Concat(text.AsSpan(0, Math.Max(0, length - ellipsis.Length)), ellipsis);

    public static IEnumerable<string> Words(this string text)
    {
        var start = -1;
        // Runs one step past the end so that a word touching the end of the text is also yielded.
        for (var i = 0; i <= text.Length; i++)
        {
            var inWord = i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '\'');
            if (inWord && start < 0) start = i;
            else if (!inWord && start >= 0) { yield return text[start..i]; start = -1; }
        }
    }

    /// <summary>
    /// Words never yields an empty string, so w[0] is valid. Punctuation and repeated spaces are
    /// lost, as only the words are rejoined.
    /// </summary>
    public static string ToTitleCase(this string text) =>
        string.Join(' ', text.Words().Select(w => char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant()));

    public static string Wrap(this string text, int width)
    {
        // Starting with one empty line keeps lines[^1] valid and makes empty text return an empty
        // string.
        var lines = new List<StringBuilder> { new() };
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = lines[^1];
            // The extra 1 is the joining space. A word longer than width is not cut; it gets a
            // line of its own.
            if (line.Length > 0 && line.Length + 1 + word.Length > width) lines.Add(line = new StringBuilder());
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        return string.Join("\n", lines);
    }
}

public sealed class CsvFormatException(string message, int line) : FormatException($"Line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// TrimFields strips only fields that had no quotes, and also lets a quote follow text already read
/// in the field.
/// </summary>
public sealed record CsvOptions(char Separator = ',', bool HasHeader = true, bool TrimFields = false);

public sealed class CsvTable
{
    public required IReadOnlyList<string> Header { get; init; }
    public required IReadOnlyList<string[]> Rows { get; init; }

    public string this[int row, string column]
    {
        get
        {
            // The match is exact and case-sensitive, and with duplicate names the first column
            // wins. The header list is copied and searched on each read.
            var index = Header.ToList().IndexOf(column);
            if (index < 0) throw new KeyNotFoundException($"No column '{column}'. Columns: {string.Join(", ", Header)}");
            return Rows[row][index];
        }
    }

    /// <summary>
    /// Gives the callback a column reader bound to one row. Rows are mapped lazily, so a missing
    /// column throws during enumeration and not in this call.
    /// </summary>
    public IEnumerable<T> Map<T>(Func<Func<string, string>, T> map) =>
        Rows.Select((_, i) => map(column => this[i, column]));
}

public static class Csv
{
    public static CsvTable Parse(string text, CsvOptions? options = null)
    {
        options ??= new CsvOptions();
        // ToList drives the lazy reader to the end, so malformed quoting throws here, before a
        // table exists.
        var records = ReadRecords(text, options).ToList();
        if (records.Count == 0) return new CsvTable { Header = [], Rows = [] };
        var header = options.HasHeader ? records[0] : Enumerable.Range(1, records[0].Length).Select(i => "Column" + i).ToArray();
        var rows = options.HasHeader ? records.Skip(1).ToList() : records;
        // With each row as wide as the header, a column index found in Header is valid in any row.
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Length != header.Length)
                throw new CsvFormatException($"expected {header.Length} fields but found {rows[i].Length}", i + (options.HasHeader ? 2 : 1));
        return new CsvTable { Header = header, Rows = rows };
    }

    /// <summary>
    /// A character-by-character state machine. Being an iterator, it throws format errors only when
    /// enumeration reaches them, after earlier records have been handed out.
    /// </summary>
    public static IEnumerable<string[]> ReadRecords(string text, CsvOptions options)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        var line = 1;
        var quoted = false;
        // Outlives the closing quote so that Finish knows not to trim; it is reset whenever a
        // field ends.
        var wasQuoted = false;
        // True when something was read since the last line break, so a final newline adds no empty
        // record while "," still gives two empty fields.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            any = true;
            if (quoted)
            {
                if (c == '"')
                {
                    // Inside quotes, a doubled quote stands for one literal quote; skipping the
                    // second keeps it from closing the field.
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else
                {
                    if (c == '\n') line++;
                    field.Append(c);
                }
                continue;
            }
            if (c == '"')
            {
                if (field.Length > 0 && !options.TrimFields) throw new CsvFormatException("a quote inside an unquoted field", line);
                quoted = wasQuoted = true;
            }
            else if (c == options.Separator) { fields.Add(Finish(field, wasQuoted, options)); wasQuoted = false; }
            else if (c is '\r' or '\n')
            {
                // CR LF counts as one ending; a lone CR or LF also ends the record.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                fields.Add(Finish(field, wasQuoted, options));
                wasQuoted = false;
                // The array is a copy, needed because the list is cleared and reused for the next
                // record.
                yield return fields.ToArray();
                fields.Clear();
                any = false;
                line++;
            }
            else field.Append(c);
        }
        if (quoted) throw new CsvFormatException("an unterminated quoted field", line);
        if (any)
        {
            fields.Add(Finish(field, wasQuoted, options));
            yield return fields.ToArray();
        }
    }

    /// <summary>
    /// Also empties the shared builder, so it must be called exactly once per field.
    /// </summary>
    private static string Finish(StringBuilder field, bool quoted, CsvOptions options)
    {
        var value = field.ToString();
        field.Clear();
        return options.TrimFields && !quoted ? value.Trim() : value;
    }

    /// <summary>
    /// Null is written as an empty field, so the two can't be told apart when read back. No line
    /// break follows the last row.
    /// </summary>
    public static string Write(IEnumerable<IEnumerable<string?>> rows, char separator = ',') =>
        string.Join("\r\n", rows.Select(r => string.Join(separator, r.Select(f => Quote(f ?? "", separator)))));

    private static string Quote(string field, char separator) =>
        field.AsSpan().IndexOfAny([separator, '"', '\n', '\r']) >= 0 ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;
}

/// <summary>A template with <c>{{name}}</c>, <c>{{name|filter}}</c> and <c>{{#each items}}…{{/each}}</c>.</summary>
public sealed class Template
{
    private abstract record Node;
    private sealed record TextNode(string Text) : Node;
    private sealed record ValueNode(string Path, string[] Filters) : Node;
    private sealed record EachNode(string Path, IReadOnlyList<Node> Body) : Node;

    /// <summary>
    /// Compile checks names against this table and Apply indexes it directly, so adding an entry
    /// here is enough to support a new filter.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> Filters = new()
    {
        ["upper"] = s => s.ToUpperInvariant(),
        ["lower"] = s => s.ToLowerInvariant(),
        ["trim"] = s => s.Trim(),
        ["slug"] = s => s.Slugify(),
        ["title"] = s => s.ToTitleCase(),
    };

    private readonly IReadOnlyList<Node> _nodes;

    private Template(IReadOnlyList<Node> nodes) => _nodes = nodes;

    public static Template Compile(string source)
    {
        var position = 0;
        var nodes = ParseNodes(source, ref position, null);
        return new Template(nodes);
    }

    /// <summary>
    /// Recursive descent over one shared position: a nested call advances it past its closing tag
    /// and the caller continues from there. closing is null at the top level, which makes any
    /// closing tag there an error.
    /// </summary>
    private static List<Node> ParseNodes(string source, ref int position, string? closing)
    {
        var nodes = new List<Node>();
        while (position < source.Length)
        {
            var open = source.IndexOf("{{", position, StringComparison.Ordinal);
            if (open < 0) { nodes.Add(new TextNode(source[position..])); position = source.Length; break; }
            if (open > position) nodes.Add(new TextNode(source[position..open]));
            var close = source.IndexOf("}}", open, StringComparison.Ordinal);
            if (close < 0) throw new FormatException($"Unclosed tag at {open}.");
            var tag = source[(open + 2)..close].Trim();
            // Must move past the tag before the "#each" branch recurses, since the nested call
            // starts reading from position.
            position = close + 2;
            if (tag.StartsWith("#each ", StringComparison.Ordinal))
                nodes.Add(new EachNode(tag[6..].Trim(), ParseNodes(source, ref position, "each")));
            else if (tag.StartsWith('/'))
            {
                if (tag[1..] != closing) throw new FormatException($"Unexpected {{{{{tag}}}}} at {open}.");
                return nodes;
            }
            else
            {
                var parts = tag.Split('|', StringSplitOptions.TrimEntries);
                foreach (var filter in parts.Skip(1))
                    if (!Filters.ContainsKey(filter)) throw new FormatException($"Unknown filter '{filter}'.");
                nodes.Add(new ValueNode(parts[0], parts[1..]));
            }
        }
        if (closing is not null) throw new FormatException($"Missing {{{{/{closing}}}}}.");
        return nodes;
    }

    public string Render(IReadOnlyDictionary<string, object?> model)
    {
        var output = new StringBuilder();
        Render(_nodes, name => model.TryGetValue(name, out var v) ? v : null, output);
        return output.ToString();
    }

    private static void Render(IReadOnlyList<Node> nodes, Func<string, object?> lookup, StringBuilder output)
    {
        foreach (var node in nodes)
        {
            switch (node)
            {
                case TextNode text: output.Append(text.Text); break;
                // "." needs its own case because Resolve splits on dots and would look up an empty
                // name.
                case ValueNode { Path: "." } value: output.Append(Apply(Format(lookup(".")), value.Filters)); break;
                case ValueNode value: output.Append(Apply(Format(Resolve(lookup, value.Path)), value.Filters)); break;
                case EachNode each:
                    // A string is enumerable too, but is excluded so it isn't looped over by
                    // character. A null or non-enumerable value renders nothing.
                    if (Resolve(lookup, each.Path) is System.Collections.IEnumerable items and not string)
                    {
                        var index = 0;
                        foreach (var item in items)
                        {
                            var i = index++;
                            // Wraps the outer lookup: a dictionary item's own keys come first, and
                            // other names fall through to the enclosing scope, through several
                            // levels if nested.
                            Render(each.Body, name => name switch
                            {
                                "." => item,
                                "@index" => i,
                                _ => item is IReadOnlyDictionary<string, object?> d && d.TryGetValue(name, out var v) ? v : lookup(name),
                            }, output);
                        }
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// The first segment goes through the scope lookup, later ones through dictionary keys or
    /// public properties found by reflection. A missing step gives null, which Format turns into
    /// empty text.
    /// </summary>
    private static object? Resolve(Func<string, object?> lookup, string path)
    {
        var parts = path.Split('.');
        var value = lookup(parts[0]);
        foreach (var part in parts.Skip(1))
            value = value switch
            {
                IReadOnlyDictionary<string, object?> d => d.GetValueOrDefault(part),
                null => null,
                var o => o.GetType().GetProperty(part)?.GetValue(o),
            };
        return value;
    }

    private static string Format(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Filters run left to right, each on the previous one's output.
    /// </summary>
    private static string Apply(string value, string[] filters) => filters.Aggregate(value, (v, f) => Filters[f](v));
}

[InterpolatedStringHandler]
public ref struct EscapedHandler
{
    private DefaultInterpolatedStringHandler _inner;

    public EscapedHandler(int literalLength, int formattedCount) => _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string s) => _inner.AppendLiteral(s);

    /// <summary>
    /// Inserted values are escaped after invariant formatting, whereas AppendLiteral passes the
    /// fixed template text through unchanged.
    /// </summary>
    public void AppendFormatted<T>(T value) => _inner.AppendLiteral(Html.Escape(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));

    public void AppendFormatted<T>(T value, string format) where T : IFormattable => _inner.AppendLiteral(Html.Escape(value.ToString(format, CultureInfo.InvariantCulture)));

    public string ToStringAndClear() => _inner.ToStringAndClear();
}

public static class Html
{
    /// <summary>
    /// The ampersand must go first, or the "&amp;" in a fresh "&amp;lt;" would be escaped again
    /// into "&amp;amp;lt;".
    /// </summary>
    public static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");

    public static string Format(ref EscapedHandler handler) => handler.ToStringAndClear();
}
