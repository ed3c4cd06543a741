/*
 * Checks the two steps that turn a string into placed glyphs, without a window or a font.
 * RichText.Parse fills two parallel lists, code points and their colours, with colour tags taken
 * out. TextLayout.Build then wraps, truncates and aligns those code points in a box. The layout
 * tests go through both steps by way of Lay, with fixed glyph widths so that each expected line
 * can be counted by hand, and Lines reads the rows back from the glyph positions.
 */
using Orvane.Engine.Window.Typesetting;
using Raylib_cs;

namespace Orvane.Engine.Window.Tests;

using Color = Raylib_cs.Color;

public class RichTextTests
{
    private static readonly Color White = new(255, 255, 255, 255);

    /// <summary>
    /// Joins the code points back into a string for comparison. The colours are indexed by code
    /// point, not by UTF-16 char, and the base colour is opaque white unless given.
    /// </summary>
    private static (string Visible, List<Color> Colors) Parse(string text, bool markup = true, Color? baseColor = null)
    {
        var cps = new List<int>(); var colors = new List<Color>();
        RichText.Parse(text, baseColor ?? White, markup, cps, colors);
        return (string.Concat(cps.Select(char.ConvertFromUtf32)), colors);
    }

    /// <summary>
    /// Only a well-formed colour tag disappears: a stray closing tag, an unknown colour name, a hex
    /// value of two digits and other tags such as &lt;b&gt; stay as typed. A quoted colour name is
    /// accepted, and \r\n counts as one line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#ffa673>[Orvane Warnning]</color> x", "[Orvane Warnning] x")]
    [InlineData("a<color=red>b<color=#00ff00>c</color>d</color>e", "abcde")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("</color>stray", "</color>stray")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("x <color=#12>y", "x <color=#12>y")]
    [InlineData("line1\r\nline2", "line1\nline2")]
    [InlineData("服务器<color=\"yellow\">维护</color>", "服务器维护")]
    public void Tags_are_removed_only_when_they_are_colour_tags(string text, string visible)
    {
        Assert.Equal(visible, Parse(text).Visible);
    }

    [Fact]
    public void Colours_follow_nesting_and_return_to_the_base()
    {
        // Tags take no entry in the list, so a to e are entries 0 to 4. The inner closing tag must
        // bring back red for d, not the base white, and the alpha 0x80 written in the tag arrives
        // as 128.
        var (visible, colors) = Parse("a<color=red>b<color=#00ff0080>c</color>d</color>e");
        Assert.Equal("abcde", visible);
        Assert.Equal(White, colors[0]);
        Assert.Equal(new Color(255, 0, 0, 255), colors[1]);
        Assert.Equal(new Color(0, 255, 0, 128), colors[2]);
        Assert.Equal(new Color(255, 0, 0, 255), colors[3]);
        Assert.Equal(White, colors[4]);
    }

    [Fact]
    public void Markup_colours_take_the_texts_alpha()
    {
        // This hex value has no alpha digits, so the expected 128 can only come from the base
        // colour.
        var (_, colors) = Parse("<color=#db4259>e</color>", baseColor: new Color(255, 255, 255, 128));
        Assert.Equal(new Color(0xdb, 0x42, 0x59, 128), colors[0]);
    }

    [Fact]
    public void With_markup_off_tags_are_literal()
    {
        Assert.Equal("<color=red>x</color>", Parse("<color=red>x</color>", markup: false).Visible);
    }

    [Fact]
    public void Surrogate_pairs_become_one_code_point()
    {
        // U+2000B takes two chars in a string, so four chars must give three code points. The list
        // is compared directly, because the Parse helper would turn it back into a string.
        var cps = new List<int>(); var colors = new List<Color>();
        RichText.Parse("a\U0002000Bb", White, true, cps, colors);
        Assert.Equal(new[] { 'a', 0x2000B, 'b' }, cps);
    }
}

public class TextLayoutTests
{
    /// <summary>Every glyph 10 pixels wide, CJK 20, lines 30 high.</summary>
    private struct FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// Asks TextLayout itself which characters are wide, so 服务器 measures 60 and abc measures
        /// 30.
        /// </summary>
        public readonly float Advance(int cp) => TextLayout.IsWide(cp) ? 20 : 10;
        public readonly float LineHeight => 30;
    }

    private static TextLayout Lay(string text, float w, float h, bool wrap, HorizontalAlign ha = HorizontalAlign.Left, VerticalAlign va = VerticalAlign.Top, bool truncate = false)
    {
        var cps = new List<int>(); var colors = new List<Color>();
        RichText.Parse(text, new Color(0, 0, 0, 255), true, cps, colors);
        var layout = new TextLayout();
        var m = new FixedMetrics();
        layout.Build(cps.ToArray(), colors.ToArray(), ref m, new TextLayoutRequest { BoxWidth = w, BoxHeight = h, HAlign = ha, VAlign = va, Wrap = wrap, Truncate = truncate });
        return layout;
    }

    /// <summary>
    /// Rebuilds the rows from the glyphs: a change of Y starts a new one. The comparison is exact,
    /// so glyphs of one line must share the same Y. A line without glyphs does not show up.
    /// </summary>
    private static string[] Lines(TextLayout l)
    {
        var lines = new List<string>();
        // NaN differs from every number, so the first glyph also looks like a new row; the length
        // check below keeps that from adding an empty one.
        float y = float.NaN; var sb = new System.Text.StringBuilder();
        foreach (var g in l.Glyphs)
        {
            if (g.Y != y && sb.Length > 0) { lines.Add(sb.ToString()); sb.Clear(); }
            y = g.Y; sb.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        if (sb.Length > 0) lines.Add(sb.ToString());
        return lines.ToArray();
    }

    /// <summary>
    /// Widths count 10 for a narrow and 20 for a wide character. In the case with 维，护请 the first
    /// four characters fill the 80 exactly, but the comma would then open the next line, so 维 moves
    /// down with it. In sha=0123456789abcdef a break after the equals sign would leave 40 of 100,
    /// under half, so the line is filled to ten characters instead.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 60, new[] { "hello", "world", "again" })]
    [InlineData("hello world", 110, new[] { "hello world" })]
    [InlineData("abcdefghij", 50, new[] { "abcde", "fghij" })]                 // a word longer than the box breaks anywhere
    [InlineData("服务器维护请稍后", 60, new[] { "服务器", "维护请", "稍后" })]
    [InlineData("服务器维，护请", 80, new[] { "服务器", "维，护请" })]           // a closing mark never starts a line
    [InlineData("one\ntwo", 500, new[] { "one", "two" })]
    [InlineData("abcd.", 40, new[] { "abc", "d." })]                           // nor does a full stop, even in a run that breaks anywhere
    [InlineData("ab（cd", 40, new[] { "ab", "（cd" })]                         // an opening mark never ends a line
    [InlineData("http://a.bc/defgh?t=123", 100, new[] { "http://a.", "bc/defgh?", "t=123" })]   // a URL breaks after its separators
    [InlineData("Connection refused at System.Net.Http", 120, new[] { "Connection", "refused at", "System.Net.", "Http" })]
    [InlineData("0123456789abcdef0123", 100, new[] { "0123456789", "abcdef0123" })]   // a hash has no separator: any character
    [InlineData("sha=0123456789abcdef", 100, new[] { "sha=012345", "6789abcdef" })]   // a separator leaving the line under half full loses to any character
    [InlineData("失败：http://h/x", 100, new[] { "失败：", "http://h/x" })]
    public void Wraps_at_spaces_between_cjk_characters_and_inside_long_runs(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, 500, wrap: true)));
    }

    [Theory]
    [InlineData("下载失败：System.Net.Http.HttpRequestException: Connection refused (127.0.0.1:5000) at System.Net.Http.HttpConnectionPool.ConnectToTcpHostAsync(String host)")]
    [InlineData("无法获取服务器资源信息：http://127.0.0.1:5000//Android/Main/version.txt?t=1735689600123 sha256=9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08")]
    [InlineData("服务器链接失败！请检查您的网络连接是否正常。。。。。。然后点击重试")]
    [InlineData("))))))))))))))))))))))")]
    public void No_wrapped_line_is_wider_than_its_box(string text)
    {
        // 45 and 137 are not multiples of the glyph widths, so lines there cannot fill the box
        // exactly. The text of closing marks only has no break that keeps them off a line start,
        // so that rule must yield to the width.
        foreach (float width in new[] { 45f, 60f, 100f, 137f, 250f })
        {
            var l = Lay(text, width, 5000, wrap: true);
            for (int i = 0; i < l.LineCount; i++) Assert.True(l.LineWidth(i) <= width, $"line {i} is {l.LineWidth(i)} wide in a box of {width}: {string.Join(" | ", Lines(l))}");
            // Spaces are left out on both sides because one at a line break gets no glyph;
            // everything else must survive in order.
            Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(l)).Replace(" ", ""));   // nothing lost
        }
    }

    [Fact]
    public void Truncating_keeps_what_fits_and_ends_the_last_line_shown_with_an_ellipsis()
    {
        // 30-pixel lines in a 65-pixel box: two fit
        var tall = Lay("one two three four five", 60, 65, wrap: true, truncate: true);
        // Wrapped at 60 the text needs five lines, 150 high, and only two of them (60) fit in 65.
        Assert.False(tall.Fits);
        Assert.True(tall.Truncated);
        Assert.Equal(new[] { "one", "two…" }, Lines(tall));
        Assert.True(tall.Height <= 65);

        var wide = Lay("hello world", 60, 30, wrap: false, truncate: true);
        // The ellipsis takes 10 of the 60 pixels, which leaves room for five letters.
        Assert.Equal(new[] { "hello…" }, Lines(wide));
        Assert.Equal(60, wide.Width);

        var fitting = Lay("one two", 60, 65, wrap: true, truncate: true);
        // Asking for truncation changes nothing when the text fits: two lines make 60 of the 65
        // pixels.
        Assert.True(fitting.Fits);
        Assert.False(fitting.Truncated);
        Assert.Equal(new[] { "one", "two" }, Lines(fitting));
    }

    [Fact]
    public void Without_wrap_long_lines_overflow()
    {
        var l = Lay("hello world again", 60, 100, wrap: false);
        Assert.Equal(1, l.LineCount);
        // 17 characters of 10 pixels, both spaces included. The height of 30 is within the box, so
        // the width alone makes Fits false.
        Assert.Equal(170, l.Width);
        Assert.False(l.Fits);
    }

    /// <summary>
    /// The text is 30 wide and one line of 30 high, which leaves 70 pixels free each way: none,
    /// half or all of it goes before the first glyph.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0, 0)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 35, 35)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 70, 70)]
    public void Aligns_inside_the_box(HorizontalAlign ha, VerticalAlign va, float x, float y)
    {
        var l = Lay("abc", 100, 100, wrap: false, ha, va);
        Assert.Equal(x, l.Glyphs[0].X);
        Assert.Equal(y, l.Glyphs[0].Y);
    }

    [Fact]
    public void Coloured_runs_keep_their_colours_through_layout()
    {
        var l = Lay("a<color=#ff0000>b</color>", 100, 100, wrap: false);
        Assert.Equal(new Color(0, 0, 0, 255), l.Glyphs[0].Color);
        Assert.Equal(new Color(255, 0, 0, 255), l.Glyphs[1].Color);
    }
}
