/*
 * Run exercises tuples, records and pattern matching, and returns one labelled line per check.
 * Stats returns a named tuple that Run deconstructs, while Classify, Quadrant and Range are switch
 * expressions mapped over sample inputs with Select. The records supply value equality,
 * with-copies and deconstruction. In the switches the first matching arm wins, so arm order is
 * part of their behaviour.
 */
using System.Text;

record Point(int X, int Y)
{
    /// <summary>
    /// Both initializers read the current instance and not the copy, so (1, 2) turns into (2, 1)
    /// without a temporary.
    /// </summary>
    public Point Mirror() => this with { X = Y, Y = X };
}

record struct Size(int W, int H);

abstract class Shape { }
sealed class Rect : Shape { public int W, H; }
sealed class Circle : Shape { public int R; }

public static class Program
{
    /// <summary>
    /// Min and max start at the opposite extremes so that the first element replaces both, and the
    /// long sum keeps large ints from overflowing. For 4, -2, 9, 1 the mean is 12 / 4 = 3. An empty
    /// array yields the two starting extremes and NaN.
    /// </summary>
    static (int min, int max, double mean) Stats(int[] xs)
    {
        int min = int.MaxValue, max = int.MinValue; long sum = 0;
        foreach (var x in xs) { if (x < min) min = x; if (x > max) max = x; sum += x; }
        return (min, max, (double)sum / xs.Length);
    }

    /// <summary>
    /// Specific arms must precede general ones: 3x3 is caught as a square, 20x1 as wide, and 2x5
    /// falls to the plain Rect arm. Null matches no type pattern and ends as "unknown".
    /// </summary>
    static string Classify(Shape s) => s switch
    {
        Rect { W: var w, H: var h } when w == h => "square " + w,
        Rect { W: > 10 } r => "wide rect " + r.W,
        Rect r => "rect " + r.W + "x" + r.H,
        Circle { R: 0 } => "dot",
        Circle c => "circle " + c.R,
        _ => "unknown",
    };

    /// <summary>
    /// Any negative Y that reaches the fourth arm is "below", including (0, -1). What remains, such
    /// as (0, 5), is "axis".
    /// </summary>
    static string Quadrant(Point p) => p switch
    {
        (0, 0) => "origin",
        ( > 0, > 0) => "first",
        ( < 0, > 0) => "second",
        { Y: < 0 } => "below",
        _ => "axis",
    };

    static string Range(int n) => n switch { < 0 => "negative", 0 => "zero", >= 1 and <= 9 => "digit", _ => "big" };

    public static string Run()
    {
        var sb = new StringBuilder();
        var (min, max, mean) = Stats(new[] { 4, -2, 9, 1 });
        sb.AppendLine("tuple: " + min + " " + max + " " + mean);
        var t = (a: 1, b: "two", c: 3.0);
        var u = t;
        // Tuples are value types, so this changes u only and t.a still prints 1.
        u.a = 100;
        sb.AppendLine("tuple copy: " + t.a + " " + u.a + " " + t + " " + (t == (1, "two", 3.0)));
        (int x, int y) = (5, 6);
        (x, y) = (y, x);
        sb.AppendLine("swap: " + x + " " + y);

        var p = new Point(1, 2);
        var q = p with { Y = 20 };
        sb.AppendLine("record: " + p + " " + q + " " + (p == new Point(1, 2)) + " " + (p == q) + " " + p.Mirror());
        var (px, py) = q;
        sb.AppendLine("deconstruct record: " + px + " " + py + " hash equal " + (p.GetHashCode() == new Point(1, 2).GetHashCode()));
        var s = new Size(3, 4);
        var s2 = s with { H = 5 };
        sb.AppendLine("record struct: " + s + " " + s2 + " " + s.Equals(new Size(3, 4)));

        Shape[] shapes = { new Rect { W = 3, H = 3 }, new Rect { W = 20, H = 1 }, new Rect { W = 2, H = 5 }, new Circle(), new Circle { R = 4 } };
        sb.AppendLine("property patterns: " + string.Join("; ", shapes.Select(Classify)));
        sb.AppendLine("positional: " + string.Join(",", new[] { new Point(0, 0), new Point(1, 1), new Point(-1, 2), new Point(3, -3), new Point(0, 5) }.Select(Quadrant)));
        sb.AppendLine("relational: " + string.Join(",", new[] { -5, 0, 7, 42 }.Select(Range)));
        object o = 42;
        if (o is int n and > 40) sb.AppendLine("and pattern: " + n);
        int[] arr = { 1, 2, 3, 4 };
        // The pattern needs at least two elements, 1 first and 4 last; the slice binds what lies
        // between, here 2 and 3.
        if (arr is [1, .. var middle, 4]) sb.AppendLine("list pattern: " + string.Join(",", middle));
        var dict = new Dictionary<string, (int, string)> { ["k"] = (1, "v") };
        foreach (var (key, (num, text)) in dict) sb.AppendLine("nested deconstruction: " + key + num + text);
        return sb.ToString();
    }
}
