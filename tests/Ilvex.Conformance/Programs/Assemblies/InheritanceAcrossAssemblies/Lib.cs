/*
 * Declares base classes and interfaces that types in another assembly complete, with helpers that
 * call back into those types. Non-virtual members of Shape read its abstract and virtual ones, so
 * an override changes their text as well. The methods of Tools work through the base, interface or
 * constraint, and the object or type argument passed in settles which body runs.
 */
namespace Lib;

public abstract class Shape
{
    protected readonly string Label;
    /// <summary>
    /// Derived constructors chain to this one, so Created rises once for each shape built, whatever
    /// its class.
    /// </summary>
    protected Shape(string label) { Label = label; Created++; }
    public static int Created;
    public abstract double Area();
    public virtual string Describe() => Label + " of area " + Area().ToString("0.00");
    public override string ToString() => "Shape:" + Label;
    protected virtual int Corners => 0;
    public string CornerText() => Label + " has " + Corners + " corners";
}

public class Rect : Shape
{
    public double W, H;
    public Rect(double w, double h) : base("rect") { W = w; H = h; }
    protected Rect(string label, double w, double h) : base(label) { W = w; H = h; }
    public override double Area() => W * H;
    protected override int Corners => 4;
}

public interface INamed { string Name { get; } string Greet() => "hello " + Name; }
/// <summary>
/// Peek has a default of -1, which a counter may replace.
/// </summary>
public interface ICounter { int Next(); int Peek => -1; }
public interface IConvert<TIn, TOut> { TOut Convert(TIn value); }
public interface IMake<TSelf> where TSelf : IMake<TSelf> { static abstract TSelf Make(int seed); }

public abstract class Visitor<T>
{
    public virtual string Visit<TNode>(TNode node, T state) => "base visit " + typeof(TNode).Name + " " + state;
    public abstract T Seed();
}

public static class Tools
{
    public static string NameAll(IEnumerable<INamed> items) => string.Join(",", items.Select(i => i.Greet()));
    /// <summary>
    /// Peek is read after the loop and so sees the advanced counter; with zero times the result is
    /// Peek alone.
    /// </summary>
    public static int Drain(ICounter c, int times) { var last = 0; for (var i = 0; i < times; i++) last = c.Next(); return last + c.Peek; }
    public static TOut Through<TIn, TOut>(IConvert<TIn, TOut> conv, TIn v) => conv.Convert(v);
    /// <summary>
    /// Make is chosen by the type argument, with no instance involved.
    /// </summary>
    public static T MakeOne<T>(int seed) where T : IMake<T> => T.Make(seed);
    public static string Area(Shape s) => s.Describe();
    /// <summary>
    /// Calls the same virtual generic method with two node types, int and string.
    /// </summary>
    public static string VisitWith<T>(Visitor<T> v) => v.Visit(42, v.Seed()) + " / " + v.Visit("text", v.Seed());
}
