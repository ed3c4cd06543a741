/*
 * Checks that a time limit set on a script domain stops calls that would otherwise run on, and
 * that script handlers cannot swallow the stop. Each test compiles the same script source into a
 * domain of its own, so its static counters start at zero, then opens a scope with LimitCallTime
 * and calls in through Invoke. Results of calls that do finish are compared with Native, the same
 * arithmetic run by the host. The limit holds only while its scope is open, so the calls under
 * test must sit inside the using.
 */
using Ilvex.Runtime;

namespace Ilvex.Tests;

public class CallTimeLimitTests
{
    /// <summary>
    /// The two counters are the evidence: handled rises if a catch clause or the filter ever runs,
    /// cleanedUp if the finally block does. Only Work returns by itself in reasonable time.
    /// </summary>
    private const string Source = """
        using System;
        public static class Hang
        {
            public static int handled;
            public static int cleanedUp;
            public static void Spin() { while (true) { } }
            // calls only: 2^n of them, no loop anywhere
            public static long Deep(int n) => n == 0 ? 1 : Deep(n - 1) + Deep(n - 1);
            // the loop runs inside a script callback that host code calls
            public static void ThroughHost() { Array.ForEach(new int[1], _ => Spin()); }
            public static void Swallowing()
            {
                while (true)
                {
                    try { Spin(); }
                    catch (Exception) { handled++; }
                    catch { handled++; }
                }
            }
            public static void Filtered()
            {
                try { Spin(); }
                catch (Exception) when (Count()) { }
            }
            static bool Count() { handled++; return true; }
            public static void CleansUp()
            {
                try { Spin(); }
                finally { cleanedUp++; }
            }
            public static long Work(int n)
            {
                long acc = 1;
                for (int i = 0; i < n; i++) acc = (acc * 31 + i) % 1000003;
                return acc;
            }
        }
        """;

    /// <summary>
    /// The message assertion spells out this value as "100 ms", so the two must change together.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(100);

    [Theory]
    [InlineData("Spin", "Hang.Spin")]
    [InlineData("Deep", "Hang.Deep")]
    [InlineData("ThroughHost", "Hang.ThroughHost")]
    [InlineData("Swallowing", "Hang.Swallowing")]
    [InlineData("Filtered", "Hang.Filtered")]
    [InlineData("CleansUp", "Hang.CleansUp")]
    public void A_call_past_its_limit_is_stopped_with_the_script_stack_and_script_code_cannot_catch_it(string method, string named)
    {
        using var d = ScriptCompiler.Load(Source);
        // Only Deep takes a parameter. With 60 it would need over 2^60 calls, so it cannot finish
        // before the limit even though it has no loop.
        object?[] args = method == "Deep" ? [60] : [];
        using (d.LimitCallTime(Limit))
        {
            var e = Assert.Throws<ScriptTimeoutException>(() => d.Invoke("Hang", method, null, args));
            Assert.Contains("time limit of 100 ms", e.Message);
            // For ThroughHost the name is that of the outer script method, so the stack must reach
            // past the host's Array.ForEach to the frame that called it.
            Assert.Contains(named, e.ScriptStack);
            Assert.Contains(e.ScriptStack, e.Message);

            Assert.Equal(0, GetStatic(d, "handled"));
            // A finally block does run on the way out, once, while the handlers checked above must
            // not have run at all.
            Assert.Equal(method == "CleansUp" ? 1 : 0, GetStatic(d, "cleanedUp"));
            // the thread's interpreter is fine afterwards, and the next call has a limit of its own
            Assert.Equal(Native(1000), d.Invoke("Hang", "Work", null, 1000));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as a frame loop puts the limit on around each of its passes
    public void The_limit_counts_each_call_from_the_host_on_its_own(bool scopePerCall)
    {
        using var d = ScriptCompiler.Load(Source);
        var limit = TimeSpan.FromMilliseconds(500);
        // Exactly one of the two using statements sets the limit: this one for the whole loop, or
        // the one inside it for each pass.
        using (scopePerCall ? default : d.LimitCallTime(limit))
        {
            // many calls of some microseconds each, together far longer than the limit
            var started = Environment.TickCount64;
            // Runs for 3 * 500 = 1500 ms. If time added up over calls, Invoke would throw about a
            // third of the way through.
            while (Environment.TickCount64 - started < 3 * limit.TotalMilliseconds)
            {
                using var scope = scopePerCall ? d.LimitCallTime(limit) : default;
                Assert.Equal(Native(200), d.Invoke("Hang", "Work", null, 200));
            }
        }
        // and after all those scopes a call past the limit is still stopped
        using (d.LimitCallTime(Limit)) Assert.Throws<ScriptTimeoutException>(() => d.Invoke("Hang", "Spin", null));
    }

    [Fact]
    public void A_scope_restores_the_limit_before_it_and_bad_limits_are_refused()
    {
        using var d = ScriptCompiler.Load(Source);
        using (d.LimitCallTime(Limit))
        {
            // The infinite limit lifts the outer one only until this inner scope is disposed. Were
            // the 100 ms not restored then, the Spin call below would never return.
            using (d.LimitCallTime(Timeout.InfiniteTimeSpan)) Assert.Equal(Native(10), d.Invoke("Hang", "Work", null, 10));
            Assert.Throws<ScriptTimeoutException>(() => d.Invoke("Hang", "Spin", null));
        }
        // Zero and negative spans are refused, although InfiniteTimeSpan, itself -1 ms, is
        // accepted above.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.LimitCallTime(TimeSpan.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.LimitCallTime(TimeSpan.FromMilliseconds(-5)));
    }

    /// <summary>
    /// Reads the field by reflection without calling into the script, so no time limit applies. The
    /// null target works because the counters are static.
    /// </summary>
    private static object? GetStatic(ScriptDomain d, string field) => d.GetType("Hang")!.ReflectionType.GetField(field)!.GetValue(null);

    /// <summary>
    /// Must stay the same recurrence as Work in the script. From 1 it goes to 31, then 31 * 31 + 1
    /// = 962; for n = 0 it returns 1.
    /// </summary>
    private static long Native(int n)
    {
        long acc = 1;
        for (var i = 0; i < n; i++) acc = (acc * 31 + i) % 1000003;
        return acc;
    }
}
