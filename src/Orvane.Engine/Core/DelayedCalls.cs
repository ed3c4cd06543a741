using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>Calls of behaviour methods by name after a delay, once or repeating, on scaled time; one list per engine run.</summary>
internal sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Rate; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Call> _calls = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    public static MethodInfo? FindMethod(Type type, string name) => MethodCache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = key.Item1; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(bf))
                if (m.Name == key.Item2 && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) return m;
        return null;
    });

    public void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (owner._destroyed) return;
        var m = FindMethod(owner.GetType(), name);
        if (m is null)
        {
            EngineLog.Error($"{owner.GetType().FullName} has no parameterless method named '{name}' to call later.", owner);
            return;
        }
        _calls.Add(new Call { Owner = owner, Name = name, Method = m, Due = Time.FrameTimeDouble + Math.Max(0, delay), Rate = rate });
        owner._callCount++;
    }

    public void Run()
    {
        var n = _calls.Count;
        if (n == 0) return;
        var now = Time.FrameTimeDouble + 1e-6;
        var sweep = false;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner._destroyed) { sweep = true; c.Cancelled = true; continue; }
            if (c.Due > now) continue;
            if (c.Owner._sceneObject is null || !c.Owner._sceneObject.activeInHierarchy) continue; // paused while inactive
            if (c.Rate < 0) { c.Cancelled = true; sweep = true; }
            else c.Due = Math.Max(c.Due + c.Rate, now + c.Rate - 1e-6); // at most once per frame, no burst after a pause
            try { c.Method.Invoke(c.Method.IsStatic ? null : c.Owner, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { EngineLog.Exception(e.InnerException, c.Owner); }
            catch (Exception e) { EngineLog.Exception(e, c.Owner); }
        }
        if (sweep)
        {
            for (var i = _calls.Count - 1; i >= 0; i--)
                if (_calls[i].Cancelled) { _calls[i].Owner._callCount--; _calls.RemoveAt(i); }
        }
    }

    public void Cancel(Behaviour owner, string? name)
    {
        if (owner._callCount == 0) return;
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) c.Cancelled = true;
    }

    public void CancelAll(Behaviour owner) => Cancel(owner, null);

    public bool IsPending(Behaviour owner, string? name)
    {
        if (owner._callCount == 0) return false;
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) return true;
        return false;
    }

    public void Clear() { foreach (var c in _calls) c.Owner._callCount = 0; _calls.Clear(); }
}

public abstract partial class Behaviour
{
    internal int _callCount;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour once, <paramref name="delay"/> scaled seconds from now. Calls wait while the scene object is inactive and end when the behaviour is destroyed.</summary>
    public void CallLater(string methodName, float delay) => EngineState.Current.DelayedCalls.Schedule(this, methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void CallRepeating(string methodName, float delay, float repeatRate)
    {
        if (!(repeatRate > 0)) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be positive.");
        EngineState.Current.DelayedCalls.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every delayed and repeating call of this behaviour.</summary>
    public void CancelCalls() => EngineState.Current.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the delayed and repeating calls of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelCalls(string methodName) => EngineState.Current.DelayedCalls.Cancel(this, methodName);

    /// <summary>True when any delayed or repeating call of this behaviour is pending.</summary>
    public bool IsCallPending() => EngineState.Current.DelayedCalls.IsPending(this, null);

    /// <summary>True when a delayed or repeating call of <paramref name="methodName"/> is pending on this behaviour.</summary>
    public bool IsCallPending(string methodName) => EngineState.Current.DelayedCalls.IsPending(this, methodName);
}
