/*
 * Drives the compiled platformer scripts through simulated key presses and checks them from
 * outside, by the text they return. A test builds the level through Domain.Invoke, feeds keys and
 * steps frames, then compares the state line and the event trace. Build has to come before the
 * first frame, and the steps of a test build on one another, since position, score and trace carry
 * over.
 */
using Orvane.Engine;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class PlatformerTests : RedirectionTest
{
    /// <summary>
    /// Lazy and static, so the source is compiled once and its bytes serve both tests, though xUnit
    /// creates a new instance for each.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() =>
        ScriptCompiler.Compile(PlatformerScripts.Source, "HotUpdateScripts", [typeof(Json.JsonMapper).Assembly]));

    public PlatformerTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
    }

    /// <summary>
    /// Reset runs inside the script domain, so it has to be invoked before the base class tears
    /// down.
    /// </summary>
    public override void Dispose()
    {
        Domain.Invoke("Plat.Game", "Reset", null);
        base.Dispose();
    }

    private string State() => (string)Domain.Invoke("Plat.Game", "State", null)!;

    /// <summary>
    /// Reading also empties the trace: the landing seen by the first read is absent from the
    /// second, so an assertion covers only events since the previous call.
    /// </summary>
    private string Trace() => (string)Domain.Invoke("Plat.Trace", "Take", null)!;

    private static void Hold(Key key, int frames)
    {
        Input.FeedKey(key, true);
        Frame(frames);
        Input.FeedKey(key, false);
        Frame();
    }

    /// <summary>
    /// The release is fed without a frame after it, so the next Frame call is the first to see the
    /// key up.
    /// </summary>
    private static void Press(Key key)
    {
        Input.FeedKey(key, true);
        Frame();
        Input.FeedKey(key, false);
    }

    private string Failures() => string.Join("\n", Errors().Concat(Log.Exceptions.Select(e => e.ToString())));

    [Fact]
    public void The_player_lands_runs_through_coins_jumps_onto_the_ledge_and_reaches_the_goal()
    {
        Domain.Invoke("Plat.Game", "Build", null, PlatformerScripts.Level);
        Frame(10);
        Assert.True(Failures() == "", Failures());
        // gravity pulled it into the floor (its top at 0.5), which pushed it back: it stands there
        Assert.Equal("0.0,1.0 ground score=0 hearts=2 playing", State());
        Assert.Equal("land on platform0", Trace());

        Hold(Key.D, 10);   // four units a second for a second: over both coins
        Assert.Equal("pickup worth 5;coin coin2 +5;pickup worth 10;coin coin3 +10", Trace());
        Assert.StartsWith("4.", State());
        Assert.EndsWith("ground score=15 hearts=2 playing", State());

        // jump from under the ledge: the head bumps it and the player falls back
        Hold(Key.D, 4);
        Press(Key.Space);
        Frame(15);
        Assert.Equal("jump;bump platform1;land on platform0", Trace());

        // from beside the ledge: up first, then across, down onto the ledge and into the goal
        Hold(Key.A, 3);
        Press(Key.Space);
        Frame(4);
        Input.FeedKey(Key.D, true);
        Frame(8);
        Input.FeedKey(Key.D, false);
        Frame(10);
        var trace = Trace();
        Assert.StartsWith("jump;land on platform1", trace);
        Assert.Matches(@";done at \d+\.\d$", trace);
        Assert.Matches(@"ground score=15 hearts=2 done at", State());
        Assert.True(Failures() == "", Failures());
    }

    [Fact]
    public void Spikes_hurt_once_per_touch_and_the_last_heart_ends_the_level()
    {
        // With one heart the first touch brings the count to 0, hence "hurt 0" in the trace.
        Domain.Invoke("Plat.Game", "Build", null, PlatformerScripts.Level.Replace("\"hearts\": 2", "\"hearts\": 1"));
        Frame(5);
        Input.FeedKey(Key.D, true);
        Frame(30);
        Input.FeedKey(Key.D, false);
        Frame(20);
        Assert.Contains("hurt 0", Trace());
        Assert.EndsWith("hearts=0 dead", State());
        Assert.True(Failures() == "", Failures());
    }
}
