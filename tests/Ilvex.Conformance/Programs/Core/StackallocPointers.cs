/*
 * Reports reads and writes made through raw pointers into stack-allocated int, byte and struct
 * buffers.
 */
using System.Text;

struct Vec { public int X, Y; }

public static unsafe class Program
{
    static int SumPtr(int* p, int n) { int s = 0; for (int i = 0; i < n; i++) s += p[i]; return s; }

    public static string Run()
    {
        var sb = new StringBuilder();
        int* buffer = stackalloc int[8];
        for (int i = 0; i < 8; i++) buffer[i] = i + 1;
        sb.AppendLine("stackalloc pointer: " + SumPtr(buffer, 8) + " " + *(buffer + 3) + " " + buffer[7]);
        // Four bytes hold exactly the int written next; on a little-endian machine bytes[0] is 4
        // and bytes[3] is 1.
        byte* bytes = stackalloc byte[4];
        *(int*)bytes = 0x01020304;
        sb.AppendLine("reinterpret: " + bytes[0] + " " + bytes[3] + " " + sizeof(Vec));
        // Subtracting addresses as longs counts bytes, not elements: 5 ints * 4 = 20.
        long addrDiff = (long)(&buffer[5]) - (long)buffer;
        sb.AppendLine("address arithmetic: " + addrDiff);
        Vec* vs = stackalloc Vec[2];
        vs[1].Y = 9;
        (vs + 1)->X = 4;
        sb.AppendLine("struct elements: " + vs[1].X + " " + vs[1].Y + " " + vs[0].X);
        return sb.ToString();
    }
}
