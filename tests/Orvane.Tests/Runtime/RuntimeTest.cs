using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

using Engine = Orvane.Engine.Engine;

/// <summary>Tests that drive the engine's static main loop; they never run in parallel with other engine tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>A fresh headless engine with a lifecycle manager, a clean thread dispatcher and a recording log.</summary>
[Collection(EngineCollection.Name)]
public abstract class RuntimeTest : IDisposable
{
    protected const float Dt = 0.1f;

    protected readonly RecordingLog Log = new();

    protected RuntimeTest()
    {
        Engine.Reset();
        ThreadMgr.ResetForTests();
        EngineLog.Handler = Log;
        Time.fixedDeltaTime = Dt;
        LifeCycleMgr.Initialize();
    }

    protected static LifeCycleMgr Mgr => LifeCycleMgr.Instance ?? throw new InvalidOperationException("no lifecycle manager");

    /// <summary>Runs one frame of <see cref="Dt"/> seconds (one fixed step per frame).</summary>
    protected static void Frame(int count = 1) => Engine.RunFrames(count, Dt);

    public virtual void Dispose()
    {
        Engine.Reset();
        ThreadMgr.ResetForTests();
        EngineLog.Handler = null!;
    }
}

public sealed class RecordingLog : ILogHandler
{
    private readonly object _gate = new();
    public readonly List<(LogLevel Level, string Message)> Entries = new();
    public readonly List<Exception> Exceptions = new();

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args)
    {
        lock (_gate) Entries.Add((level, args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_gate)
        {
            Exceptions.Add(exception);
            Entries.Add((LogLevel.Exception, exception.ToString()));
        }
    }

    public int ExceptionCount { get { lock (_gate) return Exceptions.Count; } }
}
