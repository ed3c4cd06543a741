/*
 * Pins down the order and timing of behaviour callbacks, how destruction and exceptions affect
 * them, and how components and objects are looked up. Most tests attach Journal behaviours, which
 * append "name.Callback" to a static list, and compare that list with the exact expected sequence.
 * Take returns the lines gathered so far and empties the list, so each assertion covers only what
 * happened since the previous Take. Journal.Hook lets a test act from inside a callback, while the
 * small private behaviours below count, throw or do nothing.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    public LifecycleTests() => Journal.Lines.Clear();

    /// <summary>
    /// Copies before clearing, because the list is static and returning it directly would hand the
    /// caller an emptied list.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Journal.Lines.ToList();
        Journal.Lines.Clear();
        return copy;
    }

    [Fact]
    public void Callbacks_run_in_engine_order_over_frames()
    {
        // The step lengths below are chosen against this value: 0.05 s gives two fixed steps and
        // leaves 0.01 s.
        Time.fixedDeltaTime = 0.02f;
        var so = new SceneObject("a");
        so.AddComponent<FixedJournal>();
        Assert.Equal(["a.Create", "a.Enable"], Take());

        // fixed steps run before the start pass, so a new behaviour's first fixed update is next frame
        Engine.Step(0.02f);
        Assert.Equal(["a.Start", "a.Update", "a.Late"], Take());

        Engine.Step(0.05f); // two and a half fixed steps: two run, the half carries over
        Assert.Equal(["a.Fixed", "a.Fixed", "a.Update", "a.Late"], Take());
        // The 0.01 s left over plus this 0.01 s makes one full fixed step.
        Engine.Step(0.01f);
        Assert.Equal(["a.Fixed", "a.Update", "a.Late"], Take());

        EngineObject.Destroy(so);
        Assert.Empty(Take()); // destruction waits for the end of the frame
        Assert.True(so);
        // Only 0.005 s has gathered, so no fixed update runs in the object's last frame. It still
        // gets its update and late update before being destroyed.
        Engine.Step(0.005f);
        Assert.Equal(["a.Update", "a.Late", "a.Disable", "a.Destroy"], Take());
        Assert.True(so == null);
        // The cast to object bypasses the overloaded comparison, so this checks the static helper
        // separately.
        Assert.True(EngineObject.IsNull((object)so!));
    }

    [Fact]
    public void Creation_on_an_inactive_object_waits_for_first_activation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.placement.SetParent(parent.placement, false);
        var j = child.AddComponent<Journal>();
        Assert.Empty(Take());
        Engine.Step();
        Assert.Empty(Take());

        // The child's own active flag was on all along; activating the parent makes it active in
        // the hierarchy, and its create and enable run at once, before any frame.
        parent.SetActive(true);
        Assert.Equal(["c.Create", "c.Enable"], Take());
        Engine.Step();
        Assert.Equal(["c.Start", "c.Update", "c.Late"], Take());

        j.enabled = false;
        Assert.Equal(["c.Disable"], Take());
        Engine.Step();
        Assert.Empty(Take());
        j.enabled = true;
        Assert.Equal(["c.Enable"], Take());
        Engine.Step();
        Assert.Equal(["c.Update", "c.Late"], Take()); // started once only
    }

    /// <summary>
    /// Covers both halves of the rule. Without activation there is neither create nor destroy; with
    /// activation but enabled off there is create and destroy, but no enable or disable between
    /// them.
    /// </summary>
    [Fact]
    public void A_disabled_behaviour_is_created_but_not_enabled_and_never_destroyed_without_creation()
    {
        var so = new SceneObject("a");
        so.SetActive(false);
        so.AddComponent<Journal>();
        EngineObject.DestroyImmediate(so);
        Assert.Empty(Take()); // never created, so no destroy callback

        var so2 = new SceneObject("b");
        var j = so2.AddComponent<Journal>();
        j.enabled = false;
        // Discards the lines from b, which was created and enabled before being switched off, so
        // the next check sees only c.
        Take();
        var so3 = new SceneObject("c");
        so3.SetActive(false);
        var k = so3.AddComponent<Journal>();
        k.enabled = false;
        so3.SetActive(true);
        Assert.Equal(["c.Create"], Take());
        EngineObject.DestroyImmediate(so3);
        Assert.Equal(["c.Destroy"], Take());
    }

    [Fact]
    public void Enable_disable_and_destroy_inside_callbacks_take_effect_in_order()
    {
        var a = new SceneObject("a").AddComponent<Journal>();
        var b = new SceneObject("b").AddComponent<Journal>();
        Engine.Step();
        Take();

        // a disables b during its update: b gets no update this frame
        a.Hook = (self, cb) => { if (cb == "Update") { b.enabled = false; self.Hook = null; } };
        Engine.Step();
        // The disable runs inside a's update, ahead of b's turn, so b loses both its update and
        // its late update in this frame.
        Assert.Equal(["a.Update", "b.Disable", "a.Late"], Take());

        // b destroys itself while being re-enabled
        b.Hook = (self, cb) => { if (cb == "Enable") EngineObject.DestroyImmediate(self); };
        b.enabled = true;
        // Even when destroyed from within its enable callback, b counts as enabled and gets its
        // disable before its destroy.
        Assert.Equal(["b.Enable", "b.Disable", "b.Destroy"], Take());
        Assert.True(b == null);

        // a deactivates its own object in late update; a new object added in update starts next frame
        a.Hook = (self, cb) =>
        {
            if (cb == "Update") { new SceneObject("n").AddComponent<Journal>(); }
            // The hook is cleared so that a would do nothing more if it ran again; the following
            // frame shows only n, as a is inactive.
            if (cb == "Late") { self.sceneObject.SetActive(false); self.Hook = null; }
        };
        Engine.Step();
        // Create and enable of n run inside a's update, but n gets no late update because it
        // hasn't started yet.
        Assert.Equal(["a.Update", "n.Create", "n.Enable", "a.Late", "a.Disable"], Take());
        Engine.Step();
        Assert.Equal(["n.Start", "n.Update", "n.Late"], Take());
    }

    [Fact]
    public void Destroying_a_tree_disables_all_first_then_destroys_children_too()
    {
        var root = new SceneObject("r");
        root.AddComponent<Journal>();
        var kid = new SceneObject("k");
        kid.placement.SetParent(root.placement);
        kid.AddComponent<Journal>();
        Take();
        EngineObject.DestroyImmediate(root);
        // Disable goes through the whole tree, parent before child, and only then does destroy go
        // through it in the same order. A destroy callback can therefore rely on the rest of the
        // tree being disabled.
        Assert.Equal(["r.Disable", "k.Disable", "r.Destroy", "k.Destroy"], Take());
        Assert.True(kid == null);
        Assert.Empty(Scenes.Active.GetRootObjects());
    }

    /// <summary>
    /// Tries to reactivate the object in its disable callback and to add a component in its destroy
    /// callback. Neither may lead to a new create or enable, and the destruction must still
    /// complete.
    /// </summary>
    [Fact]
    public void Callbacks_during_destruction_cannot_revive_the_object()
    {
        var so = new SceneObject("a");
        var j = so.AddComponent<Journal>();
        j.Hook = (self, cb) =>
        {
            if (cb == "Disable") self.sceneObject.SetActive(true);
            if (cb == "Destroy") self.sceneObject.AddComponent<Journal>();
        };
        Take();
        EngineObject.DestroyImmediate(so);
        Assert.Equal(["a.Disable", "a.Destroy"], Take());
        // Exactly one of the two attempts throws. The exception is logged instead of reaching the
        // caller of DestroyImmediate.
        Assert.Contains("being destroyed", Log.Exceptions.Single().Message);
        Assert.True(so == null);
        Assert.Empty(Scenes.Active.GetRootObjects());
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    private sealed class Idle : Behaviour { }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var first = new SceneObject("1").AddComponent<Counter>();
        // Placed between the two counters, so that last would miss its updates if the exception
        // ended the pass.
        new SceneObject("t").AddComponent<Thrower>();
        var last = new SceneObject("2").AddComponent<Counter>();
        Engine.RunFrames(3);
        Assert.Equal(3, first.Updates);
        Assert.Equal(3, last.Updates);
        // One exception for each of the three frames: a behaviour that throws stays in the update
        // pass.
        Assert.Equal(3, Log.Exceptions.Count);
        Assert.All(Log.Exceptions, e => Assert.Equal("boom", e.Message));
        // The trace must still point at the callback that threw, which shows that the logged
        // exception kept its stack.
        Assert.Contains("OnUpdate", Log.Exceptions[0].StackTrace);
    }

    private sealed class Failing : Behaviour
    {
        /// <summary>
        /// Static because OnEnable already runs inside AddComponent, before a test could set a
        /// field on the new instance. It must be set before the behaviour is added.
        /// </summary>
        public static string Where = "";
        protected override void OnFixedUpdate() { if (Where == "fixed") throw new InvalidOperationException("fixed failed"); }
        protected override void OnLateUpdate() { if (Where == "late") throw new InvalidOperationException("late failed"); }
        protected override void OnStart() { if (Where == "start") throw new InvalidOperationException("start failed"); }
        protected override void OnEnable() { if (Where == "enable") throw new InvalidOperationException("enable failed"); }
    }

    private sealed class Witness : Behaviour
    {
        public int Fixed, Late, Updates;
        protected override void OnFixedUpdate() => Fixed++;
        protected override void OnLateUpdate() => Late++;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Surrounds a failing behaviour with two witnesses and makes it throw in one chosen callback.
    /// Both witnesses must have full counts, whichever pass the failure happens in.
    /// </summary>
    [Theory]
    [InlineData("fixed")]
    [InlineData("late")]
    [InlineData("start")]
    [InlineData("enable")]
    public void A_failure_in_any_pass_is_logged_and_the_behaviours_after_it_still_run(string where)
    {
        Failing.Where = where;
        var before = new SceneObject("before").AddComponent<Witness>();
        new SceneObject("bad").AddComponent<Failing>();
        var after = new SceneObject("after").AddComponent<Witness>();
        Engine.RunFrames(3, 0.02f);
        // Three frames of 0.02 s give three updates and late updates but only two fixed updates,
        // because the first frame's fixed step comes before the witnesses have started.
        Assert.Equal((2, 3, 3), (before.Fixed, before.Late, before.Updates));
        Assert.Equal((2, 3, 3), (after.Fixed, after.Late, after.Updates));
        // Only presence is checked, as the number of failures depends on the case: enable runs
        // once, while fixed and late updates recur.
        Assert.NotEmpty(Log.Exceptions);
        Assert.All(Log.Exceptions, e => Assert.Equal($"{where} failed", e.Message));
    }

    [Fact]
    public void Only_overridden_per_frame_callbacks_enter_the_frame_passes()
    {
        // OverridesOf works from the type alone and reports only the callbacks it overrides.
        Assert.Equal(BehaviourCallback.OnUpdate, Behaviour.OverridesOf(typeof(Counter)));
        Assert.Equal(BehaviourCallback.None, Behaviour.OverridesOf(typeof(Idle)));
        for (var i = 0; i < 10; i++) new SceneObject("idle").AddComponent<Idle>();
        new SceneObject("c").AddComponent<Counter>();
        Engine.Step();
        // Eleven behaviours exist, but the ten idle ones don't override OnUpdate and so cost the
        // update pass nothing.
        Assert.Equal(1, Engine.UpdateCount);
    }

    [Fact]
    public void Scene_object_components_and_lookup()
    {
        var so = new SceneObject("root", typeof(Counter));
        var child = new SceneObject("child");
        child.placement.SetParent(so.placement);
        var deep = child.AddComponent<Idle>();
        Assert.Same(so.GetComponent<Counter>(), so.GetComponent(typeof(Counter)));
        Assert.Same(so.GetComponent<Counter>(), so.GetComponent("Counter"));
        Assert.Same(deep, so.GetComponentInChildren<Idle>());
        Assert.Same(deep, so.GetComponentInChildren(typeof(Idle)));
        Assert.Same(so.GetComponent<Counter>(), deep.GetComponentInParent(typeof(Counter)));
        // The search starts at the object itself and goes up, so the nearest placement comes
        // first.
        Assert.Equal([child.placement, so.placement], deep.GetComponentsInParent<Placement>());
        Assert.Same(child, SceneObject.Find("root/child"));
        // A bare name also finds an object that isn't a root.
        Assert.Same(child, SceneObject.Find("child"));
        child.SetActive(false);
        // SceneObject.Find skips inactive objects, whereas Placement.Find on the next line still
        // returns them.
        Assert.Null(SceneObject.Find("root/child"));
        Assert.Same(child.placement, so.placement.Find("child"));
        Assert.Null(so.GetComponentInChildren<Idle>());
        Assert.Null(so.GetComponentInChildren(typeof(Idle)));
        Assert.Same(deep, so.GetComponentInChildren<Idle>(includeInactive: true));
        Assert.Single(EngineObject.FindAll<Counter>());
        // Idle sits on the deactivated child, so it is found only when inactive objects are asked
        // for.
        Assert.Empty(EngineObject.FindAll<Idle>());
        Assert.Single(EngineObject.FindAll(typeof(Idle), includeInactive: true));
    }
}
