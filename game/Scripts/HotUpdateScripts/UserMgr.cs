using Orvane.Core;
using HotUpdateScripts.Starfall;

namespace HotUpdateScripts;

/// <summary>Asks for rewarded videos and receives their reward.</summary>
public class UserMgr
{
    /// <summary>How many rewards were granted in this run.</summary>
    public static int RewardCount { get; private set; }

    /// <summary>How many videos were asked for in this run.</summary>
    public static int VideosRequested { get; private set; }

    /// <summary>Loads a rewarded video, which shows as soon as it has loaded; the reward comes through <see cref="OnVideoComplete"/>.</summary>
    public static void WatchRewardedVideo()
    {
        VideosRequested++;
        AdvManager.Instance.LoadRewardAd();
    }

    /// <summary>Called by the framework when a rewarded video was watched to the end.</summary>
    public static void OnVideoComplete()
    {
        RewardCount++;
        Log.Print("HotUpdateScripts.UserMgr.OnVideoComplete: reward " + RewardCount);
        EventCenter.Broadcast(GameEvents.VideoRewarded);
    }
}
