/*
 * Checks the font code in three layers: raw font files are recognised and split into faces, glyphs
 * are rasterised into atlas pages by a cache, and bad input is either refused or replaced. The
 * tests on good glyphs share one lazily built face, while each makes its own glyph cache so that
 * counts start fresh. Parsing from bytes throws on damage, whereas loading from a path reports to
 * the error sink and returns a placeholder face that can still be laid out.
 */
using Orvane.Engine.Window.Fonts;

namespace Orvane.Engine.Window.Tests;

public class FontTests
{
    /// <summary>
    /// Built on first use and then shared, so the font file is parsed once for the tests that need
    /// it, and a parse failure shows up inside those tests.
    /// </summary>
    private static readonly Lazy<FontFace> Shipped = new(() => FontFace.FromBytes(File.ReadAllBytes(RepoPaths.Font), RepoPaths.Font));

    [Fact]
    public void Shipped_collection_yields_a_standalone_face_with_sane_metrics()
    {
        var data = File.ReadAllBytes(RepoPaths.Font);
        Assert.True(TrueTypeFile.IsCollection(data));
        Assert.True(TrueTypeFile.FaceCount(data) >= 1);
        var face = TrueTypeFile.ExtractFace(data, 0);
        Assert.False(TrueTypeFile.IsCollection(face));
        var m = TrueTypeFile.ReadMetrics(face);
        Assert.True(m.Ascender > 0 && m.Descender < 0 && m.UnitsPerEm > 0);
    }

    [Fact]
    public void Chinese_and_latin_glyphs_are_rasterised_on_demand()
    {
        var cache = new GlyphCache();
        var face = Shipped.Value;
        // Asked before the first Get, this shows that the glyph appears in the cache because of
        // the request below and was not loaded up front.
        Assert.False(cache.Contains(face, 24, '版'));
        foreach (int cp in "版本号 Av")
        {
            var g = cache.Get(face, 24, cp);
            Assert.False(g.IsBox);
            Assert.True(g.Advance > 0);
            // A space has an advance but nothing to draw, so an empty bitmap is accepted for it
            // alone.
            if (cp != ' ') Assert.True(g.Width > 0 && g.Height > 0, $"glyph U+{cp:X4} has no bitmap");
        }
        Assert.True(cache.Contains(face, 24, '版'));
        // the atlas holds real coverage where the glyph was placed
        var han = cache.Get(face, 24, '版');
        var page = cache.Pages[han.Page];
        int covered = 0;
        // Pixels take two bytes each, row by row, and the second byte is the one tested. For x =
        // 3, y = 2 the index is (2 * Size + 3) * 2 + 1.
        for (int y = han.Y; y < han.Y + han.Height; y++)
            for (int x = han.X; x < han.X + han.Width; x++)
                if (page.Pixels[(y * AtlasPage.Size + x) * 2 + 1] > 128) covered++;
        Assert.True(covered > 20, $"only {covered} covered pixels");
        // asking again does not rasterise again
        int count = cache.GlyphCount;
        cache.Get(face, 24, '版');
        Assert.Equal(count, cache.GlyphCount);
    }

    [Fact]
    public void Code_point_the_face_lacks_is_drawn_as_a_box()
    {
        var cache = new GlyphCache();
        var g = cache.Get(Shipped.Value, 20, 0x1F9FF); // an emoji the face has no outline for
        Assert.True(g.IsBox);
        Assert.True(g.Width > 0 && g.Advance > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]          // claims 9 tables, has none
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1 })] // collection cut before its offsets
    public void Damaged_data_is_rejected(byte[] data)
    {
        Assert.ThrowsAny<Exception>(() => FontFace.FromBytes(data, "bad"));
    }

    [Fact]
    public void Missing_or_damaged_file_logs_one_error_naming_it_and_gives_a_placeholder()
    {
        var errors = new List<string>();
        var before = WindowDiagnostics.ErrorSink;
        // The sink is static, so the previous one is put back in the finally block; otherwise
        // later errors would still land in this list.
        WindowDiagnostics.ErrorSink = errors.Add;
        try
        {
            string missing = Path.Combine(Path.GetTempPath(), "orvane-no-such-font-" + Guid.NewGuid() + ".ttf");
            var face = FontFace.Load(missing);
            Assert.True(face.IsPlaceholder);
            Assert.Single(errors);
            Assert.Contains(missing, errors[0]);

            string damaged = Path.GetTempFileName();
            // Keeps only the first 4000 bytes, so the file exists and can be read but its font
            // data is cut short.
            File.WriteAllBytes(damaged, File.ReadAllBytes(RepoPaths.Font).AsSpan(0, 4000).ToArray());
            var face2 = FontFace.Load(damaged);
            Assert.True(face2.IsPlaceholder);
            // The list spans both loads, so two entries in total mean that the second load added
            // exactly one.
            Assert.Equal(2, errors.Count);
            Assert.Contains(damaged, errors[1]);
            File.Delete(damaged);

            // a placeholder face still lays out: every glyph is a visible box
            var g = new GlyphCache().Get(face, 20, '字');
            Assert.True(g.IsBox && g.Width > 0 && g.Height > 0);
        }
        finally { WindowDiagnostics.ErrorSink = before; }
    }
}
