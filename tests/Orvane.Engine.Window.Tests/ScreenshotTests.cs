/*
 * Compares real client output with what the scene files ask for. Positions come from laying out
 * the same scene in the test process or from arithmetic on the scene's numbers; the client then
 * runs as a separate process for a few frames and its screenshot is probed at those places. Other
 * checks read its exit code and log lines instead of pixels. Scenes written for a single test go
 * to uniquely named temporary files that are deleted afterwards.
 */
using Orvane.Engine.UI;

namespace Orvane.Engine.Window.Tests;

/// <summary>Opens the client's window on its built-in demo scene and checks what was drawn.</summary>
public class ScreenshotTests : EngineTest
{
    /// <summary>
    /// The demo scene is taken from the source tree, so the test's own layout and the client
    /// process read the same file.
    /// </summary>
    private static string DemoScene => Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data", "Scenes", "Demo.scene.json");

    [Fact]
    public void Demo_scene_shows_chinese_text_a_half_full_slider_and_a_button()
    {
        // where things are, from the same scene file laid out headless at the window's size
        Screen.width = ShellProcess.Width;
        Screen.height = ShellProcess.Height;
        Scenes.Load(DemoScene);
        Engine.Step();
        var title = SceneObject.Find("Canvas/Panel/Title")!.GetComponent<Text>()!;
        var slider = SceneObject.Find("Canvas/Panel/Progress")!.GetComponent<Slider>()!;
        var ok = SceneObject.Find("Canvas/Panel/Ok")!.GetComponent<Image>()!;
        Assert.Contains("热更新", title.text);
        Assert.Equal(0.5f, slider.value);
        // These rectangles have their origin at the bottom left in window pixels, and the pixel
        // helpers below are given the same coordinates without a flip.
        Rect titleRect = title.screenRect, sliderRect = slider.screenRect, okRect = ok.screenRect;
        // The emblem is a world object, so its centre has to go through the camera to become a
        // window position.
        var emblem = Camera.primary!.WorldToScreen(new Vector2(5.2f, 2.3f));

        var run = ShellProcess.RunWithScreenshot(5, "--scene", DemoScene);
        // The exit code is checked before the image, so that a crashed client is reported with its
        // output and not as a missing screenshot.
        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}");
        var img = run.Screenshot ?? throw new Xunit.Sdk.XunitException("no screenshot was written:\n" + run.Output);
        Assert.Equal((ShellProcess.Width, ShellProcess.Height), (img.Width, img.Height));

        // the title: dark glyph pixels, and red ones where the colour markup is (the tags themselves are not drawn)
        int dark = Pixels.Count(img, titleRect, p => p.R < 90 && p.G < 90 && p.B < 90);
        int red = Pixels.Count(img, titleRect, p => Pixels.Near(p, "#DB4259", 40));
        Assert.True(dark > 300, $"only {dark} dark text pixels in the title {titleRect}");
        Assert.True(red > 100, $"only {red} red pixels where the coloured run of the title is");
        // outside the glyphs the title shows the panel
        Assert.True(Pixels.Near(Pixels.At(img, (int)titleRect.x + 2, (int)(titleRect.y + titleRect.height) - 2), "#F4F1EA"));

        // the slider: fill colour from its left edge to about its middle, the track colour after that
        int row = (int)(sliderRect.y + sliderRect.height / 2);
        // Stays -1 if the row has no fill colour, which then fails the distance check. The scan
        // keeps the last match, so it finds the right end of the fill even if something interrupts
        // it.
        int lastFill = -1;
        for (int x = (int)sliderRect.x; x < (int)(sliderRect.x + sliderRect.width); x++)
            if (Pixels.Near(Pixels.At(img, x, row), "#3C8D5A")) lastFill = x;
        float middle = sliderRect.x + sliderRect.width / 2;
        Assert.True(Math.Abs(lastFill - middle) <= 4, $"the fill ends at x={lastFill}, the slider's middle is {middle}");
        Assert.True(Pixels.Near(Pixels.At(img, (int)sliderRect.x + 3, row), "#3C8D5A"));
        // Three pixels inside the right edge the bare track must show; together with the left
        // probe this rules out a slider drawn wholly in one colour.
        Assert.True(Pixels.Near(Pixels.At(img, (int)(sliderRect.x + sliderRect.width) - 3, row), "#C9C3B6"));

        // the button: its colour, with white caption pixels inside
        Assert.True(Pixels.Near(Pixels.At(img, (int)okRect.x + 4, (int)okRect.y + 4), "#3B6EA8"));
        // Only pixels bright in all three channels count, so the blue of the button itself is left
        // out and the total measures the caption.
        int white = Pixels.Count(img, okRect, p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(white > 80, $"only {white} caption pixels on the button");

        // the sprite from a PNG of the built-in data: red centre, green ring, transparent corners over the camera's background
        int ex = (int)emblem.x, ey = (int)emblem.y;
        Assert.True(Pixels.Near(Pixels.At(img, ex, ey), "#DB4259"), $"sprite centre {Pixels.At(img, ex, ey)}");
        Assert.True(Pixels.Near(Pixels.At(img, ex + 40, ey), "#7FD1AE"), $"sprite ring {Pixels.At(img, ex + 40, ey)}");
        // The sprite is 96 pixels wide, so it reaches 48 from its centre. The ring probe lies 40
        // to the right; the corner probe at (46, 46) is about 65 from the centre along the
        // diagonal, still within the square but outside the ring.
        Assert.True(Pixels.Near(Pixels.At(img, ex + 46, ey + 46), "#1D2733"), $"sprite corner {Pixels.At(img, ex + 46, ey + 46)}");
    }

    [Fact]
    public void Without_a_display_the_client_runs_headless_or_explains_why_not()
    {
        // With neither a display nor the headless switch the client must stop with code 3 and
        // mention the switch that would help.
        var windowed = ShellProcess.Run(withDisplay: false, "--frames", "3", "--scene", DemoScene);
        Assert.Equal(3, windowed.ExitCode);
        Assert.Contains("--headless", windowed.Output);

        var run = ShellProcess.Run(withDisplay: false, "--headless", "--frames", "3", "--scene", DemoScene);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[Error]", run.Output);

        // A headless run draws no window to capture, so asking for a screenshot is refused with
        // code 2, apart from the 3 used for a missing display.
        var refused = ShellProcess.Run(withDisplay: false, "--headless", "--frames", "3", "--scene", DemoScene, "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"));
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("needs a window", refused.Output);
    }

    [Fact]
    public void Missing_texture_and_font_log_one_error_each_and_draw_placeholders()
    {
        var scene = Path.Combine(Path.GetTempPath(), $"orvane-missing-{Guid.NewGuid():N}.scene.json");
        // Both elements are placed relative to the canvas centre: a 200×200 picture on it, and a
        // 300×60 label whose centre is 200 higher. The probe rectangles below repeat these
        // numbers.
        File.WriteAllText(scene, """
        { "objects": [ { "name": "Canvas", "rect": true,
            "components": [ { "type": "Orvane.Engine.UI.Canvas" } ],
            "children": [ { "name": "Picture", "rect": true, "placement": { "sizeDelta": [200, 200] },
              "components": [ { "type": "Orvane.Engine.UI.Image", "fields": { "texture": "Textures/no-such-picture.png" } } ] },
            { "name": "Label", "rect": true, "placement": { "sizeDelta": [300, 60], "anchoredPosition": [0, 200] },
              "components": [ { "type": "Orvane.Engine.UI.Text", "fields": { "text": "你好", "font": "Fonts/no-such-font.ttf", "fontSize": 40, "color": "#FFFFFF" } } ] } ] } ] }
        """);
        try
        {
            var run = ShellProcess.RunWithScreenshot(3, "--scene", scene);
            Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}");
            var errors = run.Output.Split('\n').Where(l => l.Contains("[Error]")).ToList();
            // The run lasts three frames, so a count of two also shows that a missing file isn't
            // reported again on each frame.
            Assert.True(errors.Count == 2, "expected one error line per file:\n" + run.Output);
            Assert.Single(errors, e => e.Contains("no-such-picture.png"));
            Assert.Single(errors, e => e.Contains("no-such-font.ttf"));
            var img = run.Screenshot!;
            // For a 1280×720 window this is the square from (540, 260) to (740, 460), exactly the
            // picture's area.
            var centre = new Rect(ShellProcess.Width / 2 - 100, ShellProcess.Height / 2 - 100, 200, 200);
            int magenta = Pixels.Count(img, centre, p => Pixels.Near(p, "#FF00FF"));
            int black = Pixels.Count(img, centre, p => Pixels.Near(p, "#000000"));
            // The square holds 40000 pixels and an even checkerboard gives each colour about
            // 20000, so 10000 leaves room for uneven tiles but still needs both colours in
            // quantity.
            Assert.True(magenta > 10000 && black > 10000, $"checkerboard not drawn: {magenta} magenta, {black} black pixels");
            // the text in the missing font is drawn as white boxes, one per character
            var label = new Rect(ShellProcess.Width / 2 - 150, ShellProcess.Height / 2 + 170, 300, 60);
            // The label rectangle starts 170 above the centre, which is the offset of 200 less
            // half the height of 60.
            int outline = Pixels.Count(img, label, p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(outline > 40, $"only {outline} placeholder pixels where the label is");
        }
        finally { File.Delete(scene); }
    }

    [Fact]
    public void World_drawables_follow_sorting_order_and_turn_counter_clockwise()
    {
        // Deliberately simple shapes on black, so that each probe below has one exact expected
        // colour.
        var scene = Path.Combine(Path.GetTempPath(), $"orvane-world-{Guid.NewGuid():N}.scene.json");
        // 100 pixels per unit; the red box is enabled first but sorts above the blue one
        File.WriteAllText(scene, """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "Orvane.Engine.Camera", "fields": { "halfHeight": 3.6, "backgroundColor": "#000000" } } ] },
            { "name": "Red", "components": [ { "type": "Orvane.Engine.ShapeView", "fields": { "size": [2, 2], "color": "#FF0000", "drawOrder": 2 } } ] },
            { "name": "Blue", "placement": { "localPosition": [1, 0, 0] },
              "components": [ { "type": "Orvane.Engine.ShapeView", "fields": { "size": [2, 2], "color": "#0000FF", "drawOrder": 1 } } ] },
            { "name": "Bar", "placement": { "localPosition": [0, -2.5, 0], "localRotation": [0, 0, 0.258819, 0.965926] },
              "components": [ { "type": "Orvane.Engine.ShapeView", "fields": { "size": [4, 0.2], "color": "#00FF00" } } ] },
            { "name": "Canvas", "rect": true, "components": [ { "type": "Orvane.Engine.UI.Canvas" } ],
              "children": [ { "name": "Icon", "rect": true,
                "placement": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [192, 96], "anchoredPosition": [0, 0] },
                "components": [ { "type": "Orvane.Engine.UI.Image", "fields": { "sprite": { "asset": "Textures/emblem" }, "keepAspect": true } } ] } ] } ] }
        """);
        try
        {
            var run = ShellProcess.RunWithScreenshot(3, "--scene", scene);
            Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}");
            var img = run.Screenshot!;
            (int X, int Y) Px(float wx, float wy) => ((int)(640 + wx * 100), (int)(360 + wy * 100));
            // Red covers x from -1 to 1 and blue from 0 to 2. So x = 0.5, pixel (690, 360), lies
            // in both and x = 1.5, pixel (790, 360), only in blue.
            var overlap = Px(0.5f, 0);
            var blueOnly = Px(1.5f, 0);
            Assert.True(Pixels.Near(Pixels.At(img, overlap.X, overlap.Y), "#FF0000"), "the higher drawing order is drawn on top");
            Assert.True(Pixels.Near(Pixels.At(img, blueOnly.X, blueOnly.Y), "#0000FF"));
            // turned 30° counter-clockwise: the bar's right end rises
            var up = Px(1.5f, -2.5f + 1.5f * MathF.Tan(MathF.PI / 6));
            // The rotation's z and w are the sine and cosine of 15°, half the turn. At x = 1.5 the
            // bar's axis is 1.5 * tan 30° ≈ 0.87 above its centre, giving pixel (790, 196); the
            // mirrored point (790, 23) would be green if the turn went clockwise. Both lie about
            // 1.73 along the axis, within the half length of 2.
            var down = Px(1.5f, -2.5f - 1.5f * MathF.Tan(MathF.PI / 6));
            Assert.True(Pixels.Near(Pixels.At(img, up.X, up.Y), "#00FF00"), $"bar missing at {up}: {Pixels.At(img, up.X, up.Y)}");
            Assert.True(Pixels.Near(Pixels.At(img, down.X, down.Y), "#000000"), $"bar drawn turned the wrong way at {down}");
            // a UI image of a sprite asset, its aspect kept: 96×96 centred in the 192×96 rectangle at the top left
            Assert.True(Pixels.Near(Pixels.At(img, 96, ShellProcess.Height - 48), "#DB4259"), "sprite centre in the UI image");
            // The 96 pixel sprite leaves 48 free on each side of the 192 wide rectangle, so it
            // covers x from 48 to 144 and x = 20 must show the background.
            Assert.True(Pixels.Near(Pixels.At(img, 20, ShellProcess.Height - 48), "#000000"), "letterbox left of the kept-aspect sprite");
        }
        finally { File.Delete(scene); }
    }
}
