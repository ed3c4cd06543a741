using Orvane.AdNet.Sources;

namespace Orvane.AdNet;

/// <summary>Receives the outcome of <see cref="AdNetSdk.Start"/>.</summary>
public delegate void InitCallback(bool success, string message);

/// <summary>
/// The ad network SDK: configure with <see cref="Init"/>, then <see cref="Start"/>; once <see cref="IsSdkReady"/>,
/// <see cref="CreateAdLoader"/> loads ads from <see cref="Source"/>. Callbacks requested "on the main thread" are
/// posted to <see cref="MainThread"/>, which the host sets to its main-thread context.
/// </summary>
public static class AdNetSdk
{
    private static readonly object _gate = new();
    private static AdSdkConfig? _config;
    private static bool _ready;
    private static IAdSource _source = new LocalAdSource();

    /// <summary>Where callbacks for the main thread go; none uses the caller's current context.</summary>
    public static SynchronizationContext? MainThread { get; set; }

    /// <summary>The ad source; the local placeholder source unless the host sets another.</summary>
    public static IAdSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock of load delays and playback.</summary>
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Whether a playback that reaches its end closes itself (else it waits for <see cref="AdPlayback.Close"/>).</summary>
    public static bool CloseOnCompletion { get; set; } = true;

    /// <summary>Where debug lines go when the configuration asks for them.</summary>
    public static Action<string> DebugOutput { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Raised on the thread that calls <see cref="RewardVideoAd.ShowRewardVideoAd"/> when a video starts, so the host can draw it.</summary>
    public static event Action<AdPlayback>? PlaybackStarted;

    /// <summary>The configuration given to <see cref="Init"/>, or none.</summary>
    public static AdSdkConfig? Config { get { lock (_gate) return _config; } }

    /// <summary>Whether the SDK has started with a valid configuration.</summary>
    public static bool IsSdkReady { get { lock (_gate) return _ready; } }

    /// <summary>Takes the configuration; the SDK is not ready until <see cref="Start"/> succeeds.</summary>
    public static void Init(AdSdkConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_gate)
        {
            _config = config;
            _ready = false;
        }
        Debug($"init: app {config.AppId} \"{config.AppName}\", mediation {(config.UseMediation ? "on" : "off")}, age group {config.AgeGroup}");
    }

    /// <summary>
    /// Starts the SDK with the configuration of <see cref="Init"/> and reports through <paramref name="callback"/>,
    /// posted to the main thread when there is one, else called at once.
    /// </summary>
    public static void Start(InitCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool success;
        string message;
        lock (_gate)
        {
            var problem = _config is null ? "Init was not called before Start" : _config.Problem();
            _ready = problem is null;
            success = _ready;
            message = problem ?? "ok";
        }
        Debug("start: " + (success ? "ready" : "failed, " + message));
        var context = MainThread ?? SynchronizationContext.Current;
        if (context is null) callback(success, message);
        else context.Post(_ => callback(success, message), null);
    }

    public static AdLoader CreateAdLoader() => new();

    /// <summary>Back to the state before <see cref="Init"/>: not configured, not ready, the local source, the system clock.</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _config = null;
            _ready = false;
        }
        _source = new LocalAdSource();
        Time = TimeProvider.System;
        MainThread = null;
        CloseOnCompletion = true;
        PlaybackStarted = null;
    }

    internal static void Debug(string line)
    {
        if (Config is { Debug: true }) DebugOutput("[AdNet] " + line);
    }

    internal static void RaisePlaybackStarted(AdPlayback playback) => PlaybackStarted?.Invoke(playback);

    /// <summary>Where a listener's callbacks run: posted to the main thread, or on the thread that produces them.</summary>
    internal static SynchronizationContext? CallbackContext(bool onMainThread)
    {
        if (!onMainThread) return null;
        return MainThread ?? SynchronizationContext.Current
            ?? throw new InvalidOperationException("Callbacks on the main thread were requested, but no main thread is known: set AdNetSdk.MainThread to the host's main-thread context.");
    }

    /// <summary>Runs <paramref name="callbacks"/> as one batch, in order, in <paramref name="context"/> (or here).</summary>
    internal static void Deliver(SynchronizationContext? context, Action callbacks)
    {
        if (context is not null) { context.Post(static s => ((Action)s!)(), callbacks); return; }
        // Here we are on a pool or timer thread that nobody waits on: a failing listener would vanish unseen.
        try { callbacks(); }
        catch (Exception e) { DebugOutput("[AdNet] a listener failed: " + e); }
    }
}
