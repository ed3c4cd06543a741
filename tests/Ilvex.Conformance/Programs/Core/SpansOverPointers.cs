/*
 * Run checks that spans, pointers and Unsafe references over the same stack memory see each
 * other's writes. Each group of lines writes through one view and reads back through another, for
 * ints, bytes, chars and the Cell struct. Later lines reuse the p and q buffers, so their values
 * depend on the writes before them.
 */
using System.Text;
using System.Runtime.CompilerServices;

struct Cell { public int Value; public short Tag; }

public static unsafe class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        int* p = stackalloc int[4];
        // The span takes the given length on trust, so it must match the allocation. Filling with
        // 3 and then writing through both views gives 3, 10, 20.
        var span = new Span<int>(p, 4);
        span.Fill(3);
        span[1] = 10;
        p[2] = 20;
        sb.AppendLine("span over pointer: " + p[0] + " " + p[1] + " " + span[2] + " " + span.Slice(1, 2).Length);
        Span<byte> bytes = stackalloc byte[8];
        bytes[0] = 1;
        fixed (byte* b = bytes) { b[1] = 2; sb.AppendLine("fixed over stackalloc span: " + b[0] + " " + bytes[1]); }
        int x = 5;
        // x is a stack local, so its address stays valid without fixed.
        int* px = (int*)Unsafe.AsPointer(ref x);
        *px = 6;
        sb.AppendLine("AsPointer: " + x);
        Unsafe.Write(p, 99);
        sb.AppendLine("Unsafe.Read/Write: " + Unsafe.Read<int>(p) + " " + p[0]);
        ref int r = ref Unsafe.AsRef<int>(p + 1);
        r += 1;
        // The offset counts ints, not bytes, so this writes p[2]; the line before raised p[1] from
        // 10 to 11.
        Unsafe.Add(ref r, 1) = 21;
        sb.AppendLine("AsRef and Add: " + p[1] + " " + p[2]);
        Cell* cells = stackalloc Cell[3];
        var cellSpan = new Span<Cell>(cells, 3);
        cellSpan[2].Value = 7;
        sb.AppendLine("struct span over pointer: " + cells[2].Value + " " + cellSpan.Length);
        // The int and short take 6 bytes, padded to 8 to keep the int aligned.
        sb.AppendLine("sizes: " + Unsafe.SizeOf<Cell>() + " " + sizeof(Cell));
        Span<Cell> local = stackalloc Cell[2];
        local[1].Tag = 4;
        // Copies the whole struct, so Tag 4 arrives in element 0.
        local[0] = local[1];
        // For non-char elements, Span.ToString gives the type and length, not the contents.
        sb.AppendLine("stackalloc struct span: " + local[0].Tag + " " + local.ToString());
        int* q = stackalloc int[5];
        var qs = new Span<int>(q, 5);
        for (int i = 0; i < 5; i++) q[i] = 50 - i * 10;
        // Sorts the stack memory in place: q runs from 10 to 50 and 30 is at index 2.
        qs.Sort();
        sb.AppendLine("host sorts raw memory: " + q[0] + " " + q[4] + " " + qs.IndexOf(30) + " " + string.Join(",", qs.ToArray()));
        char* text = stackalloc char[3];
        text[0] = 'a'; text[1] = 'b'; text[2] = 'c';
        var ts = new Span<char>(text, 3);
        sb.AppendLine("char span over pointer: " + ts.ToString() + " " + new string(ts.Slice(1)));
        // Starts at the fourth sorted value, so it holds 40 and 50.
        ReadOnlySpan<int> tail = qs.Slice(3);
        sb.AppendLine("slices share memory: " + tail[0] + " " + tail.Length);
        return sb.ToString();
    }
}
