// assembly: Json
#nullable enable
using System.Globalization;
using System.Text;

namespace Quill.Json;

/// <summary>
/// Turns JSON text into a tree of JsonNode objects in two layers. JsonTokenizer walks the text once
/// and checks the grammar, including commas, colons, matching brackets and nesting depth;
/// JsonParser calls Read repeatedly and builds nodes recursively from Token and Value. The
/// tokenizer decides what may come next from the previous token, a stack of open containers and a
/// flag for expected property names, so its state must not be copied halfway through. Syntax errors
/// are raised as JsonException with a line and column. Comments and trailing commas are rejected
/// unless the options allow them.
/// </summary>
public sealed class JsonException : Exception
{
    /// <summary>
    /// The position is appended to the message, so text taken from Message, as TryParse does,
    /// already contains it. Both numbers count from 1.
    /// </summary>
    public JsonException(string message, int line, int column) : base($"{message} (line {line}, column {column})")
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}

public sealed record JsonReaderOptions
{
    public static JsonReaderOptions Default { get; } = new();
    public bool AllowComments { get; init; }
    public bool AllowTrailingCommas { get; init; }
    /// <summary>
    /// Limits how many containers may be open at once: with 64, the 64th nested bracket is accepted
    /// and the 65th throws. This also bounds the recursion in JsonParser.
    /// </summary>
    public int MaxDepth { get; init; } = 64;
}

public enum TokenType : byte { None, StartObject, EndObject, StartArray, EndArray, PropertyName, String, Number, True, False, Null, EndOfInput }

/// <summary>A forward-only tokenizer over UTF-16 text.</summary>
public ref struct JsonTokenizer
{
    private readonly ReadOnlySpan<char> _text;
    private readonly JsonReaderOptions _options;
    /// <summary>
    /// Index of the next unread character.
    /// </summary>
    private int _position;
    private int _line;
    /// <summary>
    /// Index where the current line begins; Error subtracts it to get a column.
    /// </summary>
    private int _lineStart;
    /// <summary>
    /// True when the next token must be a property name. Set after '{' and after a comma inside an
    /// object, cleared once the name and its colon are read.
    /// </summary>
    private bool _expectName;
    /// <summary>
    /// One entry per open container, innermost on top: true for an object, false for an array.
    /// </summary>
    private readonly Stack<bool> _containers;

    public JsonTokenizer(ReadOnlySpan<char> text, JsonReaderOptions? options = null)
    {
        _text = text;
        _options = options ?? JsonReaderOptions.Default;
        _line = 1;
        _containers = new Stack<bool>();
        Token = TokenType.None;
        Value = default;
        _position = 0;
        _lineStart = 0;
        _expectName = false;
    }

    public TokenType Token { get; private set; }

    /// <summary>
    /// Text of the current name, string, number or literal, with escapes in strings already
    /// resolved. It is replaced as reading goes on, so a caller that needs it later must copy it.
    /// </summary>
    public ReadOnlySpan<char> Value { get; private set; }

    public int Depth => _containers.Count;

    /// <summary>
    /// Moves to the next token and returns false only at a proper end of input; ending inside a
    /// container throws. The previous token decides what is legal: after a complete value a comma
    /// or closing bracket must follow, while at the start, after an opening bracket or after a
    /// name, a value or name may come directly.
    /// </summary>
    public bool Read()
    {
        SkipInsignificant();
        if (_position >= _text.Length)
        {
            if (_containers.Count > 0) throw Error(_containers.Peek() ? "Unterminated object" : "Unterminated array");
            Token = TokenType.EndOfInput;
            return false;
        }

        var c = _text[_position];
        if (Token is not (TokenType.None or TokenType.StartObject or TokenType.StartArray or TokenType.PropertyName))
        {
            if (c == ',')
            {
                if (_containers.Count == 0) throw Error("Unexpected ','");
                _position++;
                SkipInsignificant();
                // The character after the comma separates a trailing comma from a further element.
                // If trailing commas are allowed, control falls through to the closing-bracket
                // code below with c updated.
                if (_position < _text.Length && _text[_position] is '}' or ']')
                {
                    if (!_options.AllowTrailingCommas) throw Error("Trailing comma");
                }
                else
                {
                    // In an object a comma is followed by a name, in an array by a value, which is
                    // just what the top of the stack says.
                    _expectName = _containers.Peek();
                    return ReadValueOrName();
                }
                c = _text[_position];
            }
            else if (c is not ('}' or ']'))
            {
                // At depth zero the document is already complete, so extra text gets its own
                // message.
                throw Error(_containers.Count == 0 ? "Additional text after the value" : $"Expected ',' but found '{c}'");
            }
        }
        else if (Token == TokenType.None)
        {
            return ReadValueOrName();
        }

        if (c == '}' || c == ']')
        {
            var isObject = c == '}';
            // The bracket must match the innermost container: in [1} the top is false but '}'
            // needs true, so it throws.
            if (_containers.Count == 0 || _containers.Peek() != isObject) throw Error($"Unexpected '{c}'");
            // Rejects a name without a value, as in {"a":}.
            if (Token == TokenType.PropertyName) throw Error($"Unexpected '{c}'");
            _containers.Pop();
            _position++;
            Token = isObject ? TokenType.EndObject : TokenType.EndArray;
            Value = default;
            return true;
        }
        if (Token == TokenType.StartObject) _expectName = true;
        return ReadValueOrName();
    }

    /// <summary>
    /// Reads a name together with its colon, or one value. An opening bracket counts as a token by
    /// itself; its contents come from later Read calls.
    /// </summary>
    private bool ReadValueOrName()
    {
        SkipInsignificant();
        if (_position >= _text.Length) throw Error("Unexpected end of input");
        var c = _text[_position];
        if (_expectName)
        {
            if (c == '}' && Token == TokenType.StartObject) return Read();
            if (c != '"') throw Error($"Expected a property name but found '{c}'");
            Value = ReadString();
            SkipInsignificant();
            if (_position >= _text.Length || _text[_position] != ':') throw Error("Expected ':'");
            // Consuming the colon here means the next Read starts directly at the value.
            _position++;
            _expectName = false;
            Token = TokenType.PropertyName;
            return true;
        }
        switch (c)
        {
            case '{':
            case '[':
                // Checked before the push, so the limit itself is still an allowed depth.
                if (_containers.Count >= _options.MaxDepth) throw Error($"Nesting deeper than {_options.MaxDepth}");
                _containers.Push(c == '{');
                _position++;
                Token = c == '{' ? TokenType.StartObject : TokenType.StartArray;
                Value = default;
                _expectName = c == '{';
                SkipInsignificant();
                // Looks ahead for an empty container. The closing bracket is left unread for the
                // next Read, and no name is expected before it.
                if (_position < _text.Length && _text[_position] == (c == '{' ? '}' : ']'))
                {
                    _expectName = false;
                }
                return true;
            case '"':
                Value = ReadString();
                Token = TokenType.String;
                return true;
            case 't': return Literal("true", TokenType.True);
            case 'f': return Literal("false", TokenType.False);
            case 'n': return Literal("null", TokenType.Null);
            case '-' or (>= '0' and <= '9'):
                Value = ReadNumber();
                Token = TokenType.Number;
                return true;
            default:
                throw Error($"Unexpected character '{c}'");
        }
    }

    private bool Literal(string word, TokenType token)
    {
        // Only the prefix is checked. In "truex" the token True is returned first, and the next
        // Read rejects the x.
        if (!_text[_position..].StartsWith(word)) throw Error($"Unexpected character '{_text[_position]}'");
        _position += word.Length;
        Token = token;
        Value = word;
        return true;
    }

    /// <summary>
    /// Checks the JSON number grammar and returns the raw slice; choosing decimal or double is left
    /// to ParseNumber. A digit is required after the minus sign, the point and the exponent, so
    /// "-", "1." and "1e+" all fail.
    /// </summary>
    private ReadOnlySpan<char> ReadNumber()
    {
        var start = _position;
        if (_text[_position] == '-') _position++;
        if (_position >= _text.Length || !char.IsAsciiDigit(_text[_position])) throw Error("Invalid number");
        // A zero may stand alone or precede a point or exponent: 0 and 0.5 pass, 012 and -012 do
        // not.
        if (_text[_position] == '0' && _position + 1 < _text.Length && char.IsAsciiDigit(_text[_position + 1])) throw Error("Leading zeros are not allowed");
        while (_position < _text.Length && char.IsAsciiDigit(_text[_position])) _position++;
        if (_position < _text.Length && _text[_position] == '.')
        {
            _position++;
            if (_position >= _text.Length || !char.IsAsciiDigit(_text[_position])) throw Error("Invalid number");
            while (_position < _text.Length && char.IsAsciiDigit(_text[_position])) _position++;
        }
        if (_position < _text.Length && _text[_position] is 'e' or 'E')
        {
            _position++;
            if (_position < _text.Length && _text[_position] is '+' or '-') _position++;
            if (_position >= _text.Length || !char.IsAsciiDigit(_text[_position])) throw Error("Invalid number");
            while (_position < _text.Length && char.IsAsciiDigit(_text[_position])) _position++;
        }
        return _text[start.._position];
    }

    /// <summary>
    /// Entered on the opening quote and leaves the position after the closing one. A string without
    /// escapes is returned as a slice of the input; otherwise the text is rebuilt in a
    /// StringBuilder.
    /// </summary>
    private ReadOnlySpan<char> ReadString()
    {
        _position++;
        var start = _position;
        while (_position < _text.Length && _text[_position] != '"' && _text[_position] != '\\' && _text[_position] >= ' ') _position++;
        // The range is taken before the increment, so the slice leaves out the closing quote while
        // the position moves past it. For "ab" at the start of the text the slice is 1..3 and the
        // position becomes 4.
        if (_position < _text.Length && _text[_position] == '"') return _text[start.._position++];

        // Starts with the plain characters already scanned. Unfinished strings and raw control
        // characters also come this way, and the loop throws for them.
        var builder = new StringBuilder().Append(_text[start.._position]);
        while (true)
        {
            if (_position >= _text.Length) throw Error("Unterminated string");
            var c = _text[_position++];
            if (c == '"') return builder.ToString().AsSpan();
            if (c < ' ') throw Error("Control character in string");
            if (c != '\\') { builder.Append(c); continue; }
            if (_position >= _text.Length) throw Error("Unterminated string");
            var escape = _text[_position++];
            builder.Append(escape switch
            {
                '"' => '"', '\\' => '\\', '/' => '/', 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t',
                'u' => ReadHex(),
                _ => throw Error($"Invalid escape '\\{escape}'"),
            });
        }
    }

    /// <summary>
    /// Decodes one UTF-16 unit from exactly four hex digits; 0041 gives 'A'. A character outside
    /// the basic plane takes two escapes, whose halves end up side by side in the builder.
    /// </summary>
    private char ReadHex()
    {
        if (_position + 4 > _text.Length || !ushort.TryParse(_text.Slice(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            throw Error("Invalid unicode escape");
        _position += 4;
        return (char)code;
    }

    /// <summary>
    /// Skips white space and, if allowed, comments, while keeping the line count. A line comment
    /// stops before its newline, so the next pass of the loop counts it; a '/' with comments
    /// disabled ends the skipping and is rejected by the caller.
    /// </summary>
    private void SkipInsignificant()
    {
        while (_position < _text.Length)
        {
            var c = _text[_position];
            if (c == '\n') { _position++; _line++; _lineStart = _position; }
            else if (c is ' ' or '\t' or '\r') _position++;
            else if (c == '/' && _options.AllowComments && _position + 1 < _text.Length && _text[_position + 1] == '/')
            {
                while (_position < _text.Length && _text[_position] != '\n') _position++;
            }
            else if (c == '/' && _options.AllowComments && _position + 1 < _text.Length && _text[_position + 1] == '*')
            {
                var end = _text[(_position + 2)..].IndexOf("*/");
                if (end < 0) throw Error("Unterminated comment");
                foreach (var skipped in _text.Slice(_position, end + 4)) if (skipped == '\n') _line++;
                _position += end + 4;
            }
            else break;
        }
    }

    private readonly JsonException Error(string message) => new(message, _line, _position - _lineStart + 1);
}

public static class JsonParser
{
    /// <summary>
    /// Returns the root node; the text null gives a node of kind Null, not a null reference. Input
    /// holding only white space or allowed comments is reported as empty.
    /// </summary>
    public static JsonNode? Parse(string text, JsonReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tokenizer = new JsonTokenizer(text, options);
        if (!tokenizer.Read()) throw new JsonException("Empty input", 1, 1);
        var result = ReadNode(ref tokenizer);
        // This further Read checks that nothing follows the value: on input such as "1 2" the
        // tokenizer throws from inside it, with the actual position.
        if (tokenizer.Read()) throw new JsonException("Additional text after the value", 1, 1);
        return result;
    }

    /// <summary>
    /// Parses with the default options and turns a JsonException into false plus its message. A
    /// null text still throws ArgumentNullException.
    /// </summary>
    public static bool TryParse(string text, out JsonNode? node, out string? error)
    {
        try
        {
            node = Parse(text);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            node = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Expects the tokenizer on the first token of a value and leaves it on the last, which is what
    /// lets the loops below continue with Read. It is passed by reference because a copy would
    /// advance on its own and leave the caller behind.
    /// </summary>
    private static JsonNode? ReadNode(ref JsonTokenizer tokenizer)
    {
        switch (tokenizer.Token)
        {
            case TokenType.StartObject:
                var obj = new JsonObject();
                while (tokenizer.Read() && tokenizer.Token != TokenType.EndObject)
                {
                    // Copied to a string here because the next Read replaces Value.
                    var name = tokenizer.Value.ToString();
                    tokenizer.Read();
                    // The indexer overwrites where Add would throw, so with repeated names the
                    // last value wins: {"a":1,"a":2} gives a = 2.
                    obj[name] = ReadNode(ref tokenizer);
                }
                return obj;
            case TokenType.StartArray:
                var array = new JsonArray();
                while (tokenizer.Read() && tokenizer.Token != TokenType.EndArray) array.Add(ReadNode(ref tokenizer));
                return array;
            case TokenType.String: return new JsonValue(tokenizer.Value.ToString());
            case TokenType.Number: return ParseNumber(tokenizer.Value);
            case TokenType.True: return new JsonValue(true);
            case TokenType.False: return new JsonValue(false);
            case TokenType.Null: return JsonValue.Null;
            default: throw new InvalidOperationException($"Unexpected token {tokenizer.Token}");
        }
    }

    private static JsonValue ParseNumber(ReadOnlySpan<char> text)
    {
        // Numbers without an exponent become decimal when they fit, which keeps values like 0.1
        // exact. With an exponent, or beyond decimal's range, they become double: 1.0 is stored as
        // decimal, 1e0 as double.
        if (text.IndexOfAny('e', 'E') < 0 && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return new JsonValue(d);
        return new JsonValue(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
