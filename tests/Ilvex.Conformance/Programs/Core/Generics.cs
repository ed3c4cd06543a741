/*
 * Covers everyday generics: containers that map or swap their type arguments, constrained helper
 * methods, per-type statics and recursion over growing types. Run feeds them ints, strings,
 * structs and classes and appends a labelled line per topic, so value and reference type arguments
 * can be compared side by side. Counter instances have to be created before their counts are read,
 * since the constructor is what raises them.
 */
using System.Text;

class Box<T>
{
    public T Value;
    public Box(T v) { Value = v; }
    public Box<U> Map<U>(Func<T, U> f) => new Box<U>(f(Value));
    public override string ToString() => "Box(" + Value + ")";
}

struct Pair<TA, TB>
{
    public TA A; public TB B;
    public Pair(TA a, TB b) { A = a; B = b; }
    public Pair<TB, TA> Swap() => new Pair<TB, TA>(B, A);
    public override string ToString() => "(" + A + ", " + B + ")";
}

struct Coin { public int Cents; public override string ToString() => Cents + "c"; }
class Gem { public string Name; public override string ToString() => "gem:" + Name; }

interface IWeighted { int Weight { get; } }
class Crate : IWeighted { public int Weight { get; set; } }
struct Feather : IWeighted { public int Weight => 1; }

abstract class Entity { public abstract string Id { get; } }
class Player : Entity { public override string Id => "player"; }

class Counter<T>
{
    /// <summary>
    /// Every closed type has its own copy of this field, so the calls in Run give 2 for int, 1 for
    /// string, 3 for Coin and 0 for Gem, which is never constructed.
    /// </summary>
    public static int Instances;
    public Counter() { Instances++; }
}

class Chain<T> where T : class
{
    private readonly List<T> items = new List<T>();
    public Chain<T> Add(T item) { items.Add(item); return this; }
    /// <summary>
    /// The class constraint on T is what allows null as the result for an empty chain.
    /// </summary>
    public T FirstOrNull() => items.Count > 0 ? items[0] : null;
    public int Count => items.Count;
}

public static class Program
{
    static T Identity<T>(T x) => x;
    static void Swap<T>(ref T a, ref T b) { T t = a; a = b; b = t; }
    static int TotalWeight<T>(T[] items) where T : IWeighted { int s = 0; foreach (var i in items) s += i.Weight; return s; }
    static string Describe<T>(T e) where T : Entity => e.Id;
    static T OrDefault<T>(bool give, T value) => give ? value : default;
    static string KindOf<T>() where T : struct => typeof(T).Name + " " + default(T);
    /// <summary>
    /// For a non-nullable value type such as int the comparison is false, while an int? without a
    /// value compares equal to null.
    /// </summary>
    static bool IsNull<T>(T x) => x == null;
    /// <summary>
    /// A null argument also gives "no", because the result of a failed cast looks the same as a
    /// null input.
    /// </summary>
    static string As<T>(object o) where T : class => o as T == null ? "no" : "yes";
    /// <summary>
    /// Each level calls a new instantiation: Depth&lt;int&gt;, then Depth&lt;Box&lt;int&gt;&gt;,
    /// then Depth&lt;Box&lt;Box&lt;int&gt;&gt;&gt;. How many are needed depends on n, so they
    /// cannot be listed from the source alone. The result equals n, 5 for Depth&lt;int&gt;(5); a
    /// negative n would never meet the stop at 0.
    /// </summary>
    static int Depth<T>(int n) => n == 0 ? 0 : 1 + Depth<Box<T>>(n - 1);
    static string Show<T>(T value) => value is int i ? "int:" + i : value is string s ? "str:" + s : "other:" + value;
    /// <summary>
    /// Starts from xs[0], so an empty list throws; the strict comparison keeps the earlier of two
    /// equal items.
    /// </summary>
    static T Largest<T>(List<T> xs) where T : IComparable<T> { T best = xs[0]; foreach (var x in xs) if (x.CompareTo(best) > 0) best = x; return best; }
    static TOut[] MapAll<TIn, TOut>(TIn[] xs, Func<TIn, TOut> f) { var r = new TOut[xs.Length]; for (int i = 0; i < xs.Length; i++) r[i] = f(xs[i]); return r; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var bi = new Box<int>(21);
        var bs = bi.Map(x => "n" + (x * 2));
        var bc = new Box<Coin>(new Coin { Cents = 5 });
        var bg = new Box<Gem>(new Gem { Name = "ruby" });
        sb.AppendLine("boxes: " + bi + " " + bs + " " + bc + " " + bg + " " + bc.Map(c => c.Cents * 2));

        var p = new Pair<int, string>(1, "one");
        var q = p.Swap();
        var pc = new Pair<Coin, Gem>(new Coin { Cents = 3 }, new Gem { Name = "opal" });
        sb.AppendLine("pairs: " + p + " " + q + " " + pc.Swap() + " " + new Pair<Pair<int, int>, Coin>(new Pair<int, int>(7, 8), default));

        // The null object adds no text, so the line ends in 5s9c.
        sb.AppendLine("identity: " + Identity(5) + Identity("s") + Identity(new Coin { Cents = 9 }) + Identity<object>(null));
        int a = 1, b = 2; string s1 = "x", s2 = "y"; Coin c1 = new Coin { Cents = 1 }, c2 = new Coin { Cents = 2 };
        Swap(ref a, ref b); Swap(ref s1, ref s2); Swap(ref c1, ref c2);
        sb.AppendLine("swap: " + a + b + s1 + s2 + c1 + c2);

        // The Feather array holds three zeroed structs, yet each reports weight 1, giving 3; the
        // crates add up to 12.
        sb.AppendLine("constraints: " + TotalWeight(new[] { new Crate { Weight = 5 }, new Crate { Weight = 7 } }) + " " + TotalWeight(new Feather[3]) + " " + Describe(new Player()));
        // Passing false yields 0 for int, null for string, which leaves the brackets empty, and a
        // Coin of 0 cents.
        sb.AppendLine("defaults: " + OrDefault(false, 5) + " [" + OrDefault(false, "s") + "] " + OrDefault(false, new Coin { Cents = 1 }) + " " + OrDefault(true, 2.5));
        sb.AppendLine("struct kinds: " + KindOf<int>() + " | " + KindOf<Coin>() + " | " + KindOf<Pair<int, bool>>());
        sb.AppendLine("null checks: " + IsNull(0) + IsNull<string>(null) + IsNull(new Gem()) + IsNull<int?>(null) + IsNull<int?>(3));
        sb.AppendLine("as: " + As<string>("s") + As<string>(5) + As<Gem>(new Gem()) + As<Entity>(new Player()));
        sb.AppendLine("depth: " + Depth<int>(5));
        sb.AppendLine("show: " + Show(3) + " " + Show("t") + " " + Show(1.5) + " " + Show(new Coin { Cents = 4 }));
        sb.AppendLine("largest: " + Largest(new List<int> { 3, 9, 2 }) + " " + Largest(new List<string> { "b", "c", "a" }));
        sb.AppendLine("map: " + string.Join(",", MapAll(new[] { 1, 2, 3 }, x => new Coin { Cents = x * 10 }.ToString())));

        new Counter<int>(); new Counter<int>(); new Counter<string>(); new Counter<Coin>(); new Counter<Coin>(); new Counter<Coin>();
        sb.AppendLine("per-instantiation statics: " + Counter<int>.Instances + Counter<string>.Instances + Counter<Coin>.Instances + Counter<Gem>.Instances);
        var chain = new Chain<Gem>().Add(new Gem { Name = "a" }).Add(new Gem { Name = "b" });
        sb.AppendLine("chain: " + chain.Count + " " + chain.FirstOrNull() + " " + (new Chain<string>().FirstOrNull() == null));
        return sb.ToString();
    }
}
