/*
 * Builds arrays whose elements are tuples, nullables or key-value pairs, some of them wrapping
 * types declared here, and reads, writes and copies them. Each case runs as a lambda through Try,
 * which turns its result or exception into text, so one failing case does not stop the rest. Run
 * joins the labelled results, one per line.
 */
using System.Text;

class Item { public string Name = "item"; public override string ToString() => Name; }
struct Cell { public int V; public override string ToString() => "c" + V; }
enum Suit { Hearts, Spades }

public static class Program
{
    static string Try(Func<object> f)
    {
        // A null result becomes "null", and only the first line of an exception message is kept.
        try { return f()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        // Gives "NN", the length 3, True for the null element, and then the first pair as "(MAC,
        // MCC)".
        sb.AppendLine("nullable tuples: " + Try(() => { var pairs = new (string From, string To)?[] { ("MAC", "MCC"), ("KN", "NN"), null }; return pairs[1]!.Value.To + pairs.Length + (pairs[2] == null) + pairs[0]; }));
        sb.AppendLine("tuples: " + Try(() => { var t = new (int, string)[] { (1, "a"), (2, "b") }; t[0].Item1 += 10; return t[0] + " " + t[1].Item2 + " " + t.Sum(x => x.Item1); }));
        // Tuples above seven elements nest the rest in a further tuple, so Item9 is a write into
        // that inner struct. t[0] must stay 0.
        sb.AppendLine("wide tuples: " + Try(() => { var t = new (int, int, int, int, int, int, int, int, int)[2]; t[1].Item9 = 9; t[1].Item1 = 1; return t[1].ToString() + t[0].Item9; }));
        // Array elements are variables, so the increment reaches the Cell inside the stored tuple
        // and gives c5.
        sb.AppendLine("tuples of script types: " + Try(() => { var t = new (Item, Cell)[] { (new Item(), new Cell { V = 4 }) }; t[0].Item2.V++; return t[0].Item1 + " " + t[0].Item2; }));
        // Replacing the null with 5 makes the sum 9.
        sb.AppendLine("nullable ints: " + Try(() => { var n = new int?[] { 1, null, 3 }; n[1] = 5; return string.Join(",", n) + " " + n.Sum(); }));
        // The null element falls back to -1, giving "1 -1 c1".
        sb.AppendLine("nullable script structs: " + Try(() => { var n = new Cell?[] { new Cell { V = 1 }, null }; return (n[0]?.V ?? -1) + " " + (n[1]?.V ?? -1) + " " + n[0]; }));
        // The null enum adds nothing to the text, so the result is "Spades 2".
        sb.AppendLine("nullable enums: " + Try(() => { var n = new Suit?[] { Suit.Spades, null }; return n[0] + " " + n[1]?.ToString() + n.Length; }));
        sb.AppendLine("key value pairs: " + Try(() => { var kv = new KeyValuePair<string, Item>[] { new("a", new Item { Name = "x" }), KeyValuePair.Create("b", new Item()) }; return kv[0].Value + kv[1].Key + kv[1].Value; }));
        // Both operands are integers, so this adds 3 and 8 to give 11 rather than joining text.
        sb.AppendLine("key value pairs of structs: " + Try(() => { var kv = new KeyValuePair<Cell, int>[1]; kv[0] = new(new Cell { V = 3 }, 8); return kv[0].Key.V + kv[0].Value; }));
        sb.AppendLine("nullable tuples of script types: " + Try(() => { var n = new (Item A, Cell B)?[] { (new Item(), new Cell { V = 2 }), null }; return n[0]!.Value.B.V + " " + n[0].Value.A + " " + n[1].HasValue; }));
        // Length counts all dimensions, so it is 4, and untouched elements are null.
        sb.AppendLine("multi-dim: " + Try(() => { var m = new (int, string)?[2, 2]; m[1, 0] = (5, "e"); return m[1, 0]!.Value.Item2 + m[0, 1].HasValue + m.Length; }));
        sb.AppendLine("multi-dim kv: " + Try(() => { var m = new KeyValuePair<string, Item>[1, 2]; m[0, 1] = new("k", new Item()); return m[0, 1].Key + m[0, 1].Value; }));
        // The second inner array starts with two nulls and only its last element is set, giving
        // "a26True".
        sb.AppendLine("jagged: " + Try(() => { var j = new (string, int)?[][] { new (string, int)?[] { ("a", 1) }, new (string, int)?[2] }; j[1][1] = ("z", 26); return j[0][0]!.Value.Item1 + j[1][1]!.Value.Item2 + (j[1][0] == null); }));
        // The null is filtered out before sorting by score, which leaves "a,b".
        sb.AppendLine("linq: " + Try(() => { var pairs = new (string Name, int Score)?[] { ("b", 2), null, ("a", 1) }; return string.Join(",", pairs.Where(p => p.HasValue).OrderBy(p => p!.Value.Score).Select(p => p!.Value.Name)); }));
        sb.AppendLine("list of nullable tuples: " + Try(() => { var l = new List<(int, Item)?> { (1, new Item()), null }; var arr = l.ToArray(); return arr[0]!.Value.Item2 + " " + arr.Length + (arr[1] is null); }));
        // Array covariance does not extend to value types, so the object[] test is False even
        // though the exact type test is True.
        sb.AppendLine("object array holds: " + Try(() => { object o = new (int, int)?[] { (1, 2) }; return (o is Nullable<(int, int)>[]) + " " + (o is object[]) + " " + o.GetType().Name; }));
        // Reversing puts (1, "a") first. The clone alone grows to 3, and (3, "c") is found at
        // index 1, giving "a31".
        sb.AppendLine("array methods: " + Try(() => { var a = new (int, string)?[] { (3, "c"), (1, "a") }; Array.Reverse(a); var c = ((int, string)?[])a.Clone(); Array.Resize(ref c, 3); return c[0]!.Value.Item2 + c.Length + Array.IndexOf(a, (3, "c")); }));
        return sb.ToString();
    }
}
