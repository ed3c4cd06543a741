/*
 * Checks when LifeCycleMgr runs its items and tasks, when it drops them, and whether it gives
 * their pool records back. Tests register work on Mgr, advance with Frame or call ExecuteOnceTask
 * directly, then compare a journal, LifeCycleMgr.RecordsInUse and the log. Journal entries carry
 * the frame number, and the first Frame() of a test is frame 1. The first class covers items tied
 * to instances and scene objects, the second covers tasks and the manager's own lifetime, and the
 * third covers the native record pool.
 */
using Orvane.Core;
using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

using Engine = Orvane.Engine.Engine;

/// <summary>
/// Items here run only while a scene object allows it, whether it is passed as the parent or found
/// from the instance. An inactive one pauses its items and they keep their records, while a
/// destroyed one costs the item its record at the next pass.
/// </summary>
public sealed unsafe class LifeCycleMgrPhaseTests : RuntimeTest
{
    /// <summary>
    /// Shared by the probes and lambdas of a test, so the order of calls between different items
    /// can be compared as well.
    /// </summary>
    private readonly List<string> _journal = new();

    private void RegisterAll(Probe p)
    {
        Mgr.AddAwakeItem(p, Probe.M(nameof(Probe.Awake)));
        Mgr.AddStartItem(p, Probe.M(nameof(Probe.Start)));
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Update)));
        Mgr.AddLateUpdateItem(p, Probe.M(nameof(Probe.Late)));
        Mgr.AddFixedUpdateItem(p, Probe.M(nameof(Probe.Fixed)));
    }

    /// <summary>
    /// Reads the number before the colon of the first match: "4:p.Start" gives 4. Without a match
    /// the result is -1, which is no frame number, so a missing call shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    private int FirstFrameOf(string entrySuffix) =>
        _journal.Where(e => e.EndsWith(entrySuffix)).Select(e => int.Parse(e[..e.IndexOf(':')])).DefaultIfEmpty(-1).First();

    [Fact]
    public void Creation_start_late_then_fixed_and_update_first_run_in_frames_N_to_N_plus_3()
    {
        // Two empty frames go by first, so that N is 3 and the expected numbers cannot be confused
        // with a count from registration.
        Frame(2);
        var p = Probe.Create(_journal);
        RegisterAll(p);                    // before the late update of frame N = 3

        // Covers frames 3 to 7. Frames 6 and 7 are the ones in which fixed, frame and late update
        // items all run.
        Frame(5);

        Assert.Equal(3, FirstFrameOf("p.Awake"));
        Assert.Equal(4, FirstFrameOf("p.Start"));
        Assert.Equal(5, FirstFrameOf("p.Late"));
        Assert.Equal(6, FirstFrameOf("p.Fixed"));
        Assert.Equal(6, FirstFrameOf("p.Update"));
        // This counts the exact text, so a second awake within frame 3 fails here. A repeat in
        // frame 6 or 7 would break the list compared below.
        Assert.Single(_journal, "3:p.Awake");
        Assert.Single(_journal, "4:p.Start");
        // Within one frame: fixed update, then frame update, then late update.
        Assert.Equal(["6:p.Fixed", "6:p.Update", "6:p.Late", "7:p.Fixed", "7:p.Update", "7:p.Late"],
            _journal.SkipWhile(e => !e.StartsWith("6:")));
    }

    [Fact]
    public void Start_items_wait_while_every_late_update_begins_with_a_creation_item()
    {
        var a = Probe.Create(_journal, "a");
        var b = Probe.Create(_journal, "b");
        Mgr.AddStartItem(a, Probe.M(nameof(Probe.Start)));
        Mgr.AddStartItem(b, Probe.M(nameof(Probe.Start)));

        // Each frame update queues a creation item of a new instance, so each late update begins with one.
        var feeding = true;
        var n = 0;
        // Frame update comes before late update, so the creation item queued here is already
        // waiting when the late update of the same frame begins, and it holds the start items of a
        // and b back.
        Mgr.AddUpdateTask(() =>
        {
            if (!feeding) return;
            var fresh = Probe.Create(_journal, $"c{n++}");
            Mgr.AddAwakeItem(fresh, Probe.M(nameof(Probe.Awake)));
        });

        Frame(4);
        Assert.DoesNotContain(_journal, e => e.EndsWith(".Start"));
        Assert.Equal(["1:c0.Awake", "2:c1.Awake", "3:c2.Awake", "4:c3.Awake"], _journal);

        // Frame 5 is the first whose late update finds no creation item. Both start items then run
        // in that one pass, in the order they were added.
        feeding = false;
        Frame();
        Assert.Equal(["5:a.Start", "5:b.Start"], _journal.Where(e => e.EndsWith(".Start")));
    }

    [Fact]
    public void A_failing_start_item_leaves_its_instance_ignored_by_every_later_pass()
    {
        var p = Probe.Create(_journal);
        var other = Probe.Create(_journal, "q");
        // The start item throws, and from then on the other three items of p are skipped. The
        // single logged exception shows that the start item is not tried again either. The item of
        // q shows that only the failing instance is affected.
        Mgr.AddStartItem(p, Probe.M(nameof(Probe.Fail)));
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Update)));
        Mgr.AddLateUpdateItem(p, Probe.M(nameof(Probe.Late)));
        Mgr.AddFixedUpdateItem(p, Probe.M(nameof(Probe.Fixed)));
        Mgr.AddUpdateItem(other, Probe.M(nameof(Probe.Update)));

        Frame(6);

        Assert.DoesNotContain(_journal, e => e.Contains("p."));
        Assert.Contains("6:q.Update", _journal);
        var failure = Assert.Single(Log.Exceptions);
        Assert.Equal("p failed on purpose", failure.Message);
    }

    [Fact]
    public void A_failing_update_item_is_logged_every_frame_and_stays_registered()
    {
        var p = Probe.Create(_journal);
        // Registered ahead of the working item of the same instance. Unlike a failed start, a
        // failed update neither ends the pass nor bars the instance, so both items are visited in
        // each of the three frames.
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Fail)));
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Update)));
        var inUse = LifeCycleMgr.RecordsInUse;

        Frame(3);

        Assert.Equal(3, Log.Exceptions.Count);
        Assert.Equal(["1:p.Update", "2:p.Update", "3:p.Update"], _journal);
        Assert.Equal(inUse, LifeCycleMgr.RecordsInUse);
    }

    [Fact]
    public void Items_of_an_inactive_or_destroyed_scene_object_do_not_run_and_a_destroyed_one_is_dropped()
    {
        var p = Probe.Create(_journal, "p");
        var gone = Probe.Create(_journal, "gone");
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Update)));
        Mgr.AddUpdateItem(gone, Probe.M(nameof(Probe.Update)));
        var inUse = LifeCycleMgr.RecordsInUse;

        // The two cases differ in the record count: the inactive object's item keeps its record,
        // the destroyed one's gives it back, hence inUse - 1.
        p.sceneObject.SetActive(false);
        EngineObject.DestroyImmediate(gone.sceneObject);
        Frame(2);
        Assert.Empty(_journal);
        Assert.Equal(inUse - 1, LifeCycleMgr.RecordsInUse);

        // Frames 1 and 2 passed while p was inactive, so its first entry belongs to frame 3. The
        // item did not have to be added again.
        p.sceneObject.SetActive(true);
        Frame();
        Assert.Equal(["3:p.Update"], _journal);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void The_parent_form_reads_the_parent_first_and_calls_the_condition_only_when_it_is_active()
    {
        var parent = new SceneObject("parent");
        var p = Probe.Create(_journal, "p", parent);
        var conditionCalls = 0;
        var allow = false;
        // The counter separates "not asked" from "asked and refused": 0 calls after two frames
        // with an inactive parent, then 1 call in frame 3 that returns false, then a run in frame
        // 4.
        Mgr.AddUpdateItem(p, Probe.M(nameof(Probe.Update)), parent, () => { conditionCalls++; return allow; });

        parent.SetActive(false);
        Frame(2);
        Assert.Equal(0, conditionCalls);

        parent.SetActive(true);
        Frame();
        Assert.Equal(1, conditionCalls);
        Assert.Empty(_journal);

        allow = true;
        Frame();
        Assert.Equal(["4:p.Update"], _journal);
    }

    [Fact]
    public void An_item_follows_every_change_of_its_parents_place_and_active_flags_from_one_frame_to_the_next()
    {
        // Each step changes something the parent's active-in-hierarchy depends on, after the previous
        // frame has read it; the item must see the new state in the very next frame.
        var grandparent = new SceneObject("grandparent");
        var middle = new SceneObject("middle");
        var parent = new SceneObject("parent");
        var elsewhere = new SceneObject("elsewhere");
        middle.placement.SetParent(grandparent.placement);
        parent.placement.SetParent(middle.placement);
        var calls = 0;
        // The instance is a plain object with no scene object of its own, so the parent passed
        // here alone decides whether the item runs.
        Mgr.AddUpdateItem(new object(), LifeCycleMethod.FromInvoker(_ => calls++), parent);

        (string Step, Action Change, bool Runs)[] steps =
        [
            ("registered", () => { }, true),
            ("grandparent off", () => grandparent.SetActive(false), false),
            ("grandparent on", () => grandparent.SetActive(true), true),
            ("middle off", () => middle.SetActive(false), false),
            ("moved out to the root", () => parent.placement.SetParent(null), true),
            ("moved under the inactive middle", () => parent.placement.SetParent(middle.placement), false),
            ("middle on", () => middle.SetActive(true), true),
            ("elsewhere off, moved under it", () => { elsewhere.SetActive(false); parent.placement.SetParent(elsewhere.placement); }, false),
            ("elsewhere on", () => elsewhere.SetActive(true), true),
            ("own flag off", () => parent.SetActive(false), false),
            ("own flag on", () => parent.SetActive(true), true),
        ];
        // The steps build on each other, so their order matters. "moved out to the root" expects a
        // run although middle is still off from the step before, and the next step expects none
        // for that same reason.
        foreach (var (step, change, runs) in steps)
        {
            var before = calls;
            change();
            Frame();
            // Exactly one more call counts as having run, so an item visited twice in a frame
            // fails a step that expects a run.
            Assert.True(runs == (calls == before + 1), $"after '{step}' the item {(runs ? "should" : "should not")} have run");
            // Checks the flag itself as well, so a failure tells whether the hierarchy or the
            // manager's view of it is wrong.
            Assert.True(runs == parent.activeInHierarchy, $"after '{step}' activeInHierarchy should be {runs}");
        }

        // Destroying an ancestor destroys the parent, which drops the item.
        EngineObject.DestroyImmediate(elsewhere);
        Assert.False(parent.activeInHierarchy);
        // Read after the destruction and before the next frame, because the record is given back
        // by the pass that meets the destroyed parent and not by DestroyImmediate.
        var inUse = LifeCycleMgr.RecordsInUse;
        Frame();
        Assert.Equal(inUse - 1, LifeCycleMgr.RecordsInUse);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The ways an item can come by its scene object. The test below runs with each of them,
    /// because each must notice a change made earlier in the same pass.
    /// </summary>
    public enum SceneObjectForm { Parent, ParentAndCondition, FoundFromInstance }

    private void AddSceneObjectItem(SceneObjectForm form, SceneObject sceneObject, string tag)
    {
        var method = LifeCycleMethod.FromInvoker(_ => _journal.Add($"{Time.frameCount}:{tag}"));
        switch (form)
        {
            case SceneObjectForm.Parent: Mgr.AddUpdateItem(new object(), method, sceneObject); break;
            case SceneObjectForm.ParentAndCondition: Mgr.AddUpdateItem(new object(), method, sceneObject, () => true); break;
            // No parent is passed, so the scene object has to be found through the component added
            // to it. The invoker ignores the instance, which keeps the journal text the same for
            // all three forms.
            default: Mgr.AddUpdateItem((object)sceneObject.AddComponent<Probe>(), method); break;
        }
    }

    [Theory]
    [InlineData(SceneObjectForm.Parent)]
    [InlineData(SceneObjectForm.ParentAndCondition)]
    [InlineData(SceneObjectForm.FoundFromInstance)]
    public void Changes_made_by_an_earlier_item_are_seen_by_the_later_items_of_the_same_pass(SceneObjectForm form)
    {
        // A pass remembers what it read of each scene object; an earlier item's action that deactivates
        // or destroys a later item's scene object must still decide that later item's visit.
        var switcher = new SceneObject("switcher");
        var second = new SceneObject("second");
        var third = new SceneObject("third");
        var armed = false;
        // Registered first, so its action runs before the items of second and third are visited in
        // the same pass. It stays idle in frame 1 to let the manager read all three objects once
        // while they are active.
        Mgr.AddUpdateItem(new object(), LifeCycleMethod.FromInvoker(_ =>
        {
            if (!armed) return;
            // Disarms itself, otherwise it would switch second off again in frame 3, after the
            // test has turned it back on.
            armed = false;
            second.SetActive(false);
            EngineObject.DestroyImmediate(third);
        }), switcher);
        AddSceneObjectItem(form, second, "second");
        AddSceneObjectItem(form, third, "third");
        Frame();
        Assert.Equal(["1:second", "1:third"], _journal);
        var inUse = LifeCycleMgr.RecordsInUse;

        armed = true;
        Frame();
        Assert.Equal(["1:second", "1:third"], _journal);
        // Only the item of third gave its record back. The item of second is paused, and runs
        // again in frame 3.
        Assert.Equal(inUse - 1, LifeCycleMgr.RecordsInUse);

        second.SetActive(true);
        Frame();
        Assert.Equal(["1:second", "1:third", "3:second"], _journal);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_extra_condition_that_fails_or_removes_its_own_item_drops_it_silently_and_the_next_item_runs(bool removeItself)
    {
        // Armed only after the first frames, when the parent's state is already remembered.
        var parent = new SceneObject("parent");
        var owner = new object();
        var armed = false;
        // The condition is true for two frames, then either throws or removes its own item while
        // that item is being visited.
        Mgr.AddUpdateItem(owner, LifeCycleMethod.FromInvoker(_ => _journal.Add($"{Time.frameCount}:owner")), parent, () =>
        {
            if (!armed) return true;
            if (!removeItself) throw new InvalidOperationException("condition failed on purpose");
            Mgr.RemoveUpdateItem(owner);
            // True is returned after the removal on purpose: the answer must not make an item run
            // that is no longer registered.
            return true;
        });
        Mgr.AddUpdateItem(new object(), LifeCycleMethod.FromInvoker(_ => _journal.Add($"{Time.frameCount}:next")), parent, () => true);
        Frame(2);
        var inUse = LifeCycleMgr.RecordsInUse;

        armed = true;
        Frame(2);
        // owner is missing from frame 3 on, while next, which shares the parent and stands right
        // behind it, misses no frame.
        Assert.Equal(["1:owner", "1:next", "2:owner", "2:next", "3:next", "4:next"], _journal);
        Assert.Equal(inUse - 1, LifeCycleMgr.RecordsInUse);
        // An exception from a condition is swallowed, unlike one from an action, which is logged.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void An_item_whose_parent_scene_object_is_destroyed_is_dropped_silently()
    {
        var parent = new SceneObject("parent");
        var calls = 0;
        Mgr.AddUpdateItem(new object(), LifeCycleMethod.FromInvoker(_ => calls++), parent);
        Frame();
        var inUse = LifeCycleMgr.RecordsInUse;

        // Two frames follow, so the unchanged call count and the single record given back also
        // cover the pass after the drop.
        EngineObject.DestroyImmediate(parent);
        Frame(2);

        Assert.Equal(1, calls);
        Assert.Equal(inUse - 1, LifeCycleMgr.RecordsInUse);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_plain_object_without_a_scene_object_is_dropped_silently()
    {
        var calls = 0;
        // Taken before the add, so equality at the end means that the record claimed by the add
        // was given back.
        var inUse = LifeCycleMgr.RecordsInUse;
        // There is no parent and the instance leads to no scene object, so the item is dropped
        // without a run. The same kind of instance works in other tests because a parent is
        // passed.
        Mgr.AddUpdateItem(new object(), LifeCycleMethod.FromInvoker(_ => calls++));
        Frame(2);
        Assert.Equal(0, calls);
        Assert.Equal(inUse, LifeCycleMgr.RecordsInUse);
        Assert.Empty(Log.Entries);
    }
}

/// <summary>
/// Tasks are plain actions without a scene object. Once tasks leave after their first run, update
/// tasks repeat each frame, and on-destroy tasks wait until the manager ends. The lists may change
/// while a pass runs through them, which is what many of these tests provoke.
/// </summary>
public sealed unsafe class LifeCycleMgrTaskTests : RuntimeTest
{
    private readonly List<string> _order = new();

    [Theory]
    [InlineData(false, "A B X", "")]   // the adding task was not last: the new task runs in the same pass
    [InlineData(true, "A B", "X")]     // the adding task was last when its visit began: the new task waits
    public void A_once_task_that_adds_a_once_task(bool addFromLast, string firstPass, string secondPass)
    {
        // Exactly one of A and B calls this, after writing its own letter, so the place of X in
        // the result shows which pass took it up.
        void AddX() => Mgr.AddTask(() => _order.Add("X"));
        Mgr.AddTask(() => { _order.Add("A"); if (!addFromLast) AddX(); });
        Mgr.AddTask(() => { _order.Add("B"); if (addFromLast) AddX(); });

        Mgr.ExecuteOnceTask();
        Assert.Equal(firstPass, string.Join(' ', _order));
        _order.Clear();
        Mgr.ExecuteOnceTask();
        Assert.Equal(secondPass, string.Join(' ', _order));
    }

    [Fact]
    public void ExecuteOnceTask_from_inside_a_once_task_returns_at_once_and_the_outer_pass_goes_on()
    {
        Mgr.AddTask(() =>
        {
            _order.Add("A begins");
            // If the inner call ran a pass of its own, "B" would appear between "A begins" and "A
            // ends".
            Mgr.ExecuteOnceTask();
            _order.Add("A ends");
        });
        Mgr.AddTask(() => _order.Add("B"));

        Mgr.ExecuteOnceTask();

        Assert.Equal(["A begins", "A ends", "B"], _order);
        Mgr.ExecuteOnceTask();
        Assert.Equal(3, _order.Count);
    }

    [Fact]
    public void A_once_task_with_a_false_condition_is_tested_at_every_pass_and_runs_once_when_it_holds()
    {
        var tests = 0;
        var ready = false;
        var runs = 0;
        // Counts the tests apart from the runs. Frames 1 to 3 test and refuse, frame 4 tests and
        // runs, and the last two frames do neither because the task is gone: 4 tests, 1 run.
        Mgr.AddTask(() => runs++, () => { tests++; return ready; });

        Frame(3);
        Assert.Equal((3, 0), (tests, runs));

        ready = true;
        Frame();
        Frame(2);
        Assert.Equal((4, 1), (tests, runs));
    }

    [Fact]
    public void A_task_without_condition_disappears_at_its_first_pass_silently()
    {
        var inUse = LifeCycleMgr.RecordsInUse;
        var ran = false;
        // An explicit null is not the same as leaving the condition out: AddTask(action) runs its
        // action, while a null condition removes the task without running it.
        Mgr.AddTask(() => ran = true, null);
        Mgr.AddUpdateTask(() => ran = true, null);
        Frame(2);
        Assert.False(ran);
        Assert.Equal(inUse, LifeCycleMgr.RecordsInUse);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_failing_once_task_is_logged_once_and_removed()
    {
        var inUse = LifeCycleMgr.RecordsInUse;
        Mgr.AddTask(() => throw new InvalidOperationException("once task failed"));
        Mgr.AddTask(() => _order.Add("after"));
        // Three frames, so a task that stayed registered after its failure would be logged three
        // times.
        Frame(3);
        Assert.Equal("once task failed", Assert.Single(Log.Exceptions).Message);
        Assert.Equal(["after"], _order);
        Assert.Equal(inUse, LifeCycleMgr.RecordsInUse);
    }

    [Fact]
    public void Identifiers_remove_only_from_the_list_they_were_made_for()
    {
        var updateRuns = 0;
        var destroyRuns = 0;
        var updateId = Mgr.AddUpdateTask(() => updateRuns++);
        var destroyId = Mgr.AddOnDestroyTask(() => destroyRuns++);

        // RemoveTask looks among the once tasks. Neither identifier belongs there, so both tasks
        // must survive, which the run in the next frame and the one at Engine.Reset show.
        Mgr.RemoveTask(ref updateId);
        Mgr.RemoveTask(ref destroyId);
        Frame();
        Assert.Equal(1, updateRuns);

        Mgr.RemoveUpdateItem(updateId);
        Frame(2);
        Assert.Equal(1, updateRuns);

        Engine.Reset();
        Assert.Equal(1, destroyRuns);
    }

    [Fact]
    public void Removing_an_instance_removes_every_update_item_of_it_and_only_those()
    {
        var journal = new List<string>();
        var a = Probe.Create(journal, "a");
        var b = Probe.Create(journal, "b");
        Mgr.AddUpdateItem(a, Probe.M(nameof(Probe.Update)));
        Mgr.AddUpdateItem(b, Probe.M(nameof(Probe.Update)));
        // A second item for the same instance, added with a parent. Removal goes by instance, so
        // it disappears together with the first one, while the late update item sits in another
        // list and stays.
        Mgr.AddUpdateItem(a, Probe.M(nameof(Probe.Update)), a.sceneObject);
        Mgr.AddLateUpdateItem(a, Probe.M(nameof(Probe.Late)));

        Mgr.RemoveUpdateItem(a);
        Frame();

        Assert.Equal(["1:b.Update", "1:a.Late"], journal);
    }

    [Fact]
    public void An_item_that_removes_itself_while_running_is_disposed_once_and_the_next_entry_still_runs()
    {
        var inUse = LifeCycleMgr.RecordsInUse;
        // Assigned before the lambda is written because the lambda captures it. The real
        // identifier is in place by the time the task runs.
        Guid first = default;
        first = Mgr.AddUpdateTask(() => { _order.Add("first"); Mgr.RemoveUpdateItem(first); });
        Mgr.AddUpdateTask(() => _order.Add("second"));

        Frame(2);

        Assert.Equal(["first", "second", "second"], _order);
        // Two records were claimed and one was given back. A second release of the same record
        // would make this count wrong.
        Assert.Equal(inUse + 1, LifeCycleMgr.RecordsInUse);
    }

    [Fact]
    public void A_once_task_that_removes_itself_and_queues_another_does_not_lose_the_new_one()
    {
        // The new task reuses the record the first one gave back; the pass must not take it for the first.
        Guid id = default;
        id = Mgr.AddTask(() =>
        {
            _order.Add("first");
            // Removing before adding matters: it frees the record that the new task then takes
            // over.
            Mgr.RemoveTask(ref id);
            Mgr.AddTask(() => _order.Add("second"));
        });

        Mgr.ExecuteOnceTask();
        Assert.Equal(["first"], _order);
        // The first task was the last in the list when its visit began, so the new one waits for
        // this second pass.
        Mgr.ExecuteOnceTask();
        Assert.Equal(["first", "second"], _order);
    }

    [Fact]
    public void Removing_entries_before_the_running_one_skips_nothing()
    {
        var victim = new object();
        // The false condition keeps this entry in the list ahead of the remover without running
        // it.
        Mgr.AddTask(victim, () => _order.Add("victim"), () => false);
        // Taking out an entry ahead of the running one can move the later entries up, and "last"
        // must still be reached in this pass.
        Mgr.AddTask(() => { _order.Add("remover"); Mgr.RemoveTask(victim); });
        Mgr.AddTask(() => _order.Add("last"));

        Mgr.ExecuteOnceTask();

        Assert.Equal(["remover", "last"], _order);
    }

    [Fact]
    public void On_destroy_tasks_run_once_at_application_end_in_order_when_their_condition_holds()
    {
        Mgr.AddOnDestroyTask(() => _order.Add("a"));
        Mgr.AddOnDestroyTask(() => _order.Add("b"), () => false);
        Mgr.AddOnDestroyTask(new object(), () => _order.Add("c"));
        // Ordinary frames must leave on-destroy tasks alone. They run during Engine.Reset below,
        // where b is skipped because its condition is false.
        Frame(3);
        Assert.Empty(_order);

        // The manager and the block address are kept before the reset, because Instance is null
        // afterwards and the pool memory has been released.
        var manager = Mgr;
        var block = (nint)LifeCycleMgr.ItemList;
        // A record takes 48 bytes, and the usage list takes one byte per record. A change to the
        // size of LifeCycleItem has to be matched here.
        Assert.Equal(LifeCycleMgr.MaxSize * 48L, NativeMem.SizeOf(block));
        Assert.Equal(LifeCycleMgr.MaxSize, NativeMem.SizeOf((nint)LifeCycleMgr.UsageList));
        Engine.Reset();

        Assert.Equal(["a", "c"], _order);
        Assert.False(LifeCycleMgr.PoolExists);
        // NativeMem answers -1 for an address it no longer holds, so the block was really
        // released.
        Assert.Equal(-1, NativeMem.SizeOf(block));
        Assert.Null(LifeCycleMgr.Instance);
        // A caller that still holds the old manager gets an exception instead of a write into
        // released memory.
        var error = Assert.Throws<InvalidOperationException>(() => manager.AddTask(() => { }));
        Assert.Contains("item pool was released", error.Message);
        Assert.Throws<InvalidOperationException>(() => manager.ExecuteOnceTask());
        Assert.Throws<InvalidOperationException>(() => LifeCycleMgrPoolTests.ClaimEmpty());

        // The shutdown is not final: Initialize builds a new pool, with no record carried over.
        LifeCycleMgr.Initialize();
        Assert.True(LifeCycleMgr.PoolExists);
        Assert.Equal(0, LifeCycleMgr.RecordsInUse);
    }

    [Fact]
    public void A_once_task_that_destroys_the_manager_ends_the_pass_without_touching_the_released_pool()
    {
        // Destroying the scene object releases the pool while the once pass is still in progress,
        // so the pass may not read its list or records after this action returns.
        Mgr.AddTask(() => { _order.Add("destroys"); EngineObject.DestroyImmediate(Mgr.sceneObject); });
        Mgr.AddTask(() => _order.Add("never"));
        Mgr.AddUpdateTask(() => _order.Add("never either"));
        // The update task and this item make sure that the later phases of the same frame would
        // also have had something to run.
        Mgr.AddLateUpdateItem(Probe.Create(new List<string>()), Probe.M(nameof(Probe.Late)));

        Frame();

        Assert.Equal(["destroys"], _order);
        Assert.False(LifeCycleMgr.PoolExists);
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Initialize_twice_leaves_one_manager_and_a_second_component_destroys_itself()
    {
        var first = Mgr;
        LifeCycleMgr.Initialize();
        Assert.Same(first, LifeCycleMgr.Instance);

        // The new component is already destroyed when AddComponent returns, and the first manager
        // stays in place.
        var duplicate = new SceneObject("another").AddComponent<LifeCycleMgr>();
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, LifeCycleMgr.Instance);
        var error = Assert.Throws<InvalidOperationException>(() => duplicate.AddUpdateTask(() => { }));
        Assert.Contains("LifeCycleMgr.Instance", error.Message);

        var runs = 0;
        // Destroying the duplicate must not release the pool that the first manager still uses.
        first.AddUpdateTask(() => runs++);
        Frame();
        Assert.Equal(1, runs);
        Assert.True(LifeCycleMgr.PoolExists);
    }
}

/// <summary>
/// The pool is a fixed block of records with a usage byte for each. A claimed record belongs to its
/// claimer until Dispose, so these tests give back what they claim directly.
/// </summary>
public sealed unsafe class LifeCycleMgrPoolTests : RuntimeTest
{
    /// <summary>
    /// Claims a record with no instance, action or condition and returns its address. The caller
    /// has to Dispose it. The two locals exist because the arguments are passed by reference.
    /// </summary>
    internal static nint ClaimEmpty()
    {
        nint key = 0;
        ulong noInstance = 0;
        return LifeCycleMgr.GetLifeCycleItem(ref key, ref noInstance, null, null);
    }

    [Fact]
    public void A_full_pool_fails_the_add_and_changes_nothing_then_reuses_the_first_record_given_back()
    {
        var runs = 0;
        Mgr.AddUpdateTask(() => runs++);
        var claimed = new List<nint>();
        // The number of free records is worked out once, before the first claim, so the loop ends
        // with the pool exactly full.
        for (var n = LifeCycleMgr.MaxSize - LifeCycleMgr.RecordsInUse; n > 0; n--) claimed.Add(ClaimEmpty());

        var late = 0;
        var error = Assert.Throws<InvalidOperationException>(() => Mgr.AddUpdateTask(() => late++));
        Assert.Equal("LifeCycleMgr: LifeCycleItem is full!", error.Message);
        Assert.Throws<InvalidOperationException>(() => Mgr.AddAwakeItem(new object(), LifeCycleMethod.None));
        // The earlier task runs and the refused one does not, so the failed add left nothing
        // behind in the update list.
        Frame();
        Assert.Equal((1, 0), (runs, late));

        var freed = (LifeCycleItem*)claimed[1234];
        // Subtracting typed pointers counts records and not bytes, so the result is also the index
        // into UsageList.
        var freedIndex = (int)(freed - LifeCycleMgr.ItemList);
        freed->Dispose();
        // Taken out of the list so that the final loop does not dispose a record that the test has
        // already given back.
        claimed.RemoveAt(1234);
        Assert.Equal(0, LifeCycleMgr.UsageList[freedIndex]);

        Mgr.AddTask(() => late++);
        // The pool had a single free record, so the new task must have taken this one.
        Assert.Equal(1, LifeCycleMgr.UsageList[freedIndex]);
        Frame();
        Assert.Equal((2, 1), (runs, late));

        foreach (var p in claimed) ((LifeCycleItem*)p)->Dispose();
    }

    [Fact]
    public void Records_claimed_from_many_threads_at_once_are_never_shared()
    {
        var baseline = LifeCycleMgr.RecordsInUse;
        var clashes = 0;
        var threads = Enumerable.Range(1, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                var item = (LifeCycleItem*)ClaimEmpty();
                // Unique to thread and round: thread 3 in round 5 writes 3,000,005. Rounds stay
                // below 1,000,000, so the ranges of two threads do not overlap.
                var mark = (nint)(t * 1_000_000 + i);
                item->InstancePtr = mark;
                // Holds the record a little longer, to give another thread that got the same one
                // time to overwrite the mark.
                Thread.SpinWait(5);
                if (item->InstancePtr != mark) Interlocked.Increment(ref clashes);
                item->Dispose();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, clashes);
        Assert.Equal(baseline, LifeCycleMgr.RecordsInUse);
    }

    [Fact]
    public void A_record_keeps_its_instance_action_and_condition_and_UnsafeMgr_resolves_keys()
    {
        var instance = new List<int> { 42 };
        Action action = () => { };
        Func<bool> condition = () => true;
        nint key = UnsafeMgr.Instance.GetPtr(instance);
        // Pinning must give the same key as GetPtr did, since both stand for the identity of one
        // object.
        var handle = RuntimePins.Pin(instance, out var pinnedKey);
        Assert.Equal(key, pinnedKey);

        var item = (LifeCycleItem*)LifeCycleMgr.GetLifeCycleItem(ref pinnedKey, ref handle, action, condition);
        // A collection can move objects, so the record has to lead to the same instance, action
        // and condition afterwards.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(item->IsObject);
        Assert.Same(instance, item->InstanceObj);
        Assert.Same(action, item->Action);
        Assert.Same(condition, item->ExecuteCondition);
        Assert.Equal(key, item->InstancePtr);
        Assert.Same(instance, UnsafeMgr.Instance.FromPtr<List<int>>(key));
        // Key 0 resolves to null, while a known key asked for with the wrong type throws.
        Assert.Null(UnsafeMgr.Instance.FromPtr<object>(0));
        Assert.Throws<InvalidCastException>(() => UnsafeMgr.Instance.FromPtr<string>(key));
        // Identity keys never look like a task key (a sign-extended 32-bit hash).
        Assert.True(key > int.MaxValue);
        item->Dispose();
    }

    [Fact]
    public void Identity_keys_of_collected_objects_are_forgotten()
    {
        // Without inlining, the temporary objects live only in the frame of this function, so no
        // leftover reference in the test keeps them alive.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static nint[] KeysOfGarbage() =>
            Enumerable.Range(0, 1000).Select(_ => UnsafeMgr.Instance.GetPtr(new object())).ToArray();

        var kept = new object();
        var keptKey = UnsafeMgr.Instance.GetPtr(kept);
        var keys = KeysOfGarbage();
        Assert.All(keys, k => Assert.True(k > int.MaxValue));

        // Repeated because an object with a finalizer is not reclaimed by the collection that
        // first finds it dead.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.DoesNotContain(keys, RuntimePins.IsKnown);
        // This use also keeps the object alive through the collections above, and its key must
        // still be the same.
        Assert.Same(kept, UnsafeMgr.Instance.FromPtr<object>(keptKey));
        Assert.Equal(keptKey, UnsafeMgr.Instance.GetPtr(kept));
    }
}
