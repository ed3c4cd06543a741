// An LRU cache over a linked list and a dictionary, with eviction callbacks, a custom key comparer and statistics.
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The dictionary finds entries and the linked list orders them, newest use first. Both must hold
/// the same nodes, so each insert or removal touches both.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly int _capacity;
    /// <summary>
    /// Storing the node lets an entry be unlinked without a search, and the key inside the node
    /// lets eviction find its dictionary entry.
    /// </summary>
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map;
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();
    /// <summary>
    /// Raised only when a new key pushes out the oldest entry, not when a value is overwritten.
    /// </summary>
    public event Action<TKey, TValue>? Evicted;
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    public LruCache(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _capacity = capacity;
        _map = new Dictionary<TKey, LinkedListNode<(TKey, TValue)>>(comparer);
    }

    public int Count => _map.Count;

    /// <summary>
    /// A successful lookup counts as a use and moves the entry to the front. Both counters change
    /// only here, so the indexer getter and GetOrAdd are counted too.
    /// </summary>
    public bool TryGet(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            Hits++;
            return true;
        }
        Misses++;
        value = default;
        return false;
    }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> factory)
    {
        if (TryGet(key, out var v)) return v;
        // The factory runs before anything is stored, so it may call back into this cache, as Fib
        // does. If it throws, nothing is added.
        v = factory(key);
        Set(key, v);
        return v;
    }

    public void Set(TKey key, TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            // Stores the key as spelled in this call, while the dictionary keeps its first
            // spelling. The comparer treats them as equal, so later removal still works.
            node.Value = (key, value);
            _order.Remove(node);
            _order.AddFirst(node);
            return;
        }
        if (_map.Count == _capacity)
        {
            // The tail is the least recently used entry. It leaves both structures before the
            // event, so a handler sees the cache without it.
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Evicted?.Invoke(last.Value.Key, last.Value.Value);
        }
        _map[key] = _order.AddFirst((key, value));
    }

    /// <summary>
    /// Walks the live list lazily and does not count as a use.
    /// </summary>
    public IEnumerable<TKey> KeysByRecency()
    {
        for (var n = _order.First; n is not null; n = n.Next) yield return n.Value.Key;
    }

    public TValue this[TKey key]
    {
        get => TryGet(key, out var v) ? v : throw new KeyNotFoundException($"'{key}' is not cached");
        set => Set(key, value);
    }
}

public static class Program
{
    public static string Run()
    {
        var log = new List<string>();
        var cache = new LruCache<string, int>(3, StringComparer.OrdinalIgnoreCase);
        cache.Evicted += (k, v) => log.Add($"evict {k}={v}");
        cache["a"] = 1; cache["b"] = 2; cache["c"] = 3;
        // Matches "a" through the comparer and moves it forward, so the next insert evicts b
        // rather than a.
        _ = cache["A"];
        cache["d"] = 4;
        var computed = 0;
        int Square(string k) { computed++; return k.Length * k.Length; }
        cache.GetOrAdd("long", Square);
        cache.GetOrAdd("LONG", Square);
        // Here c has already been evicted by "long", so this inserts a new entry and evicts a. The
        // keys become C,long,d with 2 hits and 1 miss.
        cache["C"] = 30;
        log.Add(string.Join(",", cache.KeysByRecency()) + $" count={cache.Count} hits={cache.Hits} misses={cache.Misses} computed={computed}");
        try { _ = cache["zzz"]; } catch (KeyNotFoundException e) { log.Add(e.Message); }
        try { _ = new LruCache<int, int>(0); } catch (ArgumentOutOfRangeException e) { log.Add(e.ParamName + " " + e.GetType().Name); }
        var fib = new LruCache<int, long>(100);
        // Values below 2 are returned without caching, so Fib(80) leaves 79 entries, for 2 to 80,
        // and nothing is evicted.
        long Fib(int n) => n < 2 ? n : fib.GetOrAdd(n, k => Fib(k - 1) + Fib(k - 2));
        log.Add(Fib(80) + " " + fib.Count);
        var tuples = new LruCache<(int X, int Y), string>(2);
        tuples[(1, 2)] = "a"; tuples[(3, 4)] = "b";
        tuples.TryGet((1, 2), out _);
        tuples[(5, 6)] = "c";
        log.Add(string.Join(";", tuples.KeysByRecency()));
        return string.Join("\n", log);
    }
}
