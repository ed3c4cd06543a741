/*
 * Runs the window runner headless and unpaced in the test process and checks both ways a run can
 * end: the game asks to quit, or the frame limit is reached. A small behaviour writes what happens
 * to it into a static journal, which outlives the destroyed object and is therefore cleared at the
 * start of each test.
 */
namespace Orvane.Engine.Window.Tests;

public class RunnerTests : EngineTest
{
    private sealed class QuitsAtFrame : Behaviour
    {
        public static readonly List<string> Journal = new();
        public int frame;
        protected override void OnUpdate()
        {
            if (Time.frameCount == frame) { Journal.Add("quit asked"); App.Quit(); }
        }
        protected override void OnApplicationQuit() => Journal.Add($"quit at {Time.frameCount}");
        protected override void OnDestroy() => Journal.Add("destroyed");
    }

    [Fact]
    public void Headless_run_ends_cleanly_when_the_game_quits()
    {
        QuitsAtFrame.Journal.Clear();
        new SceneObject("Game").AddComponent<QuitsAtFrame>().frame = 5;
        int code = WindowRunner.Run(new RunOptions { Headless = true, Unpaced = true, Frames = 1000, Width = 800, Height = 600 });
        Assert.Equal(0, code);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.True(Engine.HasQuit);
        // The quit asked for in frame 5 stops the run there, far short of the 1000 frames allowed.
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(new[] { "quit asked", "quit at 5", "destroyed" }, QuitsAtFrame.Journal);
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_and_still_runs_the_quit_sequence()
    {
        QuitsAtFrame.Journal.Clear();
        // No frame count equals -1, so the behaviour never asks to quit and only the limit of 7
        // frames can end the run.
        new SceneObject("Game").AddComponent<QuitsAtFrame>().frame = -1;
        Assert.Equal(0, WindowRunner.Run(new RunOptions { Headless = true, Unpaced = true, Frames = 7 }));
        Assert.Contains(QuitsAtFrame.Journal, l => l.StartsWith("quit at", StringComparison.Ordinal));
        Assert.Contains("destroyed", QuitsAtFrame.Journal);
    }
}
