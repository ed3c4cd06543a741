/*
 * Run builds a labelled text report from calls whose trailing arguments are gathered into params
 * spans. It covers library methods such as string.Join, Concat and Format, then the static helpers
 * declared here, which read or change the span they receive. Some arguments are themselves method
 * calls, so their results must keep their places while later ones are still being computed. The
 * report is returned as one string, and its line order follows the order of the appends.
 */
using System.Text;

struct Point { public int X, Y; public Point(int x, int y) { X = x; Y = y; } }

class Item { public string Name; public Item(string n) { Name = n; } public override string ToString() => "item " + Name; }

public static class Program
{
    static int Sum(params ReadOnlySpan<int> xs) { int s = 0; foreach (var x in xs) s += x; return s; }
    static string Names(params ReadOnlySpan<Item> items) { var sb = new StringBuilder(); foreach (var i in items) sb.Append(i.Name); return items.Length + ":" + sb; }
    /// <summary>
    /// The write lands in the span built for the call, so a caller passing variables keeps its own
    /// values: a, b, c gives "A+b+c" while a stays "a". The length test lets an empty call through.
    /// </summary>
    static string Texts(params Span<string> parts) { if (parts.Length > 0) parts[0] = parts[0].ToUpperInvariant(); return string.Join("+", parts); }

    /// <summary>
    /// Packs each point as X * 10 + Y, so At(1), At(2), At(3) contribute 12 + 23 + 34 = 69.
    /// </summary>
    static int Total(params ReadOnlySpan<Point> ps) { int t = 0; foreach (var p in ps) t += p.X * 10 + p.Y; return t; }
    static Point At(int x) => new Point(x, x + 1);
    static int Twice(int x) => x * 2;
    /// <summary>
    /// Appends the length, so "vv" becomes "vv2"; the empty finally leaves the return value alone.
    /// </summary>
    static string Part(string s) { try { return s + s.Length; } finally { } }
    static string Calls() => string.Join(" | ", Part("u"), Part("vv"), Part("w"), Part("x"), Part("y"), Part("z"));

    public static string Run()
    {
        var sb = new StringBuilder();
        string a = "a", b = "b", c = "c", d = "d", e = "e", f = "f";
        // host overloads taking params spans (chosen over the array forms by the compiler)
        sb.AppendLine("join: " + string.Join(" | ", a, b, c, d, e, f) + " " + string.Join(',', a, b, c, d, e) + " " + string.Join("-", 1, "two", 3.5, null, 'x'));
        // The explicit object[] is taken as the argument list, so it prints "12" and not an array
        // type name.
        sb.AppendLine("concat: " + string.Concat(a, b, c, d, e) + " " + string.Concat(new object[] { 1, 2 }) + " " + string.Concat("x", 1, 'y', 2.5, true));
        sb.AppendLine("format: " + string.Format("{0}-{1}-{2}-{3}-{4}", 1, "two", 3.0, 'c', new Item("i")));
        sb.AppendLine("append: " + new StringBuilder().AppendFormat("{0}{1}{2}{3}", a, 2, c, 4).AppendJoin("/", a, b, c, d, e));
        // Replacing backslashes gives the same line whichever separator the platform uses.
        sb.AppendLine("path: " + System.IO.Path.Combine("root", "x", "y", "z", "file.txt").Replace('\\', '/'));
        sb.AppendLine("items: " + string.Join(";", new Item("p"), new Item("q"), new Item("r"), new Item("s"), new Item("t")));
        // script methods taking params spans
        sb.AppendLine("script: " + Sum() + " " + Sum(1, 2, 3, 4, 5) + " " + Names(new Item("x"), new Item("y")) + " " + Texts(a, b, c));
        // elements computed by calls while the earlier ones wait in the compiler's buffer
        sb.AppendLine("calls: " + Calls() + " " + Sum(Twice(1), Twice(2), Twice(3), Twice(4)) + " " + Total(At(1), At(2), At(3))
            + " " + string.Format("{0}{1}{2}{3}", Part("f"), Twice(5), Part("g"), At(7).Y) + " " + string.Concat(Part("a"), Part("b"), Part("c"), Part("d"), Part("e")));
        return sb.ToString();
    }
}
