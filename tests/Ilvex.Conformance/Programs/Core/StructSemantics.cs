/*
 * Shows where a struct is copied and where its original storage is changed. Run passes Vec, Line
 * and Counter values through assignments, parameters, arrays, class members, generics and boxes,
 * printing both sides after a change. Its steps build on one another: a and c carry their state
 * into later sections, so reordering them alters later lines.
 */
using System.Text;

struct Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public void Scale(int k) { X *= k; Y *= k; }
    public readonly int Sum => X + Y;
    public override string ToString() => "<" + X + "," + Y + ">";
}

struct Line
{
    public Vec From, To;
    public string Name;
}

readonly struct Money
{
    public readonly long Cents;
    public Money(long cents) => Cents = cents;
    public Money Add(Money o) => new Money(Cents + o.Cents);
}

interface ICounter { int Count { get; } void Increment(); }

struct Counter : ICounter
{
    public int Value;
    public int Count => Value;
    public void Increment() => Value++;
}

class Box
{
    public Vec V;
    public readonly Vec Frozen = new Vec(1, 1);
    public Vec Prop { get; set; }
}

public static class Program
{
    static void Mutate(Vec v) { v.X = 999; }
    static void MutateRef(ref Vec v) { v.X = 999; }
    /// <summary>
    /// The constrained call works on the caller's storage without boxing, so the increment
    /// persists; the by-value versions below change their own copy.
    /// </summary>
    static void IncrementGeneric<T>(ref T c) where T : ICounter => c.Increment();
    static void IncrementByValue<T>(T c) where T : ICounter => c.Increment();
    static int CountTwice<T>(T c) where T : ICounter { c.Increment(); c.Increment(); return c.Count; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new Vec(1, 2);
        var b = a;
        b.X = 10;
        sb.AppendLine("copy: " + a + " " + b);
        Mutate(a);
        sb.AppendLine("by value: " + a);
        MutateRef(ref a);
        sb.AppendLine("by ref: " + a);

        var arr = new Vec[2];
        arr[0] = a;
        // arr[0] was stored earlier, so it keeps <999,2>; arr[1] is scaled in place to <15,0>.
        a.Y = -1;
        arr[1].X = 5;
        arr[1].Scale(3);
        var copy = arr[1];
        copy.Scale(100);
        sb.AppendLine("array: " + arr[0] + arr[1] + " copy " + copy);

        var line = new Line { From = new Vec(1, 1), To = new Vec(2, 2), Name = "l" };
        // Copies the nested Vecs and the string reference, so later writes to line2 leave line at
        // <2,2> and "l".
        var line2 = line;
        line2.To.X = 50;
        line2.Name = "m";
        sb.AppendLine("nested: " + line.From + line.To + line.Name + " " + line2.To + line2.Name);

        var box = new Box();
        // V is a field and is changed in place: scaling zeros does nothing, then X = 4 doubles to
        // <8,0>.
        box.V.Scale(2);
        box.V.X = 4;
        box.V.Scale(2);
        box.Frozen.Scale(10);      // operates on a defensive copy
        var p = box.Prop;
        p.X = 9;                   // does not touch the property's backing field
        box.Prop.Scale(5);         // scales a temporary
        sb.AppendLine("in class: " + box.V + " frozen " + box.Frozen + " prop " + box.Prop + " local " + p);

        var m = new Money(150).Add(new Money(275));
        sb.AppendLine("readonly struct: " + m.Cents);

        // Vec declares no parameterless constructor, so default and new Vec() are both zeroed.
        Vec d = default;
        var e = new Vec();
        sb.AppendLine("default: " + d + e + (d.Sum == e.Sum));

        var c = new Counter();
        IncrementGeneric(ref c);
        IncrementGeneric(ref c);
        // Increments a copy, so c stays at 2; CountTwice likewise returns 4 from its copy without
        // changing c.
        IncrementByValue(c);
        sb.AppendLine("constrained: " + c.Value + " twice " + CountTwice(c) + " after " + c.Value);
        // Boxing copies c; interface calls then change the box, reaching 4 while c stays 2.
        ICounter boxed = c;
        boxed.Increment();
        boxed.Increment();
        sb.AppendLine("boxed counter: " + boxed.Count + " original " + c.Value);
        // Unboxing copies again, so this increment gives 5 and the box still reads 4.
        var unboxed = (Counter)boxed;
        unboxed.Increment();
        sb.AppendLine("unboxed copy: " + unboxed.Value + " box " + boxed.Count);

        // The with expression copies a before setting Y, so a stays <999,-1> and w is <999,77>.
        var w = a with { Y = 77 };
        sb.AppendLine("with: " + a + " " + w);

        Vec[] many = new Vec[4];
        for (int i = 0; i < many.Length; i++) many[i] = new Vec(i, i * i);
        int total = 0;
        // The iteration variable is read-only, so a copy is scaled; the doubled sums 0 + 4 + 12 +
        // 24 give 40, and many[3] stays <3,9>.
        foreach (var v in many) { var t = v; t.Scale(2); total += t.Sum; }
        sb.AppendLine("foreach copies: " + total + " " + many[3]);
        return sb.ToString();
    }
}
