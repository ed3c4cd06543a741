using System.Diagnostics;
using StbImageSharp;

namespace Orvane.Engine.Window.Tests;

/// <summary>
/// Runs the client executable in a real window and reads back its screenshot. Without a display
/// (DISPLAY unset) the client runs under a virtual one started by xvfb-run.
/// </summary>
internal static class ShellProcess
{
    public const int Width = 1280, Height = 720;

    public static string ShellDirectory
    {
        get
        {
            // The client comes from the same build configuration as the tests: a base directory
            // containing a Release folder picks the Release output, anything else picks Debug.
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "bin", config, "net10.0");
        }
    }

    /// <summary>
    /// Output is standard output followed by standard error, not interleaved by time. Screenshot is
    /// null when it comes straight from Run.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, ImageResult? Screenshot);

    public static Result RunWithScreenshot(int frames, params string[] extraArgs)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"orvane-shot-{Guid.NewGuid():N}.png");
        var result = Run(withDisplay: true, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. extraArgs]);
        ImageResult? image = null;
        // When the client wrote no picture, Screenshot stays null and the caller can still inspect
        // the exit code and output.
        if (File.Exists(shot))
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            File.Delete(shot);
        }
        return result with { Screenshot = image };
    }

    /// <summary>Runs the client with <paramref name="shellArgs"/>: with <paramref name="withDisplay"/> under a virtual display when there is no real one, otherwise with no display at all.</summary>
    public static Result Run(bool withDisplay, params string[] shellArgs) => Run(withDisplay, null, shellArgs);

    /// <summary>As <see cref="Run(bool, string[])"/>, with environment variables set (a null value removes one).</summary>
    public static Result Run(bool withDisplay, IReadOnlyDictionary<string, string?>? environment, params string[] shellArgs)
    {
        using var p = Process.Start(StartInfo(withDisplay, environment, shellArgs))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish within 90 s");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, null);
    }

    /// <summary>Starts the client without a display and without waiting for it; the caller reads its output and ends it.</summary>
    public static Process StartHeadless(params string[] shellArgs) =>
        Process.Start(StartInfo(withDisplay: false, null, ["--headless", .. shellArgs]))!;

    private static ProcessStartInfo StartInfo(bool withDisplay, IReadOnlyDictionary<string, string?>? environment, string[] shellArgs)
    {
        var dll = Path.Combine(ShellDirectory, "Orvane.Shell.dll");
        Assert.True(File.Exists(dll), $"the client was not built at {dll}");
        var args = new List<string> { dll };
        args.AddRange(shellArgs);

        ProcessStartInfo psi;
        if (withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfbRun = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "No display (DISPLAY is unset) and xvfb-run is not installed; install xvfb and xauth (.ci/run does) to run the window tests.");
            psi = new ProcessStartInfo(xvfbRun);
            // xvfb-run -a takes the first free display from its start number; test runs in parallel (in this
            // process or others) starting from the same number can take the same one, so each starts elsewhere
            var start = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", start, "-s", $"-screen 0 {Width}x{Height}x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = ShellDirectory;
        psi.Environment["ORVANE_WINDOW_WIDTH"] = Width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["ORVANE_WINDOW_HEIGHT"] = Height.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>Pixel reading in engine screen coordinates (origin bottom left).</summary>
internal static class Pixels
{
    public static (byte R, byte G, byte B) At(ImageResult img, int x, int yFromBottom)
    {
        // Image rows are stored top first, four bytes per pixel. In a 1280×720 image, y 0 is row
        // 719, so its first pixel starts at byte 719 * 1280 * 4 = 3681280.
        int row = img.Height - 1 - yFromBottom;
        int i = (row * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 24)
    {
        // An unreadable colour string fails the test here instead of counting as a mismatch. The
        // parsed channels run from 0 to 1, hence the scaling to 255; alpha is not compared.
        Assert.True(Color.TryParseHtml(hex, out var c));
        return Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;
    }

    /// <summary>Pixels in the rectangle (engine coordinates, pixels) matching the predicate.</summary>
    public static int Count(ImageResult img, Rect r, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        // Edges are truncated and the far edge is excluded: x 10.5 with width 3 visits columns 10,
        // 11 and 12. The rectangle must lie inside the image, as At does no clipping.
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
                if (match(At(img, x, y))) n++;
        return n;
    }
}
