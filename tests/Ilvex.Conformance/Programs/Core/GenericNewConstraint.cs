/*
 * Exercises the new() constraint on generic methods and on a generic class, with a class, a
 * struct, int and a library list as type arguments. The widget numbers in the output depend on the
 * exact order of construction, because each Widget takes its serial from one static count.
 */
using System.Text;

class Widget
{
    public static int Made;
    public int Serial;
    public Widget() { Serial = ++Made; }
    public override string ToString() => "widget#" + Serial;
}

struct Slot { public int N; public override string ToString() => "slot" + N; }

class Pool<T> where T : new()
{
    private readonly Stack<T> free = new Stack<T>();
    public T Rent() => free.Count > 0 ? free.Pop() : new T();
    public void Return(T item) => free.Push(item);
}

public static class Program
{
    static T Make<T>() where T : new() => new T();
    static T[] MakeMany<T>(int n) where T : new() { var r = new T[n]; for (int i = 0; i < n; i++) r[i] = new T(); return r; }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("make: " + Make<Widget>() + " " + Make<Widget>() + " " + Make<Slot>() + " " + Make<int>() + " [" + Make<List<int>>().Count + "]");
        sb.Append("many:");
        foreach (var w in MakeMany<Widget>(3)) sb.Append(' ').Append(w.ToString());
        sb.AppendLine(" " + MakeMany<Slot>(2).Length);
        var pool = new Pool<Widget>();
        // The pool is empty, so on a first Run this constructs widget#6; w2 gets the same instance
        // back and w3 becomes widget#7.
        var w1 = pool.Rent();
        pool.Return(w1);
        var w2 = pool.Rent();
        var w3 = pool.Rent();
        sb.AppendLine("pool: " + ReferenceEquals(w1, w2) + " " + w3 + " made " + Widget.Made);
        return sb.ToString();
    }
}
