/*
 * Checks nullable value types over custom structs and built-in numbers: reading, coalescing,
 * lifted operators, boxing and conversion. Run works through fixed values, some null, and returns
 * labelled lines; a null prints as empty text unless a fallback is given.
 */
using System.Text;

struct Temp
{
    public double Celsius;
    public Temp(double c) => Celsius = c;
    public override string ToString() => Celsius.ToString("F1") + "C";
}

struct Cell { public int Row, Col; }

public static class Program
{
    /// <summary>
    /// Keys of 0 or less give null; Find(4) holds 6 degrees.
    /// </summary>
    static Temp? Find(int key) => key > 0 ? new Temp(key * 1.5) : null;
    static int? Half(int v) => v % 2 == 0 ? v / 2 : (int?)null;

    public static string Run()
    {
        var sb = new StringBuilder();
        Temp? a = new Temp(20), b = null;
        // GetValueOrDefault on the empty b returns a zeroed Temp instead of throwing, so Celsius
        // is 0.
        sb.AppendLine("has: " + a.HasValue + " " + b.HasValue + " " + a.Value + " " + b.GetValueOrDefault().Celsius + " " + a.GetValueOrDefault(new Temp(-1)));
        sb.AppendLine("coalesce: " + (b ?? new Temp(5)) + " " + (a ?? new Temp(5)) + " " + (Find(0)?.Celsius ?? -1) + " " + Find(4)?.Celsius);
        // Value throws on an empty nullable before AppendLine is called, so just the catch line is
        // written.
        try { sb.AppendLine(b.Value.ToString()); }
        catch (InvalidOperationException e) { sb.AppendLine("no value: " + e.Message); }

        var cells = new Cell?[3];
        cells[1] = new Cell { Row = 2, Col = 3 };
        int found = 0;
        // The pattern skips null elements and unwraps the rest; one cell contributes 2 * 10 + 3 =
        // 23.
        foreach (var c in cells) if (c is { } cell) found += cell.Row * 10 + cell.Col;
        sb.AppendLine("array: " + found + " " + cells[0].HasValue);

        Cell? maybe = cells[1];
        // Value returns a copy, so changing Row to 99 leaves maybe at 2.
        var copy = maybe.Value;
        copy.Row = 99;
        sb.AppendLine("copy: " + maybe.Value.Row + " " + copy.Row);

        int? x = 5, y = null, z = 7;
        // Arithmetic with a null operand gives null, shown as empty brackets, while x < y gives
        // false.
        sb.AppendLine("lifted: " + (x + z) + " [" + (x + y) + "] " + (x * 2) + " " + (x < z) + " " + (x < y) + " " + (y == null) + " " + (x == 5) + " " + -x);
        bool? t = true, n = null;
        // true & null is null, but true | null is true, because the unknown operand cannot change
        // it.
        sb.AppendLine("bool?: " + (t & n) + " " + (t | n) + " " + (n ?? false) + " " + (t == true));
        sb.AppendLine("halves: " + Half(8) + " " + (Half(7)?.ToString() ?? "none") + " " + (Half(6) is int h ? h : -1));

        // Boxing a nullable boxes the inner Temp, or yields a plain null reference when it is
        // empty.
        object boxedA = a, boxedB = b;
        sb.AppendLine("boxed: " + (boxedA is Temp) + " " + (boxedB is null) + " " + ((Temp)boxedA).Celsius);
        Temp? back = (Temp?)boxedA;
        sb.AppendLine("unboxed: " + back.Value);

        long? big = int.MaxValue;
        // Arithmetic is done as long, so the value passes int.MaxValue to 2147483648.
        big++;
        sb.AppendLine("widened: " + big + " " + (int?)(short?)7);
        return sb.ToString();
    }
}
