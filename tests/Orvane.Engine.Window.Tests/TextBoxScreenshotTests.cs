/*
 * Renders deliberately long texts in the real client and judges the picture by colour alone. The
 * Boxes table feeds both SceneJson, which places a white box with red text for each entry over a
 * black backdrop, and the test, which works out the same rectangles in screen pixels. ShellProcess
 * runs the client on that scene and returns its screenshot. Red pixels must then be plentiful
 * inside each rectangle and absent everywhere else.
 */
using System.Text.Json;

namespace Orvane.Engine.Window.Tests;

/// <summary>What a player sees of texts too long for their boxes: every pixel of them inside the box.</summary>
public class TextBoxScreenshotTests
{
    /// <summary>
    /// X and Y offset the box's centre from the canvas centre, with Y upwards. Text needs at least
    /// 20 characters, because the test slices its first 20 for a message that is built even when
    /// the check passes.
    /// </summary>
    private sealed record Box(string Text, float X, float Y, float W, float H, int Size, string Align, bool Wrap = true);

    // centre-anchored boxes in a 1280×720 canvas of one pixel per unit; black between them
    private static readonly Box[] Boxes =
    [
        new("下载失败：System.Net.Http.HttpRequestException: Connection refused (127.0.0.1:5000) at System.Net.Http.HttpConnectionPool.ConnectToTcpHostAsync(String host, Int32 port, HttpRequestMessage initialRequest, Boolean async, CancellationToken cancellationToken)",
            -320, 200, 560, 150, 24, "MiddleCenter"),
        new("无法获取服务器资源信息：http://127.0.0.1:5000//Android/Main/version.txt?t=1735689600123 sha256=9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08",
            320, 200, 560, 150, 24, "MiddleCenter"),
        new("服务器链接失败！请检查您的网络连接是否正常，然后点击重试按钮再次尝试连接服务器。如果问题仍然存在，请稍后再试或联系客服人员获取帮助。我们对由此带来的不便深表歉意。服务器链接失败！请检查您的网络连接是否正常。",
            -320, -20, 560, 120, 24, "MiddleCenter"),
        new("9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a089f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08))))",
            320, -20, 560, 120, 28, "TopLeft"),
        new("The configuration service refused the request (code 1: invalid token), see the log for the answer",
            -320, -230, 560, 60, 34, "MiddleCenter", Wrap: false),
        new(string.Concat(Enumerable.Repeat("Every failure leaves the player a way forward. ", 30)),
            320, -230, 560, 90, 24, "BottomRight"),
    ];

    [Fact]
    public void Long_texts_wrap_shrink_and_cut_inside_their_boxes()
    {
        var scene = Path.Combine(Path.GetTempPath(), $"orvane-textbox-{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(scene, SceneJson());
        try
        {
            var run = ShellProcess.RunWithScreenshot(3, "--scene", scene);
            // Checked before the screenshot is used, since that is null when the client wrote no
            // file; the message carries the client's output to show why.
            Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}");
            var img = run.Screenshot!;
            // White and black have equal channels, so neither counts as ink. Half-covered red
            // edges do on either background: about (255,128,128) on a white box and (128,0,0) on
            // the backdrop, so text spilling onto black is seen too.
            static bool Ink((byte R, byte G, byte B) p) => p.R > 60 && p.R - p.G > 40 && p.R - p.B > 40;

            // Left and bottom edges with the origin at the bottom left, as Pixels.At expects. The
            // first box starts at x = 640 - 320 - 280 = 40 and y = 360 + 200 - 75 = 485.
            var rects = Boxes.Select(b => new Rect(ShellProcess.Width / 2 + b.X - b.W / 2, ShellProcess.Height / 2 + b.Y - b.H / 2, b.W, b.H)).ToArray();
            foreach (var (box, r) in Boxes.Zip(rects))
            {
                // Without this minimum a client that drew no text at all would pass the check for
                // ink outside the boxes.
                int inside = Pixels.Count(img, r, Ink);
                Assert.True(inside > 800, $"only {inside} text pixels in the box of \"{box.Text[..20]}…\"");
            }
            var outside = new List<(int, int)>();
            // The bounds are half open like those in Pixels.Count, so a pixel on a box's right or
            // top edge counts as outside in both checks.
            for (int y = 0; y < ShellProcess.Height; y++)
                for (int x = 0; x < ShellProcess.Width; x++)
                    if (!rects.Any(r => x >= r.x && x < r.x + r.width && y >= r.y && y < r.y + r.height) && Ink(Pixels.At(img, x, y)))
                        outside.Add((x, y));
            Assert.True(outside.Count == 0, $"{outside.Count} text pixels outside the boxes, first at {string.Join(", ", outside.Take(5))}");
        }
        finally { File.Delete(scene); }
    }

    private static string SceneJson()
    {
        var children = Boxes.Select((b, i) => new Dictionary<string, object>
        {
            ["name"] = $"Box{i}",
            ["rect"] = true,
            ["placement"] = new { sizeDelta = new[] { b.W, b.H }, anchoredPosition = new[] { b.X, b.Y } },
            ["components"] = new object[] { new { type = "Orvane.Engine.UI.Image", fields = new { color = "#FFFFFF" } } },
            ["children"] = new object[]
            {
                new Dictionary<string, object>
                {
                    // Anchors from 0 to 1 with a zero sizeDelta stretch the text over its whole
                    // parent, so the white box is exactly the area the text has to stay in.
                    ["name"] = "Text",
                    ["rect"] = true,
                    ["placement"] = new { anchorMin = new[] { 0, 0 }, anchorMax = new[] { 1, 1 }, sizeDelta = new[] { 0, 0 } },
                    ["components"] = new object[] { new { type = "Orvane.Engine.UI.Text", fields = new { text = b.Text, fontSize = b.Size, alignment = b.Align, color = "#FF0000", wrap = b.Wrap } } },
                },
            },
        }).ToList<object>();
        // Goes in at index 0 to be drawn behind the boxes; drawn after them, its opaque black
        // would cover their text.
        children.Insert(0, new Dictionary<string, object>
        {
            ["name"] = "Backdrop",
            ["rect"] = true,
            ["placement"] = new { anchorMin = new[] { 0, 0 }, anchorMax = new[] { 1, 1 }, sizeDelta = new[] { 0, 0 } },
            ["components"] = new object[] { new { type = "Orvane.Engine.UI.Image", fields = new { color = "#000000" } } },
        });
        var scene = new { objects = new object[] { new { name = "Canvas", rect = true, components = new object[] { new { type = "Orvane.Engine.UI.Canvas" } }, children } } };
        return JsonSerializer.Serialize(scene);
    }
}
