using System.Runtime.InteropServices;

namespace Orvane.Engine.Window;

/// <summary>
/// Checks, before the native window library starts, that the display it will use answers. The library
/// does not survive a failed start-up (it crashes the process), so a display that is not set, or set to
/// a server that is not there, must be found here. The probe's connection stays open until the window is
/// up: an X server resets when its last client leaves, and a window opened during that reset fails.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private IntPtr _library, _connection;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private DisplayProbe(IntPtr library, IntPtr connection, delegate* unmanaged<IntPtr, int> close)
    {
        _library = library;
        _connection = connection;
        _close = close;
    }

    /// <summary>
    /// A held connection when a window can be opened as far as can be told (none off Linux); otherwise
    /// null, with <paramref name="problem"/> saying what is wrong and what to do.
    /// </summary>
    public static DisplayProbe? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display to open the window on (DISPLAY is not set). Run under a desktop session or xvfb-run, or use --headless.";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = $"The X11 client library (libX11.so.6) is not installed, so no window can be opened on DISPLAY={display}. Install it (Debian: libx11-6), or use --headless.";
            return null;
        }
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            problem = $"No X server answers on DISPLAY={display}, so the window cannot be opened. Check DISPLAY (is the desktop session or Xvfb running?), or use --headless.";
            return null;
        }
        return new DisplayProbe(x11, connection, close);
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero) { _close(_connection); _connection = IntPtr.Zero; }
        if (_library != IntPtr.Zero) { NativeLibrary.Free(_library); _library = IntPtr.Zero; }
    }
}
