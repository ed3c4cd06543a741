// references: Core
using Core;

namespace Game;

public class Monster : Entity, IHealth
{
    public int Hp { get; set; } = 10;
    /// <summary>
    /// A field rather than a property, so callers can assign Stats.Str or Stats.Dex in place.
    /// </summary>
    public Stats Stats;
    public override string Kind => "monster";
    public virtual int Loot() => Stats.Total;
}

public class World
{
    public readonly List<Entity> All = new();
    public T Spawn<T>() where T : Entity, new() { var e = new T(); All.Add(e); return e; }
    /// <summary>
    /// Hit has its body in the interface, so it is called through IHealth; other entities are
    /// skipped.
    /// </summary>
    public void HitAll(int dmg) { foreach (var e in All) if (e is IHealth h) h.Hit(dmg); }
    public void Check() { foreach (var e in All) if (e is IHealth { Hp: <= 0 }) throw new GameError(e + " is dead"); }
}
