using System;
using System.Text;

// p = p + v stores each field of the sum back into p's own box; a read of a field between the sums and the stores
// must still see the old value.
struct Vec
{
    public double X, Y;
    public Vec(double x, double y) { X = x; Y = y; }
    public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a, Vec b) => new Vec(a.X - b.X, a.Y - b.Y);
    public static Vec operator *(Vec a, double k) => new Vec(a.X * k, a.Y * k);
}

class Body
{
    public double X, Y;
    public void Set(double x, double y) { X = x; Y = y; }
}

public static class Program
{
    static string F(double d) => d.ToString("R");

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Vec(1, 2);
        var v = new Vec(0.5, -0.25);
        for (int i = 0; i < 10; i++) { p = p + v * 0.1; p = p - new Vec(0.01, 0); }
        sb.Append(F(p.X)).Append(' ').Append(F(p.Y)).Append('\n');

        // the second sum reads the first field through the same variable and through a reference to it
        var q = new Vec(1, 10);
        q = new Vec(q.X + 1, q.Y + q.X);
        sb.Append(F(q.X)).Append(' ').Append(F(q.Y)).Append('\n');
        ref Vec r = ref q;
        q = new Vec(q.X + 1, q.Y + r.X);
        sb.Append(F(q.X)).Append(' ').Append(F(q.Y)).Append('\n');

        // two variables naming one object: the second sum reads the field the first one changes
        var a = new Body { X = 1, Y = 2 };
        var b = a;
        double d = 1;
        a.Set(a.X + d, a.Y + b.X);
        sb.Append(F(a.X)).Append(' ').Append(F(a.Y)).Append('\n');
        a.Set(a.X + d, a.Y + a.X);
        sb.Append(F(a.X)).Append(' ').Append(F(a.Y)).Append('\n');
        Body none = null;
        try { a.Set(a.X + 1, none.X + 1); } catch (NullReferenceException) { sb.Append("null after ").Append(F(a.X)).Append('\n'); }

        // special values pass through unchanged
        var w = new Vec(double.MaxValue, double.NaN);
        w = w + new Vec(double.MaxValue, 1);
        sb.Append(F(w.X)).Append(' ').Append(F(w.Y)).Append('\n');
        return sb.ToString();
    }
}
