/*
 * Feeds mutated, deeply nested and badly encoded JSON to JsonMapper and accepts a value or a
 * JsonException as the outcome. ReadAll sends one input through several target types, and
 * Documented tells the Fuzz helpers which exceptions are allowed. Seeds gives the mutations valid
 * JSON to start from, shaped after Everything so that they reach many conversions. Two further
 * tests pin down strings that are not valid text and nesting on a small stack.
 */
using System.Text.Json;
using Orvane.Testing;

namespace Orvane.Json.Tests;

/// <summary>Any bytes read by the mapper give a value or a <see cref="JsonException"/> (the mapper's own errors derive from it).</summary>
public sealed class JsonReaderFuzzTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Used as a plain member, as a list element and as the element of a root list, so struct
    /// reading is tried in each position.
    /// </summary>
    public struct Spot { public float x; public float y; public int? tag; }

    /// <summary>
    /// Gathers many kinds of target type in one class. A member added here needs a value in the
    /// first seed too, or mutations will hardly ever reach its conversion.
    /// </summary>
    public sealed class Everything
    {
        public int count;
        public long? big;
        public ulong huge;
        public byte small;
        public float ratio;
        public double exact;
        public decimal money;
        public char letter;
        public Mood mood;
        public DateTime when;
        public TimeSpan span;
        public Guid id;
        public string? name;
        public string[] tags = [];
        public List<int> numbers = [];
        public IReadOnlyList<Spot> spots = [];
        public Dictionary<int, string> byNumber = [];
        public IReadOnlyDictionary<string, double> byName = new Dictionary<string, double>();
        /// <summary>
        /// Lets typed reading recurse; the nested "child" inputs go 100,000 levels down through it.
        /// </summary>
        public Everything? child;
        public JsonData? extra;
        public object? anything;
        public Spot spot;
    }

    /// <summary>
    /// The first seed names each member of Everything and includes edge values: the largest ulong,
    /// a surrogate pair, a null for a nullable, a negative key and -0. The second has an array at
    /// its root, which does not match Everything.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Fuzz.Utf8("""
        {"count":3,"big":12345678901,"huge":18446744073709551615,"small":7,"ratio":0.5,"exact":1e100,"money":12.25,
         "letter":"q","mood":"Angry","when":"2026-12-31T23:00:00Z","span":"01:02:03","id":"6f9619ff-8b86-d011-b42d-00c04fc964ff",
         "name":"a\u00e9\ud83d\ude00","tags":["x","y"],"numbers":[1,2,3],"spots":[{"x":1,"y":2,"tag":null}],
         "byNumber":{"1":"one","-2":"minus"},"byName":{"a":1.5},"extra":{"k":[1,"two",null,true]},"anything":[{"z":1}],
         "spot":{"x":-0,"y":3.5},"child":{"count":1,"child":{"name":"deep","mood":1}}}
        """),
        Fuzz.Utf8("""[1, 2.5, "x", null, true, {"a": {"b": [[]]}}] """),
    ];

    private static bool Documented(Exception e) => e is JsonException;

    /// <summary>
    /// The first three reads swallow a JsonException so that one refusal does not stop the next
    /// target from being tried; any other exception leaves at once. The last read has no catch, so
    /// its JsonException reaches the caller, which judges it with Documented.
    /// </summary>
    private static void ReadAll(byte[] input)
    {
        try { JsonMapper.ToObject<Everything>(input); } catch (JsonException) { }
        try { JsonMapper.ToObject<JsonData>(input); } catch (JsonException) { }
        try { JsonMapper.ToObject<List<Spot>>(input); } catch (JsonException) { }
        // GetString replaces invalid bytes with U+FFFD, so badly encoded input reaches the mapper
        // unchanged only in the byte reads above.
        JsonMapper.ToObject(System.Text.Encoding.UTF8.GetString(input));
    }

    /// <summary>
    /// The extra inputs are ones that random mutation would rarely build: extreme nesting in
    /// untyped and typed form, an escaped lone surrogate, and invalid UTF-8 in a value and in a
    /// member name.
    /// </summary>
    [Fact]
    public void Mutated_json_is_read_or_refused_with_a_json_error() =>
        Fuzz.Run("json mapper", Seeds, ReadAll, Documented, iterations: 1000, extra:
        [
            Fuzz.Nested("", "[", "]", 100_000),
            Fuzz.Nested("{\"child\":", "{\"child\":", "}", 100_000, "}"),
            Fuzz.Utf8("{\"name\":\"\\ud800\"}"),
            [(byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xC3, (byte)'"', (byte)'}'],
            [(byte)'{', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)':', (byte)'1', (byte)'}'],
        ]);

    // Strings that are not text: each was a raw InvalidOperationException from the reader before.
    [Theory]
    [InlineData("a lone high surrogate in a value", new byte[] { 0x5B, 0x22, 0x5C, 0x75, 0x64, 0x38, 0x30, 0x30, 0x22, 0x5D })]
    [InlineData("a lone low surrogate in a member name", new byte[] { 0x7B, 0x22, 0x5C, 0x75, 0x44, 0x46, 0x46, 0x46, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("invalid UTF-8 in a member name", new byte[] { 0x7B, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("invalid UTF-8 in a value", new byte[] { 0x7B, 0x22, 0x6E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D })]
    public void A_string_that_is_not_text_is_refused_with_a_mapping_error(string what, byte[] json)
    {
        foreach (var read in new Action[]
        {
            () => JsonMapper.ToObject<Everything>(json),
            () => JsonMapper.ToObject<JsonData>(json),
            () => JsonMapper.ToObject<Dictionary<string, object>>(json),
        })
        {
            // Recording the exception instead of asserting on the call lets the failure message
            // carry the row's label.
            var e = Record.Exception(read);
            if (e is null) continue; // a value type that has no use for the string may skip it unread
            Assert.True(e is JsonException, $"{what}: {e}");
        }
        // The loop tolerates a target that skips the string, so this check demands that JsonData
        // refuses every row, and with this wording.
        Assert.Contains("not valid text", Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<JsonData>(json)).Message);
    }

    [Fact]
    public void Deep_json_fails_cleanly_on_a_normal_stack()
    {
        // Recursion without a depth limit would overflow the stack, which .NET cannot catch. The
        // arrays test nesting without named members, the "child" objects the typed path through
        // Everything.
        Fuzz.OnSmallStack("json mapper", Fuzz.Nested("", "[", "]", 100_000), ReadAll, Documented);
        Fuzz.OnSmallStack("json mapper", Fuzz.Nested("{\"child\":", "{\"child\":", "}", 100_000, "}"), ReadAll, Documented);
    }
}
