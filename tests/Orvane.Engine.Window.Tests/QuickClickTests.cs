/*
 * Proves that a click shorter than a frame still moves a slider in the real client. The test lays
 * the scene out in its own process to learn where the slider is, starts a private X server and
 * then the client on it, waits for the window and sends the click. The client ends by itself after
 * a fixed number of frames and leaves a screenshot, whose fill edge must lie at the clicked x. The
 * display helper owns both the server process and the Xlib connection, and must outlive the
 * client.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvane.Engine.UI;
using StbImageSharp;

namespace Orvane.Engine.Window.Tests;

/// <summary>Clicks sent to the real window by the X server's test extension, as fast as a player's quick click.</summary>
public class QuickClickTests : EngineTest
{
    private static string DemoScene => Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data", "Scenes", "Demo.scene.json");

    [Fact]
    public void A_press_and_release_within_one_frame_reach_the_slider_under_the_pointer()
    {
        // The layout here must use the same size as the client's window, or the computed slider
        // position would not match the one on its screen.
        Screen.width = ShellProcess.Width;
        Screen.height = ShellProcess.Height;
        Scenes.Load(DemoScene);
        Engine.Step();
        var slider = SceneObject.Find("Canvas/Panel/Progress")!.GetComponent<Slider>()!.screenRect;
        // Engine rectangles count y from the bottom, X from the top, hence the flip: with height
        // 720, y = 300 and a slider height of 20, clickY is 720 - 310 = 410. Aiming at 80% of the
        // width keeps the target far from the middle where the fill starts, so a lost click can't
        // pass.
        int clickX = (int)(slider.x + slider.width * 0.8f), clickY = ShellProcess.Height - (int)(slider.y + slider.height / 2);

        using var server = VirtualDisplay.Start();
        var shot = Path.Combine(Path.GetTempPath(), $"orvane-click-{Guid.NewGuid():N}.png");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = ShellProcess.ShellDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        // The frame limit makes the client exit without being told to, and leaves it enough frames
        // for the window to be found and clicked before the end.
        foreach (var a in new[] { Path.Combine(ShellProcess.ShellDirectory, "Orvane.Shell.dll"), "--frames", "240", "--screenshot", shot, "--scene", DemoScene }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = server.Name;
        psi.Environment["ORVANE_WINDOW_WIDTH"] = ShellProcess.Width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["ORVANE_WINDOW_HEIGHT"] = ShellProcess.Height.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var client = Process.Start(psi)!;
        // Both streams are read while the client runs; a full pipe would otherwise block it and
        // the wait for its exit would time out.
        var output = client.StandardOutput.ReadToEndAsync();
        var errors = client.StandardError.ReadToEndAsync();
        try
        {
            var (windowX, windowY) = server.WaitForWindow(ShellProcess.Width, ShellProcess.Height, TimeSpan.FromSeconds(60));
            Thread.Sleep(300);   // some frames of the scene
            server.Click(windowX + clickX, windowY + clickY);   // motion, press and release in one request: one frame
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(90)), "the client did not finish");
            client.WaitForExit();
            // The message is built even when the check passes, so reading Result here also waits
            // until both output streams have ended.
            Assert.True(client.ExitCode == 0, $"exit {client.ExitCode}:\n{output.Result}{errors.Result}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

            // The row is in the engine's bottom-up coordinates and isn't flipped like clickY.
            // Starting lastFill at -1 makes the check below fail if no fill colour is found, since
            // -1 is far more than 4 pixels from the click.
            int row = (int)(slider.y + slider.height / 2), lastFill = -1;
            for (int x = (int)slider.x; x < (int)(slider.x + slider.width); x++)
                if (Pixels.Near(Pixels.At(img, x, row), "#3C8D5A")) lastFill = x;
            Assert.True(Math.Abs(lastFill - clickX) <= 4, $"the fill ends at x={lastFill}, the click was at x={clickX} (it starts at the middle, {slider.x + slider.width / 2})");
        }
        finally
        {
            // Reached with a live client when a wait or check failed; it is killed first so that
            // it neither lingers nor writes the screenshot after the delete.
            if (!client.HasExited) client.Kill(entireProcessTree: true);
            File.Delete(shot);
        }
    }
}

/// <summary>An X server of its own for one test, and a connection to it that finds windows and sends input.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    /// <summary>
    /// The attributes go into raw memory supplied by the caller, which reads the few fields it
    /// needs by offset instead of declaring the whole structure.
    /// </summary>
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    /// <summary>
    /// The delay is a C unsigned long, which is 64 bits wide on 64-bit Linux, so ulong matches it
    /// there.
    /// </summary>
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    private readonly Process _server;
    private readonly IntPtr _display;
    public string Name { get; }

    /// <summary>
    /// Takes over the running server and the open connection; Dispose releases both.
    /// </summary>
    private VirtualDisplay(Process server, string name, IntPtr display)
    {
        _server = server;
        Name = name;
        _display = display;
    }

    public static VirtualDisplay Start()
    {
        // the server picks a free display number and writes it to standard output once it accepts clients
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ShellProcess.Width}x{ShellProcess.Height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start; install xvfb (.ci/run does).");
        // Nobody looks at this text, but it must be drained so that the server can't block on a
        // full pipe.
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // Covers three failures: no line within 30 seconds, a null line because the output closed,
        // and an empty line. The server is killed before throwing, as no object exists yet whose
        // Dispose would do it.
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        var name = ":" + number.Trim();
        var display = XOpenDisplay(name);
        if (display == IntPtr.Zero) { server.Kill(); throw new InvalidOperationException($"cannot connect to the test's X server {name}"); }
        return new VirtualDisplay(server, name, display);
    }

    /// <summary>Waits until a window of this size is shown; returns its position on the screen.</summary>
    public (int X, int Y) WaitForWindow(int width, int height, TimeSpan timeout)
    {
        // One buffer serves every poll and is freed in the finally block. Its 512 bytes reach well
        // past the last field read, which ends at offset 96.
        var attributes = Marshal.AllocHGlobal(512);
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                foreach (var w in TopLevelWindows())
                {
                    // Zero is Xlib's failure status; the buffer then holds nothing usable for this
                    // window, so it is skipped.
                    if (XGetWindowAttributes(_display, w, attributes) == 0) continue;
                    // XWindowAttributes on 64-bit Linux: width at 8, height at 12, map_state at 92 (2 = viewable)
                    if (Marshal.ReadInt32(attributes, 8) != width || Marshal.ReadInt32(attributes, 12) != height || Marshal.ReadInt32(attributes, 92) != 2) continue;
                    // Maps the window's own origin (0, 0) to root coordinates, so the caller can
                    // add a point inside the window to get a screen position.
                    XTranslateCoordinates(_display, w, XDefaultRootWindow(_display), 0, 0, out int x, out int y, out _);
                    return (x, y);
                }
                Thread.Sleep(50);
            }
            throw new TimeoutException("the client's window did not appear");
        }
        finally { Marshal.FreeHGlobal(attributes); }
    }

    /// <summary>
    /// Lists the direct children of the root window. A client's window stays there because nothing
    /// on this private server reparents it. A failed query gives an empty list, which the caller
    /// treats as not there yet and polls again.
    /// </summary>
    private List<IntPtr> TopLevelWindows()
    {
        var list = new List<IntPtr>();
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out uint count) == 0) return list;
        for (int i = 0; i < count; i++) list.Add(Marshal.ReadIntPtr(children, i * IntPtr.Size));
        // Xlib allocates the child array and the caller must free it; the pointer is null when the
        // root has no children.
        if (children != IntPtr.Zero) XFree(children);
        return list;
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) and clicks the left button, with no time between.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, 0, x, y, 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        // The fake events may still sit in Xlib's output buffer. This sends them and waits until
        // the server has processed them; false keeps any incoming events queued.
        XSync(_display, false);
    }

    /// <summary>
    /// The connection is closed while the server still lives, because closing talks to it. Only
    /// then is the server killed and waited for.
    /// </summary>
    public void Dispose()
    {
        XCloseDisplay(_display);
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(); }
        _server.Dispose();
    }
}
