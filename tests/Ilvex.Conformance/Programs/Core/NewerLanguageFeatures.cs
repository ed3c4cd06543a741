// Newer language features as current code uses them: covariant return types, ref fields and scoped refs, ref readonly
// parameters, generic attributes, UTF-8 literals, unsigned right shift, lambdas with natural types and default
// parameters, CollectionBuilder collections, inline arrays, SetsRequiredMembers and file-local types.
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

public abstract class Shape { public abstract Shape Clone(); public virtual string Name => "shape"; }
public sealed class Circle(double r) : Shape
{
    public double R { get; } = r;
    /// <summary>
    /// The narrower return type lets Run read clone.R without a cast. A call through Shape still
    /// lands here, and doubling R shows that the override ran: 1.5 becomes 3.
    /// </summary>
    public override Circle Clone() => new(R * 2);
    public override string Name => "circle";
}

/// <summary>
/// Holds references to the caller's variables instead of copies, so Step changes the caller's
/// counter directly. It must not outlive those variables, which the compiler enforces for ref
/// structs.
/// </summary>
public ref struct Cursor
{
    private ref int _target;
    private readonly ref readonly int _limit;
    public Cursor(ref int target, ref readonly int limit) { _target = ref target; _limit = ref limit; }
    public bool Step() { if (_target >= _limit) return false; _target++; return true; }
    public readonly int Value => _target;
}

[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HandlesAttribute<T> : Attribute { public Type Target => typeof(T); }

[Handles<Circle>]
public sealed class CircleHandler { }

/// <summary>
/// Tells the compiler to build a collection expression by calling Create with a span of the
/// elements.
/// </summary>
[CollectionBuilder(typeof(SmallSetBuilder), nameof(SmallSetBuilder.Create))]
public sealed class SmallSet<T> : IEnumerable<T>
{
    private readonly List<T> _items = new();
    /// <summary>
    /// Keeps the first occurrence of each element in input order, so [3, 1, 3, 2, 1] becomes 3,1,2.
    /// </summary>
    internal SmallSet(ReadOnlySpan<T> items) { foreach (var i in items) if (!_items.Contains(i)) _items.Add(i); }
    public int Count => _items.Count;
    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class SmallSetBuilder
{
    public static SmallSet<T> Create<T>(ReadOnlySpan<T> items) => new(items);
}

/// <summary>
/// The runtime repeats the single field four times, so the struct must declare exactly one.
/// </summary>
[InlineArray(4)]
public struct Four<T> { private T _first; }

public class Person
{
    public required string Name { get; init; }
    public int Age { get; init; }
    public Person() { }
    /// <summary>
    /// The attribute frees callers of this constructor from setting Name in an initialiser. The
    /// parameterless one has no such promise, so new Person() must set it.
    /// </summary>
    [SetsRequiredMembers] public Person(string name) => Name = name;
}

file sealed class Hidden { public static string Say() => "file-local"; }

public static class Program
{
    /// <summary>
    /// The scoped modifier promises that the span does not escape, so callers may pass stack
    /// storage.
    /// </summary>
    static int Sum(scoped ReadOnlySpan<int> xs) { var s = 0; foreach (var x in xs) s += x; return s; }
    static int Peek(ref readonly int value) => value * 2;

    public static string Run()
    {
        var lines = new List<string>();
        Shape s = new Circle(1.5);
        var clone = new Circle(2).Clone();
        lines.Add($"{clone.R} {s.Clone().Name} {s.Clone().GetType().Name} {((Circle)s.Clone()).R}");
        int counter = 0, limit = 3, other = 10;
        var cursor = new Cursor(ref counter, in limit);
        var steps = 0;
        while (cursor.Step()) steps++;
        // Rebinds the cursor to other, which at 10 is already past the limit of 3. The next Step
        // returns false and leaves it at 10, while counter stays at 3.
        cursor = new Cursor(ref other, in limit);
        cursor.Step();
        lines.Add($"{steps} {counter} {other} {cursor.Value} {Peek(in limit)} {Peek(ref other)} {Sum([1, 2, 3])}");
        var handles = typeof(CircleHandler).GetCustomAttributes(false).OfType<HandlesAttribute<Circle>>().Single();
        lines.Add($"{handles.Target.Name} {typeof(HandlesAttribute<Circle>).Name} {typeof(CircleHandler).IsDefined(typeof(HandlesAttribute<Circle>), false)}");
        ReadOnlySpan<byte> utf8 = "héllo"u8;
        // The é takes two bytes, so the length is 6 and byte 1 is C3. For -16, >>> fills with
        // zeros and gives 15, while >> keeps the sign and gives -1.
        lines.Add($"{utf8.Length} {utf8[1]:X2} {System.Text.Encoding.UTF8.GetString(utf8)} {-16 >>> 28} {-16 >> 28} {int.MinValue >>> 31} {uint.MaxValue >>> 1}");
        // The default value belongs to the lambda's natural delegate type, so add(1) gives 11.
        // Declaring it as a Func would lose the default.
        var add = (int x, int y = 10) => x + y;
        var describe = static (object? o) => o?.ToString() ?? "nothing";
        Func<int, int> square = x => x * x;
        Func<string, int> parse = int.Parse;
        lines.Add($"{add(1)} {add(1, 2)} {describe(null)} {describe(3)} {square(add(2))} {parse("42") + 1} {add.GetType().Name.StartsWith("<>f__AnonymousDelegate") || add.GetType().Name.StartsWith("Func")}");
        SmallSet<int> small = [3, 1, 3, 2, 1];
        SmallSet<string> empty = [];
        lines.Add($"{small.Count} {string.Join(",", small)} {empty.Count} {string.Join(",", small.Order())}");
        var four = new Four<int>();
        for (var i = 0; i < 4; i++) four[i] = i * i;
        // The span views the storage of four itself, so it reads the values 0, 1, 4 and 9, which
        // sum to 14.
        Span<int> fourSpan = four;
        lines.Add($"{four[3]} {fourSpan.Length} {Sum(fourSpan)} {string.Join(",", fourSpan.ToArray())}");
        var p = new Person("ann") { Age = 3 };
        var q = new Person { Name = "bob" };
        lines.Add($"{p.Name} {p.Age} {q.Name} {Hidden.Say()}");
        return string.Join("\n", lines);
    }
}
