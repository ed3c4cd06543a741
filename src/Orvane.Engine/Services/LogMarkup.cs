/*
 * Rewrites a log line in one left-to-right pass, either dropping recognised colour tags or
 * replacing them with terminal escape sequences. Strip and ToAnsi share Rewrite, so both accept
 * exactly the same tags. For an opening tag, TryParse decides whether its value is a colour and
 * Colour writes the sequence. A stack of open colours, local to each call, handles nesting.
 */
using System.Globalization;
using System.Text;

namespace Orvane.Engine;

/// <summary>
/// The colour markup log messages may carry (<c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>, as the UI text draws
/// it): removed for plain text (the log file, redirected output) or turned into terminal colours. Only
/// well-formed colour tags are touched; any other '&lt;' stays as written.
/// </summary>
public static class LogMarkup
{
    private static readonly Dictionary<string, (byte R, byte G, byte B)> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = (255, 0, 0), ["green"] = (0, 128, 0), ["blue"] = (0, 0, 255), ["yellow"] = (255, 255, 0),
        ["orange"] = (255, 165, 0), ["cyan"] = (0, 255, 255), ["aqua"] = (0, 255, 255), ["magenta"] = (255, 0, 255),
        ["fuchsia"] = (255, 0, 255), ["white"] = (255, 255, 255), ["black"] = (0, 0, 0), ["grey"] = (128, 128, 128),
        ["gray"] = (128, 128, 128), ["lime"] = (0, 255, 0), ["purple"] = (128, 0, 128), ["brown"] = (165, 42, 42),
        ["maroon"] = (128, 0, 0), ["navy"] = (0, 0, 128), ["olive"] = (128, 128, 0), ["teal"] = (0, 128, 128),
        ["silver"] = (192, 192, 192), ["darkblue"] = (0, 0, 160), ["lightblue"] = (173, 216, 230),
    };

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => Rewrite(text, ansi: false);

    /// <summary>The text with its colour tags as terminal colour sequences (24-bit), reset at the end of each run.</summary>
    public static string ToAnsi(string text) => Rewrite(text, ansi: true);

    private static string Rewrite(string text, bool ansi)
    {
        int first = text.IndexOf('<');
        // Returns the same instance, not a copy: DefaultLogHandler.Emit compares references to
        // skip ToAnsi for such text.
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, first);
        var open = new Stack<(byte, byte, byte)>();
        int i = first;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // A value TryParse rejects leaves the tag in the text and pushes nothing, so
                    // its closing tag also stays unless an outer colour is open.
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParse(tag[6..], out var rgb))
                    {
                        open.Push(rgb);
                        if (ansi) Colour(sb, rgb);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && open.Count > 0)
                    {
                        open.Pop();
                        if (ansi)
                        {
                            // Terminal colours do not nest, so closing blue inside red must send
                            // red again.
                            if (open.Count > 0) Colour(sb, open.Peek());
                            else sb.Append("\u001b[0m");
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Copies one character only, so a tag after a stray '<' is still found: in "a < b
            // <color=red>" the first match spans " b <color=red", fails, and the scan resumes just
            // past the first '<'.
            sb.Append(c);
            i++;
        }
        // Ends a colour left unclosed, which would otherwise run on into later terminal output.
        if (ansi && open.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    private static void Colour(StringBuilder sb, (byte R, byte G, byte B) c) =>
        sb.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{c.R};{c.G};{c.B}m");

    private static bool TryParse(ReadOnlySpan<char> value, out (byte, byte, byte) rgb)
    {
        rgb = default;
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (3 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Multiplying by 17 doubles a hex digit, so #f80 gives 255, 136, 0. With eight digits
            // the last two are shifted out and ignored.
            rgb = hex.Length switch
            {
                3 => ((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)),
                6 => ((byte)(v >> 16), (byte)(v >> 8), (byte)v),
                _ => ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8)),
            };
            return true;
        }
        // Looks the span up without allocating a string; the table's case-insensitive comparer
        // still applies.
        return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out rgb);
    }
}
