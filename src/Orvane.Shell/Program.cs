/*
 * Turns the command line into one client run and its exit code. Main declares the options and
 * hands their parsed values to Run, which checks them, loads the settings, starts the client
 * through ShellStartup and gives control to WindowRunner until the run ends. Bad arguments or
 * settings and a refused start are printed to standard error and end with 2 and 1. A signal
 * received from the start-up on takes precedence over the code of the start or the run.
 */
using System.CommandLine;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.Window;

namespace Orvane.Shell;

/// <summary>The client executable: runs the game from its launch scene, or another scene of the built-in data, in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (servers and tests)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the last frame to this PNG file (needs a window)." };
        var scene = new Option<string?>("--scene") { Description = "Scene file to start with, instead of the game's start scene (no development servers are started)." };
        var dev = new Option<bool>("--dev") { Description = "Development mode: a change of the game's scripts or assets rebuilds, republishes and restarts the game in the open window." };
        var acceptUpdate = new Option<bool>("--accept-update") { Description = "Download an update without asking (tests, screenshots, automation)." };
        var root = new RootCommand(Description) { headless, frames, screenshot, scene, dev, acceptUpdate };
        root.SetAction(parse => Run(parse.GetValue(headless), parse.GetValue(frames), parse.GetValue(screenshot), parse.GetValue(scene),
            parse.GetValue(dev), parse.GetValue(acceptUpdate)));
        return root.Parse(args).Invoke();
    }

    private static string Description =>
        "Orvane game client\n\n"
        + $"The log is written to the console and to {DefaultLogHandler.Instance.FilePath ?? "no file"} "
        + "(the folder follows XDG_STATE_HOME).\n"
        + "Exit codes: 0 done, 1 cannot start, 2 bad arguments or settings, 3 no display, 4 screenshot not written, "
        + "128 + the signal's number when stopped by one: 130 Ctrl+C (SIGINT), 143 SIGTERM, 131 SIGQUIT, 129 SIGHUP.";

    private static int Run(bool headless, int? frames, FileInfo? screenshot, string? scenePath, bool dev, bool acceptUpdate)
    {
        // An absent --frames is null and does not match the pattern: 0 and -5 end here, 1 goes on.
        if (frames is <= 0)
        {
            Console.Error.WriteLine("--frames needs a positive number of frames.");
            return 2;
        }
        ShellSettings settings;
        try
        {
            settings = ShellSettings.Load(AppContext.BaseDirectory);
            if (dev) settings = settings with { DevelopmentMode = true };
            // Tested after the switch is merged in, so --scene is also refused when the mode comes
            // from the file or ORVANE_DEVELOPMENT_MODE.
            if (settings.DevelopmentMode && scenePath is not null)
                throw new InvalidDataException("Development mode runs the game from its launch scene; it cannot be combined with --scene.");
            OrvaneSettings.EnsureReadable();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (acceptUpdate) AssetMgr.AcceptUpdatesAutomatically = true;
        // Registered before the start-up so that a signal during it is recorded, and released only
        // after startup is disposed, so a second signal can still cut a slow stop short.
        using var signals = new ShutdownSignals(Console.Error.WriteLine);
        ShellStartup startup;
        try { startup = ShellStartup.Start(settings, scenePath, DevelopmentData.DefaultFolder, Console.Error.WriteLine); }
        catch (ShellStartException e)
        {
            Console.Error.WriteLine(e.Message);
            // A signal that came during a failed start decides the code, such as 130 for SIGINT.
            return signals.ExitCode ?? 1;
        }
        int exitCode;
        using (startup)
        {
            exitCode = WindowRunner.Run(new RunOptions
            {
                Title = settings.WindowTitle,
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Headless = headless,
                Frames = frames,
                ScreenshotPath = screenshot?.FullName,
            });
        }
        // Read after the servers have stopped, so a signal arriving meanwhile still counts:
        // SIGTERM gives 128 + 15 = 143 whatever the runner returned.
        return signals.ExitCode ?? exitCode;
    }
}
