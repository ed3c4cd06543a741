/*
 * Exercises generic code of the kind found in libraries: static interface members, generic math, a
 * matrix, a stepped range, a tree and custom comparers. Each helper gets its operations from
 * constraints on its type parameter, and Run calls it with several concrete types and prints the
 * results. Node and Range produce their sequences lazily, so their work happens as Run enumerates
 * them. The last part parses text held in a stack buffer through spans.
 */
using System.Numerics;
using System.Text;

interface IShape<TSelf> where TSelf : IShape<TSelf>
{
    static abstract TSelf Unit { get; }
    double Area { get; }
    /// <summary>
    /// Used when the type declares no Kind of its own: Sq reports its type name, while Disc
    /// supplies "round".
    /// </summary>
    static virtual string Kind => typeof(TSelf).Name;
}

struct Sq : IShape<Sq>
{
    public double Side;
    public static Sq Unit => new() { Side = 1 };
    public double Area => Side * Side;
}

class Disc : IShape<Disc>
{
    public double R { get; init; }
    public static Disc Unit => new() { R = 1 };
    public double Area => Math.Round(Math.PI * R * R, 3);
    public static string Kind => "round";
}

static class Shapes
{
    /// <summary>
    /// Static members are reached through T, so no instance is needed beforehand. The results are
    /// "Sq:1" and, with the area rounded to three places, 3.142 for Disc.
    /// </summary>
    public static string UnitArea<T>() where T : IShape<T> => $"{T.Kind}:{T.Unit.Area}";
}

static class MathUtil
{
    /// <summary>
    /// Starts from the type's own zero, which is also the result for an empty sequence.
    /// </summary>
    public static T SumAll<T>(IEnumerable<T> values) where T : INumber<T>
    {
        var total = T.Zero;
        foreach (var v in values) total += v;
        return total;
    }

    /// <summary>
    /// The lower bound is tested first. 15 within 0 to 10 gives 10, and "m" is raised to "n".
    /// </summary>
    public static T Clamp<T>(T value, T min, T max) where T : IComparable<T> =>
        value.CompareTo(min) < 0 ? min : value.CompareTo(max) > 0 ? max : value;
}

class Matrix<T> where T : struct, INumber<T>
{
    readonly T[,] _cells;
    public int Rows { get; }
    public int Cols { get; }
    public Matrix(int rows, int cols) { Rows = rows; Cols = cols; _cells = new T[rows, cols]; }
    public T this[int r, int c] { get => _cells[r, c]; set => _cells[r, c] = value; }
    /// <summary>
    /// The inner loop runs over a.Cols, so b must have that many rows. For a * a the top left cell
    /// is 1*1 + 2*3 = 7, and the whole prints as 7,10;15,22.
    /// </summary>
    public static Matrix<T> operator *(Matrix<T> a, Matrix<T> b)
    {
        var m = new Matrix<T>(a.Rows, b.Cols);
        for (var i = 0; i < a.Rows; i++)
            for (var j = 0; j < b.Cols; j++)
            {
                var s = T.Zero;
                for (var k = 0; k < a.Cols; k++) s += a[i, k] * b[k, j];
                m[i, j] = s;
            }
        return m;
    }
    public override string ToString() => string.Join(";", Enumerable.Range(0, Rows).Select(r => string.Join(",", Enumerable.Range(0, Cols).Select(c => this[r, c]))));
}

class Range<T> : IEnumerable<T> where T : INumber<T>
{
    readonly T _from, _to, _step;
    public Range(T from, T to, T step) { _from = from; _to = to; _step = step; }
    public IEnumerator<T> GetEnumerator()
    {
        // The upper bound is included, so 1 to 10 by 3 gives 1,4,7,10. The step must be positive
        // for the loop to move towards the end.
        for (var v = _from; v <= _to; v += _step) yield return v;
    }
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

class Node<T>
{
    public T Value { get; }
    public List<Node<T>> Children { get; } = new();
    public Node(T value) { Value = value; }
    /// <summary>
    /// Returns the new child, not this node, so chained calls go one level deeper each time.
    /// </summary>
    public Node<T> Add(T value) { var n = new Node<T>(value); Children.Add(n); return n; }
    /// <summary>
    /// Yields a node before its children, each subtree in full before the next sibling.
    /// </summary>
    public IEnumerable<(T Value, int Depth)> Walk(int depth = 0)
    {
        yield return (Value, depth);
        foreach (var c in Children)
            foreach (var x in c.Walk(depth + 1)) yield return x;
    }
    /// <summary>
    /// Children are folded only when f enumerates its second argument, and again on each further
    /// enumeration, so f should have no side effects.
    /// </summary>
    public TResult Fold<TResult>(Func<T, IEnumerable<TResult>, TResult> f) => f(Value, Children.Select(c => c.Fold(f)));
}

sealed class ByLength : IComparer<string>, IEqualityComparer<string>
{
    /// <summary>
    /// Shorter strings come first and ordinal order breaks ties, so zero means the same text.
    /// Equals below looks at length alone, so sorting and hashing treat "kiwi" and "pear"
    /// differently.
    /// </summary>
    public int Compare(string? x, string? y) => (x?.Length ?? 0).CompareTo(y?.Length ?? 0) is var c && c != 0 ? c : string.CompareOrdinal(x, y);
    public bool Equals(string? x, string? y) => x?.Length == y?.Length;
    /// <summary>
    /// Must depend on length alone, because strings that Equals accepts need equal hash codes.
    /// </summary>
    public int GetHashCode(string s) => s.Length;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("static abstract: " + Shapes.UnitArea<Sq>() + " " + Shapes.UnitArea<Disc>());
        sb.AppendLine("generic math: " + MathUtil.SumAll(new[] { 1, 2, 3 }) + " " + MathUtil.SumAll(new List<double> { 0.5, 0.25 }) + " " + MathUtil.SumAll(new decimal[] { 1.1m, 2.2m }) + " " + MathUtil.Clamp(15, 0, 10) + " " + MathUtil.Clamp("m", "n", "z"));
        var a = new Matrix<int>(2, 2) { [0, 0] = 1, [0, 1] = 2, [1, 0] = 3, [1, 1] = 4 };
        var id = new Matrix<int>(2, 2) { [0, 0] = 1, [1, 1] = 1 };
        var f = new Matrix<double>(1, 2) { [0, 0] = 0.5, [0, 1] = 2 };
        var g = new Matrix<double>(2, 1) { [0, 0] = 4, [1, 0] = 0.25 };
        sb.AppendLine($"matrix: {a * a} {a * id} {f * g}");
        sb.AppendLine("ranges: " + string.Join(",", new Range<int>(1, 10, 3)) + " " + string.Join(",", new Range<double>(0, 1, 0.25)) + " " + new Range<long>(1, 100, 1).Sum());
        var root = new Node<string>("root");
        var x = root.Add("x");
        x.Add("x1");
        x.Add("x2").Add("x2a");
        root.Add("y");
        // The leaves are x1, x2a and y, so 3, and the longest path has 4 nodes. DefaultIfEmpty is
        // needed because Max throws on an empty sequence of ints.
        sb.AppendLine("tree: " + string.Join(" ", root.Walk().Select(w => new string('-', w.Depth) + w.Value)) + " leaves " + root.Fold<int>((v, kids) => kids.Any() ? kids.Sum() : 1) + " height " + root.Fold<int>((v, kids) => 1 + kids.DefaultIfEmpty(0).Max()));
        var words = new List<string> { "pear", "fig", "banana", "kiwi", "apple" };
        words.Sort(new ByLength());
        // Sorting gives fig,kiwi,pear,apple,banana. Distinct drops pear because kiwi has the same
        // length, and the hash set likewise holds 4.
        sb.AppendLine("comparers: " + string.Join(",", words) + " " + string.Join(",", words.Distinct(new ByLength())) + " " + new SortedSet<string>(words, new ByLength()).Max + " " + words.Order(new ByLength()).First() + " " + words.ToHashSet(new ByLength()).Count);
        var groups = words.GroupBy(w => w, new ByLength()).Select(gr => gr.Key + ":" + gr.Count());
        sb.AppendLine("grouped: " + string.Join(" ", groups));
        Span<char> buffer = stackalloc char[16];
        "a=1;b=22;c=333".AsSpan().CopyTo(buffer);
        // The text fills 14 of the 16 characters, so the slice leaves out the unused tail.
        var text = buffer[..14];
        var sum = 0;
        // Parses what follows each equals sign: 1 + 22 + 333 = 356.
        foreach (var part in text.ToString().Split(';')) sum += int.Parse(part.AsSpan(part.IndexOf('=') + 1));
        sb.AppendLine($"spans: {sum} {text.IndexOf('b')} {text.Count('2')} {new string(text[^3..])}");
        return sb.ToString();
    }
}
