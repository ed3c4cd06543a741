namespace Orvane.Engine;

/// <summary>
/// Broad phase: proxies kept sorted by the left edge of their bounds. Objects move little between
/// fixed steps, so an insertion sort restores the order in close to linear time, and a sweep over the
/// sorted list finds every pair whose bounds overlap. Proxy ids are reused; nothing is allocated once
/// the arrays have grown to the largest number of proxies seen.
/// </summary>
internal sealed class SweepAndPrune
{
    private Aabb[] _bounds = new Aabb[64];
    private bool[] _used = new bool[64];
    private int[] _order = new int[64];   // proxy ids sorted by MinX
    private int _orderCount;
    private int[] _free = new int[64];
    private int _freeCount;
    private int _highWater;

    public int Count => _orderCount;

    public int Add(in Aabb bounds)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _highWater++;
            if (id >= _bounds.Length)
            {
                Array.Resize(ref _bounds, _bounds.Length * 2);
                Array.Resize(ref _used, _used.Length * 2);
            }
        }
        _bounds[id] = bounds;
        _used[id] = true;
        if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
        _order[_orderCount++] = id;   // placed at the end; the next sort moves it into place
        return id;
    }

    public void Remove(int id)
    {
        if ((uint)id >= (uint)_highWater || !_used[id]) throw new ArgumentOutOfRangeException(nameof(id), id, "no such proxy");
        _used[id] = false;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
        int at = Array.IndexOf(_order, id, 0, _orderCount);
        Array.Copy(_order, at + 1, _order, at, _orderCount - at - 1);
        _orderCount--;
    }

    public void Update(int id, in Aabb bounds) => _bounds[id] = bounds;

    public ref readonly Aabb BoundsOf(int id) => ref _bounds[id];

    /// <summary>Appends every overlapping pair as (smaller id, larger id) to <paramref name="pairs"/>.</summary>
    public void FindPairs(List<(int A, int B)> pairs)
    {
        SortByMinX();
        var order = _order;
        var bounds = _bounds;
        int n = _orderCount;
        for (int i = 0; i < n; i++)
        {
            int a = order[i];
            ref readonly Aabb ba = ref bounds[a];
            for (int j = i + 1; j < n; j++)
            {
                int b = order[j];
                ref readonly Aabb bb = ref bounds[b];
                if (bb.MinX > ba.MaxX) break;
                if (bb.MinY <= ba.MaxY && ba.MinY <= bb.MaxY)
                    pairs.Add(a < b ? (a, b) : (b, a));
            }
        }
    }

    /// <summary>Appends every proxy whose bounds contain the point.</summary>
    public void QueryPoint(float x, float y, List<int> hits)
    {
        SortByMinX();
        for (int i = 0; i < _orderCount; i++)
        {
            int id = _order[i];
            ref readonly Aabb b = ref _bounds[id];
            if (b.MinX > x) break;
            if (b.Contains(x, y)) hits.Add(id);
        }
    }

    private void SortByMinX()
    {
        var order = _order;
        var bounds = _bounds;
        for (int i = 1; i < _orderCount; i++)
        {
            int id = order[i];
            float key = bounds[id].MinX;
            int j = i - 1;
            while (j >= 0 && bounds[order[j]].MinX > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = id;
        }
    }
}
