namespace Orvane.AdNet;

/// <summary>A loaded rewarded video: give it an interaction listener, show it once, dispose it when done.</summary>
public sealed class RewardVideoAd : IDisposable
{
    private readonly object _gate = new();
    private IRewardAdInteractionListener? _listener;
    private SynchronizationContext? _context;
    private AdPlayback? _playback;
    private bool _disposed;

    internal RewardVideoAd(AdContent content, AdSlot slot)
    {
        Content = content;
        Slot = slot;
    }

    public AdContent Content { get; }
    public AdSlot Slot { get; }
    public bool IsDisposed { get { lock (_gate) return _disposed; } }

    /// <summary>The playback once shown, or none.</summary>
    public AdPlayback? Playback { get { lock (_gate) return _playback; } }

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread = true)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var context = AdNetSdk.CallbackContext(callbackOnMainThread);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _listener = listener;
            _context = context;
        }
    }

    /// <summary>Starts the video; the interaction listener hears what follows. An ad is shown at most once.</summary>
    public void ShowRewardVideoAd()
    {
        AdPlayback playback;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_playback is not null) throw new InvalidOperationException("This rewarded video was shown already; load a new one.");
            playback = _playback = new AdPlayback(this, _listener, _context);
        }
        playback.Begin();
    }

    /// <summary>Releases the video; a playback still running stops without further callbacks.</summary>
    public void Dispose()
    {
        AdPlayback? playback;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            playback = _playback;
            _listener = null;
        }
        playback?.Abandon();
    }
}
