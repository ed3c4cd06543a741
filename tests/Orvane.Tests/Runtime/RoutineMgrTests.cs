/*
 * Checks which routines RoutineMgr remembers and stops, and how FpsMonitor works out its rate. The
 * routine tests start enumerators through the manager or through its Behaviour base, advance
 * frames, and compare handles, RoutineCount and _steps. The monitor tests step the engine with
 * chosen frame times, so the expected rates are exact.
 */
using System.Collections;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

using Engine = Orvane.Engine.Engine;

public sealed class RoutineMgrTests : RuntimeTest
{
    /// <summary>
    /// Raised by each Counting enumerator of a test, so an unchanged value means that all of them
    /// stand still.
    /// </summary>
    private int _steps;

    private IEnumerator Counting()
    {
        while (true)
        {
            _steps++;
            yield return null;
        }
    }

    public RoutineMgrTests() => RoutineMgr.Initialize();

    private static RoutineMgr Routines => RoutineMgr.Instance ?? throw new InvalidOperationException("no routine manager");

    [Fact]
    public void Initialize_creates_one_persistent_manager()
    {
        var first = Routines;
        RoutineMgr.Initialize();
        Assert.Same(first, RoutineMgr.Instance);
        Assert.Equal("RoutineMgr", first.sceneObject.name);
        Assert.Single(EngineObject.FindAll<RoutineMgr>());
    }

    [Fact]
    public void Starting_an_enumerator_twice_remembers_the_second_handle_and_stopping_the_enumerator_stops_both()
    {
        var body = Counting();
        var first = Routines.StartRoutine(body);
        // Both handles drive the same enumerator, but the map holds one entry per enumerator, so
        // the second handle replaces the first and the count stays 1.
        var second = Routines.StartRoutine(body);

        Assert.NotSame(first, second);
        Assert.Same(second, Routines.GetRoutine(body));
        Assert.Equal(1, Routines.RoutineCount);
        Frame(2);
        Assert.False(first.IsDone);

        Routines.StopRoutine(body);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(0, Routines.RoutineCount);
    }

    [Fact]
    public void Stopping_a_handle_that_is_not_remembered_stops_it_and_leaves_the_map_alone()
    {
        var remembered = Counting();
        Routines.StartRoutine(remembered);
        // The cast calls the base method, which starts the routine without entering it in the
        // manager's map.
        var stranger = ((Behaviour)Routines).StartRoutine(Counting());

        Routines.StopRoutine(stranger);

        Assert.True(stranger.IsDone);
        Assert.NotNull(Routines.GetRoutine(remembered));
        Assert.False(Routines.GetRoutine(remembered)!.IsDone);

        Routines.StopRoutine(Routines.GetRoutine(remembered)!);
        Assert.Equal(0, Routines.RoutineCount);
    }

    [Fact]
    public void A_routine_that_ends_by_itself_keeps_its_entry_and_StopAllRoutines_empties_the_map()
    {
        static IEnumerator Short() { yield return null; }
        var ended = Short();
        Routines.StartRoutine(ended);
        Routines.StartRoutine(Counting());
        ((Behaviour)Routines).StartRoutine(Counting());
        Frame(3);
        Assert.True(Routines.GetRoutine(ended)!.IsDone);
        // Two entries: the ended routine, which is not cleared by finishing, and the one still
        // counting. The routine started through the base is not among them.
        Assert.Equal(2, Routines.RoutineCount);

        Routines.StopAllRoutines();
        // Read after the stop. Equality three frames later shows that the routine outside the map
        // was stopped too.
        var steps = _steps;
        Frame(3);

        Assert.Equal(0, Routines.RoutineCount);
        Assert.Equal(steps, _steps);
    }

    [Fact]
    public void The_managers_and_their_work_survive_a_single_scene_load()
    {
        var updates = 0;
        Mgr.AddUpdateTask(() => updates++);
        Routines.StartRoutine(Counting());
        // An ordinary object that the load must destroy, proof that the old scene was really
        // cleared.
        var bystander = new SceneObject("bystander");

        Scenes.Load("""{ "objects": [ { "name": "X" } ] }"""u8.ToArray(), "Next");
        Frame(2);

        Assert.True(bystander.IsDestroyed);
        Assert.False(Mgr.IsDestroyed);
        Assert.False(Routines.IsDestroyed);
        Assert.Equal(2, updates);
        Assert.Equal(3, _steps);     // the first step ran at start
    }
}

public sealed class FpsMonitorTests : RuntimeTest
{
    public FpsMonitorTests() => FpsMonitor.Initialize();

    [Fact]
    public void The_rate_changes_only_when_a_window_of_one_second_of_frame_time_completes()
    {
        var seen = new List<float>();
        // Four steps of 0.25 add up to one second, so the rate becomes 4 at the fourth step. The
        // fifth opens a new window and leaves it at 4.
        for (var i = 0; i < 5; i++) { Engine.Step(0.25f); seen.Add(FpsMonitor.FPS); }
        Assert.Equal([0f, 0f, 0f, 4f, 4f], seen);

        seen.Clear();
        // Together with the fifth step above, these three frames make up the second window.
        Engine.RunFrames(3, 0.25f);    // completes the second window
        // Eight steps of 0.125 fill the third window, so the rate turns to 8 only at the last one.
        // In total 5 + 3 + 8 = 16 frames.
        for (var i = 0; i < 8; i++) { Engine.Step(0.125f); seen.Add(FpsMonitor.FPS); }
        Assert.Equal([4f, 4f, 4f, 4f, 4f, 4f, 4f, 8f], seen);
        Assert.Equal(16, FpsMonitor.TotalFrames);
    }

    [Fact]
    public void With_time_scale_zero_no_window_completes_but_frames_are_still_counted()
    {
        Engine.RunFrames(4, 0.25f);
        // Scaled frame time is now zero, so the window stops growing and the rate stays at 4,
        // while the frame count goes on to 4 + 50.
        Time.timeScale = 0;
        Engine.RunFrames(50, 0.25f);
        Assert.Equal(4f, FpsMonitor.FPS);
        Assert.Equal(54, FpsMonitor.TotalFrames);
    }
}
