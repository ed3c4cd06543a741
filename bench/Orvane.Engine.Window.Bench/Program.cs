/*
 * Sets up the process, then runs FrameBench, unless --no-window is given, and CollisionBench.
 * FrameBench builds the same moving scene twice, once as plain Raylib calls and once as engine
 * objects, and passes a frame function for each to Measure. The two sides start from one array of
 * positions but advance their own copies, so their motion rules must stay equal for the work to be
 * comparable. CollisionBench times the engine's collision step and then a brute-force test of all
 * pairs over the same colliders.
 */
using System.Diagnostics;
using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Window.Fonts;
using Orvane.Engine.Window.Rendering;
using Raylib_cs;
using EngineLoop = Orvane.Engine.Engine;
using EngineColor = Orvane.Engine.Color;
using EngineTexture = Orvane.Engine.Texture2D;
using RlColor = Raylib_cs.Color;

// Window and collision benchmarks. Each figure is measured side by side in this one run:
//   1. a frame of 2,000 sprites and 200 UI texts drawn by the engine's renderer, against a plain
//      Raylib loop drawing the same quads and texts with the same font;
//   2. the collision step with 1,000 moving colliders, against testing every pair directly;
//   3. heap bytes allocated per steady-state frame and per collision step.
// The frame part needs a display; without DISPLAY it runs itself again under xvfb-run. --shots saves one
// frame of each side to the temporary folder; --no-window runs the collision figures only.

const int Sprites = 2000, Texts = 200, Colliders = 1000;
const int Warmup = 120, Measured = 600;
const int Width = 1280, Height = 720;

// The child started below gets a DISPLAY from xvfb-run, so this test fails there and the program
// does not start itself again.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !args.Contains("--no-window"))
{
    var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", Environment.ProcessPath!, typeof(Program).Assembly.Location })
        psi.ArgumentList.Add(a);
    foreach (var a in args) psi.ArgumentList.Add(a);
    // Index 4 is the assembly path, after -a, -s, the screen string and the process path. Only the
    // dotnet host needs it; a native launcher would take it as an ordinary argument.
    if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) is false) psi.ArgumentList.RemoveAt(4);
    try
    {
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine("No display and no xvfb-run; install xvfb (or pass --no-window for the collision figures only).");
        return 1;
    }
}

// FrameBench builds the font path from this root, so it has to be set first.
Resources.Root = Path.Combine(AppContext.BaseDirectory, "Data");
EngineLoop.InstallMainThread();
EngineLog.Handler = new QuietLog();

if (!args.Contains("--no-window")) FrameBench();
CollisionBench();
return 0;

// Both sides draw these strings, and the raw font's code points are collected from them. For i = 7
// the text is "得分 007: 你好 world".
static string TextFor(int i) => string.Create(CultureInfo.InvariantCulture, $"得分 {i:000}: 你好 world");

void FrameBench()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(Width, Height, "bench");
    Raylib.SetTargetFPS(0);   // measure work, not the display's rate
    // The fixed seed repeats the same start positions and velocities, between -2 and 2 pixels per
    // frame on each axis, in every run.
    var rng = new Random(11);
    var pos = new (float X, float Y, float Vx, float Vy)[Sprites];
    for (int i = 0; i < Sprites; i++) pos[i] = (rng.NextSingle() * Width, rng.NextSingle() * Height, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);

    // the same 32×32 texture for both
    var tex = new EngineTexture(32, 32);
    // Makes a checkerboard of 8-pixel squares: x = 8, y = 0 gives 1, the blue colour, while x = 8,
    // y = 8 gives 2, whose low bit is 0, the orange one.
    for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
            tex.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new EngineColor(1, 0.8f, 0.2f, 1) : new EngineColor(0.2f, 0.5f, 1, 1));

    // ---- plain Raylib: quads and DrawTextEx with a font built for exactly these code points
    var fontBytes = TrueTypeFile.ExtractFace(File.ReadAllBytes(Path.Combine(Resources.Root, FontLibrary.DefaultFontPath)));
    // Runes are whole code points rather than UTF-16 units, and Distinct has each glyph loaded
    // once.
    var codepoints = Enumerable.Range(0, Texts).SelectMany(i => TextFor(i).EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
    Font font;
    unsafe
    {
        // The native loader reads the extension as a zero-terminated string, hence the explicit
        // \0. The size of 20 equals both the DrawTextEx size and the engine texts' fontSize, so
        // glyphs are not rescaled on the raw side.
        fixed (byte* ext = ".ttf\0"u8)
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, fontBytes.Length, 20, cps, codepoints.Length);
    }
    Raylib_cs.Texture2D rawTex;
    unsafe
    {
        // The image borrows the pinned managed pixels for the upload, so it must not be passed to
        // UnloadImage, which would free memory that Raylib did not allocate.
        fixed (byte* px = tex.pixels)
            rawTex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = px, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
    Raylib.SetTextureFilter(rawTex, TextureFilter.Bilinear);   // as the engine's texture pool does
    var rawTexts = Enumerable.Range(0, Texts).Select(TextFor).ToArray();
    // A copy, so that RawFrame leaves pos untouched for the engine side.
    var rawPos = pos.ToArray();

    // ---- the engine: a camera of one pixel per unit, sprites moved by one behaviour, a canvas of texts
    var camObj = new SceneObject("Camera");
    var cam = camObj.AddComponent<Camera>();
    // Half of 720 is 360 units, so the view is 720 units high for 720 pixels. With the camera at
    // the window's centre, world (0, 0) falls on the lower left corner.
    cam.halfHeight = Height / 2f;
    camObj.placement.position = new Vector3(Width / 2f, Height / 2f, 0);
    // The centred pivot matches the (16, 16) origin that RawFrame gives to DrawTexturePro.
    var sprite = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 1f);
    var placements = new Placement[Sprites];
    for (int i = 0; i < Sprites; i++)
    {
        var so = new SceneObject("s");
        // Positions are kept with y pointing down, as Raylib draws, while the engine's y points
        // up: Y = 100 becomes 620.
        so.placement.position = new Vector3(pos[i].X, Height - pos[i].Y, 0);
        so.AddComponent<SpriteView>().sprite = sprite;
        placements[i] = so.placement;
    }
    new SceneObject("Mover").AddComponent<Mover>().Init(placements, pos);
    var canvas = new SceneObject("Canvas", typeof(RectPlacement), typeof(Canvas));
    for (int i = 0; i < Texts; i++)
    {
        var so = new SceneObject("t", typeof(RectPlacement), typeof(Text));
        so.placement.SetParent(canvas.placement, false);
        var r = (RectPlacement)so.placement;
        r.anchorMin = r.anchorMax = r.pivot = Vector2.zero;
        r.sizeDelta = new Vector2(240, 24);
        // Five columns 250 apart and rows 17 apart: i = 7 lands at x = 2 * 250 + 10 = 510, y = 1 *
        // 17 + 10 = 27, measured from the lower left because anchors and pivot are zero.
        r.anchoredPosition = new Vector2(i % 5 * 250 + 10, i / 5 * 17 + 10);
        var t = so.GetComponent<Text>()!;
        t.text = TextFor(i);
        t.fontSize = 20;
        t.wrap = false;
        t.color = EngineColor.white;
    }
    var renderer = new SceneRenderer();

    void RawFrame()
    {
        for (int i = 0; i < Sprites; i++)
        {
            // The ref is needed because tuples are value types; a plain local would move a copy. A
            // sprite may step just past an edge, and its reversed velocity brings it back on the
            // next frame.
            ref var p = ref rawPos[i];
            p.X += p.Vx; p.Y += p.Vy;
            if (p.X < 0 || p.X > Width) p.Vx = -p.Vx;
            if (p.Y < 0 || p.Y > Height) p.Vy = -p.Vy;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(48, 77, 120, 255));
        for (int i = 0; i < Sprites; i++)
            Raylib.DrawTexturePro(rawTex, new Rectangle(0, 0, 32, 32), new Rectangle(rawPos[i].X, rawPos[i].Y, 32, 32), new System.Numerics.Vector2(16, 16), 0, RlColor.White);
        // Turns the engine's lower-left position into Raylib's top-left one by also taking off the
        // box height of 24: for i = 7, y = 720 - 27 - 24 = 669.
        for (int i = 0; i < Texts; i++)
            Raylib.DrawTextEx(font, rawTexts[i], new System.Numerics.Vector2(i % 5 * 250 + 10, Height - (i / 5 * 17 + 10) - 24), 20, 0, RlColor.White);
    }
    // Like RawFrame, this leaves the drawing open; the caller must end it with Raylib.EndDrawing.
    // The step comes first so that the frame shows the positions it has just computed.
    void EngineFrame()
    {
        EngineLoop.Step(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw();
    }

    var (rawTotal, rawCpu, _) = Measure(RawFrame);
    var (engTotal, engCpu, engAlloc) = Measure(EngineFrame);
    // Each picture is saved before EndDrawing, while the finished frame has not been swapped away.
    if (args.Contains("--shots"))
    {
        // both sides have run the same number of frames here, so the two pictures should match
        RawFrame(); Orvane.Engine.Window.Screenshot.Save(Path.Combine(Path.GetTempPath(), "orvane-bench-raw.png")); Raylib.EndDrawing();
        EngineFrame(); Orvane.Engine.Window.Screenshot.Save(Path.Combine(Path.GetTempPath(), "orvane-bench-engine.png")); Raylib.EndDrawing();
    }
    // second pass in the other order, so warming effects do not favour either side
    var (engTotal2, engCpu2, _) = Measure(EngineFrame);
    var (rawTotal2, rawCpu2, _) = Measure(RawFrame);
    // The lower of two passes is less disturbed by other load. Total and before-swap minima are
    // chosen separately, so they may come from different passes.
    double rawT = Math.Min(rawTotal, rawTotal2), engT = Math.Min(engTotal, engTotal2);
    double rawC = Math.Min(rawCpu, rawCpu2), engC = Math.Min(engCpu, engCpu2);

    Console.WriteLine($"Frame: {Sprites} sprites + {Texts} UI texts, {Width}x{Height}, {Measured} frames (best of two passes)");
    Console.WriteLine($"  whole frame   raw Raylib {rawT:0.000} ms   engine {engT:0.000} ms   ratio {engT / rawT:0.00}x");
    Console.WriteLine($"  before swap   raw Raylib {rawC:0.000} ms   engine {engC:0.000} ms   ratio {engC / rawC:0.00}x");
    Console.WriteLine($"  engine heap allocation per steady-state frame: {engAlloc:0.#} bytes");

    // Graphics resources are released while the window's context still exists; CloseWindow
    // destroys it.
    renderer.Dispose();
    Raylib.UnloadFont(font);
    Raylib.UnloadTexture(rawTex);
    Raylib.CloseWindow();
    EngineLoop.Reset();
}

// Runs beginFrame for the warm-up frames and then the measured ones, ending each with EndDrawing
// itself, so beginFrame must not. The results are means per frame: the total includes EndDrawing
// with its buffer swap, the second figure leaves it out.
static (double TotalMs, double BeforeSwapMs, double AllocPerFrame) Measure(Action beginFrame)
{
    for (int i = 0; i < Warmup; i++) { beginFrame(); Raylib.EndDrawing(); }
    var sw = new Stopwatch();
    var cpu = new Stopwatch();
    // Read after both stopwatches exist, so their own allocation is not counted. The counter
    // covers this thread only.
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    sw.Start();
    for (int i = 0; i < Measured; i++)
    {
        // Start and Stop accumulate, so this stopwatch ends up with the sum over all measured
        // frames.
        cpu.Start();
        beginFrame();
        cpu.Stop();
        Raylib.EndDrawing();
    }
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
    return (sw.Elapsed.TotalMilliseconds / Measured, cpu.Elapsed.TotalMilliseconds / Measured, (double)allocated / Measured);
}

void CollisionBench()
{
    // Clears the engine here as well, so the result does not depend on whether FrameBench ran.
    EngineLoop.Reset();
    var rng = new Random(5);
    var movers = new (Placement P, float Vx, float Vy)[Colliders];
    for (int i = 0; i < Colliders; i++)
    {
        var so = new SceneObject("c");
        so.placement.position = new Vector3(rng.NextSingle() * 100, rng.NextSingle() * 100, 0);
        // Even indices are boxes with sides of 1 to 2, odd ones circles with radii of 0.4 to 0.8.
        // Every fifth collider is a trigger, which makes 100 boxes and 100 circles triggers.
        if (i % 2 == 0) so.AddComponent<BoxCollider2D>().size = new Vector2(1 + rng.NextSingle(), 1 + rng.NextSingle());
        else so.AddComponent<CircleCollider2D>().radius = 0.4f + rng.NextSingle() * 0.4f;
        so.GetComponent<Collider2D>()!.isTrigger = i % 5 == 0;
        so.AddComponent<ContactCounter>();
        movers[i] = (so.placement, rng.NextSingle() * 0.2f - 0.1f, rng.NextSingle() * 0.2f - 0.1f);
    }
    var world = CollisionWorld.Instance;
    // Shifts each collider by its velocity and turns it round at the edges of the 100 x 100 area.
    // It is called outside the stopwatches in both measurements.
    void Move()
    {
        for (int i = 0; i < movers.Length; i++)
        {
            ref var m = ref movers[i];
            var p = m.P.localPosition;
            p.x += m.Vx; p.y += m.Vy;
            if (p.x < 0 || p.x > 100) m.Vx = -m.Vx;
            if (p.y < 0 || p.y > 100) m.Vy = -m.Vy;
            m.P.localPosition = p;
        }
    }
    for (int i = 0; i < 2000; i++) { Move(); world.FixedStep(1f / 60f); }   // warm up: the contact pool reaches its peak

    const int Steps = 2000;
    // Drops the warm-up callbacks, so that the printed Events / Steps covers the measured steps
    // alone. That is an integer division: 9,999 events would print as 4.
    ContactCounter.Events = 0;
    var sw = new Stopwatch();
    long before = GC.GetAllocatedBytesForCurrentThread();
    // The stopwatch covers FixedStep alone, but the byte count around the loop also includes
    // whatever Move allocates.
    for (int i = 0; i < Steps; i++) { Move(); sw.Start(); world.FixedStep(1f / 60f); sw.Stop(); }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double stepUs = sw.Elapsed.TotalMicroseconds / Steps;

    // the same shapes tested pair by pair, without the broad phase and without callbacks
    var colliders = world.Colliders;
    var shapes = new WorldShape[colliders.Count];
    var naive = new Stopwatch();
    int overlaps = 0;
    for (int i = 0; i < 50; i++)
    {
        Move();
        naive.Start();
        // Shapes are recomputed inside the timing because Move has just changed the positions they
        // depend on.
        for (int k = 0; k < colliders.Count; k++) shapes[k] = colliders[k].ComputeShape();
        // Starting b at a + 1 tests each pair once: 1000 * 999 / 2 = 499,500 tests per pass.
        for (int a = 0; a < shapes.Length; a++)
            for (int b = a + 1; b < shapes.Length; b++)
                if (ShapeGeometry.Overlap(shapes[a], shapes[b], out _)) overlaps++;
        naive.Stop();
    }
    double naiveUs = naive.Elapsed.TotalMicroseconds / 50;
    Console.WriteLine($"Collision step: {Colliders} moving colliders (boxes and circles, 1 in 5 a trigger), {world.ContactCount} contacts now, {ContactCounter.Events / Steps} callbacks per step");
    Console.WriteLine($"  time per step {stepUs:0.0} µs (callbacks included); every pair tested directly {naiveUs:0.0} µs; ratio {stepUs / naiveUs:0.00}x");
    Console.WriteLine($"  heap allocation per step: {(double)allocated / Steps:0.#} bytes");
    _ = overlaps;
}

internal sealed class Mover : Behaviour
{
    private Placement[] _placements = [];
    private (float X, float Y, float Vx, float Vy)[] _state = [];

    /// <summary>
    /// Until this is called both arrays are empty and OnUpdate does nothing. The state is copied,
    /// so the caller's array stays as it was; placements is kept by reference and needs an entry
    /// for each state.
    /// </summary>
    public void Init(Placement[] placements, (float X, float Y, float Vx, float Vy)[] start)
    {
        _placements = placements;
        _state = start.ToArray();
    }

    protected override void OnUpdate()
    {
        // Has to follow the same motion rule as RawFrame. The literals 1280 and 720 must be kept
        // equal to Width and Height, which are locals of the top-level code and cannot be used
        // inside a type.
        for (int i = 0; i < _state.Length; i++)
        {
            ref var p = ref _state[i];
            p.X += p.Vx; p.Y += p.Vy;
            if (p.X < 0 || p.X > 1280) p.Vx = -p.Vx;
            if (p.Y < 0 || p.Y > 720) p.Vy = -p.Vy;
            _placements[i].localPosition = new Vector3(p.X, 720 - p.Y, 0);
        }
    }
}

internal sealed class ContactCounter : Behaviour
{
    /// <summary>
    /// Static, so callbacks on all the colliders add to one total, which CollisionBench sets to
    /// zero before measuring.
    /// </summary>
    public static long Events;
    protected override void OnTriggerEnter2D(Collider2D other) => Events++;
    protected override void OnTriggerStay2D(Collider2D other) => Events++;
    protected override void OnTriggerExit2D(Collider2D other) => Events++;
    protected override void OnCollisionEnter2D(Collision2D c) => Events++;
    protected override void OnCollisionStay2D(Collision2D c) => Events++;
    protected override void OnCollisionExit2D(Collision2D c) => Events++;
}

internal sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args)
    {
        // Levels above Warning in numeric order are dropped. Without arguments the text is printed
        // as it is, so a message containing braces, such as "a {b}", does not fail in
        // string.Format.
        if (level <= LogLevel.Warning) Console.Error.WriteLine($"[{level}] " + (args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args)));
    }

    /// <summary>
    /// Exceptions are printed whatever the level, and to the error stream, which keeps them apart
    /// from the figures on standard output.
    /// </summary>
    public void LogException(Exception exception, EngineObject? context) => Console.Error.WriteLine(exception);
}
