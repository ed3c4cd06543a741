// Pattern matching (list, property, relational, type, positional, var, and/or/not patterns), records with inheritance,
// with-expressions, primary constructors, required and init members, collection expressions and tuples.
using System.Collections.Immutable;

public abstract record Shape(string Id);
public sealed record Circle(string Id, double R) : Shape(Id);
public sealed record Rect(string Id, double W, double H) : Shape(Id)
{
    public bool IsSquare => W == H;
}
/// <summary>
/// ImmutableArray compares the underlying array by reference, so two groups with equal children in
/// separate arrays are not equal.
/// </summary>
public sealed record Group(string Id, ImmutableArray<Shape> Children) : Shape(Id);

public class Settings
{
    public required string Name { get; init; }
    public int Volume { get; init; } = 50;
    public string[] Tags { get; init; } = [];
}

/// <summary>
/// owner is captured for use in the members, while opening only seeds the first move. Balance is
/// summed again on each read.
/// </summary>
public class Account(string owner, decimal opening)
{
    private readonly List<decimal> _moves = [opening];
    public string Owner => owner;
    public decimal Balance => _moves.Sum();
    /// <summary>
    /// Returns the same account so that calls can be chained. A negative amount lowers the balance:
    /// 10 + 5 - 2.5 = 12.5.
    /// </summary>
    public Account Deposit(decimal amount) { _moves.Add(amount); return this; }
    public override string ToString() => $"{owner}:{Balance}";
}

public readonly record struct Temperature(double Celsius)
{
    public double Fahrenheit => Celsius * 9 / 5 + 32;
    public static implicit operator Temperature(double c) => new(c);
}

public static class Program
{
    /// <summary>
    /// The first matching arm wins, so special cases stand before general ones: 150 is out of range
    /// rather than even, and [1, 2, 1] has the same ends before it can reach the "rest" arm. The
    /// near-final "not" arm catches what is neither IComparable nor a Shape, such as a plain
    /// object, which leaves values like 3.5m for the last arm.
    /// </summary>
    static string Classify(object? o) => o switch
    {
        null => "null",
        int i and (< 0 or > 100) => $"out of range {i}",
        int i when i % 2 == 0 => $"even {i}",
        int => "odd",
        string { Length: 0 } => "empty string",
        string { Length: > 5 } s => $"long {s[..5]}…",
        string s => $"short {s}",
        int[] and [] => "no ints",
        int[] and [var only] => $"one int {only}",
        int[] and [var first, .., var last] when first == last => $"same ends {first}",
        int[] and [_, _, .. var rest] => $"ints, rest {rest.Length}",
        List<string> and [.., "end"] => "ends with end",
        Circle { R: > 10 } c => $"big circle {c.Id}",
        Circle(var id, var r) => $"circle {id} {r}",
        Rect { IsSquare: true, W: var w } => $"square {w}",
        Rect(_, var w, var h) r when w > h => $"wide {r.Id}",
        Rect => "tall rect",
        Group { Children: [] } => "empty group",
        Group { Children: [Circle, ..] g } => $"group led by a circle of {g.Length}",
        Group g => $"group of {g.Children.Length}",
        Temperature { Celsius: >= 100 } => "boiling",
        Temperature t => $"{t.Fahrenheit:0.#}F",
        (int a, int b) => $"pair {a + b}",
        (string name, _, 3) => $"triple {name}",
        not (IComparable or Shape) => "something else",
        _ => "comparable " + o.GetType().Name,
    };

    public static string Run()
    {
        var lines = new List<string>();
        object?[] inputs = [null, -5, 42, 7, "", "pattern", "abc", Array.Empty<int>(), new[] { 9 }, new[] { 1, 2, 1 }, new[] { 1, 2, 3, 4 },
            new List<string> { "a", "end" }, new Circle("c1", 12), new Circle("c2", 2), new Rect("r1", 3, 3), new Rect("r2", 5, 2), new Rect("r3", 1, 4),
            new Group("g0", []), new Group("g1", [new Circle("x", 1), new Rect("y", 1, 1)]), new Group("g2", [new Rect("y", 1, 1)]),
            new Temperature(100), (Temperature)21.5, (1, 2), ("t", 'x', 3), new object(), 3.5m, DateTime.MinValue];
        lines.Add(string.Join(" | ", inputs.Select(Classify)));
        var c = new Circle("c", 1);
        var moved = c with { R = 2 };
        Shape s = moved;
        // Records compare by value, and with binds tighter than ==, so resetting R to 1 makes the
        // copy equal to c. Copying through a Shape reference still produces a Circle, with Id d
        // and R 1.
        lines.Add($"{c} {moved} {c == moved} {c == moved with { R = 1 }} {s is Circle { R: 2 }} {s.GetType().Name} {((Shape)c with { Id = "d" })}");
        var g1 = new Group("g", [c]);
        var g2 = new Group("g", [c]);
        // Prints False and then True: the groups differ by array reference, although their
        // children are equal in sequence.
        lines.Add($"{g1 == g2} {g1.Children.SequenceEqual(g2.Children)} {(g1 with { Id = "h" }).Id} {g1.Children.Length}");
        var settings = new Settings { Name = "main", Tags = ["a", "b"] };
        // Settings is a plain class without with support, so the changed copy is written out
        // property by property. The first object keeps its volume of 50, and the copy gets 60.
        var louder = new Settings { Name = settings.Name, Volume = settings.Volume + 10, Tags = [.. settings.Tags, "loud"] };
        lines.Add($"{settings.Name} {settings.Volume} {louder.Volume} {string.Join(",", louder.Tags)}");
        var account = new Account("ann", 10).Deposit(5).Deposit(-2.5m);
        lines.Add(account.ToString());
        int[] xs = [1, 2, 3];
        // Spreads xs, then its tail from index 1, then 9, which gives 1,2,3,2,3,9. The later
        // counts and slices rest on this: the set has 4 elements and ys[^3..^1] is 2,3.
        int[] ys = [.. xs, .. xs[1..], 9];
        List<int> list = [.. ys.Where(y => y > 1)];
        ReadOnlySpan<char> span = ['a', 'b'];
        ImmutableArray<string> imm = ["x", "y"];
        HashSet<int> set = [.. ys];
        lines.Add($"{string.Join(",", ys)} {string.Join(",", list)} {span.ToString()} {imm.Length} {set.Count} {ys[^1]} {string.Join(",", ys[^3..^1])}");
        var (min, max, avg) = (ys.Min(), ys.Max(), ys.Average());
        (int q, int r) = Math.DivRem(17, 5);
        var named = (Name: "n", Value: 3);
        var (n, v) = named;
        // Tuple equality compares element by element and ignores names, so named equals ("n", 3).
        lines.Add($"{min} {max} {avg:0.00} {q} {r} {n}{v} {named} {named == ("n", 3)} {(a: 1, b: (2, 3)).b.Item2}");
        var swaps = new[] { 3, 1, 2 };
        (swaps[0], swaps[2]) = (swaps[2], swaps[0]);
        // The right-hand tuple is read in full before either element is written, so no temporary
        // is needed and the result is 2,1,3.
        lines.Add(string.Join(",", swaps));
        return string.Join("\n", lines);
    }
}
