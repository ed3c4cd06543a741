// An entity-component store: sparse sets of struct components per type, queries over several component types, and
// systems that mutate components in place through refs.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

public readonly record struct Entity(int Id, int Generation)
{
    public override string ToString() => $"e{Id}.{Generation}";
}

public struct Position { public float X, Y; public override string ToString() => $"({X:0.##},{Y:0.##})"; }
public struct Velocity { public float DX, DY; }
public struct Health { public int Value; public int Max; }
public record struct Name(string Value);

public interface IPool
{
    int Count { get; }
    bool Has(int id);
    bool Remove(int id);
    Type ComponentType { get; }
}

public sealed class Pool<T> : IPool where T : struct
{
    /// <summary>
    /// Maps an entity id to its slot in _dense and _items, with -1 for absent. For every slot i
    /// below Count, _sparse[_dense[i]] is i.
    /// </summary>
    private int[] _sparse = new int[4];
    private int[] _dense = new int[4];
    private T[] _items = new T[4];
    public int Count { get; private set; }
    public Type ComponentType => typeof(T);

    public Pool() { Array.Fill(_sparse, -1); }

    public bool Has(int id) => id < _sparse.Length && _sparse[id] >= 0;

    public ref T Add(int id, T value)
    {
        if (id >= _sparse.Length)
        {
            var old = _sparse.Length;
            // Doubles, or jumps straight to id + 1 when that is larger: with length 4, id 4 gives
            // 8 and id 20 gives 21.
            Array.Resize(ref _sparse, Math.Max(id + 1, old * 2));
            // Resize fills new elements with 0, which is a valid slot, so they must be set to -1
            // before Has can be trusted for them.
            _sparse.AsSpan(old).Fill(-1);
        }
        // Both arrays grow together because they share slot numbers. Growth moves the items to a
        // new array, so refs and spans taken earlier no longer reach the pool's storage.
        if (Count == _dense.Length) { Array.Resize(ref _dense, Count * 2); Array.Resize(ref _items, Count * 2); }
        _sparse[id] = Count;
        _dense[Count] = id;
        _items[Count] = value;
        return ref _items[Count++];
    }

    public ref T Get(int id)
    {
        if (!Has(id)) throw new KeyNotFoundException($"Entity {id} has no {typeof(T).Name}");
        return ref _items[_sparse[id]];
    }

    public bool Remove(int id)
    {
        if (!Has(id)) return false;
        var at = _sparse[id];
        var last = --Count;
        // The last item fills the gap, so removal needs no shifting but changes the order.
        // Removing id 1 from ids 0,1,2,3 leaves 0,3,2.
        _items[at] = _items[last];
        _dense[at] = _dense[last];
        _sparse[_dense[at]] = at;
        // Must follow the line above: when the removed item is itself the last one, that line
        // writes its slot back and this one then clears it.
        _sparse[id] = -1;
        // Drops references held by the vacated slot, such as the string inside a Name.
        _items[last] = default;
        return true;
    }

    public Span<T> Items => _items.AsSpan(0, Count);
    public ReadOnlySpan<int> Ids => _dense.AsSpan(0, Count);
}

public sealed class World
{
    private readonly Dictionary<Type, IPool> _pools = new();
    private readonly List<int> _generations = new();
    private readonly Stack<int> _free = new();

    public Entity Create()
    {
        // Reuses the most recently freed id with the generation that Destroy has already raised,
        // so the new handle differs from the old one.
        if (_free.TryPop(out var id)) return new Entity(id, _generations[id]);
        _generations.Add(0);
        return new Entity(_generations.Count - 1, 0);
    }

    /// <summary>
    /// A handle kept from before a Destroy fails on the generation; the scan of _free rejects a
    /// handle that carries the raised generation while the id is still unused.
    /// </summary>
    public bool IsAlive(Entity e) => e.Id < _generations.Count && _generations[e.Id] == e.Generation && !_free.Contains(e.Id);

    public void Destroy(Entity e)
    {
        if (!IsAlive(e)) throw new InvalidOperationException($"{e} is not alive");
        foreach (var pool in _pools.Values) pool.Remove(e.Id);
        _generations[e.Id]++;
        _free.Push(e.Id);
    }

    public Pool<T> PoolOf<T>() where T : struct
    {
        // The pool is created on first use, even by Has or Get, and from then on appears in
        // Describe, with count 0 if empty.
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = new Pool<T>();
        return (Pool<T>)pool;
    }

    public ref T Add<T>(Entity e, T value = default) where T : struct => ref PoolOf<T>().Add(e.Id, value);
    public ref T Get<T>(Entity e) where T : struct => ref PoolOf<T>().Get(e.Id);
    public bool Has<T>(Entity e) where T : struct => PoolOf<T>().Has(e.Id);

    public delegate void RefAction<T1, T2>(int id, ref T1 a, ref T2 b);

    /// <summary>
    /// Visits entities in the slot order of the T1 pool and skips those without T2. The spans are
    /// taken once, so the action may change component values but must not add or remove T1 or T2
    /// components.
    /// </summary>
    public void Query<T1, T2>(RefAction<T1, T2> action) where T1 : struct where T2 : struct
    {
        var first = PoolOf<T1>();
        var second = PoolOf<T2>();
        var ids = first.Ids;
        var items = first.Items;
        for (var i = 0; i < ids.Length; i++)
            if (second.Has(ids[i])) action(ids[i], ref items[i], ref second.Get(ids[i]));
    }

    public string Describe() => string.Join(" ", _pools.Values.OrderBy(p => p.ComponentType.Name).Select(p => $"{p.ComponentType.Name}:{p.Count}"));
}

public static class Program
{
    public static string Run()
    {
        var world = new World();
        var lines = new List<string>();
        var entities = new List<Entity>();
        for (var i = 0; i < 6; i++)
        {
            var e = world.Create();
            entities.Add(e);
            world.Add(e, new Position { X = i, Y = -i });
            if (i % 2 == 0) world.Add(e, new Velocity { DX = 1.5f, DY = 0.25f * i });
            if (i % 3 == 0) world.Add(e, new Health { Value = 10 * (i + 1), Max = 100 });
            world.Add(e, new Name("unit" + i));
        }
        lines.Add(world.Describe());
        for (var step = 0; step < 3; step++)
            world.Query((int id, ref Position p, ref Velocity v) => { p.X += v.DX; p.Y += v.DY; v.DY -= 0.5f; });
        // The cast applies to p.X before the multiplication: entity 0 has X 4.5, so it gains 4 *
        // 10 and goes from 10 to 50.
        world.Query((int id, ref Health h, ref Position p) => { h.Value = Math.Min(h.Max, h.Value + (int)p.X * 10); });
        ref var hp = ref world.Get<Health>(entities[3]);
        hp.Value -= 5;
        lines.Add(string.Join(" ", entities.Select(e => $"{e}={world.Get<Position>(e)}" + (world.Has<Health>(e) ? $"/{world.Get<Health>(e).Value}" : ""))));
        world.Destroy(entities[2]);
        world.Destroy(entities[3]);
        // Id 3 was freed last, so it comes back as e3.1; the old e3.0 stays dead and the new
        // entity starts without components.
        var reborn = world.Create();
        lines.Add($"{reborn} {world.IsAlive(entities[3])} {world.IsAlive(reborn)} {world.Has<Position>(reborn)}");
        world.Add(reborn, new Position { X = 99 });
        lines.Add(world.Describe());
        try { world.Destroy(entities[2]); } catch (InvalidOperationException e) { lines.Add(e.Message); }
        try { world.Get<Velocity>(entities[1]); } catch (KeyNotFoundException e) { lines.Add(e.Message); }
        var names = world.PoolOf<Name>();
        // Swapping on removal shows in the order: unit5 took the slot of unit2, then unit4 that of
        // unit3, giving unit0,unit1,unit5,unit4.
        lines.Add(string.Join(",", names.Items.ToArray().Select(n => n.Value)) + " " + names.Ids.Length);
        var sum = 0f;
        // The ref loop variable writes rounded values back into the pool. Round sends halves to
        // the even neighbour, so -1.5 and -2.5 both become -2, and the sum is 118 - 10 = 108.
        foreach (ref var p in world.PoolOf<Position>().Items) { p.Y = MathF.Round(p.Y); sum += p.X + p.Y; }
        lines.Add(sum.ToString("0.##"));
        return string.Join("\n", lines);
    }
}
