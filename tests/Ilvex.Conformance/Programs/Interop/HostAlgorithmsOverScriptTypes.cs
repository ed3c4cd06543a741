/*
 * Lets library sorting, searching, hashing and grouping call comparison and equality code defined
 * here. Rank and Player carry their own ordering, while ByNameLength and Caseless are passed in as
 * separate comparers. Run reuses the same lists from step to step, so the order left by one sort
 * decides later output, such as the index that IndexOf reports.
 */
using System.Text;

struct Rank : IComparable<Rank>, IComparable
{
    public int Level;
    public string Tag;
    public Rank(int level, string tag) { Level = level; Tag = tag; }
    /// <summary>
    /// Level decides first and Tag breaks ties, so the four ranks sort as b1,z2,a3,c3.
    /// </summary>
    public int CompareTo(Rank other) => Level != other.Level ? Level.CompareTo(other.Level) : string.CompareOrdinal(Tag, other.Tag);
    public int CompareTo(object o) => CompareTo((Rank)o);
    public override string ToString() => Tag + Level;
}

class Player : IComparable<Player>, IEquatable<Player>
{
    public string Name;
    public int Score;
    public Player(string n, int s) { Name = n; Score = s; }
    /// <summary>
    /// The operands are swapped so that higher scores come first; equal scores compare as 0.
    /// </summary>
    public int CompareTo(Player other) => other.Score.CompareTo(Score);
    /// <summary>
    /// Equality looks at Name alone, so a "cyd" with score 0 is found in the list although the
    /// stored one has 7.
    /// </summary>
    public bool Equals(Player other) => other != null && other.Name == Name;
    public override bool Equals(object o) => Equals(o as Player);
    /// <summary>
    /// The hash uses only Name, to agree with Equals; Distinct needs equal players to hash alike.
    /// The mask keeps the low 15 bits, so the result is not negative.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal) & 0x7fff;
    public override string ToString() => Name + ":" + Score;
}

class ByNameLength : IComparer<Player>
{
    /// <summary>
    /// Returns 0 only for identical names, so SortedSet keeps all four players: al, bo, ann, cyd.
    /// </summary>
    public int Compare(Player a, Player b) => a.Name.Length != b.Name.Length ? a.Name.Length.CompareTo(b.Name.Length) : string.CompareOrdinal(a.Name, b.Name);
}

class Caseless : IEqualityComparer<string>
{
    public bool Equals(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Upper-casing first gives "Apple" and "APPLE" the same hash, as Equals requires; otherwise
    /// the dictionary could miss the existing key.
    /// </summary>
    public int GetHashCode(string s) => s.ToUpperInvariant().GetHashCode();
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var ranks = new List<Rank> { new(3, "c"), new(1, "b"), new(3, "a"), new(2, "z") };
        ranks.Sort();
        sb.AppendLine("List.Sort with script IComparable<T>: " + string.Join(",", ranks));
        var array = ranks.ToArray();
        // Reversing gives Array.Sort something to do. BinarySearch then relies on the sorted order
        // and finds z2 at index 1.
        Array.Reverse(array);
        Array.Sort(array);
        sb.AppendLine("Array.Sort: " + string.Join(",", array) + " search " + Array.BinarySearch(array, new Rank(2, "z")));
        sb.AppendLine("Max/Min: " + ranks.Max() + " " + ranks.Min() + " ordered " + string.Join(",", ranks.OrderByDescending(r => r)));
        var players = new List<Player> { new("ann", 5), new("bo", 9), new("cyd", 7), new("al", 9) };
        players.Sort();
        sb.AppendLine("class IComparable: " + string.Join(",", players));
        players.Sort(new ByNameLength());
        sb.AppendLine("script IComparer: " + string.Join(",", players));
        var sorted = new SortedSet<Player>(players, new ByNameLength());
        sb.AppendLine("sorted set: " + sorted.Min + " " + sorted.Max + " " + sorted.Count);
        // The extra "ann" counts as a duplicate, so five players reduce to 4.
        sb.AppendLine("IEquatable in host: " + players.Contains(new Player("cyd", 0)) + " " + players.IndexOf(new Player("al", 1)) + " distinct " + players.Concat(new[] { new Player("ann", 1) }).Distinct().Count());
        var words = new Dictionary<string, int>(new Caseless()) { ["Apple"] = 1 };
        words["APPLE"] = 2;
        words["pear"] = 3;
        sb.AppendLine("script IEqualityComparer: " + words.Count + " " + words["apple"] + " " + new HashSet<string>(new[] { "a", "A", "b" }, new Caseless()).Count);
        var grouped = players.GroupBy(p => p.Score).OrderBy(g => g.Key).Select(g => g.Key + "[" + string.Join("/", g.Select(p => p.Name).Order()) + "]");
        sb.AppendLine("group by: " + string.Join(" ", grouped));
        var queue = new PriorityQueue<Player, int>();
        // The queue releases the smallest priority first, so the score is negated to bring out the
        // two players on 9 before the others.
        foreach (var p in players) queue.Enqueue(p, -p.Score);
        sb.AppendLine("priority queue: " + queue.Dequeue().Name + " then " + queue.Dequeue().Name);
        return sb.ToString();
    }
}
