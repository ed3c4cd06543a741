/*
 * Run exercises spans and ref structs, and reports the results line by line. Tokenizer walks a
 * text by slicing, Counter holds a ref to a caller's variable, and Four is a fixed-size inline
 * buffer viewed as a span. Total and Double read or change elements through spans. Because spans
 * are views, writes made through them appear in the array or variable behind them.
 */
using System.Runtime.CompilerServices;
using System.Text;

ref struct Tokenizer
{
    private ReadOnlySpan<char> rest;
    public Tokenizer(ReadOnlySpan<char> text) { rest = text; }
    /// <summary>
    /// Skips leading spaces, cuts a token at the next space or the end, and keeps the remainder for
    /// the next call. The token is a slice of the original text, not a copy. Trailing spaces trim
    /// to nothing, so "gamma " yields one token and then false.
    /// </summary>
    public bool Next(out ReadOnlySpan<char> token)
    {
        rest = rest.TrimStart(' ');
        if (rest.IsEmpty) { token = default; return false; }
        int end = rest.IndexOf(' ');
        if (end < 0) end = rest.Length;
        token = rest[..end];
        rest = rest[end..];
        return true;
    }
}

/// <summary>
/// Stores a reference to the int and not its value, so two bumps take the caller's 10 to 12.
/// </summary>
ref struct Counter
{
    private ref int target;
    public Counter(ref int t) { target = ref t; }
    public void Bump() => target++;
}

/// <summary>
/// The attribute repeats the single field four times in place, which allows indexing and conversion
/// to a span.
/// </summary>
[InlineArray(4)]
struct Four
{
    private int element;
}

public static class Program
{
    static int Total(params ReadOnlySpan<int> xs) { int t = 0; foreach (var x in xs) t += x; return t; }
    /// <summary>
    /// ref is what makes the doubling reach the span's elements.
    /// </summary>
    static void Double(Span<int> xs) { foreach (ref var x in xs) x *= 2; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var tokens = new List<string>();
        var tk = new Tokenizer("  alpha beta   gamma ");
        while (tk.Next(out var token)) tokens.Add(token.ToString() + token.Length);
        sb.AppendLine("ref struct tokenizer: " + string.Join(",", tokens));
        int value = 10;
        var c = new Counter(ref value);
        c.Bump(); c.Bump();
        sb.AppendLine("ref field: " + value);
        var four = new Four();
        for (int i = 0; i < 4; i++) four[i] = i * i;
        // The span covers the storage of four itself, so setting fs[0] changes four[0].
        Span<int> fs = four;
        fs[0] = 100;
        sb.AppendLine("inline array: " + four[0] + " " + four[3] + " " + fs.Length);
        sb.AppendLine("params span: " + Total() + " " + Total(1, 2, 3) + " " + Total([4, 5]));
        var arr = new[] { 1, 2, 3, 4, 5 };
        // Start 1 and length 3 double only the middle elements: 1,4,6,8,5.
        Double(arr.AsSpan(1, 3));
        sb.AppendLine("span over array: " + string.Join(",", arr));
        ReadOnlySpan<char> text = "Hello, World";
        sb.AppendLine("memory extensions: " + text.IndexOf(',') + " " + text.Slice(7).ToString() + " " + text.StartsWith("Hell") + " " + text.Contains('W') + " " + text.LastIndexOf('o') + " " + MemoryExtensions.Equals(text[..5], "HELLO", StringComparison.OrdinalIgnoreCase));
        Span<byte> bytes = stackalloc byte[8];
        // Uses the machine's byte order: on little-endian, bytes[0] is 8 and bytes[7] is 1.
        BitConverter.TryWriteBytes(bytes, 0x0102030405060708L);
        sb.AppendLine("bytes: " + bytes[0] + " " + bytes[7] + " " + BitConverter.ToInt64(bytes));
        Span<char> buffer = stackalloc char[16];
        bool ok = 12345.TryFormat(buffer, out int written);
        // Only the first five characters were written; the range 1..3 holds "23".
        sb.AppendLine("try format: " + ok + " " + buffer[..written].ToString() + " " + int.Parse(buffer[1..3]));
        var sorted = new[] { 5, 3, 9, 1 };
        sorted.AsSpan().Sort();
        // Binary search relies on the sort just done; 9 is at index 3 of 1,3,5,9.
        sb.AppendLine("span sort: " + string.Join(",", sorted) + " " + sorted.AsSpan().BinarySearch(9));
        return sb.ToString();
    }
}
