/*
 * Calls struct methods and writes fields through raw pointers, then returns the results as
 * labelled lines. Run points in turn at stackalloc memory, a local variable, pinned class fields
 * and a pinned array element. Reading the same storage back by its ordinary name shows that the
 * writes reached it and not a copy.
 */
using System.Text;

struct Vec
{
    public int X, Y;
    public int Sum() => X + Y;
    public void Scale(int k) { X *= k; Y *= k; }
    public override string ToString() => "(" + X + "," + Y + ")";
}
class Body { public Vec Position; public int Mass = 2; }
interface IArea { int Area(); }
struct Rect : IArea { public int W, H; public int Area() => W * H; }

public static unsafe class Program
{
    static int AreaOf<T>(T* p) where T : unmanaged, IArea => p->Area();

    public static string Run()
    {
        var sb = new StringBuilder();
        Vec* vs = stackalloc Vec[2];
        vs[0].X = 1; vs[0].Y = 2; vs[1] = new Vec { X = 3, Y = 4 };
        vs[1].Scale(10);
        sb.AppendLine("methods on structs in raw memory: " + vs[0].Sum() + " " + vs[1].Sum() + " " + vs[1].ToString() + " " + (vs + 1)->ToString());
        var v = new Vec { X = 5, Y = 6 };
        Vec* pv = &v;
        pv->Scale(2);
        sb.AppendLine("methods through a variable's address: " + v + " " + pv->Sum());
        var body = new Body { Position = new Vec { X = 7, Y = 8 } };
        // The garbage collector may move a heap object, so its field has to be pinned while bp is
        // in use. Position goes from (7,8) to (7,80) to (14,160).
        fixed (Vec* bp = &body.Position) { bp->Y = 80; bp->Scale(2); }
        fixed (int* mp = &body.Mass) { *mp += 1; }
        sb.AppendLine("fixed fields of a class: " + body.Position + " " + body.Mass);
        var arr = new Vec[3];
        // Pinning one element holds the whole array, so ap[1] is arr[2].
        fixed (Vec* ap = &arr[1]) { ap->X = 9; ap[1].Y = 10; }
        sb.AppendLine("fixed struct array element: " + arr[1] + " " + arr[2]);
        Rect* r = stackalloc Rect[1];
        r->W = 3; r->H = 5;
        var rect = new Rect { W = 2, H = 2 };
        sb.AppendLine("generic pointer constraint: " + AreaOf(r) + " " + AreaOf(&rect));
        Vec copy = *pv;
        copy.X = 0;
        sb.AppendLine("copies stay apart: " + v.X + " " + copy.X);
        return sb.ToString();
    }
}
