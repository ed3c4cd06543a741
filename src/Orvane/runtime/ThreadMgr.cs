using System.Collections.Concurrent;
using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Runs actions later, on the main thread or on a worker thread, timed against the engine's frame time.
/// Every queued call holds one of <see cref="MaxSize"/> slots until it completes; the slot number is the
/// awaitable <see cref="ThreadTaskAwaiter"/>. Calls are handed out by a dispatch routine that the
/// lifecycle manager runs as an update task.
/// </summary>
public static unsafe class ThreadMgr
{
    public const int MaxSize = 10000;

    internal const string FullMessage = "ThreadMgr: ThreadTaskAwaiter is full!";

    /// <summary>Per slot, the continuation registered by an await, or none.</summary>
    public static readonly Action?[] Actions = new Action?[MaxSize];

    /// <summary>Per slot, 0 = free, 1 = claimed. Lives for the process.</summary>
    public static readonly byte* UsageList = (byte*)NativeMem.Alloc(MaxSize, 4, NativeMemKind.Persistent);

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static Guid _updateTaskId;
    private static volatile bool _active;

    /// <summary>Calls that are queued and not yet handed out.</summary>
    public static readonly ConcurrentQueue<DelayedQueueItem> Delayed = new();

    private static readonly List<(bool MainThread, Action? Action)> CurActions = new(100);
    private static float _curTime;

    private static readonly Action Dispatch = DispatchDue;
    private static readonly Func<bool> IsActive = static () => _active;
    private static readonly Action<object?> RunOnWorker = static state =>
    {
        try { ((Action?)state)?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    };

    /// <summary>Registers the dispatch routine with the lifecycle manager and turns dispatching on.</summary>
    public static void Initialize()
    {
        var manager = LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "ThreadMgr: the lifecycle manager does not exist; call LifeCycleMgr.Initialize() before ThreadMgr.Initialize().");
        _updateTaskId = manager.AddUpdateTask(Dispatch, IsActive);
        Activate();
    }

    public static void Activate() => _active = true;

    /// <summary>Pauses dispatching; the update task stays registered.</summary>
    public static void Deactivate() => _active = false;

    /// <summary>Removes the dispatch routine for good; queued calls then never run unless <see cref="Initialize"/> is called again.</summary>
    public static void Stop() => LifeCycleMgr.Instance?.RemoveUpdateItem(_updateTaskId);

    public static ThreadTaskAwaiter QueueOnMainThread(Action<object> action, object value) =>
        QueueOnMainThread(action, value, 0f);

    public static ThreadTaskAwaiter QueueOnMainThread<T>(Action<T> action, T value, float time)
    {
        var index = GetIndex();
        return Enqueue(index, () => { action(value); SetCompleted(index); }, time, mainThread: true);
    }

    public static ThreadTaskAwaiter QueueOnMainThread(Action action, float time)
    {
        var index = GetIndex();
        return Enqueue(index, () => { action(); SetCompleted(index); }, time, mainThread: true);
    }

    /// <summary>Despite its name this runs the action on the main thread, exactly like <see cref="QueueOnMainThread{T}(Action{T}, T, float)"/>.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread<T>(Action<T> action, T value, float time) =>
        QueueOnMainThread(action, value, time);

    /// <summary>Runs <paramref name="action"/> on a worker thread; code awaiting the call resumes on that worker thread.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread(Action action, float time)
    {
        var index = GetIndex();
        return Enqueue(index, () => { action(); SetCompleted(index); }, time, mainThread: false);
    }

    private static ThreadTaskAwaiter Enqueue(int index, Action wrapper, float delay, bool mainThread)
    {
        Delayed.Enqueue(new DelayedQueueItem(Volatile.Read(ref _curTime) + delay, wrapper, mainThread));
        return new ThreadTaskAwaiter(index);
    }

    /// <summary>Claims the lowest free slot and clears its continuation.</summary>
    internal static int GetIndex()
    {
        var taken = false;
        try
        {
            _createLock.Enter(ref taken);
            var index = new ReadOnlySpan<byte>(UsageList, MaxSize).IndexOf((byte)0);
            if (index < 0) throw new InvalidOperationException(FullMessage);
            UsageList[index] = 1;
            Actions[index] = null;
            return index;
        }
        finally
        {
            if (taken) _createLock.Exit(useMemoryBarrier: false);
        }
    }

    /// <summary>Frees slot <paramref name="index"/> and runs the continuation parked in it, on the calling thread.</summary>
    internal static void SetCompleted(int index)
    {
        if ((uint)index >= MaxSize || Volatile.Read(ref UsageList[index]) == 0) return;
        var continuation = Interlocked.Exchange(ref Actions[index], null);
        Volatile.Write(ref UsageList[index], (byte)0);
        if (continuation is null) return;
        try { continuation(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Number of claimed slots (a scan).</summary>
    public static int SlotsInUse => MaxSize - new ReadOnlySpan<byte>(UsageList, MaxSize).Count((byte)0);

    private static void DispatchDue()
    {
        Volatile.Write(ref _curTime, Time.time);
        var now = _curTime;
        for (var n = Delayed.Count; n > 0; n--)
        {
            if (!Delayed.TryDequeue(out var item)) continue;
            if (item.Time <= now) CurActions.Add((item.MainThread, item.Action));
            else Delayed.Enqueue(item);
        }
        try
        {
            for (var i = 0; i < CurActions.Count; i++)
            {
                var (mainThread, action) = CurActions[i];
                if (mainThread)
                {
                    if (action is null) continue;
                    try { action(); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                else
                {
                    ThreadPool.QueueUserWorkItem(RunOnWorker, action, preferLocal: false);
                }
            }
        }
        finally
        {
            CurActions.Clear();
        }
    }

    /// <summary>Drops every queued call and frees every slot. For tests and tools that restart the engine.</summary>
    internal static void ResetForTests()
    {
        _active = false;
        while (Delayed.TryDequeue(out _)) { }
        CurActions.Clear();
        Array.Clear(Actions);
        new Span<byte>(UsageList, MaxSize).Clear();
        _curTime = 0;
    }
}
