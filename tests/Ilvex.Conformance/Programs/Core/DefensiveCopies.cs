/*
 * Shows when a call on a mutable struct changes the stored value and when it changes a temporary
 * copy, and returns the counts as text. Bump is not marked readonly, so the compiler copies the
 * struct before calling it through a readonly field, an in parameter or a ref readonly local.
 */
using System.Text;

struct Counter
{
    public int N;
    public void Bump() => N++;
    public readonly int Peek() => N;
}

class Holder
{
    public readonly Counter Frozen;
    public Counter Live;
    public static readonly Counter StaticFrozen;
    public static Counter StaticLive;
}

public static class Program
{
    /// <summary>
    /// Bump works on a hidden copy, so the unchanged N is returned: 0 in Run, where ThroughRef then
    /// gives 1.
    /// </summary>
    static int ThroughIn(in Counter c) { c.Bump(); return c.N; }
    static int ThroughRef(ref Counter c) { c.Bump(); return c.N; }
    static ref readonly Counter Look(Holder h) => ref h.Live;

    public static string Run()
    {
        var sb = new StringBuilder();
        var h = new Holder();
        h.Frozen.Bump();
        h.Frozen.Bump();
        h.Live.Bump();
        h.Live.Bump();
        sb.AppendLine("readonly field calls work on a copy: " + h.Frozen.N + " live " + h.Live.N);
        Holder.StaticFrozen.Bump();
        Holder.StaticLive.Bump();
        sb.AppendLine("static readonly: " + Holder.StaticFrozen.N + " static live " + Holder.StaticLive.N);
        var local = new Counter();
        sb.AppendLine("in parameter: " + ThroughIn(in local) + " caller " + local.N + " | ref parameter: " + ThroughRef(ref local) + " caller " + local.N);
        ref readonly var view = ref Look(h);
        // view refers to h.Live itself, but the call bumps a copy, so all three values print as 2.
        view.Bump();
        sb.AppendLine("ref readonly return: " + view.N + " " + h.Live.N + " peek " + view.Peek());
        var arr = new Counter[2];
        // An array element is a variable and changes in place, while the foreach variable is a
        // copy: 1 and 0.
        arr[0].Bump();
        foreach (var c in arr) c.Bump();
        sb.AppendLine("array element and foreach copy: " + arr[0].N + " " + arr[1].N);
        var list = new List<Counter> { new Counter() };
        var got = list[0];
        got.Bump();
        sb.AppendLine("list copy: " + list[0].N + " " + got.N);
        Func<int> read = () => local.N;
        // The lambda shares the variable local, so both reads see this bump and give 2.
        local.Bump();
        sb.AppendLine("captured struct variable: " + read() + " " + local.N);
        object boxed = local;
        ((Counter)boxed).Bump();
        sb.AppendLine("unbox copy: " + ((Counter)boxed).N);
        return sb.ToString();
    }
}
