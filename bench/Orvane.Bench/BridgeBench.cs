/*
 * Compares script behaviours with host behaviours on two paths: the per-frame update of many
 * objects, and a trigger callback raised on one object. Run compiles the script source once, then
 * repeats Frames and Raises in alternating rounds and reports medians, per-round ratios and
 * allocated bytes. Each round boots a new domain and engine state, warms it up, measures, and
 * shuts down again, so nothing carries over from one round to the next except the process's own
 * warmed-up code. Engine state and InitOrvane.Appdomain are static, so rounds must run one after
 * another.
 */
using System.Diagnostics;
using Ilvex;
using Ilvex.Interop;
using Ilvex.TypeSystem;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvane.BenchSupport;
using Orvane.Core;
using Orvane.Engine;


namespace Orvane.Bench;

using Engine = Orvane.Engine.Engine;

/// <summary>
/// Script behaviours carried by the behaviour adaptor beside host behaviours doing the same work: the per-frame
/// lifecycle through the lifecycle manager, and engine callbacks forwarded by name (implemented and missing).
/// </summary>
internal static class BridgeBench
{
    /// <summary>
    /// Shared by the script side and the host side, so the frame ratio compares equal numbers of
    /// behaviours.
    /// </summary>
    private const int Objects = 1000;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The type names are looked up as strings, "Game.Ticker" and "Game.Idle", so a rename here
    /// must be made there too. Ticker overrides the trigger callback; Idle overrides nothing and
    /// stands for the case where the script lacks the method.
    /// </summary>
    private const string Source = """
        namespace Game
        {
            using Orvane.Engine;

            public class Ticker : Behaviour
            {
                public int frames, touches;
                protected override void OnUpdate() { frames++; }
                protected override void OnTriggerStay2D(Collider2D other) { touches++; }
            }

            public class Idle : Behaviour { }
        }
        """;

    /// <summary>
    /// Host twin of Game.Ticker: the same two counters and the same two overrides, so the
    /// difference in time comes from the way the calls are carried.
    /// </summary>
    private sealed class NativeTicker : Behaviour
    {
        public int Frames, Touches;
        protected override void OnUpdate() => Frames++;
        protected override void OnTriggerStay2D(Collider2D other) => Touches++;
    }

    /// <summary>
    /// The host side of the callback test, used as the baseline both for the script method and for
    /// the missing one. It does implement the callback, so the "lacks it" ratio sets a call that
    /// finds no script method against a host call that does its work.
    /// </summary>
    private sealed class NativeIdle : Behaviour
    {
        public int Touches;
        protected override void OnTriggerStay2D(Collider2D other) => Touches++;
    }

    /// <summary>
    /// The counts must be positive, since they divide the results. Warm-up uses a tenth of each, so
    /// frames and raises below 10 would warm up with no steps at all.
    /// </summary>
    public static void Run(int frames = 600, int raises = 200_000, int rounds = 7)
    {
        var dll = Compile();
        Console.WriteLine($"Bridge: {Objects} script behaviours ({Mode}) vs {Objects} host behaviours, {frames} frames; {raises} forwarded callbacks; {rounds} rounds alternating the sides");

        // Each round measures every side once, in turn, so a change of the machine's load falls on all of them.
        var script = new List<Round>();
        var host = new List<Round>();
        var implemented = new List<Round>();
        var missing = new List<Round>();
        var native = new List<Round>();
        // Both sides go through the whole path, from booting to shutdown, before the first kept
        // round; these results are thrown away.
        Timing.WarmUp(() => { Frames(frames / 10, dll, script: true); Frames(frames / 10, dll, script: false); }, calls: 3);
        for (var r = 0; r < rounds; r++)
        {
            script.Add(Frames(frames, dll, script: true));
            host.Add(Frames(frames, dll, script: false));
        }
        Timing.WarmUp(() => { Raises(raises / 10, dll, "Game.Ticker"); Raises(raises / 10, dll, "Game.Idle"); Raises(raises / 10, dll, null); }, calls: 3);
        for (var r = 0; r < rounds; r++)
        {
            implemented.Add(Raises(raises, dll, "Game.Ticker"));
            missing.Add(Raises(raises, dll, "Game.Idle"));
            native.Add(Raises(raises, dll, null));
        }

        var frameRatio = Median(script) / Median(host);
        // Medians are in seconds for a whole round, so * 1e6 / frames turns them into microseconds
        // per frame: 0.6 s over 600 frames is 1000 µs.
        Console.WriteLine($"  frame update, script/host time per frame: {frameRatio:F2}x (median {Median(script) * 1e6 / frames:F1} µs vs {Median(host) * 1e6 / frames:F1} µs; per round: {RoundRatios(script, host)})");
        Console.WriteLine($"    bytes over {frames} frames, script: {Bytes(script, frames)}");
        Console.WriteLine($"    bytes over {frames} frames, host:   {Bytes(host, frames)}");
        var implementedRatio = Median(implemented) / Median(native);
        var missingRatio = Median(missing) / Median(native);
        Console.WriteLine($"  trigger-stay forwarded to a script method, script/host time: {implementedRatio:F2}x (per round: {RoundRatios(implemented, native)})");
        Console.WriteLine($"    bytes over {raises} calls: script {Bytes(implemented, raises)}; host {Bytes(native, raises)}");
        Console.WriteLine($"  trigger-stay the script lacks (one flag test), script/host time: {missingRatio:F2}x (per round: {RoundRatios(missing, native)})");
        Console.WriteLine($"    bytes over {raises} calls: {Bytes(missing, raises)}");
        Console.WriteLine();
        TieringRuns.Report("bridge frame update", "script ÷ host", frameRatio);
        // The largest round is reported, so an allocation that shows up in just one round is not
        // hidden as it would be by a median.
        TieringRuns.Report("bridge frame update", "script bytes per frame, main thread", script.Max(r => r.MainThreadBytes) / (double)frames);
        TieringRuns.Report("bridge frame update", "script bytes per frame, all threads", script.Max(r => r.Bytes) / (double)frames);
        TieringRuns.Report("trigger-stay, script method", "script ÷ host", implementedRatio);
        TieringRuns.Report("trigger-stay, script method", "script bytes per call, main thread", implemented.Max(r => r.MainThreadBytes) / (double)raises);
        TieringRuns.Report("trigger-stay, script lacks it", "script ÷ host", missingRatio);
    }

    /// <summary>One measured round of one side: its time and the bytes it allocated, on every thread.</summary>
    private readonly record struct Round(double Seconds, long Bytes, long MainThreadBytes);

    private static double Median(List<Round> runs) => Timing.Median(runs.Select(r => r.Seconds).ToArray());

    /// <summary>
    /// Pairs round k of one side with round k of the other, which ran right after each other; a
    /// wide spread here means the medians deserve less weight.
    /// </summary>
    private static string RoundRatios(List<Round> a, List<Round> b) =>
        string.Join(" ", a.Zip(b, (x, y) => (x.Seconds / y.Seconds).ToString("F2")));

    // Exact counts: the fewest and the most bytes any round allocated, and what that is per step; on the main thread,
    // which runs the frames, and on all threads.
    private static string Bytes(List<Round> runs, int steps) =>
        $"main thread {Span(runs.Select(r => r.MainThreadBytes), steps)}; all threads {Span(runs.Select(r => r.Bytes), steps)}";

    /// <summary>
    /// For example, 12,000 bytes in every round over 600 steps prints as 20 per step; if the rounds
    /// differ, the least and the most are both shown.
    /// </summary>
    private static string Span(IEnumerable<long> bytes, int steps)
    {
        long least = bytes.Min(), most = bytes.Max();
        return least == most
            ? $"{most} bytes = {most / (double)steps:0.###} per step in every round"
            : $"{least} to {most} bytes = {least / (double)steps:0.###} to {most / (double)steps:0.###} per step";
    }

    // The boot's default compilation mode: methods called often move to the compiling tier.
    private const IlvexJITFlag Mode = IlvexJITFlag.JITOnDemand; // InitOrvane.useJIT unless a scene sets another

    /// <summary>
    /// The domain published and the framework's services started as the boot does it, so that the passes' script
    /// calls run as in the game: under the time limit of the setting "ScriptCallTimeLimitSeconds".
    /// </summary>
    private static ScriptDomain Boot(byte[] dll)
    {
        // Clears what an earlier round left in the engine before the new domain is set up.
        Engine.Reset();
        var domain = new ScriptDomain(Mode);
        domain.LoadAssembly(new MemoryStream(dll));
        // Registered before any script object exists, because Attach creates script behaviours
        // through this adaptor.
        domain.RegisterCrossTypeAdaptor(new HostBehaviourAdapter());
        // Published before the services below are started, so they find this round's domain and
        // not the null that ShutDown left.
        InitOrvane.Appdomain = domain;
        LifeCycleMgr.Initialize();
        RoutineMgr.Initialize();
        ThreadMgr.Initialize();
        FpsMonitor.Initialize();
        return domain;
    }

    /// <summary>
    /// Called while the round's domain is still alive: the callers hold it in a using variable,
    /// which is disposed only on return. The static reference is therefore gone before the domain
    /// is.
    /// </summary>
    private static void ShutDown()
    {
        Engine.Reset();
        InitOrvane.Appdomain = null;
    }

    /// <summary>
    /// Gives a scene object a script behaviour in three steps: the host component is added, a
    /// script instance of the type is made for it, and then creation is signalled by hand. The
    /// order matters, as Instantiate needs the component and HandleCreate comes once the instance
    /// exists.
    /// </summary>
    private static HostBehaviourAdapter.Adaptor Attach(SceneObject so, ScriptType type)
    {
        var adaptor = so.AddComponent<HostBehaviourAdapter.Adaptor>();
        HostBehaviourAdapter.Instantiate(adaptor, type);
        adaptor.HandleCreate();
        return adaptor;
    }

    /// <summary>
    /// One round of the update test: builds the objects on one side, lets them start, then times
    /// the given number of frames.
    /// </summary>
    private static Round Frames(int frames, byte[] dll, bool script)
    {
        using var domain = Boot(dll);
        var ticker = domain.GetType("Game.Ticker")!;
        for (var i = 0; i < Objects; i++)
        {
            var so = new SceneObject("o" + i);
            if (script) Attach(so, ticker);
            else so.AddComponent<NativeTicker>();
        }
        Engine.RunFrames(10, Dt);   // activation, creation and start passes
        // The readings are nested: total bytes outside, this thread's bytes inside, the stopwatch
        // innermost. The cost of the precise total thus stays out of the time, and the end
        // readings are taken in reverse order.
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        // Counts the calling thread only, which is the one that runs the frames; the gap to the
        // total is what other threads allocated meanwhile.
        var mainThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        Engine.RunFrames(frames, Dt);
        watch.Stop();
        mainThreadBytes = GC.GetAllocatedBytesForCurrentThread() - mainThreadBytes;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        ShutDown();
        return new Round(watch.Elapsed.TotalSeconds, bytes, mainThreadBytes);
    }

    /// <summary>
    /// One round of the callback test on a single target. A script type name attaches that script;
    /// null selects the host behaviour.
    /// </summary>
    private static Round Raises(int raises, byte[] dll, string? scriptType)
    {
        using var domain = Boot(dll);
        var so = new SceneObject("target");
        if (scriptType is not null) Attach(so, domain.GetType(scriptType)!);
        else so.AddComponent<NativeIdle>();
        var other = new SceneObject("other").AddComponent<BoxCollider2D>();
        // Lets creation and start finish for both objects, so that the loops below measure the
        // callback alone.
        Engine.RunFrames(10, Dt);
        // Warms the callback path in this round's new domain, which has not run the script method
        // yet, before the bytes and the time are read.
        for (var i = 0; i < 1000; i++) EngineCallbacks.TriggerStay2D(so, other);
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var mainThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < raises; i++) EngineCallbacks.TriggerStay2D(so, other);
        watch.Stop();
        mainThreadBytes = GC.GetAllocatedBytesForCurrentThread() - mainThreadBytes;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        ShutDown();
        return new Round(watch.Elapsed.TotalSeconds, bytes, mainThreadBytes);
    }

    /// <summary>
    /// Compiles Source in memory to an optimised library and returns its bytes; every round then
    /// loads the same image.
    /// </summary>
    private static byte[] Compile()
    {
        // The runtime lists its own assemblies in this property as one string of paths. The two
        // assemblies that declare Log and SceneObject are added so that the script source can
        // resolve the engine types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Log).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(SceneObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("BridgeBenchScripts", [CSharpSyntaxTree.ParseText(Source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        // Emit reports errors in its result instead of throwing, so without this test a broken
        // script would only show up later, when the image is loaded.
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return dll.ToArray();
    }
}
