// Script structs held in items of value tuples (host generic structs), read through the item's address: members of
// the struct, LINQ over sequences of such tuples, lists of them, and copies that must not write back.
public readonly record struct Span2<T>(T Start, T End) where T : IComparable<T>
{
    public bool Contains(T point) => Start.CompareTo(point) <= 0 && point.CompareTo(End) < 0;
}

public struct Cell
{
    public int Value;
    public int Twice() => Value * 2;
}

public static class Program
{
    static IEnumerable<(Span2<int> Range, string Name)> Ranges()
    {
        yield return (new Span2<int>(1, 5), "a");
        yield return (new Span2<int>(4, 9), "b");
        yield return (new Span2<int>(9, 12), "c");
    }

    public static string Run()
    {
        var lines = new List<string>();
        lines.Add(string.Join(",", Ranges().Where(x => x.Range.Contains(4)).Select(x => x.Name)));
        var list = Ranges().ToList();
        lines.Add(list[2].Range.End + " " + list[0].Range + " " + list.Count(x => x.Range.Contains(9)));
        var pair = (new Cell { Value = 3 }, 7);
        lines.Add(pair.Item1.Twice() + " " + pair.Item1.Value);
        var copy = pair.Item1;
        copy.Value = 10;
        lines.Add(pair.Item1.Value + " " + copy.Value + " " + copy.Twice());
        var days = new List<(Span2<DateOnly> When, int Id)> { (new Span2<DateOnly>(new DateOnly(2024, 1, 1), new DateOnly(2024, 2, 1)), 1) };
        lines.Add(days.Where(d => d.When.Contains(new DateOnly(2024, 1, 22))).Select(d => d.Id).Single().ToString());
        return string.Join("\n", lines);
    }
}
