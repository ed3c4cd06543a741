/*
 * Checks how script classes that extend host classes or implement host interfaces behave once host
 * code holds them. Adaptors present a script instance as a host object and pass calls on to the
 * script's members. The scripts are compiled once and handed to the base class, through which the
 * tests reach the domain, step frames and read the journal. Scripts note what ran with
 * Journal.Add, and a test reads the notes back as text with a semicolon after each entry. HostSide
 * leads from a type name to the host object, while exceptions and tasks come straight out of
 * Domain.Invoke.
 */
using System.Collections;
using Ilvex;
using Ilvex.Interop;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Bridge;

public sealed class SmallAdaptorsTests : BridgeTest
{
    /// <summary>
    /// JournalSource is put in front so that the Game classes can call Journal. The using
    /// directives sit inside the namespace, where they stay legal after whatever declarations come
    /// before them.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using System.Collections;
            using System.Collections.Generic;
            using System.Threading.Tasks;
            using Orvane.Engine;
            using Orvane.Engine.UI;
            using Orvane.Core;

            public class Walker : Behaviour
            {
                protected override void OnStart() { StartRoutine(Walk()); }

                IEnumerator Walk()
                {
                    Journal.Add("step1");
                    yield return null;
                    Journal.Add("step2");
                    yield return null;
                    Journal.Add("done");
                }
            }

            // implements moving on only explicitly: seen from the host it has no move-next
            public class NoMove : IEnumerator
            {
                object IEnumerator.Current => 1;
                bool IEnumerator.MoveNext() => true;
                void IEnumerator.Reset() { }
            }

            public class Counter : IEnumerator, System.IDisposable
            {
                int _n;
                public object Current => "item" + _n;
                public bool MoveNext() { _n++; return _n < 3; }
                public void Reset() { _n = 0; }
                public void Dispose() { Journal.Add("disposed"); }
            }

            public static class Sequences
            {
                static IEnumerable<int> Up() { yield return 1; yield return 2; }
                public static string Joined() => string.Join(",", Up());
            }

            public class Clicker : ButtonListener
            {
                public override void PointerPressed(PointerEventData data) { Journal.Add("pressed " + data.clickCount); }
            }

            public class Registry : EventCenter { }

            public class Wrapped : EventCenter
            {
                // converting itself to text again from inside its own conversion gives the type name
                public override string ToString() => "wrapped " + string.Format("{0}", this);
            }

            public class Faulty : EventCenter
            {
                public static bool Fail = true;
                public override string ToString() { if (Fail) throw new System.InvalidOperationException("no text"); return "fine"; }
            }

            public class GameError : System.Exception
            {
                public GameError(string message) : base(message) { }
                public override string? HelpLink { get => "help:" + Message; set { } }
                public System.Exception Cause;
                public override System.Exception GetBaseException() => Cause ?? this;
            }

            public class Silent : System.Exception
            {
                public override string Message => "custom message";
            }

            public static class Errors
            {
                public static void Throw() { throw new GameError("out of mana"); }
                public static void ThrowWithCause() { throw new GameError("spell failed") { Cause = new Silent() }; }
                public static void ThrowSilent() { throw new Silent(); }
                public static string CatchInScript()
                {
                    try { throw new GameError("caught"); }
                    catch (GameError e) { return e.Message + "/" + e.HelpLink + "/" + (e is System.Exception); }
                }
            }

            public static class Async
            {
                public static async Task<int> Twice(int x)
                {
                    await Task.Delay(5);
                    Journal.Add("resumed");
                    return x * 2;
                }
            }
        }
        """));

    /// <summary>
    /// Runs before each test. The button adaptor has to be known to the domain before a test
    /// creates a Game.Clicker.
    /// </summary>
    public SmallAdaptorsTests() : base(Scripts.Value)
    {
        Domain.RegisterCrossTypeAdaptor(new ButtonListenerAdapter());
    }

    /// <summary>
    /// Creates a script instance and converts it to what host code sees where a T is expected. For
    /// example, Game.Counter requested as IEnumerator arrives as a RoutineAdapter.Adaptor. A null
    /// or a value of another type fails the test here.
    /// </summary>
    private T HostSide<T>(string typeName) where T : class =>
        Assert.IsAssignableFrom<T>(Domain.HostValue(Type(typeName).Instantiate(), typeof(T)));

    [Fact]
    public void A_script_routine_started_by_a_script_behaviour_is_stepped_by_the_engine_frame_by_frame()
    {
        Attach(new SceneObject("walker"), "Game.Walker");
        var frames = new List<string>();
        // Five frames for three steps: the first comes before the start and the last shows that a
        // finished routine is not stepped again.
        for (var i = 0; i < 5; i++)
        {
            Frame();
            // Reading the journal also empties it, so each list item holds only what that frame
            // added; otherwise the third would be "step1;step2;".
            frames.Add(Journal());
        }
        // started in the late update of frame 2 (the start pass), then resumed once per frame
        Assert.Equal(["", "step1;", "step2;", "done;", ""], frames);
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Script_enumerators_are_stepped_through_their_plainly_named_methods()
    {
        // MoveNext raises the counter first and succeeds while it is below 3, so the loop sees 1
        // and 2 and stops at 3.
        var counter = HostSide<IEnumerator>("Game.Counter");
        Assert.IsType<RoutineAdapter.Adaptor>(counter);
        var items = new List<object?>();
        while (counter.MoveNext()) items.Add(counter.Current);
        Assert.Equal(["item1", "item2"], items);
        // Reset puts the counter back to 0, so the next move reaches 1 and succeeds. Without it
        // the move would reach 4 and fail.
        counter.Reset();
        Assert.True(counter.MoveNext());
        ((IDisposable)counter).Dispose();
        Assert.Equal("disposed;", Journal());

        var noMove = HostSide<IEnumerator>("Game.NoMove");
        // The script's explicit MoveNext would return true, so false shows that the adaptor did
        // not call it and treats the sequence as ended.
        Assert.False(noMove.MoveNext());
        Assert.Equal(1, noMove.Current);   // the current item falls back to the interface's qualified name
    }

    /// <summary>
    /// Up is a script iterator, but string.Join is host code, so the host itself walks the typed
    /// sequence and reads its integers.
    /// </summary>
    [Fact]
    public void Script_sequences_of_a_typed_element_keep_working_for_host_code()
    {
        Assert.Equal("1,2", Domain.Invoke("Game.Sequences", "Joined", null));
    }

    [Fact]
    public void A_script_button_listener_gets_the_events_it_overrides_and_the_others_reach_the_empty_base()
    {
        var so = new SceneObject("button");
        // The component is created on the scene object first and only then tied to the script
        // type, so the adaptor that receives the events is the one the object carries.
        var adapter = so.AddComponent<ButtonListenerAdapter.Adapter>();
        ButtonListenerAdapter.Instantiate(adapter, Type("Game.Clicker"));
        // Calls go through the listener interfaces, so the test depends on the adaptor
        // implementing them and not just on its own methods.
        IPointerDownListener down = adapter;
        IPointerUpListener up = adapter;

        down.PointerPressed(new PointerEventData());
        up.PointerReleased(new PointerEventData());

        // The single entry proves both halves: the press reached the override, with a click count
        // of 0 from fresh event data, and the release, which Clicker does not override, left no
        // trace.
        Assert.Equal("pressed 0;", Journal());
        Assert.Equal("Game.Clicker", adapter.ToString());   // the component text is the host's, so the script type's name
        Assert.Empty(Log.Entries);                          // carried by the component on the scene object: no detached adaptor
    }

    [Fact]
    public void Text_of_a_registry_subclass_uses_its_override_guarded_against_reentry_and_failure()
    {
        // Registry has no text of its own and gives its type name. Wrapped formats itself inside
        // its own conversion; the inner call is answered with the type name, which yields "wrapped
        // Game.Wrapped" and prevents endless recursion.
        Assert.Equal("Game.Registry", HostSide<EventCenter>("Game.Registry").ToString());
        Assert.Equal("wrapped Game.Wrapped", HostSide<EventCenter>("Game.Wrapped").ToString());

        // The first conversion runs the override, and its exception reaches the caller. The same
        // host object is kept for the second conversion, since the test is about what a failure
        // leaves behind.
        var faulty = HostSide<EventCenter>("Game.Faulty");
        Assert.ThrowsAny<Exception>(() => faulty.ToString());
        Domain.Invoke("Game.Faulty", "set_Fail", null, false);
        Assert.Equal("Game.Faulty", faulty.ToString());   // after a failure the conversion stays on the name
    }

    [Fact]
    public void Script_exceptions_reach_host_code_with_their_message_script_members_and_script_stack()
    {
        // IsType demands exactly the adaptor class, so a wrapper exception around it would fail.
        // The script object stays reachable through Instance.
        var e = Assert.IsType<ExceptionAdapter.Adaptor>(Assert.ThrowsAny<Exception>(() => Domain.Invoke("Game.Errors", "Throw", null)));
        Assert.Equal("Game.GameError", e.Instance.Type.FullName);
        Assert.Equal("out of mana", e.Message);                 // given to the base constructor; the script has no accessor
        Assert.Equal("help:out of mana", e.HelpLink);            // the script's own accessor
        Assert.Contains("Game.Errors.Throw", (string)e.Data["StackTrace"]!);
        Assert.StartsWith("Game.GameError: out of mana", e.ToString());

        // Silent overrides Message and passes nothing to the base constructor, so this text can
        // only come from the script's accessor.
        var silent = Assert.IsType<ExceptionAdapter.Adaptor>(Assert.ThrowsAny<Exception>(() => Domain.Invoke("Game.Errors", "ThrowSilent", null)));
        Assert.Equal("custom message", silent.Message);

        // a script member returning a script exception (itself or another) hands host code its host-side object
        Assert.Same(e, e.GetBaseException());
        // GetBaseException returns Cause when it is set, here a Silent, and host code must receive
        // an exception whose Message still runs the script override. In the case above Cause is
        // null, so the script returns itself and the identity has to survive.
        var caused = Assert.IsType<ExceptionAdapter.Adaptor>(Assert.ThrowsAny<Exception>(() => Domain.Invoke("Game.Errors", "ThrowWithCause", null)));
        Assert.Equal("custom message", caused.GetBaseException().Message);

        // Here the exception is thrown and caught within the script, where the catch by script
        // type, the override and the test against System.Exception must work as well.
        Assert.Equal("caught/help:caught/True", Domain.Invoke("Game.Errors", "CatchInScript", null));
    }

    [Fact]
    public void A_script_async_method_awaiting_a_host_task_completes_through_the_state_machine_adaptor()
    {
        Assert.IsType<AsyncMachineAdaptor>(Domain.GetCrossTypeAdaptor(typeof(System.Runtime.CompilerServices.IAsyncStateMachine)));
        // Twice awaits a delay, so the host normally receives a task that is still pending and
        // finishes later.
        var task = Assert.IsAssignableFrom<Task<int>>(Domain.Invoke("Game.Async", "Twice", null, 21));
        // Each round steps a frame and sleeps, and the loop gives up after 400 rounds, about two
        // seconds of sleep at least. A continuation that never runs thus fails the assertion below
        // instead of hanging the test.
        for (var i = 0; i < 400 && !task.IsCompleted; i++)
        {
            Frame();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        // Read only after completion is asserted, because Result would block on a pending task.
        // The 21 passed in comes back doubled.
        Assert.Equal(42, task.Result);
        // One entry shows that the code after the await ran exactly once.
        Assert.Equal("resumed;", Journal());
    }
}
