/*
 * Holds the callback table, BehaviourCallbacks.All, against the enum, the virtual methods of
 * Behaviour, the adaptor's overrides and real calls into script code. The script class under test
 * is generated from the same table, so a new row is covered without editing the script. Each
 * raising test attaches script behaviours, empties the journal, calls EngineCallbacks.Raise and
 * compares what the scripts wrote.
 */
using System.Reflection;
using System.Text;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Bridge;

/// <summary>
/// The engine's callback table against every place that spells a callback: the enum, the virtual methods of
/// <see cref="Behaviour"/>, the engine's raising and the behaviour adaptor's forwarding to script methods.
/// </summary>
public sealed class CallbackTableTests : BridgeTest
{
    /// <summary>
    /// Lifecycle rows are left out because Raise refuses them, as the OnUpdate case further down
    /// shows.
    /// </summary>
    private static readonly BehaviourCallbackInfo[] Raised = BehaviourCallbacks.All.Where(r => !r.IsLifecycle).ToArray();

    // One script class that declares every raised callback, written from the table itself.
    private static readonly Lazy<byte[]> Scripts = new(() =>
    {
        var source = new StringBuilder(JournalSource).Append("namespace Game { public class Everything : Orvane.Engine.Behaviour {\n");
        foreach (var row in Raised)
        {
            var parameters = string.Join(", ", row.Parameters.Select((t, i) => $"{t.FullName} a{i}"));
            // Each parameter adds its value after a colon: a row with one parameter yields
            // Journal.Add("Name" + ":" + a0), a row with none just Journal.Add("Name").
            var text = string.Concat(row.Parameters.Select((_, i) => $" + \":\" + a{i}"));
            source.Append($"protected override void {row.Name}({parameters}) {{ Journal.Add(\"{row.Name}\"{text}); }}\n");
        }
        // Quiet overrides nothing and serves as the counterpart that must stay silent.
        source.Append("}\npublic class Quiet : Orvane.Engine.Behaviour { } }\n");
        return Compile(source.ToString());
    });

    public CallbackTableTests() : base(Scripts.Value)
    {
    }

    public static TheoryData<string> RaisedCallbacks() => new(Raised.Select(r => r.Name));

    [Fact]
    public void Every_callback_has_its_enum_member_virtual_method_and_adaptor_forwarder()
    {
        // Mismatches are collected rather than asserted one by one, so a single run reports them
        // all.
        var problems = new List<string>();
        var rows = BehaviourCallbacks.All;

        foreach (var flag in Enum.GetValues<BehaviourCallback>().Where(f => f != BehaviourCallback.None))
            if (!rows.Any(r => r.Callback == flag)) problems.Add($"the enum member {flag} has no row in the callback table");
        // Enum.GetName gives null for a value that has no member of its own, so such a flag is
        // reported too.
        foreach (var row in rows)
            if (Enum.GetName(row.Callback) != row.Name) problems.Add($"the row {row.Name} carries the flag {row.Callback}");

        const BindingFlags declared = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        // IsFamily keeps protected methods, and DeclaredOnly keeps out what Behaviour inherits.
        var virtuals = typeof(Behaviour).GetMethods(declared).Where(m => m.IsVirtual && m.IsFamily && m.Name.StartsWith("On", StringComparison.Ordinal));
        foreach (var method in virtuals)
        {
            var row = rows.FirstOrDefault(r => r.Name == method.Name);
            if (row is null) problems.Add($"the virtual method {method.Name} has no row in the callback table");
            else if (!row.Parameters.SequenceEqual(method.GetParameters().Select(p => p.ParameterType)))
                problems.Add($"the row {row.Name} lists other parameters than the virtual method");
        }

        foreach (var row in Raised)
        {
            var forwarder = typeof(HostBehaviourAdapter.Adaptor).GetMethod(row.Name, declared, null, row.Parameters.ToArray(), null);
            // The base definition must lie in Behaviour: a method that merely hides the virtual
            // one has the right name but would not be called by the engine. A missing forwarder
            // gives null and fails the same test.
            if (forwarder?.GetBaseDefinition().DeclaringType != typeof(Behaviour))
                problems.Add($"the behaviour adaptor does not forward {row.Name}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(RaisedCallbacks))]
    public void A_raised_callback_reaches_the_script_method_of_its_name_with_its_argument(string name)
    {
        var row = Raised.Single(r => r.Name == name);
        var rock = new SceneObject("rock").AddComponent<BoxCollider2D>();
        var argument = ArgumentFor(row, rock);
        var so = new SceneObject("ship");
        var quiet = new SceneObject("quiet");
        Attach(so, "Game.Everything");
        Attach(quiet, "Game.Quiet");
        Frame(4);
        // Drops whatever was written so far, so the expected text covers only the two Raise calls.
        Journal();

        EngineCallbacks.Raise(so, row.Callback, argument);
        EngineCallbacks.Raise(quiet, row.Callback, argument);

        // One entry is expected for two raises, since Quiet must add none. OnMouseDown, which
        // takes no argument, gives "OnMouseDown;".
        var expected = row.Name + (argument is null ? "" : ":" + argument) + ";";
        Assert.Equal(expected, Journal());
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Raising_checks_the_callback_kind_and_the_argument_before_any_behaviour_sees_it()
    {
        var so = new SceneObject("ship");
        Attach(so, "Game.Everything");
        Frame(4);
        Journal();
        var rock = new SceneObject("rock").AddComponent<BoxCollider2D>();

        // Assert.Throws wants the exact type, so a bad callback (lifecycle, combined or None) is
        // told apart from a bad argument (wrong type, missing or superfluous), although one
        // exception derives from the other.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineCallbacks.Raise(so, BehaviourCallback.OnUpdate));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineCallbacks.Raise(so, BehaviourCallback.OnMouseDown | BehaviourCallback.OnMouseUp));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineCallbacks.Raise(so, BehaviourCallback.None));
        Assert.Throws<ArgumentException>(() => EngineCallbacks.Raise(so, BehaviourCallback.OnTriggerEnter2D, "rock"));
        Assert.Throws<ArgumentException>(() => EngineCallbacks.Raise(so, BehaviourCallback.OnTriggerEnter2D));
        Assert.Throws<ArgumentException>(() => EngineCallbacks.Raise(so, BehaviourCallback.OnMouseDown, rock));
        Assert.Equal("", Journal());
        Assert.Empty(Log.Exceptions);
    }

    private static object? ArgumentFor(BehaviourCallbackInfo row, Collider2D rock)
    {
        if (row.Parameters.Count == 0) return null;
        var type = Assert.Single(row.Parameters);
        if (type == typeof(Collider2D)) return rock;
        if (type == typeof(Collision2D)) return new Collision2D(rock, rock, default, default);
        if (type == typeof(bool)) return true;
        // A row with a new parameter type stops here, so it cannot pass untested.
        throw new InvalidOperationException($"{row.Name} takes a {type.Name}: give this test a value of that type.");
    }
}
