// assembly: Json
#nullable enable
using System.Globalization;
using System.Text;

namespace Quill.Json;

/// <summary>
/// Turns a tree of JSON nodes into text and, separately, finds nodes inside such a tree. The writer
/// walks the tree recursively: Write picks a branch by node type, containers call back into Write
/// for each child, and all text lands in one StringBuilder that ToString reads at the end. The
/// options decide indentation, property order and escaping, and hold for every level of the tree.
/// JsonPath never touches the writer; it follows a textual path to one node or walks all
/// descendants lazily.
/// </summary>
public sealed record JsonWriterOptions
{
    public static JsonWriterOptions Default { get; } = new();
    public static JsonWriterOptions Indented { get; } = new() { Indent = 2 };
    public int Indent { get; init; }
    public bool EscapeNonAscii { get; init; }
    public bool SortProperties { get; init; }
}

/// <summary>
/// The buffer is not reset between calls, so a second Write on the same instance appends directly
/// after the first result. Use one writer per document.
/// </summary>
public sealed class JsonWriter(JsonWriterOptions options)
{
    private readonly StringBuilder _out = new();
    private int _depth;

    public void Write(JsonNode? node)
    {
        switch (node)
        {
            // This case has to come before the general JsonValue case, because WriteValue has no
            // branch that emits null.
            case null or JsonValue { Kind: JsonKind.Null }: _out.Append("null"); break;
            case JsonValue value: WriteValue(value); break;
            case JsonArray array: WriteContainer('[', ']', array, (w, item) => w.Write(item)); break;
            case JsonObject obj:
                // Ordinal sorting makes the order independent of culture. Nested objects are
                // sorted too, since their values come back through Write.
                IEnumerable<KeyValuePair<string, JsonNode?>> properties = options.SortProperties ? obj.OrderBy(p => p.Key, StringComparer.Ordinal) : obj;
                WriteContainer('{', '}', properties, (w, p) =>
                {
                    w.WriteString(p.Key);
                    w._out.Append(options.Indent > 0 ? ": " : ":");
                    w.Write(p.Value);
                });
                break;
        }
    }

    /// <summary>
    /// Writes the separators and line breaks shared by arrays and objects, leaving the item itself
    /// to the callback. With Indent 2, an array holding 1 becomes "[", a break and two spaces, "1",
    /// a break, "]".
    /// </summary>
    private void WriteContainer<T>(char open, char close, IEnumerable<T> items, Action<JsonWriter, T> writeItem)
    {
        _out.Append(open);
        _depth++;
        var any = false;
        foreach (var item in items)
        {
            if (any) _out.Append(',');
            any = true;
            NewLine();
            writeItem(this, item);
        }
        // The depth drops before the last line break so that the closing bracket lines up with the
        // line that opened it. An empty container gets no break and stays "[]" or "{}".
        _depth--;
        if (any) NewLine();
        _out.Append(close);
    }

    private void NewLine()
    {
        if (options.Indent == 0) return;
        _out.Append('\n').Append(' ', _depth * options.Indent);
    }

    private void WriteValue(JsonValue value)
    {
        switch (value.Raw)
        {
            case string s: WriteString(s); break;
            case bool b: _out.Append(b ? "true" : "false"); break;
            // The invariant culture keeps the decimal separator a point, as JSON requires.
            case decimal d: _out.Append(d.ToString(CultureInfo.InvariantCulture)); break;
            case double d: _out.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
        }
    }

    private void WriteString(string s)
    {
        _out.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': _out.Append("\\\""); break;
                case '\\': _out.Append("\\\\"); break;
                case '\n': _out.Append("\\n"); break;
                case '\r': _out.Append("\\r"); break;
                case '\t': _out.Append("\\t"); break;
                case < ' ':
                case > '~' when options.EscapeNonAscii:
                    _out.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default: _out.Append(c); break;
            }
        }
        _out.Append('"');
    }

    public override string ToString() => _out.ToString();
}

public static class JsonPath
{
    /// <summary>Selects a node by a simple path: <c>$.store.books[1].title</c> (a leading "$" is optional).</summary>
    public static JsonNode? Select(this JsonNode root, string path)
    {
        var span = path.AsSpan();
        // Normalises the start so the loop only meets '.' or '[': "a.b" is read as ".a.b", while
        // "$" alone leaves nothing to walk and returns the root.
        if (span.StartsWith("$")) span = span[1..];
        else if (!span.IsEmpty && span[0] is not ('.' or '[')) span = ("." + path).AsSpan();
        JsonNode? current = root;
        while (!span.IsEmpty)
        {
            if (current is null) return null;
            if (span[0] == '.')
            {
                span = span[1..];
                var end = span.IndexOfAny('.', '[');
                var name = end < 0 ? span : span[..end];
                // A missing step or a node of the wrong kind gives null rather than an exception;
                // only bad path syntax throws.
                current = current is JsonObject o ? o[name.ToString()] : null;
                span = end < 0 ? default : span[end..];
            }
            else if (span[0] == '[')
            {
                var close = span.IndexOf(']');
                if (close < 0) throw new FormatException($"Unclosed '[' in path '{path}'.");
                // NumberStyles.None accepts digits only, so signs and spaces are rejected and the
                // index needs checking against the upper bound alone.
                if (!int.TryParse(span[1..close], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    throw new FormatException($"'{span[1..close].ToString()}' is not an index in path '{path}'.");
                current = current is JsonArray a && index < a.Count ? a[index] : null;
                span = span[(close + 1)..];
            }
            else throw new FormatException($"Unexpected '{span[0]}' in path '{path}'.");
        }
        return current;
    }

    public static IEnumerable<(string Path, JsonNode? Value)> Descendants(this JsonNode root)
    {
        var stack = new Stack<JsonNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            IEnumerable<JsonNode?> children = node switch
            {
                JsonObject o => o.Select(p => p.Value),
                JsonArray a => a,
                _ => [],
            };
            // Children are pushed in reverse so the first one is popped first, which yields nodes
            // in document order, parents before their children.
            foreach (var child in children.Reverse())
            {
                if (child is null) continue;
                stack.Push(child);
            }
            if (!ReferenceEquals(node, root)) yield return (node.Path, node);
        }
    }
}
