using Orvane.Engine;

namespace Orvane.Engine.Testing;

/// <summary>Tests that drive the static engine never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>Base of engine tests: a fresh engine per test and a log that records every entry.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly RecordingLog Log = new();

    protected EngineTest()
    {
        Engine.Reset();
        EngineLog.Handler = Log;
    }

    public virtual void Dispose()
    {
        Engine.Reset();
        EngineLog.Handler = null!;
    }

    /// <summary>Moves the mouse (screen pixels, origin bottom left) and runs one frame.</summary>
    protected static void MoveTo(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Engine.Step();
    }

    /// <summary>Presses the left button at a screen point and runs one frame.</summary>
    protected static void Press(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(MouseButton.Left, true);
        Engine.Step();
    }

    /// <summary>Releases the left button at a screen point and runs one frame.</summary>
    protected static void Release(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(MouseButton.Left, false);
        Engine.Step();
    }
}

/// <summary>Keeps every log entry, and the exceptions logged, in order.</summary>
public sealed class RecordingLog : ILogHandler
{
    public readonly List<(LogLevel Level, string Message)> Entries = new();
    public readonly List<Exception> Exceptions = new();

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((level, args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));

    public void LogException(Exception exception, EngineObject? context)
    {
        Exceptions.Add(exception);
        Entries.Add((LogLevel.Exception, exception.ToString()));
    }

    /// <summary>The error entries (logged exceptions not included).</summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>The error entries and the logged exceptions.</summary>
    public IEnumerable<string> Failures => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);
}
