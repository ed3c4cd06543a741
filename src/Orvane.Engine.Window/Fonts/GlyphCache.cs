namespace Orvane.Engine.Window.Fonts;

/// <summary>Where a rasterised glyph sits in the atlas and how it is placed relative to the pen.</summary>
public readonly struct Glyph
{
    public readonly short Page;
    public readonly ushort X, Y, Width, Height;
    public readonly short OffsetX, OffsetY;   // from the pen position at the top of the line
    public readonly float Advance;
    /// <summary>Drawn as a hollow box: the face lacks the glyph or is a placeholder.</summary>
    public readonly bool IsBox;

    public Glyph(short page, int x, int y, int w, int h, int ox, int oy, float advance, bool isBox)
    {
        Page = page; X = (ushort)x; Y = (ushort)y; Width = (ushort)w; Height = (ushort)h;
        OffsetX = (short)ox; OffsetY = (short)oy; Advance = advance; IsBox = isBox;
    }
}

/// <summary>One square page of the glyph atlas: white pixels whose alpha is the glyph coverage (gray+alpha, 2 bytes a pixel).</summary>
public sealed class AtlasPage
{
    public const int Size = 1024;
    private const int Padding = 1;
    private int _cursorX = Padding, _cursorY = Padding, _shelfHeight;

    public byte[] Pixels { get; } = new byte[Size * Size * 2];
    /// <summary>Raised by every change; the renderer uploads the page when this differs from what it uploaded.</summary>
    public int Version { get; private set; }

    internal AtlasPage()
    {
        for (int i = 0; i < Pixels.Length; i += 2) Pixels[i] = 255;
    }

    internal bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Size || h + 2 * Padding > Size) return false;
        if (_cursorX + w + Padding > Size)
        {
            _cursorX = Padding;
            _cursorY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_cursorY + h + Padding > Size) return false;
        x = _cursorX; y = _cursorY;
        _cursorX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    internal void Blit(int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * Size + x) * 2 + 1;
            var src = coverage.Slice(row * w, w);
            for (int col = 0; col < w; col++) Pixels[dst + col * 2] = src[col];
        }
        Version++;
    }
}

/// <summary>
/// Glyphs rasterised on demand: the first time a (face, pixel size, code point) is needed it is drawn
/// into an atlas page, so any text renders without a fixed list of characters. All work here is on the
/// CPU; the renderer uploads changed pages to the GPU.
/// </summary>
public sealed class GlyphCache
{
    public const int MinSize = 4, MaxSize = 256;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();
    private int[] _missing = new int[64];
    private FontFace? _batchFace;
    private int _batchSize;
    private readonly FontFace.GlyphReceiver _store;

    public GlyphCache() => _store = Store;

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    public static int ClampSize(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    private static long Key(FontFace face, int sizePx, int codepoint) =>
        ((long)face.Id << 40) | ((long)sizePx << 24) | (uint)(codepoint & 0xFFFFFF);

    public bool Contains(FontFace face, int sizePx, int codepoint) => _glyphs.ContainsKey(Key(face, sizePx, codepoint));

    /// <summary>The glyph, rasterising it first when it is new.</summary>
    public Glyph Get(FontFace face, int sizePx, int codepoint)
    {
        if (_glyphs.TryGetValue(Key(face, sizePx, codepoint), out var g)) return g;
        Span<int> one = [codepoint];
        Prepare(face, sizePx, one);
        return _glyphs[Key(face, sizePx, codepoint)];
    }

    /// <summary>Rasterises, in one pass, those of the code points that are not in the atlas yet.</summary>
    public void Prepare(FontFace face, int sizePx, ReadOnlySpan<int> codepoints)
    {
        int n = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if (cp is '\n' or '\r' || _glyphs.ContainsKey(Key(face, sizePx, cp))) continue;
            if (_missing.AsSpan(0, n).Contains(cp)) continue;
            if (n == _missing.Length) Array.Resize(ref _missing, n * 2);
            _missing[n++] = cp;
        }
        if (n == 0) return;
        var todo = _missing.AsSpan(0, n);
        _batchFace = face; _batchSize = sizePx;
        if (!face.TryRasterize(todo, sizePx, _store))
            foreach (var cp in todo) StoreBox(face, sizePx, cp);
        _batchFace = null;
    }

    private void Store(in FontFace.GlyphBitmap bmp, int index)
    {
        var face = _batchFace!;
        if (bmp.Missing && bmp.Codepoint != ' ') { StoreBox(face, _batchSize, bmp.Codepoint); return; }
        short page = 0; int x = 0, y = 0;
        if (bmp.Width > 0 && bmp.Height > 0)
        {
            (page, x, y) = Place(bmp.Width, bmp.Height);
            _pages[page].Blit(x, y, bmp.Width, bmp.Height, bmp.Coverage);
        }
        _glyphs[Key(face, _batchSize, bmp.Codepoint)] =
            new Glyph(page, x, y, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY, bmp.Advance, isBox: false);
    }

    private void StoreBox(FontFace face, int sizePx, int codepoint)
    {
        // a hollow box the height of capital letters, drawn by the renderer as outlines
        float advance = codepoint == ' ' ? sizePx * 0.3f : sizePx * 0.6f;
        int h = Math.Max(2, (int)(sizePx * 0.7f));
        int w = Math.Max(2, (int)(sizePx * 0.45f));
        int top = (int)(face.Ascent(sizePx) - h);
        _glyphs[Key(face, sizePx, codepoint)] = new Glyph(0, 0, 0, codepoint == ' ' ? 0 : w, codepoint == ' ' ? 0 : h,
            (int)(sizePx * 0.07f), top, advance, isBox: codepoint != ' ');
    }

    private (short Page, int X, int Y) Place(int w, int h)
    {
        for (int i = _pages.Count - 1; i >= 0 && i >= _pages.Count - 2; i--)
            if (_pages[i].TryPlace(w, h, out int x, out int y)) return ((short)i, x, y);
        var page = new AtlasPage();
        _pages.Add(page);
        if (!page.TryPlace(w, h, out int nx, out int ny)) throw new InvalidOperationException($"a glyph of {w}x{h} pixels does not fit an atlas page");
        return ((short)(_pages.Count - 1), nx, ny);
    }
}
