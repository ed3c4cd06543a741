// assembly: Parts
namespace Lib;

/// <summary>
/// Declared in namespace Lib because a type forwarder finds its target by full type name.
/// </summary>
public class Widget
{
    public string Name = "widget";
    public static int Made;
    public Widget() => Made++;
    public virtual string Show() => "moved " + Name;
    public class Part { public int Size = 2; }
}

/// <summary>
/// Multiplies by three, so level 6 gives 18.
/// </summary>
public struct Gauge { public int Level; public int Doubled() => Level * 3; }
public class Box<T> { public T Item; public Box(T item) => Item = item; public override string ToString() => "<" + Item + ">"; }
