/*
 * Defines generic building blocks for assemblies further up: variant interfaces, an optional value
 * and a linked list with a lazy walker.
 */
namespace Core;

public interface IKeyed<out TKey> { TKey Key { get; } }

public interface IRank<in T> { int RankAgainst(T other); }

public readonly struct Maybe<T>
{
    readonly T _value;
    public bool Has { get; }
    public Maybe(T value) { _value = value; Has = true; }
    public T Or(T fallback) => Has ? _value : fallback;
    /// <summary>
    /// On an empty value f is not called, and the default result has Has false, so it prints as
    /// None.
    /// </summary>
    public Maybe<TOut> Map<TOut>(Func<T, TOut> f) => Has ? new Maybe<TOut>(f(_value)) : default;
    public override string ToString() => Has ? "Some(" + _value + ")" : "None";
}

public class Node<T>
{
    public T Value;
    public Node<T> Next;
    public Node(T value, Node<T> next = null) { Value = value; Next = next; }
    public class Walker
    {
        public static IEnumerable<T> Walk(Node<T> n) { for (; n != null; n = n.Next) yield return n.Value; }
    }
}
