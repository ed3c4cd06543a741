// Host methods holding a variable by reference while script code runs: the host's writes are in the variable when the
// script reads it, and the script's writes are in the host's reference when the host reads it afterwards.
using System.Drawing;
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Box
{
    public int Count;
    public double Weight = 1;
    public long Ticks;
    public string Label = "box";
    public Point At;
}

public static class Program
{
    static int s_count;
    static string s_text = "s";

    public static string Run()
    {
        var sb = new StringBuilder();
        var box = new Box();
        var local = 1;
        var numbers = new[] { 1, 2, 3 };

        RefCalls.AddAfter(ref local, 10, () => local = 5);
        RefCalls.AddAfter(ref s_count, 10, () => s_count += 3);
        RefCalls.AddAfter(ref box.Count, 100, () => box.Count = 7);
        RefCalls.AddAfter(ref numbers[1], 10, () => numbers[1] *= 4);
        sb.AppendLine($"added after: {local} {s_count} {box.Count} {string.Join(",", numbers)}");

        var seen = new List<string>();
        var got = RefCalls.Exchange(ref local, 40, v => { seen.Add($"{v}/{local}"); local = v + 2; return -1; });
        var gotField = RefCalls.Exchange(ref box.Count, 8, v => { seen.Add($"{v}/{box.Count}"); box.Count *= 3; return -1; });
        var gotText = RefCalls.Exchange(ref s_text, "host", v => { seen.Add(v + "/" + s_text); s_text = v + "+script"; return "unused"; });
        sb.AppendLine($"exchanged: {got} {local} {gotField} {box.Count} {gotText} {s_text} [{string.Join(" ", seen)}]");

        var scaled = RefCalls.ScaleAround(ref box.Weight, 2, () => { seen.Add("w" + box.Weight); box.Weight += 0.5; });
        var counted = RefCalls.CountAround(ref box.Ticks, () => { seen.Add("t" + box.Ticks); box.Ticks *= 10; });
        var text = RefCalls.AppendAround(ref box.Label, () => { seen.Add(box.Label); box.Label += "|"; });
        var moved = RefCalls.MoveAround(ref box.At, () => { seen.Add(box.At.ToString()); box.At = new Point(box.At.X * 5, 9); });
        sb.AppendLine($"around: {scaled} {box.Weight} {counted} {box.Ticks} {text} {box.Label} {moved} {box.At}");
        sb.AppendLine("seen: " + string.Join(" ", seen));

        // a callback that changes nothing: the host's own writes stay
        var untouched = 3;
        RefCalls.AddAfter(ref untouched, 4, () => { });
        var nested = 0;
        RefCalls.AddAfter(ref nested, 1, () => RefCalls.AddAfter(ref nested, 10, () => nested += 100));
        sb.AppendLine($"plain: {untouched} nested: {nested}");
        return sb.ToString();
    }
}
