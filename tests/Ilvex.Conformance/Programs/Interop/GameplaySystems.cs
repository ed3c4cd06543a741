/*
 * Simulates a tiny game: entities own components, and each frame updates them in the order they
 * were added. Run gives a hero and a burning orc their components, steps twelve frames of half a
 * second while changing the orc's status, then prints positions, damage and state changes.
 * Components act on their Owner, which Entity.Add sets, so they must be added before they are
 * updated. The rest of Run covers lookup by type, grouping, an object pool, a grid and flag enums.
 */
using System.Text;

public enum Team : byte { Red = 1, Blue = 2 }
[Flags] public enum Status { None = 0, Burning = 1, Frozen = 2, Shielded = 4 }

public struct Vec2 : IEquatable<Vec2>
{
    public float X, Y;
    public Vec2(float x, float y) { X = x; Y = y; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public float LengthSquared => X * X + Y * Y;
    public bool Equals(Vec2 o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X:0.#},{Y:0.#})";
}

public interface IComponent { void Update(float dt); }

public abstract class Component : IComponent
{
    public Entity Owner { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public abstract void Update(float dt);
}

public sealed class Entity
{
    /// <summary>
    /// Shared by all entities and never reset, so ids go on rising if Run is called again in the
    /// same process.
    /// </summary>
    static int s_next;
    readonly List<Component> _components = new();
    public int Id { get; } = ++s_next;
    public string Name { get; }
    public Team Team { get; init; }
    public Vec2 Position;
    public Status Status { get; set; }
    public event Action<Entity, int>? Damaged;
    public int Health { get; private set; } = 100;
    public bool Alive => Health > 0;
    public Entity(string name) { Name = name; }
    public T Add<T>(T c) where T : Component { c.Owner = this; _components.Add(c); return c; }
    /// <summary>
    /// Returns the earliest added component that matches, or null; asking the orc for IComponent
    /// therefore gives its Mover.
    /// </summary>
    public T? Get<T>() where T : class, IComponent => _components.OfType<T>().FirstOrDefault();
    /// <summary>
    /// The list must not change during this loop, so a component may not add another from its own
    /// Update.
    /// </summary>
    public void Update(float dt) { foreach (var c in _components) if (c.Enabled) c.Update(dt); }
    /// <summary>
    /// A shield halves damage with integer division, so 25 becomes 12. Health stops at zero, and
    /// the event reports the reduced amount even when less health was left.
    /// </summary>
    public void Hit(int amount)
    {
        if ((Status & Status.Shielded) != 0) amount /= 2;
        Health = Math.Max(0, Health - amount);
        Damaged?.Invoke(this, amount);
    }
    public override string ToString() => $"{Name}#{Id}";
}

public sealed class Mover : Component
{
    public Vec2 Velocity;
    public override void Update(float dt)
    {
        if (Owner.Status.HasFlag(Status.Frozen)) return;
        Owner.Position += Velocity * dt;
    }
}

public sealed class Burner : Component
{
    float _acc;
    public int DamagePerSecond { get; set; } = 10;
    public override void Update(float dt)
    {
        if ((Owner.Status & Status.Burning) == 0) return;
        _acc += dt;
        // Subtracting a whole second keeps the remainder for later frames, and the loop deals
        // several hits if one step spans several seconds.
        while (_acc >= 1f) { _acc -= 1f; Owner.Hit(DamagePerSecond); }
    }
}

public enum AiState { Idle, Chase, Flee, Dead }

public sealed class Brain : Component
{
    public AiState State { get; private set; } = AiState.Idle;
    public List<(AiState From, AiState To)> Transitions { get; } = new();
    public Func<Entity?> Target { get; set; } = () => null;
    public override void Update(float dt)
    {
        // Order sets the priority: death beats everything and is final, a missing target comes
        // before low health, and chasing is what remains.
        var next = State switch
        {
            _ when !Owner.Alive => AiState.Dead,
            AiState.Dead => AiState.Dead,
            _ when Target() is null => AiState.Idle,
            _ when Owner.Health < 40 => AiState.Flee,
            _ => AiState.Chase,
        };
        if (next != State) { Transitions.Add((State, next)); State = next; }
    }
}

public sealed class Pool<T> where T : class, new()
{
    readonly Stack<T> _free = new();
    public int Created { get; private set; }
    /// <summary>
    /// Hands out the item returned last, with its old field values still in place. Created counts
    /// only new objects, not reuse.
    /// </summary>
    public T Rent() { if (_free.TryPop(out var t)) return t; Created++; return new T(); }
    public void Return(T item) => _free.Push(item);
}

public sealed class Bullet { public Vec2 At; public int Hits; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var hero = new Entity("hero") { Team = Team.Blue, Position = new Vec2(0, 0) };
        var orc = new Entity("orc") { Team = Team.Red, Position = new Vec2(10, 0), Status = Status.Burning };
        var log = new List<string>();
        foreach (var e in new[] { hero, orc }) e.Damaged += (who, amount) => log.Add($"{who.Name}-{amount}");
        hero.Add(new Mover { Velocity = new Vec2(2, 1) });
        orc.Add(new Mover { Velocity = new Vec2(-1, 0) });
        orc.Add(new Burner { DamagePerSecond = 25 });
        // Added after the Burner, so the brain reacts to damage within the same frame.
        var brain = orc.Add(new Brain { Target = () => hero.Alive ? hero : null });
        var world = new List<Entity> { hero, orc };
        for (var frame = 0; frame < 12; frame++)
        {
            // Set before the updates of frame 4. The orc stands still for frames 4 to 7 but keeps
            // burning, since only Mover checks Frozen.
            if (frame == 4) orc.Status |= Status.Frozen | Status.Shielded;
            if (frame == 8) orc.Status &= ~Status.Frozen;
            foreach (var e in world) e.Update(0.5f);
        }
        // The hero covers 6 seconds and ends at (12,6); the orc moves for only 4 and ends at
        // (6,0). Six hits, two of 25 and four of 12, leave it 2 health.
        sb.AppendLine($"positions: {hero.Position} {orc.Position} health {orc.Health} status {orc.Status} alive {orc.Alive}");
        sb.AppendLine("damage log: " + string.Join(",", log));
        // The orc goes from Idle to Chase in frame 0 and to Flee in frame 5, when health drops
        // from 50 to 38.
        sb.AppendLine("brain: " + brain.State + " " + string.Join(" ", brain.Transitions.Select(t => $"{t.From}>{t.To}")));
        sb.AppendLine($"components: {orc.Get<Burner>()?.DamagePerSecond} {hero.Get<Burner>() is null} {orc.Get<IComponent>()?.GetType().Name} {hero.Get<Mover>()!.Velocity}");
        var byTeam = world.GroupBy(e => e.Team).ToDictionary(g => g.Key, g => g.Select(e => e.Name).ToList());
        sb.AppendLine($"teams: {string.Join(" ", byTeam.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={string.Join("+", kv.Value)}"))} {(Team)3} {Enum.GetName(Team.Blue)} {Team.Red.CompareTo(Team.Blue)}");
        var pool = new Pool<Bullet>();
        var live = new List<Bullet>();
        for (var i = 0; i < 5; i++) { var b = pool.Rent(); b.At = new Vec2(i, i); live.Add(b); }
        // ToList takes a snapshot, because the body removes from live. Squared lengths are 0, 2,
        // 8, 18 and 32, so three bullets go back and two stay.
        foreach (var b in live.Where(b => b.At.LengthSquared > 4).ToList()) { live.Remove(b); pool.Return(b); }
        // The last bullet returned comes out first, so At is still (4,4) and Created stays 5.
        var again = pool.Rent();
        sb.AppendLine($"pool: created {pool.Created} live {live.Count} reused {again.At} {live.Contains(again)}");
        var grid = new Dictionary<(int, int), List<Entity>>();
        // The cast applies before the division, so cells use integer division: (12,6) falls in
        // cell (2,1) and (6,0) in (1,0).
        foreach (var e in world) { var cell = ((int)e.Position.X / 5, (int)e.Position.Y / 5); if (!grid.TryGetValue(cell, out var l)) grid[cell] = l = new(); l.Add(e); }
        sb.AppendLine("grid: " + string.Join(" ", grid.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{string.Join(",", kv.Value)}")));
        // None is left out because HasFlag is true for zero whatever the value.
        var statuses = Enum.GetValues<Status>().Where(s => s != Status.None && orc.Status.HasFlag(s));
        sb.AppendLine("flags: " + string.Join("|", statuses) + " " + (Status.Burning | Status.Shielded).ToString() + " " + Status.Frozen.ToString("D"));
        return sb.ToString();
    }
}
