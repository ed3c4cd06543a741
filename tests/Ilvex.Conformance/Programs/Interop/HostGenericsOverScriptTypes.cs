/*
 * Passes a script class and a script struct through host collections, delegates and generic
 * helpers, returning one labelled line per case. The steps share one gem list that is sorted and
 * then mutated in place, so later lines depend on the order and carats that earlier steps leave
 * behind.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Gem
{
    public string Colour;
    public int Carats;
    public Gem(string colour, int carats) { Colour = colour; Carats = carats; }
    public override string ToString() => Colour + Carats;
}

struct Coin
{
    public int Value;
    public override string ToString() => "coin" + Value;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var gems = new List<Gem> { new("red", 3), new("blue", 1), new("green", 5) };
        gems.Add(new Gem("white", 2));
        // Orders by carats to blue1, white2, red3, green5, so index 2 is red and the last element,
        // used for the pair, is green.
        gems.Sort((a, b) => a.Carats.CompareTo(b.Carats));
        sb.AppendLine("list: " + string.Join(",", gems) + " count " + gems.Count + " index " + gems.IndexOf(gems[2]));
        var map = new Dictionary<string, Gem>();
        foreach (var g in gems) map[g.Colour] = g;
        sb.AppendLine("dictionary: " + Callbacks.Keys(map) + " " + map["green"].Carats + " " + map.TryGetValue("black", out var none) + " " + (none == null));
        foreach (KeyValuePair<string, Gem> kv in map) { if (kv.Value.Carats > 2) sb.Append(kv.Key + " "); }
        sb.AppendLine();
        var pair = Callbacks.Pair("best", gems[^1]);
        sb.AppendLine("pair: " + pair.Key + " " + pair.Value.Colour);
        Action<Gem> polish = g => g.Carats++;
        // Gem is a class, so this raises the same objects that map and pair refer to. The list
        // becomes blue2, white3, red4, green6, and two gems pass the heavy test.
        gems.ForEach(polish);
        Func<Gem, bool> heavy = g => g.Carats > 3;
        sb.AppendLine("action/func: " + string.Join(",", gems) + " heavy " + Callbacks.CountWhere(gems, heavy));
        sb.AppendLine("host generic method: " + Callbacks.Pick(gems[0], gems[1], false) + " " + string.Join("/", Callbacks.Map(gems, g => g.Colour[..1])));
        var box = new HostBox<Gem>(gems[0]);
        box.Value.Carats = 50;
        sb.AppendLine("host generic class: " + box.Describe() + " " + gems[0].Carats);
        var coins = new List<Coin> { new Coin { Value = 5 }, new Coin { Value = 1 } };
        var first = coins[0];
        // Coin is a struct, so only the local copy becomes 99 and coins[0] still prints coin5.
        first.Value = 99;
        sb.AppendLine("struct list copies: " + coins[0] + " " + first + " " + new HostBox<Coin>(first).Describe());
        var queue = new Queue<Gem>(gems);
        // Gem keeps reference equality, so adding gems[0] again leaves the set at 4.
        var set = new HashSet<Gem>(gems) { gems[0] };
        sb.AppendLine("other collections: " + queue.Dequeue() + " " + set.Count + " " + gems.ToArray().Length);
        return sb.ToString();
    }
}
