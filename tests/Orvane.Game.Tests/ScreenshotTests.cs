using System.Globalization;
using Orvane.Engine;
using StbImageSharp;

namespace Orvane.Game.Tests;

/// <summary>The play scene drawn in a window: the catcher, a star, a bomb and the score text, read back from the picture.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-game-shot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_play_scene_shows_the_catcher_the_falling_items_and_the_score()
    {
        var file = Path.Combine(_folder, "play.png");
        var output = GameProcess.Run(null, "--screenshot", file);
        var places = Places(output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // Sprite colours at their centres (the catcher's bowl, the star's bright core, the bomb's body) and the
        // night sky a little beside them.
        Assert.True(Near(At(img, places["player"]), "#2E9C6E"), $"catcher {At(img, places["player"])}");
        Assert.True(Near(At(img, places["star"]), "#FFF3A0"), $"star {At(img, places["star"])}");
        Assert.True(Near(At(img, places["bomb"]), "#3A3F4B", 16), $"bomb {At(img, places["bomb"])}");
        foreach (var name in new[] { "star", "bomb" })
        {
            var (x, y) = places[name];
            Assert.True(Near(At(img, (x + 45, y)), "#0E1526", 16), $"beside the {name} {At(img, (x + 45, y))}");
        }

        // The score: its text, and glyph pixels of its colour inside its rectangle (none outside the glyphs' colour).
        Assert.Contains("text score 分数 Score 30", output);
        var rect = Rect(output, "score");
        var glyphs = 0;
        for (var y = rect.Y; y < rect.Y + rect.H; y++)
            for (var x = rect.X; x < rect.X + rect.W; x++)
                if (Near(At(img, (x, y)), "#FFE9A8", 40)) glyphs++;
        Assert.True(glyphs > 300, $"only {glyphs} score-coloured pixels in {rect}");
    }

    private static Dictionary<string, (int X, int Y)> Places(string output) =>
        output.Split('\n').Select(l => l.Trim().Split(' ')).Where(p => p.Length == 4 && p[0] == "at")
            .ToDictionary(p => p[1], p => (int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture)));

    private static (int X, int Y, int W, int H) Rect(string output, string name)
    {
        var p = output.Split('\n').Select(l => l.Trim().Split(' ')).Single(p => p.Length == 6 && p[0] == "rect" && p[1] == name);
        return (int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture),
                int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture));
    }

    // Engine screen coordinates: origin at the bottom left.
    private static (byte R, byte G, byte B) At(ImageResult img, (int X, int Y) at)
    {
        var i = ((img.Height - 1 - at.Y) * img.Width + at.X) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 24)
    {
        Assert.True(Color.TryParseHtml(hex, out var c));
        return Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;
    }
}
