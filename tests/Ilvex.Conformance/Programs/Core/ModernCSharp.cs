/*
 * Runs newer C# features: primary constructors, required and init members, static abstract
 * interface members, generic math, collection expressions, list patterns and static lambdas. Run
 * builds each case from the small types and generic helpers here and returns one labelled line per
 * feature. UnitOf and Sum reach static members through their type parameter, so the type argument
 * alone selects the implementation.
 */
using System.Numerics;
using System.Text;

/// <summary>
/// owner is captured for the object's lifetime because members read it, while opening merely seeds
/// balance.
/// </summary>
class Account(string owner, decimal opening)
{
    private decimal balance = opening;
    public string Owner => owner;
    public void Deposit(decimal amount) => balance += amount;
    public override string ToString() => owner + " " + balance;
}

/// <summary>
/// value is used twice: to initialise the property, and as captured state that Twice reads.
/// </summary>
struct Meters(double value)
{
    public double Value { get; } = value;
    public Meters Twice() => new(value * 2);
}

class Config
{
    public required string Name { get; init; }
    public int Retries { get; init; } = 3;
}

interface IShape<TSelf> where TSelf : IShape<TSelf>
{
    static abstract TSelf Unit { get; }
    static abstract string Kind { get; }
    double Area();
    /// <summary>
    /// Default body, used by Square, which gives "square:1"; an implementing type may supply its
    /// own version.
    /// </summary>
    static virtual string Describe(TSelf s) => TSelf.Kind + ":" + s.Area();
}

readonly struct Square(double side) : IShape<Square>
{
    public static Square Unit => new(1);
    public static string Kind => "square";
    public double Area() => side * side;
}

class Circle(double r) : IShape<Circle>
{
    public static Circle Unit => new(1);
    public static string Kind => "circle";
    public double Area() => Math.Round(Math.PI * r * r, 3);
    /// <summary>
    /// Implements the interface's static virtual member, so UnitOf&lt;Circle&gt; gives "round
    /// 3.142" instead of the default text.
    /// </summary>
    public static string Describe(Circle c) => "round " + c.Area();
}

public static class Program
{
    static T Sum<T>(ReadOnlySpan<T> xs) where T : INumber<T>
    {
        // Starts from the type's own zero, so an empty span returns T.Zero.
        T total = T.Zero;
        foreach (var x in xs) total += x;
        return total;
    }

    static string UnitOf<T>() where T : IShape<T> => T.Describe(T.Unit);

    static int Count(params int[] xs) => xs.Length;

    public static string Run()
    {
        var sb = new StringBuilder();
        int[] array = [1, 2, 3];
        List<string> list = ["a", "b"];
        // Spreads copy elements in place: 1,2,3,10,100,200,300.
        int[] spread = [.. array, 10, .. array.Select(x => x * 100)];
        IEnumerable<int> lazy = [7, 8];
        sb.AppendLine("collection expressions: " + array.Length + " " + string.Join(",", list) + " " + string.Join(",", spread) + " " + lazy.Sum() + " " + Count([4, 5]));
        var acc = new Account("kim", 10m);
        acc.Deposit(2.5m);
        var m = new Meters(1.5).Twice();
        sb.AppendLine("primary constructors: " + acc + " " + acc.Owner + " " + m.Value);
        var cfg = new Config { Name = "main" };
        var cfg2 = new Config { Name = "backup", Retries = 5 };
        sb.AppendLine("required/init: " + cfg.Name + cfg.Retries + " " + cfg2.Name + cfg2.Retries);
        // The long case adds 1 to half of long.MaxValue, giving 4611686018427387904, which would
        // not fit in an int.
        sb.AppendLine("generic math: " + Sum<int>([1, 2, 3, 4]) + " " + Sum<double>([0.5, 0.25]) + " " + Sum<decimal>([1.1m, 2.2m]) + " " + Sum<long>([long.MaxValue / 2, 1]));
        sb.AppendLine("static abstract members: " + UnitOf<Square>() + " " + UnitOf<Circle>());
        var text = "key=value;other=thing";
        // The list pattern matches exactly two pieces; a segment with no equals sign, or with more
        // than one, becomes "?".
        var parts = text.Split(';').Select(p => p.Split('=') is [var k, var v] ? k.ToUpperInvariant() + "->" + v : "?");
        sb.AppendLine("patterns on split: " + string.Join(" ", parts));
        Func<int, int> square = static x => x * x;
        var nums = Enumerable.Range(1, 5).Where(static x => x % 2 == 1).Select(square);
        sb.AppendLine("static lambdas: " + string.Join(",", nums));
        // Recursive factorial: Local(6) is 720, and inputs of 1 or less return 1.
        int Local(int x) => x <= 1 ? 1 : x * Local(x - 1);
        static string Pad(string s) => "[" + s + "]";
        sb.AppendLine("local functions: " + Local(6) + " " + Pad("p"));
        var tuple = (Name: "t", Count: 2);
        var (name, count) = tuple;
        sb.AppendLine("named tuple: " + name + count + " " + tuple.Name);
        return sb.ToString();
    }
}
