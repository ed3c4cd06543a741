using System.Diagnostics;
using Orvane.Engine.Window.Fonts;
using Orvane.Engine.Window.Rendering;
using Raylib_cs;

namespace Orvane.Engine.Window;

/// <summary>How the game runs: in a window or headless, for how long, and whether to keep a screenshot.</summary>
public sealed record RunOptions
{
    public string Title { get; init; } = "Orvane";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>No window and no drawing: frames are stepped at <see cref="HeadlessRate"/> per second.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>A PNG file written from the last frame before stopping (needs a window).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames per second when headless, or when the display does not report its rate.</summary>
    public int HeadlessRate { get; init; } = 60;
    /// <summary>Headless frames run as fast as possible instead of in real time.</summary>
    public bool Unpaced { get; init; }
}

/// <summary>
/// Runs the engine's main loop: in a resizable native window at the display's rate (the engine's fixed
/// step does the fixed updates), or headless. In a window it feeds keyboard and mouse into the engine's
/// input, tells behaviours when the window gains or loses focus and when it is minimised (pause), and ends
/// cleanly when the window is closed or the game calls <see cref="App.Quit"/>.
/// </summary>
public static class WindowRunner
{
    /// <summary>Runs until the window closes, the game quits or the frame count is reached. Returns the process exit code.</summary>
    public static int Run(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Headless && options.ScreenshotPath is not null)
        {
            EngineLog.Error("A screenshot needs a window: --screenshot cannot be combined with --headless.");
            return 2;
        }
        WindowDiagnostics.ErrorSink = message => EngineLog.Error(message);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(RunOptions options)
    {
        // lay the UI out for the window the game would have
        Screen.width = Math.Max(1, options.Width);
        Screen.height = Math.Max(1, options.Height);
        float dt = 1f / Math.Max(1, options.HeadlessRate);
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!Engine.HasQuit && (options.Frames is not { } n || frame < n))
        {
            Engine.Step(frame == 0 ? 0f : dt);
            frame++;
            if (!options.Unpaced)
            {
                var due = TimeSpan.FromSeconds(frame * (double)dt) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        EndCleanly();
        return 0;
    }

    private static int RunWindowed(RunOptions options)
    {
        // the native window library does not survive a failed start-up on a machine without a display
        using (var probe = DisplayProbe.Open(out var problem))
        {
            if (problem is not null)
            {
                EngineLog.Error(problem);
                return 3;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("The window could not be opened (is a display available? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + "). Use --headless to run without one.");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : options.HeadlessRate);

        var input = new WindowInput();
        using var renderer = new SceneRenderer();
        bool focused = Raylib.IsWindowFocused(), minimised = false;
        int exitCode = 0;
        long frame = 0;
        try
        {
            while (!Engine.HasQuit)
            {
                if (Raylib.WindowShouldClose()) { App.Quit(); }
                Screen.width = Math.Max(1, Raylib.GetScreenWidth());
                Screen.height = Math.Max(1, Raylib.GetScreenHeight());
                input.Poll();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; EngineCallbacks.ApplicationFocus(focused); }
                bool nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised) { minimised = nowMinimised; EngineCallbacks.ApplicationPause(minimised); }

                float dt = frame == 0 ? 0f : MathF.Min(Raylib.GetFrameTime(), 0.25f);
                Engine.Step(dt);
                frame++;
                bool last = options.Frames is { } n && frame >= n;

                Raylib.BeginDrawing();
                renderer.Draw();
                if (last && options.ScreenshotPath is { } shot && !Screenshot.Save(shot)) exitCode = 4;
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            EndCleanly();
            renderer.Dispose();
            InputEventHook.Uninstall();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Runs the quit sequence (quit callbacks, unloading) once when the loop ends for any other reason.</summary>
    private static void EndCleanly()
    {
        if (Engine.HasQuit) return;
        App.Quit();
        Engine.Step(0f);
    }
}

/// <summary>Writes what is being drawn to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Saves the current frame (call before the end of drawing); logs and returns false on failure.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();   // draw what is still batched before reading the pixels back
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    EngineLog.Error($"The screenshot could not be written to \"{full}\".");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            EngineLog.Info($"Screenshot written to \"{full}\".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The screenshot could not be written to \"{full}\": {e.Message}");
            return false;
        }
    }
}
