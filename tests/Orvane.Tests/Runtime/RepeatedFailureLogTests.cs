/*
 * Runs two items that throw in every frame next to a healthy one, and checks that the logger
 * writes each failure in full once and only counts the rest. The exceptions travel from the
 * lifecycle manager through the installed logger into the recording log, where the assertions read
 * them.
 */
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

/// <summary>An item that fails every frame, logged through the framework's logger as the boot installs it.</summary>
public sealed class RepeatedFailureLogTests : RuntimeTest
{
    private readonly List<string> _journal = new();

    [Fact]
    public void Items_failing_every_frame_are_logged_once_each_and_their_repeats_counted()
    {
        // The test moves this clock itself, 16 ms a frame, so the 600 frames span 9600 ms without
        // any real waiting.
        long nowMs = 0;
        var logger = new Logger(Log, Logger.FindStackTraceField, new RepeatedEntries(() => nowMs));
        // Replaces the recording log that the base constructor installed; the logger still writes
        // into it, so the assertions can go on reading Log.
        EngineLog.Handler = logger;
        var a = Probe.Create(_journal, "a");
        var b = Probe.Create(_journal, "b");
        Mgr.AddUpdateItem(a, Probe.M(nameof(Probe.Fail)));
        Mgr.AddUpdateItem(b, Probe.M(nameof(Probe.Fail)));
        // Shares its target with a failing item, which shows that a failure does not silence the
        // other items of the same object.
        Mgr.AddUpdateItem(a, Probe.M(nameof(Probe.Update)));

        for (int i = 0; i < 600; i++) { Frame(); nowMs += 16; }
        // Must run before the summaries are read, because repeats counted since the last summary
        // would otherwise be missing from the sum.
        logger.FlushRepeats();

        Assert.Equal(["a failed on purpose", "b failed on purpose"], Log.Exceptions.Select(e => e.Message));
        Assert.Equal(600, _journal.Count);   // the other items went on running
        var summaries = Log.Entries.Where(e => e.Message.StartsWith('…')).Select(e => e.Message).ToList();
        // Each of the two items fails 600 times and its first failure is logged in full, so 599
        // repeats each, 1198 together, must be spread over the summaries, however many there are.
        Assert.Equal(2 * 599, summaries.Sum(s => int.Parse(System.Text.RegularExpressions.Regex.Match(s, @"repeated (\d+)").Groups[1].Value)));
        Assert.Contains(summaries, s => s.EndsWith("System.InvalidOperationException: a failed on purpose", StringComparison.Ordinal));
    }
}
