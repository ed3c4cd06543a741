/*
 * Captures engine log output for a test by taking the place of the current handler on construction
 * and putting that one back on disposal. Nested captures must therefore be disposed in reverse
 * order of creation.
 */
using Orvane.Engine;

namespace Orvane.Tests.Support;

/// <summary>Replaces the engine log handler while alive and records every entry.</summary>
internal sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public List<(LogLevel Level, string Text)> Entries { get; } = [];
    public List<Exception> Exceptions { get; } = [];

    public LogCapture()
    {
        _previous = EngineLog.Handler;
        EngineLog.Handler = this;
    }

    /// <summary>
    /// Evaluated lazily, so enumerating the result again also yields entries logged since.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);
    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    /// <summary>
    /// Without arguments the text is kept as it is, because string.Format would throw on a stray
    /// brace.
    /// </summary>
    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((level, args.Length == 0 ? format : string.Format(format, args)));

    public void LogException(Exception exception, EngineObject? context)
    {
        Exceptions.Add(exception);
        Entries.Add((LogLevel.Exception, exception.ToString()));
    }

    public void Dispose() => EngineLog.Handler = _previous;
}
