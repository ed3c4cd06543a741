/*
 * Run hands raw pointers to library methods for strings, encodings, memory copying and
 * marshalling, then reports what they read or wrote. Stack buffers and the local are passed
 * directly, while managed arrays and strings are pinned with fixed first.
 */
using System.Text;
using System.Runtime.InteropServices;

public static unsafe class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        char* chars = stackalloc char[5];
        for (int i = 0; i < 5; i++) chars[i] = (char)('a' + i);
        // The arguments are start and length, so "abcde" gives "bcd".
        sb.AppendLine("string from stack chars: " + new string(chars, 1, 3));
        byte* utf8 = stackalloc byte[3];
        utf8[0] = (byte)'h'; utf8[1] = (byte)'i'; utf8[2] = (byte)'!';
        sb.AppendLine("utf8: " + Encoding.UTF8.GetString(utf8, 3));
        int* src = stackalloc int[4];
        for (int i = 0; i < 4; i++) src[i] = i * 11;
        var dst = new int[4];
        // Both sizes are in bytes, four ints of 4 bytes; the first is the destination's capacity,
        // and the call throws if the copy would exceed it.
        fixed (int* d = dst) Buffer.MemoryCopy(src, d, 16, 16);
        sb.AppendLine("memory copy: " + string.Join(",", dst));
        fixed (char* w = "wide")
        {
            byte* encoded = stackalloc byte[8];
            // Returns the number of bytes written: 4 here, as ASCII letters take one byte each.
            int n = Encoding.UTF8.GetBytes(w, 4, encoded, 8);
            sb.AppendLine("encoded: " + n + " " + encoded[0] + " " + encoded[3]);
        }
        int value = 77;
        sb.AppendLine("marshal read: " + Marshal.ReadInt32((IntPtr)(&value)));
        Marshal.WriteInt32((IntPtr)(&value), 78);
        sb.AppendLine("marshal write: " + value);
        // The span views src without copying, so its last element is 3 * 11 = 33.
        var span = new Span<int>(src, 4);
        sb.AppendLine("span over pointer: " + span[3] + " " + span.Length);
        return sb.ToString();
    }
}
