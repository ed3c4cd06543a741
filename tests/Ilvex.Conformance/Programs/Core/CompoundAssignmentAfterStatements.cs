/*
 * Run passes new objects to a set of small helpers and collects one line of text from each, so a
 * wrong read or write in any update shows up as a wrong number. Within a helper each update feeds
 * the next, which makes the statement order part of the expected result. Statics is the exception
 * to the fresh state: it works on static members that keep their values between calls.
 */
using System.Text;

// Compound assignments to properties, fields, indexers and through references, each right after another statement
// that left values in the same evaluation stack slots: the decoder must not carry what it knew about a slot from one
// statement into the next one.
public static class Program
{
    public class Run1 { public int Remaining { get; set; } = 5; public int Wins { get; set; } = 1; }

    public class Pair { public int A { get; set; } = 10; public int B { get; set; } = 3; public int F = 7; public long L = 2; }

    public struct Cell { public int V; public int W { get; set; } }

    public sealed class Grid
    {
        private readonly int[] _cells = new int[4];
        public int this[int i] { get => _cells[i]; set => _cells[i] = value; }
    }

    static void Step(Run1 left, ref int dest) { dest += left.Wins; left.Remaining -= left.Wins; }

    static string AfterLength(string s, Pair c)
    {
        var n = s.Length;
        c.A -= c.B;
        return $"{n} {c.A}";
    }

    static string AfterRefAdd(ref int d, Pair c)
    {
        // From d = 1 and a new Pair: d is 4, A is 30, F is 7 + 30 = 37 and L is 2 - 37 = -35.
        d += c.B;
        c.A *= c.B;
        c.F += c.A;
        c.L -= c.F;
        return $"{d} {c.A} {c.F} {c.L}";
    }

    static string Chains(Pair c, Grid g, int[] arr, ref Cell cell)
    {
        var t = c.A;
        g[1] += t;
        arr[2] -= g[1];
        // With t = 10, arr[2] is -10 here, so V goes from 1 to -9 and W then becomes 0 - (-9) = 9.
        cell.V += arr[2];
        cell.W -= cell.V;
        c.B <<= 2;
        g[1]++;
        arr[2]--;
        c.A++;
        --c.F;
        return $"{t} {g[1]} {arr[2]} {cell.V} {cell.W} {c.A} {c.B} {c.F}";
    }

    static string LocalStruct(string s)
    {
        var n = s.Length;
        var c = new Cell { V = n };
        c.W += c.V;
        c.W *= 3;
        // For "abc", W is (0 + 3) * 3 = 9, so n becomes 12 and V ends at 3 - 12 = -9.
        n += c.W;
        c.V -= n;
        return $"{n} {c.V} {c.W}";
    }

    static int _static = 4;
    static Pair Shared { get; } = new();

    static string Statics(Pair c)
    {
        var k = c.B;
        // The first call gives 3 7 3 6; a second one in the same process would start from _static
        // = 7 and print other numbers.
        _static += k;
        Shared.A -= _static;
        Shared.B += Shared.A;
        return $"{k} {_static} {Shared.A} {Shared.B}";
    }

    static string InLoop(Run1 r)
    {
        var sb = new StringBuilder();
        var total = 0;
        for (var i = 0; i < 4; i++)
        {
            total += r.Wins;
            r.Remaining -= r.Wins;
            // Wins changes after it has been used, so the subtractions are 1, 1, 2 and 4:
            // Remaining runs 4, 3, 1, -3 and total ends at 8.
            r.Wins += i;
            sb.Append(r.Remaining).Append(',');
        }
        return $"{total} {sb}";
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var d = 0;
        var r = new Run1();
        Step(r, ref d);
        sb.AppendLine($"{d} {r.Remaining}");
        sb.AppendLine(AfterLength("hello", new Pair()));
        var d2 = 1;
        sb.AppendLine(AfterRefAdd(ref d2, new Pair()));
        var cell = new Cell { V = 1 };
        sb.AppendLine(Chains(new Pair(), new Grid(), new int[4], ref cell));
        sb.AppendLine(LocalStruct("abc"));
        sb.AppendLine(Statics(new Pair()));
        sb.AppendLine(InLoop(new Run1()));
        return sb.ToString();
    }
}
