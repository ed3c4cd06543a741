using System.Globalization;

namespace Orvane.Core;

/// <summary>
/// How the framework reads numbers written as text. Group separators are never accepted: in a culture whose group
/// separator is the point, "2.5" would otherwise read as 25. Data the framework stores (scene values) is read in the
/// invariant culture, so it means the same on every machine.
/// </summary>
internal static class NumberText
{
    /// <summary>Digits with a sign, a decimal point and an exponent; no group separators.</summary>
    public const NumberStyles Fractional = NumberStyles.Float;

    /// <summary>Digits with a sign; no group separators.</summary>
    public const NumberStyles Whole = NumberStyles.Integer;

    /// <summary>
    /// <paramref name="text"/> read in the invariant culture as a number of <paramref name="type"/>; none when the type is
    /// not a number type. Text that is not such a number fails with the parser's format or overflow error.
    /// </summary>
    public static object? ParseStored(Type? type, string text)
    {
        var c = CultureInfo.InvariantCulture;
        return type switch
        {
            _ when type == typeof(sbyte) => sbyte.Parse(text, Whole, c),
            _ when type == typeof(byte) => byte.Parse(text, Whole, c),
            _ when type == typeof(short) => short.Parse(text, Whole, c),
            _ when type == typeof(ushort) => ushort.Parse(text, Whole, c),
            _ when type == typeof(int) => int.Parse(text, Whole, c),
            _ when type == typeof(uint) => uint.Parse(text, Whole, c),
            _ when type == typeof(long) => long.Parse(text, Whole, c),
            _ when type == typeof(ulong) => ulong.Parse(text, Whole, c),
            _ when type == typeof(float) => float.Parse(text, Fractional, c),
            _ when type == typeof(decimal) => decimal.Parse(text, Fractional, c),
            _ when type == typeof(double) => double.Parse(text, Fractional, c),
            _ => null,
        };
    }
}
