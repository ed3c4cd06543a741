using Orvane.AdNet;
using Orvane.Core;

namespace HotUpdateScripts;

public sealed partial class AdvManager
{
    /// <summary>Hears the load of a rewarded video: a loaded video is kept and shown at once.</summary>
    public sealed class RewardVideoAdListener(AdvManager example) : IRewardVideoAdListener
    {
        public AdvManager Example { get; } = example;

        // A failed load is not reported: the script code only hears of a completed video.
        public void OnError(int code, string message) { }

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            // Two loads in flight: the video that arrives first must not be left undisposed.
            if (Example.rewardAd is { } held && !ReferenceEquals(held, ad)) held.Dispose();
            Example.rewardAd = ad;
            Instance.ShowRewardAd();
        }

        public void OnRewardVideoCached() { }

        public void OnRewardVideoCached(RewardVideoAd ad) { }
    }

    /// <summary>Hears a shown rewarded video: the end of the video is the reward; closing releases it.</summary>
    public sealed class RewardAdInteractionListener(AdvManager example) : IRewardAdInteractionListener
    {
        public AdvManager Example { get; } = example;

        public void OnAdShow() { }

        public void OnAdVideoBarClick() { }

        public void OnVideoSkip() { }

        public void OnVideoError() { }

        // The reward goes with the end of the video, not with the network's reward notice.
        public void OnRewardArrived(bool rewardValid, int rewardType, IReadOnlyDictionary<string, object?> extraInfo) { }

        public void OnAdClose()
        {
            if (Example.rewardAd is null) return;
            Example.rewardAd.Dispose();
            Example.rewardAd = null;
        }

        public void OnVideoComplete() => Tools.InvokeHotMethod(ScriptContract.RewardType, ScriptContract.RewardMethod);
    }
}
