// Script types implementing the generic math operator interfaces (whose type parameter is constrained to the
// interface itself): the types load, their operators run directly and through generic code constrained to the
// interfaces, and host collections hold them.
using System.Numerics;

/// <summary>
/// An immutable amount whose equality, hash and order all come from Value, so it works as a set
/// member, a dictionary key and a sortable item alike. Its multiplication takes a plain int on the
/// right, not another Cents.
/// </summary>
public readonly struct Cents : IAdditionOperators<Cents, Cents, Cents>, ISubtractionOperators<Cents, Cents, Cents>,
    IMultiplyOperators<Cents, int, Cents>, IEquatable<Cents>, IComparable<Cents>
{
    public Cents(long value) => Value = value;
    public long Value { get; }
    public static Cents operator +(Cents a, Cents b) => new(a.Value + b.Value);
    public static Cents operator -(Cents a, Cents b) => new(a.Value - b.Value);
    public static Cents operator *(Cents a, int k) => new(a.Value * k);
    public bool Equals(Cents other) => Value == other.Value;
    public override bool Equals(object obj) => obj is Cents c && Equals(c);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(Cents other) => Value.CompareTo(other.Value);
    public override string ToString() => $"{Value}c";
}

/// <summary>
/// A class with addition only. The operator builds a new object, so the operands, including the
/// zero passed to Sum, stay unchanged.
/// </summary>
public sealed class Tally : IAdditionOperators<Tally, Tally, Tally>
{
    public int Count { get; init; }
    public static Tally operator +(Tally a, Tally b) => new() { Count = a.Count + b.Count };
}

public static class Program
{
    /// <summary>
    /// The caller supplies the zero because the constraint offers addition but no identity. An
    /// empty sequence returns that same zero.
    /// </summary>
    static T Sum<T>(IEnumerable<T> items, T zero) where T : IAdditionOperators<T, T, T>
    {
        var total = zero;
        foreach (var item in items) total += item;
        return total;
    }

    static T Scale<T>(T value, int k) where T : IMultiplyOperators<T, int, T> => value * k;

    /// <summary>
    /// TResult appears only in the return type and the constraint, so it cannot be inferred and Run
    /// names both type arguments.
    /// </summary>
    static TResult Difference<T, TResult>(T a, T b) where T : ISubtractionOperators<T, T, TResult> => a - b;

    public static string Run()
    {
        var lines = new List<string>();
        var a = new Cents(150);
        var b = new Cents(25);
        lines.Add($"{a + b} {a - b} {a * 3}");
        lines.Add($"{Sum(new[] { a, b, new Cents(1) }, new Cents(0))} {Scale(b, 4)} {Difference<Cents, Cents>(a, b)}");
        lines.Add($"{Sum(new[] { 1, 2, 3 }, 0)} {Sum(new[] { 0.5, 0.25 }, 0.0)}");
        lines.Add(Sum(new[] { new Tally { Count = 2 }, new Tally { Count = 5 } }, new Tally()).Count.ToString());
        // The second Cents(150) equals a, so the set holds two items. The lookup by a fresh
        // Cents(25) below finds "b" for the same reason, and Order and Max use CompareTo, giving
        // 25c,150c and 150c.
        var set = new HashSet<Cents> { a, new Cents(150), b };
        var prices = new Dictionary<Cents, string> { [a] = "a", [b] = "b" };
        lines.Add($"{set.Count} {prices[new Cents(25)]} {string.Join(",", new[] { a, b }.Order())} {new[] { a, b }.Max()}");
        return string.Join("\n", lines);
    }
}
