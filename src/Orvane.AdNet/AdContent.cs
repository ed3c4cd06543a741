namespace Orvane.AdNet;

/// <summary>One rewarded ad as an ad source delivers it.</summary>
public sealed class AdContent
{
    public required string Title { get; init; }
    /// <summary>The video in the <see cref="PlaceholderVideo"/> format.</summary>
    public required byte[] Video { get; init; }
    /// <summary>How long the video plays before it may be skipped.</summary>
    public TimeSpan SkippableAfter { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Whether a download bar is shown under the video.</summary>
    public bool ShowDownloadBar { get; init; }
    public int RewardType { get; init; }
    public string RewardName { get; init; } = "";
    public int RewardAmount { get; init; }
}

/// <summary>What an ad source is asked for.</summary>
public sealed class AdRequest
{
    public required AdSlot Slot { get; init; }
    public required AdSdkConfig Config { get; init; }
}

/// <summary>Where ads come from.</summary>
public interface IAdSource
{
    /// <summary>Loads one rewarded ad; failures are <see cref="AdLoadException"/>s with an <see cref="AdErrorCode"/>.</summary>
    Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken);
}
