// Unsigned integers of every width into float and double, across the range where the sign bit is set.
public static class Program
{
    static readonly ulong[] Wide = { 0, 1, 4294967295, 4294967296, 9223372036854775807, 9223372036854775808, 18446744073709551615, 12345678901234567890 };
    static readonly uint[] Narrow = { 0, 1, 2147483647, 2147483648, 4294967295 };
    static ulong _field = ulong.MaxValue - 1024;

    static double Half(ulong v) => v / 2.0;

    public static string Run()
    {
        var s = "";
        foreach (var v in Wide) s += $"{(double)v:R}/{(float)v:R}/{Half(v):R} ";
        foreach (var v in Narrow) s += $"{(double)v:R}/{(float)v:R} ";
        s += $"{(double)_field:R} {(decimal)_field} {checked((double)_field) > 1e19} ";
        nuint n = unchecked((nuint)ulong.MaxValue);
        s += $"{(double)n:R} {(float)(byte)200:R} {(double)(ushort)65535:R} {(double)(char)65000:R}";
        return s;
    }
}
