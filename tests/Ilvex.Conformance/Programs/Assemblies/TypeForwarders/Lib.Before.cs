// assembly: Lib
// compile-only
namespace Lib;

public class Widget
{
    public string Name = "widget";
    public static int Made;
    /// <summary>
    /// Constructors of derived classes chain here, so Made counts their instances as well.
    /// </summary>
    public Widget() => Made++;
    public virtual string Show() => "before " + Name;
    public class Part { public int Size = 1; }
}

/// <summary>
/// Level is a public field, so callers can change it in place before Doubled reads it.
/// </summary>
public struct Gauge { public int Level; public int Doubled() => Level * 2; }
public class Box<T> { public T Item; public Box(T item) => Item = item; public override string ToString() => "[" + Item + "]"; }
public static class Stays { public static string Where() => "in lib (old)"; }
