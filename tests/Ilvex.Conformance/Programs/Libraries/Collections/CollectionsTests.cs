// assembly: Collections.Tests
// references: Collections
#nullable enable
using Strand.Collections;
using Xunit;

namespace Strand.Collections.Tests;

public class PersistentListTests
{
    [Fact]
    public void Changes_leave_the_original_alone()
    {
        var a = PersistentList.Create(2, 3);
        // b reuses a's nodes behind a new head, so checking a afterwards shows that sharing did
        // not alter it.
        var b = a.Prepend(1);
        Assert.Equal(new[] { 2, 3 }, a);
        Assert.Equal(new[] { 1, 2, 3 }, b);
        Assert.Same(PersistentList<int>.Empty, PersistentList<int>.Empty.Reverse().Reverse() is var r && r.IsEmpty ? PersistentList<int>.Empty : r);
    }

    [Fact]
    public void Equality_is_structural()
    {
        var a = PersistentList.Create("x", "y");
        // Built by another route than a, so equality has to come from the contents and not from
        // shared nodes.
        var b = PersistentList<string>.Empty.Prepend("y").Prepend("x");
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // b.Tail is [y], which differs from a in length.
        Assert.NotEqual(a, b.Tail);
        Assert.Equal("[x, y]", a.ToString());
    }

    [Fact]
    public void Deconstruction_and_patterns()
    {
        var (head, tail) = PersistentList.Create(1, 2, 3);
        Assert.Equal(1, head);
        Assert.Equal(PersistentList.Create(2, 3), tail);
        // The tail is [2, 3], so the empty and single-item arms fail and h is 2. The empty arm
        // comes first because deconstructing an empty list throws.
        var described = tail switch
        {
            { IsEmpty: true } => "empty",
            { Count: 1 } => "one",
            var (h, _) when h > 1 => $"starts with {h}",
            _ => "other",
        };
        Assert.Equal("starts with 2", described);
    }

    /// <summary>
    /// The two values sit just outside the valid range of 0 to 2 for three items.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Indexing_outside_throws(int index)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => PersistentList.Create(1, 2, 3)[index]);
        Assert.Equal("index", e.ParamName);
        Assert.Equal(index, e.ActualValue);
        // A prefix check is used because ArgumentOutOfRangeException appends the parameter name
        // and actual value to the message.
        Assert.StartsWith("The list has 3 items.", e.Message);
    }

    [Fact]
    public void Empty_list_has_no_head() =>
        Assert.Equal("The list is empty.", Assert.Throws<InvalidOperationException>(() => PersistentList<int>.Empty.Head).Message);

    [Fact]
    public void Generic_math_sums()
    {
        Assert.Equal(6, PersistentList.Create(1, 2, 3).Sum());
        // Both numbers and their sum are exact in binary, so no tolerance is needed.
        Assert.Equal(1.75, PersistentList.Create(0.5, 1.25).Sum());
        Assert.Equal(0m, PersistentList<decimal>.Empty.Sum());
        Assert.Equal(PersistentList.Create("1", "4"), PersistentList.Create(1, 4).Select(i => i.ToString()));
    }
}

public class HeapTests
{
    [Fact]
    public void Dequeues_in_priority_order_with_stable_ties()
    {
        var heap = new Heap<string, int>();
        // The three items with priority 1 are enqueued apart from each other, so their order on
        // leaving depends on the insertion counter.
        foreach (var (name, priority) in new[] { ("c", 3), ("a1", 1), ("b", 2), ("a2", 1), ("z", 9), ("a3", 1) }) heap.Enqueue(name, priority);
        Assert.Equal("a1", heap.Peek());
        Assert.Equal(new[] { "a1", "a2", "a3", "b", "c", "z" }, heap.Drain());
        // Drain has taken the items out, so the count falls to zero.
        Assert.Equal(0, heap.Count);
    }

    [Fact]
    public void A_comparer_reverses_the_order()
    {
        // Swapping the arguments puts the highest priority first.
        var heap = new Heap<int, int>(Comparer<int>.Create(static (x, y) => y.CompareTo(x)));
        // The priorities run 0, 7, 4, 1, 8, 5, 2, 9, 6, 3, each used once, so item 7 with priority
        // 9 leaves first and item 0 last.
        for (var i = 0; i < 10; i++) heap.Enqueue(i, i * 7 % 10);
        Assert.Equal(new[] { 7, 4, 1, 8, 5, 2, 9, 6, 3, 0 }, heap.Drain());
    }

    [Fact]
    public void Empty_heap()
    {
        var heap = new Heap<string, double>();
        Assert.False(heap.TryDequeue(out var element, out var priority));
        // On failure both out values are the defaults of their types: null for string and 0.0 for
        // double.
        Assert.Null(element);
        Assert.Equal(0.0, priority);
        Assert.Throws<InvalidOperationException>(() => heap.Dequeue());
        Assert.Throws<InvalidOperationException>(() => heap.Peek());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(200)]
    public void Sorts_like_linq(int count)
    {
        // Seeding with the count gives the same values on each run. With 200 draws from 100
        // possible values, duplicates are certain in the largest case.
        var random = new Random(count);
        var values = Enumerable.Range(0, count).Select(_ => random.Next(100)).ToArray();
        var heap = new Heap<int, int>();
        foreach (var v in values) heap.Enqueue(v, v);
        Assert.Equal(values.Order(), heap.Drain());
    }
}

public class IntervalTreeTests
{
    /// <summary>
    /// Builds a new tree per call, so a test may add to it without affecting another. The entries
    /// are deliberately out of start order.
    /// </summary>
    private static IntervalTree<int, string> Schedule()
    {
        var tree = new IntervalTree<int, string>();
        tree.Add(9, 12, "standup");
        tree.Add(13, 14, "lunch");
        tree.Add(10, 16, "workshop");
        tree.Add(1, 3, "night");
        tree.Add(15, 18, "review");
        return tree;
    }

    /// <summary>
    /// Expected names follow start order, not insertion order. For 12 to 13, standup ends at 12 and
    /// lunch starts at 13, so neither overlaps and workshop alone remains.
    /// </summary>
    public static TheoryData<int, int, string[]> Queries => new()
    {
        { 11, 12, new[] { "standup", "workshop" } },
        { 0, 1, new string[0] },
        { 12, 13, new[] { "workshop" } },
        { 0, 24, new[] { "night", "standup", "workshop", "lunch", "review" } },
        { 16, 17, new[] { "review" } },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Finds_overlapping_intervals(int start, int end, string[] expected) =>
        Assert.Equal(expected, Schedule().Overlapping(start, end).Select(x => x.Value));

    [Fact]
    public void Intervals_are_half_open_values()
    {
        var a = new Interval<int>(1, 5);
        Assert.True(a.Contains(1));
        Assert.False(a.Contains(5));
        Assert.False(a.Overlaps(new Interval<int>(5, 7)));
        // The with expression makes a copy, and records compare by value.
        Assert.Equal(new Interval<int>(1, 5), a with { });
        Assert.Equal("[1, 5)", a.ToString());
        // The starts are equal, so the ends decide: 5 is less than 6.
        Assert.True(a.CompareTo(new Interval<int>(1, 6)) < 0);
        Assert.Equal(new[] { "night", "standup", "workshop", "lunch", "review" }, Schedule().InOrder().Select(x => x.Value));
    }

    [Fact]
    public void Points_and_dates()
    {
        // Workshop [10, 16) comes before lunch [13, 14) because it starts earlier.
        Assert.Equal(new[] { "workshop", "lunch" }, Schedule().At(13));
        // Dates work as bounds because the tree asks no more of T than IComparable.
        var days = new IntervalTree<DateOnly, string>();
        days.Add(new DateOnly(2024, 1, 1), new DateOnly(2024, 2, 1), "january");
        days.Add(new DateOnly(2024, 1, 20), new DateOnly(2024, 1, 27), "trip");
        Assert.Equal(new[] { "january", "trip" }, days.At(new DateOnly(2024, 1, 22)));
        Assert.Equal(2, days.Count);
    }

    [Fact]
    public void Empty_intervals_are_refused() =>
        Assert.Equal("The interval [5, 5) is empty.", Assert.Throws<ArgumentException>(() => Schedule().Add(5, 5, "x")).Message);
}

public class TrieTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so words added in one test do
    /// not reach another.
    /// </summary>
    private readonly Trie _trie = new();

    public TrieTests()
    {
        foreach (var w in new[] { "car", "cart", "carbon", "cat", "dog", "do" }) _trie.Add(w);
    }

    /// <summary>
    /// Carbon precedes cart because b sorts before t. The empty prefix starts at the root and lists
    /// all six words.
    /// </summary>
    [Theory]
    [InlineData("car", new[] { "car", "carbon", "cart" })]
    [InlineData("ca", new[] { "car", "carbon", "cart", "cat" })]
    [InlineData("do", new[] { "do", "dog" })]
    [InlineData("x", new string[0])]
    [InlineData("", new[] { "car", "carbon", "cart", "cat", "do", "dog" })]
    public void Lists_words_by_prefix_in_order(string prefix, string[] words)
    {
        Assert.Equal(words, _trie.WithPrefix(prefix));
        Assert.Equal(words.Length, _trie.CountWithPrefix(prefix));
    }

    [Fact]
    public void Adding_twice_counts_once()
    {
        Assert.False(_trie.Add("cat"));
        // "ca" was already a node on the way to "car" but not a word, so adding it succeeds and
        // brings the six words to seven. "c" remains a plain inner node.
        Assert.True(_trie.Add("ca"));
        Assert.Equal(7, _trie.Count);
        Assert.True(_trie.Contains("ca"));
        Assert.False(_trie.Contains("c"));
        Assert.Throws<ArgumentException>(() => _trie.Add(""));
    }

    [Fact]
    public void Longest_common_prefix()
    {
        var t = new Trie();
        t.Add("interview");
        t.Add("internet");
        t.Add("interval");
        // After "inter" the words split into v and n, so the walk stops there. The shared trie
        // already forks at the root, between c and d.
        Assert.Equal("inter", t.LongestCommonPrefix());
        Assert.Equal("", _trie.LongestCommonPrefix());
    }
}

public class LruCacheTests
{
    [Fact]
    public void Evicts_the_least_recently_used()
    {
        var cache = new LruCache<string, int>(2);
        var evicted = new List<string>();
        cache.Evicted += (_, key) => evicted.Add(key);
        var calls = 0;
        int Load(string k) { calls++; return k.Length; }
        cache.GetOrAdd("a", Load);
        cache.GetOrAdd("bb", Load);
        // This hit moves "a" ahead of "bb", so adding "ccc" to the full cache evicts "bb". Load
        // runs for the three misses and not for this call.
        cache.GetOrAdd("a", Load);
        cache.GetOrAdd("ccc", Load);
        Assert.Equal(new[] { "bb" }, evicted);
        Assert.Equal(new[] { "ccc", "a" }, cache.Keys);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Raises_the_evicted_event()
    {
        var cache = new LruCache<int, string>(1);
        cache.GetOrAdd(1, k => "one");
        // Assert.Raises attaches a handler, runs the action and detaches it. With room for one
        // entry, adding key 2 pushes out key 1.
        var raised = Assert.Raises<int>(h => cache.Evicted += h, h => cache.Evicted -= h, () => cache.GetOrAdd(2, k => "two"));
        Assert.Same(cache, raised.Sender);
        Assert.Equal(1, raised.Arguments);
    }
}
