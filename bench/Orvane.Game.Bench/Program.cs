using System.Diagnostics;
using System.Globalization;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Window.Rendering;
using Orvane.Game.Bench;
using Raylib_cs;
using EngineLoop = Orvane.Engine.Engine;

// The game's play scene at its busiest, in a window: 200 moving items with colliders and 20 UI texts.
// Side by side in one run, in alternating rounds:
//   A  the game as it runs, its script components updating every item every frame;
//   B  the same scene with the lifecycle manager switched off, so that no script code runs in a frame.
// It reports the frame time of both and of their engine steps (all but drawing), the share of A's frame spent in
// the scripts' per-frame work ((step A - step B) / frame A, and the same from whole frames),
// and the heap bytes allocated per steady-state frame on the main thread in A and in B (B is host code only).
// --screenshot FILE instead writes one frame of a quiet play scene with a star, a bomb and the catcher at known
// places, and prints where they are drawn ("at NAME X Y" and "rect NAME X Y W H", window pixels, y from the top).
// --gallery FOLDER writes title.png, play.png and gameover.png of a short game there.
// --title runs headless on the user's data folder that XDG_DATA_HOME names, opens the title scene and prints its
// high-score table and its note about the save files (a second run of the client for the tests).
// Without DISPLAY it runs itself again under xvfb-run.

const int Width = 1280, Height = 720;
const int Items = 200, Texts = 20, Warmup = 120, RoundFrames = 200, Rounds = 6;

var titleOnly = args.Length == 1 && args[0] == "--title";
if (!titleOnly && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", Environment.ProcessPath!, typeof(GameDriver).Assembly.Location })
        psi.ArgumentList.Add(a);
    if (!Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.RemoveAt(psi.ArgumentList.Count - 1);
    foreach (var a in args) psi.ArgumentList.Add(a);
    try
    {
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine("No display and no xvfb-run; install xvfb and xauth to run the window.");
        return 1;
    }
}

var screenshot = args.Length == 2 && args[0] == "--screenshot" ? Path.GetFullPath(args[1]) : null;
var gallery = args.Length == 2 && args[0] == "--gallery" ? Path.GetFullPath(args[1]) : null;
var givenHome = titleOnly ? Environment.GetEnvironmentVariable("XDG_DATA_HOME") : null;
var dataHome = givenHome ?? Directory.CreateTempSubdirectory("orvane-game-bench-").FullName;
EngineLog.Handler = new QuietLog();
Screen.width = Width;
Screen.height = Height;
try
{
    if (titleOnly)
    {
        using var second = new GameDriver(dataHome);
        second.OpenTitle();
        Console.WriteLine(SceneObject.Find("Canvas/HighScores")!.GetComponent<Text>()!.text);
        Console.WriteLine(SceneObject.Find("Canvas/Notice")!.GetComponent<Text>()!.text);
        return 0;
    }
    // Keys only: the picture must not depend on where the display's pointer rests.
    var saves = Path.Combine(dataHome, "Orvane", "Starfall");
    Directory.CreateDirectory(saves);
    File.WriteAllText(Path.Combine(saves, "settings.json"), "{\"mouseControl\": false, \"keySpeed\": 1, \"launches\": 0}");
    using var driver = new GameDriver(dataHome);
    if (gallery is not null) return Gallery(driver, gallery);
    driver.StartGame();
    GameDriver.QuietSky();
    return screenshot is not null ? Picture(screenshot) : Measure();
}
finally
{
    if (givenHome is null)
        try { Directory.Delete(dataHome, recursive: true); } catch (IOException) { }
}

int Picture(string path)
{
    // Three catches first, so that the score and the streak show.
    var player = SceneObject.Find("Player")!;
    for (var i = 0; i < 3; i++)
    {
        GameDriver.Spawn(0, player.placement.position.x, -1.5f, 1f);
        for (var f = 0; f < 60; f++) EngineLoop.Step(1f / 60f);
    }
    GameDriver.Spawn(0, -5.3f, 1.9f, 0f);
    GameDriver.Spawn(0, 5.2f, -1.2f, 0f);
    GameDriver.Spawn(1, -1.6f, -0.6f, 0f);
    GameDriver.Spawn(2, 1.8f, 2.6f, 0f);
    var star = GameDriver.Spawn(0, -3f, 1f, 0f);
    var bomb = GameDriver.Spawn(2, 3f, 1f, 0f);
    var gem = GameDriver.Spawn(1, 0f, 2f, 0f);
    for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(Width, Height, "Starfall");
    using (var renderer = new SceneRenderer())
    {
        for (var frame = 0; frame < 3; frame++)
        {
            EngineLoop.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw();
            if (frame == 2 && !Orvane.Engine.Window.Screenshot.Save(path)) return 4;
            Raylib.EndDrawing();
        }
        var camera = Camera.primary!;
        foreach (var (name, so) in new[] { ("player", SceneObject.Find("Player")!), ("star", star), ("bomb", bomb), ("gem", gem) })
        {
            var p = camera.WorldToScreen(new Vector2(so.placement.position.x, so.placement.position.y));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {name} {p.x:0} {p.y:0}"));
        }
        var score = SceneObject.Find("Canvas/Score")!.GetComponent<Text>()!;
        var r = score.screenRect;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rect score {r.x:0} {r.y:0} {r.width:0} {r.height:0}"));
        Console.WriteLine("text score " + score.text);
    }
    Raylib.CloseWindow();
    return 0;
}

int Gallery(GameDriver driver, string folder)
{
    Directory.CreateDirectory(folder);
    driver.OpenTitle();
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(Width, Height, "Starfall");
    using (var renderer = new SceneRenderer())
    {
        void Frames(int count, string? shot = null)
        {
            for (var frame = 0; frame < count; frame++)
            {
                EngineLoop.Step(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw();
                if (shot is not null && frame == count - 1) Orvane.Engine.Window.Screenshot.Save(Path.Combine(folder, shot));
                Raylib.EndDrawing();
            }
        }
        Frames(30, "title.png");
        SceneObject.Find("Canvas/Start")!.GetComponent<Button>()!.Click();
        while (Scenes.Active.name != "Play" || GameDriver.Domain.Invoke("HotUpdateScripts.Starfall.GameSession", "get_Current", null) is null) Frames(1);
        Frames(240, "play.png");
        var player = SceneObject.Find("Player")!;
        for (var i = 0; i < 3; i++) GameDriver.Spawn(2, player.placement.position.x, -1f + i * 1.2f, 1f);
        while (GameDriver.Domain.Invoke("HotUpdateScripts.Starfall.GameSession", "get_IsOver", GameDriver.Session) is not true) Frames(1);
        Frames(30, "gameover.png");
    }
    Raylib.CloseWindow();
    return 0;
}

int Measure()
{
    var rng = new Random(5);
    for (var i = 0; i < Items; i++)
        GameDriver.Spawn(i % 10 == 9 ? 1 : i % 10 == 8 ? 2 : 0, rng.NextSingle() * 11.6f - 5.8f, rng.NextSingle() * 5f - 1.5f, 0.02f);
    // More texts like the HUD's own, copies of its best-score text.
    var canvas = SceneObject.Find("Canvas")!;
    var model = SceneObject.Find("Canvas/Best")!;
    var shown = EngineObject.FindAll<Text>().Count(t => t.isActiveAndEnabled);
    for (var i = shown; i < Texts; i++)
    {
        var label = EngineObject.Clone(model, canvas.placement);
        label.name = "Bench Text " + i;
        var rect = (RectPlacement)label.placement;
        rect.anchoredPosition = new Vector2(-520 + (i % 5) * 260, -150 - (i / 5) * 40);
        label.GetComponent<Text>()!.text = "测试文本 Text " + i;
    }
    EngineLoop.Step(1f / 60f);
    var texts = EngineObject.FindAll<Text>().Count(t => t.isActiveAndEnabled);
    var colliders = EngineObject.FindAll<Collider2D>().Count(c => c.isActiveAndEnabled);

    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(Width, Height, "Starfall bench");
    Raylib.SetTargetFPS(0); // measure the work, not the display's rate
    var lifecycle = LifeCycleMgr.Instance!;
    // Sized up front, so that recording a frame allocates nothing itself.
    var a = new List<double>(Rounds * RoundFrames);
    var b = new List<double>(Rounds * RoundFrames);
    var stepA = new List<double>(Rounds * RoundFrames);
    var stepB = new List<double>(Rounds * RoundFrames);
    long allocA = 0, allocB = 0;
    var allocatingB = new List<long>(Rounds * RoundFrames);
    using (var renderer = new SceneRenderer())
    {
        void Frames(int count, List<double>? into, ref long allocated)
        {
            for (var i = 0; i < count; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                EngineLoop.Step(1f / 60f);
                var step = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
                var elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (into is null) continue;
                into.Add(elapsed);
                (ReferenceEquals(into, a) ? stepA : stepB).Add(step);
                allocated += bytes;
                if (ReferenceEquals(into, b) && bytes > 0) allocatingB.Add(bytes);
            }
        }

        long ignored = 0;
        Frames(Warmup, null, ref ignored);
        for (var round = 0; round < Rounds; round++)
        {
            lifecycle.enabled = true;
            Frames(20, null, ref ignored);
            Frames(RoundFrames, a, ref allocA);
            lifecycle.enabled = false;
            Frames(20, null, ref ignored);
            Frames(RoundFrames, b, ref allocB);
        }
        lifecycle.enabled = true;
    }
    Raylib.CloseWindow();

    static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
    double ma = a.Average(), mb = b.Average(), meda = Median(a), medb = Median(b);
    double sa = stepA.Average(), sb = stepB.Average(), sma = Median(stepA), smb = Median(stepB);
    Console.WriteLine($"Play scene: {Items} items spawned ({colliders} colliders in all), {texts} UI texts, {Rounds} rounds of {RoundFrames} frames per side, {Width}x{Height} under the display {Environment.GetEnvironmentVariable("DISPLAY")}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"A  scripts running : mean {ma:0.000} ms, median {meda:0.000} ms per frame"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"B  scripts stopped : mean {mb:0.000} ms, median {medb:0.000} ms per frame"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine step (everything but drawing): A mean {sa:0.000} ms, median {sma:0.000} ms; B mean {sb:0.000} ms, median {smb:0.000} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script share of A's frame, from the steps: {(sa - sb) / ma:P1} by the means, {(sma - smb) / meda:P1} by the medians"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script share of A's frame, from whole frames: {(ma - mb) / ma:P1} by the means, {(meda - medb) / meda:P1} by the medians (drawing under the virtual display is noisy)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated per steady-state frame on the main thread: A {allocA / (double)a.Count:0.0} bytes, B (host code only) {allocB / (double)b.Count:0.0} bytes"));
    Console.WriteLine($"frames of B that allocated: {allocatingB.Count} of {b.Count}" + (allocatingB.Count > 0 ? $" ({string.Join(", ", allocatingB.Take(12))} bytes)" : ""));
    return 0;
}

internal sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args)
    {
        if (level is LogLevel.Error or LogLevel.Exception) Console.Error.WriteLine(args.Length == 0 ? format : string.Format(format, args));
    }

    public void LogException(Exception exception, EngineObject? context) => Console.Error.WriteLine(exception);
}
