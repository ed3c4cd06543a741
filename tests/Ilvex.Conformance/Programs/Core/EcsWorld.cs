/*
 * Runs a small entity and component simulation and reports its state. World hands out entities as
 * an id plus a generation and keeps one Pool per component type, each storing its values densely
 * with a map from id to slot. Systems change components in place through references, and
 * despawning an entity empties its slots and raises the generation so that old handles stop
 * matching. Run spawns six entities, ticks movement before damage three times, then reuses a freed
 * id to show that stale handles stay dead.
 */
using System.Runtime.CompilerServices;
using System.Text;

public readonly record struct Entity(int Id, int Generation)
{
    public override string ToString() => $"e{Id}.{Generation}";
}

public interface IComponentPool
{
    bool Has(Entity e);
    void Remove(Entity e);
    int Count { get; }
    /// <summary>
    /// A default interface method, reached through IComponentPool, as World.Summary does. The split
    /// cuts the arity suffix from the generic type name.
    /// </summary>
    string Describe() => $"{GetType().Name.Split('`')[0]}({Count})";
}

/// <summary>
/// Slots 0 to Count - 1 are in use; _owners[i] is the entity of _dense[i], and _sparse maps its id
/// back to i. Add and Remove must keep all three in step.
/// </summary>
public sealed class Pool<T> : IComponentPool where T : struct
{
    private T[] _dense = new T[2];
    private Entity[] _owners = new Entity[2];
    private readonly Dictionary<int, int> _sparse = new();
    public int Count { get; private set; }

    /// <summary>
    /// Returns a reference to the new slot, so a caller may assign through it. A later Add that
    /// grows the arrays leaves earlier references pointing at the old array.
    /// </summary>
    public ref T Add(Entity e, in T value = default)
    {
        if (_sparse.ContainsKey(e.Id)) throw new InvalidOperationException($"{e} already has {typeof(T).Name}");
        if (Count == _dense.Length) { Array.Resize(ref _dense, Count * 2); Array.Resize(ref _owners, Count * 2); }
        _dense[Count] = value;
        _owners[Count] = e;
        _sparse[e.Id] = Count;
        return ref _dense[Count++];
    }

    /// <summary>
    /// The id finds the slot, and comparing the whole entity then rejects a handle from an older
    /// generation.
    /// </summary>
    public bool Has(Entity e) => _sparse.TryGetValue(e.Id, out var i) && _owners[i] == e;

    /// <summary>
    /// Returns a null reference when the entity has no such component; test it with
    /// Unsafe.IsNullRef before reading.
    /// </summary>
    public ref T Get(Entity e)
    {
        if (!_sparse.TryGetValue(e.Id, out var i) || _owners[i] != e) return ref Unsafe.NullRef<T>();
        return ref _dense[i];
    }

    public void Remove(Entity e)
    {
        if (!_sparse.Remove(e.Id, out var i)) return;
        var last = --Count;
        // The last element moves into the gap to keep the slots dense, and its map entry must
        // follow. Removing slot 0 of three moves slot 2 to 0, so order is not kept.
        if (i != last)
        {
            _dense[i] = _dense[last];
            _owners[i] = _owners[last];
            _sparse[_owners[i].Id] = i;
        }
        _dense[last] = default;
    }

    public Span<T> Values => _dense.AsSpan(0, Count);
    public ReadOnlySpan<Entity> Owners => _owners.AsSpan(0, Count);
}

public struct Position { public float X, Y; public override readonly string ToString() => $"({X:0.##},{Y:0.##})"; }
public struct Velocity { public float Dx, Dy; }
public struct Health { public int Hp; public int Max; public readonly bool Dead => Hp <= 0; }
public record struct Tag(string Name);

public sealed class World
{
    /// <summary>
    /// Indexed by entity id, holding the current generation of each; ids in _free wait for reuse,
    /// the latest freed first.
    /// </summary>
    private readonly List<int> _generations = [];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<Type, IComponentPool> _pools = new();

    public Entity Spawn()
    {
        if (_free.TryPop(out var id)) return new Entity(id, _generations[id]);
        _generations.Add(0);
        return new Entity(_generations.Count - 1, 0);
    }

    public void Despawn(Entity e)
    {
        foreach (var p in _pools.Values) p.Remove(e);
        // From here handles with the old generation fail Alive, and the next Spawn of this id
        // carries the new number.
        _generations[e.Id]++;
        _free.Push(e.Id);
    }

    public bool Alive(Entity e) => e.Id < _generations.Count && _generations[e.Id] == e.Generation;

    public Pool<T> Pool<T>() where T : struct
    {
        if (!_pools.TryGetValue(typeof(T), out var p)) _pools[typeof(T)] = p = new Pool<T>();
        return (Pool<T>)p;
    }

    public void Each<T1, T2>(Action<Entity, ItemRef<T1>, ItemRef<T2>> body) where T1 : struct where T2 : struct
    {
        var a = Pool<T1>();
        var b = Pool<T2>();
        // Copied so that the body may change the pool without disturbing the loop.
        var owners = a.Owners.ToArray();
        foreach (var e in owners)
            if (b.Has(e)) body(e, new ItemRef<T1>(a, e), new ItemRef<T2>(b, e));
    }

    public string Summary() => string.Join(" ", _pools.Values.Select(p => p.Describe()));
}

/// <summary>
/// Looks the component up again on each use of Value, so it does not hold on to an array that has
/// since been replaced.
/// </summary>
public readonly struct ItemRef<T>(Pool<T> pool, Entity e) where T : struct
{
    public ref T Value => ref pool.Get(e);
}

public interface ISystem
{
    string Name => GetType().Name;
    void Update(World w, float dt);
}

public sealed class MoveSystem : ISystem
{
    public void Update(World w, float dt) => w.Each<Position, Velocity>((e, p, v) =>
    {
        ref var pos = ref p.Value;
        pos.X += v.Value.Dx * dt;
        pos.Y += v.Value.Dy * dt;
    });
}

public sealed class DamageSystem(int perTick) : ISystem
{
    public string Name => $"Damage{perTick}";
    public List<Entity> Killed { get; } = [];
    public void Update(World w, float dt)
    {
        var hp = w.Pool<Health>();
        for (var i = 0; i < hp.Values.Length; i++)
        {
            ref var h = ref hp.Values[i];
            h.Hp -= perTick;
            if (h.Dead) Killed.Add(hp.Owners[i]);
        }
        // Despawning waits until the loop is over, because removal moves elements within
        // hp.Values. Killed grows over all ticks, so the Alive filter skips entities despawned
        // earlier.
        foreach (var e in Killed.Where(w.Alive).ToList()) w.Despawn(e);
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var w = new World();
        var entities = new List<Entity>();
        for (var i = 0; i < 6; i++)
        {
            var e = w.Spawn();
            entities.Add(e);
            w.Pool<Position>().Add(e, new Position { X = i, Y = -i });
            if (i % 2 == 0) w.Pool<Velocity>().Add(e) = new Velocity { Dx = 1.5f, Dy = i };
            if (i != 3) w.Pool<Health>().Add(e, new Health { Hp = 3 + i, Max = 10 });
            w.Pool<Tag>().Add(e, new Tag("n" + i));
        }
        try { w.Pool<Tag>().Add(entities[0]); } catch (InvalidOperationException ex) { sb.AppendLine(ex.Message); }
        ISystem[] systems = [new MoveSystem(), new DamageSystem(2)];
        // Health starts at 3 + i and loses 2 per tick: entities 0 and 1 die in the second tick,
        // entity 2 in the third.
        for (var tick = 0; tick < 3; tick++)
            foreach (var s in systems) s.Update(w, 0.5f);
        sb.AppendLine(string.Join(",", systems.Select(s => s.Name)));
        sb.AppendLine(w.Summary());
        foreach (var e in entities)
        {
            var pos = w.Pool<Position>();
            ref var p = ref pos.Get(e);
            sb.Append($"{e}:{w.Alive(e)}:{(Unsafe.IsNullRef(ref p) ? "gone" : p.ToString())}:{(w.Pool<Tag>().Has(e) ? w.Pool<Tag>().Get(e).Name : "-")} ");
        }
        sb.AppendLine();
        // Takes id 2, the last one freed, as e2.1; the old e2.0 stays dead.
        var again = w.Spawn();
        sb.AppendLine($"{again} {w.Alive(again)} {w.Alive(entities[again.Id])} {w.Pool<Position>().Has(again)} killed={string.Join(",", ((DamageSystem)systems[1]).Killed)}");
        ref var hp = ref w.Pool<Health>().Add(again, new Health { Hp = 1, Max = 1 });
        hp.Max += 4;
        sb.AppendLine($"{w.Pool<Health>().Get(again).Max} {w.Pool<Health>().Values.ToArray().Sum(h => h.Hp)}");
        return sb.ToString();
    }
}
