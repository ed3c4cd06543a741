using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// One domain runs script code on several host threads at once, each with its own interpreter stack: every
/// concurrent run of a program that keeps no static state must come out as the native run does.
/// </summary>
public sealed class ConcurrentInvokeTests
{
    private const int Threads = 6;
    private const int RunsPerThread = 3;

    [Theory]
    [InlineData("Recursion")]
    [InlineData("StringSwitch")]
    [InlineData("PatternsAndTuples")]
    [InlineData("GenericVirtualMethods")]
    public void Runs_on_several_threads_of_one_domain_agree_with_the_native_run(string program)
    {
        var compiled = Corpus.Get(program, Build.Release);
        var expected = NativeRunner.Run(compiled);
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        using var image = new MemoryStream(compiled.Image, writable: false);
        domain.LoadAssembly(image);

        var outcomes = new Outcome[Threads * RunsPerThread];
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var r = 0; r < RunsPerThread; r++)
            {
                try { outcomes[t * RunsPerThread + r] = Outcome.Returned(domain.Invoke("Program", "Run", null)); }
                catch (Exception e) { outcomes[t * RunsPerThread + r] = Outcome.Threw(e); }
            }
        }, maxStackSize: 16 * 1024 * 1024) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(60)), "a script thread did not finish within 60 s");

        Assert.All(outcomes, actual => OutcomeComparison.AssertSame(expected, actual));
    }
}
