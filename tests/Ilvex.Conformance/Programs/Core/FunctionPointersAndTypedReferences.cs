/*
 * Calls static methods through typed function pointers, then reads and writes variables through
 * typed references. The small static methods at the top are the pointer targets, covering value,
 * string, generic, by-ref and void signatures, and some base library methods are called the same
 * way. The second half of Run aliases locals and shows that writes through the alias reach the
 * variable itself. Later lines depend on the values left by earlier ones.
 */
using System.Text;

struct Meter { public double Value; public Meter(double v) { Value = v; } public override string ToString() => Value + "m"; }
class Counter { public int Count; public int Add(int n) => Count += n; }

public static unsafe class Program
{
    static int Square(int x) => x * x;
    static int Twice(int x) => 2 * x;
    static string Join(string a, int b) => a + ":" + b;
    static long Generic<T>(T value) => value.ToString().Length;
    static void Touch(ref int v) => v += 100;
    static int Apply(delegate*<int, int> f, int v) => f(v);
    /// <summary>
    /// Counts calls made through the void pointer and is not reset, so the printed 2 holds for the
    /// first Run in a process.
    /// </summary>
    static int calls;
    static void Count() => calls++;

    static string Describe(TypedReference r) => __reftype(r).Name;

    public static string Run()
    {
        var sb = new StringBuilder();
        delegate*<int, int> sq = &Square;
        delegate*<int, int> tw = &Twice;
        sb.AppendLine("script targets: " + sq(7) + " " + Apply(tw, 8) + " " + Apply(&Square, 3));
        delegate*<string, int, string> join = &Join;
        sb.AppendLine("two arguments: " + join("a", 5));
        // A pointer needs a closed method, so the type argument is fixed here; 12345 has five
        // characters, so the call returns 5.
        delegate*<int, long> g = &Generic<int>;
        sb.AppendLine("generic target: " + g(12345));
        delegate*<ref int, void> touch = &Touch;
        int v = 1;
        touch(ref v);
        sb.AppendLine("by-ref argument: " + v);
        delegate*<void> count = &Count;
        count(); count();
        sb.AppendLine("void target: " + calls);
        // The pointer type selects the overload: two strings for Concat and two ints for Max.
        delegate*<double, double> sqrt = &Math.Sqrt;
        delegate*<string, string, string> concat = &string.Concat;
        delegate*<int, int, int> max = &Math.Max;
        sb.AppendLine("host targets: " + sqrt(81) + " " + concat("x", "y") + " " + max(3, 9));
        delegate*<int, int>[] table = { &Square, &Twice };
        int acc = 1;
        // Starting from 1, Square(2) gives 4 and then Twice(5) gives 10.
        foreach (var f in table) acc = f(acc + 1);
        sb.AppendLine("table of pointers: " + acc);
        sb.AppendLine("pointer identity: " + (sq == table[0]) + " " + (sq == tw) + " " + ((nint)sq != 0));

        // typed references
        int number = 41;
        TypedReference tr = __makeref(number);
        // Writes through the reference into number, which goes from 41 to 42.
        __refvalue(tr, int) += 1;
        sb.AppendLine("typed reference: " + number + " " + __reftype(tr).Name + " " + Describe(__makeref(number)));
        var m = new Meter(2.5);
        TypedReference mr = __makeref(m);
        // __refvalue yields the variable rather than a copy, so the field of m itself doubles to
        // 5.
        __refvalue(mr, Meter).Value *= 2;
        sb.AppendLine("typed reference to a struct: " + m + " " + (__reftype(mr) == typeof(Meter)));
        string text = "before";
        TypedReference sr = __makeref(text);
        // Replaces what the variable text refers to; the string "before" is not modified.
        __refvalue(sr, string) = "after";
        sb.AppendLine("typed reference to a string variable: " + text);
        // ToObject boxes a copy of m, so setting m.Value to 1 afterwards leaves the boxed value at
        // 5m.
        object boxed = TypedReference.ToObject(__makeref(m));
        m.Value = 1;
        sb.AppendLine("typed reference helpers: " + boxed + " " + TypedReference.GetTargetType(tr).Name + " " + TypedReference.ToObject(tr));
        // The call is expected to throw NotSupportedException, with number still 42 in the catch.
        try { TypedReference.SetTypedReference(__makeref(number), 50); }
        catch (NotSupportedException e) { sb.AppendLine("SetTypedReference: " + e.Message + " " + number); }
        // The requested type must match the referenced one exactly; int is not widened to long, so
        // this raises InvalidCastException.
        try { sb.AppendLine("" + __refvalue(tr, long)); }
        catch (InvalidCastException e) { sb.AppendLine("wrong type: " + e.GetType().Name + " " + e.Message); }
        return sb.ToString();
    }
}
