/*
 * Serializes records to a compact byte format and reads them back. A type writes itself field by
 * field into a growing Writer, and its static Read takes the same fields in the same order from a
 * Reader, because the format carries no names or type marks. Lists and strings begin with a
 * variable-length count. Run checks a round trip, edge-case integers, and truncated or overlong
 * input.
 */
using System.Buffers.Binary;
using System.Text;

public interface IBinaryCodec<TSelf> where TSelf : IBinaryCodec<TSelf>
{
    /// <summary>
    /// Being static and abstract, it lets generic code create a T from bytes without having an
    /// instance. The reader is passed by ref so that its progress reaches the caller.
    /// </summary>
    static abstract TSelf Read(ref Reader r);
    void Write(Writer w);
}

public sealed class Writer
{
    private byte[] _buf = new byte[8];
    public int Length { get; private set; }
    private Span<byte> Grow(int n)
    {
        // Doubles the buffer, or goes straight to the needed size if that is larger.
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        // This span is valid only until the next Grow, which may replace the array.
        var s = _buf.AsSpan(Length, n);
        Length += n;
        return s;
    }
    public void VarInt(long v)
    {
        var u = (ulong)((v << 1) ^ (v >> 63)); // zigzag
        // Emits seven bits at a time, lowest first, with the high bit meaning that more follow.
        // 300 maps to 600 and becomes D8 04.
        while (u >= 0x80) { Grow(1)[0] = (byte)(u | 0x80); u >>= 7; }
        Grow(1)[0] = (byte)u;
    }
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v);
    public void String(string? s)
    {
        // Length -1 marks null, which keeps it distinct from an empty string with length 0.
        if (s is null) { VarInt(-1); return; }
        // The prefix counts UTF-8 bytes, not characters, because the reader slices by bytes.
        var n = Encoding.UTF8.GetByteCount(s);
        VarInt(n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }
    public void List<T>(IReadOnlyList<T> items) where T : IBinaryCodec<T>
    {
        VarInt(items.Count);
        foreach (var it in items) it.Write(this);
    }
    /// <summary>
    /// A view of the current buffer, so it should be read before anything more is written.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => _buf.AsSpan(0, Length);
}

public ref struct Reader(ReadOnlySpan<byte> data)
{
    private ReadOnlySpan<byte> _rest = data;
    public readonly int Remaining => _rest.Length;
    public long VarInt()
    {
        ulong u = 0;
        for (var shift = 0; ; shift += 7)
        {
            // Shifts 0 to 63 allow ten bytes, enough for 64 bits; an eleventh is refused before it
            // is read.
            if (shift > 63) throw new FormatException("varint too long");
            var b = Take(1)[0];
            u |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        // Undoes the sign mapping: 1 becomes -1, 2 becomes 1 and 3 becomes -2.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));
    public string? String()
    {
        var n = VarInt();
        return n < 0 ? null : Encoding.UTF8.GetString(Take((int)n));
    }
    public List<T> List<T>() where T : IBinaryCodec<T>
    {
        var n = (int)VarInt();
        var list = new List<T>(n);
        for (var i = 0; i < n; i++) list.Add(T.Read(ref this));
        // Passing this by ref makes each item advance this reader; a copy would read the same
        // bytes again.
        return list;
    }
    private ReadOnlySpan<byte> Take(int n)
    {
        // Checks before slicing, so a failed read consumes nothing.
        if (n > _rest.Length) throw new EndOfStreamException($"wanted {n} bytes, {_rest.Length} left");
        var s = _rest[..n];
        _rest = _rest[n..];
        return s;
    }
}

public readonly record struct Stat(string Name, int Value) : IBinaryCodec<Stat>
{
    /// <summary>
    /// Arguments are evaluated left to right, so their order must match Write.
    /// </summary>
    public static Stat Read(ref Reader r) => new(r.String()!, r.Int32());
    public void Write(Writer w) { w.String(Name); w.Int32(Value); }
}

public sealed record Save(string Player, long Gold, double PlayTime, List<Stat> Stats, string? Note) : IBinaryCodec<Save>
{
    public static Save Read(ref Reader r) => new(r.String()!, r.VarInt(), r.Double(), r.List<Stat>(), r.String());
    public void Write(Writer w) { w.String(Player); w.VarInt(Gold); w.Double(PlayTime); w.List(Stats); w.String(Note); }
    public override string ToString() => $"{Player} {Gold} {PlayTime} [{string.Join(";", Stats)}] {Note ?? "<none>"}";
}

public static class Program
{
    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        // Multiplication wraps at 32 bits by design, and mixing in each byte before it makes the
        // result depend on byte order.
        foreach (var b in data) h = unchecked((h ^ b) * 16777619);
        return h;
    }

    static T RoundTrip<T>(T value, out int size) where T : IBinaryCodec<T>
    {
        var w = new Writer();
        value.Write(w);
        size = w.Length;
        var r = new Reader(w.Bytes);
        var back = T.Read(ref r);
        // Leftover bytes mean that Read and Write disagree on the layout.
        if (r.Remaining != 0) throw new InvalidDataException($"{r.Remaining} bytes left over");
        return back;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var save = new Save("Ærøn the 勇者", -1234567890123, 3723.25, [new("str", 17), new("dex", -3), new("luck", int.MaxValue)], null);
        // The size is 59: 18 for the player, 6 for the gold, 8 for the time, 26 for the stats and
        // 1 for the null note.
        var back = RoundTrip(save, out var size);
        sb.AppendLine($"{size} {back}");
        // Record equality compares the lists by reference, so the first result is False. The
        // contents match, and sharing the list makes the last one True.
        sb.AppendLine($"{back == save} {back.Stats.SequenceEqual(save.Stats)} {back with { Stats = save.Stats } == save}");
        var w = new Writer();
        // Values cross the one-byte limit between -64 and 64, and the extremes take ten bytes
        // each, for 29 in all.
        foreach (var v in new long[] { 0, -1, 1, 63, -64, 64, 300, long.MaxValue, long.MinValue }) w.VarInt(v);
        sb.AppendLine($"{w.Length} {Convert.ToHexString(w.Bytes)} {Checksum(w.Bytes):X8}");
        var r = new Reader(w.Bytes);
        var read = new List<long>();
        while (r.Remaining > 0) read.Add(r.VarInt());
        sb.AppendLine(string.Join(",", read));
        var full = new Writer();
        save.Write(full);
        // Dropping three bytes removes the note and half of the last stat's value, so the error
        // reads "wanted 4 bytes, 2 left".
        var cut = full.Bytes[..^3].ToArray();
        try { var rr = new Reader(cut); Save.Read(ref rr); }
        catch (EndOfStreamException e) { sb.AppendLine(e.Message); }
        Span<byte> bad = stackalloc byte[11];
        // Every byte asks for another, so the length limit fires before the data runs out.
        bad.Fill(0xFF);
        try { var rr = new Reader(bad); rr.VarInt(); }
        catch (FormatException e) { sb.AppendLine(e.Message); }
        Span<byte> tmp = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(tmp, 0x0102030405060708);
        // The bytes are stored as 01 to 08, so reading the first four as little-endian gives
        // 0x04030201, or 67305985.
        sb.AppendLine($"{BinaryPrimitives.ReadUInt32LittleEndian(tmp)} {BinaryPrimitives.ReverseEndianness(0x11223344):X} {BitConverter.ToString(tmp.ToArray())}");
        return sb.ToString();
    }
}
