/*
 * Checks that library sorting, searching and hashing call the comparison and equality members of
 * types declared here, and that arrays of those types behave normally. Cell supplies an order, Key
 * supplies equality that ignores case, and the Version struct supplies both. Run wraps each case
 * in Try, which turns an exception into text, and returns one labelled line per case.
 */
using System.Text;

class Cell : IComparable<Cell>
{
    public int Id { get; set; } = 3;
    /// <summary>
    /// A cell sorts after null. Equality is not overridden, so == on cells compares references.
    /// </summary>
    public int CompareTo(Cell? o) => o is null ? 1 : Id.CompareTo(o.Id);
    public override string ToString() => "#" + Id;
}

sealed class Key : IEquatable<Key>
{
    public string Name;
    public Key(string name) { Name = name; }
    public bool Equals(Key? other) => other is not null && string.Equals(Name, other.Name, StringComparison.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => Equals(obj as Key);
    /// <summary>
    /// Must ignore case just as Equals does; otherwise "Red" and "RED" could hash apart and become
    /// two dictionary keys.
    /// </summary>
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Name);
    public override string ToString() => Name;
}

struct Version : IComparable<Version>, IEquatable<Version>
{
    public int Major, Minor;
    public int CompareTo(Version o) => Major != o.Major ? Major.CompareTo(o.Major) : Minor.CompareTo(o.Minor);
    public bool Equals(Version o) => Major == o.Major && Minor == o.Minor;
    /// <summary>
    /// Equal versions get equal hashes. Different ones may collide, as 1.31 and 2.0 both give 62,
    /// and Equals then decides.
    /// </summary>
    public override int GetHashCode() => Major * 31 + Minor;
    public override string ToString() => Major + "." + Minor;
}

class ByIdDescending : IComparer<Cell>
{
    /// <summary>
    /// Swapping the operands reverses the order. Neither argument may be null.
    /// </summary>
    public int Compare(Cell? a, Cell? b) => b!.Id.CompareTo(a!.Id);
}

public static class Program
{
    static string Try(Func<object> f)
    {
        try { return f()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
    }

    /// <summary>
    /// Builds a new array on each call, so sorting in one case does not affect the next.
    /// </summary>
    static Cell[] Cells() => new[] { new Cell { Id = 5 }, new Cell { Id = 1 }, new Cell { Id = 4 } };

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("element: " + Try(() => new Cell[] { new Cell() }[0].Id));
        // a[1] = a[0] copies the reference, so the increment shows through both slots: "10 True".
        sb.AppendLine("store and load: " + Try(() => { var a = new Cell[2]; a[0] = new Cell { Id = 9 }; a[1] = a[0]; a[1].Id++; return a[0].Id + " " + (a[1] == a[0]); }));
        sb.AppendLine("array sort: " + Try(() => { var a = Cells(); Array.Sort(a); return string.Join(",", a.Select(c => c.Id)); }));
        // The cast selects the generic Join overload; a Cell[] would otherwise also fit the object
        // array one. The result is "#5,#4,#1".
        sb.AppendLine("array sort comparer: " + Try(() => { var a = Cells(); Array.Sort(a, new ByIdDescending()); return string.Join(",", (IEnumerable<Cell>)a); }));
        // Id 0 is added after the sort, so the list is 1, 4, 5, 0. The search probes index 1 first
        // and finds 4 there.
        sb.AppendLine("list sort: " + Try(() => { var l = Cells().ToList(); l.Sort(); l.Add(new Cell { Id = 0 }); return string.Join(",", l) + " " + l.BinarySearch(new Cell { Id = 4 }); }));
        sb.AppendLine("order by: " + Try(() => string.Join(",", Cells().OrderBy(c => c)) + " " + Cells().Max()!.Id + " " + Cells().Min()));
        sb.AppendLine("comparer default: " + Try(() => Comparer<Cell>.Default.Compare(new Cell { Id = 1 }, new Cell { Id = 2 })));
        sb.AppendLine("sorted set: " + Try(() => string.Join(",", new SortedSet<Cell>(Cells()))));
        sb.AppendLine("foreach: " + Try(() => { var s = 0; foreach (var c in Cells()) s += c.Id; return s; }));
        // Cell is a reference type, so its array also counts as an array of its interface and of
        // object.
        sb.AppendLine("covariant: " + Try(() => { object o = Cells(); return (o is Cell[]) + " " + (o is IComparable<Cell>[]) + " " + (o is object[]) + " " + (o is IEnumerable<Cell>); }));
        sb.AppendLine("interface array: " + Try(() => { IComparable<Cell>[] a = Cells(); return a[0].CompareTo(new Cell { Id = 5 }) + " " + a.Length; }));
        // The += finds the "Red" entry, reads 1 and stores 6, leaving one entry: "6 1 False".
        sb.AppendLine("dictionary keys: " + Try(() => { var d = new Dictionary<Key, int> { [new Key("Red")] = 1 }; d[new Key("RED")] += 5; return d[new Key("red")] + " " + d.Count + " " + d.ContainsKey(new Key("blue")); }));
        sb.AppendLine("hash set: " + Try(() => { var h = new HashSet<Key> { new Key("a"), new Key("A"), new Key("b") }; return h.Count + " " + h.Contains(new Key("B")); }));
        sb.AppendLine("distinct: " + Try(() => string.Join(",", new[] { new Key("x"), new Key("X"), new Key("y") }.Distinct())));
        sb.AppendLine("key array: " + Try(() => { var keys = new[] { new Key("q"), new Key("r") }; return Array.IndexOf(keys, new Key("Q")) + " " + keys.Contains(new Key("Q")) + " " + keys.AsSpan().IndexOf(new Key("R")) + " " + keys.AsSpan().SequenceEqual(new[] { new Key("Q"), new Key("R") }) + " " + keys.Contains(new Key("s")); }));
        // Sorting gives "1.5,2.0", since Major is compared before Minor.
        sb.AppendLine("struct versions: " + Try(() => { var v = new[] { new Version { Major = 2 }, new Version { Major = 1, Minor = 5 } }; Array.Sort(v); return string.Join(",", v) + " " + v.Contains(new Version { Major = 2 }) + " " + new HashSet<Version>(v).Count; }));
        sb.AppendLine("struct list sort: " + Try(() => { var v = new List<Version> { new Version { Major = 3 }, new Version { Minor = 1 } }; v.Sort(); return string.Join(",", v) + " " + v.IndexOf(new Version { Major = 3 }); }));
        sb.AppendLine("equality comparer: " + Try(() => EqualityComparer<Key>.Default.Equals(new Key("m"), new Key("M"))));
        sb.AppendLine("jagged: " + Try(() => { var j = new Cell[][] { Cells() }; return j[0][2].Id; }));
        sb.AppendLine("multi-dim: " + Try(() => { var m = new Cell[2, 2]; m[1, 1] = new Cell { Id = 8 }; return m[1, 1].Id + " " + (m[0, 0] == null); }));
        return sb.ToString();
    }
}
