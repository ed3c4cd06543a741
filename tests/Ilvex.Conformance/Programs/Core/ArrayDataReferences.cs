/*
 * Implements a growable stack as a struct that hands out references to its array elements, and
 * tests it with objects and integers. Every push goes through PushRef, which grows the array if
 * needed and returns the new slot to write into. Holder keeps two such stacks in mutable fields,
 * so calls change them in place and not a copy.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

public sealed class Ctx { public string Name = ""; public bool Preserve; public override string ToString() => Name; }

public struct RefList<T>
{
    private T[] _items;
    private int _count;

    public RefList(int capacity) { _items = new T[capacity]; _count = 0; }

    public int Count => _count;

    public ref T GetItemRef(int index)
    {
        var items = _items;
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. The limit is the array's capacity, not _count.
        if ((uint)index < (uint)items.Length)
            return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), (nuint)index);
        throw new IndexOutOfRangeException();
    }

    public T this[int index] => GetItemRef(index);

    public ref T PushRef()
    {
        // Resizing swaps in a new array, so a reference taken earlier still points into the old
        // one.
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        return ref GetItemRef(_count++);
    }

    public void Push(T item) => PushRef() = item;
    public T Peek() => this[_count - 1];
    /// <summary>
    /// Clearing the slot keeps the array from holding the popped object alive.
    /// </summary>
    public T Pop() { var v = this[--_count]; GetItemRef(_count) = default!; return v; }
    /// <summary>
    /// Does no range check, so at least one item must have been pushed.
    /// </summary>
    public ref T Last() => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_items), _count - 1);
}

public sealed class Holder
{
    private RefList<Ctx> _stack = new(1);
    private RefList<int> _numbers = new(2);
    public Ctx Current => _stack.Peek();
    public void Enter(string name) => _stack.Push(new Ctx { Name = name });
    public void Leave() => _stack.Pop();
    /// <summary>
    /// The first slot gains 1 on each call, so counting 0 to 4 ends as 105,101,102,103,104.
    /// </summary>
    public void Count(int n) { _numbers.Push(n); _numbers.Last() += 100; _numbers.GetItemRef(0)++; }
    public string Numbers() { var sb = new StringBuilder(); for (var i = 0; i < _numbers.Count; i++) sb.Append(_numbers[i]).Append(','); return sb.ToString(); }
}

public static class Program
{
    public static string Run()
    {
        var h = new Holder();
        var sb = new StringBuilder();
        h.Enter("a");
        sb.Append(h.Current).Append(' ');
        h.Enter("b"); h.Enter("c");
        sb.Append(h.Current).Append(' ');
        h.Leave();
        sb.Append(h.Current).Append(' ');
        h.Current.Preserve = true;
        sb.Append(h.Current.Preserve).Append(' ');
        for (var i = 0; i < 5; i++) h.Count(i);
        sb.Append(h.Numbers());
        return sb.ToString();
    }
}
