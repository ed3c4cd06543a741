using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Ilvex.Conformance.Harness;

/// <summary>Runs <c>Program.Run()</c> of a compiled program on the .NET runtime, in a collectible load context.</summary>
public static class NativeRunner
{
    public static Outcome Run(CompiledProgram program) => RunOnOwnThread($"native {program}", () =>
    {
        var context = new AssemblyLoadContext($"conformance {program}", isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(program.Image), new MemoryStream(program.Pdb));
            var run = assembly.GetType("Program")?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{program} has no public static Program.Run()");
            try
            {
                return Outcome.Returned(run.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null));
            }
            catch (Exception e)
            {
                return Outcome.Threw(e);
            }
        }
        finally
        {
            context.Unload();
        }
    });

    /// <summary>
    /// Both runners use a fresh thread with the same stack size and the invariant culture, and give up after a
    /// time limit so an interpreter that loops forever fails its case instead of stalling the suite.
    /// </summary>
    internal static Outcome RunOnOwnThread(string what, Func<Outcome> run)
    {
        Outcome? outcome = null;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            try { outcome = run(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, maxStackSize: 16 * 1024 * 1024)
        {
            IsBackground = true,
            Name = what,
        };
        thread.Start();
        if (!thread.Join(TimeLimit))
            throw new TimeoutException($"{what} did not finish within {TimeLimit.TotalSeconds:0} s");
        failure?.Throw();
        return outcome!;
    }

    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);
}
