/*
 * Checks what happens when script code running in Ilvex clones host objects that carry script
 * instances. The tests build a source on the host side, call a method of the compiled Game.Api
 * class, and then inspect the clone's adaptors, the fields of the copied instances and the journal
 * the scripts write. Reading the journal empties it, so an assertion covers just what happened
 * since the last read. Ship supplies the common source, already activated and with its own entries
 * read.
 */
using Ilvex;
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Redirections;

public sealed class CloneRedirectionTests : RedirectionTest
{
    /// <summary>
    /// Compiled on first use and shared by the tests, because xUnit builds a new instance of the
    /// class for each one. Both OnCreate methods write to the journal, so a copy created twice or
    /// not at all shows up there; the mover's entry also carries its speed at that moment.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;
            using Orvane.Engine.UI;

            public class Mover : Behaviour
            {
                public int speed = 3;
                public SceneObject gunObject;
                public Gun gun;
                public SceneObject outside;
                protected override void OnCreate() { Journal.Add("create:" + sceneObject.name + ":" + speed); }
            }

            public class Gun : Behaviour
            {
                protected override void OnCreate() { Journal.Add("gun:" + sceneObject.name); }
            }

            public static class Api
            {
                public static object CloneObject(SceneObject so) => EngineObject.Clone(so);
                public static object CloneInstance(Mover m) => EngineObject.Clone(m);
                public static object CloneAt(SceneObject so, Placement parent) =>
                    EngineObject.Clone(so, new Vector3(1, 2, 3), Quaternion.identity, parent);
                public static object CloneText(Text t) => EngineObject.Clone(t);
            }
        }
        """));

    public CloneRedirectionTests() : base(Scripts.Value)
    {
    }

    private const string WarningPrefix = "<color=#ffa673>[Orvane Warnning]</color> ";

    /// <summary>
    /// Counts by prefix and text together, so other warnings in the log don't disturb the number.
    /// </summary>
    private int CloneWarnings() => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith(WarningPrefix, StringComparison.Ordinal)
        && e.Message.Contains(Component.CreatedWithNewWarning));

    /// <summary>"ship" with a mover whose speed is 5, and a child "gun" with a gun; both activated.</summary>
    private (SceneObject Ship, ScriptObject Mover, ScriptObject Gun) Ship()
    {
        var ship = new SceneObject("ship");
        var gun = new SceneObject("gun");
        gun.placement.parent = ship.placement;
        var mover = Attach(ship, "Game.Mover").Instance;
        // Set before the first frame, as OnCreate runs in that frame and journals the speed: 5
        // here, not the initial 3.
        mover["speed"] = 5;
        var g = Attach(gun, "Game.Gun").Instance;
        Frame();
        Assert.Equal("create:ship:5;gun:gun;", Journal());
        return (ship, mover, g);
    }

    /// <summary>
    /// Lists the parent's instance before the child's; for a cloned ship index 0 is the mover and
    /// index 1 the gun, and the tests rely on that.
    /// </summary>
    private static ScriptObject[] Carried(SceneObject so) =>
        so.GetComponentsInChildren<IScriptAdaptor>(includeInactive: true).Select(a => a.Instance).ToArray();

    [Fact]
    public void Cloning_a_scene_object_gives_its_adaptors_copies_of_the_instances_each_created_once()
    {
        var (ship, mover, gun) = Ship();
        var clone = Assert.IsType<SceneObject>(Call("CloneObject", ship));

        Assert.NotSame(ship, clone);
        var copies = Carried(clone);
        Assert.Equal(2, copies.Length);
        Assert.Equal(["Game.Mover", "Game.Gun"], copies.Select(c => c.Type.FullName));
        Assert.DoesNotContain(copies, c => ReferenceEquals(c, mover) || ReferenceEquals(c, gun));
        Assert.Equal(5, copies[0]["speed"]);
        Assert.Same(clone.GetComponent<HostBehaviourAdapter.Adaptor>(), copies[0].HostObject);
        Assert.Same(clone, Tools.GetSceneObject(copies[0]));
        Assert.Same(clone.placement.Find("gun")!.sceneObject, Tools.GetSceneObject(copies[1]));
        Assert.Same(ship, Tools.GetSceneObject(mover));   // the source keeps its own

        // The copies have run OnCreate by the time the call returns, without a frame. The clone
        // keeps the name, and speed 5 shows that the fields were copied before OnCreate ran.
        Assert.Equal("create:ship:5;gun:gun;", Journal());
        Assert.Equal(2, CloneWarnings());
        // Later frames must not create the copies again.
        Frame(3);
        Assert.Equal("", Journal());
    }

    [Fact]
    public void Cloning_a_script_instance_returns_the_copied_instance_of_its_type()
    {
        var (ship, mover, _) = Ship();
        var copy = Assert.IsType<ScriptObject>(Call("CloneInstance", mover));
        Assert.Equal("Game.Mover", copy.Type.FullName);
        Assert.NotSame(mover, copy);
        var cloneObject = Tools.GetSceneObject(copy)!;
        Assert.NotSame(ship, cloneObject);
        // Only the mover was passed, yet its whole scene object is cloned, so the gun in the child
        // is copied too.
        Assert.Equal(2, Carried(cloneObject).Length);
        Assert.Equal("create:ship:5;gun:gun;", Journal());
    }

    [Fact]
    public void The_position_rotation_parent_form_places_the_clone_and_creates_each_copy_once()
    {
        var (ship, _, _) = Ship();
        var holder = new SceneObject("holder");
        var clone = Assert.IsType<SceneObject>(Call("CloneAt", ship, holder.placement));
        Assert.Same(holder.placement, clone.placement.parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.placement.position);
        // Frames run before the journal is read, so a second OnCreate from normal activation would
        // appear as well.
        Frame(2);
        Assert.Equal("create:ship:5;gun:gun;", Journal());
    }

    [Fact]
    public void A_template_with_binders_and_no_adaptors_is_bound_as_one_batch()
    {
        var template = new SceneObject("template");
        // The template has just a binder naming Game.Mover, so there is no instance to copy: the
        // clone's mover is made anew and has the initial speed 3.
        Binder(template, Entry("Game", "Mover"));
        var clone = Assert.IsType<SceneObject>(Call("CloneObject", template));

        var copy = Assert.Single(Carried(clone));
        Assert.Equal("Game.Mover", copy.Type.FullName);
        Assert.Empty(Carried(template));          // the template itself stays unbound
        Assert.Equal("create:template:3;", Journal());
        Assert.Equal(0, CloneWarnings());
    }

    [Fact]
    public void A_host_component_is_cloned_by_the_host()
    {
        var so = new SceneObject("label");
        var text = so.AddComponent<Text>();
        var copy = Assert.IsType<Text>(Call("CloneText", text));
        Assert.NotSame(text, copy);
        Assert.NotSame(so, copy.sceneObject);
    }

    [Fact]
    public void References_into_the_copied_tree_point_at_the_copies_and_others_are_kept()
    {
        var (ship, mover, gun) = Ship();
        // Stands outside the ship's tree, unlike the gun and its scene object, so it must come
        // through as the same reference.
        var outside = new SceneObject("outside");
        var gunObject = Tools.GetSceneObject(gun)!;
        mover["gunObject"] = gunObject;
        mover["gun"] = gun;
        mover["outside"] = outside;

        var clone = Assert.IsType<SceneObject>(Call("CloneObject", ship));
        var copies = Carried(clone);
        Assert.Same(Tools.GetSceneObject(copies[1]), copies[0]["gunObject"]);
        Assert.Same(copies[1], copies[0]["gun"]);
        Assert.Same(outside, copies[0]["outside"]);
        // the source is untouched
        Assert.Same(gunObject, mover["gunObject"]);
        Assert.Same(gun, mover["gun"]);
    }
}
