using Orvane.Engine;

namespace Orvane.Engine.Tests;

/// <summary>Engine tests share the static engine, so they never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>Base of engine tests: a fresh engine and a log that records every entry.</summary>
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
}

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

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}

/// <summary>Records every lifecycle callback into a shared journal as "name.Callback".</summary>
public class Journal : Behaviour
{
    public static readonly List<string> Lines = new();
    public Action<Journal, string>? Hook;

    protected void Note(string cb)
    {
        Lines.Add($"{name}.{cb}");
        Hook?.Invoke(this, cb);
    }

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() => Note("Update");
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

/// <summary>A journal that also records fixed updates.</summary>
public class FixedJournal : Journal
{
    protected override void OnFixedUpdate() => Note("Fixed");
}
