namespace Orvane.AdNet;

public enum PlaybackState
{
    Playing,
    /// <summary>Played to the end; waiting to be closed.</summary>
    Completed,
    Closed,
}

/// <summary>
/// A rewarded video being shown. It runs on the SDK clock and ends in one of three ways, each reported to the
/// interaction listener as one ordered batch: played to the end (reward, complete, then close unless
/// <see cref="AdNetSdk.CloseOnCompletion"/> is off), skipped or closed early (skip, close), or a playback
/// error (error, close). The host draws it from <see cref="Elapsed"/>, <see cref="Progress"/> and <see cref="CurrentColor"/>.
/// </summary>
public sealed class AdPlayback
{
    private readonly object _gate = new();
    private readonly RewardVideoAd _ad;
    private readonly IRewardAdInteractionListener? _listener;
    private readonly SynchronizationContext? _context;
    private readonly TimeProvider _time;
    private PlaceholderVideo? _video;
    private long _startedAt;
    private ITimer? _timer;
    private volatile bool _abandoned;

    internal AdPlayback(RewardVideoAd ad, IRewardAdInteractionListener? listener, SynchronizationContext? context)
    {
        _ad = ad;
        _listener = listener;
        _context = context;
        _time = AdNetSdk.Time;
    }

    public RewardVideoAd Ad => _ad;
    public string Title => _ad.Content.Title;
    public bool ShowsDownloadBar => _ad.Content.ShowDownloadBar;
    public PlaybackState State { get; private set; }
    /// <summary>Whether the video ended in a playback error.</summary>
    public bool Failed { get; private set; }
    /// <summary>Whether the video was skipped or closed before its end.</summary>
    public bool Skipped { get; private set; }

    public int Width => _video?.Width ?? 0;
    public int Height => _video?.Height ?? 0;
    public TimeSpan Duration => _video?.Duration ?? TimeSpan.Zero;

    /// <summary>Time played so far (stops at the end).</summary>
    public TimeSpan Elapsed
    {
        get
        {
            lock (_gate)
            {
                if (_video is null) return TimeSpan.Zero;
                var elapsed = _time.GetElapsedTime(_startedAt);
                return elapsed < _video.Duration ? elapsed : _video.Duration;
            }
        }
    }

    public double Progress => Duration > TimeSpan.Zero ? Elapsed / Duration : 0;

    public bool CanSkip => State == PlaybackState.Playing && Elapsed >= _ad.Content.SkippableAfter;

    /// <summary>The colour of the frame on screen now.</summary>
    public (byte R, byte G, byte B) CurrentColor =>
        _video is { } v ? v.FrameColor((int)(Elapsed.TotalSeconds * v.FramesPerSecond)) : ((byte)0, (byte)0, (byte)0);

    /// <summary>Skips the video once it is skippable; false (and nothing happens) before that or after the end.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        return EndEarly();
    }

    /// <summary>Closes the ad: before the end this counts as a skip; after the end it closes the end card.</summary>
    public void Close()
    {
        if (State == PlaybackState.Playing) { EndEarly(); return; }
        lock (_gate)
        {
            if (State != PlaybackState.Completed || _abandoned) return;
            State = PlaybackState.Closed;
        }
        Report(l => l.OnAdClose());
    }

    /// <summary>The user clicked the download bar; reported while the video plays and the bar is shown.</summary>
    public void ClickDownloadBar()
    {
        if (State == PlaybackState.Playing && ShowsDownloadBar) Report(l => l.OnAdVideoBarClick());
    }

    internal void Begin()
    {
        try
        {
            _video = PlaceholderVideo.Parse(_ad.Content.Video);
        }
        catch (InvalidDataException e)
        {
            AdNetSdk.Debug("playback error: " + e.Message);
            lock (_gate) { State = PlaybackState.Closed; Failed = true; }
            Report(l => { l.OnAdShow(); l.OnVideoError(); l.OnAdClose(); });
            return;
        }
        lock (_gate)
        {
            _startedAt = _time.GetTimestamp();
            var video = _video;
            _timer = video.IsTruncated
                ? _time.CreateTimer(_ => OnDataRanOut(), null, video.PlayableDuration, Timeout.InfiniteTimeSpan)
                : _time.CreateTimer(_ => OnEnd(), null, video.Duration, Timeout.InfiniteTimeSpan);
        }
        Report(l => l.OnAdShow());
        AdNetSdk.RaisePlaybackStarted(this);
    }

    internal void Abandon()
    {
        lock (_gate)
        {
            _abandoned = true;
            _timer?.Dispose();
            State = PlaybackState.Closed;
        }
    }

    private void OnEnd()
    {
        bool close = AdNetSdk.CloseOnCompletion;
        lock (_gate)
        {
            if (State != PlaybackState.Playing || _abandoned) return;
            State = close ? PlaybackState.Closed : PlaybackState.Completed;
        }
        var content = _ad.Content;
        var extra = new Dictionary<string, object?>
        {
            ["reward_name"] = content.RewardName,
            ["reward_amount"] = content.RewardAmount,
            ["media_extra"] = _ad.Slot.MediaExtra,
            ["user_id"] = _ad.Slot.UserId,
        };
        Report(l =>
        {
            l.OnRewardArrived(true, content.RewardType, extra);
            l.OnVideoComplete();
            if (close) l.OnAdClose();
        });
    }

    private void OnDataRanOut()
    {
        lock (_gate)
        {
            if (State != PlaybackState.Playing || _abandoned) return;
            State = PlaybackState.Closed;
            Failed = true;
        }
        AdNetSdk.Debug("playback error: the video data ends before its last frame");
        Report(l => { l.OnVideoError(); l.OnAdClose(); });
    }

    private bool EndEarly()
    {
        lock (_gate)
        {
            if (State != PlaybackState.Playing || _abandoned) return false;
            _timer?.Dispose();
            State = PlaybackState.Closed;
            Skipped = true;
        }
        Report(l => { l.OnVideoSkip(); l.OnAdClose(); });
        return true;
    }

    private void Report(Action<IRewardAdInteractionListener> callbacks)
    {
        var listener = _listener;
        if (listener is null) return;
        AdNetSdk.Deliver(_context, () =>
        {
            // A video disposed before its callbacks ran on the main thread reports nothing more.
            if (_abandoned) return;
            callbacks(listener);
        });
    }
}
