namespace Orvane.Engine.Window.Tests;

/// <summary>Tests that drive the static engine never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>A fresh engine per test, a 1280×720 screen and a log that keeps every entry.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected readonly KeptLog Log = new();

    protected EngineTestBase()
    {
        Engine.Reset();
        Screen.width = 1280;
        Screen.height = 720;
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

    protected static void Press(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(MouseButton.Left, true);
        Engine.Step();
    }

    protected static void Release(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(MouseButton.Left, false);
        Engine.Step();
    }
}

public sealed class KeptLog : ILogHandler
{
    public readonly List<(LogLevel Level, string Message)> Entries = new();

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((level, args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));

    public void LogException(Exception exception, EngineObject? context) => Entries.Add((LogLevel.Exception, exception.ToString()));

    public IEnumerable<string> Errors => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);
}
