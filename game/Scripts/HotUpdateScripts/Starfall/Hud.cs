/*
 * Turns events from GameSession and Spawner into text without reading either object. The listeners
 * go in during OnCreate because both send their first values from OnStart on, and come out in
 * OnDestroy. Wave titles and the pause notice share one banner, and only a wave title schedules
 * its own removal.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace HotUpdateScripts.Starfall;

/// <summary>The play scene's texts: score, lives, streak, best score and a banner for each wave. It only listens to the event center.</summary>
public class Hud : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public Text? scoreText;
    public Text? livesText;
    public Text? comboText;
    public Text? bestText;
    public Text? bannerText;
    /// <summary>Set in the scene: how long a wave banner stays, in seconds.</summary>
    public float bannerTime = 2.5f;

    /// <summary>
    /// The delegates are kept so OnDestroy can remove the very ones that were added; the pause
    /// lambda could not be named again.
    /// </summary>
    private CallBack<int>? _onScore;
    private CallBack<int>? _onLives;
    private CallBack<int>? _onCombo;
    private CallBack<string>? _onWave;
    private CallBack<bool>? _onPause;
    /// <summary>
    /// Best saved score, read once in OnCreate; ShowScore compares with it and does not raise it.
    /// </summary>
    private int _best;

    protected override void OnCreate()
    {
        _onScore = ShowScore;
        _onLives = ShowLives;
        _onCombo = ShowCombo;
        _onWave = ShowWave;
        _onPause = paused => ShowBanner(paused ? "暂停 · Paused" : "");
        EventCenter.AddListener(GameEvents.ScoreChanged, _onScore);
        EventCenter.AddListener(GameEvents.LivesChanged, _onLives);
        EventCenter.AddListener(GameEvents.ComboChanged, _onCombo);
        EventCenter.AddListener(GameEvents.WaveStarted, _onWave);
        EventCenter.AddListener(GameEvents.PauseChanged, _onPause);
        _best = SaveStore.HighScores.Best;
        if (bestText != null) bestText.text = "最高 Best " + _best;
        if (bannerText != null) bannerText.text = "";
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(GameEvents.ScoreChanged, _onScore!);
        EventCenter.RemoveListener(GameEvents.LivesChanged, _onLives!);
        EventCenter.RemoveListener(GameEvents.ComboChanged, _onCombo!);
        EventCenter.RemoveListener(GameEvents.WaveStarted, _onWave!);
        EventCenter.RemoveListener(GameEvents.PauseChanged, _onPause!);
    }

    private void ShowScore(int score)
    {
        if (scoreText != null) scoreText.text = "分数 Score " + score;
        if (score > _best && bestText != null) bestText.text = "最高 Best " + score;
    }

    private void ShowLives(int lives)
    {
        if (livesText == null) return;
        var hearts = "";
        for (var i = 0; i < lives; i++) hearts += "♥";
        livesText.text = "生命 Lives " + hearts;
    }

    private void ShowCombo(int combo)
    {
        if (comboText == null) return;
        // Same formula as in GameSession.OnItemCaught, so change both together: 4 catches give 1
        // and no sign, 5 give 2, 20 or more give 5.
        var multiplier = System.Math.Min(1 + combo / 5, 5);
        comboText.text = combo < 2 ? "" : "连击 Combo " + combo + (multiplier > 1 ? "  ×" + multiplier : "");
    }

    private void ShowWave(string title)
    {
        ShowBanner(title);
        // Drops a hide still pending from an earlier wave, which would otherwise clear this title
        // before bannerTime is over.
        CancelCalls("HideBanner");
        CallLater("HideBanner", bannerTime);
    }

    private void ShowBanner(string text)
    {
        if (bannerText != null) bannerText.text = text;
    }

    /// <summary>
    /// Called by name from ShowWave, so a rename must change the strings there too.
    /// </summary>
    private void HideBanner() => ShowBanner("");
}
