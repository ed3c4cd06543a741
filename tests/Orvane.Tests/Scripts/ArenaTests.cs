/*
 * Drives the Arena scripts as a running game and checks what they leave in the scene, the trace
 * and the log. The scripts are compiled once and handed to the base class, and the constructor
 * then puts a real logger behind the engine's static log handler. A test boots the arena through
 * Game, advances it with Play, and reads the outcome from text components, the script-side trace
 * and Log. Play moves both the engine and the logger's hand-held clock, so repeat handling doesn't
 * depend on real time. Static state such as listeners and the time scale is reset around the
 * tests, because it outlives a test instance.
 */
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Tests.Redirections;
using Orvane.Tests.Support;

namespace Orvane.Tests.Scripts;

public sealed class ArenaTests : RedirectionTest
{
    /// <summary>
    /// xUnit creates a new instance per test, so the compiled bytes sit in a static Lazy: the first
    /// test pays for the compilation and later ones reuse the result.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile(ArenaScripts.Source));

    /// <summary>
    /// Milliseconds as the logger sees them. The lambda given to RepeatedEntries reads this field
    /// at call time, so an increment in Play takes effect without telling the logger.
    /// </summary>
    private long _nowMs;
    /// <summary>
    /// Kept in a field because the fault test has to call FlushRepeats on the same logger that
    /// collected the repeats.
    /// </summary>
    private readonly Core.Logger _logger;

    public ArenaTests() : base(Scripts.Value)
    {
        Core.ThreadMgr.Initialize();
        // The event centre is static, so listeners left by an earlier test would otherwise answer
        // this test's events.
        global::EventCenter.RemoveAllListeners();
        // the framework's logger, as the boot installs it, with a clock the test moves
        _logger = new Core.Logger(Log, Core.Logger.FindStackTraceField, new Core.RepeatedEntries(() => _nowMs));
        // Must come after the base constructor has run, since the logger writes into the Log that
        // the base class provides.
        EngineLog.Handler = _logger;
    }

    public override void Dispose()
    {
        global::EventCenter.RemoveAllListeners();
        // The pause test sets this static value to 0. If it failed before the second click, later
        // tests would run with game time standing still.
        Time.timeScale = 1f;
        base.Dispose();
    }

    private void Play(int frames)
    {
        // The clock moves after the frame, so entries logged within one frame share a timestamp.
        // Play(60) therefore covers 60 frames and 6000 logger milliseconds.
        for (var i = 0; i < frames; i++) { Frame(); _nowMs += 100; }
    }

    private object? Game(string method, params object?[] args) => Domain.Invoke("Arena.Game", method, null, args);

    /// <summary>
    /// Reads the scene rather than script state, so it shows what the HUD really displays. A
    /// missing object or component ends the test with a null reference exception.
    /// </summary>
    private static string TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.text;

    private string Trace() => (string)Domain.Invoke("Arena.Trace", "Take", null)!;

    [Fact]
    public void A_turret_shoots_pooled_bullets_that_stun_and_kill_enemies_and_the_hud_shows_the_score()
    {
        // The argument sets the number of enemies: 2 yields enemy0 and enemy1, while the other
        // test boots with 1 and has enemy0 alone.
        Game("Boot", 2);
        Play(2);
        Assert.Equal("enemy0:Idle:3,enemy1:Idle:3|40|2/2", Game("Summary"));
        // The two enemies are worth 10 and 30, which is where the later totals 10 and 40 come
        // from.
        Assert.Equal("10x1,30x1", Game("Scores"));
        Assert.Equal("SCORE 0 | 0.00k", TextOf("score"));
        Play(60);

        Assert.Empty(Errors());
        Assert.Empty(Log.Exceptions);
        var trace = Trace().Split(';');
        // The exact list also fixes the order of the kills and rules out needless redraws: 0 at
        // the start, 10 after the first kill, 10 + 30 = 40 after the second.
        Assert.Equal(["show 0", "show 10", "show 40"], trace.Where(t => t.StartsWith("show")));
        foreach (var enemy in new[] { "enemy0", "enemy1" })
        {
            // Cuts the name and its colon, so "enemy0:Idle>Chase" becomes "Idle>Chase".
            var states = trace.Where(t => t.StartsWith(enemy + ":")).Select(t => t[(enemy.Length + 1)..]).ToList();
            // the routine woke it, every stun ended in a chase or death, and it died once
            Assert.Equal(["Idle>Idle", "Idle>Chase"], states.Take(2));
            Assert.EndsWith(">Dead", states[^1]);
            Assert.Single(states, s => s.EndsWith(">Dead"));
            // The two opening transitions and the final death are checked above and are left out
            // here. What remains may only alternate in and out of the stun.
            Assert.All(states.Skip(2).SkipLast(1), s => Assert.Contains(s, new[] { "Chase>Stunned", "Stunned>Chase" }));
        }
        Assert.Equal("|0|0/0", Game("Summary"));
        Assert.Equal("SCORE 40 | 0.40k", TextOf("score"));
        Assert.Equal("enemy1 down (2)", TextOf("log"));
        // bullets that left the arena or hit went back to the pool and were shot again
        Assert.Matches(@"^score=40 shots=\d+ created=1\d reused=[1-9]\d* live=\d+ free=\d+ deaths=2$", (string)Game("Report")!);
    }

    [Fact]
    public void A_button_pauses_the_game_time_and_failing_callbacks_are_logged_while_the_game_goes_on()
    {
        Game("Boot", 1);
        Game("AddFaults");
        Play(2);
        Trace();
        var button = SceneObject.Find("pause")!.GetComponent<Button>()!;
        button.Click();
        Assert.Equal(0f, Time.timeScale);
        // Position before the paused frames. Ten frames still run below, so an unchanged position
        // shows that movement follows the scaled time and not the frame count.
        var before = SceneObject.Find("enemy0")!.placement.position;
        Play(10);
        Assert.Equal(before, SceneObject.Find("enemy0")!.placement.position);
        button.Click();
        Assert.Equal(1f, Time.timeScale);
        Play(60);

        // Writes out repeat counts the logger is still holding back. Without it the last batch
        // would be missing from Log.Entries and the sum at the end would fall short.
        _logger.FlushRepeats();
        Assert.Contains("pause=0;clicked at frame;pause=1;clicked at frame", Trace());
        Assert.Equal("SCORE 10 | 0.10k", TextOf("score"));
        Assert.Equal("enemy0 down (1)", TextOf("log"));
        var logged = Log.Entries.Select(e => e.Message).ToList();
        Assert.Single(logged, m => m.Contains("bad listener enemy0"));
        // One entry per click: the button was pressed once to pause and once to resume.
        Assert.Equal(2, logged.Count(m => m.Contains("bad click")));
        Assert.Single(Log.Exceptions, e => e.Message == "faulty update");
        var throws = (int)Domain.Invoke("Arena.Game", "FaultyUpdates", null)! - 2;
        // Guards the next check, which would prove little with few throws: with a single one, zero
        // repeats would already satisfy it.
        Assert.True(throws > 60);
        // The first throw is logged in full as the single exception above, and the others appear
        // only as counts in "repeated N" entries. They may be spread over several entries, so the
        // counts are summed: 70 throws must give 69 repeats.
        Assert.Equal(throws - 1, Log.Entries.Where(e => e.Message.StartsWith('…') && e.Message.Contains("faulty update"))
            .Sum(e => int.Parse(System.Text.RegularExpressions.Regex.Match(e.Message, @"repeated (\d+)").Groups[1].Value)));
    }
}
