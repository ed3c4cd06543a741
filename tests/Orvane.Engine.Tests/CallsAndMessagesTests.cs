/*
 * Checks two ways of calling a method by its name: timed calls on a Behaviour, and messages to one
 * object, its ancestors or its descendants. Receiver notes the object, the method and, for Ping
 * and Tick, the frame number, so its list shows what ran and when. Tests advance the engine in
 * steps of 0.1 s. Missing methods and exceptions do not reach the caller but are collected in Log,
 * where the tests look for them.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public class Receiver : Behaviour
{
    public readonly List<string> Got = new();
    public void Ping() => Got.Add($"{name}:ping@{Time.frameCount}");
    public void Tick() => Got.Add($"{name}:tick@{Time.frameCount}");
    /// <summary>
    /// The overload is chosen by whether the message carries a value, and being private does not
    /// hide either from messages.
    /// </summary>
    private void Take(object value) => Got.Add($"{name}:take {value}");
    private void Take() => Got.Add($"{name}:take");
    public void Boom() => throw new InvalidOperationException("receiver failed");
}

public sealed class CallsAndMessagesTests : EngineTest
{
    [Fact]
    public void Delayed_and_repeating_calls_run_on_scaled_time_and_can_be_cancelled()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.CallLater("Ping", 0.25f);
        r.CallRepeating("Tick", 0.1f, 0.2f);
        Assert.True(r.IsCallPending());
        Assert.True(r.IsCallPending("Ping"));
        Assert.False(r.IsCallPending("Other"));
        Engine.RunFrames(6, 0.1f); // times 0.1 … 0.6
        // Ping is due at 0.25 s and runs in the first frame past that, frame 3 at 0.3 s. Tick is
        // due at 0.1, 0.3 and 0.5 s, hence frames 1, 3 and 5.
        Assert.Equal(["r:tick@1", "r:ping@3", "r:tick@3", "r:tick@5"], r.Got); // due in the same frame: in the order they were made
        Assert.False(r.IsCallPending("Ping"));

        r.CancelCalls("Tick");
        Assert.False(r.IsCallPending());
        r.CallLater("Ping", 0);
        r.CallLater("Tick", 0);
        r.CancelCalls();
        Engine.RunFrames(3, 0.1f);
        // Still the four entries from above: both calls were cancelled before a frame could run
        // them.
        Assert.Equal(4, r.Got.Count);

        r.CallLater("NoSuchMethod", 0);
        // No frame has run since the call, so the unknown name is reported by CallLater itself.
        Assert.Contains(Log.Errors, e => e.Contains("NoSuchMethod"));
        r.CallRepeating("Tick", 0, 0.1f);
        EngineObject.DestroyImmediate(r);
        Engine.RunFrames(2, 0.1f);
        Assert.Equal(4, r.Got.Count);
    }

    [Fact]
    public void A_repeating_call_waits_while_its_object_is_inactive_and_resumes_without_a_burst()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.CallRepeating("Tick", 0, 0.5f);
        Engine.Step(0.1f);
        Assert.Single(r.Got);
        r.sceneObject.SetActive(false);
        // Twenty frames are 2 s, or four periods of 0.5 s. The five frames after the resumption
        // cover one period and add one call.
        Engine.RunFrames(20, 0.1f);
        Assert.Single(r.Got);
        r.sceneObject.SetActive(true);
        Engine.RunFrames(5, 0.1f);
        Assert.Equal(2, r.Got.Count); // one per period from the resumption on, not the four that were missed
        Assert.True(r.IsCallPending("Tick"));
    }

    private static (Receiver Root, Receiver Mid, Receiver Leaf) Chain()
    {
        var root = new SceneObject("root").AddComponent<Receiver>();
        var mid = new SceneObject("mid").AddComponent<Receiver>();
        var leaf = new SceneObject("leaf").AddComponent<Receiver>();
        mid.placement.SetParent(root.placement);
        leaf.placement.SetParent(mid.placement);
        return (root, mid, leaf);
    }

    [Fact]
    public void Messages_reach_one_object_its_ancestors_or_its_descendants()
    {
        var (root, mid, leaf) = Chain();
        var all = new List<string>();
        // Gathers in the fixed order root, mid, leaf and empties the lists, so the assertions show
        // who was reached, not in which order.
        void Collect() { all.AddRange(root.Got); all.AddRange(mid.Got); all.AddRange(leaf.Got); root.Got.Clear(); mid.Got.Clear(); leaf.Got.Clear(); }

        mid.sceneObject.SendMessage("Take", 5);
        Collect();
        Assert.Equal(["mid:take 5"], all);
        all.Clear();

        leaf.SendMessageUpwards("Take");
        Collect();
        Assert.Equal(["root:take", "mid:take", "leaf:take"], all);
        all.Clear();

        // An inactive object is left out of the broadcast, so only root and mid answer.
        leaf.sceneObject.SetActive(false);
        root.sceneObject.BroadcastMessage("Take", "x", MessageOptions.DontRequireReceiver);
        Collect();
        Assert.Equal(["root:take x", "mid:take x"], all);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_missing_receiver_is_an_error_only_when_a_receiver_is_required_and_failures_are_logged()
    {
        var (root, _, _) = Chain();
        root.sceneObject.SendMessage("Nobody");
        root.sceneObject.SendMessage("Nobody", MessageOptions.DontRequireReceiver);
        root.sceneObject.BroadcastMessage("Nobody", 1, MessageOptions.DontRequireReceiver);
        // Only the first message required a receiver; the other two waived it.
        Assert.Single(Log.Errors);
        Assert.Contains("Nobody", Log.Errors.Single());

        root.sceneObject.BroadcastMessage("Boom");
        // One exception for each object in the chain: a failing receiver does not stop the
        // broadcast.
        Assert.Equal(3, Log.Exceptions.Count);
        Assert.All(Log.Exceptions, e => Assert.Equal("receiver failed", e.Message));
    }
}
