/*
 * Checks when ThreadMgr runs queued calls, on which thread, and how it resumes code that awaits
 * them. The constructor registers the dispatch routine on the fresh engine from the base class,
 * then each test queues calls and drives time forward with Frame, at 0.1 seconds a frame. Calls
 * report through Note into one list, which the tests compare with the expected entries. Tests on
 * failing calls also look at the recorded exceptions and at the number of slots in use.
 */
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

using Engine = Orvane.Engine.Engine;

// Awaiting methods return tasks that the tests do not wait for: some of them never complete on purpose.
public sealed class ThreadMgrTests : RuntimeTest
{
    private readonly List<string> _ran = new();

    public ThreadMgrTests() => ThreadMgr.Initialize();

    /// <summary>
    /// The frame number in front lets one list comparison check both order and timing: "2:now"
    /// means that the call ran in frame 2.
    /// </summary>
    private void Note(string what) => _ran.Add($"{Time.frameCount}:{what}");

    /// <summary>Queues a call from its late update in frame 2.</summary>
    private sealed class LateQueuer : Behaviour
    {
        public Action? OnLate;
        protected override void OnLateUpdate()
        {
            // Limited to one frame, so that the call is queued once however many frames follow.
            if (Time.frameCount == 2) OnLate?.Invoke();
        }
    }

    [Fact]
    public void A_call_without_delay_runs_in_the_same_frame_from_a_once_task_and_in_the_next_from_a_late_update()
    {
        Frame();
        Mgr.AddTask(() => ThreadMgr.QueueOnMainThread(() => Note("from once task"), 0f));
        new SceneObject("late").AddComponent<LateQueuer>().OnLate = () => ThreadMgr.QueueOnMainThread(() => Note("from late update"), 0f);

        // Runs frames 2 to 4. The once task queues early enough for the dispatch of frame 2, but
        // the late update of that frame comes after it, so its call waits for frame 3.
        Frame(3);

        Assert.Equal(["2:from once task", "3:from late update"], _ran);
    }

    [Fact]
    public void A_delayed_call_runs_at_the_first_update_whose_frame_time_reaches_the_last_read_time_plus_the_delay()
    {
        Frame(2);                                             // last read frame time 0.2
        ThreadMgr.QueueOnMainThread(() => Note("0.35"), 0.35f); // due at 0.55
        Frame(5);
        // Frame 5 stands at 0.5, short of 0.55; frame 6 at 0.6 is the first to reach it.
        Assert.Equal(["6:0.35"], _ran);
    }

    [Fact]
    public void With_time_scale_zero_a_positive_delay_keeps_waiting()
    {
        Frame();
        Time.timeScale = 0;
        // Time is held at 0.1 from here on, so the due time of 0.11 is not reached in frames 2 to
        // 21, while a zero delay is due at once.
        ThreadMgr.QueueOnMainThread(() => Note("delayed"), 0.01f);
        ThreadMgr.QueueOnMainThread(() => Note("now"), 0f);
        Frame(20);
        Assert.Equal(["2:now"], _ran);

        Time.timeScale = 1;
        // Frame 22 moves time on to about 0.2, past the due time of 0.11.
        Frame();
        Assert.Equal(["2:now", "22:delayed"], _ran);
    }

    [Fact]
    public void Due_calls_run_in_queue_order_and_pass_calls_that_are_not_yet_due()
    {
        // Queued first but due at 0.25, so frames 1 and 2 pass over it and frame 3, at 0.3, runs
        // it.
        ThreadMgr.QueueOnMainThread(() => Note("later"), 0.25f);
        ThreadMgr.QueueOnMainThread(() => Note("a"), 0f);
        ThreadMgr.QueueOnMainThread<string>(s => Note(s), "b", 0f);
        ThreadMgr.QueueOnMainThread(o => Note((string)o), "c");
        Frame(3);
        Assert.Equal(["1:a", "1:b", "1:c", "3:later"], _ran);
    }

    [Fact]
    public async Task The_generic_other_thread_form_runs_on_the_main_thread_and_the_plain_form_on_a_worker_that_resumes_the_awaiter()
    {
        // Read before the first await, while the test is still on the thread that runs the frames;
        // after an await it may continue on another one.
        var mainThread = Environment.CurrentManagedThreadId;
        int genericThread = 0, actionThread = 0, resumedThread = 0;
        // Without this option SetResult could run the rest of the test inline on the worker
        // thread.
        var resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        ThreadMgr.QueueOnOtherThread<int>(_ => genericThread = Environment.CurrentManagedThreadId, 1, 0f);
        async Task AwaitWorker()
        {
            await ThreadMgr.QueueOnOtherThread(() => actionThread = Environment.CurrentManagedThreadId, 0f);
            resumedThread = Environment.CurrentManagedThreadId;
            // Comes last, so that both thread numbers are written before the waiting test goes on
            // to read them.
            resumed.SetResult();
        }
        _ = AwaitWorker();

        // One frame hands out both calls, but the worker finishes in its own time, hence the wait
        // with a limit below.
        Frame();
        await resumed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(mainThread, genericThread);
        Assert.NotEqual(mainThread, actionThread);
        Assert.Equal(actionThread, resumedThread);
    }

    [Fact]
    public void An_await_on_a_main_thread_call_resumes_on_the_main_thread_right_after_the_call()
    {
        async Task Await()
        {
            await ThreadMgr.QueueOnMainThread(() => Note("call"), 0.15f);
            Note($"resumed on main {Engine.IsMainThread}");
        }
        // Await runs synchronously up to its first await, so the call is queued before the frames
        // start. It is due at 0.15, which frame 2 reaches at 0.2.
        _ = Await();
        Frame(3);
        Assert.Equal(["2:call", "2:resumed on main True"], _ran);
    }

    [Fact]
    public void A_failing_call_is_logged_once_never_resumes_its_awaiter_and_keeps_its_slot_until_the_table_is_full()
    {
        var resumed = false;
        async Task Await()
        {
            await ThreadMgr.QueueOnMainThread(() => throw new InvalidOperationException("call failed"), 0f);
            resumed = true;
        }
        _ = Await();
        ThreadMgr.QueueOnMainThread(() => Note("next call"), 0f);
        Frame(3);

        // Three frames have passed, so a single exception also shows that the failed call is not
        // tried again.
        Assert.Equal("call failed", Assert.Single(Log.Exceptions).Message);
        Assert.False(resumed);
        Assert.Equal(["1:next call"], _ran);
        // The slot still in use belongs to the failed call; the one that succeeded gave its slot
        // back.
        Assert.Equal(1, ThreadMgr.SlotsInUse);

        // Starts at 1 because the first failed call already holds a slot: MaxSize - 1 more
        // failures fill the table.
        for (var i = 1; i < ThreadMgr.MaxSize; i++)
            ThreadMgr.QueueOnMainThread(() => throw new InvalidOperationException("call failed"), 0f);
        Frame();
        Assert.Equal(ThreadMgr.MaxSize, Log.ExceptionCount);

        // The count is taken before the refused call, to show that the refusal leaves no entry
        // behind in the queue.
        var queued = ThreadMgr.Delayed.Count;
        var error = Assert.Throws<InvalidOperationException>(() => ThreadMgr.QueueOnMainThread(() => { }, 0f));
        Assert.Equal("ThreadMgr: ThreadTaskAwaiter is full!", error.Message);
        Assert.Equal(queued, ThreadMgr.Delayed.Count);

        // A slot given back is the next one claimed.
        ThreadMgr.SetCompleted(4321);
        // All other slots are still held by failed calls, so 4321 is the only index that a new
        // claim can return.
        Assert.Equal(4321, ThreadMgr.QueueOnMainThread(() => Note("after a slot was freed"), 0f).Index);
        Frame();
        Assert.Equal(["1:next call", "5:after a slot was freed"], _ran);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_slot_is_free_again()
    {
        var call = ThreadMgr.QueueOnMainThread(() => Note("call"), 0f);
        // Registered directly instead of through an async method, which would catch the exception
        // and store it in its own task.
        call.GetAwaiter().OnCompleted(() => throw new InvalidOperationException("continuation failed"));
        ThreadMgr.QueueOnMainThread(() => Note("next"), 0f);

        Frame();

        Assert.Equal(["1:call", "1:next"], _ran);
        Assert.Equal("continuation failed", Assert.Single(Log.Exceptions).Message);
        Assert.Equal(0, ThreadMgr.SlotsInUse);
    }

    [Fact]
    public void A_slot_given_back_and_claimed_again_holds_no_continuation_from_its_first_call()
    {
        var continuations = 0;
        async Task Await(ThreadTaskAwaiter call)
        {
            await call;
            continuations++;
        }
        var first = ThreadMgr.QueueOnMainThread(() => { }, 0f);
        _ = Await(first);
        Frame();
        Assert.Equal(1, continuations);

        var second = ThreadMgr.QueueOnMainThread(() => { }, 0f);
        // The equal index proves that the slot was reused. Nobody awaits the second call, so a
        // continuation left over from the first would raise the count to 2.
        Assert.Equal(first.Index, second.Index);
        Frame();
        Assert.Equal(1, continuations);
        Assert.Equal(0, ThreadMgr.SlotsInUse);

        // These indexes lie just outside 0 to MaxSize - 1; the test passes only if neither call
        // throws.
        ThreadMgr.SetCompleted(-1);
        ThreadMgr.SetCompleted(ThreadMgr.MaxSize);
    }

    [Fact]
    public void Deactivate_pauses_dispatching_and_Activate_runs_every_call_whose_time_has_passed()
    {
        Frame(2);                 // last read frame time 0.2
        ThreadMgr.Deactivate();
        ThreadMgr.QueueOnMainThread(() => Note("queued while paused"), 0.3f);  // due 0.5, from the last read time
        Frame(5);
        Assert.Empty(_ran);

        ThreadMgr.Activate();
        Frame();
        // The due time of 0.5 went by during the pause in frames 3 to 7, so the call runs in frame
        // 8, the first after Activate.
        Assert.Equal(["8:queued while paused"], _ran);
    }

    [Fact]
    public void After_Stop_no_queued_call_runs_until_a_new_dispatch_routine_is_registered()
    {
        ThreadMgr.QueueOnMainThread(() => Note("queued"), 0f);
        ThreadMgr.Stop();
        Frame(3);
        Assert.Empty(_ran);

        // The queued entry has outlived Stop, so registering a routine again is enough for frame 4
        // to run it.
        ThreadMgr.Initialize();
        Frame();
        Assert.Equal(["4:queued"], _ran);
    }
}
