/*
 * Copies Vector2 values through locals, arrays, refs, fields, closures, boxes and collections,
 * then changes one side and prints both. If a copy shared storage with its source, the partner
 * value on the same line would change too. Order matters: a becomes (3, 6) in the second case and
 * the later cases start from that value.
 */
using System.Numerics;
using System.Text;

class Body
{
    public Vector2 P;
    public Vector2 V { get; set; }
}

struct Pair
{
    public Vector2 First, Second;
}

public static class Program
{
    /// <summary>
    /// Assigns to its own copy of x, so the caller's arg is still (1, 1) when Grow then doubles it
    /// to (2, 2).
    /// </summary>
    static Vector2 AddInto(Vector2 x, Vector2 y) { x = x + y; return x; }
    static void Grow(ref Vector2 v) { v = v * 2f; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new Vector2(1, 2);
        var b = a;
        b = b + a;
        sb.AppendLine("copy then add: " + a + " " + b);
        var c = a + a;
        a = a + c;
        sb.AppendLine("result reused: " + a + " " + c);
        Vector2[] arr = { a, a };
        arr[0] = arr[0] + arr[1];
        sb.AppendLine("array elements: " + arr[0] + " " + arr[1]);
        // r aliases the element itself, so arr[1] becomes (6, 12) while a, from which it was
        // copied, stays (3, 6).
        ref var r = ref arr[1];
        r = r + r;
        sb.AppendLine("through ref: " + arr[1] + " " + a);
        var list = new List<Vector2> { a };
        var d = list[0];
        d = d + d;
        sb.AppendLine("list copy: " + list[0] + " " + d);
        var body = new Body { P = a, V = new Vector2(0.5f, 0.5f) };
        var snapshot = body.P;
        body.P = body.P + body.V;
        body.P = body.P * 2f;
        sb.AppendLine("fields: " + snapshot + " " + body.P + " " + body.V);
        var captured = new Vector2(3, 3);
        // The lambda captures the variable, not its value: before keeps (3, 3), and the second
        // read sees (6, 6).
        Func<Vector2> read = () => captured;
        var before = read();
        captured = captured + captured;
        sb.AppendLine("captured variable: " + before + " " + read());
        var arg = new Vector2(1, 1);
        var sum = AddInto(arg, arg);
        Grow(ref arg);
        sb.AppendLine("arguments: " + sum + " " + arg);
        var acc = Vector2.Zero;
        var step = new Vector2(1, -1);
        var saved = acc;
        // saved takes (2, -2) after the second pass and must keep it while acc goes on to (4, -4).
        for (int i = 0; i < 4; i++) { acc = acc + step; if (i == 1) saved = acc; }
        sb.AppendLine("loop accumulator: " + acc + " " + saved);
        // The box holds its own copy, so it still unboxes to (4, -4) after acc doubles.
        object boxed = acc;
        acc = acc + acc;
        sb.AppendLine("boxed: " + (Vector2)boxed + " " + acc);
        var pair = new Pair { First = a, Second = a };
        var pairCopy = pair;
        pair.First = pair.First + pair.Second;
        sb.AppendLine("struct of structs: " + pair.First + " " + pairCopy.First + " " + pair.Second);
        var map = new Dictionary<string, Vector2> { ["k"] = a };
        var fromMap = map["k"];
        fromMap = fromMap * 3f;
        sb.AppendLine("dictionary: " + map["k"] + " " + fromMap + " dot " + Vector2.Dot(a, c));
        return sb.ToString();
    }
}
