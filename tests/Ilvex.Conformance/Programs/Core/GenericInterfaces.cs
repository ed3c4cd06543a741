/*
 * Exercises generic interfaces: generic methods, variance, constrained calls on structs, and
 * boxing. Small implementations stand behind each interface, and Run calls them through interface
 * variables or constrained generic helpers. Several outputs depend on whether a struct was copied,
 * passed by reference or boxed, so changing how a value is passed changes the numbers.
 */
using System.Text;

interface IVisitor<out TResult>
{
    TResult Visit<T>(T value) where T : IComparable<T>;
}

interface IRepository<TKey, TValue>
{
    void Put(TKey key, TValue value);
    bool TryGet(TKey key, out TValue value);
    IEnumerable<TKey> Keys { get; }
}

class Describer : IVisitor<string>
{
    /// <summary>
    /// Compares with T's default: 0 for int, null for string and zero cents for Money. The value 5
    /// gives "Int32:5:1".
    /// </summary>
    public string Visit<T>(T value) where T : IComparable<T> => typeof(T).Name + ":" + value + ":" + value.CompareTo(default);
}

/// <summary>
/// Keeps two parallel lists in which keys[i] belongs to values[i], so both must grow together.
/// Lookup is a linear search using the key type's default equality.
/// </summary>
class ListRepository<TKey, TValue> : IRepository<TKey, TValue>
{
    private readonly List<TKey> keys = new();
    private readonly List<TValue> values = new();
    /// <summary>
    /// An existing key has its value replaced in place and keeps its position, so putting a, b, a
    /// lists the keys as a,b.
    /// </summary>
    public void Put(TKey key, TValue value)
    {
        int i = keys.IndexOf(key);
        if (i >= 0) values[i] = value; else { keys.Add(key); values.Add(value); }
    }
    public bool TryGet(TKey key, out TValue value)
    {
        int i = keys.IndexOf(key);
        // A missing key yields the default value, so looking up "z" prints False and 0.00.
        value = i >= 0 ? values[i] : default;
        return i >= 0;
    }
    public IEnumerable<TKey> Keys => keys;
}

struct Money : IComparable<Money>, IEquatable<Money>
{
    public int Cents;
    public Money(int c) { Cents = c; }
    public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
    public bool Equals(Money other) => Cents == other.Cents;
    /// <summary>
    /// Pads the remainder to two digits, so 5 cents prints as 0.05.
    /// </summary>
    public override string ToString() => (Cents / 100) + "." + (Cents % 100).ToString("00");
}

class Shape { public virtual string Name => "shape"; }
class Circle : Shape { public override string Name => "circle"; }

interface IProducer<out T> { T Make(); }
interface IConsumer<in T> { string Take(T item); }
class CircleMaker : IProducer<Circle> { public Circle Make() => new Circle(); }
class ShapeEater : IConsumer<Shape> { public string Take(Shape s) => "ate " + s.Name; }

interface ICounter { int Next(); }
/// <summary>
/// Next changes the struct's own field, so the count reveals which copy was called.
/// </summary>
struct StructCounter : ICounter { int n; public int Next() => ++n; }

public static class Program
{
    /// <summary>
    /// On a tie the first argument is returned.
    /// </summary>
    static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    /// <summary>
    /// The parameter is a copy, but both calls act on that same copy, so a fresh counter returns 2
    /// and the caller's stays unchanged.
    /// </summary>
    static int Twice<T>(T counter) where T : ICounter { counter.Next(); return counter.Next(); }
    static int TwiceByRef<T>(ref T counter) where T : ICounter { counter.Next(); return counter.Next(); }
    static string EqualsVia<T>(T a, T b) where T : IEquatable<T> => a.Equals(b) ? "equal" : "different";

    public static string Run()
    {
        var sb = new StringBuilder();
        IVisitor<string> v = new Describer();
        sb.AppendLine("generic method on interface: " + v.Visit(5) + " " + v.Visit("b") + " " + v.Visit(new Money(250)));
        // The out modifier lets a visitor returning string stand in for one returning object; it
        // is the same Describer.
        IVisitor<object> covariant = v;
        sb.AppendLine("covariant visitor: " + covariant.Visit(2.5));

        IRepository<string, Money> repo = new ListRepository<string, Money>();
        repo.Put("a", new Money(100));
        repo.Put("b", new Money(5));
        repo.Put("a", new Money(199));
        sb.AppendLine("repository: " + string.Join(",", repo.Keys) + " " + (repo.TryGet("a", out var a) ? a.ToString() : "-") + " " + repo.TryGet("z", out var z) + " " + z);

        sb.AppendLine("constrained: " + Max(3, 9) + " " + Max("pear", "apple") + " " + Max(new Money(120), new Money(99)));
        sb.AppendLine("equatable: " + EqualsVia(new Money(1), new Money(1)) + " " + EqualsVia(new Money(1), new Money(2)));

        var sc = new StructCounter();
        // The by-value calls both give 2 and leave sc at 0; the by-ref calls give 2 and then 4,
        // and leave sc at 4.
        sb.AppendLine("struct through constraint: " + Twice(sc) + " " + Twice(sc) + " by ref " + TwiceByRef(ref sc) + " " + TwiceByRef(ref sc));
        // Boxing copies the count 4. Two calls take the box to 6, while the original's next value
        // is 5.
        ICounter boxed = sc;
        boxed.Next();
        sb.AppendLine("boxed copy: " + boxed.Next() + " original " + sc.Next());

        IProducer<Shape> producer = new CircleMaker();
        // Contravariance: something that accepts any Shape can be used where a Circle consumer is
        // expected.
        IConsumer<Circle> consumer = new ShapeEater();
        sb.AppendLine("variance: " + producer.Make().Name + " " + consumer.Take(new Circle()));
        // Storing Money as an interface boxes each element; 3 against 2 gives 1, and 1 against 2
        // gives -1.
        var comparers = new List<IComparable<Money>> { new Money(3), new Money(1) };
        sb.AppendLine("interface list: " + comparers[0].CompareTo(new Money(2)) + " " + comparers[1].CompareTo(new Money(2)));
        return sb.ToString();
    }
}
