using System;
using Orvane.Core;
using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// The rules of one game: score, streak, lives, pause and the end. It hears the items through the event
/// center, tells the spawner by messages, shows the game-over panel and revives the player when a
/// rewarded video was watched.
/// </summary>
public class GameSession : Behaviour
{
    public static GameSession? Current { get; private set; }

    public enum Phase { Playing, Paused, Over }

    /// <summary>Set in the scene.</summary>
    public int startLives = 3;
    public int starPoints = 10;
    public int gemPoints = 50;
    /// <summary>Set in the scene: the spawner's scene object (messages go there), the panels to show.</summary>
    public SceneObject? spawnerObject;
    public SceneObject? gameOverPanel;
    public SceneObject? pauseMenu;
    public Spawner? spawner;

    private int _score;
    private int _lives;
    private int _combo;
    private int _bestCombo;
    private int _caught;
    private bool _revived;
    private Phase _phase = Phase.Playing;
    private string _waveTitle = "";
    private ScoreEntry? _entry;
    private string _endWave = "";

    // Kept so the same listeners can be removed again.
    private CallBack<int>? _onCaught;
    private CallBack<int>? _onMissed;
    private CallBack<string>? _onWave;
    private CallBack? _onRewarded;

    public int Score => _score;
    public int Lives => _lives;
    public int Combo => _combo;
    public int BestCombo => _bestCombo;
    public int Caught => _caught;
    public bool Revived => _revived;
    public Phase State => _phase;
    public bool IsPlaying => _phase == Phase.Playing;
    public bool IsPaused => _phase == Phase.Paused;
    public bool IsOver => _phase == Phase.Over;
    public string WaveTitle => _waveTitle;
    public int Wave => spawner != null ? spawner.WaveNumber : 0;
    /// <summary>The rank the last game took in the high-score table (from 1), 0 when it did not make it.</summary>
    public int LastRank { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        _lives = startLives;
        _onCaught = OnItemCaught;
        _onMissed = OnItemMissed;
        _onWave = title => _waveTitle = title;
        _onRewarded = Revive;
        EventCenter.AddListener(GameEvents.ItemCaught, _onCaught);
        EventCenter.AddListener(GameEvents.ItemMissed, _onMissed);
        EventCenter.AddListener(GameEvents.WaveStarted, _onWave);
        EventCenter.AddListener(GameEvents.VideoRewarded, _onRewarded);
    }

    protected override void OnStart()
    {
        _lives = startLives;
        EventCenter.Broadcast(GameEvents.ScoreChanged, _score);
        EventCenter.Broadcast(GameEvents.LivesChanged, _lives);
        EventCenter.Broadcast(GameEvents.ComboChanged, _combo);
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(GameEvents.ItemCaught, _onCaught!);
        EventCenter.RemoveListener(GameEvents.ItemMissed, _onMissed!);
        EventCenter.RemoveListener(GameEvents.WaveStarted, _onWave!);
        EventCenter.RemoveListener(GameEvents.VideoRewarded, _onRewarded!);
        if (Current == this) Current = null;
        Time.timeScale = 1f;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P)) TogglePause();
    }

    private void OnItemCaught(int kind)
    {
        if (_phase != Phase.Playing) return;
        if (kind == ItemKind.Bomb)
        {
            _combo = 0;
            _lives--;
            EventCenter.Broadcast(GameEvents.ComboChanged, _combo);
            EventCenter.Broadcast(GameEvents.LivesChanged, _lives);
            if (_lives <= 0) End();
            return;
        }
        _caught++;
        _combo++;
        if (_combo > _bestCombo) _bestCombo = _combo;
        // Every fifth catch in a row adds one to the multiplier, up to five.
        var multiplier = Math.Min(1 + _combo / 5, 5);
        _score += (kind == ItemKind.Gem ? gemPoints : starPoints) * multiplier;
        EventCenter.Broadcast(GameEvents.ComboChanged, _combo);
        EventCenter.Broadcast(GameEvents.ScoreChanged, _score);
    }

    private void OnItemMissed(int kind)
    {
        if (_phase != Phase.Playing || kind == ItemKind.Bomb || _combo == 0) return;
        _combo = 0;
        EventCenter.Broadcast(GameEvents.ComboChanged, _combo);
    }

    public void TogglePause()
    {
        if (_phase == Phase.Over) return;
        var pause = _phase == Phase.Playing;
        _phase = pause ? Phase.Paused : Phase.Playing;
        Time.timeScale = pause ? 0f : 1f;
        if (pauseMenu != null) pauseMenu.SetActive(pause);
        EventCenter.Broadcast(GameEvents.PauseChanged, pause);
    }

    private void End()
    {
        _phase = Phase.Over;
        if (spawnerObject != null) spawnerObject.SendMessage("StopWaves", MessageOptions.DontRequireReceiver);
        var table = SaveStore.HighScores;
        // A game without a single point is counted, but not entered in the table.
        _entry = _score > 0 ? new ScoreEntry { score = _score, wave = Wave, bestCombo = _bestCombo, date = DateTime.Now.ToString("yyyy-MM-dd HH:mm") } : null;
        LastRank = _entry != null ? table.Add(_entry) : 0;
        _endWave = spawner != null && spawner.CurrentWave != null ? spawner.CurrentWave.key : "";
        table.gamesByWave.TryGetValue(_endWave, out var games);
        table.gamesByWave[_endWave] = games + 1;
        SaveStore.SaveHighScores();
        EventCenter.Broadcast(GameEvents.GameOver);
        if (gameOverPanel != null) gameOverPanel.SetActive(true);
    }

    /// <summary>Whether a rewarded video may still revive this game (once per game).</summary>
    public bool CanRevive => _phase == Phase.Over && !_revived;

    /// <summary>The reward of a watched video: one life back, the bombs gone, the waves going on.</summary>
    private void Revive()
    {
        if (!CanRevive) return;
        _revived = true;
        // The game goes on, so the end it had is taken back from the table.
        var table = SaveStore.HighScores;
        if (_entry != null) table.entries.Remove(_entry);
        if (table.gamesByWave.TryGetValue(_endWave, out var games)) table.gamesByWave[_endWave] = games - 1;
        LastRank = 0;
        _lives = 1;
        _phase = Phase.Playing;
        if (gameOverPanel != null) gameOverPanel.SetActive(false);
        if (spawner != null) spawner.ClearBombs();
        if (spawnerObject != null) spawnerObject.SendMessage("ResumeWaves", MessageOptions.DontRequireReceiver);
        EventCenter.Broadcast(GameEvents.LivesChanged, _lives);
        Log.Print("Starfall: revived by a rewarded video");
    }
}
