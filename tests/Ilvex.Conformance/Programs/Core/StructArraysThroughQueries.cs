/*
 * Checks that struct values keep their contents once a query, a list or a local has taken them
 * from an array, even when that array is then overwritten. Each step reads values out, writes to
 * the array and logs one of the two sides. The steps share the plain array, so each starts from
 * the order and values the previous one left, and moving a step changes the later log lines.
 */
using System;
using System.Collections.Generic;
using System.Linq;

// Script structs taken out of an array by a query are copies: writing the array afterwards leaves them as they were.
public struct Cell<T> where T : class
{
    public T Item;
    public int Count;
    public override string ToString() => Item == null ? "-" : Item + "x" + Count;
}

public struct Plain
{
    public string Name;
    public int Value;
    public override string ToString() => Name + "=" + Value;
}

public static class Program
{
    public static string Run()
    {
        var log = new List<string>();

        var cells = new Cell<string>[6];
        cells[0] = new Cell<string> { Item = "potion", Count = 5 };
        cells[1] = new Cell<string> { Item = "potion", Count = 1 };
        cells[2] = new Cell<string> { Item = "elixir", Count = 1 };
        cells[5] = new Cell<string> { Item = "gem", Count = 3 };
        var filled = cells.Where(c => c.Item != null).ToList();
        // Sorts by name in ordinal order, then larger count first: elixir 1, gem 3, potion 5,
        // potion 1.
        filled.Sort((a, b) => a.Item != b.Item ? string.CompareOrdinal(a.Item, b.Item) : b.Count.CompareTo(a.Count));
        // Writes over the array the values came from; slots past the four filled ones become
        // default and print as "-".
        for (var i = 0; i < cells.Length; i++) cells[i] = i < filled.Count ? filled[i] : default;
        log.Add(string.Join(" ", cells));
        log.Add(string.Join(" ", filled));

        var plain = new[] { new Plain { Name = "a", Value = 1 }, new Plain { Name = "b", Value = 2 }, new Plain { Name = "c", Value = 3 } };
        var reversed = plain.Reverse().ToArray();
        for (var i = 0; i < plain.Length; i++) plain[i] = reversed[i];
        log.Add(string.Join(" ", plain));

        // Holds c=3 in first place, which must survive the write of 100 to plain[0].
        var picked = plain.Select(p => p).ToList();
        plain[0].Value = 100;
        log.Add(picked[0].ToString());

        var ordered = plain.OrderBy(p => p.Value).ToArray();
        for (var i = 0; i < plain.Length; i++) plain[i] = ordered[i];
        log.Add(string.Join(" ", plain));

        var first = plain.First();
        plain[0] = new Plain { Name = "z", Value = -1 };
        log.Add(first.ToString());

        var list = new List<Plain>(plain);
        plain[1].Value = 42;
        log.Add(list[1].ToString());

        // host operations that work on the array itself still change it in place
        Array.Sort(plain, (a, b) => b.Value.CompareTo(a.Value));
        // Reverses just the first two elements, turning c=100, b=42, z=-1 into b=42, c=100, z=-1;
        // the positive values then sum to 142.
        Array.Reverse(plain, 0, 2);
        log.Add(string.Join(" ", plain));
        var total = 0;
        foreach (var p in plain.Where(p => p.Value > 0)) total += p.Value;
        log.Add(total.ToString());

        return string.Join("\n", log);
    }
}
