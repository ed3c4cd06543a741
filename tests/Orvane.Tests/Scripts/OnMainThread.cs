namespace Orvane.Tests.Scripts;

/// <summary>
/// Calls into game scripts as the main loop makes them: with the engine's main-thread context current, so that the
/// awaits of script async methods continue in later frames. The test thread's own context is back afterwards (the
/// test runner's awaits must not land in the engine's queue).
/// </summary>
internal static class OnMainThread
{
    public static object? Run(Func<object?> call)
    {
        var previous = SynchronizationContext.Current;
        Orvane.Engine.Engine.InstallMainThread();
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
