using System.Diagnostics;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>Application services: version, run state, quitting, opening links and the per-user folders.</summary>
public static class App
{
    private static string? _version;
    private static string _productName = "orvane";

    private static AppState S => EngineState.Current.AppState;

    /// <summary>The entry assembly's informational version (without a "+build" suffix); "0.0.0" when there is none.</summary>
    public static string version => _version ??= ReadVersion(Assembly.GetEntryAssembly());

    internal static string ReadVersion(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>True when the client runs from a project folder (development) rather than from an installed build. Set by the host.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>True while the main loop runs (false once it has quit).</summary>
    public static bool IsPlaying => S.IsPlaying;

    /// <summary>True when the application window has the input focus.</summary>
    public static bool HasFocus => S.HasFocus;

    /// <summary>True while the application is paused (minimised, or suspended by the host).</summary>
    public static bool IsPaused => S.Paused;

    /// <summary>The product name used for the per-user folders (default "orvane").</summary>
    public static string productName
    {
        get => _productName;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
                throw new ArgumentException($"'{value}' cannot be used as a folder name.", nameof(value));
            _productName = value;
        }
    }

    /// <summary>Per-user data folder: $XDG_DATA_HOME/&lt;product&gt; (default ~/.local/share/&lt;product&gt;).</summary>
    public static string dataFolder => Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), _productName);

    /// <summary>Per-user cache folder: $XDG_CACHE_HOME/&lt;product&gt; (default ~/.cache/&lt;product&gt;).</summary>
    public static string cacheFolder => Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), _productName);

    /// <summary>Log folder: $XDG_STATE_HOME/&lt;product&gt;/logs (default ~/.local/state/&lt;product&gt;/logs).</summary>
    public static string logFolder => Path.Combine(XdgBase("XDG_STATE_HOME", ".local/state"), _productName, "logs");

    private static string XdgBase(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // XDG folder variables with relative values are invalid and must be ignored.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }

    /// <summary>Opens links for <see cref="OpenUrl"/>. Replaceable (tests, platforms without a desktop).</summary>
    public static Action<Uri> UrlOpener { get; set; } = DefaultOpen;

    /// <summary>Opens an http or https link in the user's browser. Anything else is refused with a logged error; returns whether the link was handed on.</summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error($"App.OpenUrl refused \"{url}\": only absolute http:// and https:// links can be opened.");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"App.OpenUrl could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void DefaultOpen(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri); // one argument, no shell: the link cannot become a command
        using var p = Process.Start(start);
    }

    /// <summary>Ends the main loop after the current frame: quit callbacks run, every scene is unloaded, <see cref="IsPlaying"/> turns false.</summary>
    public static void Quit() => Engine.RequestQuit();

    /// <summary>Raised once when the application quits, after the behaviours' quit callbacks.</summary>
    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    internal static void RaiseQuitting()
    {
        if (S.Quitting is { } q)
        {
            try { q(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Reports a focus change (the window backend calls this); behaviours get their focus callback when it changed.</summary>
    public static void SetFocus(bool hasFocus)
    {
        var app = S;
        if (app.HasFocus == hasFocus) return;
        app.HasFocus = hasFocus;
        EngineCallbacks.ApplicationFocus(hasFocus);
    }

    /// <summary>Reports a pause or resume (the host calls this); behaviours get their pause callback when it changed.</summary>
    public static void SetPaused(bool paused)
    {
        var app = S;
        if (app.Paused == paused) return;
        app.Paused = paused;
        EngineCallbacks.ApplicationPause(paused);
    }
}

/// <summary>The run state of the application in one engine run.</summary>
internal sealed class AppState
{
    public bool IsPlaying = true;
    public bool HasFocus = true;
    public bool Paused;
    public Action? Quitting;
}
