/*
 * Fills its texts from GameSession.Current whenever it is enabled. GameSession.End activates it
 * last, after ranking the score and saving the table, so both are up to date here. WatchVideo only
 * starts the video; the extra life comes through the VideoRewarded event, on which GameSession
 * revives the player and hides this panel.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using HotUpdateScripts;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// Shown when the last life is gone: the score, the high-score table, and the ways on — a rewarded video
/// for one more life ("看视频复活", once per game), another game, or the title.
/// </summary>
public class GameOverPanel : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public Text? scoreText;
    public Text? tableText;
    public Text? statusText;
    public Button? reviveButton;
    public Button? restartButton;
    public Button? titleButton;

    /// <summary>
    /// Set by WatchVideo and cleared in OnEnable, so one showing starts at most one video.
    /// </summary>
    private bool _waitingForVideo;

    public bool WaitingForVideo => _waitingForVideo;

    protected override void OnCreate()
    {
        if (reviveButton != null) reviveButton.clicked.AddListener(WatchVideo);
        if (restartButton != null) restartButton.clicked.AddListener(GameFlow.ToPlay);
        if (titleButton != null) titleButton.clicked.AddListener(GameFlow.ToTitle);
    }

    protected override void OnEnable()
    {
        _waitingForVideo = false;
        var session = GameSession.Current;
        if (session == null) return;
        // LastRank is 0 when the score missed the table, so the record line appears only for ranks
        // 1 to 5.
        if (scoreText != null)
            scoreText.text = "得分 Score " + session.Score + "    第 " + session.Wave + " 波 Wave " + session.Wave +
                             (session.LastRank > 0 ? "\n新纪录！第 " + session.LastRank + " 名 · New high score, rank " + session.LastRank : "");
        if (tableText != null) tableText.text = TableText(SaveStore.HighScores);
        // After the one revive CanRevive stays false, so a second game over shows no offer and a
        // disabled button.
        if (statusText != null) statusText.text = session.CanRevive ? "看完视频可获得一条命 · Watch a video for one more life" : "";
        if (reviveButton != null) reviveButton.interactive = session.CanRevive;
    }

    /// <summary>The table as lines: rank, score, wave and date.</summary>
    public static string TableText(HighScoreTable table)
    {
        var text = "排行榜 High scores";
        if (table.entries.Count == 0) return text + "\n—";
        // Entries are kept best first, so index 0 is rank 1.
        for (var i = 0; i < table.entries.Count; i++)
        {
            var e = table.entries[i];
            text += "\n" + (i + 1) + ".  " + e.score + "   (第 " + e.wave + " 波 · wave " + e.wave + ")   " + e.date;
        }
        return text;
    }

    private void WatchVideo()
    {
        var session = GameSession.Current;
        if (_waitingForVideo || session == null || !session.CanRevive) return;
        _waitingForVideo = true;
        if (reviveButton != null) reviveButton.interactive = false;
        if (statusText != null) statusText.text = "视频播放中…… · Video playing...";
        UserMgr.WatchRewardedVideo();
    }
}
