/*
 * Constructs structs directly in stack-allocated memory, then reads and changes them through
 * pointers, refs and in parameters.
 */
using System.Text;

struct Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public Vec Scaled(int k) => new Vec(X * k, Y * k);
    public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
}
struct Line { public Vec From, To; public Line(Vec a, Vec b) { From = a; To = b; } }

public static unsafe class Program
{
    static int Length(in Vec v) => v.X + v.Y;
    static void Reset(ref Vec v) => v = default;

    public static string Run()
    {
        var sb = new StringBuilder();
        Vec* vs = stackalloc Vec[3];
        vs[0] = new Vec(1, 2);
        *(vs + 1) = new Vec(3, 4);
        vs[2] = vs[0] + vs[1];
        sb.AppendLine("constructed into memory: " + vs[2].X + " " + vs[2].Y + " " + vs[1].Scaled(2).Y);
        // An in parameter accepts an argument with or without the keyword; the results are 4 + 6 =
        // 10 and 1 + 2 = 3.
        sb.AppendLine("in and ref arguments: " + Length(in vs[2]) + " " + Length(vs[0]));
        Reset(ref vs[2]);
        sb.AppendLine("reset through ref: " + vs[2].X + " " + vs[2].Y);
        Line* lines = stackalloc Line[1];
        lines[0] = new Line(new Vec(1, 1), new Vec(5, 5));
        lines->To.X += 10;
        // The ref aliases the element's own To, so Y becomes 5 * 3 = 15 in lines[0], not in a
        // copy.
        ref Vec to = ref lines->To;
        to.Y *= 3;
        sb.AppendLine("nested structs: " + lines[0].From.X + " " + lines[0].To.X + " " + lines[0].To.Y);
        var local = new Line(new Vec(2, 2), new Vec(3, 3));
        // A local struct already lives on the stack, so its address needs no fixed statement;
        // writing through pl changes local.From to (12, 12).
        Line* pl = &local;
        pl->From = pl->To.Scaled(4);
        sb.AppendLine("nested through a variable: " + local.From.X + " " + local.To.Y);
        return sb.ToString();
    }
}
