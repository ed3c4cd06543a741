using System.Runtime.CompilerServices;

namespace Orvane.Core;

/// <summary>
/// The handle of one call queued with <see cref="ThreadMgr"/>: its slot number. It is its own awaiter;
/// the continuation of an await is parked in the slot and runs on the thread that ran the call.
/// </summary>
public readonly struct ThreadTaskAwaiter : INotifyCompletion
{
    public readonly int Index;

    public ThreadTaskAwaiter(int index) => Index = index;

    public ThreadTaskAwaiter GetAwaiter() => this;

    /// <summary>Always false: the call is handed out at the next update at the earliest, so an await registers in time.</summary>
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => ThreadMgr.Actions[Index] = continuation;

    public void GetResult() { }
}

/// <summary>One queued call: due time in frame-time seconds, the wrapper to run, and where to run it.</summary>
public readonly struct DelayedQueueItem
{
    public readonly float Time;
    public readonly Action Action;
    public readonly bool MainThread;

    public DelayedQueueItem(float time, Action action, bool mainThread)
    {
        Time = time;
        Action = action;
        MainThread = mainThread;
    }
}
