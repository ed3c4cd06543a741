/*
 * Checks ClassBindMgr: its single instance, the scenes it tracks and the order in which a batch of
 * binders is worked through. The script classes write to a journal when they are attached, filled
 * and created, and a test compares the journal with the expected order. Journal() hands back only
 * what was added since the last call, so the calls in a test depend on one another. Some tests
 * call DoBind directly, while others go through Instantiate, BindSelf or a scene load.
 */
using System.Text;
using Orvane.Core;
using Orvane.Engine;
using K = Orvane.Core.ClassField.FieldType;

namespace Orvane.Tests.Binding;

public sealed class ClassBindMgrTests : BindingTest
{
    /// <summary>
    /// Compiled at first use and then shared, because xUnit creates the class again for each test
    /// and compiling each time would be wasteful.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Core;
            using Orvane.Engine;

            public class Probe : Behaviour
            {
                public SceneObject? other;
                public string Tag { set { Journal.Add("fill:" + value); } }
                // Queues a once task while being filled, as resource fields do.
                public string Queued { set { Journal.Add("fill:" + value); LifeCycleMgr.Instance!.AddTask(() => Journal.Add("once:" + value)); } }
                public Probe() { Journal.Add("attach:" + sceneObject.name); }
                protected override void OnCreate() { Journal.Add("create:" + sceneObject.name); }
            }

            // Asks the binder of another object to bind itself while this one is being activated.
            public class Asker : Behaviour
            {
                protected override void OnCreate()
                {
                    Journal.Add("create:" + sceneObject.name);
                    SceneObject.Find("Inner")!.GetComponent<ClassBind>()!.BindSelf();
                    Journal.Add("asked");
                }
            }
        }
        """));

    public ClassBindMgrTests() : base(Scripts.Value)
    {
    }

    /// <summary>
    /// Tag has only a setter, which writes "fill:" and the value, so the journal shows when the
    /// entry was filled.
    /// </summary>
    private static ClassData ProbeEntry(string tag) => Entry("Game", "Probe", Field(K.String, "Tag", tag));

    /// <summary>
    /// Its setter also queues a once task, which makes the moment visible when the batch runs the
    /// tasks queued during filling.
    /// </summary>
    private static ClassData QueuingEntry(string tag) => Entry("Game", "Probe", Field(K.String, "Queued", tag));

    [Fact]
    public void Instantiate_makes_one_persistent_manager_and_a_second_manager_removes_itself()
    {
        ClassBindMgr.Instantiate();
        var mgr = ClassBindMgr.Instance;
        // The second call must neither replace the manager nor add another one, as the checks
        // below confirm.
        ClassBindMgr.Instantiate();

        Assert.NotNull(mgr);
        Assert.Same(mgr, ClassBindMgr.Instance);
        var holder = Assert.Single(Scenes.KeptScene!.GetRootObjects(), root => root.name == "ClassBindMgr");
        Assert.Single(holder.GetComponents<ClassBindMgr>());

        var intruder = new SceneObject("elsewhere").AddComponent<ClassBindMgr>();
        // No frame has run since the component was added, so the second manager goes away at once
        // and leaves the first one's instance and scene list alone.
        Assert.False(EngineObject.IsAlive(intruder));
        Assert.Same(mgr, ClassBindMgr.Instance);
        Assert.Equal([Scenes.Active], ClassBindMgr.LoadedScenes);

        // Destroying the holder has to clear the static state too, or the next Instantiate would
        // find traces of a dead manager.
        EngineObject.DestroyImmediate(holder);
        Assert.Null(ClassBindMgr.Instance);
        Assert.Empty(ClassBindMgr.LoadedScenes);
        Assert.Empty(ClassBindMgr.Cbs);
    }

    [Fact]
    public void A_batch_attaches_all_then_fills_all_then_runs_the_once_tasks_then_activates_binder_by_binder()
    {
        var a = Binder(new SceneObject("A"), ProbeEntry("a1"), QueuingEntry("a2"));
        var b = Binder(new SceneObject("B"), QueuingEntry("b1"));

        // The batch is run without a manager, so the order below comes from DoBind alone.
        ClassBindMgr.DoBind([a, b]);

        // Each step is finished for the whole batch before the next begins, so an entry can refer
        // to another that comes later. The once tasks run between filling and activation, so work
        // queued by a setter is done before OnCreate.
        Assert.Equal("attach:A;attach:A;attach:B;fill:a1;fill:a2;fill:b1;once:a2;once:b1;create:A;create:A;create:B;", Journal());
        Assert.True(a.scriptsToBind.All(e => e!.Activated) && b.scriptsToBind.All(e => e!.Activated));
        Frame();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        // The binders are gone after one frame, but the two adaptors made by A's entries stay on
        // its object.
        Assert.Equal(2, a.sceneObject.GetComponents<HostBehaviourAdapter.Adaptor>().Length);
    }

    [Fact]
    public void Instantiate_binds_the_active_scene_inactive_objects_included_and_single_requests_bind_a_binder_once()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var visible = Binder(new SceneObject("Visible"), ProbeEntry("v"));
        var sleeping = Binder(hidden, ProbeEntry("h"));

        ClassBindMgr.Instantiate();
        // Hidden comes first because its object was made first, although its binder was added
        // second. It is attached and filled while inactive, but its OnCreate has to wait until the
        // object is activated.
        Assert.Equal("attach:Hidden;attach:Visible;fill:h;fill:v;create:Visible;", Journal());
        Assert.Contains(visible, ClassBindMgr.Cbs);
        Assert.Contains(sleeping, ClassBindMgr.Cbs);

        // Already handed over by the scene-wide batch, and asked twice: bound once.
        sleeping.BindSelf();
        var late = Binder(new SceneObject("Late"), ProbeEntry("l"));
        late.BindSelf();
        late.BindSelf();
        Assert.Equal("attach:Late;fill:l;create:Late;", Journal());

        // Activating the object runs the delayed OnCreate at once, with no frame needed and no
        // second attach or fill.
        hidden.SetActive(true);
        Assert.Equal("create:Hidden;", Journal());
        Frame();
        // Shows that remembering which binders were handled does not keep a later one from being
        // bound.
        var next = Binder(new SceneObject("Next"), ProbeEntry("n"));
        next.BindSelf();
        Assert.Equal("attach:Next;fill:n;create:Next;", Journal());
    }

    [Fact]
    public void A_binder_asked_for_inside_another_binders_activation_is_bound_whole_before_the_outer_batch_goes_on()
    {
        ClassBindMgr.Instantiate();
        var outer = Binder(new SceneObject("Outer"), Entry("Game", "Asker"), ProbeEntry("o"));
        // Has to exist before the outer binder starts, because Asker looks the object up by name
        // and would fail on a null result.
        var inner = Binder(new SceneObject("Inner"), ProbeEntry("i"));

        outer.BindSelf();

        // Asker writes nothing when attached, so "attach:Outer" appears once for two entries. The
        // nested request attaches and fills Inner before it returns, as "asked" shows. Inner's
        // OnCreate runs only after the outer batch's remaining entry has been created.
        Assert.Equal("attach:Outer;fill:o;create:Outer;attach:Inner;fill:i;asked;create:Outer;create:Inner;", Journal());
        Assert.True(inner.scriptsToBind[0]!.Activated);
        Assert.True(outer.scriptsToBind.All(e => e!.Activated));
        Frame();
        Assert.False(EngineObject.IsAlive(outer) || EngineObject.IsAlive(inner));
    }

    [Fact]
    public void Scenes_loaded_later_are_bound_from_their_files_and_unloaded_scenes_are_forgotten()
    {
        ClassBindMgr.Instantiate();
        var first = Scenes.Active;
        // The "other" field refers back to the object that holds the binder, and the null after
        // the entry must be passed over.
        var level = Scenes.Load(Encoding.UTF8.GetBytes("""
            { "name": "Level",
              "objects": [
                { "name": "Hero", "id": "hero",
                  "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [
                    { "classNamespace": "Game", "className": "Probe", "fields": { "array": [
                      { "fieldType": 1, "fieldName": "Tag", "value": "from-file" },
                      { "fieldType": 3, "fieldName": "other", "sceneObject": { "ref": "hero" } } ] } },
                    null ] } } ] } ] }
            """), "Level", SceneLoadMode.Additive);

        // The additive load leaves the first scene tracked and puts the new one after it.
        Assert.Equal([first, level], ClassBindMgr.LoadedScenes);
        Assert.Equal("attach:Hero;fill:from-file;create:Hero;", Journal());
        var hero = level.GetRootObjects()[0];
        var adaptor = Assert.Single(Tools.GetAllBehaviourAdapters());
        Assert.Same(hero, ((Behaviour)adaptor).sceneObject);
        Assert.Same(hero, adaptor.Instance["other"]);

        Scenes.Unload(level);
        Assert.Equal([first], ClassBindMgr.LoadedScenes);
        // Unloading takes the scene's adaptors with it, so lookups over all adaptors no longer see
        // them.
        Assert.Empty(Tools.GetAllBehaviourAdapters());
    }

    [Fact]
    public void A_single_load_replaces_the_tracked_scenes_and_binds_the_new_one_while_the_manager_survives()
    {
        ClassBindMgr.Instantiate();
        var mgr = ClassBindMgr.Instance;
        var next = Scenes.Load(Encoding.UTF8.GetBytes("""
            { "name": "Next", "objects": [ { "name": "Hero", "components": [ { "type": "Orvane.Core.ClassBind",
              "fields": { "scriptsToBind": [ { "classNamespace": "Game", "className": "Probe" } ] } } ] } ] }
            """), "Next");

        // The manager sits in the kept scene, which a single load does not replace. Only the
        // tracked scene is exchanged.
        Assert.Same(mgr, ClassBindMgr.Instance);
        Assert.Equal([next], ClassBindMgr.LoadedScenes);
        // An entry without fields is attached and created with nothing filled in between.
        Assert.Equal("attach:Hero;create:Hero;", Journal());
    }
}
