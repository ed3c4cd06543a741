// references: Lib, Core
using Core;
using Lib;

class Item : IKeyed<string>, IRank<Item>
{
    public string Key { get; set; }
    public int Weight;
    public int RankAgainst(Item other) => Weight.CompareTo(other.Weight);
    public override string ToString() => Key + "/" + Weight;
}

/// <summary>
/// The constructor sets V to 9, whereas a default Cell has V at 0, so the output tells whether it
/// ran.
/// </summary>
struct Cell { public int V; public Cell() { V = 9; } public override string ToString() => "cell" + V; }

class SortedIndex<T> : Index<string, T> where T : IKeyed<string>
{
    /// <summary>
    /// Turns the ascending order of the base into a descending one, which Chain then follows too.
    /// </summary>
    public override IEnumerable<string> Keys() => base.Keys().Reverse();
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var index = new Index<string, Item>()
            .Put(new Item { Key = "b", Weight = 5 })
            .Put(new Item { Key = "a", Weight = 9 })
            .Put(new Item { Key = "c", Weight = 1 });
        // Gives Some(a/9), None and Some(2), the last from the weight 1 of "c" doubled.
        lines.Add("find " + index.Find("a") + " " + index.Find("zz") + " " + index.Find("c").Map(i => i.Weight * 2));
        lines.Add("keys " + string.Join(",", index.Keys()) + " chain " + string.Join(",", Node<Item>.Walker.Walk(index.Chain())));
        // Put returns the base type, so sorted is typed as the index, yet virtual dispatch still
        // lists y before x in both the keys and the chain.
        var sorted = new SortedIndex<Item>().Put(new Item { Key = "x" }).Put(new Item { Key = "y" });
        lines.Add("derived generic " + string.Join(",", sorted.Keys()) + " " + string.Join(",", Node<Item>.Walker.Walk(sorted.Chain())));
        // Prints 2 and 0: index and sorted share one instantiation, and none was created with
        // object as its key type. That second type meets the constraint because IKeyed is
        // covariant.
        lines.Add("statics per instantiation " + Index<string, Item>.Instances + " " + Index<object, Item>.Instances);
        IKeyed<object> covariant = new Item { Key = "k" };
        lines.Add("variance " + covariant.Key);

        var items = new List<Item> { new() { Key = "p", Weight = 3 }, new() { Key = "q", Weight = 8 } };
        // Best picks q/8 through RankAgainst; Max picks 9 and "pear" through CompareTo.
        lines.Add("max " + Algo.Best(items) + " " + Algo.Max(new[] { 3, 9, 2 }) + " " + Algo.Max(new[] { "pear", "fig" }));
        lines.Add("map " + string.Join(",", Algo.MapAll(items, i => i.Key.ToUpper())));
        lines.Add("describe " + Algo.Describe(new Cell()) + " " + Algo.Describe(items[0]) + " " + Algo.Describe(new Maybe<Item>(items[1])));
        // Fill runs the Cell constructor for both elements, giving cell9 twice; a new Item has
        // weight 0.
        lines.Add("fill " + string.Join(",", Algo.Fill<Cell>(2)) + " " + Algo.Fill<Item>(1)[0].Weight);
        lines.Add("parse " + Algo.Parse("12").Or(-1) + " " + Algo.Parse("x").Or(-1));
        // Maps a Cell to an int, so the result is Some(10).
        var m = new Maybe<Cell>(new Cell()).Map(c => c.V + 1);
        lines.Add("maybe over script struct " + m + " " + new Maybe<Maybe<int>>(new Maybe<int>(4)));
        var n = new Node<Cell>(new Cell(), new Node<Cell>(new Cell { V = 2 }));
        // Value is a field, so this changes the struct inside the node in place: 2 becomes 42, and
        // the walk prints cell9,cell42.
        n.Next.Value.V += 40;
        lines.Add("node " + string.Join(",", Node<Cell>.Walker.Walk(n)));
        return string.Join("\n", lines);
    }
}
