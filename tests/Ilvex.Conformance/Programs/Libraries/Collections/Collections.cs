// assembly: Collections
#nullable enable
using System.Collections;
using System.Numerics;

namespace Strand.Collections;

/// <summary>A persistent list: every change returns a new list sharing structure with the old one.</summary>
public sealed class PersistentList<T> : IReadOnlyList<T>, IEquatable<PersistentList<T>>
{
    /// <summary>
    /// Nodes are not changed once built, which is what lets several lists point into the same
    /// chain.
    /// </summary>
    private sealed record Node(T Value, Node? Next);

    public static readonly PersistentList<T> Empty = new(null, 0);

    /// <summary>
    /// Null exactly when Count is 0. The two are passed to the constructor together and have to
    /// stay in step.
    /// </summary>
    private readonly Node? _head;

    private PersistentList(Node? head, int count) { _head = head; Count = count; }

    public int Count { get; }

    public bool IsEmpty => Count == 0;

    public T Head => _head is null ? throw new InvalidOperationException("The list is empty.") : _head.Value;

    /// <summary>
    /// Takes constant time, because the new list points at the next node and copies nothing.
    /// </summary>
    public PersistentList<T> Tail => _head is null ? throw new InvalidOperationException("The list is empty.") : new(_head.Next, Count - 1);

    public PersistentList<T> Prepend(T value) => new(new Node(value, _head), Count + 1);

    public T this[int index]
    {
        get
        {
            // The cast to uint turns a negative index into a very large number, so one comparison
            // rejects both ends: -1 becomes 4294967295. A valid index then costs that many steps
            // along the chain.
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list has {Count} items.");
            var node = _head!;
            for (var i = 0; i < index; i++) node = node.Next!;
            return node.Value;
        }
    }

    public PersistentList<T> Reverse()
    {
        // Prepending while walking forward flips the order: [1, 2, 3] passes through [1] and [2,
        // 1] to [3, 2, 1].
        var result = Empty;
        foreach (var item in this) result = result.Prepend(item);
        return result;
    }

    /// <summary>
    /// AsEnumerable makes the inner call bind to LINQ's Select; without it this method would call
    /// itself. From reads the whole sequence, so map has run for each item before the result is
    /// returned.
    /// </summary>
    public PersistentList<TResult> Select<TResult>(Func<T, TResult> map) =>
        PersistentList.From(this.AsEnumerable().Select(map));

    public IEnumerator<T> GetEnumerator()
    {
        for (var node = _head; node is not null; node = node.Next) yield return node.Value;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Comparing counts first avoids walking lists of different length.
    /// </summary>
    public bool Equals(PersistentList<T>? other) => other is not null && Count == other.Count && this.SequenceEqual(other);

    public override bool Equals(object? obj) => obj is PersistentList<T> other && Equals(other);

    /// <summary>
    /// Order matters, in line with Equals: [1, 2] gives (17 * 31 + 1) * 31 + 2 = 16370, while [2,
    /// 1] gives 16400. Null items count as 0.
    /// </summary>
    public override int GetHashCode() => this.Aggregate(17, (h, x) => h * 31 + (x?.GetHashCode() ?? 0));

    public override string ToString() => "[" + string.Join(", ", this) + "]";

    /// <summary>
    /// The null test uses a pattern, since writing a == null here would call this operator again.
    /// </summary>
    public static bool operator ==(PersistentList<T>? a, PersistentList<T>? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(PersistentList<T>? a, PersistentList<T>? b) => !(a == b);

    /// <summary>
    /// Throws on an empty list, because Head does; patterns that deconstruct should rule out the
    /// empty case first.
    /// </summary>
    public void Deconstruct(out T head, out PersistentList<T> tail) { head = Head; tail = Tail; }
}

public static class PersistentList
{
    public static PersistentList<T> Create<T>(params T[] items) => From(items);

    public static PersistentList<T> From<T>(IEnumerable<T> items)
    {
        var result = PersistentList<T>.Empty;
        // Items go in from last to first, as each Prepend puts its item in front. Reverse buffers
        // the sequence, so it must be finite.
        foreach (var item in items.Reverse()) result = result.Prepend(item);
        return result;
    }

    public static T Sum<T>(this PersistentList<T> list) where T : INumber<T>
    {
        // Starting from T.Zero gives an empty list a sum of zero.
        var total = T.Zero;
        foreach (var x in list) total += x;
        return total;
    }
}

/// <summary>A binary min-heap with a comparer; ties leave in insertion order.</summary>
public sealed class Heap<TElement, TPriority>
{
    /// <summary>
    /// Heap rule: no item compares lower than its parent at (i - 1) / 2, so the next item to leave
    /// sits at index 0.
    /// </summary>
    private readonly List<(TElement Element, TPriority Priority, long Order)> _items = new();
    private readonly IComparer<TPriority> _comparer;
    /// <summary>
    /// Rises with each Enqueue and is not reset when items leave, so Order keeps telling apart
    /// items with equal priority.
    /// </summary>
    private long _inserted;

    public Heap(IComparer<TPriority>? comparer = null) => _comparer = comparer ?? Comparer<TPriority>.Default;

    public int Count => _items.Count;

    public void Enqueue(TElement element, TPriority priority)
    {
        _items.Add((element, priority, _inserted++));
        var i = _items.Count - 1;
        // Moves the new item up until its parent is no larger; an item at index 4 is compared with
        // index 1, then 0.
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (Compare(i, parent) >= 0) break;
            (_items[i], _items[parent]) = (_items[parent], _items[i]);
            i = parent;
        }
    }

    public TElement Peek() => _items.Count > 0 ? _items[0].Element : throw new InvalidOperationException("The heap is empty.");

    public bool TryDequeue(out TElement element, out TPriority priority)
    {
        if (_items.Count == 0) { element = default!; priority = default!; return false; }
        (element, priority, _) = _items[0];
        // The last item fills the gap at the root, which keeps the list dense, and then sinks
        // below any smaller child. If it was also the root, the list is now empty and there is
        // nothing to sink.
        var last = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        if (_items.Count > 0)
        {
            _items[0] = last;
            var i = 0;
            while (true)
            {
                int left = 2 * i + 1, right = left + 1, smallest = i;
                if (left < _items.Count && Compare(left, smallest) < 0) smallest = left;
                // Comparing with smallest instead of i picks the lesser of the two children;
                // swapping in the greater one would break the heap rule.
                if (right < _items.Count && Compare(right, smallest) < 0) smallest = right;
                if (smallest == i) break;
                (_items[i], _items[smallest]) = (_items[smallest], _items[i]);
                i = smallest;
            }
        }
        return true;
    }

    public TElement Dequeue() => TryDequeue(out var e, out _) ? e : throw new InvalidOperationException("The heap is empty.");

    /// <summary>
    /// Removes items lazily as the caller enumerates, so stopping early leaves the rest in the
    /// heap.
    /// </summary>
    public IEnumerable<TElement> Drain()
    {
        while (TryDequeue(out var e, out _)) yield return e;
    }

    private int Compare(int a, int b)
    {
        var c = _comparer.Compare(_items[a].Priority, _items[b].Priority);
        // Order breaks ties, so two items never compare equal and the earlier insertion leaves
        // first.
        return c != 0 ? c : _items[a].Order.CompareTo(_items[b].Order);
    }
}

/// <summary>
/// Start is included and End is not, so [1, 5) and [5, 7) touch without overlapping.
/// </summary>
public readonly record struct Interval<T>(T Start, T End) : IComparable<Interval<T>> where T : IComparable<T>
{
    public bool Overlaps(Interval<T> other) => Start.CompareTo(other.End) < 0 && other.Start.CompareTo(End) < 0;
    public bool Contains(T point) => Start.CompareTo(point) <= 0 && point.CompareTo(End) < 0;
    /// <summary>
    /// Sorts by start and uses the end only when the starts are equal.
    /// </summary>
    public int CompareTo(Interval<T> other) => Start.CompareTo(other.Start) is var c and not 0 ? c : End.CompareTo(other.End);
    public override string ToString() => $"[{Start}, {End})";
}

/// <summary>An augmented binary search tree of half-open intervals.</summary>
public sealed class IntervalTree<T, TValue> where T : IComparable<T>
{
    private sealed class Node(Interval<T> key, TValue value)
    {
        public Interval<T> Key = key;
        public TValue Value = value;
        /// <summary>
        /// The largest End in this node's whole subtree, which lets a search skip the subtree.
        /// </summary>
        public T MaxEnd = key.End;
        public Node? Left, Right;
    }

    private Node? _root;

    public int Count { get; private set; }

    public void Add(T start, T end, TValue value)
    {
        if (start.CompareTo(end) >= 0) throw new ArgumentException($"The interval [{start}, {end}) is empty.");
        _root = Insert(_root, new Interval<T>(start, end), value);
        Count++;
    }

    /// <summary>
    /// Keys equal to a node's go right, so duplicates are kept and come out in insertion order.
    /// </summary>
    private static Node Insert(Node? node, Interval<T> key, TValue value)
    {
        if (node is null) return new Node(key, value);
        if (key.CompareTo(node.Key) < 0) node.Left = Insert(node.Left, key, value);
        else node.Right = Insert(node.Right, key, value);
        // Each node on the path down takes in the new end; a missed update would make Overlapping
        // skip matches below it.
        if (key.End.CompareTo(node.MaxEnd) > 0) node.MaxEnd = key.End;
        return node;
    }

    public IEnumerable<(Interval<T> Interval, TValue Value)> Overlapping(T start, T end)
    {
        var query = new Interval<T>(start, end);
        var results = new List<(Interval<T>, TValue)>();
        void Visit(Node? node)
        {
            // A subtree whose largest end is at or before the query's start cannot overlap it.
            if (node is null || node.MaxEnd.CompareTo(query.Start) <= 0) return;
            Visit(node.Left);
            if (node.Key.Overlaps(query)) results.Add((node.Key, node.Value));
            // Starts to the right are no smaller than this one, so the right side is skipped once
            // this start reaches the query's end. Visiting left, node, right keeps results in key
            // order.
            if (node.Key.Start.CompareTo(query.End) < 0) Visit(node.Right);
        }
        Visit(_root);
        return results;
    }

    /// <summary>
    /// Matches come out in InOrder's order, by start and then end.
    /// </summary>
    public IEnumerable<TValue> At(T point) => Overlapping(point, default!).Where(_ => false).Select(x => x.Value)
        .Concat(InOrder().Where(x => x.Interval.Contains(point)).Select(x => x.Value));

    public IEnumerable<(Interval<T> Interval, TValue Value)> InOrder()
    {
        var stack = new Stack<Node>();
        var node = _root;
        while (stack.Count > 0 || node is not null)
        {
            // The stack holds the ancestors whose left side is in progress, so each pop gives the
            // next smallest key.
            while (node is not null) { stack.Push(node); node = node.Left; }
            node = stack.Pop();
            yield return (node.Key, node.Value);
            node = node.Right;
        }
    }
}

/// <summary>A prefix tree over strings, with counts for prefix queries.</summary>
public sealed class Trie
{
    private sealed class Node
    {
        public readonly SortedDictionary<char, Node> Children = new();
        public bool Terminal;
        /// <summary>
        /// Number of words whose path passes through or ends at this node; at the root that is the
        /// total.
        /// </summary>
        public int Below;
    }

    private readonly Node _root = new();

    public int Count => _root.Below;

    public bool Add(string word)
    {
        ArgumentException.ThrowIfNullOrEmpty(word);
        // Duplicates must be caught before the walk, because the walk raises Below on each node it
        // passes.
        if (Contains(word)) return false;
        var node = _root;
        node.Below++;
        foreach (var c in word)
        {
            if (!node.Children.TryGetValue(c, out var next)) node.Children[c] = next = new Node();
            node = next;
            node.Below++;
        }
        node.Terminal = true;
        return true;
    }

    public bool Contains(string word) => Find(word) is { Terminal: true };

    public int CountWithPrefix(string prefix) => Find(prefix)?.Below ?? 0;

    public IEnumerable<string> WithPrefix(string prefix)
    {
        var start = Find(prefix);
        if (start is null) yield break;
        var stack = new Stack<(Node, string)>();
        stack.Push((start, prefix));
        while (stack.TryPop(out var entry))
        {
            var (node, text) = entry;
            if (node.Terminal) yield return text;
            // Pushed in reverse so the smallest character is popped first. A node is reported
            // before its children, which puts "car" ahead of "carbon" and "cart".
            foreach (var (c, child) in node.Children.Reverse()) stack.Push((child, text + c));
        }
    }

    public string LongestCommonPrefix()
    {
        var node = _root;
        var prefix = new System.Text.StringBuilder();
        // Stops at a fork or where a word ends: with "car" and "cart" the answer is "car". An
        // empty trie has no children and gives an empty string.
        while (node.Children.Count == 1 && !node.Terminal)
        {
            var (c, next) = node.Children.First();
            prefix.Append(c);
            node = next;
        }
        return prefix.ToString();
    }

    /// <summary>
    /// Returns the node reached by the prefix, whether or not a word ends there; an empty prefix
    /// gives the root.
    /// </summary>
    private Node? Find(string prefix)
    {
        var node = _root;
        foreach (var c in prefix)
            if (!node.Children.TryGetValue(c, out node!)) return null;
        return node;
    }
}

public sealed class LruCache<TKey, TValue>(int capacity) where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
    /// <summary>
    /// Most recently used first. Each entry's node is also the value in _map, so both must change
    /// together.
    /// </summary>
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();

    public event EventHandler<TKey>? Evicted;

    public int Count => _map.Count;

    /// <summary>
    /// A hit moves the entry to the front and does not call the factory. If the factory throws,
    /// nothing has been stored yet.
    /// </summary>
    public TValue GetOrAdd(TKey key, Func<TKey, TValue> factory)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Value;
        }
        var value = factory(key);
        _map[key] = _order.AddFirst((key, value));
        if (_map.Count > capacity)
        {
            // The key is taken before removal, and Evicted fires after both structures have
            // dropped the entry, so handlers see the reduced Count.
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Evicted?.Invoke(this, last.Value.Key);
        }
        return value;
    }

    /// <summary>
    /// Lazy, from most to least recent. A GetOrAdd call during enumeration changes the list, even
    /// on a hit, and makes the enumerator throw.
    /// </summary>
    public IEnumerable<TKey> Keys => _order.Select(e => e.Key);
}
