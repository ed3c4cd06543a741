/*
 * Checks that a Vector2 got from a Mover call behaves as an independent value once it sits in a
 * local, a box, a field, a closure or an argument. Run works through the cases in order and
 * appends one labelled line for each to the text it returns, using the small helpers to pass
 * values through further calls. The cases share one Mover and the static Keeper, so adding or
 * moving a call can change later lines.
 */
using System.Numerics;
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Keeper
{
    public static Vector2 Kept;
    public static readonly List<object> Boxes = new();
    public Vector2 Own;
}

public static class Program
{
    static Vector2 Read(Mover m) { var p = m.Position; return p; }

    /// <summary>
    /// Makes two separate copies, one in the static field and one boxed in the list. Boxes grows
    /// with each call until Run clears it.
    /// </summary>
    static void Keep(Vector2 v) { Keeper.Kept = v; Keeper.Boxes.Add(v); }

    /// <summary>
    /// The parameter is a copy, so adding 100 shows in the returned value but not in what the
    /// caller passed.
    /// </summary>
    static Vector2 Change(Vector2 v) { v.X += 100; return v; }

    static string Nested(Mover m, int depth)
    {
        // Each level must keep its own p while the deeper levels call Next on the same Mover.
        // Depth 3 makes four calls, and the outermost result comes first in the text.
        var p = m.Next();
        var inner = depth > 0 ? Nested(m, depth - 1) : "";
        return p + inner;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var m = new Mover();

        var p = m.Position;
        var q = p;
        p.X = 5;
        sb.AppendLine("copies: " + p + " " + q + " " + m.Position);

        Vector2 first = default, last = default;
        for (var i = 0; i < 3; i++)
        {
            var n = m.Next();
            if (i == 0) first = n;
            last = n;
        }
        sb.AppendLine("loop results: " + first + " " + last);

        var a = Read(m);
        m.Next();
        var b = Read(m);
        sb.AppendLine("returned locals: " + a + " " + b);

        object boxed = m.Position;
        m.Next();
        sb.AppendLine("boxed result: " + boxed + " " + m.Position);

        Keep(m.Position);
        m.Next();
        Keep(m.Position);
        sb.AppendLine("kept by script code: " + Keeper.Kept + " " + string.Join(" ", Keeper.Boxes));

        var changed = Change(m.Position);
        sb.AppendLine("changed argument: " + changed + " " + m.Position);

        sb.AppendLine("results as arguments: " + m.Offset(m.Position) + " " + Mover.Sum(m.Position, m.Offset(Vector2.One), m.Next()));
        var sum = m.Position + m.Position;
        var scaled = m.Next() * 2f;
        var again = m.Next() + Vector2.One;
        // Drops the boxes left by the earlier Keep calls, so the line below lists just the two
        // operator results.
        Keeper.Boxes.Clear();
        Keep(m.Position + Vector2.One);
        object viaOperator = m.Next() + Vector2.One;
        m.Next();
        Keep(m.Position + Vector2.One);
        sb.AppendLine("operator results kept: " + viaOperator + " " + string.Join(" ", Keeper.Boxes));
        sb.AppendLine("operators on results: " + sum + " " + scaled + " " + again + " " + (m.Position - m.Offset(sum)));
        sb.AppendLine("result fields: " + m.Position.X + " " + m.Offset(m.Position).Y);

        sb.AppendLine("recursion: " + Nested(m, 3));

        var held = m.Position;
        var given = Mover.During(held, () => held.X = -7);
        sb.AppendLine("changed during the call: " + given + " " + held);

        var local = m.Position;
        // r names the storage of local, so the assignment that follows must write into that
        // storage. Then r.Y += 1 changes the new value and both print the same.
        ref var r = ref local;
        local = m.Next();
        r.Y += 1;
        sb.AppendLine("through a reference: " + local + " " + r);

        Func<Vector2> later = () => local;
        local = m.Next();
        sb.AppendLine("captured: " + later());

        var keeper = new Keeper { Own = m.Position };
        var before = keeper.Own;
        m.Next();
        keeper.Own = m.Position;
        sb.AppendLine("field stores: " + before + " " + keeper.Own);

        var safe = m.Position;
        try
        {
            safe = m.Next();
            m.Fail();
        }
        catch (InvalidOperationException e)
        {
            sb.AppendLine("after a failed call: " + safe + " " + e.Message);
        }

        // methods of host structs run on the variable itself
        var tally = new HostTally();
        tally.BumpAfter(() => { });
        tally.BumpAfter(() => tally.Count += 10);
        var tallyCopy = tally;
        tally.BumpAfter(() => { });
        sb.AppendLine("struct receivers: " + tally.Count + " " + tallyCopy.Count + " " + m.Position.Length() + " " + local.Equals(m.Position));

        // host fields: numbers, text, objects and structs, read and written directly and through addresses
        var movers = new[] { new Mover(), new Mover(), m };
        // Seven rounds over three movers give index 0 the values 0, 3 and 6, index 1 the values 1
        // and 4, and index 2, which is m, the values 2 and 5. Count thus grows by 9, 5 and 7.
        for (var i = 0; i < 7; i++)
        {
            var x = movers[i % 3];
            x.Field.X += i;
            x.Count += i;
            x.Speed *= 2;
            x.Flag = !x.Flag;
            x.Heading = (Heading)(((int)x.Heading + 1) % 4);
            x.Name += i;
            x.Tag = x.Tag is null ? keeper : null;
        }
        foreach (var x in movers)
            sb.AppendLine("fields: " + x.Field + " " + x.Count + " " + x.Speed + " " + x.Flag + " " + x.Heading + " " + x.Name + " " + (x.Tag == keeper));
        return sb.ToString();
    }
}
