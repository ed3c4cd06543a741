namespace Orvane.AdNet;

/// <summary>Receives the outcome of one rewarded-video load.</summary>
public interface IRewardVideoAdListener
{
    /// <summary>The load failed; <paramref name="code"/> is one of <see cref="AdErrorCode"/>.</summary>
    void OnError(int code, string message);

    /// <summary>The ad is loaded and can be shown.</summary>
    void OnRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video file is cached on the device.</summary>
    void OnRewardVideoCached();

    /// <summary>The video file of <paramref name="ad"/> is cached on the device.</summary>
    void OnRewardVideoCached(RewardVideoAd ad);
}

/// <summary>Receives what happens while a rewarded video is shown.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnVideoSkip();
    void OnVideoError();

    /// <summary>The reward was granted (or refused, <paramref name="rewardValid"/> false) by the ad network.</summary>
    void OnRewardArrived(bool rewardValid, int rewardType, IReadOnlyDictionary<string, object?> extraInfo);

    void OnAdClose();

    /// <summary>The video played to its end.</summary>
    void OnVideoComplete();
}

/// <summary>Error codes of load failures.</summary>
public static class AdErrorCode
{
    /// <summary>The SDK was not started, or its start failed.</summary>
    public const int SdkNotReady = 40001;
    /// <summary>The slot is malformed (empty code id, no accepted size).</summary>
    public const int InvalidSlot = 40002;
    /// <summary>The ad network has no ad for this request.</summary>
    public const int NoFill = 20001;
    /// <summary>The ad network could not be reached or answered with a transport error.</summary>
    public const int Network = 30001;
    /// <summary>The ad network's answer could not be understood.</summary>
    public const int BadResponse = 30002;
    /// <summary>The ad source failed in an unexpected way.</summary>
    public const int Internal = 50001;
}

/// <summary>A load failure raised by an ad source; its code reaches <see cref="IRewardVideoAdListener.OnError"/>.</summary>
public sealed class AdLoadException(int code, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Code { get; } = code;
}
