/*
 * Checks the adaptor that carries a script class derived from the engine's Behaviour and forwards
 * engine callbacks to it. Attach adds the adaptor and calls HandleCreate, which queues the
 * activation; Frame then advances the engine and the lifecycle manager. Scripts record each call
 * in a journal that is emptied when read, so the order of entries between two reads is what the
 * tests compare. Failures are checked through the captured exception log. Timing matters
 * throughout: creation, start and the first full update fall in different frames.
 */
using Ilvex;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Bridge;

public sealed class HostBehaviourAdapterTests : BridgeTest
{
    /// <summary>
    /// Compiled on first use and shared as bytes by all tests, while each test loads them into its
    /// own domain and so starts with an empty journal.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;

            public class Mover : Behaviour
            {
                public int frames;
                protected override void OnCreate() { Journal.Add("create:" + sceneObject.name); }
                protected override void OnEnable() { Journal.Add("enable"); }
                protected override void OnStart() { Journal.Add("start"); }
                protected override void OnFixedUpdate() { Journal.Add("fixed"); }
                protected override void OnUpdate() { frames++; Journal.Add("update"); }
                protected override void OnLateUpdate() { Journal.Add("late"); }
                protected override void OnDisable() { Journal.Add("disable"); }
                protected override void OnDestroy() { Journal.Add("destroy"); }
                protected override void OnTriggerEnter2D(Collider2D other) { Journal.Add("trigger:" + other.name); }
                protected override void OnMouseDown() { Journal.Add("mouse"); }
                protected override void OnApplicationFocus(bool hasFocus) { Journal.Add("focus:" + hasFocus); }
                public override string ToString() => "Mover after " + frames;
            }

            // Lifecycle methods declared in a script base class are found too.
            public class FastMover : Mover { }

            public class Quiet : Behaviour { }

            public class Broken : Behaviour
            {
                protected override void OnCreate() { throw new System.InvalidOperationException("broken on purpose"); }
                protected override void OnUpdate() { Journal.Add("update"); }
                protected override void OnMouseDown() { throw new System.InvalidOperationException("clicked on purpose"); }
            }
        }
        """));

    public HostBehaviourAdapterTests() : base(Scripts.Value)
    {
    }

    [Fact]
    public void Lifecycle_runs_through_the_manager_in_engine_order_frame_by_frame()
    {
        var so = new SceneObject("ship");
        var adaptor = Attach(so, "Game.Mover");
        Assert.Equal("", Journal());   // the activation waits for the next once-task pass

        // The journal is read after every frame, so the assertion fixes which frame each call
        // belongs to and not merely their order.
        var frames = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Frame();
            frames.Add(Journal());
        }

        // creation in frame 1, start in the late update of 2, first late update in 3, then every phase
        Assert.Equal(["create:ship;enable;", "start;", "late;", "fixed;update;late;"], frames);
        Assert.True(adaptor.IsActivated);
        Assert.Same(adaptor, adaptor.Instance.HostObject);
        Assert.Same(so, Tools.GetSceneObject(adaptor.Instance));
        Assert.Empty(Log.Exceptions);
    }

    /// <summary>
    /// FastMover declares nothing itself, so a lookup limited to the instance's own type would
    /// leave the journal empty.
    /// </summary>
    [Fact]
    public void Script_base_class_methods_are_forwarded_for_derived_classes()
    {
        Attach(new SceneObject("ship"), "Game.FastMover");
        Frame(4);
        Assert.Equal("create:ship;enable;start;late;fixed;update;late;", Journal());
    }

    /// <summary>
    /// Activating the object runs creation inside SetActive, before any frame. The four frames that
    /// follow deliver just the calls that come after creation in the ordinary case, with one full
    /// round of updates.
    /// </summary>
    [Fact]
    public void On_an_inactive_object_the_activation_waits_and_the_enable_callback_runs_it_at_once()
    {
        var so = new SceneObject("hidden");
        so.SetActive(false);
        Attach(so, "Game.Mover");
        Frame(3);
        Assert.Equal("", Journal());

        so.SetActive(true);
        Assert.Equal("create:hidden;enable;", Journal());

        Frame(4);
        Assert.Equal("start;late;fixed;update;late;", Journal());
    }

    /// <summary>
    /// Creation already calls OnEnable itself, and the first engine enable after it is not passed
    /// on. Later ones are queued, which is why the last frame shows enable after the fixed update
    /// and before the update.
    /// </summary>
    [Fact]
    public void The_first_re_enable_after_activation_is_swallowed_and_later_ones_are_forwarded_at_the_next_pass()
    {
        var so = new SceneObject("ship");
        var adaptor = Attach(so, "Game.Mover");
        Frame(4);
        // Discards the entries of the start-up frames, so the following assertions see only the
        // toggling.
        Journal();

        adaptor.enabled = false;
        Assert.Equal("disable;", Journal());
        Frame();
        Assert.Equal("", Journal());   // the update items hold only while the component is enabled

        adaptor.enabled = true;
        Frame();
        Assert.Equal("fixed;update;late;", Journal());

        // Disable is forwarded immediately, but the enable right after it is still pending when
        // the journal is read.
        adaptor.enabled = false;
        adaptor.enabled = true;
        Assert.Equal("disable;", Journal());
        Frame();
        Assert.Equal("fixed;enable;update;late;", Journal());
    }

    /// <summary>
    /// The script got its enable call during activation, although the component was disabled.
    /// Turning the component on is then the first enable after activation, so it is swallowed and
    /// the script does not see a second one.
    /// </summary>
    [Fact]
    public void Enabling_a_component_added_disabled_after_its_activation_is_not_forwarded()
    {
        var so = new SceneObject("ship");
        var adaptor = Attach(so, "Game.Mover", disabled: true);
        Frame();
        Assert.Equal("create:ship;enable;", Journal());   // activation does not wait for the component's own flag

        adaptor.enabled = true;                            // the binder's enable task
        // Three frames suffice here, since the activation already used the first.
        Frame(3);
        Assert.Equal("start;late;fixed;update;late;", Journal());
    }

    /// <summary>
    /// Creation queues the start separately from the component's life, so destruction does not
    /// cancel it. The update items do depend on the component and never run.
    /// </summary>
    [Fact]
    public void Destroyed_before_its_start_the_start_still_runs_but_no_update_does()
    {
        var so = new SceneObject("ship");
        var adaptor = Attach(so, "Game.Mover");
        // Taken before destruction, because the adaptor lets go of its instance when it is
        // destroyed.
        var instance = adaptor.Instance;
        Frame();
        Assert.Equal("create:ship;enable;", Journal());

        EngineObject.DestroyImmediate(adaptor);
        Assert.Equal("disable;destroy;", Journal());
        Assert.Null(adaptor.Instance);

        Frame(4);
        Assert.Equal("start;", Journal());
        Assert.Empty(Log.Exceptions);
        // Keeps the script object reachable through the four frames, so the outcome cannot depend
        // on when garbage collection happens.
        GC.KeepAlive(instance);
    }

    /// <summary>
    /// Two cases are covered: an active object, whose disable and destroy callbacks arrive before
    /// any creation, and an inactive one, which gets neither.
    /// </summary>
    [Fact]
    public void Destroyed_before_activation_the_task_never_runs()
    {
        var active = new SceneObject("active");
        EngineObject.DestroyImmediate(Attach(active, "Game.Mover"));
        Assert.Equal("disable;destroy;", Journal());   // forwarded whether or not the component was activated

        // never created by the engine, so no destroy callback reaches it: the activation must still never run
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        EngineObject.DestroyImmediate(Attach(hidden, "Game.Mover"));
        // Activating the object after its component is gone must not bring back the waiting
        // activation.
        hidden.SetActive(true);

        Frame(4);
        Assert.Equal("", Journal());
        Assert.Empty(Log.Exceptions);
    }

    /// <summary>
    /// Quiet receives the same trigger and mouse callbacks but declares no methods for them, so
    /// they must pass without an entry or an exception.
    /// </summary>
    [Fact]
    public void Other_engine_callbacks_reach_the_script_method_of_the_same_name_with_their_arguments()
    {
        var so = new SceneObject("ship");
        var quiet = new SceneObject("quiet");
        Attach(so, "Game.Mover");
        Attach(quiet, "Game.Quiet");
        var other = new SceneObject("rock").AddComponent<BoxCollider2D>();
        Frame(4);
        // Drops the lifecycle entries, leaving only the callbacks raised below.
        Journal();

        EngineCallbacks.TriggerEnter2D(so, other);
        EngineCallbacks.Mouse(so, BehaviourCallback.OnMouseDown);
        EngineCallbacks.ApplicationFocus(false);
        EngineCallbacks.TriggerEnter2D(quiet, other);
        EngineCallbacks.Mouse(quiet, BehaviourCallback.OnMouseDown);

        Assert.Equal("trigger:rock;mouse;focus:False;", Journal());
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Text_conversion_uses_the_script_override_else_the_script_type_name_else_the_engine_text()
    {
        var mover = Attach(new SceneObject("ship"), "Game.Mover");
        var quiet = Attach(new SceneObject("quiet"), "Game.Quiet");
        var empty = new SceneObject("empty").AddComponent<HostBehaviourAdapter.Adaptor>();
        Frame(4);

        // The counter is 1 because the first update comes in the fourth frame.
        Assert.Equal("Mover after 1", mover.ToString());
        Assert.Equal("Game.Quiet", quiet.ToString());
        // This adaptor was never given a script instance, so only the engine's own text is
        // available.
        Assert.Equal("empty (Adaptor)", empty.ToString());
    }

    [Fact]
    public void A_failing_creation_method_is_logged_and_leaves_the_component_never_activated()
    {
        var adaptor = Attach(new SceneObject("broken"), "Game.Broken");
        Frame(4);

        var e = Assert.Single(Log.Exceptions);
        Assert.Contains("broken on purpose", e.ToString());
        Assert.False(adaptor.IsActivated);
        // A second HandleCreate after the failure must not schedule another attempt: the two
        // frames add neither a journal entry nor an exception.
        adaptor.HandleCreate();
        Frame(2);
        Assert.Equal("", Journal());
        Assert.Single(Log.Exceptions);

        // a forwarded callback's failure is the engine's to report, as for any component
        EngineCallbacks.Mouse(adaptor.sceneObject, BehaviourCallback.OnMouseDown);
        Assert.Equal(2, Log.ExceptionCount);
        Assert.Contains("clicked on purpose", Log.Exceptions[1].ToString());
    }

    /// <summary>
    /// Reset clears both the instance and the activated state. Without the latter, the new Mover
    /// would not go through creation and start again on the same component.
    /// </summary>
    [Fact]
    public void Reset_returns_a_component_to_the_added_state_so_it_can_carry_a_new_instance()
    {
        var so = new SceneObject("ship");
        var adaptor = Attach(so, "Game.Quiet");
        Frame(4);
        Assert.True(adaptor.IsActivated);

        adaptor.Reset();
        Assert.Null(adaptor.Instance);
        Assert.False(adaptor.IsActivated);

        HostBehaviourAdapter.Instantiate(adaptor, Type("Game.Mover"));
        adaptor.HandleCreate();
        Frame(4);
        Assert.Equal("create:ship;enable;start;late;fixed;update;late;", Journal());
    }

    /// <summary>
    /// Instantiating the type directly creates the adaptor along with the script object and links
    /// the two both ways. No scene object is involved, so the lookup returns null.
    /// </summary>
    [Fact]
    public void A_script_behaviour_created_with_new_in_script_code_gets_a_detached_adaptor()
    {
        var instance = Type("Game.Quiet").Instantiate();
        var adaptor = Assert.IsType<HostBehaviourAdapter.Adaptor>(instance.HostObject);
        Assert.Same(instance, adaptor.Instance);
        Assert.Same(Domain, adaptor.AppDomain);
        Assert.Null(Tools.GetSceneObject(instance));
    }

    /// <summary>
    /// OnTriggerEnter2D exists on Mover but takes a Collider2D, so this lookup reports null for it
    /// just as for a method that is absent.
    /// </summary>
    [Fact]
    public void GetMethodInfo_answers_only_for_parameterless_methods_the_script_type_has()
    {
        var adaptor = Attach(new SceneObject("ship"), "Game.Mover");
        var reflectionType = adaptor.Instance.Type.ReflectionType;
        Assert.Equal("OnUpdate", adaptor.GetMethodInfo(reflectionType, "OnUpdate")?.Name);
        Assert.Null(adaptor.GetMethodInfo(reflectionType, "OnTriggerEnter2D"));   // takes a parameter
        Assert.Null(adaptor.GetMethodInfo(reflectionType, "OnMouseUp"));          // not declared by the script
    }
}
