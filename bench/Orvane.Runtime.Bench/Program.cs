using System.Diagnostics;
using Orvane.Core;
using Orvane.Core.DO_NOT_USE;
using Ilvex;
using Orvane.BenchSupport;
using Orvane.Engine;
using Engine = Orvane.Engine.Engine;

// Side-by-side measurements of the script component runtime. Every figure is a ratio or a count taken
// in this run; nothing here asserts a time.
internal static unsafe class Program
{
    // The record pool holds LifeCycleMgr.MaxSize records; the booted framework's own tasks take a few of them.
    private const int Items = 29_000;
    private const float Dt = 1f / 60f;

    private static int Main(string[] args) => TieringRuns.Run(args, Measure);

    private static int Measure(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        Console.WriteLine($"Orvane.Runtime.Bench ({TieringRuns.CurrentSetting ?? "in-process"}): {Items} items, {frames} frames per round, {Environment.ProcessorCount} cores");
        Console.WriteLine();
        // Further arguments pick cases (for profiling one of them): tasks, one, own, found, enabled, claims.
        bool Wanted(string name) => args.Length < 2 || args.Skip(1).Contains(name);
        if (Wanted("tasks")) UpdatePass(frames, Workload.UpdateTasks);
        if (Wanted("one")) UpdatePass(frames, Workload.ItemsOnOneSceneObject);
        if (Wanted("own")) UpdatePass(frames, Workload.ItemsOnOwnSceneObjects);
        if (Wanted("found")) UpdatePass(frames, Workload.ItemsFindingTheirSceneObject);
        if (Wanted("enabled")) UpdatePass(frames, Workload.ItemsWithEnabledCondition);
        if (Wanted("claims")) Claims();
        return 0;
    }

    private enum Workload { UpdateTasks, ItemsOnOneSceneObject, ItemsOnOwnSceneObjects, ItemsFindingTheirSceneObject, ItemsWithEnabledCondition }

    /// <summary>
    /// A class rather than a struct, so that the items of a pass can share one instance and add to
    /// the same total.
    /// </summary>
    private sealed class Counter { public long Value; }

    /// <summary>A host component whose update method is registered as an instance-bound item.</summary>
    private sealed class Ticking : Component
    {
        /// <summary>
        /// AddComponent creates the component before the sink can be assigned, so it has to be set
        /// before the first frame runs; Tick would otherwise dereference null.
        /// </summary>
        public Counter Sink = null!;
        /// <summary>
        /// Has to stay public, because UpdatePass looks it up with the GetMethod overload that
        /// finds public methods only.
        /// </summary>
        public void Tick() => Sink.Value++;
    }

    /// <summary>A behaviour (overriding no engine callback) registered with its enabled flag as the extra condition.</summary>
    private sealed class TickingBehaviour : Behaviour
    {
        public Counter Sink = null!;
        public void Tick() => Sink.Value++;
        public bool IsEnabled() => enabled;
    }

    /// <summary>
    /// Starts the framework's runtime services as the boot does, with a script domain published, so that the passes
    /// run as in the game: under the script call time limit of the setting "ScriptCallTimeLimitSeconds".
    /// </summary>
    private static void BootFramework()
    {
        Engine.Reset();
        InitOrvane.Appdomain?.Dispose();
        InitOrvane.Appdomain = new ScriptDomain(IlvexJITFlag.JITOnDemand);
        LifeCycleMgr.Initialize();
        RoutineMgr.Initialize();
        ThreadMgr.Initialize();
        FpsMonitor.Initialize();
    }

    private static void UpdatePass(int frames, Workload workload)
    {
        BootFramework();
        var mgr = LifeCycleMgr.Instance!;

        // The frame cost of the booted framework before anything is registered, so that the manager's cost per item
        // can be told apart from the engine's and the framework's fixed cost per frame.
        var emptyTicks = TimedFrames(200, frames * 5);

        var sink = new Counter();
        var actions = new List<Action>(Items);
        if (workload != Workload.UpdateTasks)
        {
            var tick = typeof(Ticking).GetMethod(nameof(Ticking.Tick))!;
            var behaviourTick = typeof(TickingBehaviour).GetMethod(nameof(TickingBehaviour.Tick))!;
            var shared = new SceneObject("shared host");
            for (var i = 0; i < Items; i++)
            {
                var host = workload == Workload.ItemsOnOneSceneObject ? shared : new SceneObject("host");
                if (workload == Workload.ItemsWithEnabledCondition)
                {
                    // As the behaviour adaptor registers a script behaviour: its scene object and its enabled flag.
                    var b = host.AddComponent<TickingBehaviour>();
                    b.Sink = sink;
                    actions.Add(b.Tick);
                    mgr.AddUpdateItem(b, behaviourTick, host, b.IsEnabled);
                    continue;
                }
                var t = host.AddComponent<Ticking>();
                t.Sink = sink;
                actions.Add(t.Tick);
                if (workload == Workload.ItemsFindingTheirSceneObject) mgr.AddUpdateItem((object)t, tick);
                else mgr.AddUpdateItem(t, tick, host);
            }
        }
        else
        {
            for (var i = 0; i < Items; i++)
            {
                var cell = new Counter();
                Action a = () => { cell.Value++; sink.Value++; };
                actions.Add(a);
                mgr.AddUpdateTask(a);
            }
        }

        // Warm both paths, then alternate rounds so both see the same machine state.
        Engine.RunFrames(200, Dt);
        PlainLoop(actions, 200);
        double managerTicks = 0, plainTicks = 0;
        var roundRatios = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            Engine.RunFrames(frames, Dt);
            var m = sw.ElapsedTicks;
            sw.Restart();
            PlainLoop(actions, frames);
            var p = sw.ElapsedTicks;
            managerTicks += m;
            plainTicks += p;
            roundRatios.Add((double)m / p);
        }
        roundRatios.Sort();

        // Allocations of steady frames with the framework booted and every item registered (on every thread, as a
        // pass may hand work to others).
        var ticksBefore = sink.Value;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Engine.RunFrames(frames, Dt);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        var calls = sink.Value - ticksBefore;
        var gen0Before = GC.CollectionCount(0);
        Engine.RunFrames(frames, Dt);
        var gen0 = GC.CollectionCount(0) - gen0Before;
        // Every registered item ran in every frame measured: a pass that skipped them would allocate nothing too.
        if (calls != (long)frames * Items)
            throw new InvalidOperationException($"{workload}: {calls} item calls in {frames} frames, expected {(long)frames * Items}");

        Engine.Reset();

        var ns = 1e9 / Stopwatch.Frequency;
        var perItemManager = managerTicks * ns / (5.0 * frames * Items);
        var perItemPlain = plainTicks * ns / (5.0 * frames * Items);
        var perItemManagerOnly = (managerTicks - emptyTicks) * ns / (5.0 * frames * Items);
        Console.WriteLine(workload switch
        {
            Workload.UpdateTasks => $"Frame update pass, {Items} update tasks (always-true condition)",
            Workload.ItemsOnOneSceneObject => $"Frame update pass, {Items} instance update items (host method; all on one active scene object)",
            Workload.ItemsOnOwnSceneObjects => $"Frame update pass, {Items} instance update items (host method; each on its own active scene object, given as the parent)",
            Workload.ItemsFindingTheirSceneObject => $"Frame update pass, {Items} instance update items (host method; each on its own scene object, found from the instance)",
            _ => $"Frame update pass, {Items} instance update items (host method; own scene object as parent plus the behaviour's enabled flag, as the behaviour adaptor registers them)",
        });
        Console.WriteLine($"  script call time limit      : {(mgr.ScriptCallTimeLimit == Timeout.InfiniteTimeSpan ? "none" : mgr.ScriptCallTimeLimit.TotalSeconds + " s")} per call of a pass");
        Console.WriteLine($"  manager, whole engine frame : {perItemManager,7:F2} ns per item");
        Console.WriteLine($"  manager, minus booted empty : {perItemManagerOnly,7:F2} ns per item");
        Console.WriteLine($"  List<Action> loop           : {perItemPlain,7:F2} ns per item");
        Console.WriteLine($"  ratio (whole frame / plain) : {perItemManager / perItemPlain,7:F2}x");
        Console.WriteLine($"  ratio (pass only / plain)   : {perItemManagerOnly / perItemPlain,7:F2}x");
        // On a shared machine single rounds can be disturbed; the spread of the per-round ratios shows by how much.
        Console.WriteLine($"  per-round ratios            : {string.Join(" ", roundRatios.Select(r => r.ToString("F2")))} (median {roundRatios[2]:F2}x)");
        Console.WriteLine($"  allocated over {frames} steady frames, framework booted, {Items} items registered: {allocated} bytes = {allocated / (double)frames:0.###} bytes per frame; gen0 collections in the next {frames}: {gen0}");
        Console.WriteLine();
        TieringRuns.Report(workload.ToString(), "whole frame ÷ plain", perItemManager / perItemPlain);
        TieringRuns.Report(workload.ToString(), "pass only ÷ plain", perItemManagerOnly / perItemPlain);
        TieringRuns.Report(workload.ToString(), "bytes per frame", allocated / (double)frames);
        GC.KeepAlive(sink);
    }

    /// <summary>
    /// The baseline: invokes each delegate once per frame in list order, with no condition checks
    /// or engine work around it.
    /// </summary>
    private static void PlainLoop(List<Action> actions, int frames)
    {
        for (var f = 0; f < frames; f++)
            for (var i = 0; i < actions.Count; i++)
                actions[i]();
    }

    private static double TimedFrames(int warmUp, int frames)
    {
        Engine.RunFrames(warmUp, Dt);
        var sw = Stopwatch.StartNew();
        Engine.RunFrames(frames, Dt);
        return sw.ElapsedTicks;
    }

    private static void Claims()
    {
        Engine.Reset();
        LifeCycleMgr.Initialize();
        Action action = () => { };
        Func<bool> condition = () => true;
        Console.WriteLine("Claim and release (each claim is released before the next)");
        foreach (var threads in new[] { 1, 8 })
        {
            var (rate, bytes) = Claiming(threads, () =>
            {
                nint key = 0;
                ulong noInstance = 0;
                var item = (LifeCycleItem*)LifeCycleMgr.GetLifeCycleItem(ref key, ref noInstance, action, condition);
                item->Dispose();
            });
            Console.WriteLine($"  lifecycle records, {threads} thread(s): {rate / 1e6,7:F2} M claims/s, {bytes} bytes allocated");
            TieringRuns.Report($"lifecycle record claims, {threads} thread(s)", "M claims/s", rate / 1e6);
        }
        foreach (var threads in new[] { 1, 8 })
        {
            var (rate, bytes) = Claiming(threads, static () => ThreadMgr.SetCompleted(ThreadMgr.GetIndex()));
            Console.WriteLine($"  dispatcher slots,  {threads} thread(s): {rate / 1e6,7:F2} M claims/s, {bytes} bytes allocated");
            TieringRuns.Report($"dispatcher slot claims, {threads} thread(s)", "M claims/s", rate / 1e6);
        }
        Engine.Reset();
    }

    /// <summary>
    /// Runs the delegate 400,000 times on each thread and returns the combined rate and the bytes
    /// the workers allocated. The delegate is called concurrently, so it must not depend on
    /// unsynchronized shared state.
    /// </summary>
    private static (double PerSecond, long Bytes) Claiming(int threads, Action claimAndRelease)
    {
        const int perThread = 400_000;
        for (var i = 0; i < 20_000; i++) claimAndRelease();
        var allocated = new long[threads];
        // One participant more than there are workers: the calling thread also signals, so the
        // loops start together and thread creation stays out of the timing.
        using var start = new Barrier(threads + 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // The allocation counter belongs to the current thread, so it has to be read on the
            // worker itself, before and after the loop.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < perThread; i++) claimAndRelease();
            // Each worker writes its own slot, and the sum is taken after the joins, so no lock is
            // needed.
            allocated[t] = GC.GetAllocatedBytesForCurrentThread() - before;
        })).ToArray();
        foreach (var w in workers) w.Start();
        start.SignalAndWait();
        var sw = Stopwatch.StartNew();
        foreach (var w in workers) w.Join();
        sw.Stop();
        // Eight threads make 3,200,000 claims; finishing in 0.1 seconds would give 32 million per
        // second.
        return (threads * (double)perThread / sw.Elapsed.TotalSeconds, allocated.Sum());
    }
}
