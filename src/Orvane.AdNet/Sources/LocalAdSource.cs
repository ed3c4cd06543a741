namespace Orvane.AdNet.Sources;

/// <summary>
/// Ads made on the device: after <see cref="LoadTime"/> it serves a placeholder video of <see cref="VideoLength"/>
/// at the slot's accepted size. Needs no network; the default source.
/// </summary>
public sealed class LocalAdSource : IAdSource
{
    public TimeSpan LoadTime { get; init; } = TimeSpan.FromSeconds(0.8);
    public TimeSpan VideoLength { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan SkippableAfter { get; init; } = TimeSpan.FromSeconds(5);
    public int FramesPerSecond { get; init; } = 10;

    public async Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken)
    {
        if (LoadTime > TimeSpan.Zero) await Task.Delay(LoadTime, AdNetSdk.Time, cancellationToken).ConfigureAwait(false);
        var slot = request.Slot;
        bool landscape = slot.Orientation == AdOrientation.Horizontal;
        int longSide = Math.Max(slot.ImageAcceptedWidth, slot.ImageAcceptedHeight);
        int shortSide = Math.Min(slot.ImageAcceptedWidth, slot.ImageAcceptedHeight);
        return new AdContent
        {
            Title = request.Config.AppName + " reward video",
            Video = PlaceholderVideo.Create(landscape ? longSide : shortSide, landscape ? shortSide : longSide, VideoLength, FramesPerSecond),
            SkippableAfter = SkippableAfter,
            ShowDownloadBar = true,
            RewardType = 0,
            RewardName = "reward",
            RewardAmount = 1,
        };
    }
}
