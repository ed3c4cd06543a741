// references: Game, Core
using Core;
using Game;

class Boss : Monster
{
    /// <summary>
    /// Runs after Monster's initializer has set Hp to 10, so 30 wins.
    /// </summary>
    public Boss() { Hp = 30; Stats.Str = 7; }
    public override string Kind => "boss";
    public override int Loot() => base.Loot() * 10;
}

class Rock : Entity { }

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var world = new World();
        var m = world.Spawn<Monster>();
        m.Stats.Dex = 4;
        var b = world.Spawn<Boss>();
        var r = world.Spawn<Rock>();
        // Loot is 4 for the monster and 7 * 10 = 70 for the boss.
        lines.Add("spawned " + string.Join(",", world.All) + " loot " + m.Loot() + " " + b.Loot());
        world.HitAll(6);
        lines.Add("hp " + m.Hp + " " + b.Hp + " " + (r is IHealth));
        // The second hit takes the monster from 4 to -2, so Check throws for it before reaching
        // the boss, which has 18.
        try { world.HitAll(6); world.Check(); }
        catch (GameError e) { lines.Add("error " + e.Message); }
        Stats s = b.Stats;
        // s is a copy, so the boss keeps its total of 7.
        s.Str = 0;
        lines.Add("stats copy " + s.Total + " " + b.Stats.Total);
        return string.Join("\n", lines);
    }
}
