using System.Collections.Concurrent;
using Orvane.Engine.UI;

namespace Orvane.Engine;

/// <summary>
/// Everything one run of the engine holds: the frame passes and queues, the systems, time, input, scenes,
/// routines and delayed calls, the enabled cameras, drawables and canvases, the pointer and collision systems,
/// the screen size, the data folder and the scene-file resolvers. The static API (<see cref="Engine"/>,
/// <see cref="Time"/>, <see cref="Input"/>, <see cref="Scenes"/>, …) reads <see cref="Current"/>;
/// <see cref="Engine.Reset"/> tears the current state down and installs a fresh one, so whatever is kept here
/// starts clean after a reset without being named there.
/// <para>
/// Outside it, because they belong to the process and outlive a run: the log and its handler, pins and native
/// memory, the web client, the link opener, the product name and the development flag, the main-thread context
/// object (the thread keeps it installed; its queue is here), and caches derived from types alone (callback tables,
/// stored fields, type lookups). Counters that only ever grow (object ids, the hierarchy version) stay global too,
/// so that nothing cached against them can match again after a reset.
/// </para>
/// </summary>
internal sealed class EngineState
{
    /// <summary>The state the static API works on. Main thread only, except where a member says otherwise.</summary>
    public static EngineState Current { get; private set; } = new();

    // ---- main loop
    public readonly BehaviourList Updates = new(PassKind.Update);
    public readonly BehaviourList LateUpdates = new(PassKind.LateUpdate);
    public readonly BehaviourList FixedUpdates = new(PassKind.FixedUpdate);
    public readonly BehaviourList RenderObjects = new(PassKind.RenderObject);
    public readonly List<Behaviour> StartQueue = new(64);
    public readonly List<(EngineObject Obj, double Due)> DestroyQueue = new(64);
    public readonly List<IFixedStepSystem> FixedStepSystems = new();
    public readonly List<IInputSystem> InputSystems = new();
    /// <summary>Continuations posted to the main-thread context, for the next frame. Any thread.</summary>
    public readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Continuations = new();
    public Action? Rendering;
    public Action? FrameStarting;
    public int MainThreadId = Environment.CurrentManagedThreadId;
    public double FixedAccumulator;
    public bool QuitRequested;
    public bool Stopped;
    public bool InStep;

    // ---- subsystems
    public readonly FrameClock Clock = new();
    public readonly InputState InputState = new();
    public readonly SceneSet SceneSet = new();
    public readonly Routines Routines = new();
    public readonly DelayedCalls DelayedCalls = new();
    public readonly AppState AppState = new();
    public readonly ResourceStore ResourceStore = new();
    public readonly List<Camera> Cameras = new();
    public readonly DrawableList Drawables = new();
    public readonly List<Canvas> Canvases = new();
    public readonly PointerInput Pointer = new();
    public readonly CollisionWorld Collisions = new();

    // ---- settings of the run
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public Func<string, Type, EngineObject?> AssetResolver = Resources.Load;
    public Func<string, Type?>? TypeResolver;

    /// <summary>Tears the current state down (see <see cref="TearDown"/>) and makes a fresh state current.</summary>
    public static void Replace()
    {
        var old = Current;
        if (old.InStep) throw new InvalidOperationException("Engine.Reset cannot run inside a frame.");
        old.TearDown();
        Current = new EngineState();
    }

    /// <summary>
    /// What must run before the state is dropped: every scene object is destroyed (their disable and destroy
    /// callbacks run), routines are stopped (disposing what they hold), and the frame passes let go of what is left
    /// in them so that nothing of this run can reach the next one through them.
    /// </summary>
    private void TearDown()
    {
        Scenes.UnloadEverything();
        Routines.Clear();
        DelayedCalls.Clear();
        Updates.Clear(); LateUpdates.Clear(); FixedUpdates.Clear(); RenderObjects.Clear();
        Continuations.Clear();
    }
}
