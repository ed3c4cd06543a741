/*
 * Stores arrays inline in a struct and reaches them through a local, stack memory, a class field
 * and a static field. Run writes elements by index or pointer and reads them back, then shows that
 * assigning the struct copies its buffers. Sum reads n ints from a raw pointer, so the caller must
 * keep that memory in place and n within the buffer.
 */
using System.Text;
unsafe struct Packet { public int Id; public fixed byte Payload[8]; public fixed int Words[3]; }
unsafe class Holder { public Packet Packet; public static Packet Shared; }

public static unsafe class Program
{
    static int Sum(int* words, int n) { int s = 0; for (int i = 0; i < n; i++) s += words[i]; return s; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Packet { Id = 1 };
        for (int i = 0; i < 8; i++) p.Payload[i] = (byte)(i * 3);
        p.Words[2] = 77;
        sb.AppendLine("fixed buffers: " + p.Payload[7] + " " + p.Words[2] + " " + p.Words[0] + " " + sizeof(Packet));
        Packet* pp = stackalloc Packet[2];
        pp[1].Words[1] = 5;
        // Copies the whole struct, buffers included, so the 5 written above is overwritten by p's
        // zero.
        pp[1] = p;
        byte* b = p.Payload;
        sb.AppendLine("fixed buffer as a pointer: " + b[2] + " " + pp[1].Payload[3] + " " + pp[1].Words[2]);
        var h = new Holder();
        h.Packet.Words[0] = 4; h.Packet.Words[1] = 5; h.Packet.Words[2] = 6;
        Holder.Shared.Payload[5] = 200;
        // The holder lives on the managed heap, so its buffer is pinned while Sum reads 4 + 5 + 6
        // = 15.
        fixed (int* w = h.Packet.Words) sb.AppendLine("fixed buffers in a class and a static: " + Sum(w, 3) + " " + Holder.Shared.Payload[5]);
        var copy = h.Packet;
        copy.Words[0] = 40;
        sb.AppendLine("buffers copy with their struct: " + h.Packet.Words[0] + " " + copy.Words[0]);
        return sb.ToString();
    }
}
