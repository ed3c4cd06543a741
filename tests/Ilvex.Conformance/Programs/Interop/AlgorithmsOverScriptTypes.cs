/*
 * Runs textbook algorithms over types declared here, so that library collections, LINQ and
 * comparers work on them as keys, elements and type arguments. Graph gives shortest paths and a
 * topological order, DisjointSet merges groups, Memo counts grid paths, and Sorting takes its
 * order from a delegate or from IComparable. Program.Run feeds each a small fixed input and adds a
 * breadth-first grid search and a prime sieve by trial division, writing one line of text for each
 * result.
 */
using System.Text;

record Edge(string To, int Cost);

class Graph
{
    readonly Dictionary<string, List<Edge>> _edges = new();
    public void Add(string from, string to, int cost)
    {
        if (!_edges.TryGetValue(from, out var list)) _edges[from] = list = new List<Edge>();
        list.Add(new Edge(to, cost));
        // Gives a node without outgoing edges its own entry, since both searches take the node set
        // from the keys and index _edges by every node they reach.
        if (!_edges.ContainsKey(to)) _edges[to] = new List<Edge>();
    }

    /// <summary>
    /// Dijkstra's algorithm. Returns cost -1 and an empty path when the target can't be reached; a
    /// name missing from the graph throws.
    /// </summary>
    public (int Cost, List<string> Path) ShortestPath(string from, string to)
    {
        var dist = _edges.Keys.ToDictionary(k => k, _ => int.MaxValue);
        var prev = new Dictionary<string, string>();
        var queue = new PriorityQueue<string, int>();
        dist[from] = 0;
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out var node, out var d))
        {
            // A cheaper route queues the node again instead of updating its entry, so outdated
            // entries are skipped here. B is queued at 4 from A, then at 3 through C, and the
            // entry at 4 is dropped.
            if (d > dist[node]) continue;
            foreach (var e in _edges[node])
            {
                var nd = d + e.Cost;
                if (nd < dist[e.To]) { dist[e.To] = nd; prev[e.To] = node; queue.Enqueue(e.To, nd); }
            }
        }
        var path = new List<string>();
        // Must come before the walk back, because prev has no entry for an unreached node.
        if (dist[to] == int.MaxValue) return (-1, path);
        for (var at = to; at != from; at = prev[at]) path.Add(at);
        path.Add(from);
        path.Reverse();
        return (dist[to], path);
    }

    /// <summary>
    /// Yields a node once all its incoming edges have been used up. The sorted set makes the choice
    /// among ready nodes ordinal and repeatable; nodes on a cycle never reach zero and are left
    /// out.
    /// </summary>
    public IEnumerable<string> TopologicalOrder()
    {
        var indegree = _edges.Keys.ToDictionary(k => k, _ => 0);
        foreach (var e in _edges.Values.SelectMany(x => x)) indegree[e.To]++;
        var ready = new SortedSet<string>(indegree.Where(kv => kv.Value == 0).Select(kv => kv.Key), StringComparer.Ordinal);
        while (ready.Count > 0)
        {
            var n = ready.Min!;
            ready.Remove(n);
            yield return n;
            foreach (var e in _edges[n])
                if (--indegree[e.To] == 0) ready.Add(e.To);
        }
    }
}

struct DisjointSet
{
    int[] _parent;
    int[] _rank;
    public int Sets { get; private set; }
    public DisjointSet(int n) { _parent = Enumerable.Range(0, n).ToArray(); _rank = new int[n]; Sets = n; }
    /// <summary>
    /// Points each node on the way directly at the root, which shortens later lookups.
    /// </summary>
    public int Find(int x) => _parent[x] == x ? x : _parent[x] = Find(_parent[x]);
    public bool Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb) return false;
        // After the swap ra has the higher or equal rank and becomes the root; the rank grows only
        // when two equal ones merge.
        if (_rank[ra] < _rank[rb]) (ra, rb) = (rb, ra);
        _parent[rb] = ra;
        if (_rank[ra] == _rank[rb]) _rank[ra]++;
        Sets--;
        return true;
    }
}

class Memo
{
    readonly Dictionary<(int, int), long> _cache = new();
    public int Calls { get; private set; }
    public long Paths(int r, int c)
    {
        // Counts border and cached calls too. Paths(16, 16) fills 256 cells with two calls each,
        // plus the first call: 513.
        Calls++;
        if (r == 0 || c == 0) return 1;
        if (_cache.TryGetValue((r, c), out var v)) return v;
        return _cache[(r, c)] = Paths(r - 1, c) + Paths(r, c - 1);
    }
}

static class Sorting
{
    public static void QuickSort<T>(T[] items, Comparison<T> compare) => QuickSort(items, 0, items.Length - 1, compare);

    /// <summary>
    /// Sorts the inclusive range lo..hi. The pivot value and the items already swapped stop both
    /// scans, so they need no bounds check, but compare must be consistent. When the scans have
    /// crossed, j is below i and the two outer parts are sorted on their own.
    /// </summary>
    static void QuickSort<T>(T[] a, int lo, int hi, Comparison<T> compare)
    {
        if (lo >= hi) return;
        var pivot = a[(lo + hi) / 2];
        int i = lo, j = hi;
        while (i <= j)
        {
            while (compare(a[i], pivot) < 0) i++;
            while (compare(a[j], pivot) > 0) j--;
            if (i <= j) { (a[i], a[j]) = (a[j], a[i]); i++; j--; }
        }
        QuickSort(a, lo, j, compare);
        QuickSort(a, i, hi, compare);
    }

    /// <summary>
    /// Index of the first element not less than value, or Count if there is none; the list must be
    /// in ascending order. For 3 in 1, 3, 3, 5, hi falls from 4 to 2, 1, then lo becomes 1, the
    /// answer.
    /// </summary>
    public static int LowerBound<T>(IReadOnlyList<T> sorted, T value) where T : IComparable<T>
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            // The unsigned shift gives the right middle even if the sum overflows int.
            var mid = (lo + hi) >>> 1;
            if (sorted[mid].CompareTo(value) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

readonly struct Money : IComparable<Money>
{
    public long Cents { get; }
    public Money(long cents) { Cents = cents; }
    public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public override string ToString() => $"{Cents / 100}.{Cents % 100:00}";
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var g = new Graph();
        foreach (var (a, b, c) in new[] { ("A", "B", 4), ("A", "C", 1), ("C", "B", 2), ("B", "D", 1), ("C", "D", 5), ("D", "E", 3) }) g.Add(a, b, c);
        var (cost, path) = g.ShortestPath("A", "E");
        sb.AppendLine($"dijkstra: {cost} {string.Join(">", path)} {g.ShortestPath("E", "A").Cost}");
        sb.AppendLine("topological: " + string.Join(",", g.TopologicalOrder()));

        var ds = new DisjointSet(6);
        // The lambda captures the struct variable itself, not a copy, so its changes show in ds.
        // ToList runs the unions before Sets is read: four of five succeed, leaving 2.
        var joined = new[] { (0, 1), (2, 3), (1, 3), (0, 2), (4, 5) }.Select(p => ds.Union(p.Item1, p.Item2)).ToList();
        sb.AppendLine($"union-find: {string.Join(",", joined)} sets {ds.Sets} same {ds.Find(0) == ds.Find(3)} {ds.Find(4) == ds.Find(0)}");

        var memo = new Memo();
        sb.AppendLine($"memo: {memo.Paths(16, 16)} calls {memo.Calls}");

        var words = new[] { "pear", "Apple", "fig", "banana", "apple", "Fig" };
        // The ordinal tie-break gives words differing only in case a fixed order, Apple before
        // apple.
        Sorting.QuickSort(words, (x, y) => { var c = string.Compare(x, y, StringComparison.OrdinalIgnoreCase); return c != 0 ? c : string.CompareOrdinal(x, y); });
        sb.AppendLine("quicksort: " + string.Join(",", words));
        var money = new[] { new Money(250), new Money(99), new Money(1000), new Money(99) };
        Sorting.QuickSort(money, (x, y) => x.CompareTo(y));
        var total = money.Aggregate(new Money(0), (acc, m) => acc + m);
        sb.AppendLine($"structs: {string.Join(" ", money)} total {total} lower {Sorting.LowerBound(money, new Money(100))} {Sorting.LowerBound(new List<int> { 1, 3, 3, 5 }, 3)} max {money.Max()}");

        var grid = new[] { "S.#.", "..#.", "...E", "#..." };
        var seen = new bool[grid.Length, grid[0].Length];
        var frontier = new Queue<(int R, int C, int Steps)>();
        frontier.Enqueue((0, 0, 0));
        seen[0, 0] = true;
        var steps = -1;
        while (frontier.Count > 0)
        {
            var (r, c, s) = frontier.Dequeue();
            if (grid[r][c] == 'E') { steps = s; break; }
            foreach (var (dr, dc) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nr = r + dr, nc = c + dc;
                if (nr < 0 || nc < 0 || nr >= grid.Length || nc >= grid[0].Length || seen[nr, nc] || grid[nr][nc] == '#') continue;
                // Marked when queued rather than when taken out, so no cell is queued twice. Steps
                // leave the queue in rising order, which makes the first arrival at E the
                // shortest.
                seen[nr, nc] = true;
                frontier.Enqueue((nr, nc, s + 1));
            }
        }
        sb.AppendLine($"bfs: {steps} visited {seen.Cast<bool>().Count(v => v)}");
        // For 2 and 3 the divisor range is empty, so All is true and they count as primes.
        var primes = Enumerable.Range(2, 60).Where(n => Enumerable.Range(2, (int)Math.Sqrt(n) - 1).All(d => n % d != 0)).ToList();
        // A missing value gives the complement of its insertion index: 31 is at 10, so 32 gives
        // ~11, or -12.
        sb.AppendLine($"primes: {primes.Count} last {primes[^1]} sum {primes.Sum()} binary {primes.BinarySearch(31)} {primes.BinarySearch(32)}");
        return sb.ToString();
    }
}
