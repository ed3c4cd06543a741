/*
 * Run checks that refs alias storage instead of copying it, and reports the values seen through
 * the original variable after each write. The helpers return refs to array elements, static fields
 * or one of their arguments, or take ref, out and in parameters. The cases share state: arr,
 * points and the static fields keep earlier changes, so reordering the steps alters later lines.
 */
using System.Text;

struct Point { public int X, Y; public override string ToString() => "(" + X + "," + Y + ")"; }

class Holder
{
    public int Value;
    public Point P;
    public int[] Items = { 1, 2, 3 };
    public ref int RefToItem(int i) => ref Items[i];
}

public static class Program
{
    static int counter;
    static Point origin;

    /// <summary>
    /// Returns the element itself and not its value, so callers can assign to the call. The strict
    /// comparison keeps the first of equal maxima, and an empty array throws at the final index.
    /// </summary>
    static ref int Largest(int[] a)
    {
        int best = 0;
        for (int i = 1; i < a.Length; i++) if (a[i] > a[best]) best = i;
        return ref a[best];
    }

    static ref int Pick(ref int a, ref int b, bool first) => ref first ? ref a : ref b;
    static ref int Counter() => ref counter;
    static ref Point Origin() => ref origin;
    static void Bump(ref int x, int by) => x += by;
    static void Fill(out int a, out string b) { a = 42; b = "filled"; }
    static int ReadIn(in Point p) => p.X * 100 + p.Y;
    /// <summary>
    /// The out value is set on both paths: v / 2 for even input, -1 for odd.
    /// </summary>
    static bool TryHalf(int v, out int half) { if (v % 2 == 0) { half = v / 2; return true; } half = -1; return false; }
    static void Move(ref Point p) { p.X += 10; p.Y -= 10; }
    static ref readonly Point ReadOnlyOrigin() => ref origin;

    public static string Run()
    {
        var sb = new StringBuilder();
        int[] arr = { 5, 9, 2, 7 };
        ref int big = ref Largest(arr);
        // Overwrites the 9 in the array, so the next Largest call finds 7 and turns it into 70.
        big = 0;
        sb.AppendLine("array ref: " + string.Join(",", arr));
        Largest(arr) *= 10;
        sb.AppendLine("ref return target: " + string.Join(",", arr));

        int a = 1, b = 2;
        // Assigns through the returned ref: false selects b, which becomes 20, and the next line
        // raises a from 1 to 11.
        Pick(ref a, ref b, false) = 20;
        Pick(ref a, ref b, true) += 10;
        sb.AppendLine("pick: " + a + " " + b);

        ref int r = ref a;
        r = 100;
        // Rebinds r to b without writing to a; the earlier assignment without ref wrote 100 into
        // a.
        r = ref b;
        r = 200;
        sb.AppendLine("reassigned ref: " + a + " " + b);

        // Starting from 0, the three updates give 1, 6 and 106.
        Counter()++;
        Counter() += 5;
        Bump(ref counter, 100);
        sb.AppendLine("static ref: " + counter);

        var h = new Holder();
        ref int fieldRef = ref h.Value;
        fieldRef = 7;
        Bump(ref h.Value, 3);
        Bump(ref h.P.X, 4);
        // P.X is already 4, so the move leaves P at (14,-10).
        Move(ref h.P);
        h.RefToItem(1) = 50;
        Bump(ref h.RefToItem(2), 1);
        sb.AppendLine("object refs: " + h.Value + " " + h.P + " " + string.Join(",", h.Items));

        var points = new Point[3];
        ref Point second = ref points[1];
        second.X = 5;
        Move(ref points[2]);
        Bump(ref points[0].Y, 9);
        sb.AppendLine("struct array refs: " + points[0] + points[1] + points[2]);

        // Writes to the static struct in place; after Move it holds (13,-10).
        Origin().X = 3;
        Move(ref Origin());
        sb.AppendLine("static struct ref: " + origin + " readonly read " + ReadOnlyOrigin().X);

        Fill(out int fa, out var fb);
        sb.AppendLine("out: " + fa + " " + fb);
        // Operands run left to right and share half: 10 gives 5, then 7 fails and prints -99,
        // leaving -1 for the last read.
        sb.AppendLine("try pattern: " + (TryHalf(10, out var half) ? half : -99) + " " + (TryHalf(7, out half) ? half : -99) + " " + half);

        var local = new Point { X = 1, Y = 2 };
        // points[2] was moved to (10,-10) earlier, so it reads as 1000 - 10 = 990.
        sb.AppendLine("in: " + ReadIn(local) + " " + ReadIn(new Point { X = 3, Y = 4 }) + " " + ReadIn(in points[2]));

        Span<int> span = arr;
        ref int first = ref span[0];
        first = -1;
        sb.AppendLine("span ref: " + arr[0]);

        int x = 1;
        ref int rx = ref x;
        // A ref to a ref local refers to the same variable, so rrx++ makes x 2.
        ref int rrx = ref rx;
        rrx++;
        sb.AppendLine("ref to ref: " + x);
        return sb.ToString();
    }
}
