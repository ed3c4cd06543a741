/*
 * Checks the Tools helpers that connect script instances with scene objects and look up or call
 * script code. The constructor compiles a small script world, registers an adaptor for script
 * classes deriving from the host behaviour, and makes the domain live through the static
 * InitOrvane.Appdomain, which Dispose clears. Most tests attach script instances by hand with
 * Carry and then search for them, so a result is either the carried script instance or the adaptor
 * that holds it, depending on the helper.
 */
using System.Text;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Binding;

/// <summary>A host component that carries a script instance, as the adaptors do.</summary>
public sealed class CarrierAdaptor : Behaviour, IScriptAdaptor
{
    /// <summary>
    /// May hold null despite its type: Carry suppresses the warning so that tests can place
    /// adaptors that carry nothing.
    /// </summary>
    public ScriptObject Instance { get; set; } = null!;
}

/// <summary>Lets script classes derive from the host behaviour: each instance is carried on a scene object of its own.</summary>
public sealed class CarrierCrossTypeAdaptor : CrossTypeAdaptor
{
    // No public constructor: the boot's scan for adaptor registrations passes this one over, so that boots run in this
    // test process register the framework's behaviour adaptor as the shell does.
    private CarrierCrossTypeAdaptor()
    {
    }

    public static CarrierCrossTypeAdaptor Create() => new();

    public override Type? HostBaseType => typeof(Behaviour);
    public override Type AdaptorType => typeof(CarrierAdaptor);

    /// <summary>
    /// The instance is set only after AddComponent returns. The adaptor returned here is what the
    /// script instance later exposes as HostObject.
    /// </summary>
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance)
    {
        var adaptor = new SceneObject("carrier of " + instance.Type.FullName).AddComponent<CarrierAdaptor>();
        adaptor.Instance = instance;
        return adaptor;
    }
}

public sealed class ToolsScriptTests : IDisposable
{
    /// <summary>
    /// Boss reaches IDamageable only through Enemy, and Pickup shares just the OrvBehaviour base,
    /// so searches can tell inheritance, interfaces and unrelated classes apart. Mover alone
    /// derives from the host behaviour and so needs the registered adaptor.
    /// </summary>
    private const string Source = """
        namespace Orvane.Core { public class OrvBehaviour { public Orvane.Engine.SceneObject? _sceneObject; public void Check() { } } }
        namespace Game
        {
            public interface IDamageable { }
            public class Enemy : Orvane.Core.OrvBehaviour, IDamageable { public int hp = 3; }
            public class Boss : Enemy { }
            public class Pickup : Orvane.Core.OrvBehaviour { }
            public class Mover : Orvane.Engine.Behaviour { }
            public class Plain { public static int Calls; public static void Touch(int by) { Calls += by; } public static int Count() => Calls; }
        }
        """;

    /// <summary>
    /// Initialisers run in textual order, so the engine exists before the domain is loaded; Dispose
    /// takes them down in the opposite order.
    /// </summary>
    private readonly HeadlessEngine _engine = new();
    private readonly ScriptDomain _domain = ScriptCompiler.Load(Source);

    public ToolsScriptTests()
    {
        // Registration comes before any test creates a Mover, whose host base class requires an
        // adaptor.
        _domain.RegisterCrossTypeAdaptor(CarrierCrossTypeAdaptor.Create());
        InitOrvane.Appdomain = _domain;
    }

    public void Dispose()
    {
        // The static reference is cleared before the domain is disposed, so it never points at a
        // disposed one.
        InitOrvane.Appdomain = null;
        _domain.Dispose();
        _engine.Dispose();
    }

    private ScriptObject New(string type) => (ScriptObject)_domain.Instantiate(type)!;

    private static CarrierAdaptor Carry(SceneObject sceneObject, ScriptObject? instance)
    {
        var adaptor = sceneObject.AddComponent<CarrierAdaptor>();
        adaptor.Instance = instance!;
        return adaptor;
    }

    [Fact]
    public void Script_instances_on_a_scene_object_are_found_by_assignability_in_component_order()
    {
        var so = new SceneObject("host");
        var boss = New("Game.Boss");
        var pickup = New("Game.Pickup");
        var enemy = New("Game.Enemy");
        // An adaptor without an instance comes first, so each search below has to step over it.
        Carry(so, null);
        Carry(so, boss);
        Carry(so, pickup);
        Carry(so, enemy);

        Assert.Equal([boss, enemy], Tools.GetHotComponents(so, "Game.Enemy"));
        Assert.Equal([boss, enemy], Tools.GetHotComponents(so, "Game.IDamageable"));
        // The single form gives the first match in component order: boss, an Enemy by inheritance,
        // is attached before enemy.
        Assert.Same(boss, Tools.GetHotComponent(so, "Game.Enemy"));
        Assert.Same(pickup, Tools.GetHotComponent(so, _domain.GetType("Game.Pickup")!));
        Assert.Equal([boss, pickup, enemy], Tools.GetHotComponents(so, _domain.GetType("Orvane.Core.OrvBehaviour")!));
        // An unknown type name gives an empty result or null, not an exception.
        Assert.Empty(Tools.GetHotComponents(so, "Game.Missing"));
        Assert.Null(Tools.GetHotComponent(so, "Game.Missing"));

        var list = so.GetComponents<IScriptAdaptor>().ToList();
        Assert.Equal([boss], Tools.GetHotComponents(list, _domain.GetType("Game.Boss")!));
        // The list holds the empty adaptor, boss, pickup and enemy; skipping two leaves pickup and
        // enemy, and only enemy matches.
        Assert.Same(enemy, Tools.GetHotComponent(list.Skip(2).ToList(), _domain.GetType("Game.Enemy")!));
    }

    [Fact]
    public void Children_are_searched_inactive_ones_included()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        // Parenting goes through the placements, giving the chain root, child, grandchild with the
        // middle one inactive.
        child.placement.parent = root.placement;
        var grandchild = new SceneObject("grandchild");
        grandchild.placement.parent = child.placement;
        child.SetActive(false);
        var a = New("Game.Enemy");
        var b = New("Game.Boss");
        Carry(root, a);
        Carry(grandchild, b);

        Assert.Equal([a, b], Tools.GetHotComponentInChildren(root, "Game.Enemy"));
        // The search also works when it starts at the inactive object itself, and it does not
        // climb to the parent, so a is missing.
        Assert.Equal([b], Tools.GetHotComponentInChildren(child, "Game.Enemy"));
    }

    [Fact]
    public void Destroying_by_instance_removes_every_adaptor_that_carries_it()
    {
        var so = new SceneObject("host");
        var enemy = New("Game.Enemy");
        var first = Carry(so, enemy);
        // Same class but another instance, which must survive: matching is by identity, not by
        // type.
        var other = Carry(so, New("Game.Enemy"));
        var second = Carry(so, enemy);

        Tools.DestroyHotComponent(so, enemy);
        // The checks run after one engine step, so the test promises removal by then and not
        // straight after the call.
        Orvane.Engine.Engine.Step();

        // The local still holds its reference, so this passes only through the engine's own
        // equality operator, which treats a destroyed component as null. Assert.Null would test
        // the reference and fail.
        Assert.True(first == null);
        Assert.True(second == null);
        Assert.False(other == null);
    }

    [Fact]
    public void The_scene_object_of_anything()
    {
        var so = new SceneObject("host");
        var component = Carry(so, New("Game.Pickup"));
        Assert.Same(so, Tools.GetSceneObject(so));
        Assert.Same(so, Tools.GetSceneObject(component));
        Assert.Same(so, Tools.GetSceneObject(so.placement));
        Assert.Null(Tools.GetSceneObject("text"));
        Assert.Null(Tools.GetSceneObject(null));

        // A script class deriving from the host behaviour: its host-side object is the adaptor.
        var mover = New("Game.Mover");
        var carrier = Assert.IsType<CarrierAdaptor>(mover.HostObject);
        Assert.Same(carrier.sceneObject, Tools.GetSceneObject(mover));

        // Any other script class has no scene object of its own.
        Assert.Null(Tools.GetSceneObject(New("Game.Plain")));
        // This Enemy was created directly and never attached with Carry, so there is no scene
        // object to find.
        Assert.Null(Tools.FindObjectForHotClass(New("Game.Enemy")));
    }

    [Fact]
    public void Values_of_a_requested_type_on_a_scene_object()
    {
        // The rect flag gives Panel a RectPlacement, while Thing gets none of its own.
        var scene = Scenes.Load(Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Panel", "rect": true }, { "name": "Thing" } ] }"""), "UiTest");
        var panel = scene.GetRootObjects()[0];
        var thing = scene.GetRootObjects()[1];
        var enemy = New("Game.Enemy");
        var adaptor = Carry(thing, enemy);

        // Asking for the base type Placement yields the object's actual placement, here the
        // derived kind.
        Assert.IsType<RectPlacement>(Tools.GetInstanceFromObject(typeof(Placement), panel));
        Assert.Same(thing.placement, Tools.GetInstanceFromObject(typeof(Placement), adaptor));
        // For a script type the result is the carried script instance; for the host type
        // CarrierAdaptor below it is the component itself.
        Assert.Same(enemy, Tools.GetInstanceFromObject(_domain.GetType("Game.IDamageable")!.ReflectionType, thing));
        Assert.Null(Tools.GetInstanceFromObject(_domain.GetType("Game.Pickup")!.ReflectionType, thing));
        Assert.Same(adaptor, Tools.GetInstanceFromObject(typeof(CarrierAdaptor), thing));
        Assert.Same(thing, Tools.GetInstanceFromObject(typeof(SceneObject), thing));
        // Text leads to no scene object, so the result is null even for a valid component type.
        Assert.Null(Tools.GetInstanceFromObject(typeof(CarrierAdaptor), "not on a scene object"));
    }

    [Fact]
    public void Adaptors_of_all_loaded_scenes_that_carry_an_instance()
    {
        var a = new SceneObject("a");
        var hidden = new SceneObject("hidden");
        hidden.placement.parent = a.placement;
        hidden.SetActive(false);
        var enemy = New("Game.Enemy");
        var boss = New("Game.Boss");
        var first = Carry(a, enemy);
        Carry(a, null);
        var second = Carry(hidden, boss);

        // The adaptor with a null instance is left out and the one on the inactive child is
        // included. The next line has to filter out the empty one itself, because that search goes
        // by component type alone.
        Assert.Equal<IScriptAdaptor>([first, second], Tools.GetAllBehaviourAdapters());
        Assert.Equal([first, second], Tools.FindObjectsOfTypeAll<CarrierAdaptor>().Where(c => c.Instance is not null));
    }

    [Fact]
    public void Type_queries_and_behaviour_classes()
    {
        Assert.True(Tools.HasHotType("Game.Boss"));
        Assert.False(Tools.HasHotType("Game.Nothing"));
        Assert.Same(_domain.GetType("Game.Boss"), Tools.GetHotILType("Game.Boss"));
        Assert.Same(_domain.GetType("Game.Boss")!.ReflectionType, Tools.GetHotType("Game.Boss"));
        Assert.Null(Tools.GetHotType("Game.Nothing"));
        var enemy = Assert.IsType<ScriptObject>(Tools.GetHotInstance("Game.Enemy"));
        Assert.Equal(3, enemy["hp"]);
        Assert.Null(Tools.GetHotInstance("Game.Nothing"));

        Assert.True(Tools.IsOrvBehaviourType(Tools.GetHotType("Game.Boss")!));
        // The two overloads differ on the base class: given a Type, OrvBehaviour itself does not
        // count, but given its name it does, as asserted below.
        Assert.False(Tools.IsOrvBehaviourType(Tools.GetHotType("Orvane.Core.OrvBehaviour")!));
        Assert.False(Tools.IsOrvBehaviourType(Tools.GetHotType("Game.Plain")!));
        Assert.False(Tools.IsOrvBehaviourType(typeof(string)));
        Assert.True(Tools.IsOrvBehaviourType("Game.Boss"));
        Assert.True(Tools.IsOrvBehaviourType("Orvane.Core.OrvBehaviour"));
        // Mover derives from the host behaviour and not from the script class OrvBehaviour, so it
        // does not count.
        Assert.False(Tools.IsOrvBehaviourType("Game.Mover"));
        Assert.False(Tools.IsOrvBehaviourType("Game.Nothing"));

        Assert.True(Tools.CanAssignTo(New("Game.Boss"), Tools.GetHotType("Game.IDamageable")!));
        Assert.False(Tools.CanAssignTo(New("Game.Pickup"), Tools.GetHotType("Game.Enemy")!));
        // The first argument has to be a script instance; anything else fails with a cast
        // exception instead of returning false.
        Assert.Throws<InvalidCastException>(() => Tools.CanAssignTo("not a script instance", typeof(string)));

        var parameters = Tools.GetHotMethodParams(Tools.GetHotType("Game.Plain")!, "Touch");
        Assert.Equal(typeof(int), Assert.Single(parameters!).ParameterType);
        Assert.Null(Tools.GetHotMethodParams(Tools.GetHotType("Game.Plain")!, "Missing"));
    }

    [Fact]
    public void Script_methods_are_invoked_in_the_live_domain_and_missing_ones_do_nothing()
    {
        // Touch is static, so the instance is null, and its one argument travels in an array.
        // Calls adds up across invocations: 5 + 2 = 7.
        Tools.InvokeHotMethod("Game.Plain", "Touch", null, [5]);
        Tools.InvokeHotMethod("Game.Plain", "Touch", null, [2]);
        Assert.Equal(7, _domain.Invoke("Game.Plain", "Count", null));
        Tools.InvokeHotMethod("Game.Plain", "Missing");
        Tools.InvokeHotMethod("Game.Missing", "Touch");
        // Without a live domain the call is dropped silently. The count is then read straight from
        // the domain and is still 7, where a call that got through would have made it 107.
        InitOrvane.Appdomain = null;
        Tools.InvokeHotMethod("Game.Plain", "Touch", null, [100]);
        Assert.Equal(7, _domain.Invoke("Game.Plain", "Count", null));
    }
}
