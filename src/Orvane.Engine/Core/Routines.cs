using System.Collections;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>Something a routine can yield to wait on. The engine calls <see cref="Begin"/> when it is yielded and then checks <see cref="KeepWaiting"/> once per frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called when a routine yields this object; starts its clock.</summary>
    protected internal virtual void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given number of scaled seconds (paused by a time scale of 0).</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    protected internal override void Begin() => _until = Time.FrameTimeDouble + Seconds;
    public override bool KeepWaiting => Time.FrameTimeDouble + 1e-6 < _until;
}

/// <summary>Waits the given number of unscaled seconds.</summary>
public sealed class WaitRealtime(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    protected internal override void Begin() => _until = Time.RealtimeDouble + Seconds;
    public override bool KeepWaiting => Time.RealtimeDouble + 1e-6 < _until;
}

/// <summary>Waits the given number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : RoutineWait
{
    private long _until;
    public int Frames { get; } = frames;
    protected internal override void Begin() => _until = (long)Time.frameCount + Math.Max(1, Frames);
    public override bool KeepWaiting => Time.frameCount < _until;
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : RoutineWait
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : RoutineWait
{
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// A frame-stepped routine: an enumerator the engine resumes once per frame. Yield null for the next
/// frame, a <see cref="RoutineWait"/>, another enumerator (runs to its end first, inline), another
/// <see cref="Routine"/> (waits for it) or a <see cref="Task"/> (waits for it to complete).
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private RoutineWait? _wait;
    private Routine? _waitRoutine;
    private Task? _waitTask;
    private long _resumeFrame;

    internal Routine(Behaviour? owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        Body = body;
        MethodName = methodName;
        _stack.Add(body);
    }

    /// <summary>The behaviour the routine runs on (null for a routine that could not start).</summary>
    public Behaviour? Owner { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    public IEnumerator Body { get; }

    /// <summary>The method name when started by name.</summary>
    public string? MethodName { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was stopped before finishing.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if any (it is also logged).</summary>
    public Exception? Error { get; private set; }

    internal static Routine Finished(IEnumerator body, string? name)
    {
        var r = new Routine(null, body, name) { IsDone = true };
        return r;
    }

    internal bool Ready()
    {
        if (Time.frameCount < _resumeFrame) return false;
        if (_wait is not null)
        {
            bool keep;
            try { keep = _wait.KeepWaiting; }
            catch (Exception e) { Fail(e); return false; }
            if (keep) return false;
            _wait = null;
            return true;
        }
        if (_waitRoutine is not null)
        {
            if (!_waitRoutine.IsDone) return false;
            _waitRoutine = null;
            return true;
        }
        if (_waitTask is not null)
        {
            if (!_waitTask.IsCompleted) return false;
            _waitTask = null;
            return true;
        }
        return true;
    }

    /// <summary>Runs the routine until its next yield.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = Time.frameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case RoutineWait wait:
                    try { wait.Begin(); }
                    catch (Exception e) { Fail(e); return; }
                    _wait = wait;
                    _resumeFrame = Time.frameCount + 1;
                    return;
                case Routine other:
                    _waitRoutine = ReferenceEquals(other, this) ? null : other;
                    _resumeFrame = Time.frameCount + 1;
                    return;
                case Task task:
                    _waitTask = task;
                    _resumeFrame = Time.frameCount + 1;
                    return;
                default:
                    _resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
    }

    private void Fail(Exception e)
    {
        Error = e;
        IsDone = true;
        EngineLog.Exception(e, Owner);
    }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            if (_stack[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { EngineLog.Exception(e, Owner); }
            }
        }
        _stack.Clear();
    }
}

/// <summary>The routine scheduler of one engine run.</summary>
internal sealed class Routines
{
    private readonly List<Routine> _active = new(64);

    public int Count => _active.Count;

    public Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (owner._destroyed)
        {
            EngineLog.Error($"Routine {name ?? body.GetType().Name} could not start: its behaviour is destroyed.");
            return Routine.Finished(body, name);
        }
        if (owner._sceneObject is null || !owner._sceneObject.activeInHierarchy)
        {
            EngineLog.Error($"Routine {name ?? body.GetType().Name} could not start: scene object '{owner.name}' is not active.", owner);
            return Routine.Finished(body, name);
        }
        var r = new Routine(owner, body, name);
        owner._routineCount++;
        _active.Add(r);
        r.Advance();
        return r;
    }

    public void Run()
    {
        var n = _active.Count;
        if (n == 0) return;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.IsDone && r.Ready()) r.Advance();
            if (r.IsDone) anyDone = true;
        }
        if (anyDone) Sweep();
    }

    private void Sweep()
    {
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsDone) { if (r.Owner is { } o) o._routineCount--; continue; }
            _active[w++] = r;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    public static void Stop(Routine? r)
    {
        r?.Stop();
    }

    public void StopWhere(Behaviour owner, IEnumerator? body, string? name)
    {
        if (owner._routineCount == 0) return;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsDone || !ReferenceEquals(r.Owner, owner)) continue;
            if (body is not null && ReferenceEquals(r.Body, body)) r.Stop();
            else if (name is not null && r.MethodName == name) r.Stop();
        }
    }

    public void StopAllOf(Behaviour owner)
    {
        if (owner._routineCount == 0) return;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.IsDone && ReferenceEquals(r.Owner, owner)) r.Stop();
        }
    }

    public void Clear()
    {
        foreach (var r in _active) r.Stop();
        _active.Clear();
    }

    /// <summary>Finds the routine method <paramref name="name"/> (instance, any visibility, returning an enumerator, with no or one parameter).</summary>
    public static MethodInfo? FindRoutineMethod(Type type, string name, bool withArgument)
    {
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(bf | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters().Length;
                if (ps == (withArgument ? 1 : 0)) return m;
            }
        }
        if (withArgument) return FindRoutineMethod(type, name, false);
        return null;
    }
}

public abstract partial class Behaviour
{
    internal int _routineCount;

    /// <summary>Starts a routine on this behaviour. It runs to its first yield now and is resumed once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineState.Current.Routines.Start(this, routine, null);
    }

    /// <summary>Starts the routine method named <paramref name="methodName"/> (an instance method of this class returning an enumerator).</summary>
    public Routine StartRoutine(string methodName) => StartRoutine(methodName, null);

    /// <summary>Starts the routine method named <paramref name="methodName"/>, passing <paramref name="value"/> when it takes one parameter.</summary>
    public Routine StartRoutine(string methodName, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var m = Routines.FindRoutineMethod(GetType(), methodName, value is not null);
        if (m is null)
        {
            EngineLog.Error($"{GetType().FullName} has no routine method named '{methodName}' (an instance method returning IEnumerator with no or one parameter).", this);
            return Routine.Finished(EmptyEnumerator(), methodName);
        }
        IEnumerator body;
        try
        {
            var args = m.GetParameters().Length == 1 ? new[] { value } : null;
            body = (IEnumerator?)m.Invoke(this, args) ?? EmptyEnumerator();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            EngineLog.Exception(e.InnerException, this);
            return Routine.Finished(EmptyEnumerator(), methodName);
        }
        return EngineState.Current.Routines.Start(this, body, methodName);
    }

    private static IEnumerator EmptyEnumerator() { yield break; }

    /// <summary>Stops a routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        if (routine.Owner is not null && !ReferenceEquals(routine.Owner, this)) return;
        Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour that runs <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null) return;
        EngineState.Current.Routines.StopWhere(this, routine, null);
    }

    /// <summary>Stops every routine of this behaviour started by the method name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName)
    {
        if (string.IsNullOrEmpty(methodName)) return;
        EngineState.Current.Routines.StopWhere(this, null, methodName);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => EngineState.Current.Routines.StopAllOf(this);
}
