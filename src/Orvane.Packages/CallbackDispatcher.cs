namespace Orvane.Packages;

/// <summary>
/// Delivers callbacks on the thread that started an operation: posted to its SynchronizationContext
/// (the engine's main thread) when it has one, otherwise run one at a time on the calling worker.
/// Posts keep their order, so a completion posted after the last callback runs after it.
/// </summary>
internal sealed class CallbackDispatcher
{
    private readonly SynchronizationContext? _context;
    private readonly Lock _inline = new();
    private readonly Action<PackageLogLevel, string> _log;

    public CallbackDispatcher(SynchronizationContext? context, Action<PackageLogLevel, string> log)
    {
        _context = context;
        _log = log;
    }

    public static CallbackDispatcher ForCurrentThread(Action<PackageLogLevel, string> log) => new(SynchronizationContext.Current, log);

    public void Post(Action callback)
    {
        if (_context is null)
        {
            lock (_inline) Invoke(callback);
        }
        else
        {
            _context.Post(static state => ((Action)state!)(), (Action)(() => Invoke(callback)));
        }
    }

    // A throwing user callback is logged; it must not break the download that called it.
    private void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { _log(PackageLogLevel.Error, $"A package callback threw {e.GetType().Name}: {e.Message}"); }
    }
}
