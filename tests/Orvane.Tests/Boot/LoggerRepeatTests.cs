/*
 * Drives a Logger whose repeat filter reads its time from a field the tests advance by hand, so no
 * test waits. A LogCapture receives what the logger lets through, with exceptions, errors and the
 * full entry list checked separately. Repeats are held back until the interval passes, the text
 * returns later or FlushRepeats is called, so totals can be counted exactly after a flush.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>A failing per-frame call logs its error every frame; the logger writes it once and counts the rest.</summary>
public class LoggerRepeatTests
{
    /// <summary>
    /// Read through a lambda on each query, so adding to this field moves the logger's clock. xUnit
    /// builds a new instance per test, which restarts it at 1000.
    /// </summary>
    private long _nowMs = 1_000;

    private (Logger Logger, LogCapture Sink) NewLogger()
    {
        var sink = new LogCapture();
        var logger = new Logger(sink, Logger.FindStackTraceField, new RepeatedEntries(() => _nowMs, TimeSpan.FromSeconds(10)));
        return (logger, sink);
    }

    /// <summary>
    /// The exception is really thrown, because one that is merely constructed has no stack trace.
    /// Two methods with the same type and message differ by place alone.
    /// </summary>
    private static Exception ThrownByUpdate() { try { throw new BadImageFormatException("Bad IL at offset 12"); } catch (Exception e) { return e; } }
    private static Exception ThrownByLateUpdate() { try { throw new BadImageFormatException("Bad IL at offset 12"); } catch (Exception e) { return e; } }

    [Fact]
    public void The_same_error_from_the_same_place_is_written_once_then_summarised_each_interval()
    {
        var (logger, sink) = NewLogger();
        using (sink)
        {
            // 20 s at 60 frames a second, two items failing every frame from different places
            for (int frame = 0; frame < 1200; frame++)
            {
                logger.LogException(ThrownByUpdate());
                logger.LogException(ThrownByLateUpdate());
                // Integer division gives 16 ms a frame, so 1200 frames span 19.2 s and cross the
                // 10 s interval at least once for both items.
                _nowMs += 1000 / 60;
            }
            Assert.Equal(2, sink.Exceptions.Count);
            Assert.Contains(nameof(ThrownByUpdate), sink.Exceptions[0].StackTrace);
            Assert.Contains(nameof(ThrownByLateUpdate), sink.Exceptions[1].StackTrace);
            var summaries = sink.Errors.ToList();
            Assert.True(summaries.Count is >= 2 and <= 2 * 3, string.Join("\n", summaries));
            Assert.All(summaries, s => Assert.Matches(@"^… repeated \d+ more times over [\d.]+ s: System.BadImageFormatException: Bad IL at offset 12$", s));

            // at the end every held-back repeat is accounted for
            logger.FlushRepeats();
            int counted = sink.Errors.Sum(s => int.Parse(System.Text.RegularExpressions.Regex.Match(s, @"repeated (\d+)").Groups[1].Value));
            // Each item fails 1200 times and is written in full once, leaving 1199 repeats; the
            // summaries of both must add up to 2398.
            Assert.Equal(2 * 1199, counted);
        }
    }

    [Fact]
    public void Different_texts_pass_and_a_text_that_comes_back_after_a_quiet_spell_is_written_in_full()
    {
        var (logger, sink) = NewLogger();
        using (sink)
        {
            logger.LogError("Tick", "the texture atlas is full");
            logger.LogError("Tick", "the texture atlas is full");
            logger.LogWarning("Tick", "slow frame");
            logger.LogError("Tick", "the texture atlas is full");
            for (int i = 0; i < 3; i++) logger.Log("Tick", "frame");   // information is never held back
            // The warning in between does not reset the error's count: the third error is still
            // held back, giving two repeats.
            Assert.Equal(["Tick: the texture atlas is full", "Tick: slow frame", "Tick: frame", "Tick: frame", "Tick: frame"], sink.Entries.Select(e => e.Text));

            _nowMs += 120_000;
            logger.LogError("Tick", "the texture atlas is full");
            // The clock stood still during the first three errors, hence "over 0 s". The pending
            // summary comes out before the full text, and the flush afterwards has nothing left to
            // add to the 5 + 2 entries.
            Assert.Equal(
                ["… repeated 2 more times over 0 s: Tick: the texture atlas is full", "Tick: the texture atlas is full"],
                sink.Entries.Skip(5).Select(e => e.Text));
            logger.FlushRepeats();
            Assert.Equal(7, sink.Entries.Count);
        }
    }

    [Fact]
    public void The_same_text_on_different_objects_counts_separately()
    {
        var (logger, sink) = NewLogger();
        using (sink)
        using (new HeadlessEngine())
        {
            var a = new SceneObject("A");
            var b = new SceneObject("B");
            logger.LogError("Spawn", "missing prefab", a);
            logger.LogError("Spawn", "missing prefab", b);
            logger.LogError("Spawn", "missing prefab", a);
            // The third call repeats the one for a, so two of the three are written.
            Assert.Equal(2, sink.Entries.Count);
        }
    }
}
