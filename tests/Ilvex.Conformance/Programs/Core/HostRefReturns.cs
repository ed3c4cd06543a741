using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

public struct Counter { public int Hits; public string Last; public override string ToString() => $"{Hits}:{Last}"; }
public sealed class Node { public int Value; public override string ToString() => $"N{Value}"; }

public static class Program
{
    static ref int Slot(Dictionary<string, int> d, string key) => ref CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _);

    public static string Run()
    {
        var sb = new StringBuilder();
        // counting words through the dictionary's value slot, the way hot-path code avoids a second lookup
        var counts = new Dictionary<string, int>();
        foreach (var w in "a b a c b a".Split(' '))
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, w, out var existed);
            if (!existed) sb.Append($"new {w};");
            c++;
        }
        Slot(counts, "c") += 10;
        Slot(counts, "d") = 4;
        sb.AppendLine(string.Join(",", counts.Select(kv => $"{kv.Key}={kv.Value}")));

        // a script struct value updated in place, and a class value replaced through the reference
        var stats = new Dictionary<int, Counter>();
        for (var i = 0; i < 5; i++)
        {
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(stats, i % 2, out _);
            s.Hits++;
            s.Last = "v" + i;
        }
        ref var odd = ref CollectionsMarshal.GetValueRefOrNullRef(stats, 1);
        sb.AppendLine($"{stats[0]} {stats[1]} {odd} {Unsafe.IsNullRef(ref odd)}");
        var nodes = new Dictionary<string, Node> { ["x"] = new() { Value = 1 } };
        ref var nx = ref CollectionsMarshal.GetValueRefOrNullRef(nodes, "x");
        nx.Value += 5;
        nx = new Node { Value = 9 };
        sb.AppendLine($"{nodes["x"]}");

        // a missing key gives a null reference: testing it is fine, reading it fails
        ref var missing = ref CollectionsMarshal.GetValueRefOrNullRef(counts, "zz");
        sb.Append(Unsafe.IsNullRef(ref missing)).Append(' ');
        try { sb.AppendLine(missing.ToString()); }
        catch (NullReferenceException e) { sb.AppendLine(e.GetType().Name); }

        // references into arrays and immutable arrays
        var data = new[] { 1, 2, 3 };
        ref var first = ref MemoryMarshal.GetArrayDataReference(data);
        first = 40;
        var frozen = ImmutableArray.Create(new Counter { Hits = 7, Last = "k" });
        ref readonly var item = ref frozen.ItemRef(0);
        sb.AppendLine($"{string.Join(",", data)} {item.Hits} {item}");
        return sb.ToString();
    }
}
