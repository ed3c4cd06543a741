/*
 * Run checks pointer and stackalloc basics, and reports each result after reading it back through
 * the ordinary variable. Fill and SumPtr do the span and pointer loops, while the rest writes
 * through pointers to an array, a struct, a local, a static field and a string's characters.
 */
using System.Text;

struct Vec { public int X, Y; }

public static unsafe class Program
{
    static int SumPtr(int* p, int n) { int s = 0; for (int i = 0; i < n; i++) s += p[i]; return s; }
    /// <summary>
    /// Stores squares, so a five-element span ends in 16.
    /// </summary>
    static void Fill(Span<int> span) { for (int i = 0; i < span.Length; i++) span[i] = i * i; }
    static int staticValue = 5;

    public static string Run()
    {
        var sb = new StringBuilder();
        Span<int> span = stackalloc int[5];
        Fill(span);
        sb.AppendLine("stackalloc span: " + span[4] + " " + span.Length);

        var arr = new[] { 10, 20, 30, 40 };
        // The array stays pinned inside this block only. q starts at element 1 and turns 20 into
        // 25, then moves to element 2; the line reads 30, the sum 105 and the offset 2.
        fixed (int* p = arr)
        {
            int* q = p + 1;
            *q += 5;
            q++;
            sb.AppendLine("fixed array: " + *q + " " + SumPtr(p, arr.Length) + " " + (q - p));
        }
        sb.AppendLine("after fixed: " + arr[1]);

        var v = new Vec { X = 3, Y = 4 };
        Vec* pv = &v;
        pv->X *= 10;
        (*pv).Y += 1;
        sb.AppendLine("struct pointer: " + v.X + " " + v.Y);

        int local = 7;
        int* pl = &local;
        *pl = 70;
        sb.AppendLine("local pointer: " + local);

        fixed (int* ps = &staticValue) { *ps += 1; }
        sb.AppendLine("static pointer: " + staticValue);

        fixed (char* pc = "hello")
        {
            int h = 0;
            // Multiply-by-31 hash that stops at the string's null terminator; "hello" gives
            // 99162322.
            for (char* c = pc; *c != '\0'; c++) h = h * 31 + *c;
            sb.AppendLine("string pointer: " + h);
        }

        return sb.ToString();
    }
}
