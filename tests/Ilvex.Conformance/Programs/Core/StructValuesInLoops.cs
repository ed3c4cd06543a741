using System.Text;

// Struct values made, copied and consumed in loops by small methods: each value must stay its own copy wherever it
// ends up (a local, a box, an array, a list, a field, a by-value parameter), also when a loop builds many of them.
struct V2
{
    public double X, Y;
    public V2(double x, double y) { X = x; Y = y; }
    public static V2 operator +(V2 a, V2 b) => new V2(a.X + b.X, a.Y + b.Y);
    public static V2 operator *(V2 a, double k) => new V2(a.X * k, a.Y * k);
    public double Dot(V2 o) => X * o.X + Y * o.Y;
    public void AddTwice(V2 o) { X += o.X; X += o.X; Y += o.Y; }
    public V2 Swapped => new V2(Y, X);
    public void AddAfterDoubling(V2 o) { Doubler.Double(ref this); X += o.X; Y += o.Y; }
    public double Distance(V2 o) => Math.Sqrt((X - o.X) * (X - o.X) + (Y - o.Y) * (Y - o.Y));
    public override string ToString() => "(" + X + "," + Y + ")";
}

struct Partial
{
    public int A, B;
    public Partial(int a) { A = a; B = 0; }
    public Partial(int a, int b) { A = a; B = b; }
}

static class Doubler
{
    public static void Double(ref V2 v) { v.X *= 2; v.Y *= 2; }
}

sealed class Holder
{
    public V2 Field;
    public int Count;
    public int Next() => ++Count;
    public int Peek => Count;
    public static int Twice(int x) => x * 2;
    public static int Bump(ref int x) { x++; return x; }
    public static int Pick(int a, int b) => a - b;
}

public static class Program
{
    static V2 Echo(V2 v) => v;
    static double SumOf(V2 v) => v.X + v.Y;
    static V2 Mutate(Holder h) { h.Field.X += 100; return new V2(0, 0); }

    public static string Run()
    {
        var sb = new StringBuilder();

        // values built in a loop and kept: every kept value is distinct
        var boxes = new List<object>();
        var array = new V2[4];
        var list = new List<V2>();
        var p = new V2(0, 0);
        var step = new V2(1, 0.5);
        for (int i = 0; i < 4; i++)
        {
            p = p + step * 2;
            object boxed = p + step;
            boxes.Add(boxed);
            array[i] = p * 0.5;
            list.Add(new V2(i, -i));
        }
        sb.AppendLine("kept: " + string.Join(" ", boxes) + " | " + string.Join(" ", array) + " | " + string.Join(" ", list));

        // a value stored into a field, returned, passed by value, then the original changed
        var h = new Holder();
        var q = new V2(3, 4);
        for (int i = 0; i < 3; i++)
        {
            h.Field = q * 2;
            var echoed = Echo(q + step);
            q = q + echoed * 0;
            q.X += 1;
        }
        sb.AppendLine("field: " + h.Field + " q " + q + " sum " + SumOf(q + step));

        // a reference into a local sees every later assignment to the local
        var r = new V2(1, 1);
        ref double rx = ref r.X;
        r = new V2(5, 6);
        sb.Append("ref into local: " + rx);
        r = r + r;
        sb.Append(" " + rx);
        r = r.Swapped;
        sb.AppendLine(" " + rx);

        // a method that writes its own struct and reads a by-value parameter that is the same variable
        var s = new V2(1, 10);
        s.AddTwice(s);
        sb.AppendLine("self add: " + s);
        var s3 = new V2(1, 2);
        s3.AddAfterDoubling(s3);
        sb.AppendLine("self add after a call: " + s3 + " distance " + s3.Distance(s) + " " + s3.Distance(s3));

        // constructors that leave fields to their defaults, in a loop that reuses a value's storage
        int acc = 0;
        for (int i = 0; i < 3; i++)
        {
            var full = new Partial(i, 100);
            var part = new Partial(i);
            acc += full.A + full.B + part.A + part.B;
        }
        sb.AppendLine("partial: " + acc);

        // small methods: arguments evaluated in order, written through ref, and read after a call changed them
        int x = 5;
        int y = Holder.Pick(x, x++);
        int z = Holder.Pick(Holder.Bump(ref x), x);
        int w = Holder.Twice(Holder.Twice(x) + h.Next()) + h.Peek;
        sb.AppendLine("args: " + x + " " + y + " " + z + " " + w + " " + h.Count);

        // struct arithmetic over many iterations (the result must match native rounding exactly)
        var pos = new V2(0, 0);
        var vel = new V2(0.5, 0.25);
        double energy = 0;
        for (int i = 0; i < 1000; i++)
        {
            pos = pos + vel * 0.1;
            energy += pos.Dot(vel);
        }
        sb.AppendLine("energy: " + energy.ToString("R") + " at " + pos);

        // fields of values read right after they are made, from inputs that change from one iteration to the next
        double mix = 0;
        for (int i = 0; i < 3; i++)
        {
            var k = (double)i;
            mix += (new V2(k, k + 1) * 2).Y + new Partial(i).B + (step + new V2(k, -k)).X + new V2(k, k).Swapped.Dot(step);
            k = mix;
            mix += (step * k).X;
        }
        sb.AppendLine("fields of new values: " + mix);

        // float arithmetic straight on fields: operand order, a field with itself, NaN and signed zero
        var n1 = new V2(double.NaN, -0.0);
        var n2 = new V2(3, 0.0);
        sb.AppendLine("field math: " + (n2.X - pos.X) + " " + (pos.X - n2.X) + " " + (n2.X * n2.X) + " " + (n1.X + n2.X) + " "
            + (n1.Y * n2.X) + " " + (1 / (n1.Y - n2.Y)) + " " + (1 / (n2.Y - n1.Y)) + " " + (n2.X * n2.Y - n2.Y * n2.X) + " " + n2.Dot(n2));

        // a value that is boxed on one path and read on the other
        object last = null;
        var t = new V2(0, 0);
        for (int i = 0; i < 4; i++)
        {
            var u = t + new V2(i, i);
            if ((i & 1) == 0) last = u;
            else t = u;
        }
        sb.AppendLine("branches: " + last + " " + t);

        // a struct field loaded for an operator while the field changes before the operator reads it
        var h2 = new Holder { Field = new V2(1, 2) };
        for (int i = 0; i < 3; i++)
        {
            h2.Field = h2.Field + h2.Field.Swapped;
            var before = h2.Field;
            h2.Field.X += 10;
            sb.Append(before + " " + h2.Field + " " + (h2.Field + Mutate(h2)) + " " + h2.Field + ";");
        }
        sb.AppendLine();

        // nullable of a struct built in a loop
        V2? maybe = null;
        for (int i = 0; i < 3; i++) maybe = (maybe ?? new V2(1, 1)) * 2;
        sb.AppendLine("nullable: " + maybe);
        return sb.ToString();
    }
}
