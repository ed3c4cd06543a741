using Orvane.Core;

namespace HotUpdateScripts;

/// <summary>Receives the reward of a completed rewarded video.</summary>
public class UserMgr
{
    /// <summary>How many rewards were granted in this run.</summary>
    public static int RewardCount;

    public static void OnVideoComplete()
    {
        RewardCount++;
        Log.Print("HotUpdateScripts.UserMgr.OnVideoComplete: reward " + RewardCount);
    }
}
