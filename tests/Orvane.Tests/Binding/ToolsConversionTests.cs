/*
 * Pins down the value helpers of Tools that need no script domain: simple type conversion, size
 * display, suffix completion and Unix time. The conversion tests capture the log, because a failed
 * conversion is reported there and not thrown, while the caller receives the default of the target
 * type. The remaining tests are plain input and output tables with the boundary values spelled
 * out.
 */
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Binding;

public class ToolsConversionTests
{
    public enum Colour { Red, Green }

    /// <summary>
    /// Each row gives the value, the target type and the expected result. Empty text gives 0 for
    /// int, stays empty for string and becomes null for Uri, whereas a null value stays null even
    /// when the target is int.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { "42", typeof(int), 42 },
        { "-7", typeof(long), -7L },
        { "2.5", typeof(double), 2.5 },
        { "200", typeof(byte), (byte)200 },
        { "true", typeof(bool), true },
        { "Green", typeof(Colour), Colour.Green },
        { 5, typeof(string), "5" },
        { "", typeof(int), 0 },
        { "", typeof(string), "" },
        { "", typeof(Uri), null },
        { null, typeof(int), null },
        { "same", typeof(object), "same" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_through_the_type_converters_without_logging(object? value, Type type, object? expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, Tools.ConvertSimpleType(value, type));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_conversion_logs_the_value_type_and_reason_and_gives_the_default()
    {
        using var log = new LogCapture();
        Assert.Equal(0, Tools.ConvertSimpleType("abc", typeof(int)));
        var line = Assert.Single(log.Errors);
        // Only the start is compared, since the reason follows after the line break; the next
        // assertion looks for that reason.
        Assert.StartsWith(Log.ErrorPrefix + "类型转换出错：'abc' ==> System.Int32\n", line);
        Assert.Contains("abc is not a valid value for Int32.", line);
    }

    [Fact]
    public void A_value_no_converter_handles_logs_both_messages_in_order()
    {
        using var log = new LogCapture();
        var value = new object();
        Assert.Equal(Guid.Empty, Tools.ConvertSimpleType(value, typeof(Guid)));
        // No converter takes a plain object to Guid, so two errors are logged: first that the type
        // cannot be converted, then the general failure. The caller still gets Guid.Empty.
        Assert.Collection(log.Errors,
            first => Assert.Equal(Log.ErrorPrefix + "无法转换成类型：'System.Object' ==> System.Guid", first),
            second => Assert.StartsWith(Log.ErrorPrefix + "类型转换出错：'System.Object' ==> System.Guid\n", second));
    }

    /// <summary>
    /// The unit is chosen from the raw size before rounding. So 1048575, one byte short of a
    /// megabyte, stays in kilobytes: 1048575 / 1024 is 1023.999, which prints as 1024.00KB.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00B")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048575f, "1024.00KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(5242880f, "5.00MB")]
    public void Display_sizes_pick_bytes_kilobytes_or_megabytes(float bytes, string expected) =>
        Assert.Equal(expected, Tools.GetDisplaySize(bytes));

    [Theory]
    [InlineData("a/b", "/", "a/b/")]
    [InlineData("a/b/", "/", "a/b/")]
    [InlineData("", ".dll", ".dll")]
    [InlineData("x.pdb", ".pdb", "x.pdb")]
    public void EnsureEndWith_appends_a_missing_suffix_only(string text, string suffix, string expected)
    {
        // The text is passed by ref and changed in place, so the assertion reads the same
        // variable.
        Tools.EnsureEndWith(ref text, suffix);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void TimeStamp_counts_whole_seconds_since_1970_utc()
    {
        Assert.Equal(1, Tools.TimeStampOf(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
        // 1.999 seconds gives 1: the fraction is dropped, not rounded.
        Assert.Equal(1, Tools.TimeStampOf(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
        Assert.Equal(1_700_000_000, Tools.TimeStampOf(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).UtcDateTime));
        // The clock moves on between the separate reads, so two seconds are allowed on either
        // side.
        Assert.InRange(Tools.TimeStamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
    }
}
