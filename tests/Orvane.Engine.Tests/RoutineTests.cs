/*
 * Pins down when routines start, resume, stop and fail, and when work posted to the main thread
 * runs. Runner writes a trace entry for each stretch of a routine, and the static helpers write to
 * a log when a wait ends; both add the frame number, so the expected lists fix order and timing
 * together. Frames advance only through Engine.Step and Engine.RunFrames, which keeps those
 * numbers exact. The last two tests use real threads and compare thread ids to show where the work
 * ran.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class Runner : Behaviour
{
    /// <summary>
    /// An entry such as "a1@2" means that the routine tagged a ran its second stretch in frame 2.
    /// </summary>
    public readonly List<string> Trace = new();

    public IEnumerator Steps(string tag)
    {
        Trace.Add($"{tag}0@{Time.frameCount}");
        yield return null;
        Trace.Add($"{tag}1@{Time.frameCount}");
        yield return null;
        Trace.Add($"{tag}2@{Time.frameCount}");
    }

    /// <summary>
    /// Started through its name as a string, so a rename has to be repeated in the tests that pass
    /// "Named".
    /// </summary>
    private IEnumerator Named() => Steps("n");
    /// <summary>
    /// StartRoutine hands its second argument over as an object, hence the parameter type and the
    /// cast.
    /// </summary>
    private IEnumerator NamedWith(object tag) => Steps((string)tag);
}

public sealed class RoutineTests : EngineTest
{
    private static Runner NewRunner() => new SceneObject("r").AddComponent<Runner>();

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_once_per_frame()
    {
        var r = NewRunner();
        // Moves the clock to frame 1, so the first entry shows the current frame and not just the
        // starting value of 0.
        Engine.Step();
        var handle = r.StartRoutine(r.Steps("a"));
        Assert.Equal(["a0@1"], r.Trace);
        Engine.Step();
        Engine.Step();
        Assert.Equal(["a0@1", "a1@2", "a2@3"], r.Trace);
        Assert.True(handle.IsDone);
        Assert.False(handle.WasStopped);
    }

    private static IEnumerator Outer(List<string> log, IEnumerator inner)
    {
        log.Add("outer start");
        yield return inner;
        log.Add($"outer end@{Time.frameCount}");
    }

    /// <summary>
    /// The wait is yielded unchanged as an object, so one helper serves wait objects, tasks and
    /// routine handles.
    /// </summary>
    private static IEnumerator Wait(List<string> log, object wait, string tag)
    {
        yield return wait;
        log.Add($"{tag}@{Time.frameCount}");
    }

    [Fact]
    public void Waits_for_frames_scaled_and_real_seconds_nested_routines_and_tasks()
    {
        var r = NewRunner();
        var log = new List<string>();
        Time.timeScale = 0.5f;
        var tcs = new TaskCompletionSource();
        r.StartRoutine(Wait(log, new WaitFrames(3), "frames"));
        r.StartRoutine(Wait(log, new WaitSeconds(0.2f), "scaled"));   // 0.5 × 0.1 s per frame → 4 frames
        r.StartRoutine(Wait(log, new WaitRealtime(0.2f), "real"));   // 0.1 s per frame → 2 frames
        r.StartRoutine(Wait(log, tcs.Task, "task"));
        r.StartRoutine(Outer(log, r.Steps("in")));
        for (var f = 1; f <= 5; f++)
        {
            // Completed between frames 2 and 3, so the waiting routine resumes in frame 3.
            if (f == 3) tcs.SetResult();
            Engine.Step(0.1f);
        }
        // Entries of the same frame follow the order in which the routines were started: real
        // before outer in frame 2, frames before task in frame 3. The outer routine goes on in
        // frame 2, the same frame in which its inner steps end.
        Assert.Equal(["outer start", "real@2", "outer end@2", "frames@3", "task@3", "scaled@4"], log);
        Assert.Equal(["in0@0", "in1@1", "in2@2"], r.Trace);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_for_conditions()
    {
        var r = NewRunner();
        var log = new List<string>();
        var flag = false;
        var inner = r.StartRoutine(r.Steps("i"));            // ends in frame 2
        r.StartRoutine(Wait(log, inner, "after inner"));
        r.StartRoutine(Wait(log, new WaitUntil(() => flag), "until"));
        r.StartRoutine(Wait(log, new WaitWhile(() => !flag), "while"));
        Engine.RunFrames(3);
        Assert.Equal(["after inner@2"], log); // resumes in the pass where the awaited routine ended
        // Both conditions turn over between frames 3 and 4 and are seen in the next pass.
        flag = true;
        Engine.Step();
        Assert.Equal(["after inner@2", "until@4", "while@4"], log);
    }

    [Fact]
    public void Routines_stop_by_handle_enumerator_name_all_and_with_their_object()
    {
        var r = NewRunner();
        var byHandle = r.StartRoutine(r.Steps("h"));
        // Held in a variable because stopping by enumerator needs the same instance that was
        // started.
        var body = r.Steps("e");
        r.StartRoutine(body);
        var first = r.StartRoutine("Named");
        var second = r.StartRoutine("NamedWith", "w");
        r.StopRoutine(byHandle);
        r.StopRoutine(body);
        // Stops only the routine started as "Named"; "NamedWith" runs on, as its entry w1@1 shows.
        r.StopRoutine("Named");
        Engine.Step();
        Assert.True(byHandle.WasStopped && first.WasStopped);
        Assert.Contains("w1@1", r.Trace);
        // The stopped routines had run their first stretch on starting, so only the second one
        // must be missing.
        Assert.DoesNotContain(r.Trace, t => t is "h1@1" or "e1@1" or "n1@1");

        r.StopAllRoutines();
        Assert.True(second.WasStopped);

        var a = r.StartRoutine(r.Steps("x"));
        r.enabled = false; // disabling only the behaviour keeps routines running
        Engine.Step();
        Assert.False(a.IsDone);
        r.sceneObject.SetActive(false);
        Assert.True(a.WasStopped);
        // The object has to be active again, or the next start would be refused.
        r.sceneObject.SetActive(true);

        var b = r.StartRoutine(r.Steps("y"));
        EngineObject.DestroyImmediate(r);
        Assert.True(b.WasStopped);
    }

    /// <summary>
    /// The yield comes first, so the exception is thrown while a frame resumes the routine and not
    /// inside StartRoutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_the_others_go_on()
    {
        var r = NewRunner();
        var bad = r.StartRoutine(Failing());
        var good = r.StartRoutine(r.Steps("g"));
        Engine.RunFrames(3);
        Assert.Equal("routine broke", bad.Error?.Message);
        Assert.True(good.IsDone && good.Error is null);
        Assert.Single(Log.Exceptions);
    }

    [Fact]
    public void Starting_by_an_unknown_name_or_on_an_inactive_object_logs_an_error()
    {
        var r = NewRunner();
        // A refused start still returns a handle, one that is already done, so callers need no
        // null check.
        Assert.True(r.StartRoutine("Nope").IsDone);
        r.sceneObject.SetActive(false);
        Assert.True(r.StartRoutine(r.Steps("z")).IsDone);
        Assert.Equal(2, Log.Errors.Count());
        // The refused routine did not even run up to its first yield.
        Assert.Empty(r.Trace);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame_and_repostings_wait_one_more()
    {
        var ran = new List<(string What, int Frame, int Thread)>();
        var main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => Engine.RunOnMainThread(() =>
        {
            ran.Add(("first", Time.frameCount, Environment.CurrentManagedThreadId));
            // Posted while the queue is being worked off, so it waits for frame 2 and a
            // self-posting action cannot hold up a frame.
            Engine.RunOnMainThread(() => ran.Add(("again", Time.frameCount, Environment.CurrentManagedThreadId)));
        }));
        worker.Start();
        worker.Join();
        // The worker has ended by now, so the action was posted but not run on that thread.
        Assert.Empty(ran);
        Engine.Step();
        Engine.Step();
        Assert.Equal([("first", 1, main), ("again", 2, main)], ran);
    }

    [Fact]
    public void Await_on_the_main_thread_resumes_there_on_a_later_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedFrame = null;
        int? resumedThread = null;
        async Task Body()
        {
            // The sleep keeps the task unfinished when it is awaited, so the method really
            // suspends.
            await Task.Run(() => Thread.Sleep(20));
            resumedFrame = Time.frameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }
        var previous = SynchronizationContext.Current;
        // An await captures the context that is current when it suspends, so the engine's context
        // is needed only while Body is being called. The finally block puts back the old one even
        // if the call throws.
        SynchronizationContext.SetSynchronizationContext(Engine.MainContext);
        Task pending;
        try { pending = Body(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        // The pool thread posts the continuation in its own time, so the test waits up to five
        // seconds for it before stepping.
        Assert.True(SpinWait.SpinUntil(() => Engine.MainContext.Pending > 0, 5000), "the continuation was never posted");
        Assert.Null(resumedFrame); // continuations wait for a frame
        Engine.Step();
        Assert.Equal(1, resumedFrame);
        Assert.Equal(mainThread, resumedThread);
        // The rest of Body runs inside that one step, so its task has finished when Step returns.
        Assert.True(pending.IsCompleted);
    }
}
