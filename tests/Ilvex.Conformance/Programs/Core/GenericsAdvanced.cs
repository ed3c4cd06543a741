/*
 * Covers generics that lean on equality, hashing, self-referencing constraints, nesting and static
 * initialization. Cell and Key define equality by content, so the dictionary, the hash set, the
 * list searches and Same find matching values even when they are separate instances. Run builds
 * each structure, queries it and appends a labelled line per topic. Cache draws its numbers from
 * the shared Counter, so its text depends on the order in which its closed types are initialized.
 */
using System.Text;

struct Cell : IEquatable<Cell>
{
    public int X, Y;
    public Cell(int x, int y) { X = x; Y = y; }
    public bool Equals(Cell o) => X == o.X && Y == o.Y;
    public override bool Equals(object o) => o is Cell c && Equals(c);
    /// <summary>
    /// The product is taken before the xor, so swapped coordinates hash differently here: 3:4 gives
    /// 1187 and 4:3 gives 1591.
    /// </summary>
    public override int GetHashCode() => X * 397 ^ Y;
    public override string ToString() => X + ":" + Y;
}

class Key
{
    public string Name;
    public Key(string n) { Name = n; }
    public override bool Equals(object o) => o is Key k && k.Name == Name;
    /// <summary>
    /// Equal names give equal hashes, as a hash set requires; different names of the same length
    /// collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => Name.Length;
}

abstract class Node<TSelf> where TSelf : Node<TSelf>
{
    public List<TSelf> Children = new();
    /// <summary>
    /// Returns the parent, not the child, so chained calls attach siblings. The cast holds as long
    /// as a subclass passes itself as TSelf, as Folder does.
    /// </summary>
    public TSelf Add(TSelf child) { Children.Add(child); return (TSelf)this; }
    /// <summary>
    /// Counts this node plus everything below it, 4 for root, a, a1 and b. A cycle among the
    /// children would recurse without end.
    /// </summary>
    public int Count() { int n = 1; foreach (var c in Children) n += c.Count(); return n; }
}
sealed class Folder : Node<Folder> { public string Name; public Folder(string n) { Name = n; } }

class Outer<T>
{
    public class Inner<U>
    {
        public string Show(T t, U u) => typeof(T).Name + "/" + typeof(U).Name + "=" + t + "," + u;
    }
    public static int Created;
    public Outer() { Created++; }
}

struct Wrapper<T>
{
    public T Value;
    public Wrapper<U> Map<U>(Func<T, U> f) => new Wrapper<U> { Value = f(Value) };
}

static class Cache<T>
{
    /// <summary>
    /// Computed once per closed type, so both reads of Cache&lt;int&gt;.Made give the same text.
    /// </summary>
    public static readonly string Made = typeof(T).Name + "@" + Counter.Next();
}

static class Counter { static int n; public static int Next() => ++n; }

public static class Program
{
    static string Kind<T>() where T : struct => "struct " + default(T);
    static string KindRef<T>() where T : class => "class " + (default(T) == null);
    /// <summary>
    /// The flag makes the first item replace default; without it, a sequence of negative ints would
    /// return 0. An empty sequence returns default(T).
    /// </summary>
    static T Largest<T>(IEnumerable<T> xs) where T : IComparable<T> { T best = default; bool first = true; foreach (var x in xs) { if (first || x.CompareTo(best) > 0) best = x; first = false; } return best; }
    static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
    static T[] Fill<T>(int n, Func<int, T> make) { var r = new T[n]; for (int i = 0; i < n; i++) r[i] = make(i); return r; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var cells = new Dictionary<Cell, string> { [new Cell(1, 2)] = "a", [new Cell(3, 4)] = "b" };
        // This key equals an existing one, so "c" replaces "a" and the count stays 2.
        cells[new Cell(1, 2)] = "c";
        sb.AppendLine("struct keys: " + cells.Count + " " + cells[new Cell(1, 2)] + " " + cells.ContainsKey(new Cell(3, 4)) + " " + cells.ContainsKey(new Cell(4, 3)));
        var keys = new HashSet<Key> { new Key("x"), new Key("x"), new Key("yy") };
        sb.AppendLine("class keys: " + keys.Count + " " + keys.Contains(new Key("yy")));
        sb.AppendLine("comparer: " + Same(new Cell(1, 1), new Cell(1, 1)) + " " + Same(new Key("a"), new Key("b")) + " " + Same<object>(null, null));
        var root = new Folder("root").Add(new Folder("a").Add(new Folder("a1"))).Add(new Folder("b"));
        sb.AppendLine("self-referencing generic: " + root.Count() + " " + root.Children[0].Name);
        sb.AppendLine("nested generic: " + new Outer<int>.Inner<string>().Show(5, "s") + " " + new Outer<Cell>.Inner<Key>().Show(new Cell(1, 1), null));
        // Creating an Inner does not run the Outer constructor, so the counts are 2, 1 and 0 on a
        // first Run, despite the Outer<Cell>.Inner<Key> made above.
        new Outer<int>(); new Outer<int>(); new Outer<string>();
        sb.AppendLine("per-instantiation statics: " + Outer<int>.Created + " " + Outer<string>.Created + " " + Outer<Cell>.Created);
        var w = new Wrapper<int> { Value = 21 }.Map(x => x * 2).Map(x => "v" + x);
        sb.AppendLine("generic struct method: " + w.Value);
        sb.AppendLine("static init per type: " + Cache<int>.Made + " " + Cache<Cell>.Made + " " + Cache<int>.Made);
        sb.AppendLine("constraints: " + Kind<Cell>() + " " + Kind<int>() + " " + KindRef<Key>());
        sb.AppendLine("largest: " + Largest(new[] { 3, 9, 2 }) + " " + Largest(new[] { "pear", "apple", "zoo" }));
        var made = Fill(3, i => new Cell(i, i * i));
        sb.AppendLine("generic arrays: " + string.Join(",", made) + " " + made.GetType().IsArray + " " + Fill(2, i => (object)i).Length);
        var sorted = new SortedDictionary<string, Cell> { ["b"] = new Cell(2, 2), ["a"] = new Cell(1, 1) };
        sb.AppendLine("sorted: " + string.Join(",", sorted.Select(kv => kv.Key + kv.Value)));
        var list = new List<Cell> { new Cell(3, 0), new Cell(1, 0), new Cell(2, 0) };
        list.Sort((p, q) => p.X.CompareTo(q.X));
        sb.AppendLine("sorted structs: " + string.Join(",", list) + " index " + list.IndexOf(new Cell(2, 0)) + " contains " + list.Contains(new Cell(9, 9)));
        return sb.ToString();
    }
}
