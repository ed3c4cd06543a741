/*
 * Defines shape, scaling and accumulating contracts, an abstract base with many kinds of
 * overridable member, and a circle built on it. Base.Run drives the protected TryParse that
 * subclasses supply, passing it an out, a ref and an in argument. The Shapes helpers reach types
 * only through interfaces or generic constraints.
 */
namespace Lib;

public interface IShape { string Name { get; } double Area(); }
public interface IScale<T> { T Scaled(double k); }
public interface IAccumulate { void Add(int v); int Sum { get; } }

public struct Meter : IAccumulate, IComparable
{
    int _sum;
    public void Add(int v) => _sum += v;
    public int Sum => _sum;
    /// <summary>
    /// The cast unboxes, so an object of another type raises InvalidCastException.
    /// </summary>
    public int CompareTo(object other) => _sum.CompareTo(((Meter)other)._sum);
}

public abstract class Base : IShape
{
    public abstract string Name { get; }
    public abstract double Area();
    public virtual Base Clone() => this;
    /// <summary>
    /// By default the index itself is returned and a written value is dropped.
    /// </summary>
    public virtual int this[int i] { get => i; set { } }
    public virtual string Label { get; set; } = "base";
    protected abstract bool TryParse(string s, out int value, ref int calls, in Meter meter);
    public virtual T[] Repeat<T>(T item, int n) where T : class { var a = new T[n]; for (var i = 0; i < n; i++) a[i] = item; return a; }
    /// <summary>
    /// The meter always holds 3 here, and calls starts at 0, so the text shows exactly what the
    /// override added.
    /// </summary>
    public string Run(string text) { var calls = 0; var m = new Meter(); m.Add(3); return TryParse(text, out var v, ref calls, in m) ? "ok " + v + " calls " + calls : "no " + calls; }

    EventHandler _changed;
    public int Subscribers;
    /// <summary>
    /// Subscribers moves by one per add or remove call, whatever the delegate holds.
    /// </summary>
    public event EventHandler Changed { add { _changed += value; Subscribers++; } remove { _changed -= value; Subscribers--; } }
    protected void Raise() => _changed?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// Returns an alias to the caller's array element, so writing through it changes the array.
    /// </summary>
    public ref int Slot(int[] values, int i) => ref values[i];
}

public class Circle : Base, IScale<Circle>
{
    public double R;
    public override string Name => "circle";
    public override double Area() => 3 * R * R;
    public Circle Scaled(double k) => new Circle { R = R * k };
    protected override bool TryParse(string s, out int value, ref int calls, in Meter meter) { calls++; return int.TryParse(s, out value); }
}

public static class Shapes
{
    public static string Describe(IShape s) => s.Name + " " + s.Area();
    public static T Grow<T>(T s) where T : IScale<T> => s.Scaled(2);
    /// <summary>
    /// For a struct, acc is a copy, so the caller's value keeps its old sum.
    /// </summary>
    public static int Feed<T>(T acc, int times) where T : IAccumulate { for (var i = 1; i <= times; i++) acc.Add(i); return acc.Sum; }
    /// <summary>
    /// Here a struct is updated in the caller's own storage.
    /// </summary>
    public static int FeedRef<T>(ref T acc, int times) where T : IAccumulate { for (var i = 1; i <= times; i++) acc.Add(i); return acc.Sum; }
}
