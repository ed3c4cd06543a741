/*
 * Checks how component calls made from script code are redirected so that script classes can live
 * on engine scene objects. A script assembly is compiled once, and Call runs its static entry
 * points, which add, get, find or clone components. A script instance is carried by an adaptor
 * component, and the tests follow the link both ways: the adaptor's Instance and the instance's
 * HostObject. Script constructors and callbacks write to a journal, and reading it with Journal()
 * also empties it, so each check sees only what happened since the previous read.
 */
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Redirections;

public sealed class ComponentRedirectionTests : RedirectionTest
{
    /// <summary>
    /// Compiled when the first test needs it and shared afterwards, since the test runner creates a
    /// new class instance for every test. The classes cover different cases: Mover is an ordinary
    /// behaviour whose constructor already reads sceneObject, Plain is no component at all, Clicker
    /// and Listener derive from a host class with its own adapter, with and without OnCreate, and
    /// FancyWidget has a host base that no adaptor serves. Api holds the calls under test, so that
    /// they are issued from script code.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;
            using Orvane.Engine.UI;

            public class Mover : Behaviour
            {
                public int speed = 3;
                public Mover() { Journal.Add("ctor:" + sceneObject.name); }
                protected override void OnCreate() { Journal.Add("create:" + sceneObject.name + ":" + speed); }
            }

            public class FastMover : Mover { }

            public class Plain
            {
                public int x = 7;
                public Plain() { Journal.Add("plain-ctor"); }
            }

            public class Clicker : Orvane.Core.ButtonListener
            {
                public int presses;
                public Clicker() { Journal.Add("clicker-ctor:" + sceneObject.name); }
                public override void PointerPressed(PointerEventData data) { presses++; }
            }

            public class Listener : Orvane.Core.ButtonListener
            {
                public int created;
                protected override void OnCreate() { created++; Journal.Add("listener-create:" + sceneObject.name + ":" + created); }
            }

            public class FancyWidget : UiComponent { }

            public static class Api
            {
                public static object AddClicker(SceneObject so) => so.AddComponent<Clicker>();
                public static object AddListener(SceneObject so) => so.AddComponent<Listener>();
                public static object AddWidget(SceneObject so) => so.AddComponent<FancyWidget>();
                public static object CloneObject(SceneObject so) => EngineObject.Clone(so);
                public static object GetClicker(SceneObject so) => so.GetComponent<Clicker>();
                public static string Nullables()
                {
                    bool? b = null;
                    uint? u = null;
                    ulong? l = 7;
                    return b.GetValueOrDefault() + "," + u.GetValueOrDefault() + "," + l.GetValueOrDefault() + "," + b.HasValue;
                }
                public static object AddGeneric(SceneObject so) => so.AddComponent<Mover>();
                public static object AddByType(SceneObject so, bool plain) => so.AddComponent(plain ? typeof(Plain) : typeof(Mover));
                public static object AddHost(SceneObject so) => so.AddComponent<Text>();
                public static object AddNullType(SceneObject so) => so.AddComponent((System.Type)null);

                public static object GetFromComponent(SceneObject so) => so.placement.GetComponent<Mover>();
                public static object GetFromInstance(Mover m) => m.GetComponent<Text>();
                public static int CountMovers(SceneObject so)
                {
                    Mover[] movers = so.GetComponents<Mover>();
                    int total = 0;
                    foreach (var m in movers) total += m.speed;
                    return movers.Length * 100 + total;
                }
                public static int CountHost(SceneObject so) => so.GetComponents<Text>().Length;
                public static object ByName(SceneObject so, string name) => so.GetComponent(name);

                public static int FindAllMovers() => EngineObject.FindAll<Mover>().Length;
                public static int FindAllMoversByType() => EngineObject.FindAll(typeof(Mover)).Length;
                public static object FindFirstMover() => EngineObject.FindFirst<Mover>(true);
                public static int FindAllText() => EngineObject.FindAll<Text>().Length;
            }
        }
        """));

    public ComponentRedirectionTests() : base(Scripts.Value)
    {
    }

    /// <summary>
    /// A call may hand back the adaptor or the script instance itself; both are reduced to the
    /// instance. A null result fails the type check, so callers need no null check of their own.
    /// </summary>
    private static ScriptObject Instance(object? result) =>
        Assert.IsType<ScriptObject>(result is IScriptAdaptor a ? a.Instance : result);

    [Fact]
    public void Adding_a_script_behaviour_attaches_an_adaptor_runs_the_constructor_then_the_creation_callback()
    {
        var so = new SceneObject("ship");
        var added = Instance(Call("AddGeneric", so));

        Assert.Equal("Game.Mover", added.Type.FullName);
        // Exactly one adaptor, linked to the instance in both directions.
        var adaptor = Assert.Single(so.GetComponents<HostBehaviourAdapter.Adaptor>());
        Assert.Same(added, adaptor.Instance);
        Assert.Same(adaptor, added.HostObject);
        // the constructor saw the adaptor already attached to its scene object
        Assert.Equal("ctor:ship;", Journal());

        // The creation callback waits for the first frame. The 3 in its entry shows that the field
        // initialiser had run by then, and the two further frames show that it is not called
        // again.
        Frame();
        Assert.Equal("create:ship:3;", Journal());
        Frame(2);
        Assert.Equal("", Journal());
        Assert.True(adaptor.IsActivated);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Component.CreatedWithNewWarning));
    }

    [Fact]
    public void Adding_by_type_carries_plain_and_behaviour_classes_and_host_types_stay_host()
    {
        var so = new SceneObject("ship");
        var plain = Instance(Call("AddByType", so, true));
        Assert.Equal("Game.Plain", plain.Type.FullName);
        // The indexer reads a script field by name; 7 comes from the initialiser, so the plain
        // class was really constructed.
        Assert.Equal(7, plain["x"]);
        Assert.Equal("plain-ctor;", Journal());

        var mover = Instance(Call("AddByType", so, false));
        Assert.Equal("Game.Mover", mover.Type.FullName);
        // One adaptor carries the Plain instance and the other the Mover, although Plain is not a
        // behaviour.
        Assert.Equal(2, so.GetComponents<HostBehaviourAdapter.Adaptor>().Length);

        // A host type is added as itself, with no adaptor around it.
        var text = Assert.IsType<Text>(Call("AddHost", so));
        Assert.Same(so, text.sceneObject);
    }

    [Fact]
    public void Adding_to_a_destroyed_object_or_with_a_null_type_fails_with_a_null_reference()
    {
        var so = new SceneObject("ship");
        // The object is still alive here, so the missing type alone causes the failure.
        Assert.Throws<NullReferenceException>(() => Call("AddNullType", so));
        EngineObject.DestroyImmediate(so);
        // Here the type is valid and the reference is not null; it is the destroyed state of the
        // object that counts.
        Assert.Throws<NullReferenceException>(() => Call("AddGeneric", so));
    }

    [Fact]
    public void A_script_type_the_live_domain_lacks_is_a_key_not_found_error()
    {
        using var other = new ScriptDomain(IlvexJITFlag.None);
        other.LoadAssembly(new MemoryStream(Support.ScriptCompiler.Compile("namespace Other { public class Empty { } }", "Other")));
        // The type lookup goes through this static domain. It now holds only Other.Empty, so
        // Game.Mover cannot be found in it.
        InitOrvane.Appdomain = other;
        Assert.Throws<KeyNotFoundException>(() => Call("AddGeneric", new SceneObject("ship")));
    }

    [Fact]
    public void Getting_components_sees_the_script_instances_behind_adaptors()
    {
        var so = new SceneObject("ship");
        var first = Instance(Call("AddGeneric", so));
        var text = so.AddComponent<Text>();
        // Asked through the placement instead of the scene object, the search still returns the
        // script instance.
        Assert.Same(first, Instance(Call("GetFromComponent", so)));
        // Here the call starts from the script instance and finds a host component on the same
        // object.
        Assert.Same(text, Call("GetFromInstance", first));
        Assert.Null(Call("GetFromComponent", new SceneObject("empty")));

        var second = Instance(Call("AddGeneric", so));
        // CountMovers returns the array length times 100 plus the sum of speeds, so 2 * 100 + 3 +
        // 10 = 213 checks the length and both elements at once.
        second["speed"] = 10;
        // two movers: speeds 3 and 10
        Assert.Equal(213, Call("CountMovers", so));
        Assert.Equal(1, Call("CountHost", so));

        Assert.Same(first, Instance(Call("ByName", so, "Game.Mover")));
        Assert.Null(Call("ByName", so, "Mover"));   // only a full name finds a script instance
        // Host components, by contrast, are found by their short name.
        Assert.Same(text, Call("ByName", so, nameof(Text)));
        Assert.Null(Call("ByName", so, "Nothing.Like.This"));
    }

    [Fact]
    public void Finding_script_types_includes_inactive_objects_while_host_types_follow_the_host()
    {
        var active = new SceneObject("a");
        var hidden = new SceneObject("b");
        Call("AddGeneric", active);
        var hiddenMover = Instance(Call("AddGeneric", hidden));
        hidden.AddComponent<Text>();
        active.AddComponent<Text>();
        hidden.SetActive(false);
        Frame();

        Assert.Equal(2, Call("FindAllMovers"));
        Assert.Equal(2, Call("FindAllMoversByType"));
        Assert.Equal(1, Call("FindAllText"));   // the host leaves out inactive objects
        // Both objects are now inactive, yet the search still finds a mover. Either one may come
        // first, so only the type is checked.
        active.SetActive(false);
        Assert.Equal("Game.Mover", Instance(Call("FindFirstMover")).Type.FullName);
        // With one mover left the result is certain, and the exact instance can be compared.
        EngineObject.DestroyImmediate(active);
        Assert.Same(hiddenMover, Instance(Call("FindFirstMover")));
    }

    [Fact]
    public void A_class_whose_host_base_has_a_dedicated_adaptor_is_carried_by_that_adaptor()
    {
        var so = new SceneObject("button");
        var clicker = Instance(Call("AddClicker", so));
        var adapter = Assert.Single(so.GetComponents<ButtonListenerAdapter.Adapter>());
        Assert.Same(clicker, adapter.Instance);
        Assert.Same(adapter, clicker.HostObject);
        // The dedicated adapter replaces the general one; having both would carry the class twice.
        Assert.Empty(so.GetComponents<HostBehaviourAdapter.Adaptor>());
        Assert.Equal("clicker-ctor:button;", Journal());
        Assert.Same(clicker, Instance(Call("GetClicker", so)));
        // The host calls the adapter, which must pass the event on to the script's override; the
        // counter proves that it did.
        adapter.PointerPressed(new PointerEventData());
        Assert.Equal(1, clicker["presses"]);
    }

    [Fact]
    public void A_listener_subclass_gets_its_own_creation_callback_when_added_and_when_cloned()
    {
        var so = new SceneObject("button");
        var listener = Instance(Call("AddListener", so));
        Assert.Same(so.GetComponent<ButtonListenerAdapter.Adapter>(), listener.HostObject);
        // No frame has run yet: for this adapter the creation callback comes within the add call,
        // whereas Mover's waits for a frame.
        Assert.Equal("listener-create:button:1;", Journal());

        var clone = Assert.IsType<SceneObject>(Call("CloneObject", so));
        var copy = clone.GetComponent<ButtonListenerAdapter.Adapter>()!.Instance;
        // The copy has its own instance. Its created field starts at the copied 1 and its callback
        // raises it to 2, while the source stays at 1.
        Assert.NotSame(listener, copy);
        // the copy starts from the source's count and gets exactly one callback of its own
        Assert.Equal($"listener-create:{clone.name}:2;", Journal());
        Assert.Equal(1, listener["created"]);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Classes_that_cannot_be_carried_or_activated_are_reported()
    {
        // a host component base without an adaptor: nothing is added
        var so = new SceneObject("panel");
        Assert.Null(Call("AddWidget", so));
        Assert.Equal(["Game.FancyWidget, need to generate adapter"], Errors());
        // Only the placement remains, so no empty adaptor was left on the object.
        Assert.DoesNotContain(so.GetComponents<Component>(), c => c is not Placement);

        // a listener subclass without a creation callback: added and returned, but reported on add and on clone
        var button = new SceneObject("button");
        var clicker = Instance(Call("AddClicker", button));
        Assert.Same(button.GetComponent<ButtonListenerAdapter.Adapter>(), clicker.HostObject);
        // The add reports the script class by name, while the clone's error below names the
        // adapter type instead. In both cases the instance is still attached.
        Assert.Equal("Game.Clicker不包含OnCreate方法，无法激活，已跳过", Errors()[^1]);
        var clone = Assert.IsType<SceneObject>(Call("CloneObject", button));
        Assert.NotNull(clone.GetComponent<ButtonListenerAdapter.Adapter>()!.Instance);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error
            && e.Message == typeof(ButtonListenerAdapter.Adapter).FullName + "不包含OnCreate方法，无法激活，已跳过");
    }

    [Fact]
    public void Nullable_values_read_as_their_value_or_default_and_default_instances_have_no_value()
    {
        // In order: a null bool gives False, a null uint gives 0, the ulong gives its value 7, and
        // HasValue of the null bool is False.
        Assert.Equal("False,0,7,False", Call("Nullables"));
        foreach (var type in new[] { typeof(bool?), typeof(uint?), typeof(ulong?) })
        {
            Assert.True(Domain.TryCreateDefaultInstance(type, out var made), type.Name);
            // Success with a null result is the expected outcome, because a nullable without a
            // value boxes to null.
            Assert.Null(made);
        }
    }
}
