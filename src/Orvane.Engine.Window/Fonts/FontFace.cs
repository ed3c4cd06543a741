using Raylib_cs;

namespace Orvane.Engine.Window.Fonts;

/// <summary>
/// One font face loaded into memory, able to rasterise glyphs at any pixel size on the CPU. A file that
/// is missing or damaged gives a placeholder face: every glyph is drawn as a hollow box, so the text's
/// place stays visible and the game goes on.
/// </summary>
public sealed class FontFace
{
    private static int _nextId;
    private readonly byte[]? _ttf;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>Where the face came from (a file path or a caller's name).</summary>
    public string Source { get; }
    public FaceMetrics Metrics { get; }
    /// <summary>True when the face could not be loaded and draws boxes instead of glyphs.</summary>
    public bool IsPlaceholder => _ttf is null;

    private FontFace(string source, byte[]? ttf, FaceMetrics metrics)
    {
        Source = source; _ttf = ttf; Metrics = metrics;
    }

    /// <summary>A face that draws every glyph as a box.</summary>
    public static FontFace Placeholder(string source) => new(source, null, new FaceMetrics(1000, 800, -200, 0));

    /// <summary>Builds a face from font file bytes (a plain font or a collection). Throws <see cref="InvalidDataException"/> on damaged data.</summary>
    public static FontFace FromBytes(byte[] data, string source, int faceIndex = 0)
    {
        var ttf = TrueTypeFile.ExtractFace(data, faceIndex);
        var metrics = TrueTypeFile.ReadMetrics(ttf);
        var face = new FontFace(source, ttf, metrics);
        // prove the rasteriser accepts the data before anyone relies on it
        Span<int> probe = ['A'];
        if (!face.TryRasterize(probe, 16, static (in FontFace.GlyphBitmap _, int _) => { }))
            throw new InvalidDataException("the glyph rasteriser rejected the font data");
        return face;
    }

    /// <summary>
    /// Loads a face from a file. A missing or damaged file logs one error naming the file and gives a
    /// placeholder face instead of throwing.
    /// </summary>
    public static FontFace Load(string path, int faceIndex = 0)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), path, faceIndex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            WindowDiagnostics.Error($"Font file \"{path}\" could not be loaded ({e.Message}); text in this font is drawn as boxes.");
            return Placeholder(path);
        }
    }

    /// <summary>Distance from the top of a line to the baseline, in pixels, at <paramref name="sizePx"/>.</summary>
    public float Ascent(int sizePx) => Metrics.Ascender * Metrics.ScaleForPixelHeight(sizePx);

    /// <summary>Distance between two baselines, in pixels, at <paramref name="sizePx"/>.</summary>
    public float LineHeight(int sizePx) =>
        (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) * Metrics.ScaleForPixelHeight(sizePx);

    /// <summary>A rasterised glyph handed to the caller: alpha coverage rows of Width bytes.</summary>
    public readonly ref struct GlyphBitmap
    {
        public readonly int Codepoint, Width, Height, OffsetX, OffsetY, Advance;
        public readonly ReadOnlySpan<byte> Coverage;
        public GlyphBitmap(int cp, int w, int h, int ox, int oy, int adv, ReadOnlySpan<byte> cov)
        {
            Codepoint = cp; Width = w; Height = h; OffsetX = ox; OffsetY = oy; Advance = adv; Coverage = cov;
        }
        /// <summary>The face has no outline for this code point.</summary>
        public bool Missing => Advance == 0 && Width == 0;
    }

    public delegate void GlyphReceiver(in GlyphBitmap glyph, int index);

    /// <summary>Rasterises the code points at <paramref name="sizePx"/>; returns false when the face is a placeholder or the data is rejected.</summary>
    public unsafe bool TryRasterize(ReadOnlySpan<int> codepoints, int sizePx, GlyphReceiver receiver)
    {
        if (_ttf is null || codepoints.IsEmpty) return false;
        GlyphInfo* glyphs;
        fixed (byte* data = _ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, _ttf.Length, sizePx, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return false;
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref GlyphInfo g = ref glyphs[i];
                int w = g.Image.Data is null ? 0 : g.Image.Width;
                int h = g.Image.Data is null ? 0 : g.Image.Height;
                var cov = w * h == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(g.Image.Data, w * h);
                int advance = g.AdvanceX;
                if (codepoints[i] == ' ' && advance == 0) advance = Math.Max(1, sizePx / 4);
                if (codepoints[i] == ' ') { w = 0; h = 0; cov = default; }   // the rasteriser gives the space an empty image
                receiver(new GlyphBitmap(codepoints[i], w, h, g.OffsetX, g.OffsetY, advance, cov), i);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return true;
    }
}

/// <summary>Where the window library reports problems; the runner points it at the engine log.</summary>
public static class WindowDiagnostics
{
    public static Action<string> ErrorSink { get; set; } = message => Console.Error.WriteLine(message);

    public static void Error(string message) => ErrorSink(message);
}
