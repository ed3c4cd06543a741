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
    /// <summary>
    /// Keep the text inside the box: lines that do not fit below are left out and a line wider than the box
    /// is cut; either way "…" ends the last line shown.
    /// </summary>
    public bool Truncate;
}

/// <summary>
/// Lays out a run of coloured code points in a box: explicit line breaks, word wrapping and nine-way
/// alignment. A line breaks at a space or between CJK characters (a closing mark never starts a line, an
/// opening mark never ends one); a word longer than the line (a URL, a path, a qualified name) breaks after
/// one of its separators ("/", "?", "=", ".", …), and a run without any (a hash) between any two characters,
/// so a wrapped line is never wider than its box. The result arrays are reused between layouts, so laying
/// out the same text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public const int Ellipsis = '…';

    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private (int Start, int End, float Width, bool Cut)[] _lines = new (int, int, float, bool)[4];

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Whether the whole text is shown inside the box: no line is wider than it, none left out or cut, the lines fit its height.</summary>
    public bool Fits { get; private set; }
    /// <summary>Whether lines were left out or cut (only with <see cref="TextLayoutRequest.Truncate"/>).</summary>
    public bool Truncated { get; private set; }

    public float LineWidth(int line) => _lines[line].Width;

    /// <summary>How many lines of this height and spacing fit in a box of <paramref name="boxHeight"/>; at least one.</summary>
    public static int LinesThatFit(float boxHeight, float lineHeight, float spacing)
    {
        float step = lineHeight * (spacing > 0 ? spacing : 1f);
        if (step <= 0 || boxHeight < lineHeight) return 1;
        return 1 + (int)MathF.Floor((boxHeight - lineHeight) / step + 0.01f);
    }

    public void Build<TMetrics>(ReadOnlySpan<int> cps, ReadOnlySpan<Color> colors, ref TMetrics metrics, in TextLayoutRequest req)
        where TMetrics : struct, IGlyphMetrics
    {
        LineCount = 0; GlyphCount = 0; Width = 0; Truncated = false;
        BreakLines(cps, ref metrics, req);

        float spacing = req.LineSpacing > 0 ? req.LineSpacing : 1f;
        float lineHeight = metrics.LineHeight * spacing;
        int maxLines = LinesThatFit(req.BoxHeight, metrics.LineHeight, spacing);
        bool sized = req.BoxWidth > 0 && req.BoxHeight > 0;
        Fits = !sized || (LineCount <= maxLines && Width <= req.BoxWidth + 0.01f);
        if (req.Truncate && sized && !Fits) Truncate(cps, ref metrics, req.BoxWidth, maxLines);

        Height = LineCount == 0 ? 0 : lineHeight * (LineCount - 1) + metrics.LineHeight;
        float y = req.VAlign switch
        {
            VerticalAlign.Middle => (req.BoxHeight - Height) * 0.5f,
            VerticalAlign.Bottom => req.BoxHeight - Height,
            _ => 0f,
        };
        for (int l = 0; l < LineCount; l++)
        {
            var (start, end, w, cut) = _lines[l];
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
                Place(cps[k], x, ly, colors[k]);
                x += metrics.Advance(cps[k]);
            }
            if (cut) Place(Ellipsis, x, ly, end > start ? colors[end - 1] : colors.Length > start ? colors[start] : default);
            y += lineHeight;
        }
    }

    private void Place(int cp, float x, float y, Color color)
    {
        if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[GlyphCount++] = new PlacedGlyph { Codepoint = cp, X = x, Y = y, Color = color };
    }

    private void BreakLines<TMetrics>(ReadOnlySpan<int> cps, ref TMetrics metrics, in TextLayoutRequest req) where TMetrics : struct, IGlyphMetrics
    {
        int n = cps.Length;
        int lineStart = 0;
        // the last places on the current line where it may break: between words (or CJK characters), and inside a long word
        int wordBreak = -1, runBreak = -1;
        float width = 0, widthAtWordBreak = 0, widthAtRunBreak = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(cps, lineStart, i, ref metrics);
                lineStart = i + 1; width = 0; wordBreak = runBreak = -1;
                continue;
            }
            if (i > lineStart) NoteBoundary(cps, i, width, ref wordBreak, ref widthAtWordBreak, ref runBreak, ref widthAtRunBreak);
            float adv = metrics.Advance(cp);
            if (req.Wrap && cp != ' ' && i > lineStart && width + adv > req.BoxWidth + 0.01f)
            {
                // between words unless that leaves the line less than half full and the long word offers a
                // later separator; a separator that leaves the line less than half full loses to any character
                float half = req.BoxWidth * 0.5f;
                bool runFills = runBreak > lineStart && widthAtRunBreak >= half;
                int at;
                if (wordBreak > lineStart && (widthAtWordBreak >= half || !runFills || runBreak <= wordBreak)) at = wordBreak;
                else if (runFills) at = runBreak;
                else at = CharacterBreak(cps, lineStart, i);
                AddLine(cps, lineStart, at, ref metrics);
                lineStart = at;
                width = 0; wordBreak = runBreak = -1;
                for (int k = at; k < i; k++)
                {
                    if (k > lineStart) NoteBoundary(cps, k, width, ref wordBreak, ref widthAtWordBreak, ref runBreak, ref widthAtRunBreak);
                    width += metrics.Advance(cps[k]);
                }
            }
            width += adv;
        }
        AddLine(cps, lineStart, n, ref metrics);
    }

    private static void NoteBoundary(ReadOnlySpan<int> cps, int k, float widthBefore, ref int wordBreak, ref float widthAtWordBreak, ref int runBreak, ref float widthAtRunBreak)
    {
        int prev = cps[k - 1], next = cps[k];
        if ((prev == ' ' && next != ' ') || CanBreakBetween(prev, next)) { wordBreak = k; widthAtWordBreak = widthBefore; }
        else if (CanBreakInsideWord(prev, next)) { runBreak = k; widthAtRunBreak = widthBefore; }
    }

    /// <summary>Where a run with no other break breaks before <paramref name="i"/>: moved back so that no line starts with a closing mark or ends with an opening one.</summary>
    private static int CharacterBreak(ReadOnlySpan<int> cps, int lineStart, int i)
    {
        int j = i;
        while (j > lineStart + 1 && (IsClosingMark(cps[j]) || IsOpeningMark(cps[j - 1]))) j--;
        return j > lineStart && !(IsClosingMark(cps[j]) || IsOpeningMark(cps[j - 1])) ? j : i;
    }

    private void AddLine<TMetrics>(ReadOnlySpan<int> cps, int start, int end, ref TMetrics metrics) where TMetrics : struct, IGlyphMetrics
    {
        while (end > start && cps[end - 1] == ' ') end--;
        while (start < end && cps[start] == ' ' && LineCount > 0 && cps[start - 1] != '\n') start++;
        float w = 0;
        for (int k = start; k < end; k++) w += metrics.Advance(cps[k]);
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = (start, end, w, false);
        if (w > Width) Width = w;
    }

    /// <summary>Leaves out the lines below <paramref name="maxLines"/> and cuts lines wider than the box, ending the last line shown with "…".</summary>
    private void Truncate<TMetrics>(ReadOnlySpan<int> cps, ref TMetrics metrics, float boxWidth, int maxLines) where TMetrics : struct, IGlyphMetrics
    {
        bool dropped = LineCount > maxLines;
        if (dropped) LineCount = maxLines;
        float ellipsis = metrics.Advance(Ellipsis);
        Width = 0;
        for (int l = 0; l < LineCount; l++)
        {
            var (start, end, w, _) = _lines[l];
            bool last = l == LineCount - 1;
            if (w > boxWidth + 0.01f || (last && dropped))
            {
                float room = boxWidth - ellipsis, used = 0;
                int k = start;
                while (k < end && used + metrics.Advance(cps[k]) <= room + 0.01f) used += metrics.Advance(cps[k++]);
                while (k > start && cps[k - 1] == ' ') used -= metrics.Advance(cps[--k]);
                _lines[l] = (start, k, used + ellipsis, true);
                Truncated = true;
            }
            if (_lines[l].Width > Width) Width = _lines[l].Width;
        }
    }

    /// <summary>Whether a line may break between <paramref name="prev"/> and <paramref name="next"/> (spaces are handled by the caller).</summary>
    public static bool CanBreakBetween(int prev, int next)
    {
        if (prev == ' ' || next == ' ') return false;
        if (!IsWide(prev) && !IsWide(next)) return false;
        return !IsClosingMark(next) && !IsOpeningMark(prev);
    }

    /// <summary>
    /// Whether a word too long for its line may break between <paramref name="prev"/> and <paramref name="next"/>:
    /// after a run of separators of URLs, paths and names ("https://", "a/b", "?t=", "x.y", "snake_case"), or
    /// before an opening bracket.
    /// </summary>
    public static bool CanBreakInsideWord(int prev, int next)
    {
        if (prev == ' ' || next == ' ') return false;
        if (IsWordSeparator(prev) && !IsWordSeparator(next) && !IsClosingMark(next)) return true;
        return next is '(' or '[' or '{' or '<' && !IsOpeningMark(prev) && !IsWordSeparator(prev);
    }

    private static bool IsWordSeparator(int cp) =>
        cp is '/' or '\\' or '?' or '&' or '=' or '.' or ',' or ';' or ':' or '-' or '_' or '|' or '+' or '#' or '@' or '~'
            or ')' or ']' or '}' or '>';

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
