/*
 * Checks that a script call running past the time limit is aborted and its item removed, while the
 * other items keep running, and that the limit's setting is parsed strictly. The first test
 * attaches compiled behaviours, runs frames and reads their counters back from the script
 * instances. The remaining tests need no frames: they pass text, or the shipped setting, straight
 * to the parser.
 */
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Binding;

namespace Orvane.Tests.Runtime;

/// <summary>An endless loop in one script stops that script's item, not the client.</summary>
public sealed class ScriptCallLimitTests : BindingTest
{
    /// <summary>
    /// Lazy, so the scripts are compiled once although xUnit builds a new instance of this class
    /// for each test case. The using directive sits inside the namespace because C# does not allow
    /// one at the top level after the declarations that come first in the joined text.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;

            public class Counter : Behaviour
            {
                public int frames;
                protected override void OnUpdate() { frames++; }
            }

            public class Stuck : Behaviour
            {
                public int updates;
                public int lateUpdates;
                protected override void OnUpdate() { updates++; Spin(); }
                protected override void OnLateUpdate() { lateUpdates++; }
                static void Spin() { while (true) { } }
            }
        }
        """));

    public ScriptCallLimitTests() : base(Scripts.Value)
    {
        // Short enough to keep the test quick, since the endless loop really does run until this
        // limit expires.
        Mgr.ScriptCallTimeLimit = TimeSpan.FromMilliseconds(100);
    }

    [Fact]
    public void An_update_that_never_returns_is_stopped_and_removed_while_every_other_item_goes_on()
    {
        // The order matters: the stuck item is attached between two counters, so there is one
        // neighbour on either side of the aborted call.
        var before = Attach(new SceneObject("before"), "Game.Counter").Instance;
        var stuck = Attach(new SceneObject("stuck"), "Game.Stuck").Instance;
        var after = Attach(new SceneObject("after"), "Game.Counter").Instance;
        Frame(5);
        // The counter goes up before Spin is entered, so 1 means that the method was entered once
        // and not called again in the remaining frames.
        Assert.Equal(1, stuck["updates"]);           // stopped once
        // Taken as baselines, so the test does not depend on how many of the first five frames
        // already reached the callbacks.
        var late = (int)stuck["lateUpdates"]!;
        var frames = (int)before["frames"]!;
        // Had the abort ended the whole pass, the later counter would be one frame behind the
        // earlier one.
        Assert.Equal(frames, after["frames"]);       // the items after it ran in the same pass
        Frame(3);

        Assert.Equal(1, stuck["updates"]);           // removed: no longer called
        Assert.Equal(late + 3, stuck["lateUpdates"]); // the instance's other items stay
        Assert.Equal(frames + 3, before["frames"]);
        Assert.Equal(frames + 3, after["frames"]);

        var stop = Assert.IsType<ScriptTimeoutException>(Assert.Single(Log.Exceptions));
        // The time is spent in Spin, yet the stack must also name its caller OnUpdate, the method
        // by which the item can be recognised.
        Assert.Contains("Game.Stuck.OnUpdate", stop.ScriptStack);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(ScriptCallLimit.SettingName));
    }

    /// <summary>
    /// A limit that is off is expressed as -1 ms, the value of Timeout.InfiniteTimeSpan. Fractions
    /// count, so "0.25" gives 250 ms.
    /// </summary>
    [Theory]
    [InlineData("5", 5000)]
    [InlineData("0.25", 250)]
    [InlineData("0", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void The_setting_is_read_as_seconds_and_0_or_nothing_turns_the_limit_off(string? text, int milliseconds)
    {
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), ScriptCallLimit.Read(text));
    }

    /// <summary>
    /// "1,5" must not slip through as 15, which a parser that accepts group separators would
    /// return. "-1" is refused too, although -1 ms is what a switched-off limit yields.
    /// </summary>
    [Theory]
    [InlineData("five")]
    [InlineData("-1")]
    [InlineData("1,5")]
    public void A_setting_that_is_no_number_of_seconds_is_refused_with_its_name(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => ScriptCallLimit.Read(text));
        Assert.Contains(ScriptCallLimit.SettingName, e.Message);
    }

    [Fact]
    public void The_shipped_settings_limit_script_calls_to_a_few_seconds()
    {
        var limit = ScriptCallLimit.Read(OrvaneSettings.Get(ScriptCallLimit.SettingName));
        // The lower bound also catches a shipped setting that is missing or 0, because that reads
        // as -1 ms.
        Assert.InRange(limit, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
    }
}
