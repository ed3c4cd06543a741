// The object members of a span (ToString, Equals, GetHashCode) are the span's own: an empty span, held as no view
// at all, still answers them.
public ref struct Cursor
{
    private readonly ReadOnlySpan<char> _text;
    private int _position;

    /// <summary>
    /// Token starts as the default span, which is empty and has no memory behind it.
    /// </summary>
    public Cursor(ReadOnlySpan<char> text) { _text = text; _position = 0; Token = default; }

    public ReadOnlySpan<char> Token { get; private set; }

    /// <summary>
    /// Expects _position to be on an opening quote and leaves it just after the closing one, so
    /// calls can follow each other. Without a closing quote the scan runs off the end and throws.
    /// </summary>
    public void Quoted()
    {
        var start = ++_position;
        while (_text[_position] != '"') _position++;
        Token = _text[start.._position++];
    }
}

public static class Program
{
    static string Describe(ReadOnlySpan<char> s) => s.Length + "[" + s.ToString() + "]";

    public static string Run()
    {
        var lines = new List<string>();
        ReadOnlySpan<char> text = "abc";
        lines.Add(Describe(text) + " " + Describe(text[1..1]) + " " + Describe(text[3..]) + " " + Describe(default) + " " + Describe(text[..2]));
        // The text holds an empty quoted part followed by "xy", so the first token has length 0
        // and the second has length 2.
        var cursor = new Cursor("\"\"\"xy\"");
        cursor.Quoted();
        var first = cursor.Token.ToString();
        cursor.Quoted();
        lines.Add("tokens [" + first + "] [" + cursor.Token.ToString() + "] " + $"{cursor.Token.Length}");
        Span<int> numbers = stackalloc int[3];
        Span<int> none = Span<int>.Empty;
        // For elements other than char, ToString names the span type and its length instead of the
        // content.
        lines.Add(numbers.ToString() + " " + none.ToString() + " " + numbers[..0].ToString() + " " + ((ReadOnlySpan<int>)numbers).ToString());
        // Spans do not support Equals(object) or GetHashCode, and both throw
        // NotSupportedException, so the catch blocks write the lines.
        try { lines.Add("equals " + text.Equals((object)"abc")); }
        catch (NotSupportedException e) { lines.Add("equals: " + e.GetType().Name); }
        try { lines.Add("hash " + text[..0].GetHashCode()); }
        catch (NotSupportedException e) { lines.Add("hash: " + e.GetType().Name); }
        return string.Join("\n", lines);
    }
}
