using System.Collections.Generic;
using Orvane.Json;

namespace HotUpdateScripts.Examples;

/// <summary>
/// Example: JSON of mixed host and script types. A script class holding host values (text, numbers, an array),
/// a script struct, a host list of script objects and a host dictionary goes to JSON text with the framework's
/// mapper and comes back as new script objects. The game saves its high scores and settings the same way.
/// (The engine's vectors are not written directly: the mapper would follow their computed properties, such as
/// normalized, without end; keep positions in fields of your own as here.)
/// </summary>
public static class JsonExample
{
    public class Item
    {
        public string name = "";
        public int count;
        public float weight;
    }

    public struct Spot
    {
        public float x;
        public float y;
    }

    public class Backpack
    {
        public string owner = "";
        public Spot position;
        public List<Item> items = new List<Item>();
        public Dictionary<string, int> coins = new Dictionary<string, int>();
        public Item? favourite;
        public bool[] flags = new bool[0];
    }

    public static Backpack Sample()
    {
        var pack = new Backpack { owner = "星星 Star", position = new Spot { x = 1.5f, y = -2f } };
        pack.items.Add(new Item { name = "gem", count = 3, weight = 0.1f });
        pack.items.Add(new Item { name = "bomb", count = 1, weight = 2.5f });
        pack.coins["gold"] = 12;
        pack.coins["silver"] = 40;
        pack.favourite = pack.items[0];
        pack.flags = new[] { true, false };
        return pack;
    }

    /// <summary>Writes <see cref="Sample"/> as JSON text.</summary>
    public static string Write() => JsonMapper.ToJson(Sample());

    /// <summary>Reads the text back and writes it again: a faithful round trip gives the same text.</summary>
    public static string RoundTrip(string json) => JsonMapper.ToJson(JsonMapper.ToObject<Backpack>(json));

    /// <summary>Reads the text back and describes what came out, field by field.</summary>
    public static string Describe(string json)
    {
        var pack = JsonMapper.ToObject<Backpack>(json);
        var text = pack.owner + " @ " + pack.position.x + "," + pack.position.y + ":";
        foreach (var item in pack.items) text += " " + item.name + "x" + item.count + "/" + item.weight;
        text += " gold=" + pack.coins["gold"] + " silver=" + pack.coins["silver"];
        text += " favourite=" + (pack.favourite == null ? "none" : pack.favourite.name);
        text += " flags=" + pack.flags.Length + ":" + pack.flags[0] + "," + pack.flags[1];
        return text;
    }
}
