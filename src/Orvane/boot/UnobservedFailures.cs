using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Failures that no code waits for — a task that faulted with nobody awaiting it, such as script work started on the
/// task pool — would otherwise vanish; they are written to the log on the main thread.
/// </summary>
internal static class UnobservedFailures
{
    private static int _installed;

    public static void Report()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            e.SetObserved();
            var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
            Engine.Engine.RunOnMainThread(() =>
            {
                EngineLog.Error("A task failed and nothing waited for it (work started on the task pool, or an operation nobody awaited); the game goes on without its result:");
                EngineLog.Exception(error);
            });
        };
    }
}
