namespace Orvane.Engine;

/// <summary>A system stepped by the main loop at every fixed step, after the behaviours' fixed updates (the 2D collision world is one).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float fixedDeltaTime);
}

/// <summary>A system run every frame right after input is latched (the UI pointer-event system is one).</summary>
public interface IInputSystem
{
    void ProcessInput();
}

/// <summary>
/// The main loop. Per frame: input → main-thread continuations → zero or more fixed steps (fixed
/// updates, then fixed-step systems) → start callbacks of new behaviours → updates → delayed calls and
/// routines → late updates → destroy queue → render. Headless callers drive it with
/// <see cref="Step(float)"/> or <see cref="RunFrames(int, float)"/>; the window calls <see cref="Step(float)"/> once per displayed frame.
/// </summary>
public static class Engine
{
    internal static readonly BehaviourList Updates = new(PassKind.Update);
    internal static readonly BehaviourList LateUpdates = new(PassKind.LateUpdate);
    internal static readonly BehaviourList FixedUpdates = new(PassKind.FixedUpdate);
    internal static readonly BehaviourList RenderObjects = new(PassKind.RenderObject);
    internal static readonly List<Behaviour> StartQueue = new(64);
    private static readonly List<(EngineObject Obj, double Due)> DestroyQueue = new(64);
    private static readonly List<IFixedStepSystem> Systems = new();
    private static readonly List<IInputSystem> InputStage = new();
    private static double _fixedAccumulator;
    private static bool _quitRequested;
    private static bool _stopped;
    private static bool _inStep;

    /// <summary>The context that resumes <c>await</c> continuations on the main thread at the next frame.</summary>
    public static MainThreadContext MainContext { get; } = new();

    /// <summary>Managed id of the thread that runs frames.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True while a fixed step runs.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>True once <see cref="App.Quit"/> was called and the quit sequence has run.</summary>
    public static bool HasQuit => _stopped;

    /// <summary>True once <see cref="App.Quit"/> was called (the loop ends after the current frame).</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>The systems stepped at every fixed step, in order.</summary>
    public static IList<IFixedStepSystem> FixedStepSystems => Systems;

    /// <summary>The systems run every frame after input is latched, in order.</summary>
    public static IList<IInputSystem> InputSystems => InputStage;

    /// <summary>Raised at the end of every frame; the window draws here. Exceptions are logged.</summary>
    public static event Action? Rendering;

    /// <summary>Raised at the start of every frame before input is latched; the window feeds <see cref="Input"/> here if it prefers a callback.</summary>
    public static event Action? FrameStarting;

    /// <summary>Number of behaviours in the update pass (for diagnostics and benchmarks).</summary>
    public static int UpdateCount => Updates.LiveCount;

    /// <summary>Installs the main-thread context on the calling thread and makes it the main thread.</summary>
    public static void InstallMainThread()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(MainContext);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next frame's continuation phase. Safe from any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainContext.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each; stops early when the application quits. Returns the number of frames run.</summary>
    public static int RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        var run = 0;
        for (; run < frames && !_stopped; run++) Step(deltaTime);
        return run;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public static void Step(float deltaTime = 1f / 60f)
    {
        if (_stopped) return;
        if (_inStep) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame delta must be a finite number ≥ 0.");
        _inStep = true;
        MainThreadId = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainContext);
        try
        {
            App.IsPlaying = true;
            AdvanceTime(deltaTime);

            FrameStarting?.Invoke();
            Input.BeginFrame();
            for (var i = 0; i < InputStage.Count; i++)
            {
                try { InputStage[i].ProcessInput(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }

            MainContext.RunPending();

            RunFixedSteps();

            RunStartPass();
            Behaviour.RunUpdates(Updates);
            DelayedCalls.Run();
            Routines.Run();
            Behaviour.RunLateUpdates(LateUpdates);
            RunDestroyQueue();

            if (Rendering is { } render)
            {
                try { render(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            if (RenderObjects.Count > 0) Behaviour.RunRenderObject(RenderObjects);

            if (_quitRequested) RunQuit();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _inStep = false;
        }
    }

    private static void AdvanceTime(float dt)
    {
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        Time.RealtimeDouble += dt;
        var scaled = MathF.Min(dt, Time.maximumDeltaTime) * Time.timeScale;
        Time.frameDeltaTime = scaled;
        Time.FrameTimeDouble += scaled;
    }

    private static void RunFixedSteps()
    {
        _fixedAccumulator += Time.frameDeltaTime;
        var step = Time.fixedDeltaTime;
        while (_fixedAccumulator + 1e-6 >= step)
        {
            _fixedAccumulator -= step;
            Time.FixedTimeDouble += step;
            InFixedStep = true;
            try
            {
                if (FixedUpdates.Count > 0) Behaviour.RunFixedUpdates(FixedUpdates);
                for (var i = 0; i < Systems.Count; i++)
                {
                    try { Systems[i].FixedStep(step); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
            }
            finally { InFixedStep = false; }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private static void RunStartPass()
    {
        // Behaviours enabled during this pass (in another one's start) start in this pass too.
        for (var i = 0; i < StartQueue.Count; i++) Lifecycle.RunStart(StartQueue[i]);
        StartQueue.Clear();
    }

    internal static void Register(Behaviour b)
    {
        var cb = b._callbacks;
        if ((cb & BehaviourCallback.OnUpdate) != 0) Updates.Add(b);
        if ((cb & BehaviourCallback.OnLateUpdate) != 0) LateUpdates.Add(b);
        if ((cb & BehaviourCallback.OnFixedUpdate) != 0) FixedUpdates.Add(b);
        if ((cb & BehaviourCallback.OnRenderObject) != 0) RenderObjects.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
        RenderObjects.Remove(b);
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj._destroyQueued && delay <= 0) return;
        obj._destroyQueued = true;
        DestroyQueue.Add((obj, Time.FrameTimeDouble + Math.Max(0, delay) - 1e-6));
    }

    private static void RunDestroyQueue()
    {
        if (DestroyQueue.Count == 0) return;
        var now = Time.FrameTimeDouble;
        // Destroy callbacks may queue more destruction; those run in this same pass.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            var (obj, due) = DestroyQueue[i];
            if (due > now) continue;
            DestroyQueue[i] = (null!, double.NegativeInfinity);
            if (obj._destroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { EngineLog.Exception(e, obj); }
        }
        DestroyQueue.RemoveAll(static e => e.Obj is null);
    }

    internal static void RequestQuit() => _quitRequested = true;

    private static void RunQuit()
    {
        EngineCallbacks.RaiseOnAll(BehaviourCallback.OnApplicationQuit, null);
        App.RaiseQuitting();
        Scenes.UnloadEverything();
        _stopped = true;
        App.IsPlaying = false;
        EngineLog.Flush();
    }

    /// <summary>
    /// Destroys every scene object (running their disable and destroy callbacks) and returns the engine to
    /// its starting state: empty active scene, time 0, no input, no pending calls. For tests and tools.
    /// </summary>
    public static void Reset()
    {
        if (_inStep) throw new InvalidOperationException("Engine.Reset cannot run inside a frame.");
        MainThreadId = Environment.CurrentManagedThreadId;
        Scenes.UnloadEverything();
        Updates.Clear(); LateUpdates.Clear(); FixedUpdates.Clear(); RenderObjects.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        Systems.Clear();
        InputStage.Clear();
        Rendering = null;
        FrameStarting = null;
        MainContext.Clear();
        Routines.Clear();
        DelayedCalls.Clear();
        Input.Reset();
        App.Reset();
        Resources.ClearCache();
        Scenes.Reset();
        Time.Reset();
        _fixedAccumulator = 0;
        _quitRequested = false;
        _stopped = false;
    }
}

/// <summary>Posts continuations to the main loop, which runs them at the start of the next frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>Number of continuations waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Engine.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void RunPending()
    {
        // Only what was queued before this phase began: continuations posted now wait for the next frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal void Clear() => _queue.Clear();
}
