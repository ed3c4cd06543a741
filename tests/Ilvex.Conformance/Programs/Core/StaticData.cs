/*
 * Checks that initialized data arrives intact, whatever its element type or container. Static
 * arrays, spans, constants and local arrays are declared with literal contents, and Run reduces
 * them to lengths, sums and picked elements, one report line per kind. A wrong element, width or
 * order would therefore change the text. The static arrays are shared, so Run alters just a clone
 * and a stack buffer.
 */
using System.Text;

enum Tile : short { Grass = 1, Water = 2, Rock = 300 }

public static class Program
{
    static readonly int[] Primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37, 41, 43, 47, 53 };
    static readonly long[] Big = { long.MinValue, -1, 0, 1, long.MaxValue, 1L << 40, 123456789012 };
    static readonly double[] Ratios = { 0.5, 1.25, -3.75, double.Epsilon, 1e300, -0.0 };
    static readonly char[] Letters = { 'q', 'w', 'e', 'r', 't', 'y', '\u00e9', '\u4e2d' };
    static readonly bool[] Flags = { true, false, false, true, true, false, true, false, true };
    static readonly Tile[] Map = { Tile.Grass, Tile.Water, Tile.Rock, Tile.Rock, Tile.Grass, Tile.Water, Tile.Grass, Tile.Rock };
    static readonly string[] Words = { "alpha", "beta", null, "", "delta" };
    /// <summary>
    /// An expression-bodied property evaluates its initializer per access, which is why Run keeps
    /// the span in a local before reading it repeatedly.
    /// </summary>
    static ReadOnlySpan<byte> Table => new byte[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };
    static ReadOnlySpan<int> Wide => new[] { 1000, 2000, 3000, 4000 };
    const string Greeting = "hello" + " " + "world";
    const double Tau = 2 * 3.14159;

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("ints: " + Primes.Length + " " + Primes.Sum() + " " + Primes[15]);
        sb.AppendLine("longs: " + string.Join(",", Big));
        // "R" requests text that parses back to the same double; the decimal separator follows the
        // current culture.
        sb.AppendLine("doubles: " + string.Join(",", Ratios.Select(d => d.ToString("R"))));
        sb.AppendLine("chars: " + new string(Letters) + " " + (int)Letters[7]);
        sb.AppendLine("bools: " + string.Join("", Flags.Select(f => f ? "1" : "0")));
        // Joining prints the member names, while the cast sums the numbers: three 1s, two 2s and
        // three 300s give 907.
        sb.AppendLine("enums: " + string.Join(",", Map) + " " + Map.Sum(t => (int)t));
        sb.AppendLine("strings: " + Words.Length + " " + (Words[2] == null) + " " + Words[3].Length + " " + Words[4]);
        var table = Table;
        int total = 0;
        foreach (var b in table) total += b;
        sb.AppendLine("rva span: " + table.Length + " " + total + " " + table[9] + " " + Wide[3] + " " + Wide.Length);
        Span<int> local = stackalloc int[] { 4, 8, 15, 16, 23, 42 };
        local[0] = 5;
        int product = 1;
        // The slice covers indexes 0 to 2 after the overwrite, so the product is 5 * 8 * 15 = 600.
        foreach (var x in local.Slice(0, 3)) product *= x;
        sb.AppendLine("stackalloc initializer: " + product + " " + local[5]);
        int[,] grid = { { 1, 2, 3 }, { 4, 5, 6 } };
        sb.AppendLine("2d initializer: " + grid[1, 2] + " " + grid.GetLength(0) + "x" + grid.GetLength(1) + " " + grid.Length);
        int[][] jagged = { new[] { 1 }, new[] { 2, 3 }, new int[0] };
        sb.AppendLine("jagged: " + jagged.Sum(r => r.Length) + " " + jagged[1][1]);
        sb.AppendLine("constants: " + Greeting + " " + Tau + " " + Greeting.Length);
        // Clone gives a separate array, so Primes[0] stays 2 while the reversed copy starts with
        // 53 and ends with -2.
        var copy = (int[])Primes.Clone();
        copy[0] = -2;
        Array.Reverse(copy);
        sb.AppendLine("copies: " + Primes[0] + " " + copy[0] + " " + copy[15] + " " + Array.IndexOf(Primes, 13));
        return sb.ToString();
    }
}
