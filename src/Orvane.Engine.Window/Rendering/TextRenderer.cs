using Orvane.Engine.Window.Fonts;
using Orvane.Engine.Window.Typesetting;
using Raylib_cs;

namespace Orvane.Engine.Window.Rendering;

using Color = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

/// <summary>Glyph advances read from the glyph cache, rasterising glyphs as the layout asks for them.</summary>
internal struct CachedGlyphMetrics : IGlyphMetrics
{
    public GlyphCache Cache;
    public FontFace Face;
    public int SizePx;

    public readonly float Advance(int codepoint) => Cache.Get(Face, SizePx, codepoint).Advance;
    public readonly float LineHeight => Face.LineHeight(SizePx);
}

/// <summary>What a text looks like; two equal keys lay out the same.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    public FontFace Face;
    public int SizePx;
    public float BoxWidth, BoxHeight;
    public HorizontalAlign HAlign;
    public VerticalAlign VAlign;
    public bool Wrap, Markup;
    public float LineSpacing;
    public Color Color;

    public readonly bool Equals(TextStyle o) =>
        ReferenceEquals(Face, o.Face) && SizePx == o.SizePx && BoxWidth == o.BoxWidth && BoxHeight == o.BoxHeight
        && HAlign == o.HAlign && VAlign == o.VAlign && Wrap == o.Wrap && Markup == o.Markup && LineSpacing == o.LineSpacing
        && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A;

    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Face?.Id, SizePx, BoxWidth, BoxHeight, HAlign, VAlign, Wrap, Markup);
}

/// <summary>
/// A text laid out once and drawn many times: the layout is rebuilt only when the string or the style
/// changes, so a text that stays the same costs one glyph quad per character per frame.
/// </summary>
public sealed class PreparedText
{
    private readonly List<int> _codepoints = new(32);
    private readonly List<Color> _colors = new(32);
    private int[] _cpArray = new int[32];
    private Color[] _colorArray = new Color[32];
    internal readonly TextLayout Layout = new();
    /// <summary>The atlas entry of each placed glyph, looked up once per layout instead of once per frame.</summary>
    internal Glyph[] AtlasGlyphs = new Glyph[32];
    private string? _text;
    private TextStyle _style;
    internal int LastUsedFrame { get; set; }

    public TextStyle Style => _style;
    /// <summary>The pixel size the text is drawn at: the style's, or smaller when the text needed it to fit its box.</summary>
    public int SizePx { get; private set; }

    /// <summary>The smallest size a text is shrunk to so that it fits: 60% of its own, and no less than 10 pixels (unless it is smaller).</summary>
    public static int SmallestSize(int sizePx) => Math.Min(sizePx, Math.Max(Math.Max(GlyphCache.MinSize, 10), (int)MathF.Round(sizePx * 0.6f)));

    private void LayOut(ReadOnlySpan<int> cps, ReadOnlySpan<Color> colors, in TextStyle style, int sizePx, bool truncate, GlyphCache cache)
    {
        cache.Prepare(style.Face, sizePx, cps);
        var metrics = new CachedGlyphMetrics { Cache = cache, Face = style.Face, SizePx = sizePx };
        Layout.Build(cps, colors, ref metrics, new TextLayoutRequest
        {
            BoxWidth = style.BoxWidth, BoxHeight = style.BoxHeight, HAlign = style.HAlign, VAlign = style.VAlign,
            Wrap = style.Wrap, LineSpacing = style.LineSpacing, Truncate = truncate,
        });
    }

    /// <summary>Lays the text out again if it or its style changed since the last call.</summary>
    internal void Update(string text, in TextStyle style, GlyphCache cache)
    {
        if (ReferenceEquals(text, _text) && style.Equals(_style)) return;
        if (_text is not null && style.Equals(_style) && string.Equals(text, _text, StringComparison.Ordinal)) { _text = text; return; }
        _text = text;
        _style = style;
        _codepoints.Clear();
        _colors.Clear();
        RichText.Parse(text, style.Color, style.Markup, _codepoints, _colors);
        int n = _codepoints.Count;
        if (_cpArray.Length < n) { _cpArray = new int[Math.Max(n, _cpArray.Length * 2)]; _colorArray = new Color[_cpArray.Length]; }
        _codepoints.CopyTo(_cpArray);
        _colors.CopyTo(_colorArray);
        var cps = _cpArray.AsSpan(0, n);
        var colors = _colorArray.AsSpan(0, n);
        int size = style.SizePx;
        LayOut(cps, colors, style, size, truncate: false, cache);
        if (!Layout.Fits)
        {
            // Too much for the box: the largest smaller size at which it all fits, down to a limit; below
            // that, what fits at the limit, ending in "…". Nothing is drawn outside the rectangle.
            int smallest = SmallestSize(style.SizePx);
            int lo = smallest, hi = style.SizePx - 1, best = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                LayOut(cps, colors, style, mid, truncate: false, cache);
                if (Layout.Fits) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best > 0 ? best : smallest;
            LayOut(cps, colors, style, size, truncate: best < 0, cache);
        }
        SizePx = size;
        var placed = Layout.Glyphs;
        if (AtlasGlyphs.Length < placed.Length) AtlasGlyphs = new Glyph[Math.Max(placed.Length, AtlasGlyphs.Length * 2)];
        for (int i = 0; i < placed.Length; i++) AtlasGlyphs[i] = cache.Get(style.Face, size, placed[i].Codepoint);
    }
}

/// <summary>
/// Draws laid-out text from the glyph atlas. Atlas pages live on the GPU as gray+alpha textures and are
/// uploaded again only when new glyphs were rasterised into them.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly List<RlTexture> _pageTextures = new();
    private readonly List<int> _uploadedVersions = new();

    public GlyphCache Cache { get; } = new();

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left corner at (<paramref name="left"/>, <paramref name="top"/>)
    /// in window pixels. Glyph pixels outside the text's box (ink that overhangs its advance) are cut off,
    /// so nothing is drawn outside the rectangle.
    /// </summary>
    public void Draw(PreparedText text, float left, float top)
    {
        SyncPages();
        var glyphs = text.Layout.Glyphs;
        var atlas = text.AtlasGlyphs;
        var style = text.Style;
        bool clip = style.BoxWidth > 0 && style.BoxHeight > 0;
        float right = left + style.BoxWidth, bottom = top + style.BoxHeight;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var pg = ref glyphs[i];
            ref readonly var g = ref atlas[i];
            if (g.Width == 0 || g.Height == 0) continue;
            float x = left + pg.X + g.OffsetX, y = top + pg.Y + g.OffsetY;
            if (g.IsBox)
            {
                Raylib.DrawRectangleLinesEx(new Rectangle(x, y, g.Width, g.Height), 1, pg.Color);
                continue;
            }
            var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
            var dst = new Rectangle(x, y, g.Width, g.Height);
            if (clip && !ClipToBox(ref src, ref dst, left, top, right, bottom)) continue;
            if (g.Page >= _pageTextures.Count) SyncPages();
            Raylib.DrawTexturePro(_pageTextures[g.Page], src, dst, default, 0, pg.Color);
        }
    }

    /// <summary>Cuts a glyph quad (atlas pixels one to one) to the box; false when nothing of it is left.</summary>
    private static bool ClipToBox(ref Rectangle src, ref Rectangle dst, float left, float top, float right, float bottom)
    {
        float cutLeft = MathF.Max(0, left - dst.X), cutTop = MathF.Max(0, top - dst.Y);
        float cutRight = MathF.Max(0, dst.X + dst.Width - right), cutBottom = MathF.Max(0, dst.Y + dst.Height - bottom);
        if (cutLeft + cutTop + cutRight + cutBottom == 0) return true;
        float w = dst.Width - cutLeft - cutRight, h = dst.Height - cutTop - cutBottom;
        if (w <= 0 || h <= 0) return false;
        src = new Rectangle(src.X + cutLeft, src.Y + cutTop, w, h);
        dst = new Rectangle(dst.X + cutLeft, dst.Y + cutTop, w, h);
        return true;
    }

    /// <summary>Uploads atlas pages that changed since they were last uploaded.</summary>
    public unsafe void SyncPages()
    {
        var pages = Cache.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (i == _pageTextures.Count)
            {
                fixed (byte* px = page.Pixels)
                {
                    var image = new Image { Data = px, Width = AtlasPage.Size, Height = AtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    _pageTextures.Add(Raylib.LoadTextureFromImage(image));
                }
                _uploadedVersions.Add(page.Version);
            }
            else if (_uploadedVersions[i] != page.Version)
            {
                fixed (byte* px = page.Pixels) Raylib.UpdateTexture(_pageTextures[i], px);
                _uploadedVersions[i] = page.Version;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _pageTextures) Raylib.UnloadTexture(t);
        _pageTextures.Clear();
        _uploadedVersions.Clear();
    }
}
