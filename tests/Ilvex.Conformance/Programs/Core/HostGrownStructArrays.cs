/*
 * Exercises writing to struct array elements in place, in arrays that are grown, rented from a
 * pool or cloned. ScopeStack returns references into its backing array, and Run writes through
 * them. Run then does the same on plain Scope arrays and returns the printed values.
 */
using System.Buffers;
using System.Text;

public struct Scope
{
    public int Flags;
    public string? Name;
    public List<string>? Names;
    public void Declare(string name) => (Names ??= []).Add(name);
}

public struct ScopeStack
{
    private Scope[] _items;
    private int _count;

    public ScopeStack(int capacity) { _items = new Scope[capacity]; _count = 0; }

    /// <summary>
    /// The reference points into the current array, so finish with it before the next push, which
    /// may move the elements to a larger one. From capacity 1, five pushes grow it to 2, 4, then 8.
    /// </summary>
    public ref Scope PushRef()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }

    public ref Scope Peek() => ref _items[_count - 1];
    public int Count => _count;
}

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        var stack = new ScopeStack(1);
        for (var i = 0; i < 5; i++)
        {
            ref var scope = ref stack.PushRef();
            scope.Flags = i * 3;
            scope.Name = "s" + i;
            scope.Declare("v" + i);
        }
        ref var top = ref stack.Peek();
        top.Flags++;
        output.AppendLine($"{stack.Count} {top.Name} {top.Flags} {string.Join(",", top.Names!)}");

        var grown = new Scope[1];
        Array.Resize(ref grown, 3);
        grown[2].Flags = 7;
        ref var middle = ref grown[1];
        middle.Name = "mid";
        output.AppendLine($"{grown[0].Flags} {grown[1].Name} {grown[2].Flags} {grown[0].Name is null}");

        var rented = ArrayPool<Scope>.Shared.Rent(2);
        // A rented array may hold old contents; a leftover Names list would raise the printed
        // count above 1.
        rented[0] = default;
        rented[0].Flags = 11;
        rented[0].Declare("x");
        output.AppendLine($"{rented[0].Flags} {rented[0].Names!.Count}");
        ArrayPool<Scope>.Shared.Return(rented, clearArray: true);

        var copy = new Scope[2];
        copy[0].Flags = 1;
        var second = (Scope[])copy.Clone();
        second[1].Flags = 2;
        second[0].Flags = 9;
        output.AppendLine($"{copy[0].Flags} {copy[1].Flags} {second[0].Flags} {second[1].Flags} {second is Scope[]} {((object)second).GetType() == copy.GetType()}");
        return output.ToString();
    }
}
