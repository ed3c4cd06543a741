// A* on a grid with a PriorityQueue, a custom comparer for ties, a hand-written binary min-heap over IComparable<T>
// nodes, and a SortedSet of open cells ordered by a comparer.
public readonly record struct Cell(int X, int Y) : IComparable<Cell>
{
    /// <summary>
    /// Orders by row first and by column within a row, so (3,2) comes before (1,4). The
    /// tie-breaking in both searches and the ranges of the SortedSet in Run rest on this.
    /// </summary>
    public int CompareTo(Cell other) => Y != other.Y ? Y.CompareTo(other.Y) : X.CompareTo(other.X);
    public static Cell operator +(Cell a, (int dx, int dy) d) => new(a.X + d.dx, a.Y + d.dy);
    public int Manhattan(Cell o) => Math.Abs(X - o.X) + Math.Abs(Y - o.Y);
}

/// <summary>
/// A binary heap in a list: the children of index i sit at 2i + 1 and 2i + 2, and no item is
/// smaller than its parent, so the minimum is at index 0. Push and Pop each restore that rule
/// before returning.
/// </summary>
public sealed class MinHeap<T> where T : IComparable<T>
{
    private readonly List<T> _items = new();
    public int Count => _items.Count;
    public void Push(T item)
    {
        _items.Add(item);
        var i = _items.Count - 1;
        // Moves the new item up until its parent is no larger. Pushing 1 onto [3,5] puts it at
        // index 2, and one swap with index 0 gives [1,5,3].
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_items[parent].CompareTo(_items[i]) <= 0) break;
            (_items[parent], _items[i]) = (_items[i], _items[parent]);
            i = parent;
        }
    }
    public T Pop()
    {
        if (_items.Count == 0) throw new InvalidOperationException("The heap is empty.");
        var top = _items[0];
        // Moving the last item to the root keeps the list free of gaps, and the loop then sinks
        // it. With a single item this overwrites the root with itself, and the removal leaves the
        // list empty.
        _items[0] = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        var i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            // m ends up as the smallest of the node and its children. Swapping with the larger
            // child would put it above the smaller one and break the heap.
            if (l < _items.Count && _items[l].CompareTo(_items[m]) < 0) m = l;
            if (r < _items.Count && _items[r].CompareTo(_items[m]) < 0) m = r;
            if (m == i) return top;
            (_items[m], _items[i]) = (_items[i], _items[m]);
            i = m;
        }
    }
}

public sealed record Step(Cell At, int Cost) : IComparable<Step>
{
    /// <summary>
    /// Cheaper steps come first, and equal costs fall back to the cell order, so the pop order does
    /// not depend on the order of pushes.
    /// </summary>
    public int CompareTo(Step? other) => other is null ? 1 : Cost != other.Cost ? Cost.CompareTo(other.Cost) : At.CompareTo(other.At);
}

public sealed class Grid
{
    private readonly string[] _rows;
    public Grid(params string[] rows) => _rows = rows;
    public int Width => _rows[0].Length;
    public int Height => _rows.Length;
    /// <summary>
    /// The bounds are tested before the row is indexed, so neighbours off the edge are simply
    /// closed. Width comes from the first row, so all rows need the same length.
    /// </summary>
    public bool Open(Cell c) => c.X >= 0 && c.Y >= 0 && c.X < Width && c.Y < Height && _rows[c.Y][c.X] != '#';
    /// <summary>
    /// The price of entering a cell: a digit from 1 to 9 costs its value and anything else costs 1.
    /// The cell must lie on the grid, which Neighbours ensures for both searches.
    /// </summary>
    public int Cost(Cell c) => _rows[c.Y][c.X] is >= '1' and <= '9' and var d ? d - '0' : 1;
    public Cell Find(char ch)
    {
        for (var y = 0; y < Height; y++)
            if (_rows[y].IndexOf(ch) is var x and >= 0) return new(x, y);
        throw new ArgumentException($"No '{ch}' on the grid");
    }
    static readonly (int, int)[] Moves = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    public IEnumerable<Cell> Neighbours(Cell c) => Moves.Select(m => c + m).Where(Open);

    public (List<Cell> Path, int Cost, int Expanded)? AStar(Cell from, Cell to)
    {
        // Lowest estimated total first, then the cell nearest the goal, then the cell order. The
        // last key leaves no ties between different cells, so the expanded count is repeatable.
        var open = new PriorityQueue<Cell, (int F, int H, Cell C)>(Comparer<(int F, int H, Cell C)>.Create((a, b) =>
            a.F != b.F ? a.F.CompareTo(b.F) : a.H != b.H ? a.H.CompareTo(b.H) : a.C.CompareTo(b.C)));
        var cost = new Dictionary<Cell, int> { [from] = 0 };
        var came = new Dictionary<Cell, Cell>();
        open.Enqueue(from, (from.Manhattan(to), from.Manhattan(to), from));
        var expanded = 0;
        var closed = new HashSet<Cell>();
        while (open.TryDequeue(out var cur, out _))
        {
            // A cell is queued again whenever a cheaper way to it is found, so older entries may
            // surface later and are skipped. Closing on first removal is sound because each step
            // costs at least 1, so the Manhattan distance never overestimates.
            if (!closed.Add(cur)) continue;
            expanded++;
            if (cur == to)
            {
                // Follows the predecessors back from the goal. The start has none, since its cost
                // of 0 can't be improved, so the walk ends there and the list is then reversed.
                var path = new List<Cell> { cur };
                while (came.TryGetValue(path[^1], out var prev)) path.Add(prev);
                path.Reverse();
                return (path, cost[to], expanded);
            }
            foreach (var n in Neighbours(cur))
            {
                var g = cost[cur] + Cost(n);
                if (cost.TryGetValue(n, out var known) && known <= g) continue;
                cost[n] = g;
                came[n] = cur;
                open.Enqueue(n, (g + n.Manhattan(to), n.Manhattan(to), n));
            }
        }
        return null;
    }

    public Dictionary<Cell, int> Dijkstra(Cell from)
    {
        var dist = new Dictionary<Cell, int> { [from] = 0 };
        var heap = new MinHeap<Step>();
        heap.Push(new Step(from, 0));
        while (heap.Count > 0)
        {
            var s = heap.Pop();
            // An entry that a cheaper one has overtaken is dropped here, as the heap has no way to
            // lower a cost in place. Unreachable cells never enter dist.
            if (s.Cost > dist[s.At]) continue;
            foreach (var n in Neighbours(s.At))
            {
                var d = s.Cost + Cost(n);
                if (dist.TryGetValue(n, out var old) && old <= d) continue;
                dist[n] = d;
                heap.Push(new Step(n, d));
            }
        }
        return dist;
    }
}

public static class Program
{
    public static string Run()
    {
        var grid = new Grid(
            "S..#....",
            ".#.#.##.",
            ".#...#..",
            ".####.#.",
            "...9...E");
        var lines = new List<string>();
        var s = grid.Find('S');
        var e = grid.Find('E');
        // The pattern matches only a non-null result. The route along the top costs 15 in 15 steps
        // and beats the one along the bottom, which has 11 steps but pays 9 for one cell, 19 in
        // total.
        if (grid.AStar(s, e) is var (path, cost, expanded))
            lines.Add($"cost {cost} steps {path.Count - 1} expanded {expanded}: {string.Join(" ", path.Select(c => $"{c.X},{c.Y}"))}");
        var walled = new Grid("S#.", "##.", "..E");
        lines.Add(walled.AStar(walled.Find('S'), walled.Find('E')) is null ? "no path" : "path?");
        var dist = grid.Dijkstra(s);
        lines.Add($"reachable {dist.Count} far {dist.MaxBy(kv => (kv.Value, kv.Key)).Key} sum {dist.Values.Sum()}");
        var frontier = new SortedSet<Cell>(dist.Where(kv => kv.Value == 5).Select(kv => kv.Key));
        // The view bounds need not be members of the set. The set holds (3,2) and (1,4), and the
        // range up to row 2 keeps only the first.
        lines.Add(string.Join(" ", frontier) + " min " + frontier.Min + " max " + frontier.Max + " view " + string.Join(" ", frontier.GetViewBetween(new Cell(0, 1), new Cell(9, 2))));
        var heap = new MinHeap<Step>();
        try { heap.Pop(); } catch (InvalidOperationException ex) { lines.Add(ex.Message); }
        try { grid.Find('Q'); } catch (ArgumentException ex) { lines.Add(ex.Message); }
        var pq = new PriorityQueue<string, Step>();
        pq.EnqueueRange([("b", new Step(new Cell(1, 0), 2)), ("a", new Step(new Cell(0, 0), 2)), ("c", new Step(new Cell(0, 0), 1))]);
        lines.Add(string.Join(",", Enumerable.Range(0, 3).Select(_ => pq.Dequeue())));
        return string.Join("\n", lines);
    }
}
