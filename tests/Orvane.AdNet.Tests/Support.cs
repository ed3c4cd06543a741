/*
 * Gives the SDK tests control over time, threads and ad content. ManualClock fires due timers on
 * the thread that calls Advance, PumpedContext holds posted callbacks until the test pumps them,
 * and Recorder logs what the listeners hear. SdkTest resets the static SDK, plugs these in before
 * each test and resets it again afterwards. Because that state is shared by the whole process, the
 * assembly runs its tests one at a time. The usual order is to set a source, then StartSdk, Load,
 * Advance and Main.Pump.
 */
using System.Collections.Concurrent;
using Orvane.AdNet;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orvane.AdNet.Tests;

/// <summary>A clock that moves only when told to; timers fire inside <see cref="Advance"/>.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Guards the timer list and the current time, because loads set timers from background threads
    /// while the test advances the clock.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private long _now;

    public int PendingTimers { get { lock (_gate) return _timers.Count; } }

    /// <summary>Waits until background work has set a timer (a load in flight waits on one).</summary>
    public void WaitForTimer()
    {
        // Measured in real time, as the manual clock stands still during the wait.
        var until = Environment.TickCount64 + 10_000;
        while (PendingTimers == 0)
        {
            if (Environment.TickCount64 > until) throw new TimeoutException("no timer was ever set");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so elapsed times come out of _now without
    /// conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (_gate) return _now; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Steps from one due timer to the next and then to the end. From 0 with timers at 1 s and 3 s,
    /// Advance by 2 s fires the first with the clock at 1 s, sets it to 2 s and leaves the second
    /// waiting. A timer due exactly at the end fires too.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        long end;
        lock (_gate) end = _now + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // OrderBy is stable, so timers due at the same moment fire in the order they were
                // added.
                next = _timers.Where(t => t.Due <= end).OrderBy(t => t.Due).FirstOrDefault();
                if (next is null) { _now = end; return; }
                // The clock shows the due time while the callback runs, so a timer set there
                // counts from that moment and may still fire in this Advance. The fired timer
                // leaves the list; it fires again only after another Change.
                _now = next.Due;
                _timers.Remove(next);
            }
            // Called outside the lock, so that other threads can use the clock while the callback
            // runs.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                // Removing first makes Change a restart and keeps a timer from being listed twice.
                // An infinite due time leaves it unlisted, and zero makes it due at the next
                // Advance, even one by zero.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime.Ticks;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);
        public void Dispose() { lock (clock._gate) clock._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}

/// <summary>A main thread stand-in: posted work waits until the test pumps it.</summary>
internal sealed class PumpedContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    public int Pending => _queue.Count;
    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// Runs the queue on the calling thread, including work that the callbacks post meanwhile.
    /// PumpUntil sleeps when the returned count is 0.
    /// </summary>
    public int Pump()
    {
        int n = 0;
        while (_queue.TryDequeue(out var item)) { item.Item1(item.Item2); n++; }
        return n;
    }

    /// <summary>Pumps until <paramref name="done"/> holds; background loads finish on the thread pool.</summary>
    public void PumpUntil(Func<bool> done, int timeoutMs = 10_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        // The condition is checked between full pumps, not after each callback, so entries later
        // than the awaited one may already be recorded.
        while (!done())
        {
            if (Environment.TickCount64 > until) throw new TimeoutException("the awaited callback never came");
            if (Pump() == 0) Thread.Sleep(1);
        }
    }
}

/// <summary>Writes down every callback it hears, by name, with the thread it ran on.</summary>
internal sealed class Recorder : IRewardVideoAdListener, IRewardAdInteractionListener
{
    private readonly object _gate = new();
    public List<string> Calls { get; } = [];
    public List<int> Threads { get; } = [];
    public RewardVideoAd? Ad;
    public (int Code, string Message)? Error;
    public IReadOnlyDictionary<string, object?>? RewardExtra;

    public string[] Snapshot() { lock (_gate) return [.. Calls]; }
    public bool Heard(string name) { lock (_gate) return Calls.Contains(name); }

    /// <summary>
    /// Both lists grow under one lock, so equal indexes belong to the same call. Callers store Ad,
    /// Error or RewardExtra before calling this, so a test that has heard the name finds the value
    /// set.
    /// </summary>
    private void Add(string name)
    {
        lock (_gate) { Calls.Add(name); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    public void OnError(int code, string message) { Error = (code, message); Add("error"); }
    public void OnRewardVideoAdLoad(RewardVideoAd ad) { Ad = ad; Add("loaded"); }
    public void OnRewardVideoCached() => Add("cached");
    /// <summary>
    /// Tells whether the ad is the very object that OnRewardVideoAdLoad handed over.
    /// </summary>
    public void OnRewardVideoCached(RewardVideoAd ad) => Add(ReferenceEquals(ad, Ad) ? "cached(ad)" : "cached(other ad)");
    public void OnAdShow() => Add("show");
    public void OnAdVideoBarClick() => Add("bar");
    public void OnVideoSkip() => Add("skip");
    public void OnVideoError() => Add("video error");
    public void OnRewardArrived(bool rewardValid, int rewardType, IReadOnlyDictionary<string, object?> extraInfo)
    {
        RewardExtra = extraInfo;
        Add($"reward({rewardValid},{rewardType})");
    }
    public void OnAdClose() => Add("close");
    public void OnVideoComplete() => Add("complete");
}

/// <summary>An ad source that hands out fixed content, or fails with a fixed error.</summary>
internal sealed class FixedSource(Func<AdRequest, AdContent> make) : IAdSource
{
    public AdRequest? LastRequest;

    public Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken)
    {
        LastRequest = request;
        return Task.FromResult(make(request));
    }
}

public abstract class SdkTest : IDisposable
{
    internal readonly ManualClock Clock = new();
    internal readonly PumpedContext Main = new();
    internal readonly Recorder Listener = new();

    protected SdkTest()
    {
        // Reset comes first so that it cannot undo the clock and context set after it.
        AdNetSdk.Reset();
        AdNetSdk.Time = Clock;
        AdNetSdk.MainThread = Main;
        AdNetSdk.DebugOutput = _ => { };
    }

    internal static AdSdkConfig Config(string appId = "5412873") => new()
    {
        AppId = appId,
        AppName = "Test",
        Debug = true,
        Privacy = new PrivacyConfig { FixedLocation = new GeoLocation(39.4, 115.7) },
    };

    internal static AdSlot Slot(string codeId = "960318452") => new AdSlot.Builder()
        .SetCodeId(codeId).SetSupportDeepLink(true).SetImageAcceptedSize(1080, 1920)
        .SetUserId("104729").SetMediaExtra("media_extra").SetOrientation(AdOrientation.Horizontal).Build();

    internal void StartSdk()
    {
        AdNetSdk.Init(Config());
        // Null also fails the assertion, so a callback that did not come counts as a failed start.
        bool? ok = null;
        AdNetSdk.Start((success, _) => ok = success);
        Main.Pump();
        Assert.True(ok);
    }

    /// <summary>Loads through the SDK with the current source and returns the loaded ad.</summary>
    internal RewardVideoAd Load(Recorder? listener = null)
    {
        listener ??= Listener;
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), listener);
        // An error ends the wait as well, and the exception below then names it instead of a
        // timeout.
        Main.PumpUntil(() => listener.Heard("cached(ad)") || listener.Heard("error"));
        return listener.Ad ?? throw new InvalidOperationException("load failed: " + listener.Error);
    }

    internal static AdContent Content(TimeSpan length, TimeSpan? skippableAfter = null, byte[]? video = null) => new()
    {
        Title = "t",
        Video = video ?? PlaceholderVideo.Create(192, 108, length),
        SkippableAfter = skippableAfter ?? TimeSpan.FromSeconds(5),
        ShowDownloadBar = true,
        RewardType = 3,
        RewardName = "gold",
        RewardAmount = 10,
    };

    public virtual void Dispose() => AdNetSdk.Reset();
}
