using Raylib_cs;

namespace Orvane.Engine.Window.Typesetting;

using Color = Raylib_cs.Color;

public enum HorizontalAlign : byte { Left, Center, Right }
public enum VerticalAlign : byte { Top, Middle, Bottom }

/// <summary>Horizontal advances and line height of one face at one pixel size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
    float LineHeight { get; }
}

/// <summary>One glyph placed by the layout: pen position at the top of its line, relative to the box's top-left corner.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y;
    public Color Color;
}

/// <summary>What to lay out and where.</summary>
public struct TextLayoutRequest
{
    public float BoxWidth, BoxHeight;
    public HorizontalAlign HAlign;
    public VerticalAlign VAlign;
    public bool Wrap;
    public float LineSpacing;   // multiple of the face's line height; 0 means 1
}

/// <summary>
/// Lays out a run of coloured code points in a box: explicit line breaks, word wrapping at spaces and
/// between CJK characters (a closing mark never starts a line, an opening mark never ends one), and
/// nine-way alignment. The result arrays are reused between layouts, so laying out the same text
/// again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private (int Start, int End, float Width)[] _lines = new (int, int, float)[4];

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    public float LineWidth(int line) => _lines[line].Width;

    public void Build<TMetrics>(ReadOnlySpan<int> cps, ReadOnlySpan<Color> colors, ref TMetrics metrics, in TextLayoutRequest req)
        where TMetrics : struct, IGlyphMetrics
    {
        LineCount = 0; GlyphCount = 0; Width = 0;
        int n = cps.Length;
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(cps, lineStart, i, ref metrics);
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (i > lineStart && CanBreakBetween(cps[i - 1], cp)) lastBreak = i;
            float adv = metrics.Advance(cp);
            if (req.Wrap && cp != ' ' && i > lineStart && width + adv > req.BoxWidth + 0.01f)
            {
                int at = lastBreak > lineStart ? lastBreak : (IsClosingMark(cp) ? -1 : i);
                if (at > lineStart)
                {
                    AddLine(cps, lineStart, at, ref metrics);
                    lineStart = at;
                    width = 0;
                    for (int k = at; k < i; k++) width += metrics.Advance(cps[k]);
                    lastBreak = -1;
                }
            }
            width += adv;
            if (cp == ' ') lastBreak = i + 1;
        }
        AddLine(cps, lineStart, n, ref metrics);

        float spacing = req.LineSpacing > 0 ? req.LineSpacing : 1f;
        float lineHeight = metrics.LineHeight * spacing;
        Height = LineCount == 0 ? 0 : lineHeight * (LineCount - 1) + metrics.LineHeight;
        float y = req.VAlign switch
        {
            VerticalAlign.Middle => (req.BoxHeight - Height) * 0.5f,
            VerticalAlign.Bottom => req.BoxHeight - Height,
            _ => 0f,
        };
        for (int l = 0; l < LineCount; l++)
        {
            var (start, end, w) = _lines[l];
            float x = req.HAlign switch
            {
                HorizontalAlign.Center => (req.BoxWidth - w) * 0.5f,
                HorizontalAlign.Right => req.BoxWidth - w,
                _ => 0f,
            };
            x = MathF.Round(x);
            float ly = MathF.Round(y);
            for (int k = start; k < end; k++)
            {
                int cp = cps[k];
                if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[GlyphCount++] = new PlacedGlyph { Codepoint = cp, X = x, Y = ly, Color = colors[k] };
                x += metrics.Advance(cp);
            }
            y += lineHeight;
        }
    }

    private void AddLine<TMetrics>(ReadOnlySpan<int> cps, int start, int end, ref TMetrics metrics) where TMetrics : struct, IGlyphMetrics
    {
        while (end > start && cps[end - 1] == ' ') end--;
        while (start < end && cps[start] == ' ' && LineCount > 0 && cps[start - 1] != '\n') start++;
        float w = 0;
        for (int k = start; k < end; k++) w += metrics.Advance(cps[k]);
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = (start, end, w);
        if (w > Width) Width = w;
    }

    /// <summary>Whether a line may break between <paramref name="prev"/> and <paramref name="next"/> (spaces are handled by the caller).</summary>
    public static bool CanBreakBetween(int prev, int next)
    {
        if (prev == ' ' || next == ' ') return false;
        if (!IsWide(prev) && !IsWide(next)) return false;
        return !IsClosingMark(next) && !IsOpeningMark(prev);
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: text in which a line may break between any two characters.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFD;

    public static bool IsClosingMark(int cp) =>
        cp is '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '》' or '」' or '』' or '】' or '〉' or '”' or '’'
            or '…' or '％' or '．' or '·' or '.' or ',' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%';

    public static bool IsOpeningMark(int cp) =>
        cp is '（' or '《' or '「' or '『' or '【' or '〈' or '“' or '‘' or '(' or '[' or '{';
}
