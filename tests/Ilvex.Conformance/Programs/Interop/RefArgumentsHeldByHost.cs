using System.Drawing;
using System.Text;
using Ilvex.Conformance.HostLibrary;

struct Counter
{
    public int Hits;
    public string Label;
    public override string ToString() => Label + ":" + Hits;
}

class Holder
{
    public int Count;
    public Point Where;
    public Counter Tally;
    public string? Name = "first";
}

public static class Program
{
    static int s_total;
    static string? s_text = "before";

    public static string Run()
    {
        var sb = new StringBuilder();
        var h = new Holder();

        // the host never assigns these variables; script code changes them during the call
        RefCalls.Around(ref s_total, () => s_total += 5);
        sb.AppendLine("static int: " + s_total);
        RefCalls.Around(ref h.Count, () => h.Count = 42);
        sb.AppendLine("field int: " + h.Count);
        RefCalls.AroundText(ref s_text, () => s_text = "changed");
        sb.AppendLine("static text: " + s_text);
        RefCalls.AroundPoint(ref h.Where, () => h.Where = new Point(3, 4));
        sb.AppendLine("host struct field: " + h.Where);
        RefCalls.AroundAny(ref h.Tally, () => h.Tally = new Counter { Hits = 2, Label = "t" });
        sb.AppendLine("script struct field through T: " + h.Tally);
        RefCalls.AroundAny(ref h.Name, () => h.Name = "second");
        sb.AppendLine("text through T: " + h.Name);
        var local = new Counter { Hits = 1, Label = "local" };
        RefCalls.AroundAny(ref local, () => local.Hits += 10);
        sb.AppendLine("captured local struct: " + local);
        var arr = new[] { 1, 2, 3 };
        RefCalls.Around(ref arr[1], () => arr[1] = 20);
        sb.AppendLine("array element: " + string.Join(",", arr));

        h.Count = 7;
        // another thread changes the variable while the host call holds it
        var seen = RefCalls.OnAnotherThread(ref h.Count, () => h.Count = 99);
        sb.AppendLine("other thread: saw " + seen + " now " + h.Count);

        // a host struct receiver in an array element or a field, changed by script code during its own method
        var tallies = new HostTally[2];
        tallies[0].During(() => tallies[0].Count = 5);
        sb.AppendLine("receiver in array: " + tallies[0].Count);
        tallies[1].BumpAfter(() => { });
        sb.AppendLine("receiver changed by host: " + tallies[1].Count);

        // the host assigns the variable: its value comes back
        var x = 1;
        RefCalls.AddAfter(ref x, 10, () => { });
        sb.AppendLine("assigned by host: " + x);
        return sb.ToString();
    }
}
