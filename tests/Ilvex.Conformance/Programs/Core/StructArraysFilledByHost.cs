// Host code writing one struct value into several elements of a struct array (Fill, Repeat) or copying a span of
// struct values into another array: every element written is a value of its own.
public struct P { public int X; public override string ToString() => $"P{X}"; }

public static class Program
{
    static string Show<T>(IEnumerable<T> items) => string.Join(",", items);

    public static string Run()
    {
        var ps = new P[3];
        Array.Fill(ps, new P { X = 4 });
        ps[0].X = 9;
        var s = Show(ps) + " ";

        var span = new P[3].AsSpan();
        span.Fill(new P { X = 2 });
        span[1].X = 7;
        s += Show(span.ToArray()) + " ";

        var rep = Enumerable.Repeat(new P { X = 5 }, 2).ToArray();
        rep[0].X = 6;
        s += Show(rep) + " ";

        var vals = new P[] { new() { X = 30 }, new() { X = 10 }, new() { X = 20 } };
        var copy = new P[2];
        vals.AsSpan(0, 2).CopyTo(copy);
        copy[0].X = -1;
        s += Show(copy) + " " + Show(vals);
        return s;
    }
}
