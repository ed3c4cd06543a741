/*
 * Feeds mutated, badly encoded and very deeply nested bytes to OrvaneSettings.Parse and accepts
 * InvalidDataException as the one permitted failure. The fuzz run and the small-stack run go
 * through the same Parse delegate and exception filter.
 */
using Orvane.Core;
using Orvane.Testing;

namespace Orvane.Tests.Boot;

/// <summary>Any bytes in the settings file give its values or one <see cref="InvalidDataException"/>.</summary>
public sealed class OrvaneSettingsFuzzTests
{
    /// <summary>
    /// The seed carries a line comment and a trailing comma, so mutations also start from this
    /// looser syntax.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Fuzz.Utf8("""
        // client settings
        { "DefaultStreamKey": "0123456789abcdef", "ConfigUrl": "http://127.0.0.1:8080/config", "Retries": 3, "Nested": { "a": [1, 2] }, }
        """),
    ];

    private static void Parse(byte[] input) => OrvaneSettings.Parse(input, "fuzz.settings.json");

    [Fact]
    public void Mutated_settings_files_are_read_or_refused_with_an_invalid_data_error() =>
        Fuzz.Run("client settings", Seeds, Parse, e => e is InvalidDataException, iterations: 1500,
            extra: [Fuzz.Nested("{ \"a\": ", "[", "]", 100_000, " }")]);

    /// <summary>
    /// The third case is pure ASCII, so a check of the encoding alone would let it through; it can
    /// fail only once the escape is turned into text.
    /// </summary>
    [Theory]
    [InlineData("bad UTF-8 in a name", new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("bad UTF-8 in a value", new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })]
    [InlineData("an escaped lone surrogate", new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0x5C, 0x75, 0x44, 0x38, 0x30, 0x30, 0x22, 0x7D })]
    public void A_settings_file_whose_text_is_not_text_is_refused_naming_the_file(string what, byte[] json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.True(e.Message.Contains("fuzz.settings.json"), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_deep_settings_file_fails_cleanly_on_a_normal_stack() =>
        Fuzz.OnSmallStack("client settings", Fuzz.Nested("{ \"a\": ", "[", "]", 100_000, " }"), Parse, e => e is InvalidDataException);
}
