// Arrays of structs copied by the runtime's array members: the copy holds values of its own, whatever copied it.
public struct P { public int X; public override string ToString() => $"P{X}"; }
public sealed class C { public int Y; public override string ToString() => $"C{Y}"; }
public enum E { A, B, C }

public static class Program
{
    static string Show<T>(T[] items) => string.Join(",", items);

    public static string Run()
    {
        var ps = new P[] { new() { X = 1 }, new() { X = 2 }, new() { X = 3 } };
        var cs = new C[] { new() { Y = 1 }, new() { Y = 2 } };
        var es = new[] { E.A, E.C };

        var pc = (P[])ps.Clone();
        pc[0].X = 10;
        var cc = (C[])cs.Clone();
        cc[0].Y = 10;   // the same object: shows in both
        cc[1] = new C { Y = 20 };
        var ec = (E[])es.Clone();
        ec[0] = E.B;
        // Typing the clone as object checks its runtime type too: it is still a P[] of length 3,
        // not a plain object array.
        object o = ps.Clone();
        var s = $"{Show(ps)} {Show(pc)} {Show(cs)} {Show(cc)} {Show(es)} {Show(ec)} {o is P[]} {o.GetType().Name} {((Array)o).Length}\n";

        var sub = ps[1..];
        sub[0].X = 50;
        // Slicing copies the references of a class array, so head prints C10, the value written
        // through cc above.
        var head = cs[..1];
        s += $"{Show(sub)} {sub.Length} {Show(head)} {Show(ps)}\n";

        // The overlapping copies leave P66,P1,P3,P101: each later copy overwrites an earlier edit.
        // The 77 at index 3 gives way to 3, and then to the 1 that receives the 100.
        var copied = new P[4];
        ps.CopyTo(copied, 1);
        copied[3].X = 77;
        Array.Copy(ps, copied, 1);
        copied[0].X = 66;
        Array.Copy(ps, 1, copied, 2, 2);
        copied[2].X++;
        Array.ConstrainedCopy(ps, 0, copied, 3, 1);
        copied[3].X += 100;
        s += $"{Show(copied)} {Show(ps)}\n";

        // The values pass through a list and back, so setting back[0] to 5 leaves ps at P1,P2,P3.
        var back = ps.ToList().ToArray();
        back[0].X = 5;
        s += $"{back is P[]} {Show(back)} {Show(ps.Reverse().ToArray())} {Show(ps)}";
        return s;
    }
}
