using System.Collections.Generic;
using System.Text;

// A struct held in a field (of an object, a static, an array element, a struct) is storage of its own: assigning a new
// value writes into that storage, so a reference taken into it beforehand sees the new value, and the value stored
// stays independent of where it came from.
struct V
{
    public double X, Y;
    public V(double x, double y) { X = x; Y = y; }
    public void Set(V o) { this = o; }
    public void SetX(double x) { X = x; }
    public override string ToString() => "(" + X + "," + Y + ")";
}

struct Outer
{
    public V In;
    public int N;
    public Outer(V v, int n) { In = v; N = n; }
    public void Replace(V v) { In = v; }
    public override string ToString() => "[" + In + " " + N + "]";
}

struct Mixed
{
    public string Name;
    public V In;
    public System.Numerics.Vector2 H;
    public long N;
    public override string ToString() => Name + " " + In + " " + H + " " + N;
}

sealed class Holder
{
    public Mixed M;
    public V F;
    public V G;
    public Outer O;
    public static V S;
    [System.ThreadStatic] public static V T;
    public void Reset(double x) { F = new V(x, -x); }
}

sealed class Cell<T> where T : struct
{
    public T Value;
}

public static class Program
{
    static V Make(double x) => new V(x, x * 2);
    static void Assign(ref V target, V value) { target = value; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var h = new Holder();

        // a reference into an object's struct field, then the field assigned in several ways
        h.F = new V(1, 2);
        ref double fx = ref h.F.X;
        h.F = new V(10, 0);
        sb.Append("instance: " + fx);
        var local = new V(20, 21);
        h.F = local;
        sb.Append(" " + fx);
        h.F = Make(30);
        sb.Append(" " + fx);
        h.G = new V(40, 41);
        h.F = h.G;
        sb.Append(" " + fx);
        h.Reset(50);
        sb.Append(" " + fx);
        h.F = h.F;
        sb.AppendLine(" " + fx + " " + h.F);

        // the stored value is a copy: changing its source (or the field) later leaves the other alone
        local.X = -1;
        h.G.X = -2;
        fx = 55;
        sb.AppendLine("independent: " + h.F + " " + h.G + " " + local);
        var copy = h.F;
        h.F.Y = 99;
        sb.AppendLine("read copy: " + copy + " " + h.F);

        // a static field, a thread-static field
        Holder.S = new V(1, 1);
        ref double sx = ref Holder.S.X;
        Holder.S = new V(60, 0);
        sb.Append("static: " + sx);
        Holder.S = h.F;
        sb.Append(" " + sx);
        h.F.X = 0;
        sb.AppendLine(" " + sx + " " + Holder.S);
        Holder.T = new V(2, 2);
        ref double tx = ref Holder.T.X;
        Holder.T = new V(70, 0);
        sb.AppendLine("thread static: " + tx);

        // an array element
        var arr = new V[3];
        ref double ax = ref arr[1].X;
        arr[1] = new V(80, 0);
        sb.Append("array: " + ax);
        arr[0] = new V(81, 0);
        arr[1] = arr[0];
        sb.Append(" " + ax);
        arr[0].X = 82;
        arr[1] = arr[1];
        sb.AppendLine(" " + ax + " " + arr[0] + " " + arr[1]);

        // through a reference to the field, and through a method given the reference
        ref V rf = ref h.F;
        ref double rfx = ref h.F.X;
        rf = new V(90, 0);
        sb.Append("through ref: " + rfx);
        Assign(ref h.F, new V(91, 0));
        sb.Append(" " + rfx);
        Assign(ref arr[2], new V(92, 0));
        ref double a2 = ref arr[2].X;
        Assign(ref arr[2], new V(93, 0));
        sb.Append(" " + a2);
        h.F.Set(new V(94, 0));
        sb.Append(" " + rfx);
        rf = rf;
        sb.AppendLine(" " + rfx + " " + h.F);

        // a struct field of a struct: in an object, in a local, and set by the struct's own method
        h.O = new Outer(new V(1, 1), 1);
        ref double ox = ref h.O.In.X;
        h.O = new Outer(new V(100, 0), 2);
        sb.Append("nested: " + ox);
        h.O.In = new V(101, 0);
        sb.Append(" " + ox);
        h.O.Replace(new V(102, 0));
        sb.Append(" " + ox);
        h.O.In.SetX(103);
        sb.Append(" " + ox);
        var o = new Outer(new V(1, 1), 3);
        ref double lx = ref o.In.X;
        o.In = new V(104, 0);
        sb.Append(" " + lx);
        o = new Outer(new V(105, 0), 4);
        sb.Append(" " + lx);
        o = h.O;
        h.O.In.X = -5;
        sb.AppendLine(" " + lx + " " + o + " " + h.O);

        // set back to the default value
        h.O = default;
        sb.Append("default: " + ox);
        o = default;
        sb.Append(" " + lx);
        h.F = new V(7, 7);
        h.F = default;
        arr[1] = default;
        sb.AppendLine(" " + rfx + " " + ax + " " + h.O + " " + o + " " + h.F);

        // a struct of references, script and host structs and numbers; a value chosen by a condition
        var m = new Mixed { Name = "a", In = new V(1, 1), H = new System.Numerics.Vector2(1, 2), N = 3 };
        h.M = m;
        ref double mx = ref h.M.In.X;
        m.Name = "b"; m.In.X = 120; m.H.X = 9; m.N = 4;
        sb.Append("mixed: " + mx + " " + h.M);
        h.M = m;
        m.In.X = 121;
        sb.Append(" | " + mx + " " + h.M);
        for (int i = 0; i < 2; i++)
        {
            h.M = i == 0 ? m : default;
            sb.Append(" | " + mx + " " + h.M.Name);
        }
        h.F = fx > 0 ? new V(122, 0) : local;
        sb.AppendLine(" | " + rfx);

        // a host struct field
        ref float hx = ref h.M.H.X;
        h.M.H = new System.Numerics.Vector2(130, 0);
        sb.Append("host struct: " + hx);
        h.M = new Mixed { H = new System.Numerics.Vector2(131, 0) };
        sb.Append(" " + hx);
        ref var rh = ref h.M.H;
        rh = new System.Numerics.Vector2(132, 0);
        sb.Append(" " + hx);
        var hv = new System.Numerics.Vector2(133, 0);
        h.M.H = hv;
        hv.X = 0;
        sb.Append(" " + hx + " " + h.M.H);
        h.M.H = default;
        sb.Append(" " + hx);
        h.M.H.X = 134;
        h.M = default;
        sb.AppendLine(" " + hx);

        // written back by a host method through an out parameter
        var hostValues = new Dictionary<int, System.Numerics.Vector2> { [1] = new System.Numerics.Vector2(135, 0) };
        ref float hx2 = ref h.M.H.X;
        hostValues.TryGetValue(1, out h.M.H);
        h.M.H.Y = 1;
        var scriptValues = new Dictionary<int, V> { [1] = new V(136, 0) };
        scriptValues.TryGetValue(1, out var lv);
        lv.Y = 1;
        scriptValues.TryGetValue(1, out h.F);
        h.F.Y = 2;
        sb.AppendLine("out: " + hx2 + " " + hostValues[1] + " " + scriptValues[1] + " " + lv + " " + h.F);

        // an element of a two-dimensional array
        var grid = new V[2, 2];
        ref double gx = ref grid[1, 0].X;
        grid[1, 0] = new V(140, 0);
        sb.Append("grid: " + gx);
        grid[0, 0] = new V(141, 0);
        grid[1, 0] = grid[0, 0];
        grid[0, 0].X = 0;
        sb.AppendLine(" " + gx + " " + grid[1, 0]);

        // a field whose type is a type parameter
        var cell = new Cell<V>();
        ref double cx = ref cell.Value.X;
        cell.Value = new V(110, 0);
        sb.Append("generic: " + cx);
        var cellO = new Cell<Outer>();
        ref double cox = ref cellO.Value.In.X;
        cellO.Value = new Outer(new V(111, 0), 5);
        sb.AppendLine(" " + cox + " " + cellO.Value);

        // many stores in a loop: the reference keeps following the field
        double seen = 0;
        ref double lf = ref h.G.Y;
        for (int i = 0; i < 5; i++)
        {
            h.G = new V(i, i * 10);
            seen += lf;
            h.G = Make(i);
            seen += lf;
        }
        sb.AppendLine("loop: " + seen + " " + h.G);

        return sb.ToString();
    }
}
