/*
 * Uses two structs declared here as type arguments for TypeProbe, Callbacks, Assert and the
 * default comparer. Run captures one Point, (3,4), in the lambdas and adds a labelled line per
 * case to the returned text. No lambda writes to that captured Point, so each case starts from the
 * same value. Try turns a thrown exception into text, which lets the remaining cases run.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;
using Xunit;

struct Point : IComparable<Point>
{
    public int X, Y;
    /// <summary>
    /// Orders by squared distance from the origin, so different points can compare as 0: (3,4) and
    /// (5,0) both give 25.
    /// </summary>
    public int CompareTo(Point o) => (X * X + Y * Y).CompareTo(o.X * o.X + o.Y * o.Y);
    public override string ToString() => $"({X},{Y})";
}

struct Plain { public int A; }

class Holder { public Point P; }

public static class Program
{
    static string Try(Func<object> f)
    {
        try { return f()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Point { X = 3, Y = 4 };
        sb.AppendLine("name: " + Try(() => TypeProbe.Name<Point>() + " " + TypeProbe.Name<Plain>()));
        sb.AppendLine("is: " + Try(() => TypeProbe.Is<Point>(p) + " " + TypeProbe.Is<Point>(new Plain()) + " " + TypeProbe.Is<Plain>(new Plain()) + " " + TypeProbe.Is<Point>(null)));
        sb.AppendLine("cast: " + Try(() => TypeProbe.Cast<Point>(p)) + " " + Try(() => TypeProbe.Cast<Point>(new Plain())));
        sb.AppendLine("default: " + Try(() => TypeProbe.Default<Point>() + " " + TypeProbe.DefaultText<Point>() + " " + TypeProbe.Default<Plain>().A));
        sb.AppendLine("new: " + Try(() => TypeProbe.Make<Point>() + " " + TypeProbe.Make<Plain>().A));
        sb.AppendLine("describe: " + Try(() => TypeProbe.Describe(p) + " / " + TypeProbe.Describe<object>(p)));
        var mixed = new List<object> { p, new Plain(), p, "x" };
        sb.AppendLine("count: " + Try(() => TypeProbe.CountOf<Point>(mixed) + " " + TypeProbe.CountOf<Plain>(mixed)));
        // The writes to q.X and r.Y must stay in those locals. p and h.P still print (3,4), as
        // each assignment copies the struct.
        sb.AppendLine("copies: " + Try(() => { var q = TypeProbe.Pick(p, p); q.X = 9; var h = new Holder { P = p }; var r = Callbacks.Pick(h.P, q, true); r.Y = 7; return $"{p} {q} {h.P} {r}"; }));
        sb.AppendLine("assert: " + Try(() => Assert.IsType<Point>(p).X) + " " + Try(() => Assert.IsType<Point>(new Plain())) + " " + Try(() => { Assert.Equal(p, new Point { X = 3, Y = 4 }); return "equal"; }) + " " + Try(() => { Assert.NotEqual(p, default); return "not equal"; }));
        // The squared distances are 25, 1 and 0, which gives a compare result of 1, a maximum of
        // (3,4) and a minimum of (0,0).
        sb.AppendLine("compare: " + Try(() => Comparer<Point>.Default.Compare(p, new Point { X = 1 }) + " " + new[] { p, new Point { X = 1 }, default }.Max() + " " + new List<Point> { p, default }.Min()));
        return sb.ToString();
    }
}
