using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// Thrown into script code that ran longer than the time limit of the call from host code that started it
/// (<see cref="ScriptDomain.LimitCallTime"/>). Script catch clauses and filters do not see it; finally blocks run.
/// </summary>
public sealed class ScriptTimeoutException : SystemException
{
    public ScriptTimeoutException(string message) : base(message) { }

    /// <summary>The script stack at the moment the call was stopped, innermost frame first.</summary>
    public string ScriptStack { get; init; } = "";

    /// <summary>Whether <paramref name="e"/> is this exception, or one that wraps it (a host call such as reflection in between).</summary>
    public static bool IsIn(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is ScriptTimeoutException) return true;
        return false;
    }
}

/// <summary>
/// Restores the calling thread's earlier time limit when disposed (<see cref="ScriptDomain.LimitCallTime"/>).
/// </summary>
public readonly struct CallTimeLimitScope : IDisposable
{
    private readonly Interpreter? _interpreter;
    private readonly int _previousMs;

    internal CallTimeLimitScope(Interpreter interpreter, int previousMs)
    {
        _interpreter = interpreter;
        _previousMs = previousMs;
    }

    public void Dispose() => _interpreter?.SetTimeLimit(_previousMs);
}

// How a call from host code is stopped once it runs past its time limit. The watchdog thread sets Stop in every
// frame record: branches read it from the innermost record, which the dispatch loop holds in a register anyway,
// and calls from the record they are about to fill. Nothing else runs per instruction: a call
// from host code only counts itself in _callSerial (odd while it runs), and the watchdog measures how long it
// has seen the same odd serial. The interpreter's own thread then checks that the signal is for the call
// that is running before it stops it, so a signal that arrives late for an earlier call does nothing.
internal sealed partial class Interpreter
{
    /// <summary>Non-zero: the watchdog marked this interpreter's running call as past its limit.</summary>
    internal int _interrupt;

    /// <summary>Asks the dispatch loop to check the time limit at its next branch or call (from the watchdog thread).</summary>
    internal void RaiseStop()
    {
        // byte stores into records the interpreter writes field by field: no other field is touched
        var frames = _frames;
        for (var d = 0; d < frames.Length; d++) frames[d].Stop = true;
        Volatile.Write(ref _interrupt, 1);
    }

    private void LowerStop()
    {
        _interrupt = 0;
        var frames = _frames;
        for (var d = 0; d < frames.Length; d++) frames[d].Stop = false;
    }

    /// <summary>Counts calls from host code under a time limit: odd while one runs.</summary>
    internal long _callSerial;
    /// <summary>The serial of the call the watchdog found past its limit.</summary>
    internal long _interruptSerial;
    /// <summary>The time limit of calls from host code on this thread in milliseconds; 0: none.</summary>
    internal int _timeLimitMs;

    internal int TimeLimitMs => _timeLimitMs;

    /// <summary>This interpreter's entry in the watchdog's list, made once: a host that puts the limit on around
    /// each of its calls (every pass of a frame loop) allocates nothing after the first.</summary>
    internal CallWatchdog.Watched? _watchdogEntry;

    internal void SetTimeLimit(int milliseconds)
    {
        var before = _timeLimitMs;
        if (before == milliseconds) return;
        _timeLimitMs = milliseconds;
        if (before == 0 && milliseconds != 0) CallWatchdog.Watch(this);
        else if (before != 0 && milliseconds == 0) CallWatchdog.Unwatch(this);
        else CallWatchdog.Retune();
    }

    /// <summary>Runs a call from host code (no script frame below it on this thread) under the time limit.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void InvokeTimed(ScriptMethod m, MethodBody body, int nbp)
    {
        Volatile.Write(ref _callSerial, _callSerial + 1);
        try
        {
            PushFrame(body, nbp);
            _frames[_depth].Entry = true;
            ArmBranchCount(body);
            Execute(body, nbp, 0, 0, body.Code.Length);
            PopFrame();
        }
        finally
        {
            Volatile.Write(ref _callSerial, _callSerial + 1);
            if (_interrupt != 0 || _frames[0].Stop) LowerStop();
        }
    }

    /// <summary>The slow path of the check at branches and calls: stops the running call when its limit has passed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Interrupted()
    {
        // a mark without the signal is the compiling tier's (a frame counting its branches)
        if (Volatile.Read(ref _interrupt) == 0)
        {
            TierMarkReached();
            return;
        }
        LowerStop();
        var serial = Volatile.Read(ref _callSerial);
        if ((serial & 1) == 0 || Volatile.Read(ref _interruptSerial) != serial) return;
        var stack = StackTraceText();
        throw new ScriptTimeoutException(
            $"The script call ran longer than its time limit of {_timeLimitMs} ms and was stopped; look for an endless loop or " +
            $"unbounded work in it. Script stack:\n{stack}")
        { ScriptStack = stack };
    }

    private static bool Uncatchable(Exception ex) => ScriptTimeoutException.IsIn(ex);
}

/// <summary>
/// One background thread for all interpreters with a time limit. It wakes a few times per limit, and marks an
/// interpreter whose call from host code it has seen running for at least the limit.
/// </summary>
internal static class CallWatchdog
{
    internal sealed class Watched(Interpreter interpreter)
    {
        public readonly Interpreter Interpreter = interpreter;
        public long Serial = -1;
        public long SeenSince;
    }

    private static readonly object Gate = new();
    private static readonly List<Watched> List = new();
    private static Thread? s_thread;
    private static int s_periodMs = 100;

    public static void Watch(Interpreter interpreter)
    {
        lock (Gate)
        {
            var entry = interpreter._watchdogEntry ??= new Watched(interpreter);
            entry.Serial = -1;
            entry.SeenSince = 0;
            List.Add(entry);
            TunePeriod();
            if (s_thread is null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "Ilvex call watchdog" };
                s_thread.Start();
            }
            Monitor.PulseAll(Gate);
        }
    }

    public static void Unwatch(Interpreter interpreter)
    {
        lock (Gate)
        {
            for (var i = List.Count - 1; i >= 0; i--)
                if (ReferenceEquals(List[i].Interpreter, interpreter)) List.RemoveAt(i);
            TunePeriod();
        }
    }

    public static void Retune()
    {
        lock (Gate) TunePeriod();
    }

    // A call is stopped between its limit and its limit plus one period.
    private static void TunePeriod()
    {
        var shortest = int.MaxValue;
        foreach (var w in List) shortest = Math.Min(shortest, w.Interpreter.TimeLimitMs);
        s_periodMs = shortest == int.MaxValue ? 100 : Math.Clamp(shortest / 8, 1, 100);
    }

    private static void Run()
    {
        lock (Gate)
        {
            for (; ; )
            {
                // sleeping on the gate lets Watch wake the thread; without interpreters to watch it waits for one
                Monitor.Wait(Gate, List.Count == 0 ? Timeout.Infinite : s_periodMs);
                foreach (var w in List)
                {
                    var it = w.Interpreter;
                    var serial = Volatile.Read(ref it._callSerial);
                    // read after the serial: the call was running at this time or later, so a delay of this thread
                    // before the read can only make a call look shorter, never longer
                    var now = Environment.TickCount64;
                    if (serial != w.Serial)
                    {
                        w.Serial = serial;
                        w.SeenSince = now;
                        continue;
                    }
                    var limit = it.TimeLimitMs;
                    if ((serial & 1) == 0 || limit == 0 || now - w.SeenSince < limit) continue;
                    Volatile.Write(ref it._interruptSerial, serial);
                    it.RaiseStop();
                }
            }
        }
    }
}
