/*
 * Tests messages, log calls, delayed calls and named routines issued by script code. Call runs
 * static script methods that send messages or write logs, while On invokes a method on one script
 * instance, mostly a Caller that schedules work on itself. Scheduled work advances only with
 * Frame, and its effects are read from the journal, which is emptied by each read. Most tests run
 * a frame after attaching, so that the component is active before anything is sent or scheduled.
 */
using Ilvex;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Redirections;

public sealed class MessageAndCallRedirectionTests : RedirectionTest
{
    /// <summary>
    /// Receiver has two Hit overloads, so the journal shows which form was called, and its Boom
    /// throws everywhere but on an object named "root". Caller numbers its ticks, so repeated or
    /// missing runs are visible, and its Count routine never ends by itself, so only a stop can end
    /// it.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;

            public class Receiver : Behaviour
            {
                public void Hit(object v) { Journal.Add(sceneObject.name + ":hit(" + v + ")"); }
                public void Hit() { Journal.Add(sceneObject.name + ":hit"); }
                public void Boom() { if (sceneObject.name != "root") throw new System.InvalidOperationException("boom on " + sceneObject.name); }
            }

            public class Caller : Behaviour
            {
                public int count;
                public string tag = "";
                public void Tick() { count++; Journal.Add(tag + "tick" + count); }
                public void WithArg(int x) { Journal.Add("arg" + x); }
                public System.Collections.IEnumerator Count(object prefix)
                {
                    for (int i = 0; ; i++) { Journal.Add(prefix + "" + i); yield return null; }
                }
                public void Later(float d) { CallLater("Tick", d); }
                public void LaterArg() { CallLater("WithArg", 0.1f); }
                public void Repeat(float d, float r) { CallRepeating("Tick", d, r); }
                public void Cancel() { CancelCalls("Tick"); }
                public void CancelAll() { CancelCalls(); }
                public bool Pending() { return IsCallPending("Tick"); }
                public bool AnyPending() { return IsCallPending(); }
                public object Run(string prefix) { return StartRoutine("Count", prefix); }
                public void Stop() { StopRoutine("Count"); }
                public object RunMissing() { return StartRoutine("Nope"); }
            }

            public static class Api
            {
                public static void Send(SceneObject so, string name, object v) { so.SendMessage(name, v, MessageOptions.DontRequireReceiver); }
                public static void SendFromComponent(SceneObject so, string name) { so.placement.SendMessage(name, MessageOptions.DontRequireReceiver); }
                public static void Up(SceneObject so, string name) { so.SendMessageUpwards(name, MessageOptions.DontRequireReceiver); }
                public static void Down(SceneObject so, string name) { so.BroadcastMessage(name, MessageOptions.DontRequireReceiver); }
                public static void Warn(object message) { EngineLog.Warning(message); }
                public static void Print(object message) { Orvane.Core.Log.PrintError(message); }
                public static void StopOn(Behaviour target) { target.StopRoutine("Count"); }
            }
        }
        """));

    public MessageAndCallRedirectionTests() : base(Scripts.Value)
    {
        ThreadMgr.Initialize();
    }

    /// <summary>
    /// The method is chosen by name and number of arguments, which is enough here because Caller
    /// has no overloads. The result is what the script method returned, such as the flag from
    /// Pending.
    /// </summary>
    private object? On(ScriptObject instance, string method, params object?[] args) => Domain.Invoke(instance.Type.GetMethod(method, args.Length)!, instance, args);

    /// <summary>root → mid → leaf, each with an activated receiver.</summary>
    private (SceneObject Root, SceneObject Mid, SceneObject Leaf) Tree()
    {
        // The names double as journal prefixes, and "root" is also the name that Boom spares.
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.placement.parent = root.placement;
        leaf.placement.parent = mid.placement;
        foreach (var so in new[] { root, mid, leaf }) Attach(so, "Game.Receiver");
        Frame();
        // Throws away anything written during setup, so that tests start from an empty journal.
        Journal();
        return (root, mid, leaf);
    }

    [Fact]
    public void Messages_reach_script_methods_on_the_target_its_ancestors_or_its_descendants()
    {
        var (root, mid, leaf) = Tree();

        Call("Send", mid, "Hit", 5);
        Assert.Equal("mid:hit(5);mid:hit;", Journal());   // the one-parameter form first, then the parameterless one
        // No value is sent, so only the parameterless form runs.
        Call("SendFromComponent", leaf, "Hit");
        Assert.Equal("leaf:hit;", Journal());
        // Upwards starts at the target and ends at the root; the broadcast below goes the other
        // way, parent before child.
        Call("Up", leaf, "Hit");
        Assert.Equal("leaf:hit;mid:hit;root:hit;", Journal());
        Call("Down", root, "Hit");
        Assert.Equal("root:hit;mid:hit;leaf:hit;", Journal());

        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("方法被重定向了，会尝试调用热更+本地脚本的'Hit'方法")).ToList();
        // One redirection warning for each of the four sends, in call order, so index 2 is the
        // upwards one.
        Assert.Equal(4, warnings.Count);
        Assert.StartsWith("SendMessageUpwards方法被重定向了", warnings[2].Message);
    }

    [Fact]
    public void An_inactive_object_gets_no_script_message_and_failures_below_the_target_are_logged_and_skipped()
    {
        var (root, mid, leaf) = Tree();
        mid.SetActive(false);
        // The inactive object is the target itself here, so nothing is received.
        Call("Send", mid, "Hit", null);
        Assert.Equal("", Journal());
        Call("Down", root, "Hit");
        Assert.Equal("root:hit;leaf:hit;", Journal());   // inactive descendants are walked, but only active ones receive

        mid.SetActive(true);
        // The failure on mid must not end the walk: leaf comes after it and has to log its own
        // error.
        Call("Down", root, "Boom");   // root itself has no failure
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom on mid"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom on leaf"));
        // on the target itself the failure reaches the script
        Assert.ThrowsAny<Exception>(() => Call("Send", leaf, "Boom", null));
    }

    [Fact]
    public void Log_calls_carry_the_script_stack()
    {
        Call("Warn", "careful");
        // The brackets pass an array holding one null. A bare null would be taken as the whole
        // argument array.
        Call("Print", [null]);
        // Single also verifies that the call logged exactly one warning.
        var warning = Log.Entries.Single(e => e.Level == LogLevel.Warning).Message;
        Assert.StartsWith("careful\n\n==========Ilvex StackTrace==========\n", warning);
        // The message and blank lines take 9 characters and the header 36, so position 40 lies
        // inside the header and the match must come from the stack text.
        Assert.Contains("Warn", warning[40..]);
        var error = Log.Entries.Single(e => e.Level == LogLevel.Error).Message;
        // A null message becomes empty text between the prefix and the stack header.
        Assert.StartsWith("<color=#db4259>[Orvane Error]</color> \n\n==========Ilvex StackTrace==========\n", error);
        // The prefix with its blank lines is 40 characters long, so position 60 again falls inside
        // the header.
        Assert.Contains("Print", error[60..]);
    }

    private ScriptObject NewCaller(string name = "caller") => Attach(new SceneObject(name), "Game.Caller").Instance;

    [Fact]
    public void A_delayed_call_runs_once_after_the_delay_and_can_be_cancelled_before()
    {
        var caller = NewCaller();
        Frame();
        On(caller, "Later", 0.25f);
        // Pending is true at once, before any frame has run.
        Assert.Equal(true, On(caller, "Pending"));
        Frame();
        Assert.Equal("", Journal());
        Frame(4);
        Assert.Equal("tick1;", Journal());
        Assert.Equal(false, On(caller, "Pending"));
        // Further frames show that the call does not repeat.
        Frame(5);
        Assert.Equal("", Journal());

        On(caller, "Later", 0.25f);
        Frame();
        On(caller, "Cancel");
        Assert.Equal(false, On(caller, "Pending"));
        // Six frames are more than the five after which the same delay ran out above, so silence
        // here means the cancel worked.
        Frame(6);
        Assert.Equal("", Journal());
    }

    [Fact]
    public void A_delayed_call_of_a_method_with_parameters_goes_to_the_host()
    {
        var caller = NewCaller();
        Frame();
        On(caller, "LaterArg");
        Frame(4);
        Assert.Equal("", Journal());
        // the host looks for WithArg on the component and finds none: it reports that, the script method never runs
        Assert.Contains(Log.Entries, e => e.Message.Contains("WithArg"));
    }

    [Fact]
    public void A_repeating_call_repeats_until_cancelled_and_stops_at_its_next_cycle()
    {
        var caller = NewCaller();
        Frame();
        On(caller, "Repeat", 0f, 0.2f);
        Frame(8);
        var ticks = Journal();
        // Only the beginning is compared, since the exact number of ticks in eight frames is not
        // fixed.
        Assert.StartsWith("tick1;tick2;tick3", ticks);
        Assert.Equal(true, On(caller, "AnyPending"));
        On(caller, "CancelAll");
        Assert.Equal(false, On(caller, "Pending"));
        Assert.Equal(false, On(caller, "AnyPending"));
        // an invocation the last cycle queued before the cancel may still run; the next cycle ends the loop
        Frame(10);
        // Three or four ticks may already have been read, so a late one can be numbered 4 or 5.
        // The ten frames after this must then stay silent.
        Assert.True(Journal() is "" or "tick4;" or "tick5;");
        Frame(10);
        Assert.Equal("", Journal());
    }

    [Fact]
    public void Delayed_calls_of_one_method_share_one_entry_across_instances()
    {
        var first = NewCaller("a");
        var second = NewCaller("b");
        // The tags prefix the journal entries, so it is clear which instance ticked.
        first["tag"] = "a";
        second["tag"] = "b";
        Frame();
        On(first, "Later", 0.3f);
        On(second, "Later", 0.3f);
        On(first, "Cancel");   // cancels the entry the second call created
        // The second caller never cancelled anything itself; it sees the first one's cancel
        // through the shared entry.
        Assert.Equal(false, On(second, "Pending"));
        Frame(6);
        // the first call's step finds the cancelled entry, removes it and does nothing; the second then finds none and runs
        Assert.Equal("btick1;", Journal());
    }

    [Fact]
    public void Routines_by_name_start_and_the_stop_ends_only_the_last_one_started()
    {
        var caller = NewCaller();
        Frame();
        Assert.IsType<Routine>(On(caller, "Run", "x"));
        Assert.IsType<Routine>(On(caller, "Run", "y"));
        // Both routines write their first value before any frame runs, so a start executes up to
        // the first yield immediately.
        Assert.Equal("x0;y0;", Journal());
        Frame();
        Assert.Equal("x1;y1;", Journal());
        On(caller, "Stop");
        Frame(2);
        // Only y, started last, was stopped; x goes on counting under the same method name.
        Assert.Equal("x2;x3;", Journal());

        var missing = Assert.ThrowsAny<Exception>(() => On(caller, "RunMissing"));
        Assert.Contains("找不到方法:Nope", missing.ToString());
    }

    [Fact]
    public void Stopping_a_routine_by_name_on_a_target_that_is_no_behaviour_is_an_invalid_cast()
    {
        var caller = NewCaller();
        Frame();
        On(caller, "Run", "x");
        // The call is made from a static script method that gets the instance as a Behaviour
        // argument, not from the instance itself.
        Call("StopOn", caller);   // a carried script instance is stopped as its behaviour
        Frame(2);
        Assert.Equal("x0;", Journal());

        var loose = Type("Game.Receiver").Instantiate(callConstructor: false);
        // The host object is the script instance itself, so no engine component stands behind it
        // to be stopped.
        loose.HostObject = loose;   // an instance that no behaviour component carries
        var e = Assert.Throws<InvalidCastException>(() => Call("StopOn", loose));
        Assert.Contains("Game.Receiver", e.Message);
    }

    [Fact]
    public void Delayed_and_repeating_calls_end_when_their_scene_object_is_gone()
    {
        var once = NewCaller("once");
        Frame();
        On(once, "Later", 0.3f);
        // Destroyed before the delay has passed; the call must drop out quietly instead of running
        // on a dead object.
        EngineObject.DestroyImmediate(Tools.GetSceneObject(once));
        Frame(6);
        Assert.Equal("", Journal());

        var caller = NewCaller();
        Frame();
        On(caller, "Repeat", 0f, 0.2f);
        Frame(4);
        // At least one tick proves that the loop was running before its object is destroyed.
        Assert.StartsWith("tick1;", Journal());
        EngineObject.DestroyImmediate(Tools.GetSceneObject(caller));
        Frame(10);
        Assert.Equal("", Journal());

        // the destroyed component has let go of its instance: the calls fall back to the component's own operations
        Assert.Equal(false, On(caller, "Pending"));
        Assert.Equal(false, On(caller, "AnyPending"));
        // Neither call may throw or tick, even with no delay.
        On(caller, "Later", 0f);
        On(caller, "Cancel");
        Frame(3);
        Assert.Equal("", Journal());
        // Starting a routine has no such fallback and fails with an error.
        Assert.Contains("no longer carries one", Assert.ThrowsAny<Exception>(() => On(caller, "Run", "z")).ToString());
    }
}
