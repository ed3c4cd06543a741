using System.Collections.Generic;
using System.Linq;

namespace HotUpdateScripts.Examples;

/// <summary>
/// Example: generic host classes with script type arguments. Host lists, dictionaries, queues and sets hold
/// script objects, sort them with a script comparison, search them with script predicates and run host LINQ
/// over them; the game keeps its falling items in a List and its waves in a Dictionary like this.
/// </summary>
public static class GenericHostExample
{
    public class Enemy
    {
        public string name;
        public int health;

        public Enemy(string name, int health)
        {
            this.name = name;
            this.health = health;
        }
    }

    public static string Run()
    {
        var enemies = new List<Enemy> { new Enemy("slime", 5), new Enemy("bat", 2), new Enemy("golem", 30), new Enemy("imp", 8) };
        enemies.Sort((a, b) => a.health.CompareTo(b.health));
        var weakest = enemies[0].name;
        var strong = enemies.FindAll(e => e.health >= 8);
        var golem = enemies.Find(e => e.name == "golem");

        var byName = new Dictionary<string, Enemy>();
        foreach (var e in enemies) byName[e.name] = e;
        byName.TryGetValue("imp", out var imp);

        var queue = new Queue<Enemy>(enemies);
        queue.Dequeue();
        var next = queue.Peek().name;

        var seen = new HashSet<Enemy> { golem!, golem!, imp! };

        var total = enemies.Sum(e => e.health);
        var names = string.Join(",", enemies.Where(e => e.health < 10).Select(e => e.name));

        return "weakest=" + weakest + " strong=" + strong.Count + " imp=" + (imp == null ? -1 : imp.health) + " next=" + next +
               " set=" + seen.Count + " total=" + total + " small=" + names;
    }
}
