// assembly: Json.Tests
// references: Json
#nullable enable
using Quill.Json;
using Xunit;

namespace Quill.Json.Tests;

/// <summary>
/// Checks what JsonParser and JsonTokenizer accept, what values they produce and how they report
/// errors. Most tests parse a short literal and look at the resulting node's kind, value or
/// property order. The malformed inputs are kept in one table of text and exact message, so wording
/// and position are both part of the contract. Other tests cover the reader options, the depth
/// limit and the raw token sequence beneath the parser.
/// </summary>
public class ParserTests
{
    /// <summary>
    /// Covers surrounding whitespace, the largest int and an exponent form: "1e2" must still be
    /// readable as the int 100.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-12", -12)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData(" 42 ", 42)]
    [InlineData("1e2", 100)]
    public void Parses_integers(string text, int expected)
    {
        var node = JsonParser.Parse(text);
        Assert.NotNull(node);
        Assert.Equal(JsonKind.Number, node!.Kind);
        Assert.Equal(expected, node.GetValue<int>());
    }

    /// <summary>
    /// The final argument compares to 10 decimal places, which tolerates tiny rounding differences
    /// in the small values.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("6.02e23", 6.02e23)]
    [InlineData("1E-3", 0.001)]
    public void Parses_fractions_as_doubles(string text, double expected) =>
        Assert.Equal(expected, JsonParser.Parse(text)!.GetValue<double>(), 10);

    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"a\\nb\"", "a\nb")]
    [InlineData("\"quote \\\" here\"", "quote \" here")]
    [InlineData("\"\\u00e9t\\u00E9\"", "été")]
    [InlineData("\"slash \\/\"", "slash /")]
    [InlineData("\"\"", "")]
    public void Parses_strings_with_escapes(string text, string expected) =>
        Assert.Equal(expected, JsonParser.Parse(text)!.GetValue<string>());

    /// <summary>
    /// The text "null" yields a real node whose Kind is Null, not a C# null; otherwise reading Kind
    /// here would throw.
    /// </summary>
    [Theory]
    [InlineData("true", JsonKind.Boolean)]
    [InlineData("false", JsonKind.Boolean)]
    [InlineData("null", JsonKind.Null)]
    [InlineData("[]", JsonKind.Array)]
    [InlineData("{}", JsonKind.Object)]
    public void Reports_the_kind_of_each_literal(string text, JsonKind kind) => Assert.Equal(kind, JsonParser.Parse(text)!.Kind);

    [Fact]
    public void Parses_a_nested_document()
    {
        var doc = JsonParser.Parse("""
            {
              "name": "Widget",
              "tags": ["a", "b", "c"],
              "size": { "w": 3, "h": 4.5 },
              "active": true,
              "parent": null
            }
            """)!;

        Assert.Equal("Widget", (string?)doc["name"]);
        Assert.Equal(new[] { "a", "b", "c" }, ((JsonArray)doc["tags"]!).GetValues<string>());
        Assert.Equal(3, (int)doc["size"]!["w"]!);
        Assert.Equal(4.5, (double)doc["size"]!["h"]!);
        Assert.True((bool)doc["active"]!);
        // A property holding null and an absent property are told apart: the first gives a node of
        // kind Null, the second gives a C# null.
        Assert.Equal(JsonKind.Null, doc["parent"]!.Kind);
        Assert.Null(doc["missing"]);
    }

    [Fact]
    public void Keeps_property_order()
    {
        var doc = (JsonObject)JsonParser.Parse("{\"z\":1,\"a\":2,\"m\":3}")!;
        Assert.Equal(new[] { "z", "a", "m" }, doc.Names);
    }

    /// <summary>
    /// The later value replaces the earlier one and leaves a single entry, so the object never
    /// holds two properties of the same name.
    /// </summary>
    [Fact]
    public void A_repeated_property_keeps_the_last_value()
    {
        var doc = JsonParser.Parse("{\"a\":1,\"a\":2}")!;
        Assert.Equal(2, (int)doc["a"]!);
        Assert.Single((JsonObject)doc);
    }

    /// <summary>
    /// Each row is the input and the complete expected message. Lines and columns count from 1, and
    /// input that ends too soon is reported one past its last character: "[1,2" has four characters
    /// and fails at column 5. A bad number or word such as "01" or "tru" is reported where it
    /// starts. The row with line breaks shows that the column restarts on each new line.
    /// </summary>
    public static IEnumerable<object[]> Malformed()
    {
        yield return new object[] { "", "Empty input (line 1, column 1)" };
        yield return new object[] { "[1,2", "Unterminated array (line 1, column 5)" };
        yield return new object[] { "{\"a\":1", "Unterminated object (line 1, column 7)" };
        yield return new object[] { "[1,]", "Trailing comma (line 1, column 4)" };
        yield return new object[] { "01", "Leading zeros are not allowed (line 1, column 1)" };
        yield return new object[] { "\"abc", "Unterminated string (line 1, column 5)" };
        yield return new object[] { "[1 2]", "Expected ',' but found '2' (line 1, column 4)" };
        yield return new object[] { "{\"a\" 1}", "Expected ':' (line 1, column 6)" };
        yield return new object[] { "{1:2}", "Expected a property name but found '1' (line 1, column 2)" };
        yield return new object[] { "tru", "Unexpected character 't' (line 1, column 1)" };
        yield return new object[] { "\"\\x\"", "Invalid escape '\\x' (line 1, column 4)" };
        yield return new object[] { "[\n  1,\n  @\n]", "Unexpected character '@' (line 3, column 3)" };
        yield return new object[] { "1 2", "Additional text after the value (line 1, column 3)" };
        yield return new object[] { "]", "Unexpected character ']' (line 1, column 1)" };
        yield return new object[] { "-", "Invalid number (line 1, column 2)" };
    }

    /// <summary>
    /// The whole message is compared, so rewording an error in the parser means updating its row in
    /// the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Rejects_malformed_input_with_a_position(string text, string message)
    {
        var error = Assert.Throws<JsonException>(() => JsonParser.Parse(text));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The same variables are reused for the second call, which shows that success sets the error
    /// back to null. Only the start of the message is checked, leaving the position to the
    /// malformed table.
    /// </summary>
    [Fact]
    public void TryParse_reports_the_error_instead_of_throwing()
    {
        Assert.False(JsonParser.TryParse("{", out var node, out var error));
        Assert.Null(node);
        Assert.StartsWith("Unterminated object", error);
        Assert.True(JsonParser.TryParse("[true]", out node, out error));
        Assert.Null(error);
        Assert.IsType<JsonArray>(node);
    }

    /// <summary>
    /// Null is a caller mistake and raises ArgumentNullException, not the JsonException used for
    /// bad text.
    /// </summary>
    [Fact]
    public void Null_text_is_an_argument_error()
    {
        var e = Assert.Throws<ArgumentNullException>(() => JsonParser.Parse(null!));
        Assert.Equal("text", e.ParamName);
    }

    [Fact]
    public void Comments_and_trailing_commas_need_options()
    {
        // The line break matters: it ends the "//" comment, so the array after it is still read.
        const string text = "// header\n[1, /* two */ 2,]";
        Assert.Throws<JsonException>(() => JsonParser.Parse(text));
        var lenient = new JsonReaderOptions { AllowComments = true, AllowTrailingCommas = true };
        var array = Assert.IsType<JsonArray>(JsonParser.Parse(text, lenient));
        Assert.Equal(new[] { 1, 2 }, array.GetValues<int>());
    }

    /// <summary>
    /// The text nests four containers: two arrays, an object and the empty array inside it. A limit
    /// of 4 is therefore accepted and 3 is refused, which makes the limit inclusive and counts
    /// empty containers as well.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Depth_is_limited(int maxDepth, bool accepted)
    {
        var options = JsonReaderOptions.Default with { MaxDepth = maxDepth };
        // A local function lets the same call run directly when it should succeed, where any
        // exception fails the test, or be handed to Assert.Throws.
        void Parse() => JsonParser.Parse("[[{\"a\":[]}]]", options);
        if (accepted) Parse();
        else Assert.Contains($"Nesting deeper than {maxDepth}", Assert.Throws<JsonException>(Parse).Message);
    }

    [Fact]
    public void The_tokenizer_reports_every_token()
    {
        var tokens = new List<string>();
        var tokenizer = new JsonTokenizer("{\"a\":[1,\"x\",null],\"b\":{}}");
        while (tokenizer.Read()) tokens.Add(tokenizer.Token + (tokenizer.Value.IsEmpty ? "" : ":" + tokenizer.Value.ToString()));
        Assert.Equal(
            new[] { "StartObject", "PropertyName:a", "StartArray", "Number:1", "String:x", "Null:null", "EndArray", "PropertyName:b", "StartObject", "EndObject", "EndObject" },
            tokens);
        // Once Read has returned false, the current token must be EndOfInput.
        Assert.Equal(TokenType.EndOfInput, tokenizer.Token);
    }
}
