// references: Core
using Core;

namespace Lib;

public class Index<TKey, TItem> where TItem : IKeyed<TKey>
{
    readonly Dictionary<TKey, TItem> _items = new();
    /// <summary>
    /// One counter exists per constructed type, so indexes with different type arguments count
    /// separately.
    /// </summary>
    public static int Instances;
    /// <summary>
    /// Runs for derived classes too, which count towards the base instantiation they extend.
    /// </summary>
    public Index() => Instances++;
    public Index<TKey, TItem> Put(TItem item) { _items[item.Key] = item; return this; }
    public Maybe<TItem> Find(TKey key) => _items.TryGetValue(key, out var v) ? new Maybe<TItem>(v) : default;
    public virtual IEnumerable<TKey> Keys() => _items.Keys.OrderBy(k => k);
    /// <summary>
    /// Goes through the keys backwards and puts each node in front, so the chain ends up in the
    /// order of Keys. Keys is virtual, so an override reorders the chain as well.
    /// </summary>
    public Node<TItem> Chain() { Node<TItem> head = null; foreach (var k in Keys().Reverse()) head = new Node<TItem>(_items[k], head); return head; }
}

public static class Algo
{
    public static T Max<T>(IEnumerable<T> items) where T : IComparable<T>
    {
        var best = default(T); var first = true;
        // The first flag makes the comparison skip the default value in best, which may be null.
        // Ties keep the earlier item, and an empty sequence returns the default.
        foreach (var i in items) if (first || i.CompareTo(best) > 0) { best = i; first = false; }
        return best;
    }
    public static T Best<T>(IEnumerable<T> items) where T : IRank<T>
    {
        var best = default(T); var first = true;
        foreach (var i in items) if (first || i.RankAgainst(best) > 0) { best = i; first = false; }
        return best;
    }
    public static List<TOut> MapAll<TIn, TOut>(IEnumerable<TIn> xs, Func<TIn, TOut> f) => xs.Select(f).ToList();
    public static string Describe<T>(T value) => typeof(T).Name + ":" + value;
    /// <summary>
    /// The loop matters for structs with a parameterless constructor, as a new array holds zeroed
    /// elements.
    /// </summary>
    public static T[] Fill<T>(int n) where T : new() { var a = new T[n]; for (var i = 0; i < n; i++) a[i] = new T(); return a; }
    public static Maybe<int> Parse(string s) => int.TryParse(s, out var v) ? new Maybe<int>(v) : default;
}
