using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Orvane.Engine;

// Measures the main loop against plain code, side by side in one run, and the heap bytes a steady frame allocates.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
const int Count = 10_000;
const int Frames = 2_000;
const int Rounds = 7;

EngineLog.Handler = new QuietLog();
Engine.Reset();

// 1. 10,000 behaviours overriding OnUpdate: engine frame against a plain loop over the same methods.
var ticking = new Ticker[Count];
for (var i = 0; i < Count; i++) ticking[i] = new SceneObject("t").AddComponent<Ticker>();
Engine.RunFrames(10);

double EngineFrame()
{
    var sw = Stopwatch.StartNew();
    for (var f = 0; f < Frames; f++) Engine.Step(1f / 60f);
    return sw.Elapsed.TotalMilliseconds / Frames;
}

double PlainLoop()
{
    var sw = Stopwatch.StartNew();
    for (var f = 0; f < Frames; f++)
        for (var i = 0; i < ticking.Length; i++) ticking[i].Direct();
    return sw.Elapsed.TotalMilliseconds / Frames;
}

var engineTimes = new List<double>();
var plainTimes = new List<double>();
EngineFrame(); PlainLoop();
for (var r = 0; r < Rounds; r++) { engineTimes.Add(EngineFrame()); plainTimes.Add(PlainLoop()); }
var engineMs = Median(engineTimes);
var plainMs = Median(plainTimes);
Console.WriteLine($"OnUpdate x{Count}, open class: engine frame {engineMs * 1000:0.0} µs, plain loop {plainMs * 1000:0.0} µs, ratio {engineMs / plainMs:0.00}x (goal ≤ 1.5x)");

var allocBefore = GC.GetAllocatedBytesForCurrentThread();
Engine.RunFrames(Frames);
var allocPerFrameUpdates = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)Frames;

// 1b. The same with a sealed class: the plain loop's calls are then devirtualised and inlined, the engine's cannot be.
Engine.Reset();
EngineLog.Handler = new QuietLog();
var sealedTicking = new SealedTicker[Count];
for (var i = 0; i < Count; i++) sealedTicking[i] = new SceneObject("s").AddComponent<SealedTicker>();
Engine.RunFrames(10);
double SealedPlainLoop()
{
    var sw = Stopwatch.StartNew();
    for (var f = 0; f < Frames; f++)
        for (var i = 0; i < sealedTicking.Length; i++) sealedTicking[i].Direct();
    return sw.Elapsed.TotalMilliseconds / Frames;
}
engineTimes.Clear(); plainTimes.Clear();
EngineFrame(); SealedPlainLoop();
for (var r = 0; r < Rounds; r++) { engineTimes.Add(EngineFrame()); plainTimes.Add(SealedPlainLoop()); }
Console.WriteLine($"OnUpdate x{Count}, sealed class (plain calls inlined): engine frame {Median(engineTimes) * 1000:0.0} µs, plain loop {Median(plainTimes) * 1000:0.0} µs, ratio {Median(engineTimes) / Median(plainTimes):0.00}x");
var allocPerFrame = allocPerFrameUpdates;

Console.WriteLine($"Steady frames with {Count} updating behaviours: {allocPerFrame:0.##} bytes allocated per frame (goal 0)");

// 2. Behaviours that override nothing cost nothing per frame.
Engine.Reset();
EngineLog.Handler = new QuietLog();
Engine.RunFrames(10);
var emptyTimes = new List<double>();
for (var r = 0; r < Rounds; r++) emptyTimes.Add(EngineFrame());
for (var i = 0; i < Count; i++) new SceneObject("idle").AddComponent<Idle>();
Engine.RunFrames(10);
var idleTimes = new List<double>();
for (var r = 0; r < Rounds; r++) idleTimes.Add(EngineFrame());
Console.WriteLine($"Frame with {Count} behaviours overriding nothing: {Median(idleTimes) * 1000:0.00} µs against {Median(emptyTimes) * 1000:0.00} µs for an empty scene");

// 3. A mixed steady scene: updates, late and fixed updates, routines yielding every frame, waits.
Engine.Reset();
EngineLog.Handler = new QuietLog();
for (var i = 0; i < 1000; i++)
{
    var so = new SceneObject("m");
    so.AddComponent<Ticker>();
    so.AddComponent<Busy>();
}
Engine.RunFrames(30);
allocBefore = GC.GetAllocatedBytesForCurrentThread();
Engine.RunFrames(Frames);
allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)Frames;
Console.WriteLine($"Steady mixed frames (1,000 update + late + fixed behaviours, 1,000 routines yielding each frame): {allocPerFrame:0.##} bytes allocated per frame");

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s[s.Count / 2];
}

// Not sealed, as gameplay behaviours usually are not: a direct call then dispatches virtually like the engine's.
class Ticker : Behaviour
{
    public int Value;
    protected override void OnUpdate() => Value++;
    public void Direct() => OnUpdate();
}

sealed class SealedTicker : Behaviour
{
    public int Value;
    protected override void OnUpdate() => Value++;
    public void Direct() => OnUpdate();
}

sealed class Idle : Behaviour { }

sealed class Busy : Behaviour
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

sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) { }
    public void LogException(Exception exception, EngineObject? context) { }
}
