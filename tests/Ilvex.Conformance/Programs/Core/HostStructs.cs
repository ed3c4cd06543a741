/*
 * Checks value semantics for structs that come from the platform libraries, such as vectors,
 * times, decimals, tuples and nullables. Run typically changes one copy and prints it beside the
 * other, going through locals, ref parameters, fields, properties, array elements and a box. The
 * vectors a and b are reused further down, so changing them early alters later lines too.
 */
using System.Numerics;
using System.Text;

class Body
{
    public Vector2 Position;
    public Vector2 Velocity { get; set; }
}

public static class Program
{
    static Vector2 Step(Vector2 p, Vector2 v, float dt) => p + v * dt;
    static void Nudge(ref Vector2 v) { v.X += 1; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new Vector2(1, 2);
        var b = a;
        b.X = 10;
        sb.AppendLine("copy on assignment: " + a + " " + b);
        Nudge(ref a);
        sb.AppendLine("by ref: " + a + " length " + new Vector2(3, 4).Length());
        var body = new Body { Position = new Vector2(0, 0), Velocity = new Vector2(2, -1) };
        // Each step adds (1, -0.5), so Position reaches (3, -1.5); the field is then edited in
        // place, which makes Y 98.5.
        for (int i = 0; i < 3; i++) body.Position = Step(body.Position, body.Velocity, 0.5f);
        body.Position.Y += 100;
        // The getter returns a copy, so setting X on v leaves Velocity at (2, -1).
        var v = body.Velocity;
        v.X = 99;
        sb.AppendLine("fields and properties: " + body.Position + " " + body.Velocity + " " + v);
        var arr = new Vector3[3];
        arr[1].Y = 5;
        arr[2] = Vector3.One * 2;
        // The ref local aliases the element, so setting Z changes arr[0] itself.
        ref var r = ref arr[0];
        r.Z = 7;
        sb.AppendLine("array elements: " + string.Join(" ", arr) + " dot " + Vector3.Dot(arr[1], arr[2]));
        var t = new TimeSpan(1, 30, 0);
        var when = new DateTime(2024, 1, 31, 12, 0, 0, DateTimeKind.Utc);
        // AddMonths clamps to the last day of a shorter month, so the 31st becomes the 29th in
        // this leap year.
        sb.AppendLine("time: " + t.TotalMinutes + " " + when.AddMonths(1).ToString("yyyy-MM-dd") + " " + (when + t).Hour + " " + when.DayOfYear);
        decimal price = 19.99m;
        sb.AppendLine("decimal: " + price * 3 + " " + Math.Round(price / 7, 3) + " " + (price > 10m) + " " + decimal.Parse("1.5") % 1);
        var guid = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        sb.AppendLine("guid: " + guid.ToString("N") + " " + (guid == new Guid(guid.ToByteArray())));
        var kv = new KeyValuePair<string, Vector2>("k", a);
        (int, Vector2) tuple = (1, b);
        // The tuple holds its own copy, so b keeps Y = 2.
        tuple.Item2.Y = -1;
        sb.AppendLine("generic structs: " + kv.Key + kv.Value + " " + tuple + " " + b);
        int? maybe = 5;
        DateTime? never = null;
        sb.AppendLine("nullable host: " + maybe.HasValue + " " + maybe.Value + " " + never.HasValue + " " + (never ?? when).Year);
        object boxed = a;
        // The box was filled before this change and still holds (2, 2).
        a.X = -50;
        sb.AppendLine("boxed host struct: " + boxed + " " + ((Vector2)boxed).X + " " + boxed.Equals(new Vector2(2, 2)));
        var span = new Range(1, 3);
        sb.AppendLine("range: " + "abcdef"[span] + " " + span.Start.Value);
        return sb.ToString();
    }
}
