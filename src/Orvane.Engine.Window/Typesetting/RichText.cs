using Raylib_cs;

namespace Orvane.Engine.Window.Typesetting;

using Color = Raylib_cs.Color;

/// <summary>
/// Turns text with colour markup into code points and a colour per code point. Understood:
/// <c>&lt;color=#rrggbb&gt;</c>, <c>&lt;color=#rrggbbaa&gt;</c>, <c>&lt;color=name&gt;</c> (optionally quoted) and
/// <c>&lt;/color&gt;</c>, nested. Anything that is not such a tag, including a closing tag with nothing
/// open, stays in the text as written, so a stray '&lt;' never swallows what follows.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Parses a colour value as written after "color=": "#rgb", "#rrggbb", "#rrggbbaa" or a name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
            switch (hex.Length)
            {
                case 3:
                    color = new Color((int)((v >> 8) & 0xF) * 17, (int)((v >> 4) & 0xF) * 17, (int)(v & 0xF) * 17, 255); return true;
                case 6:
                    color = new Color((int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF, 255); return true;
                case 8:
                    color = new Color((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF); return true;
                default: return false;
            }
        }
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>
    /// Appends the visible code points of <paramref name="text"/> and their colours. With
    /// <paramref name="markup"/> off every character is visible. Colours of the markup are multiplied by
    /// the alpha of <paramref name="baseColor"/>, so fading a text fades its coloured parts too.
    /// </summary>
    public static void Parse(string text, Color baseColor, bool markup, List<int> codepoints, List<Color> colors)
    {
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        Color current = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (markup && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var col))
                    {
                        if (depth < stack.Length) stack[depth] = current;
                        depth++;
                        current = new Color(col.R, col.G, col.B, (byte)(col.A * baseColor.A / 255));
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && depth > 0)
                    {
                        depth--;
                        current = depth < stack.Length ? stack[depth] : current;
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = c;
                i++;
            }
            if (cp == '\r') continue;
            codepoints.Add(cp);
            colors.Add(current);
        }
    }
}
