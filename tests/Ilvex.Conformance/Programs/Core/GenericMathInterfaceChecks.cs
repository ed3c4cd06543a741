// Type checks against the generic math interfaces (whose type parameters are constrained to the interface itself) over
// script types: is, as, casts, generic code and reflection must tell the instantiations apart by their arguments.
using System.Numerics;

/// <summary>
/// As a record struct it also gets IEquatable&lt;Money&gt; from the compiler, which is why the
/// interface listing in Run shows one more entry than is declared here.
/// </summary>
readonly record struct Money(decimal Amount) : IAdditionOperators<Money, Money, Money>, IAdditiveIdentity<Money, Money>,
    IMultiplyOperators<Money, decimal, Money>
{
    public static Money operator +(Money a, Money b) => new(a.Amount + b.Amount);
    public static Money operator *(Money a, decimal b) => new(a.Amount * b);
    public static Money AdditiveIdentity => new(0);
}

/// <summary>
/// A reference type, unlike Money, so the checks also cover a class and a class derived from it.
/// IComparisonOperators brings IEqualityOperators with it, which is why == and != are needed.
/// </summary>
class Meters : IAdditionOperators<Meters, Meters, Meters>, IComparisonOperators<Meters, Meters, bool>
{
    public int Value;
    public static Meters operator +(Meters a, Meters b) => new() { Value = a.Value + b.Value };
    public static bool operator <(Meters a, Meters b) => a.Value < b.Value;
    public static bool operator >(Meters a, Meters b) => a.Value > b.Value;
    public static bool operator <=(Meters a, Meters b) => a.Value <= b.Value;
    public static bool operator >=(Meters a, Meters b) => a.Value >= b.Value;
    /// <summary>
    /// The conditional access turns each side into a nullable int, so two nulls are equal and a
    /// null never equals an instance, even one whose Value is 0.
    /// </summary>
    public static bool operator ==(Meters? a, Meters? b) => a?.Value == b?.Value;
    public static bool operator !=(Meters? a, Meters? b) => !(a == b);
    public override bool Equals(object? o) => o is Meters m && m.Value == Value;
    public override int GetHashCode() => Value;
}

/// <summary>
/// Inherits the interfaces with Meters as their argument, not Feet. It therefore passes the tests
/// for Meters, and adding two Feet gives a Meters.
/// </summary>
sealed class Feet : Meters { }

class Plain { }

public static class Program
{
    /// <summary>
    /// T is checked at compile time by the constraint, but o can be anything, so the answer depends
    /// on whether its runtime type implements this exact instantiation: a Money gives true for
    /// Money and false for Meters or int.
    /// </summary>
    static bool Addable<T>(object o) where T : IAdditionOperators<T, T, T> => o is IAdditionOperators<T, T, T>;

    static string Sum<T>(IEnumerable<object> xs) where T : IAdditionOperators<T, T, T>, IAdditiveIdentity<T, T>
    {
        var total = T.AdditiveIdentity;
        // The interface test filters out foreign items, and the second pattern supplies a value
        // typed as T, which += needs. For Sum<Money> over 1, 2, "x" and a Meters, only the first
        // two count, giving an Amount of 3.
        foreach (var x in xs) if (x is IAdditionOperators<T, T, T> and T t) total += t;
        return total!.ToString()!;
    }

    static string Cast(object o)
    {
        // The cast throws for an object with a different instantiation, such as Money. The check
        // on a shows that a successful cast still refers to the Meters object.
        try { var a = (IAdditionOperators<Meters, Meters, Meters>)o; return "cast " + (a is Meters); }
        catch (InvalidCastException) { return "no cast"; }
    }

    public static string Run()
    {
        object money = new Money(2), meters = new Meters { Value = 3 }, feet = new Feet(), plain = new Plain(), number = 5;
        // The last entry tests Meters before Money and prints $,m,m,-,- for the five objects. In
        // the entry that lists interfaces, names are sorted because reflection promises no order.
        var lines = new List<string>
        {
            $"{money is IAdditionOperators<Money, Money, Money>} {meters is IAdditionOperators<Money, Money, Money>} {plain is IAdditionOperators<Money, Money, Money>} {number is IAdditionOperators<Money, Money, Money>}",
            $"{meters is IAdditionOperators<Meters, Meters, Meters>} {feet is IAdditionOperators<Meters, Meters, Meters>} {money is IAdditionOperators<Meters, Meters, Meters>}",
            $"{money is IMultiplyOperators<Money, decimal, Money>} {meters is IMultiplyOperators<Money, decimal, Money>}",
            $"{meters is IComparisonOperators<Meters, Meters, bool>} {meters is IEqualityOperators<Meters, Meters, bool>}",
            $"{Addable<Money>(money)} {Addable<Meters>(money)} {Addable<Meters>(feet)} {Addable<int>(number)} {Addable<int>(money)} {Addable<Money>(meters)}",
            $"{(meters as IAdditionOperators<Money, Money, Money>) is null} {(meters as IAdditionOperators<Meters, Meters, Meters>) is null} {Cast(meters)} {Cast(money)} {Cast(feet)}",
            Sum<Money>([new Money(1), new Money(2), "x", new Meters()]),
            $"{typeof(Money).IsAssignableTo(typeof(IAdditionOperators<Money, Money, Money>))} {typeof(Meters).IsAssignableTo(typeof(IAdditionOperators<Money, Money, Money>))} {typeof(IAdditionOperators<Meters, Meters, Meters>).IsAssignableFrom(typeof(Feet))} {typeof(Plain).IsAssignableTo(typeof(IAdditionOperators<Money, Money, Money>))}",
            string.Join(",", typeof(Money).GetInterfaces().Select(t => t.Name + "<" + string.Join(",", t.GetGenericArguments().Select(a => a.Name)) + ">").Order()),
            string.Join(",", new object[] { money, meters, feet, plain, number }.Select(o => o is IAdditionOperators<Meters, Meters, Meters> ? "m" : o is IAdditionOperators<Money, Money, Money> ? "$" : "-")),
        };
        return string.Join("\n", lines);
    }
}
