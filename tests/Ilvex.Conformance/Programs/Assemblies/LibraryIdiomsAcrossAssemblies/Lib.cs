/*
 * Collects language features that libraries commonly expose, for use from another assembly:
 * records with operators, extension methods, nested generics, iterators, closures and async
 * methods. Sequence leaves its items to a derived class and builds enumeration and Render on them,
 * while formatting goes through a generic interface method that the caller implements.
 */
using System.Collections;
using System.Text;

namespace Lib;

public record Money(decimal Amount, string Currency)
{
    /// <summary>
    /// Keeps the currency of a; that of b is not looked at.
    /// </summary>
    public static Money operator +(Money a, Money b) => a with { Amount = a.Amount + b.Amount };
    /// <summary>
    /// Converts cents to euros, so 150 becomes 1.5 EUR.
    /// </summary>
    public static implicit operator Money(int cents) => new(cents / 100m, "EUR");
    public static explicit operator decimal(Money m) => m.Amount;
}

public readonly record struct Key(string Space, int Id);

public static class TextExtensions
{
    public static string Shout(this string s, int times = 2, char mark = '!') => s.ToUpperInvariant() + new string(mark, times);
    /// <summary>
    /// Lazy: i counts positions from zero and the even ones are yielded, so 1 to 5 gives 1, 3, 5.
    /// </summary>
    public static IEnumerable<T> EveryOther<T>(this IEnumerable<T> xs) { var i = 0; foreach (var x in xs) if (i++ % 2 == 0) yield return x; }
    public static (int Min, int Max, double Mean) Summary(this IReadOnlyList<int> xs) => (xs.Min(), xs.Max(), xs.Average());
    public static int SumAll(params int[] xs) => xs.Sum();
}

public class Outer<T>
{
    public T Held;
    public class Inner<U>
    {
        /// <summary>
        /// First has the type argument of the enclosing Outer, Second that of Inner itself.
        /// </summary>
        public T First; public U Second;
        public override string ToString() => First + "&" + Second;
    }
    public Inner<U> Pair<U>(U second) => new() { First = Held, Second = second };
}

public interface IFormatter { string Format<T>(T value); }

public abstract class Sequence<T> : IEnumerable<T>
{
    protected abstract IEnumerable<T> Items();
    public IEnumerator<T> GetEnumerator() => Items().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public string Render(IFormatter f) { var sb = new StringBuilder(); foreach (var i in this) sb.Append(f.Format(i)).Append(' '); return sb.ToString().TrimEnd(); }
}

public static class Work
{
    /// <summary>
    /// The returned function keeps total between calls, and each call to Adder starts a new one.
    /// </summary>
    public static Func<int, int> Adder(int n) { var total = 0; return x => total += x + n; }
    public static async Task<int> SlowSquare(int x) { await Task.Yield(); return x * x; }
    /// <summary>
    /// Squares x first and passes the square to f.
    /// </summary>
    public static async Task<string> Chain(Func<int, Task<int>> f, int x) => "chain " + await f(await SlowSquare(x));
    /// <summary>
    /// The number 250 becomes 2.5 EUR through the implicit conversion from cents.
    /// </summary>
    public static Dictionary<Key, Money> Ledger() => new() { [new Key("a", 1)] = 250, [new Key("b", 2)] = new Money(3m, "USD") };
}
