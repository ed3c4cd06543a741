using System.Text.Json.Nodes;
using Orvane.Engine;
using Orvane.Engine.UI;
using static Orvane.Game.Tests.RunningGame;

namespace Orvane.Game.Tests;

/// <summary>
/// Plays the shipped game from the download question on, with the keyboard and the mouse fed frame by frame,
/// and reads its state from the script domain. The user's data folder is a scratch folder per test.
/// </summary>
public sealed class PlayTests : IDisposable
{
    private readonly string _dataHome = Directory.CreateTempSubdirectory("orvane-game-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataHome, recursive: true); } catch (IOException) { }
    }

    private string SaveFolder => Path.Combine(_dataHome, "Orvane", "Starfall");

    private static SceneObject Player => SceneObject.Find("Player")!;

    private static string Phase => SessionValue<bool>("IsPlaying") ? Playing : SessionValue<bool>("IsPaused") ? Paused : SessionValue<bool>("IsOver") ? Over : "?";
    private const string Playing = "playing", Paused = "paused", Over = "over";

    [Fact]
    public void A_game_moves_catches_loses_lives_is_revived_by_a_video_ends_and_restarts_and_a_second_run_reads_the_high_score()
    {
        using (var game = new RunningGame(_dataHome))
        {
            game.StartToTitle();
            game.Tap(Key.Enter);
            game.StepUntil(() => Scenes.Active.name == "Play" && Session is not null && Get(Spawner, SpawnerType, "Ready") is true, "the play scene");
            Assert.Equal((0, 3, Playing), (SessionValue<int>("Score"), SessionValue<int>("Lives"), Phase));
            game.StepUntil(() => SessionValue<string>("WaveTitle").Contains("Wave 1"), "the first wave");
            QuietSky(game);

            // Keys move the catcher by its speed times the frame time, at 60 and at 30 frames a second alike.
            var x0 = Player.placement.position.x;
            game.Hold(Key.D, 30);
            var x1 = Player.placement.position.x;
            Assert.Equal(4.5f, x1 - x0, 0.01f);
            Input.FeedKey(Key.A, true);
            for (var i = 0; i < 15; i++) Orvane.Engine.Engine.Step(1f / 30f);
            Input.FeedKey(Key.A, false);
            game.Steps(1);
            Assert.Equal(x0, Player.placement.position.x, 0.01f);

            // A star that falls into the catcher scores; a gem after it scores more.
            Spawn(0, Player.placement.position.x, 0f);
            game.StepUntil(() => SessionValue<int>("Score") == 10, "catching the star", 300);
            Assert.Equal(1, SessionValue<int>("Combo"));
            Spawn(1, Player.placement.position.x, 0f);
            game.StepUntil(() => SessionValue<int>("Score") == 60, "catching the gem", 300);
            Assert.Equal("分数 Score 60", SceneObject.Find("Canvas/Score")!.GetComponent<Text>()!.text);

            // A star that falls past the catcher is missed and breaks the streak.
            Spawn(0, Player.placement.position.x + 3f, 0f);
            game.StepUntil(() => SessionValue<int>("Combo") == 0, "missing a star", 300);

            // The mouse leads the catcher once it moves.
            var mouseTarget = Camera.primary!.WorldToScreen(new Vector2(-4f, 0f));
            Input.FeedMousePosition(mouseTarget);
            game.Steps(60);
            Assert.Equal(-4f, Player.placement.position.x, 0.05f);

            // Bombs take the lives; the third ends the game and the score goes into the saved table.
            Spawn(2, Player.placement.position.x, 0f);
            game.StepUntil(() => SessionValue<int>("Lives") == 2, "the first bomb", 300);
            Assert.Equal("生命 Lives ♥♥", SceneObject.Find("Canvas/Lives")!.GetComponent<Text>()!.text);
            Spawn(2, Player.placement.position.x, 0f);
            Spawn(2, Player.placement.position.x, 1.5f);
            game.StepUntil(() => Phase == Over, "the game over", 600);
            var panel = SceneObject.Find("Canvas/GameOver");
            Assert.NotNull(panel);
            game.Steps(2);
            Assert.Contains("60", SceneObject.Find("Canvas/GameOver/Panel/Score")!.GetComponent<Text>()!.text);
            Assert.Contains("1.  60", SceneObject.Find("Canvas/GameOver/Panel/Table")!.GetComponent<Text>()!.text);
            Assert.Equal(60, SavedScores().First());

            // Watching the rewarded video to its end gives one more life and takes the end back from the table.
            game.ClickAt("Canvas/GameOver/Panel/Revive");
            Assert.Contains("视频播放中", SceneObject.Find("Canvas/GameOver/Panel/Status")!.GetComponent<Text>()!.text);
            game.StepUntil(() => Phase == Playing, "the reward of the video", 5_000);
            Assert.Equal(1, Script("HotUpdateScripts.UserMgr", "get_RewardCount"));
            Assert.Equal((1, true), (SessionValue<int>("Lives"), SessionValue<bool>("Revived")));
            Assert.Null(SceneObject.Find("Canvas/GameOver"));
            Assert.Contains(game.Log.Texts, t => t.Contains("HotUpdateScripts.UserMgr.OnVideoComplete: reward 1"));

            // The pause button stops the game's time; Escape goes on.
            game.ClickAt("Canvas/Pause");
            Assert.Equal((Paused, 0f), (Phase, Time.timeScale));
            Assert.NotNull(SceneObject.Find("Canvas/PauseMenu"));
            var frozen = Spawn(0, 0f, 2f);
            game.Steps(30);
            Assert.Equal(2f, frozen.placement.position.y, 0.001f);
            game.Tap(Key.Escape);
            Assert.Equal((Playing, 1f), (Phase, Time.timeScale));

            // The last life: the game ends for good, the video is not offered again.
            // (The mouse went to the pause button, and the catcher followed it; it is brought back first.)
            Input.FeedMousePosition(Camera.primary!.WorldToScreen(new Vector2(1f, 0f)));
            game.Steps(60);
            Spawn(2, Player.placement.position.x, 0f);
            game.StepUntil(() => Phase == Over, "the second game over", 600);
            game.Steps(2);
            Assert.False(SceneObject.Find("Canvas/GameOver/Panel/Revive")!.GetComponent<Button>()!.interactive);

            // "Play again" loads the play scene anew.
            var ended = Session;
            game.ClickAt("Canvas/GameOver/Panel/Restart");
            game.StepUntil(() => Session is { } s && !ReferenceEquals(s, ended) && Scenes.Active.name == "Play", "the restart", 600);
            game.Steps(5);
            Assert.Equal((0, 3, Playing), (SessionValue<int>("Score"), SessionValue<int>("Lives"), Phase));
            Assert.Equal("分数 Score 0", SceneObject.Find("Canvas/Score")!.GetComponent<Text>()!.text);
            Assert.True(!game.Log.Problems.Any(), string.Join("\n----\n", game.Log.Problems));
        }
        Assert.Equal(60, SavedScores().First());

        // A second run of the client (its own process, headless) shows the saved score on its title.
        var title = SecondRun();
        Assert.Contains("1.  60", title);
    }

    [Theory]
    [InlineData("{ \"entries\": [ { \"score\": ")]   // cut short
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                        // JSON, but not a table
    public void A_damaged_high_score_file_is_reported_kept_aside_and_replaced(string damaged)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(Path.Combine(SaveFolder, "highscores.json"), damaged);

        var title = SecondRun();

        Assert.Contains("存档已损坏，已重置", title);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(SaveFolder, "highscores.json.damaged")));
        var replaced = JsonNode.Parse(File.ReadAllText(Path.Combine(SaveFolder, "highscores.json")))!;
        Assert.Empty(replaced["entries"]!.AsArray());
    }

    private static void QuietSky(RunningGame game)
    {
        InitOrvane().Invoke(SpawnerType, "StopWaves", Spawner);
        foreach (var item in ((System.Collections.IEnumerable)Get(Spawner, SpawnerType, "Falling")!).Cast<object>().ToArray())
            InitOrvane().Invoke("HotUpdateScripts.Starfall.FallingItem", "Vanish", item);
        game.Steps(30);
    }

    private static SceneObject Spawn(int kind, float x, float y) =>
        Orvane.Core.Tools.GetSceneObject(InitOrvane().Invoke(SpawnerType, "Spawn", Spawner, kind, x, y, 1f))!;

    private static Ilvex.ScriptDomain InitOrvane() => global::InitOrvane.Appdomain!;

    private static object Spawner => ((Ilvex.ScriptObject)Session!)["spawner"]!;

    private IEnumerable<int> SavedScores() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(SaveFolder, "highscores.json")))!["entries"]!.AsArray().Select(e => e!["score"]!.GetValue<int>());

    /// <summary>Runs the client in a process of its own, headless, on this test's data folder, and gives the texts of its title scene.</summary>
    private string SecondRun() => GameProcess.Run(_dataHome, "--title");
}
