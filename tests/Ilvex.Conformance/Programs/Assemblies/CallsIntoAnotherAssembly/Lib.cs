/*
 * Offers overloads, nested types and a chainable generic collection to a program compiled into
 * another assembly.
 */
namespace Lib;

public static class MathLib
{
    public static int Twice(int x) => x * 2;
    /// <summary>
    /// Multiplies by 20, not 2, so the overload that ran shows in the result: 2L gives 40.
    /// </summary>
    public static long Twice(long x) => x * 20;
    public static string Twice(string s) => s + s;
    public static T Pick<T>(bool first, T a, T b) => first ? a : b;
}

public class Outer
{
    public class Inner
    {
        public string Name = "inner";
        public class Deeper { public override string ToString() => "deeper"; }
    }

    public struct Pair { public int A, B; public int Sum => A + B; }
}

public class Bag<T>
{
    readonly List<T> _items = new();
    public int Count => _items.Count;
    /// <summary>
    /// Returns the same bag, so chained calls fill one list.
    /// </summary>
    public Bag<T> Add(T item) { _items.Add(item); return this; }
    public T this[int i] => _items[i];
    public override string ToString() => "Bag(" + string.Join(",", _items) + ")";
}
