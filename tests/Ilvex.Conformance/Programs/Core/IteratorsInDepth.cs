// Iterators as libraries write them: yield inside try/finally with early exits, nested and recursive iterators, a
// hand-written collection with a struct enumerator, foreach over a GetEnumerator extension, IEnumerable<T> by hand,
// and LINQ over all of them, with disposal order logged.
using System.Collections;

public sealed class Tree<T>(T value, params Tree<T>[] children)
{
    public T Value { get; } = value;
    public IReadOnlyList<Tree<T>> Children { get; } = children;

    /// <summary>
    /// Each level has its own enumerator, so a deep value is handed up through one loop per level.
    /// The sample tree gives a, b, d, c, e, f.
    /// </summary>
    public IEnumerable<T> PreOrder()
    {
        yield return Value;
        foreach (var c in Children)
            foreach (var v in c.PreOrder()) yield return v;
    }

    /// <summary>
    /// The queue holds each node with its depth, so one level leaves before the next: a0 b1 c1 d2
    /// e2 f2. Children are queued only once the caller asks for the element after their parent.
    /// </summary>
    public IEnumerable<(T Value, int Depth)> BreadthFirst()
    {
        var queue = new Queue<(Tree<T>, int)>();
        queue.Enqueue((this, 0));
        while (queue.TryDequeue(out var item))
        {
            var (node, depth) = item;
            yield return (node.Value, depth);
            foreach (var c in node.Children) queue.Enqueue((c, depth + 1));
        }
    }
}

/// <summary>
/// A foreach binds to the public GetEnumerator and uses the struct directly; LINQ goes through the
/// interface versions, which box it.
/// </summary>
public sealed class Bag<T> : IEnumerable<T>
{
    private T[] _items = new T[2];
    private int _count;
    private int _version;
    public void Add(T item) { if (_count == _items.Length) Array.Resize(ref _items, _count * 2); _items[_count++] = item; _version++; }
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly Bag<T> _bag;
        private readonly int _version;
        private int _i;
        internal Enumerator(Bag<T> bag) { _bag = bag; _version = bag._version; _i = -1; }
        public readonly T Current => _bag._items[_i];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext()
        {
            // Add raises the bag's version, so an enumerator made earlier fails here on its next
            // step. Adding 9 while at 3 throws before 8 is reached.
            if (_version != _bag._version) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            return ++_i < _bag._count;
        }
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}

public readonly record struct Span2(int From, int To);

public static class Extensions
{
    /// <summary>
    /// Lets foreach run over a Span2, which has no enumerator of its own. To is excluded: (3, 7)
    /// gives 3, 4, 5, 6.
    /// </summary>
    public static IEnumerator<int> GetEnumerator(this Span2 s) { for (var i = s.From; i < s.To; i++) yield return i; }
}

public static class Program
{
    /// <summary>
    /// The inner finally runs when the caller moves past a yielded value, stops early or reaches
    /// stopAt; the outer one runs once, at the end. With stopAt 3 the values are 0 to 2, but the
    /// log has inner 0 to inner 3, then outer.
    /// </summary>
    static IEnumerable<int> Guarded(List<string> log, int stopAt)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                try
                {
                    if (i == stopAt) yield break;
                    yield return i;
                }
                finally { log.Add("inner " + i); }
            }
        }
        finally { log.Add("outer"); }
    }

    static IEnumerable<int> Throws(List<string> log)
    {
        try { yield return 1; throw new InvalidOperationException("boom"); }
        finally { log.Add("throws finally"); }
    }

    /// <summary>
    /// Has no end of its own, so callers need a bound such as Take, TakeWhile or ElementAt.
    /// </summary>
    static IEnumerable<long> Fibonacci() { long a = 0, b = 1; while (true) { yield return a; (a, b) = (b, a + b); } }

    public static string Run()
    {
        var lines = new List<string>();
        var log = new List<string>();
        lines.Add(string.Join(",", Guarded(log, 3)) + " | " + string.Join(";", log));
        log.Clear();
        // Breaking out disposes the enumerator, which runs the pending finally blocks: inner 0,
        // inner 1, outer.
        foreach (var x in Guarded(log, 10)) if (x == 1) break;
        lines.Add(string.Join(";", log));
        log.Clear();
        // The iterator's finally runs before the catch body, so the log reads got 1, throws
        // finally, boom.
        try { foreach (var x in Throws(log)) log.Add("got " + x); } catch (InvalidOperationException e) { log.Add(e.Message); }
        lines.Add(string.Join(";", log));
        var tree = new Tree<string>("a", new Tree<string>("b", new Tree<string>("d")), new Tree<string>("c", new Tree<string>("e"), new Tree<string>("f")));
        lines.Add(string.Join("", tree.PreOrder()) + " " + string.Join(" ", tree.BreadthFirst().Select(p => p.Value + p.Depth)) + " " + tree.PreOrder().Skip(2).First());
        var bag = new Bag<int>();
        foreach (var i in new[] { 5, 3, 8, 1 }) bag.Add(i);
        var total = 0;
        foreach (var i in bag) total += i;
        lines.Add($"{total} {bag.Order().Last()} {string.Join(",", bag.Where(i => i > 2))} {bag.Count()} {((IEnumerable)bag).Cast<int>().Sum()}");
        try { foreach (var i in bag) if (i == 3) bag.Add(9); } catch (InvalidOperationException e) { lines.Add(e.Message); }
        var spanned = new List<int>();
        foreach (var i in new Span2(3, 7)) spanned.Add(i);
        lines.Add(string.Join(",", spanned) + " " + string.Join(",", Fibonacci().Skip(10).Take(5)) + " " + Fibonacci().TakeWhile(f => f < 100).Count());
        using var fib = Fibonacci().GetEnumerator();
        fib.MoveNext(); fib.MoveNext(); fib.MoveNext();
        lines.Add(fib.Current + " " + Fibonacci().ElementAt(50) + " " + string.Join(",", Fibonacci().Where(f => f % 2 == 0).Take(4).Zip(Fibonacci().Skip(1), (x, y) => x + y)));
        var lazy = Guarded(log, 5);
        // Calling Guarded ran none of its body, so the count is 0; Any then takes one step and
        // disposes, logging inner 0 and outer before the Join reads the log.
        log.Clear();
        lines.Add($"{log.Count} {lazy.Any()} {string.Join(";", log)}");
        return string.Join("\n", lines);
    }
}
