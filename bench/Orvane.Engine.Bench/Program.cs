using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Orvane.Engine;

// Measures the main loop against plain code, side by side, and the heap bytes a steady frame allocates.
// Each case runs in a process of its own, so what the JIT learnt from one case's call sites cannot
// favour or penalise the next.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

if (args.Length == 0)
{
    foreach (var @case in new[] { "open", "sealed", "idle", "mixed", "pins" })
    {
        using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, @case) { UseShellExecute = false })!;
        child.WaitForExit();
        if (child.ExitCode != 0) return child.ExitCode;
    }
    return 0;
}

EngineLog.Handler = new QuietLog();
Engine.Reset();
switch (args[0])
{
    case "open":
    {
        var all = Bench.Create<Ticker>();
        Bench.UpdatesAgainstPlainLoop("open class", () =>
        {
            for (var i = 0; i < all.Length; i++) all[i].Direct();
        });
        break;
    }
    case "sealed":
    {
        // Two baselines for the same engine frame. The engine holds behaviours as Behaviour and must call
        // OnUpdate through the base class; a plain loop over the sealed class calls SealedTicker.OnUpdate
        // directly, which the JIT inlines, so that ratio compares the engine with code no dispatcher can
        // match. The like-for-like baseline loops over the same objects typed as their base class and
        // calls the same virtual method through it, as the engine does.
        var all = Bench.Create<SealedTicker>();
        Callable[] asBase = all;
        Bench.UpdatesAgainstPlainLoops("sealed class",
            ("through the base class", () =>
            {
                for (var i = 0; i < asBase.Length; i++) asBase[i].UpdateThroughBase();
            }),
            ("direct calls, inlined", () =>
            {
                for (var i = 0; i < all.Length; i++) all[i].Direct();
            }));
        break;
    }
    case "idle": Bench.IdleBehaviours(); break;
    case "mixed": Bench.MixedSteadyScene(); break;
    case "pins": Bench.PinsAgainstBareHandles(); break;
    default: Console.Error.WriteLine($"unknown case {args[0]}; use open, sealed, idle or mixed"); return 2;
}
return 0;

internal static class Bench
{
    private const int Count = 10_000;
    private const int Frames = 2_000;
    private const int Rounds = 7;

    private static double Median(List<double> xs) => xs.OrderBy(x => x).ElementAt(xs.Count / 2);

    private static double EngineFrame()
    {
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++) Engine.Step(1f / 60f);
        return sw.Elapsed.TotalMilliseconds * 1000 / Frames;
    }

    private static double AllocatedPerFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Engine.RunFrames(Frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }

    public static T[] Create<T>() where T : Behaviour
    {
        var all = new T[Count];
        for (var i = 0; i < Count; i++) all[i] = new SceneObject("t").AddComponent<T>();
        Engine.RunFrames(10);
        return all;
    }

    /// <summary>10,000 behaviours overriding OnUpdate: an engine frame against a plain loop calling the same methods.</summary>
    public static void UpdatesAgainstPlainLoop(string label, Action plainFrame) =>
        UpdatesAgainstPlainLoops(label, ("plain loop", plainFrame));

    /// <summary>An engine frame against one or more plain loops, all measured in alternating rounds.</summary>
    public static void UpdatesAgainstPlainLoops(string label, params (string Name, Action Frame)[] plainFrames)
    {
        double PlainLoop(Action plainFrame)
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < Frames; f++) plainFrame();
            return sw.Elapsed.TotalMilliseconds * 1000 / Frames;
        }

        var engineTimes = new List<double>();
        var plainTimes = plainFrames.Select(_ => new List<double>()).ToArray();
        EngineFrame();
        foreach (var (_, frame) in plainFrames) PlainLoop(frame);
        for (var r = 0; r < Rounds; r++)
        {
            engineTimes.Add(EngineFrame());
            for (var k = 0; k < plainFrames.Length; k++) plainTimes[k].Add(PlainLoop(plainFrames[k].Frame));
        }
        var e = Median(engineTimes);
        var ratios = plainFrames.Select((pf, k) =>
        {
            var p = Median(plainTimes[k]);
            return $"{pf.Name} {p:0.0} µs, ratio {e / p:0.00}x";
        });
        Console.WriteLine($"OnUpdate x{Count}, {label}: engine frame {e:0.0} µs; {string.Join("; ", ratios)} (goal ≤ 1.5x); {AllocatedPerFrame():0.##} bytes allocated per frame (goal 0)");
    }

    /// <summary>Pin, read three times and release, against bare collector handles doing the same.</summary>
    public static void PinsAgainstBareHandles()
    {
        const int N = 200_000;
        var objects = Enumerable.Range(0, 1000).Select(_ => new object()).ToArray();
        double Checked()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < N; i++)
            {
                var h = Pins.Pin(objects[i % objects.Length]);
                _ = Pins.Target(h); _ = Pins.Target(h); _ = Pins.Target(h);
                Pins.Release(h);
            }
            return sw.Elapsed.TotalMilliseconds * 1e6 / N;
        }
        double Bare()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < N; i++)
            {
                var h = System.Runtime.InteropServices.GCHandle.Alloc(objects[i % objects.Length]);
                _ = h.Target; _ = h.Target; _ = h.Target;
                h.Free();
            }
            return sw.Elapsed.TotalMilliseconds * 1e6 / N;
        }
        Checked(); Bare();
        var c = new List<double>(); var b = new List<double>();
        for (var r = 0; r < Rounds; r++) { c.Add(Checked()); b.Add(Bare()); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        Checked();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)N;
        Console.WriteLine($"Pin + 3 reads + release: checked pins {Median(c):0.0} ns, bare handles {Median(b):0.0} ns, ratio {Median(c) / Median(b):0.00}x; {bytes:0.##} bytes allocated per pin");
    }

    /// <summary>Behaviours that override nothing cost nothing per frame.</summary>
    public static void IdleBehaviours()
    {
        for (var w = 0; w < 5; w++) EngineFrame(); // let the frame code reach its final tier
        var empty = new List<double>();
        for (var r = 0; r < Rounds; r++) empty.Add(EngineFrame());
        for (var i = 0; i < Count; i++) new SceneObject("idle").AddComponent<Idle>();
        EngineFrame();
        var idle = new List<double>();
        for (var r = 0; r < Rounds; r++) idle.Add(EngineFrame());
        Console.WriteLine($"Frame with {Count} behaviours overriding nothing: {Median(idle):0.00} µs against {Median(empty):0.00} µs for an empty scene");
    }

    /// <summary>A steady scene with updates, late and fixed updates and routines yielding every frame.</summary>
    public static void MixedSteadyScene()
    {
        for (var i = 0; i < 1000; i++)
        {
            var so = new SceneObject("m");
            so.AddComponent<Ticker>();
            so.AddComponent<Busy>();
        }
        Engine.RunFrames(30);
        Console.WriteLine($"Steady mixed frames (1,000 update + late + fixed behaviours, 1,000 routines yielding each frame): {AllocatedPerFrame():0.##} bytes allocated per frame");
    }
}

// Not sealed, as gameplay behaviours usually are not: a direct call then dispatches virtually like the engine's.
internal class Ticker : Behaviour
{
    public int Value;
    protected override void OnUpdate() => Value++;
    public void Direct() => OnUpdate();
}

// Gives a plain loop the engine's view of a behaviour: a reference of a base type and a call of
// OnUpdate through the base class's virtual method.
internal abstract class Callable : Behaviour
{
    public void UpdateThroughBase() => OnUpdate();
}

internal sealed class SealedTicker : Callable
{
    public int Value;
    protected override void OnUpdate() => Value++;
    public void Direct() => OnUpdate();
}

internal sealed class Idle : Behaviour { }

internal sealed class Busy : Behaviour
{
    public float Sum;
    protected override void OnStart() => StartRoutine(Loop());
    protected override void OnLateUpdate() => Sum += Time.deltaTime;
    protected override void OnFixedUpdate() => Sum -= Time.fixedDeltaTime;

    private IEnumerator Loop()
    {
        while (true)
        {
            Sum += 1;
            yield return null;
        }
    }
}

internal sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) { }
    public void LogException(Exception exception, EngineObject? context) { }
}
