/*
 * Runs recent C# syntax over small types and returns what each piece produced as text. Run drives
 * everything: it fills Four through its indexer and reads it as a span, changes a Meter and an
 * Accum in place, calls the extension members of TextExtensions and asks KindOf for a static
 * member through a type argument. Several steps build on earlier ones, such as the state of m and
 * the contents of arr, so their order matters.
 */
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using System.Text;

[InlineArray(4)]
public struct Four<T> { private T _first; }

public sealed class Meter
{
    /// <summary>
    /// The setter clamps negative input to 0, so storing -5 reads back as 0.
    /// </summary>
    public int Reading { get; set => field = Math.Max(0, value); }
    /// <summary>
    /// The backing field stays null until a label is set, and the getter supplies the fallback
    /// without storing it.
    /// </summary>
    public string Label { get => field ?? "unnamed"; set; }
    public List<int>? History { get; set; }
}

public struct Accum
{
    public long Total;
    public int Count;
    /// <summary>
    /// Instance operators change the value in place rather than returning a new one. Starting from
    /// zero, += 5, += 7 and ++ give 12/12, since ++ adds 10 to Count.
    /// </summary>
    public void operator +=(int v) { Total += v; Count++; }
    public void operator ++() => Count += 10;
    public override readonly string ToString() => $"{Total}/{Count}";
}

public static class TextExtensions
{
    extension(string s)
    {
        // Only lower-case letters disqualify, so text made of digits also counts, but empty text
        // does not.
        public bool IsShout => s.Length > 0 && s.All(c => !char.IsLower(c));
        public string Twice() => s + s;
    }

    extension<T>(IEnumerable<T> items) where T : IComparable<T>
    {
        public T Largest => items.Max()!;
    }
}

public interface IShape { double Area { get; } static virtual string Kind => "shape"; }
public readonly record struct Sq(double Side) : IShape { public double Area => Side * Side; public static string Kind => "square"; }
public readonly record struct Disc(double R) : IShape { public double Area => Math.Round(Math.PI * R * R, 3); }

public static class Program
{
    /// <summary>
    /// T.Kind is resolved from the type argument. Sq supplies "square", and Disc falls back to the
    /// interface default "shape".
    /// </summary>
    static string KindOf<T>(T _) where T : IShape => T.Kind;

    static int SumAll(params ReadOnlySpan<int> values)
    {
        var s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    /// <summary>
    /// Arms are tried in order, so the long form must precede the short one. It needs at least five
    /// elements: [1, 2] becomes "short 1..2" and six elements give "long 1..6 (4 inside)".
    /// </summary>
    static string Describe(ReadOnlySpan<int> v) => v switch
    {
        [] => "empty",
        [var one] => $"one {one}",
        [var first, .. var middle, var last] when middle.Length > 2 => $"long {first}..{last} ({middle.Length} inside)",
        [var first, .., var last] => $"short {first}..{last}",
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        var four = new Four<int>();
        for (var i = 0; i < 4; i++) four[i] = (i + 1) * (i + 1);
        Span<int> fs = four;
        sb.AppendLine($"{fs.Length} {string.Join(",", fs.ToArray())} {SumAll(four)} {SumAll(1, 2, 3)} {SumAll()}");

        var m = new Meter { Reading = -5 };
        // History is still null, so this call is skipped. Only the Add after ??= takes effect, and
        // Count is 1.
        m.History?.Add(1);
        m.History ??= [];
        m.History?.Add(m.Reading);
        sb.AppendLine($"{m.Reading} {m.Label} {m.History.Count}");
        m.Label = "gas";
        m.Reading = 42;
        Meter? none = null;
        // With a null receiver the assignment does not happen at all, while the same form on m
        // stores 43.
        none?.Reading = 7;
        m?.Reading = 43;
        sb.AppendLine($"{m!.Label} {m.Reading} {none?.Label ?? "null"}");

        var acc = new Accum();
        acc += 5;
        acc += 7;
        acc++;
        sb.AppendLine(acc.ToString());

        sb.AppendLine($"{"HELLO".IsShout} {"Hi".IsShout} {"ab".Twice()} {new[] { 3, 9, 2 }.Largest} {new List<string> { "pear", "apple" }.Largest}");
        sb.AppendLine($"{KindOf(new Sq(2))} {KindOf(new Disc(1))} {new Sq(3).Area} {new Disc(2).Area}");

        int[] arr = [1, .. Enumerable.Range(5, 3), 9];
        ImmutableArray<string> names = ["a", "b"];
        // The set drops the repeated 1 and 5, leaving five elements.
        HashSet<int> set = [.. arr, 1, 5];
        ReadOnlySpan<char> chars = ['x', 'y'];
        List<IShape> shapes = [new Sq(1), new Disc(1)];
        sb.AppendLine($"{string.Join(",", arr)} {names.Length} {set.Count} {chars.ToString()} {shapes.Sum(s => s.Area)}");
        foreach (var probe in new int[][] { [], [4], [1, 2], [1, 2, 3, 4, 5, 6] }) sb.Append(Describe(probe)).Append("; ");
        sb.AppendLine();
        sb.AppendLine($"{nameof(List<>)} {nameof(Dictionary<,>)}");
        Func<string, int, string> pad = (s, n) => s.PadLeft(n, '.');
        var tryParse = (string s, out int v) => int.TryParse(s, out v);
        // The parts are evaluated from left to right, so got prints 12 before the failed parse
        // resets it to 0.
        sb.AppendLine($"{pad("z", 3)} {tryParse("12", out var got)} {got} {tryParse("x", out got)} {got}");
        object boxed = (1, "two");
        if (boxed is (int a, string b) && b is { Length: 3 }) sb.AppendLine($"tuple {a} {b}");
        // The odd values 1, 5, 7 and 9 sit at positions 0, 1, 3 and 4.
        var lookup = arr.Index().Where(p => p.Item % 2 == 1).Select(p => p.Index);
        sb.AppendLine(string.Join(",", lookup) + " " + string.Join(",", arr.CountBy(x => x % 3).OrderBy(p => p.Key)));
        return sb.ToString();
    }
}
