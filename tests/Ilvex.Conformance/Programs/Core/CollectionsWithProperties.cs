/*
 * Runs hand-written generic collections and property-based types through fixed scenarios and
 * returns the results as text lines. Run drains one binary heap of jobs and one of integers, walks
 * an LRU cache through hits, misses and evictions, shows that a struct read from the cache is a
 * copy, and updates case-insensitive counts through an indexer. The heap orders items through its
 * comparer, while the cache keeps a dictionary and a linked list in step. Every lookup reorders or
 * counts something, so moving a statement in Run changes the text that follows.
 */
using System.Text;

class PriorityQueue<T>
{
    /// <summary>
    /// Binary heap stored in a list: the children of index i sit at 2i+1 and 2i+2, and no item
    /// compares less than its parent, so the smallest is at index 0.
    /// </summary>
    readonly List<T> _heap = new();
    readonly IComparer<T> _comparer;
    public PriorityQueue(IComparer<T>? comparer = null) { _comparer = comparer ?? Comparer<T>.Default; }
    public int Count => _heap.Count;
    public bool IsEmpty => Count == 0;
    public T Peek => IsEmpty ? throw new InvalidOperationException("The queue is empty.") : _heap[0];

    public void Enqueue(T item)
    {
        _heap.Add(item);
        var i = _heap.Count - 1;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            // Equal items stop the climb as well, so ties are not swapped. With the reversed
            // comparer in Run, 9 added after 5 and 1 lands at index 2, beats its parent 5 at index
            // 0 and becomes the root.
            if (_comparer.Compare(_heap[i], _heap[parent]) >= 0) break;
            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    public T Dequeue()
    {
        // Peek throws on an empty queue before anything is removed, so a failed call leaves the
        // heap as it was.
        var top = Peek;
        var last = _heap[^1];
        _heap.RemoveAt(_heap.Count - 1);
        // When the removed last item was also the root, nothing remains to sift.
        if (_heap.Count > 0)
        {
            _heap[0] = last;
            var i = 0;
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, smallest = i;
                // Both tests compare against the best index so far, so the swap lifts the smaller
                // child; lifting the larger one would place it above its smaller sibling.
                if (l < _heap.Count && _comparer.Compare(_heap[l], _heap[smallest]) < 0) smallest = l;
                if (r < _heap.Count && _comparer.Compare(_heap[r], _heap[smallest]) < 0) smallest = r;
                if (smallest == i) break;
                (_heap[i], _heap[smallest]) = (_heap[smallest], _heap[i]);
                i = smallest;
            }
        }
        return top;
    }
}

class Job : IComparable<Job>
{
    public string Name { get; init; } = "";
    public int Priority { get; set; }
    public DateTime Due { get; init; }
    /// <summary>
    /// The operands are swapped for Priority so that a higher number sorts first, and equal
    /// priorities fall back to the earlier Due. In Run, test (priority 2, day 1) therefore leaves
    /// the queue before build (priority 2, day 3).
    /// </summary>
    public int CompareTo(Job? other) => other is null ? -1 : Priority != other.Priority ? other.Priority.CompareTo(Priority) : Due.CompareTo(other.Due);
    public override string ToString() => $"{Name}:{Priority}";
}

class LruCache<TKey, TValue> where TKey : notnull
{
    readonly int _capacity;
    readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
    /// <summary>
    /// Most recently used entry first. The nodes are the same objects that _map holds, so the two
    /// structures must be changed together.
    /// </summary>
    readonly LinkedList<(TKey Key, TValue Value)> _order = new();
    public event Action<TKey, TValue>? Evicted;
    public int Hits { get; private set; }
    public int Misses { get; private set; }
    public int Count => _map.Count;
    public LruCache(int capacity) { _capacity = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity)); }

    public TValue this[TKey key]
    {
        get => TryGet(key, out var v) ? v : throw new KeyNotFoundException($"The key '{key}' is not cached.");
        set => Put(key, value);
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            // Relinking the same node keeps the reference in _map valid and avoids a search
            // through the list.
            _order.Remove(node);
            _order.AddFirst(node);
            Hits++;
            value = node.Value.Value;
            return true;
        }
        Misses++;
        value = default!;
        return false;
    }

    public void Put(TKey key, TValue value)
    {
        if (_map.TryGetValue(key, out var existing))
        {
            existing.Value = (key, value);
            _order.Remove(existing);
            _order.AddFirst(existing);
            return;
        }
        if (_map.Count == _capacity)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            // Handlers run after the old entry has left both structures and before the new one
            // goes in, so they see Count at one below capacity.
            Evicted?.Invoke(last.Value.Key, last.Value.Value);
        }
        _map[key] = _order.AddFirst((key, value));
    }

    /// <summary>
    /// Lazy walk over the live list: a hit or a Put between two steps changes the list and makes
    /// the enumerator throw.
    /// </summary>
    public IEnumerable<TKey> KeysByRecency() { foreach (var (k, _) in _order) yield return k; }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> make)
    {
        // A miss is counted here before make runs; if make throws, nothing is stored.
        if (TryGet(key, out var v)) return v;
        v = make(key);
        Put(key, v);
        return v;
    }
}

struct Point3 : IEquatable<Point3>
{
    public int X { get; set; }
    public int Y { get; set; }
    public int Z { get; set; }
    public Point3(int x, int y, int z) { X = x; Y = y; Z = z; }
    public int Manhattan => Math.Abs(X) + Math.Abs(Y) + Math.Abs(Z);
    public bool Equals(Point3 o) => X == o.X && Y == o.Y && Z == o.Z;
    public override bool Equals(object? obj) => obj is Point3 p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override string ToString() => $"<{X},{Y},{Z}>";
}

class Inventory
{
    readonly Dictionary<string, int> _counts = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A missing item reads as 0, so += works on a new name. Storing zero or less removes the
    /// entry, which keeps every stored count positive.
    /// </summary>
    public int this[string item] { get => _counts.GetValueOrDefault(item); set { if (value <= 0) _counts.Remove(item); else _counts[item] = value; } }
    public int Total => _counts.Values.Sum();
    public IReadOnlyCollection<string> Items => _counts.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var jobs = new PriorityQueue<Job>();
        var start = new DateTime(2024, 1, 1);
        foreach (var (name, p, d) in new[] { ("build", 2, 3), ("test", 2, 1), ("deploy", 5, 9), ("lint", 1, 0), ("docs", 1, 2) })
            jobs.Enqueue(new Job { Name = name, Priority = p, Due = start.AddDays(d) });
        var order = new List<string>();
        while (!jobs.IsEmpty) order.Add(jobs.Dequeue().ToString());
        sb.AppendLine("jobs: " + string.Join(" ", order));
        try { jobs.Dequeue(); } catch (InvalidOperationException e) { sb.AppendLine("empty: " + e.Message); }

        var ints = new PriorityQueue<int>(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        foreach (var n in new[] { 5, 1, 9, 3, 9, 7 }) ints.Enqueue(n);
        // Range takes Count once, before the first Dequeue, so all six items come out:
        // 9,9,7,5,3,1.
        sb.AppendLine("max-heap: " + string.Join(",", Enumerable.Range(0, ints.Count).Select(_ => ints.Dequeue())));

        var cache = new LruCache<string, Point3>(3);
        var evicted = new List<string>();
        cache.Evicted += (k, v) => evicted.Add($"{k}={v}");
        cache["a"] = new Point3(1, 2, 3);
        cache["b"] = new Point3(-1, 0, 0);
        cache["c"] = new Point3(0, 0, 7);
        _ = cache["a"];
        // Reading "a" made "b" the oldest entry, so "b" is evicted here; adding "e" below then
        // evicts "a", leaving e,c,d.
        cache["d"] = new Point3(4, 4, 4);
        cache.Put("c", new Point3(9, 9, 9));
        cache.GetOrAdd("e", k => new Point3(k.Length, 0, 0));
        sb.AppendLine($"lru: {string.Join(",", cache.KeysByRecency())} evicted {string.Join(" ", evicted)} hits {cache.Hits} misses {cache.Misses} count {cache.Count}");
        try { _ = cache["zzz"]; } catch (KeyNotFoundException e) { sb.AppendLine("miss: " + e.Message); }
        var pc = cache["c"];
        // Changes the local copy only; the cached point stays <9,9,9>, with a Manhattan value of
        // 27.
        pc.X = 100;
        sb.AppendLine($"copy: {pc} {cache["c"]} {cache["c"].Manhattan} {pc.Equals(new Point3(100, 9, 9))} {new HashSet<Point3> { pc, new Point3(100, 9, 9) }.Count}");

        var inv = new Inventory();
        inv["Sword"] += 1;
        inv["sword"] += 2;
        inv["Potion"] = 5;
        // 5 - 5 stores 0, which removes the entry, so Items lists only Arrow and Sword.
        inv["potion"] -= 5;
        inv["Arrow"] += 20;
        sb.AppendLine($"inventory: {string.Join(",", inv.Items)} total {inv.Total} sword {inv["SWORD"]}");
        try { _ = new LruCache<int, int>(0); } catch (ArgumentOutOfRangeException e) { sb.AppendLine("capacity: " + e.ParamName); }
        return sb.ToString();
    }
}
