// Ref structs, Span and stackalloc, params ReadOnlySpan, a custom interpolated string handler, string.Create,
// ranges and indices over spans, strings and a script collection with an indexer taking Index and Range.
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// Collects the pieces of an interpolated string passed to Logger.Log. The compiler builds it
/// before the call and skips the Append calls when the constructor reports enabled as false, so the
/// expressions in the holes are not evaluated either.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogHandler
{
    private StringBuilder? _sb;
    public bool Enabled { get; }
    /// <summary>
    /// The compiler supplies the two sizes; logger is the receiver of Log, named by "", and level
    /// is its argument. The sizes only set the initial capacity.
    /// </summary>
    public LogHandler(int literalLength, int formattedCount, Logger logger, int level, out bool enabled)
    {
        Enabled = enabled = level >= logger.MinLevel;
        _sb = enabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
    }
    /// <summary>
    /// The builder is null when disabled, so the Append methods rely on the compiler's skip.
    /// </summary>
    public void AppendLiteral(string s) => _sb!.Append(s);
    /// <summary>
    /// Each overload leaves its own mark: a plain value gets brackets, a value with a format gets
    /// none, and a span ends in a tilde. Line two of Run gives "value [42] pi 3.14 span bcd~ end"
    /// under a culture with a decimal point.
    /// </summary>
    public void AppendFormatted<T>(T value) => _sb!.Append('[').Append(value).Append(']');
    public void AppendFormatted<T>(T value, string format) where T : IFormattable => _sb!.Append(value.ToString(format, null));
    public void AppendFormatted(ReadOnlySpan<char> span) => _sb!.Append(span).Append('~');
    public override string ToString() => _sb?.ToString() ?? "";
}

public sealed class Logger
{
    public int MinLevel { get; set; } = 1;
    public List<string> Lines { get; } = new();
    public int Evaluated;
    public void Log(int level, [InterpolatedStringHandlerArgument("", "level")] ref LogHandler handler)
    {
        if (handler.Enabled) Lines.Add($"L{level}: " + handler.ToString());
    }
    public int Expensive() { Evaluated++; return 42; }
}

/// <summary>
/// Splits text without allocating, as each token is a slice of the input. Two separators in a row
/// give an empty token, but empty text, or nothing left after a final separator, ends the run.
/// </summary>
public ref struct Tokenizer(ReadOnlySpan<char> text, char separator)
{
    private ReadOnlySpan<char> _rest = text;
    public bool Next(out ReadOnlySpan<char> token)
    {
        if (_rest.IsEmpty) { token = default; return false; }
        var i = _rest.IndexOf(separator);
        token = i < 0 ? _rest : _rest[..i];
        _rest = i < 0 ? default : _rest[(i + 1)..];
        return true;
    }
}

/// <summary>
/// Keeps the last capacity items and overwrites the oldest. Item i sits at (_start + i) modulo the
/// length, and _start moves only once the ring is full. Capacity must be at least 1, since the
/// modulo fails on an empty array.
/// </summary>
public sealed class Ring<T>(int capacity)
{
    private readonly T[] _items = new T[capacity];
    private int _start, _count;
    public int Count => _count;
    public void Add(T item)
    {
        _items[(_start + _count) % _items.Length] = item;
        if (_count == _items.Length) _start = (_start + 1) % _items.Length; else _count++;
    }
    public T this[int i] => i < 0 || i >= _count ? throw new IndexOutOfRangeException() : _items[(_start + i) % _items.Length];
    /// <summary>
    /// Counts from the logical end, so ^1 is the newest item, and ^0 maps to Count, which the int
    /// indexer rejects.
    /// </summary>
    public T this[Index i] => this[i.GetOffset(_count)];
    public T[] this[Range r] { get { var (o, l) = r.GetOffsetAndLength(_count); var a = new T[l]; for (var k = 0; k < l; k++) a[k] = this[o + k]; return a; } }
}

public static class Program
{
    static int Sum(params ReadOnlySpan<int> xs) { var s = 0; foreach (var x in xs) s += x; return s; }
    static string Join(string sep, params ReadOnlySpan<string> parts) => string.Join(sep, parts.ToArray());

    static int Checksum(ReadOnlySpan<byte> data)
    {
        Span<int> counts = stackalloc int[4];
        // Counts bytes by their low two bits, so their order does not affect the result.
        foreach (var b in data) counts[b & 3]++;
        var h = 17;
        foreach (ref readonly var c in counts) h = h * 31 + c;
        return h;
    }

    public static string Run()
    {
        var lines = new List<string>();
        var log = new Logger { MinLevel = 2 };
        // Level 1 is below MinLevel 2, so Expensive is not called here and Evaluated ends at 1.
        log.Log(1, $"skipped {log.Expensive()}");
        log.Log(3, $"value {log.Expensive()} pi {Math.PI:F2} span {"abcdef".AsSpan(1, 3)} end");
        lines.Add(string.Join(" | ", log.Lines) + " evaluated " + log.Evaluated);
        lines.Add($"{Sum()} {Sum(1)} {Sum(1, 2, 3)} {Sum([4, 5])} {Join("-", "a", "b", "c")} {Join("+")}");
        var t = new Tokenizer("alpha,beta,,gamma", ',');
        var tokens = new List<string>();
        while (t.Next(out var tok)) tokens.Add(tok.IsEmpty ? "<empty>" : tok.ToString().ToUpperInvariant());
        lines.Add(string.Join(" ", tokens));
        Span<byte> buffer = stackalloc byte[16];
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)(i * 7);
        buffer[^2..].Fill(255);
        // Reverses indices 2 to 4, turning 14, 21, 28 into 28, 21, 14.
        buffer.Slice(2, 3).Reverse();
        lines.Add($"{Checksum(buffer)} {buffer[2]} {buffer[4]} {buffer.IndexOf((byte)255)} {buffer.SequenceEqual(buffer.ToArray())} {Convert.ToHexString(buffer[..6])}");
        // The character goes in as state, so the lambda captures nothing. The result is Qqqqq!.
        var created = string.Create(6, 'q', (span, c) => { span.Fill(c); span[0] = char.ToUpperInvariant(c); span[^1] = '!'; });
        lines.Add(created);
        var text = "hello, world";
        lines.Add($"{text[^5..]} {text[..5]} {text[7..^1]} {text[^1]} {text.AsSpan()[3..6].ToString()}");
        var ring = new Ring<int>(3);
        // After five adds the array holds 4, 5, 3 with _start at 2, which reads as 3, 4, 5.
        foreach (var x in new[] { 1, 2, 3, 4, 5 }) ring.Add(x);
        lines.Add($"{ring[0]} {ring[^1]} {string.Join(",", ring[1..])} {string.Join(",", ring[..^1])} {ring.Count}");
        try { _ = ring[5]; } catch (IndexOutOfRangeException) { lines.Add("ring out of range"); }
        int[] arr = [5, 6, 7, 8, 9];
        // A range on an array copies, so writing 60 leaves arr alone; the span below shares the
        // storage, so 61 does reach arr.
        var slice = arr[1..4];
        slice[0] = 60;
        var span = arr.AsSpan(1..4);
        span[0] = 61;
        lines.Add($"{string.Join(",", arr)} {string.Join(",", slice)} {arr[^2]} {arr[new Index(1, fromEnd: true)]} {string.Join(",", arr[Range.StartAt(3)])}");
        Span<char> chars = stackalloc char[] { 'd', 'a', 'c', 'b' };
        chars.Sort();
        MemoryExtensions.Sort(chars[..2]);
        lines.Add(chars.ToString() + " " + chars.Contains('c') + " " + chars.LastIndexOfAny('a', 'b'));
        return string.Join("\n", lines);
    }
}
