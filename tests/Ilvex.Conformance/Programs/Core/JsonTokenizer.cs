// A small JSON tokenizer and recursive-descent reader, with error positions, written as everyday library code.
using System.Globalization;
using System.Text;

public enum TokenKind { BeginObject, EndObject, BeginArray, EndArray, Colon, Comma, String, Number, True, False, Null, End }

/// <summary>
/// Position is the index of the token's first character in the source. For a String that is the
/// opening quote, while Text is the decoded content without quotes.
/// </summary>
public readonly record struct Token(TokenKind Kind, string Text, int Position)
{
    public override string ToString() => Kind is TokenKind.String or TokenKind.Number ? $"{Kind}({Text})@{Position}" : $"{Kind}@{Position}";
}

/// <summary>
/// The position goes into the message as well as the property, so Run's error lines show it twice,
/// as in Unexpected '@' at 0 (0).
/// </summary>
public sealed class JsonSyntaxException(string message, int position) : Exception($"{message} at {position}")
{
    public int Position { get; } = position;
}

/// <summary>
/// A mutable ref struct over the source span: it can't be stored on the heap, and a copy would
/// advance its own _pos separately. Parse therefore collects plain Token values and passes those
/// around.
/// </summary>
public ref struct Lexer
{
    private readonly ReadOnlySpan<char> _text;
    private int _pos;

    public Lexer(ReadOnlySpan<char> text) { _text = text; _pos = 0; }

    /// <summary>
    /// Skips white space and returns one token, or throws at a character that can't start one. At
    /// the end of the text it returns End however often it is called.
    /// </summary>
    public Token Next()
    {
        while (_pos < _text.Length && char.IsWhiteSpace(_text[_pos])) _pos++;
        if (_pos >= _text.Length) return new Token(TokenKind.End, "", _pos);
        var start = _pos;
        var c = _text[_pos];
        switch (c)
        {
            case '{': _pos++; return new(TokenKind.BeginObject, "{", start);
            case '}': _pos++; return new(TokenKind.EndObject, "}", start);
            case '[': _pos++; return new(TokenKind.BeginArray, "[", start);
            case ']': _pos++; return new(TokenKind.EndArray, "]", start);
            case ':': _pos++; return new(TokenKind.Colon, ":", start);
            case ',': _pos++; return new(TokenKind.Comma, ",", start);
            case '"': return new(TokenKind.String, ReadString(), start);
            case 't' when Keyword("true"): return new(TokenKind.True, "true", start);
            case 'f' when Keyword("false"): return new(TokenKind.False, "false", start);
            case 'n' when Keyword("null"): return new(TokenKind.Null, "null", start);
            case '-' or (>= '0' and <= '9'): return new(TokenKind.Number, ReadNumber(), start);
            default: throw new JsonSyntaxException($"Unexpected '{c}'", start);
        }
    }

    /// <summary>
    /// Moves _pos only on a match. On a mismatch the when guard fails and the switch falls to its
    /// default, so tru reports an unexpected 't'.
    /// </summary>
    private bool Keyword(string word)
    {
        if (!_text[_pos..].StartsWith(word)) return false;
        _pos += word.Length;
        return true;
    }

    /// <summary>
    /// Collects the run of number characters as it stands and leaves turning it into a value to
    /// ReadValue. The caller has already seen a digit or '-' at _pos.
    /// </summary>
    private string ReadNumber()
    {
        var start = _pos;
        if (_text[_pos] == '-') _pos++;
        while (_pos < _text.Length && (char.IsAsciiDigit(_text[_pos]) || _text[_pos] is '.' or 'e' or 'E' or '+' or '-')) _pos++;
        return _text[start.._pos].ToString();
    }

    private string ReadString()
    {
        var sb = new StringBuilder();
        _pos++;
        while (true)
        {
            if (_pos >= _text.Length) throw new JsonSyntaxException("Unterminated string", _pos);
            var c = _text[_pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            var e = _text[_pos++];
            sb.Append(e switch
            {
                'n' => '\n', 't' => '\t', 'r' => '\r', 'b' => '\b', 'f' => '\f', '/' => '/', '\\' => '\\', '"' => '"',
                'u' => (char)int.Parse(_text.Slice(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                _ => throw new JsonSyntaxException($"Bad escape '\\{e}'", _pos - 2),
            });
            if (e == 'u') _pos += 4;
        }
    }
}

public static class JsonReader
{
    public static object? Parse(string text)
    {
        var lexer = new Lexer(text);
        var tokens = new List<Token>();
        Token t;
        // Tokenizing the whole text first means a bad character is reported before any structural
        // error: the x after the closed array in Run's samples fails in the lexer, not as trailing
        // content.
        do { t = lexer.Next(); tokens.Add(t); } while (t.Kind != TokenKind.End);
        var i = 0;
        var value = ReadValue(tokens, ref i);
        if (tokens[i].Kind != TokenKind.End) throw new JsonSyntaxException("Trailing content", tokens[i].Position);
        return value;
    }

    /// <summary>
    /// Reads one value beginning at tokens[i] and leaves i on the token after it; nested values
    /// recurse with the same i. The final End matches nothing expected here, so reading throws
    /// before i can pass the end of the list.
    /// </summary>
    private static object? ReadValue(List<Token> tokens, ref int i)
    {
        var t = tokens[i++];
        switch (t.Kind)
        {
            case TokenKind.String: return t.Text;
            case TokenKind.Number: return t.Text.Contains('.') || t.Text.Contains('e') ? double.Parse(t.Text, CultureInfo.InvariantCulture) : long.Parse(t.Text, CultureInfo.InvariantCulture);
            case TokenKind.True: return true;
            case TokenKind.False: return false;
            case TokenKind.Null: return null;
            case TokenKind.BeginArray:
            {
                var list = new List<object?>();
                // Empty arrays are handled first because the loop demands a value each time round,
                // which also makes a comma right before the bracket an error.
                if (tokens[i].Kind == TokenKind.EndArray) { i++; return list; }
                while (true)
                {
                    list.Add(ReadValue(tokens, ref i));
                    var sep = tokens[i++];
                    if (sep.Kind == TokenKind.EndArray) return list;
                    if (sep.Kind != TokenKind.Comma) throw new JsonSyntaxException("Expected ',' or ']'", sep.Position);
                }
            }
            case TokenKind.BeginObject:
            {
                // Keys come out in ordinal order whatever the input order, and a repeated key
                // keeps its last value.
                var map = new SortedDictionary<string, object?>(StringComparer.Ordinal);
                if (tokens[i].Kind == TokenKind.EndObject) { i++; return map; }
                while (true)
                {
                    var key = tokens[i++];
                    if (key.Kind != TokenKind.String) throw new JsonSyntaxException("Expected a key", key.Position);
                    // The index has already moved on, so the offending token is at i - 1.
                    if (tokens[i++] is not { Kind: TokenKind.Colon } colon) throw new JsonSyntaxException("Expected ':'", tokens[i - 1].Position);
                    map[key.Text] = ReadValue(tokens, ref i);
                    var sep = tokens[i++];
                    if (sep.Kind == TokenKind.EndObject) return map;
                    if (sep.Kind != TokenKind.Comma) throw new JsonSyntaxException("Expected ',' or '}'", sep.Position);
                }
            }
            default: throw new JsonSyntaxException($"Unexpected {t.Kind}", t.Position);
        }
    }

    /// <summary>
    /// Renders parsed values back to text, recursing into maps and lists; a type without an arm of
    /// its own throws.
    /// </summary>
    public static string Show(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => "\"" + s.Replace("\n", "\\n") + "\"",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IDictionary<string, object?> m => "{" + string.Join(",", m.Select(kv => $"\"{kv.Key}\":{Show(kv.Value)}")) + "}",
        IEnumerable<object?> xs => "[" + string.Join(",", xs.Select(Show)) + "]",
        _ => throw new ArgumentException(v.GetType().Name),
    };
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var lexer = new Lexer("""{"a": [1, -2.5e3, true], "b\u0041": null}""");
        var tokens = new List<string>();
        for (var t = lexer.Next(); t.Kind != TokenKind.End; t = lexer.Next()) tokens.Add(t.ToString());
        lines.Add(string.Join(" ", tokens));
        // The broken samples fail at different stages: [1,2, meets End where a value is due, at 5,
        // while "open runs out of text inside the lexer.
        foreach (var text in new[] { """{"z":1,"a":{"n":[[],{}]},"s":"x\ty\u00e9"}""", "[1,2,", "[1 2]", "{\"a\" 1}", "\"open", "@", "[true, false, null] x", "  42 " })
        {
            try { lines.Add(JsonReader.Show(JsonReader.Parse(text))); }
            catch (JsonSyntaxException e) when (e.Position >= 0) { lines.Add($"error: {e.Message} ({e.Position})"); }
            catch (ArgumentOutOfRangeException e) { lines.Add("range: " + e.GetType().Name); }
        }
        return string.Join("\n", lines);
    }
}
