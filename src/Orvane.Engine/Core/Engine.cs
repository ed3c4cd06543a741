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
    private static EngineState S => EngineState.Current;

    /// <summary>The context that resumes <c>await</c> continuations on the main thread at the next frame.</summary>
    public static MainThreadContext MainContext { get; } = new();

    /// <summary>Managed id of the thread that runs frames.</summary>
    public static int MainThreadId => S.MainThreadId;

    /// <summary>True on the thread that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == S.MainThreadId;

    /// <summary>True while a fixed step runs.</summary>
    public static bool InFixedStep => S.Clock.InFixedStep;

    /// <summary>True once <see cref="App.Quit"/> was called and the quit sequence has run.</summary>
    public static bool HasQuit => S.Stopped;

    /// <summary>True once <see cref="App.Quit"/> was called (the loop ends after the current frame).</summary>
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>The systems stepped at every fixed step, in order.</summary>
    public static IList<IFixedStepSystem> FixedStepSystems => S.FixedStepSystems;

    /// <summary>The systems run every frame after input is latched, in order.</summary>
    public static IList<IInputSystem> InputSystems => S.InputSystems;

    /// <summary>Raised at the end of every frame; the window draws here. Exceptions are logged.</summary>
    public static event Action? Rendering
    {
        add => S.Rendering += value;
        remove => S.Rendering -= value;
    }

    /// <summary>Raised at the start of every frame before input is latched; the window feeds <see cref="Input"/> here if it prefers a callback.</summary>
    public static event Action? FrameStarting
    {
        add => S.FrameStarting += value;
        remove => S.FrameStarting -= value;
    }

    /// <summary>Number of behaviours in the update pass (for diagnostics and benchmarks).</summary>
    public static int UpdateCount => S.Updates.LiveCount;

    /// <summary>Installs the main-thread context on the calling thread and makes it the main thread.</summary>
    public static void InstallMainThread()
    {
        S.MainThreadId = Environment.CurrentManagedThreadId;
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
        for (; run < frames && !S.Stopped; run++) Step(deltaTime);
        return run;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public static void Step(float deltaTime = 1f / 60f)
    {
        var s = S;
        if (s.Stopped) return;
        if (s.InStep) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame delta must be a finite number ≥ 0.");
        s.InStep = true;
        s.MainThreadId = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainContext);
        try
        {
            s.AppState.IsPlaying = true;
            s.Clock.BeginFrame(deltaTime);

            s.FrameStarting?.Invoke();
            s.InputState.BeginFrame();
            var inputSystems = s.InputSystems;
            for (var i = 0; i < inputSystems.Count; i++)
            {
                try { inputSystems[i].ProcessInput(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }

            MainThreadContext.RunPending(s.Continuations);

            RunFixedSteps(s);

            RunStartPass(s);
            Behaviour.RunUpdates(s.Updates);
            s.DelayedCalls.Run();
            s.Routines.Run();
            Behaviour.RunLateUpdates(s.LateUpdates);
            RunDestroyQueue(s);

            if (s.Rendering is { } render)
            {
                try { render(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            if (s.RenderObjects.Count > 0) Behaviour.RunRenderObject(s.RenderObjects);

            if (s.QuitRequested) RunQuit(s);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            s.InStep = false;
        }
    }

    private static void RunFixedSteps(EngineState s)
    {
        var clock = s.Clock;
        s.FixedAccumulator += clock.FrameDeltaTime;
        var step = clock.FixedDeltaTime;
        var systems = s.FixedStepSystems;
        while (s.FixedAccumulator + 1e-6 >= step)
        {
            s.FixedAccumulator -= step;
            clock.FixedTime += step;
            clock.InFixedStep = true;
            try
            {
                if (s.FixedUpdates.Count > 0) Behaviour.RunFixedUpdates(s.FixedUpdates);
                for (var i = 0; i < systems.Count; i++)
                {
                    try { systems[i].FixedStep(step); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
            }
            finally { clock.InFixedStep = false; }
        }
        if (s.FixedAccumulator < 0) s.FixedAccumulator = 0;
    }

    private static void RunStartPass(EngineState s)
    {
        // Behaviours enabled during this pass (in another one's start) start in this pass too.
        var queue = s.StartQueue;
        for (var i = 0; i < queue.Count; i++) Lifecycle.RunStart(queue[i]);
        queue.Clear();
    }

    internal static void Register(Behaviour b)
    {
        var s = S;
        var cb = b._callbacks;
        if ((cb & BehaviourCallback.OnUpdate) != 0) s.Updates.Add(b);
        if ((cb & BehaviourCallback.OnLateUpdate) != 0) s.LateUpdates.Add(b);
        if ((cb & BehaviourCallback.OnFixedUpdate) != 0) s.FixedUpdates.Add(b);
        if ((cb & BehaviourCallback.OnRenderObject) != 0) s.RenderObjects.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        var s = S;
        s.Updates.Remove(b);
        s.LateUpdates.Remove(b);
        s.FixedUpdates.Remove(b);
        s.RenderObjects.Remove(b);
    }

    /// <summary>Queues <paramref name="b"/> for the start pass of the coming frame.</summary>
    internal static void QueueStart(Behaviour b) => S.StartQueue.Add(b);

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj._destroyQueued && delay <= 0) return;
        obj._destroyQueued = true;
        var s = S;
        s.DestroyQueue.Add((obj, s.Clock.FrameTime + Math.Max(0, delay) - 1e-6));
    }

    private static void RunDestroyQueue(EngineState s)
    {
        var queue = s.DestroyQueue;
        if (queue.Count == 0) return;
        var now = s.Clock.FrameTime;
        // Destroy callbacks may queue more destruction; those run in this same pass.
        for (var i = 0; i < queue.Count; i++)
        {
            var (obj, due) = queue[i];
            if (due > now) continue;
            queue[i] = (null!, double.NegativeInfinity);
            if (obj._destroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { EngineLog.Exception(e, obj); }
        }
        queue.RemoveAll(static e => e.Obj is null);
    }

    internal static void RequestQuit() => S.QuitRequested = true;

    private static void RunQuit(EngineState s)
    {
        EngineCallbacks.RaiseOnAll(BehaviourCallback.OnApplicationQuit, null);
        App.RaiseQuitting();
        Scenes.UnloadEverything();
        s.Stopped = true;
        s.AppState.IsPlaying = false;
        EngineLog.Flush();
    }

    /// <summary>
    /// Destroys every scene object (running their disable and destroy callbacks) and returns the engine to
    /// its starting state: empty active scene, time 0, no input, no pending calls or continuations, no systems or
    /// frame handlers, the default screen size, data folder and scene-file resolvers. For tests and tools.
    /// </summary>
    public static void Reset() => EngineState.Replace();
}

/// <summary>Posts continuations to the main loop, which runs them at the start of the next frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>Number of continuations waiting for the next frame.</summary>
    public int Pending => EngineState.Current.Continuations.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        EngineState.Current.Continuations.Enqueue((d, state));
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

    internal static void RunPending(System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue)
    {
        // Only what was queued before this phase began: continuations posted now wait for the next frame.
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
