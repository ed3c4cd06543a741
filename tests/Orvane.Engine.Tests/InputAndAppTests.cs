/*
 * Drives the engine by hand and checks what behaviours see of input, fixed steps, focus, pause and
 * quitting. Fed input waits until Engine.Step makes it current, so each test feeds first, steps,
 * then reads Input. AppWatcher and Recorder write to one static list, which lets a test compare
 * the order of behaviour callbacks and system steps.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class AppWatcher : Behaviour
{
    public static readonly List<string> Seen = new();
    protected override void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");
    protected override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
    protected override void OnApplicationQuit() => Seen.Add("quit");
    protected override void OnDestroy() => Seen.Add("destroy");
    protected override void OnFixedUpdate() => Seen.Add($"fixed {Time.fixedTime:0.00}");
}

public sealed class InputAndAppTests : EngineTest
{
    /// <summary>
    /// The list is static and outlives each test. The base constructor has already reset the engine
    /// by now, so anything that reset adds to the list is cleared too.
    /// </summary>
    public InputAndAppTests() => AppWatcher.Seen.Clear();

    [Fact]
    public void Fed_input_is_latched_per_frame_and_down_and_up_last_one_frame()
    {
        Input.FeedKey(Key.Space, true);
        Input.FeedMousePosition(new Vector2(10, 20));
        Input.FeedText('好');
        Assert.False(Input.GetKey(Key.Space)); // nothing changes between frames
        // The step publishes the queued events. The next one ends the down state and empties the
        // typed text, while the held key stays down.
        Engine.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space) && Input.anyKeyDown);
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        Assert.Equal("好", Input.inputString);
        Engine.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal("", Input.inputString);
        Assert.Equal(default, Input.mouseDelta);

        // a click fed entirely between two frames still shows as down and up in the next one
        Input.FeedMouseButton(MouseButton.Left, true);
        Input.FeedMouseButton(MouseButton.Left, false);
        Input.FeedKey(Key.Space, false);
        Engine.Step();
        // Down and up report that the event happened in this frame, while GetMouseButton reports
        // the state at its end, so a full click gives true, true and false.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Two_clicks_fed_between_two_frames_arrive_in_two_frames_each_where_it_happened()
    {
        Input.FeedMousePosition(new Vector2(10, 10));
        Input.FeedMouseButton(MouseButton.Left, true);
        Input.FeedMouseButton(MouseButton.Left, false);
        Input.FeedMousePosition(new Vector2(50, 50));
        Input.FeedMouseButton(MouseButton.Left, true);
        Input.FeedMouseButton(MouseButton.Left, false);
        // Fed after the second click, so it must wait with that click for the second frame;
        // showing it in the first would break the order of events.
        Input.FeedKey(Key.A, true);
        var frames = new List<(bool Down, bool Up, Vector2 At, bool Key)>();
        for (int i = 0; i < 3; i++)
        {
            Engine.Step();
            frames.Add((Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mousePosition, Input.GetKeyDown(Key.A)));
        }
        // The first frame keeps (10, 10) although the pointer had already been fed a later
        // position. The third frame proves that no click repeats and the position stays.
        Assert.Equal([(true, true, new Vector2(10, 10), false), (true, true, new Vector2(50, 50), true), (false, false, new Vector2(50, 50), false)], frames);
    }

    private sealed class Recorder : IFixedStepSystem
    {
        public readonly List<float> Steps = new();
        public void FixedStep(float fixedDeltaTime)
        {
            Steps.Add(fixedDeltaTime);
            AppWatcher.Seen.Add("system");
        }
    }

    [Fact]
    public void Fixed_step_systems_run_after_the_fixed_updates_of_each_step_and_time_scale_slows_them()
    {
        var system = new Recorder();
        Engine.FixedStepSystems.Add(system);
        new SceneObject("w").AddComponent<AppWatcher>();
        Engine.Step(0.02f); // the behaviour starts this frame; only the system steps
        // A fixed step lasts 0.02, so this frame holds two. The first frame's step already took
        // the clock to 0.02, hence 0.04 and 0.06.
        Engine.Step(0.04f);
        Assert.Equal(["system", "fixed 0.04", "system", "fixed 0.06", "system"], AppWatcher.Seen);
        Time.timeScale = 0.5f;
        AppWatcher.Seen.Clear();
        // At half speed 0.04 becomes 0.02, which is one step.
        Engine.Step(0.04f);
        Assert.Equal(["fixed 0.08", "system"], AppWatcher.Seen);
        Time.timeScale = 0;
        Engine.RunFrames(5, 0.1f);
        // The steps are 1 + 2 + 1 = 4; with a time scale of 0 the five extra frames add none.
        Assert.Equal(4, system.Steps.Count);
    }

    [Fact]
    public void Focus_and_pause_changes_reach_behaviours_and_quit_ends_the_loop_cleanly()
    {
        new SceneObject("w").AddComponent<AppWatcher>();
        App.SetFocus(false);
        App.SetFocus(false); // no change, no callback
        App.SetPaused(true);
        App.SetPaused(false);
        App.SetFocus(true);
        // No frame has run yet, so the callbacks must come straight from the setters.
        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], AppWatcher.Seen);
        AppWatcher.Seen.Clear();

        var quitting = 0;
        App.Quitting += () => quitting++;
        var ran = 0;
        var quitter = new SceneObject("q").AddComponent<Journal>();
        // Quits from inside the third update. That frame still counts, so RunFrames returns 3
        // instead of 100.
        quitter.Hook = (_, cb) => { if (cb == "Update" && ++ran == 3) App.Quit(); };
        Assert.Equal(3, Engine.RunFrames(100));
        // Fixed updates also write to the list while the frames run, so they are filtered out to
        // leave the order of quit before destroy.
        Assert.Equal(["quit", "destroy"], AppWatcher.Seen.Where(s => !s.StartsWith("fixed")));
        Assert.Equal(1, quitting);
        Assert.False(App.IsPlaying);
        Assert.True(Engine.HasQuit);
        Assert.Empty(Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()));
    }
}
