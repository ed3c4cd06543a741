// string.Create with a format provider and an interpolated string: the holes are formatted with that provider.
using System.Globalization;
public static class Program
{
    public static string Run()
    {
        var de = new CultureInfo("de-DE");
        var x = 1234.5;
        var a = string.Create(CultureInfo.InvariantCulture, $"{x:0.##} and {x,10:N1}|");
        var b = string.Create(de, $"{x:N2} {new DateTime(2024, 3, 1):d}");
        var c = string.Create(null, $"{42} {"s"}");
        return a + "\n" + b + "\n" + c;
    }
}
