// assembly: Json.Tests
// references: Json
#nullable enable
using Quill.Json;
using Xunit;

namespace Quill.Json.Tests;

/// <summary>
/// Checks that written JSON parses back to the same tree and that each writer option has its
/// effect. xUnit builds one RoundTripFixture for the whole test class but a new WriterTests object
/// for every test case, so samples and the use counter are shared while the log is not. The fixture
/// is disposed after the last test of the class.
/// </summary>
public sealed class RoundTripFixture : IDisposable
{
    public RoundTripFixture()
    {
        Samples = new[]
        {
            "{\"a\":[1,2,{\"b\":null}],\"c\":\"d\"}",
            "[[],[[]],{}]",
            "{\"unicode\":\"\u00e9\u4e2d\",\"esc\":\"tab\\tnl\\n\"}",
            "-0.5",
        };
        Created++;
    }

    public static int Created;
    public string[] Samples { get; }
    public int Uses { get; set; }
    /// <summary>
    /// Overwrites a sample, so a test that read it after disposal would fail to parse it.
    /// </summary>
    public void Dispose() => Samples[0] = "disposed";
}

public class WriterTests : IClassFixture<RoundTripFixture>, IDisposable
{
    private readonly RoundTripFixture _fixture;
    private readonly List<string> _log = new();

    public WriterTests(RoundTripFixture fixture)
    {
        _fixture = fixture;
        // Runs once per test case, theory rows included, because each case gets its own instance.
        _fixture.Uses++;
    }

    public void Dispose() => _log.Clear();

    [Fact]
    public void The_fixture_is_shared_by_the_class()
    {
        Assert.Equal(1, RoundTripFixture.Created);
        // The count depends on how many cases ran before this one, so only a range can be
        // asserted. The upper bound must stay at or above the number of cases in the class.
        Assert.InRange(_fixture.Uses, 1, 20);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Compact_output_round_trips(int sample)
    {
        var text = _fixture.Samples[sample];
        var written = JsonParser.Parse(text)!.ToJsonString();
        // Compares trees first, then checks that writing the reparsed text changes nothing. The
        // written text is passed as the failure message.
        Assert.True(JsonNode.DeepEquals(JsonParser.Parse(text), JsonParser.Parse(written)), written);
        Assert.Equal(written, JsonParser.Parse(written)!.ToJsonString());
    }

    [Fact]
    public void Indented_output()
    {
        var doc = JsonParser.Parse("{\"a\":[1,2],\"b\":{},\"c\":[]}")!;
        Assert.Equal("{\n  \"a\": [\n    1,\n    2\n  ],\n  \"b\": {},\n  \"c\": []\n}", doc.ToJsonString(JsonWriterOptions.Indented));
    }

    [Theory]
    [InlineData("é", false, "\"é\"")]
    [InlineData("é", true, "\"\\u00e9\"")]
    [InlineData("\u0001", false, "\"\\u0001\"")]
    [InlineData("a\"b\\c", false, "\"a\\\"b\\\\c\"")]
    public void Escapes_strings(string value, bool escapeNonAscii, string expected) =>
        Assert.Equal(expected, new JsonValue(value).ToJsonString(new JsonWriterOptions { EscapeNonAscii = escapeNonAscii }));

    /// <summary>
    /// Both levels are inserted out of order, which proves that sorting reaches nested objects.
    /// </summary>
    [Fact]
    public void Sorted_properties()
    {
        var doc = new JsonObject { ["b"] = 1, ["a"] = new JsonObject { ["z"] = 0, ["y"] = 0 } };
        Assert.Equal("{\"a\":{\"y\":0,\"z\":0},\"b\":1}", doc.ToJsonString(new JsonWriterOptions { SortProperties = true }));
    }

    /// <summary>
    /// The value 1e300 is too large for a decimal and is written with an exponent, so the parser
    /// must read that form back exactly.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(1e300)]
    [InlineData(-123.456)]
    public void Doubles_round_trip(double value)
    {
        var text = new JsonValue(value).ToJsonString();
        Assert.Equal(value, JsonParser.Parse(text)!.GetValue<double>());
    }

    [Fact]
    public void Options_are_values()
    {
        var a = new JsonWriterOptions { Indent = 4 };
        var b = JsonWriterOptions.Default with { Indent = 4 };
        Assert.Equal(a, b);
        Assert.NotEqual(JsonWriterOptions.Indented, b);
        // The generated record text lists instance properties in declaration order, so adding or
        // moving an option changes this string.
        Assert.Equal("JsonWriterOptions { Indent = 4, EscapeNonAscii = False, SortProperties = False }", b.ToString());
    }

    [Fact]
    public async Task Writing_on_another_thread()
    {
        var doc = JsonParser.Parse(_fixture.Samples[1])!;
        var text = await Task.Run(() => doc.ToJsonString());
        _log.Add(text);
        Assert.Equal("[[],[[]],{}]", Assert.Single(_log));
    }
}
