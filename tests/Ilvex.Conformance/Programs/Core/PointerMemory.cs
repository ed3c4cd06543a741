/*
 * Run works on raw memory through pointers and reports what it reads back, one labelled line per
 * group of checks. It covers struct layout, stack buffers, pointer arithmetic, reinterpretation of
 * bytes, and pinning of managed arrays, fields, spans and strings. Bump and Sum do the small
 * pointer writes and walks, and the static counter is changed only through a pinned pointer. The
 * expected byte values assume a little-endian machine, and some sizes depend on pointer width and
 * alignment.
 */
using System.Text;
using System.Runtime.InteropServices;

struct Pair { public int A; public int B; }
/// <summary>
/// Alignment of the long adds padding: with 8-byte alignment Value sits at 8 and Small at 16, and
/// the size rounds up to 24.
/// </summary>
struct Mixed { public byte Tag; public long Value; public short Small; }
struct Outer { public Pair Inner; public float Scale; }
unsafe struct Node { public int Value; public Node* Next; }
/// <summary>
/// Low and High overlay the two halves of Whole, so 0x00050003 reads back as Low 3 and High 5 on a
/// little-endian machine.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
struct Overlay { [FieldOffset(0)] public int Whole; [FieldOffset(0)] public short Low; [FieldOffset(2)] public short High; }
/// <summary>
/// Pack = 1 removes the padding before B, making the size 5 instead of 8.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
struct Packed { public byte A; public int B; }
enum Color : byte { Red = 1, Green = 2 }
class Holder { public int Field = 3; public long Wide = 9; }

public static unsafe class Program
{
    static int counter = 40;

    static void Bump(int* p) => *p += 1;
    /// <summary>
    /// Pointer steps are scaled by the size of Pair, and n must not exceed the pairs available. For
    /// (1, 2) and (3, 40) the result is 2 + 120 = 122.
    /// </summary>
    static int Sum(Pair* ps, int n) { int s = 0; for (Pair* p = ps; p < ps + n; p++) s += p->A * p->B; return s; }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("sizes: " + sizeof(Pair) + " " + sizeof(Mixed) + " " + sizeof(Outer) + " " + sizeof(Node) + " " + sizeof(Overlay) + " " + sizeof(Packed) + " " + sizeof(Color));

        // pointer comparisons, differences and integer round trips
        int* buf = stackalloc int[6];
        for (int i = 0; i < 6; i++) buf[i] = 100 + i;
        // One past the last element: it is used for comparison and subtraction and must not be
        // dereferenced.
        int* end = buf + 6;
        int* mid = &buf[3];
        // Pointer subtraction counts elements and not bytes, so end - mid is 3.
        sb.AppendLine("compare: " + (mid > buf) + " " + (mid < end) + " " + (mid == buf + 3) + " " + (end - mid) + " " + (buf != null));
        long asNumber = (long)mid;
        int* back = (int*)asNumber;
        nint asNint = (nint)mid;
        sb.AppendLine("round trip: " + *back + " " + *(int*)asNint + " " + (back == mid));

        // a linked list inside a stack buffer: pointers stored in memory
        Node* nodes = stackalloc Node[3];
        // The last node gets a null Next, which is what ends the walk below.
        for (int i = 0; i < 3; i++) { nodes[i].Value = i * 10; nodes[i].Next = i < 2 ? &nodes[i + 1] : null; }
        int total = 0;
        // Adds 1 per node on top of its value: 1 + 11 + 21 = 33.
        for (Node* n = nodes; n != null; n = n->Next) total += n->Value + 1;
        sb.AppendLine("linked: " + total);

        // structs through pointers: whole copies, nested fields, initobj
        Outer* os = stackalloc Outer[2];
        os[0].Inner.A = 5; os[0].Inner.B = 6; os[0].Scale = 1.5f;
        // Copies the whole struct, nested Pair included, so the next write leaves os[0].Inner.B at
        // 6.
        os[1] = os[0];
        os[1].Inner.B = 7;
        Outer copy = os[1];
        *os = default;
        sb.AppendLine("structs: " + copy.Inner.A + " " + copy.Inner.B + " " + copy.Scale + " " + os[0].Inner.A + " " + os[1].Inner.B);

        // a struct variable seen as bytes and as a wider integer
        var pair = new Pair { A = 0x01020304, B = -1 };
        // Little-endian order puts 0x04 at pb[0] and 0x01 at pb[3]; pb[4] is the first byte of B,
        // 255.
        byte* pb = (byte*)&pair;
        long* pl = (long*)&pair;
        sb.AppendLine("bytes of a struct: " + pb[0] + " " + pb[3] + " " + pb[4] + " " + (*pl == ((long)-1 << 32 | 0x01020304)));
        // Byte 1 held 0x03, so A becomes 0x0102FF04 and prints as 102FF04.
        pb[1] = 0xFF;
        sb.AppendLine("after byte write: " + pair.A.ToString("X"));
        Pair* pp = &pair;
        *pp = new Pair { A = 8, B = 9 };
        sb.AppendLine("store through pointer: " + pair.A + " " + pair.B + " " + Sum(pp, 1));

        // explicit layout and enums
        var ov = new Overlay { Whole = 0x00050003 };
        Overlay* po = &ov;
        sb.AppendLine("overlay: " + po->Low + " " + po->High);
        Color* colors = stackalloc Color[2];
        // The enum is one byte wide, so element 1 is also byte 1 of the buffer.
        colors[1] = Color.Green;
        sb.AppendLine("enum memory: " + colors[1] + " " + ((byte*)colors)[1]);

        // fixed over script struct arrays, class fields, statics and spans
        var pairs = new Pair[] { new Pair { A = 1, B = 2 }, new Pair { A = 3, B = 4 } };
        fixed (Pair* fp = pairs) { fp[1].B = 40; sb.AppendLine("fixed struct array: " + Sum(fp, 2) + " " + pairs[1].B); }
        var holder = new Holder();
        fixed (int* hf = &holder.Field) { *hf *= 7; }
        // Only the low four bytes of the long are incremented, which takes 9 to 10 on a
        // little-endian machine; a carry would not reach the upper half.
        fixed (long* hw = &holder.Wide) { Bump((int*)hw); }
        fixed (int* sc = &counter) { Bump(sc); Bump(sc); }
        sb.AppendLine("fixed fields: " + holder.Field + " " + holder.Wide + " " + counter);
        Span<byte> span = new byte[] { 9, 8, 7 };
        fixed (byte* sp = span) { sp[2] = 70; }
        sb.AppendLine("fixed span: " + span[2]);

        var grid = new int[3, 4];
        grid[1, 2] = 12;
        // Elements are stored row by row, so [1, 2] is at 1 * 4 + 2 = 6 and [2, 3] is at 11.
        fixed (int* g = grid) { g[11] = 23; sb.AppendLine("fixed multi-dimensional array: " + g[6] + " " + grid[2, 3] + " " + grid.Length); }
        // Two elements past [2, 1] is [2, 3], which holds the 23 written above.
        fixed (int* cell = &grid[2, 1]) sb.AppendLine("address of an element of a grid: " + cell[2]);

        // pointers to pointers, and a local's address
        int local = 11;
        int* lp = &local;
        int** lpp = &lp;
        **lpp = 12;
        // One dereference yields the address of local, so Bump raises it from 12 to 13.
        Bump(*lpp);
        sb.AppendLine("pointer to pointer: " + local);

        // doubles and floats in raw memory
        double* ds = stackalloc double[2];
        ds[0] = 0.25; ds[1] = ds[0] * 3;
        float* fs = (float*)ds;
        // The low four bytes of the double 0.25 are zero, so the first float reads as 0 on a
        // little-endian machine.
        sb.AppendLine("floats: " + ds[1] + " " + (fs[0] == 0f));

        // strings
        string word = "pointer";
        int vowels = 0;
        // A pinned string ends in a null character, and the loop relies on that instead of the
        // length.
        fixed (char* w = word)
            for (char* c = w; *c != 0; c++) if ("aeiou".IndexOf(*c) >= 0) vowels++;
        sb.AppendLine("vowels: " + vowels);
        return sb.ToString();
    }
}
