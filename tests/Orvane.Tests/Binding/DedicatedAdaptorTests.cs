/*
 * Checks which host component ends up carrying a script instance when ClassBindMgr.DoBind handles
 * a scene entry. A script class deriving from Turret has to be carried by a Turret component
 * itself, one deriving from ButtonListener by that type's registered adapter, and one deriving
 * from BareTurret has to stop the batch. The two registrations tell the script domain about the
 * host types. The scripts write to a shared journal, so the tests can compare which constructors
 * and callbacks ran, and in what order.
 */
using Ilvex;
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;
using K = Orvane.Core.ClassField.FieldType;
using Ilvex.Interop;

namespace Orvane.Tests.Binding;

/// <summary>A host behaviour class that carries the script instances of the script classes deriving from it.</summary>
public class Turret : Behaviour, IScriptAdaptor
{
    /// <summary>
    /// The binder looks this field up by name: BareTurret has no such field, and its test expects a
    /// MissingFieldException that mentions 'instance'. Renaming it would make Turret fail in the
    /// same way.
    /// </summary>
    private ScriptObject? instance;
    private ScriptDomain? appdomain;
    public int power;

    public ScriptObject Instance => instance!;
    public ScriptDomain? Domain => appdomain;
    public int CarriedCreates { get; private set; }

    internal static Turret Placeholder(ScriptObject carried) => new() { instance = carried };

    protected override void OnCreate()
    {
        // Counts a creation only when the instance is already there, so a count of 1 proves both
        // that the callback ran once and that the instance was set before it.
        if (instance is not null) CarriedCreates++;
    }
}

/// <summary>A carrier that lacks the members the binder sets.</summary>
public class BareTurret : Behaviour, IScriptAdaptor
{
    /// <summary>
    /// An auto-property satisfies the interface, but its backing field is not called instance, so a
    /// lookup of that field name finds nothing.
    /// </summary>
    public ScriptObject Instance { get; init; } = null!;
}

public sealed class TurretRegistration : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(Turret);
    public override Type AdaptorType => typeof(Turret);

    // A detached placeholder: the binder gives the instance the component it puts on the scene object instead.
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => Turret.Placeholder(instance);
}

public sealed class BareTurretRegistration : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(BareTurret);
    public override Type AdaptorType => typeof(BareTurret);
    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new BareTurret { Instance = instance };
}

public sealed class DedicatedAdaptorTests : BindingTest
{
    /// <summary>
    /// Compiled on first use and then shared, because xUnit constructs the test class anew for each
    /// test. This test assembly is passed as a reference since the scripts derive from its public
    /// carrier types.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(JournalSource + """
        namespace Game
        {
            public class ScriptTurret : Orvane.Tests.Binding.Turret
            {
                public int level;
                public ScriptTurret() { Journal.Add("ctor"); }
            }

            public class ScriptBareTurret : Orvane.Tests.Binding.BareTurret { }

            public class Plain { public Plain() { Journal.Add("plain"); } }

            public class Presser : Orvane.Core.ButtonListener
            {
                public int step;
                public Presser() { Journal.Add("presser-ctor"); }
                protected override void OnCreate() { Journal.Add("create+" + step); }
                public override void PointerPressed(Orvane.Engine.UI.PointerEventData data) { Journal.Add("pressed+" + step); }
            }
        }
        """, "HotUpdateScripts", [typeof(Turret).Assembly]));

    public DedicatedAdaptorTests() : base(Scripts.Value)
    {
    }

    [Fact]
    public void A_class_deriving_from_a_host_carrier_is_carried_by_a_component_of_that_class()
    {
        var so = new SceneObject("tower");
        // One entry mixes both sides: level is declared by the script class and power by the host
        // class, so binding has to reach the fields of each.
        var data = Entry("Game", "ScriptTurret", Field(K.Number, "level", "3"), Field(K.Number, "power", "11"));
        ClassBindMgr.DoBind([Binder(so, data)]);

        var turret = Assert.Single(so.GetComponents<Turret>());
        Assert.Same(turret, data.ClrInstance);
        Assert.Same(turret, turret.Instance.HostObject);
        Assert.Same(Domain, turret.Domain);
        Assert.Equal(3, turret.Instance["level"]);
        Assert.Equal(11, turret.power);
        // Its own creation callback ran once, with the instance set, and the entry counted as activated at once.
        Assert.Equal(1, turret.CarriedCreates);
        Assert.True(data.Added && data.Activated && turret.enabled);
        Assert.Equal("ctor;", Journal());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_class_deriving_from_a_host_behaviour_with_a_registered_adaptor_is_carried_by_that_adaptor()
    {
        var so = new SceneObject("pause");
        var data = Entry("Game", "Presser", Field(K.Number, "step", "2"));
        ClassBindMgr.DoBind([Binder(so, data)]);
        Frame(2);

        var adapter = Assert.Single(so.GetComponents<ButtonListenerAdapter.Adapter>());
        // The general behaviour adaptor must not be added beside the specific one, or the object
        // would carry two components for one script.
        Assert.Empty(so.GetComponents<HostBehaviourAdapter.Adaptor>());
        Assert.Same(adapter, data.ClrInstance);
        Assert.Same(adapter, adapter.Instance.HostObject);
        Assert.True(data.Added && data.Activated && adapter.enabled);
        adapter.PointerPressed(new Orvane.Engine.UI.PointerEventData());
        // The 2 in "create+2" shows that step was filled in before OnCreate ran; otherwise the
        // journal would read "create+0".
        Assert.Equal("presser-ctor;create+2;pressed+2;", Journal());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_carrier_without_the_instance_members_fails_the_batch()
    {
        var bare = Entry("Game", "ScriptBareTurret");
        var later = Entry("Game", "Plain");
        var e = Assert.Throws<MissingFieldException>(() =>
            ClassBindMgr.DoBind([Binder(new SceneObject("a"), bare), Binder(new SceneObject("b"), later)]));

        Assert.Contains("BareTurret", e.Message);
        Assert.Contains("'instance'", e.Message);
        // The second entry is valid by itself, so its missing instance and the empty journal show
        // that the exception ended the batch before Plain was constructed.
        Assert.Null(later.ClrInstance);
        Assert.Equal("", Journal());
    }
}
