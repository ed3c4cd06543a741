// Equality and ordering of script types in host collections: IEquatable and IComparable, custom IEqualityComparer
// and IComparer implementations, Comparer.Create, StringComparer, structural equality of tuples and records, and
// SortedDictionary, SortedSet, SortedList, PriorityQueue and HashSet keyed by them.
public sealed class Version : IComparable<Version>, IEquatable<Version>, IComparable
{
    public int Major { get; }
    public int Minor { get; }
    public Version(int major, int minor) { Major = major; Minor = minor; }
    /// <summary>
    /// Tuple comparison looks at Major first, then Minor, as numbers, so 1.2 sorts before 1.10
    /// although the text would sort the other way. Any version sorts after null.
    /// </summary>
    public int CompareTo(Version? other) => other is null ? 1 : (Major, Minor).CompareTo((other.Major, other.Minor));
    /// <summary>
    /// Entry point for callers that know just the non-generic IComparable, such as sorting a
    /// List&lt;object&gt;; null and foreign types throw.
    /// </summary>
    public int CompareTo(object? obj) => obj is Version v ? CompareTo(v) : throw new ArgumentException("Not a version");
    public bool Equals(Version? other) => other is not null && Major == other.Major && Minor == other.Minor;
    public override bool Equals(object? obj) => Equals(obj as Version);
    /// <summary>
    /// Built from the same two fields that Equals compares, so equal versions share a hash bucket
    /// in Distinct and HashSet.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Major, Minor);
    public static bool operator <(Version a, Version b) => a.CompareTo(b) < 0;
    public static bool operator >(Version a, Version b) => a.CompareTo(b) > 0;
    public override string ToString() => $"{Major}.{Minor}";
}

public readonly struct Score(string player, int points) : IComparable<Score>
{
    public string Player { get; } = player;
    public int Points { get; } = points;
    /// <summary>
    /// Comparing other with this puts higher points first. A nonzero result is final; on a tie the
    /// player name decides by ordinal order, so a:5 precedes b:5.
    /// </summary>
    public int CompareTo(Score other) => other.Points.CompareTo(Points) is var c and not 0 ? c : string.CompareOrdinal(Player, other.Player);
    public override string ToString() => $"{Player}:{Points}";
}

public sealed class ByLength : IComparer<string>, IEqualityComparer<string>
{
    /// <summary>
    /// Null counts as length -1 and so sorts before the empty string, whose length is 0.
    /// </summary>
    public int Compare(string? x, string? y) => (x?.Length ?? -1).CompareTo(y?.Length ?? -1);
    public bool Equals(string? x, string? y) => x?.Length == y?.Length;
    /// <summary>
    /// Must depend on nothing but the length, because Equals treats strings of the same length as
    /// equal.
    /// </summary>
    public int GetHashCode(string s) => s.Length;
}

public sealed record Point(int X, int Y);

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var versions = new List<Version> { new(1, 10), new(1, 2), new(0, 9), new(2, 0), new(1, 2) };
        versions.Sort();
        // BinarySearch relies on the Sort above. The sorted list is 0.9 1.2 1.2 1.10 2.0, giving 4
        // distinct values, index 3 for 1.10 and index 4 for 2.0.
        lines.Add($"{string.Join(" ", versions)} max {versions.Max()} distinct {versions.Distinct().Count()} idx {versions.IndexOf(new Version(1, 10))} bs {versions.BinarySearch(new Version(2, 0))} {new Version(1, 2) < new Version(1, 10)}");
        var set = new SortedSet<Version>(versions);
        var hash = new HashSet<Version>(versions);
        // The sorted set drops the second 1.2 because CompareTo returns 0, the hash set because
        // Equals and the hash code agree; both end with 4 items.
        lines.Add($"{set.Count} {set.Min} {set.Max} {string.Join(" ", set.Reverse())} {hash.Count} {hash.Contains(new Version(0, 9))} {set.Contains(new Version(1, 3))}");
        var scores = new[] { new Score("b", 5), new Score("a", 5), new Score("c", 9), new Score("d", 1) };
        Array.Sort(scores);
        var queue = new PriorityQueue<string, Score>();
        foreach (var s in scores) queue.Enqueue(s.Player, s);
        // The holes are evaluated left to right, so Peek sees c before the dequeues empty the
        // queue. Min also gives c:9, since the highest score compares as the smallest.
        lines.Add($"{string.Join(" ", scores)} {queue.Peek()} {string.Join(",", Enumerable.Range(0, 4).Select(_ => queue.Dequeue()))} {scores.Min()} {Comparer<Score>.Default.Compare(scores[0], scores[1])}");
        var byLength = new ByLength();
        var words = new[] { "pear", "fig", "banana", "kiwi", "plum" };
        // Order is stable, so the four-letter words keep their input order:
        // fig,pear,kiwi,plum,banana. Distinct keeps the first word of each length:
        // pear,fig,banana.
        lines.Add($"{string.Join(",", words.Order(byLength))} {string.Join(",", words.Distinct(byLength))} {words.Max(byLength)} {new HashSet<string>(words, byLength).Count} {words.ToLookup(w => w, byLength).Count}");
        // The reversed comparer makes enumeration run from the highest version down, so the first
        // key is 3.1.
        var sortedDict = new SortedDictionary<Version, string>(Comparer<Version>.Create((a, b) => b.CompareTo(a))) { [new(1, 0)] = "one", [new(3, 1)] = "three", [new(2, 5)] = "two" };
        var sortedList = new SortedList<string, int>(StringComparer.OrdinalIgnoreCase) { ["b"] = 2, ["A"] = 1, ["c"] = 3 };
        lines.Add($"{string.Join(",", sortedDict.Values)} {sortedDict.Keys.First()} {string.Join(",", sortedList.Keys)} {sortedList["a"]} {sortedList.IndexOfKey("C")}");
        var points = new Dictionary<Point, int> { [new(1, 2)] = 3 };
        // A new Point with the same values finds the existing entry, because records compare by
        // value; 3 becomes 7 and Count stays 1.
        points[new Point(1, 2)] += 4;
        var tuples = new HashSet<(int, string)> { (1, "a"), (1, "a"), (2, "a") };
        lines.Add($"{points[new(1, 2)]} {points.Count} {tuples.Count} {(1, "x").Equals((1, "x"))} {new Point(1, 2).Equals(new Point(1, 2))} {EqualityComparer<Point>.Default.Equals(new(3, 4), new(3, 4))} {ReferenceEquals(new Point(0, 0), new Point(0, 0))}");
        try { new Version(1, 0).CompareTo("x"); } catch (ArgumentException e) { lines.Add(e.Message); }
        var mixed = new List<object> { new Version(2, 1), new Version(0, 1), new Version(1, 1) };
        // The default comparer for object goes through the non-generic CompareTo, which gives 0.1,
        // 1.1, 2.1.
        mixed.Sort();
        lines.Add(string.Join(",", mixed) + " " + string.Join(",", new[] { "b", "B", "a", "A" }.Order(StringComparer.Ordinal)) + " " + string.Join(",", new[] { "b", "B", "a" }.Order(StringComparer.OrdinalIgnoreCase)));
        var structural = new[] { new[] { 1, 2 }, new[] { 1, 2 } };
        // Array Equals compares references and gives False; SequenceEqual and IStructuralEquatable
        // compare the elements and give True.
        lines.Add($"{structural[0].Equals(structural[1])} {structural[0].SequenceEqual(structural[1])} {((System.Collections.IStructuralEquatable)structural[0]).Equals(structural[1], EqualityComparer<int>.Default)}");
        return string.Join("\n", lines);
    }
}
