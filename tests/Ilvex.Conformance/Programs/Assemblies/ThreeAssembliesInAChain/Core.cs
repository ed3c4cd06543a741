/*
 * Supplies entities numbered from one static counter, a health interface with a default Hit, a
 * small stats struct and an exception type.
 */
namespace Core;

public class Entity
{
    static int _nextId;
    public int Id { get; } = ++_nextId;
    public virtual string Kind => "entity";
    public override string ToString() => Kind + "#" + Id;
}

public interface IHealth { int Hp { get; set; } void Hit(int dmg) => Hp -= dmg; }

public struct Stats { public int Str, Dex; public int Total => Str + Dex; }

public class GameError : Exception { public GameError(string m) : base(m) { } }
