using System.Collections;
using System.Collections.Concurrent;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{
    /// <summary>A flag that is set once (cancel) and tested.</summary>
    private sealed class CallToken
    {
        public bool IsCancellationRequested { get; private set; }
        public void Cancel() => IsCancellationRequested = true;
    }

    // The routine started last under (component, method name); entries are replaced, never removed.
    private static readonly ConcurrentDictionary<(int ComponentId, string Name), Routine> _routineTable = new();

    // Keyed by the script method alone: a later call of the same method from any instance replaces the entry.
    // Touched only from the script thread and the main thread, which are the same for behaviour components.
    private static readonly Dictionary<ScriptMethod, CallToken> _invokeTokens = new();
    /// <summary>
    /// Unlike a one-time entry, which goes when its call fires, an entry here stays through the
    /// cycles until RepeatCycle meets it cancelled.
    /// </summary>
    private static readonly Dictionary<ScriptMethod, CallToken> _invokeRepeatingTokens = new();

    /// <summary>Cancels every delayed and repeating call and forgets the routines started by name (the scripts were torn down).</summary>
    internal static void ForgetPendingCalls()
    {
        foreach (var token in _invokeTokens.Values.Concat(_invokeRepeatingTokens.Values)) token.Cancel();
        _invokeTokens.Clear();
        _invokeRepeatingTokens.Clear();
        _routineTable.Clear();
    }

    private static void RegisterBehaviourCalls(ScriptDomain domain)
    {
        // Overloads are picked by their exact parameter types. Where two share a handler, the flag
        // tells it whether the optional argument (the value, or the method name) is there to be
        // read.
        var b = typeof(Behaviour);
        Redirect(domain, Exact(b, nameof(Behaviour.StartRoutine), PublicInstance, typeof(string)), ctx => StartRoutine(ctx, false));
        Redirect(domain, Exact(b, nameof(Behaviour.StartRoutine), PublicInstance, typeof(string), typeof(object)), ctx => StartRoutine(ctx, true));
        Redirect(domain, Exact(b, nameof(Behaviour.StopRoutine), PublicInstance, typeof(string)), StopRoutine);
        Redirect(domain, Exact(b, nameof(Behaviour.CallLater), PublicInstance, typeof(string), typeof(float)), CallLater);
        Redirect(domain, Exact(b, nameof(Behaviour.CallRepeating), PublicInstance, typeof(string), typeof(float), typeof(float)), CallRepeating);
        Redirect(domain, Exact(b, nameof(Behaviour.CancelCalls), PublicInstance), ctx => CancelCalls(ctx, false));
        Redirect(domain, Exact(b, nameof(Behaviour.CancelCalls), PublicInstance, typeof(string)), ctx => CancelCalls(ctx, true));
        Redirect(domain, Exact(b, nameof(Behaviour.IsCallPending), PublicInstance), ctx => IsCallPending(ctx, false));
        Redirect(domain, Exact(b, nameof(Behaviour.IsCallPending), PublicInstance, typeof(string)), ctx => IsCallPending(ctx, true));
    }

    /// <summary>The script instance a behaviour call was made on, and the behaviour component that carries it.</summary>
    private static (ScriptObject Instance, Behaviour Component) BehaviourTarget(CallContext ctx)
    {
        // CallTarget can return no instance for a released component; a caller that has to invoke
        // a script method cannot go on without one, hence the exception.
        var (instance, component) = CallTarget(ctx);
        if (instance is null)
            throw new InvalidCastException($"{ctx.Method.Name} by method name needs a script instance as its target, but the component {component.GetType().FullName} no longer carries one (it was destroyed).");
        return (instance, component);
    }

    /// <summary>
    /// Like <see cref="BehaviourTarget"/>, but a destroyed component (whose adaptor has let go of its script instance) gives
    /// no instance, so the call falls back to the host's own operation on the component, as for a host-only method.
    /// </summary>
    private static (ScriptObject? Instance, Behaviour Component) CallTarget(CallContext ctx)
    {
        // Tested first, because a released adaptor has a null Instance and would otherwise end in
        // the InvalidCastException below instead of reaching the host fallback.
        if (ctx.Target is IScriptAdaptor { Instance: null } and Behaviour released) return (null, released);
        var instance = ctx.Target as ScriptObject ?? (ctx.Target as IScriptAdaptor)?.Instance
            ?? throw new InvalidCastException($"{ctx.Method.Name} by method name needs a script instance as its target, not {ctx.Target?.GetType().FullName ?? "null"}.");
        var component = instance.HostObject as Behaviour
            ?? throw new InvalidCastException($"The script instance of {instance.Type.FullName} is not carried by a behaviour component, so {ctx.Method.Name} cannot run on it.");
        return (instance, component);
    }

    // ---- routines by name ---------------------------------------------------------------------------

    private static void StartRoutine(CallContext ctx, bool withValue)
    {
        // The search goes from the instance's own type up through its script base types and takes
        // the first non-static method of that name, so a derived method wins over a base one.
        // Parameters are not compared.
        var name = ctx.GetArgument<string>(0);
        var value = withValue ? ctx.GetArgument(1) : null;
        var (instance, component) = BehaviourTarget(ctx);
        ScriptMethod? method = null;
        for (var t = instance.Type; t is not null && method is null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                if (!m.IsStatic && m.Name == name) { method = m; break; }
        if (method is null) throw new Exception("找不到方法:" + name);

        // A null value counts as no value: StartRoutine("Run", null) invokes Run with no
        // arguments, just as StartRoutine("Run") does.
        var result = value is null
            ? ctx.Domain.Invoke(method, instance, ScriptCallbacks.NoArguments)
            : ctx.Domain.Invoke(method, instance, value);
        var routine = ctx.Domain.HostValue(result, typeof(IEnumerator));
        if (routine is not null and not IEnumerator)
            throw new InvalidCastException($"{instance.Type.FullName}.{name} returned a {routine.GetType().FullName}, not an enumerator; only an iterator method can run as a routine.");

        var handle = component.StartRoutine((IEnumerator)routine!);
        // Starting the same name again on the same component overwrites the handle, so
        // StopRoutine(name) then reaches only the newer routine; the earlier one keeps running.
        _routineTable[(component.InstanceId, name)] = handle;
        ctx.SetResult(handle);
    }

    private static void StopRoutine(CallContext ctx)
    {
        var name = ctx.GetArgument<string>(0);
        var component = ctx.Target as Behaviour ?? (ctx.Target as ScriptObject)?.HostObject as Behaviour
            ?? throw new InvalidCastException($"{ctx.Method.Name} by method name needs a behaviour component or a script instance carried by one as its target, not {TargetText(ctx.Target)}.");
        if (_routineTable.TryGetValue((component.InstanceId, name), out var routine)) component.StopRoutine(routine);
    }

    private static string TargetText(object? target) => target switch
    {
        null => "null",
        ScriptObject instance => "an instance of " + instance.Type.FullName + " that no behaviour component carries",
        _ => target.GetType().FullName ?? target.GetType().Name,
    };

    // ---- delayed and repeating calls ----------------------------------------------------------------

    private static ScriptMethod? FindCallMethod(ScriptObject instance, string name) => instance.Type.GetMethod(name);

    private static void CallLater(CallContext ctx)
    {
        var name = ctx.GetArgument<string>(0);
        var delay = ctx.GetArgument<float>(1);
        var (instance, component) = CallTarget(ctx);
        // Only a script method without parameters can be queued here, since the queued action
        // passes no arguments. Otherwise the host gets the name and delay.
        var method = instance is null ? null : FindCallMethod(instance, name);
        if (instance is null || method is null || method.ParameterCount != 0)
        {
            component.CallLater(name, delay);
            return;
        }
        // A fresh token is stored before DoInvoke, which looks it up by method. It also replaces
        // one that was cancelled earlier, as a cancelled token cannot be reset.
        _invokeTokens[method] = new CallToken();
        DoInvoke(ctx.Domain, instance, method, delay, component.sceneObject);
    }

    private static void DoInvoke(ScriptDomain domain, ScriptObject instance, ScriptMethod method, float delay, SceneObject sceneObject)
    {
        if (!EngineObject.IsAlive(sceneObject))
        {
            // Nothing gets queued for a dead scene object, so the token just stored is cancelled
            // to keep IsCallPending from reporting it.
            if (_invokeTokens.TryGetValue(method, out var gone)) gone.Cancel();
            return;
        }
        ThreadMgr.QueueOnMainThread(() =>
        {
            if (_invokeTokens.TryGetValue(method, out var token))
            {
                // The entry is removed before the method runs, so a method that schedules itself
                // again with CallLater keeps the new entry it adds.
                _invokeTokens.Remove(method);
                if (token.IsCancellationRequested) return;
            }
            // A scene object destroyed while the call waited takes its pending calls with it, as the host's own do.
            if (EngineObject.IsAlive(sceneObject)) domain.Invoke(method, instance, ScriptCallbacks.NoArguments);
        }, delay);
    }

    private static void CallRepeating(CallContext ctx)
    {
        var name = ctx.GetArgument<string>(0);
        var delay = ctx.GetArgument<float>(1);
        var rate = ctx.GetArgument<float>(2);
        var (instance, component) = CallTarget(ctx);
        var method = instance is null ? null : FindCallMethod(instance, name);
        if (instance is null || method is null || method.ParameterCount != 0)
        {
            component.CallRepeating(name, delay, rate);
            return;
        }
        _invokeRepeatingTokens[method] = new CallToken();
        var domain = ctx.Domain;
        var sceneObject = component.sceneObject;
        // With delay 2 and rate 0.5, the first cycle comes after a wait of 2 and one more pass
        // through the queue; each later cycle is queued 0.5 after the one before.
        ThreadMgr.QueueOnMainThread(() => ThreadMgr.QueueOnMainThread(() => RepeatCycle(domain, instance, method, rate, sceneObject), 0f), delay);
    }

    private static void RepeatCycle(ScriptDomain domain, ScriptObject instance, ScriptMethod method, float rate, SceneObject sceneObject)
    {
        // Each cycle looks the token up afresh. A missing or cancelled one ends the chain, because
        // nothing more is queued.
        if (!_invokeRepeatingTokens.TryGetValue(method, out var token)) return;
        if (token.IsCancellationRequested)
        {
            _invokeRepeatingTokens.Remove(method);
            return;
        }
        if (EngineObject.IsAlive(sceneObject))
            ThreadMgr.QueueOnMainThread(() =>
            {
                if (EngineObject.IsAlive(sceneObject)) domain.Invoke(method, instance, ScriptCallbacks.NoArguments);
            }, 0f);
        else
            token.Cancel();
        // Queued even when the scene object has just been found dead: that next cycle meets the
        // cancelled token, removes the entry and stops.
        ThreadMgr.QueueOnMainThread(() => RepeatCycle(domain, instance, method, rate, sceneObject), rate);
    }

    private static void CancelCalls(CallContext ctx, bool byName)
    {
        var (instance, component) = CallTarget(ctx);
        if (!byName)
        {
            // Both sides are cleared, since calls that matched no suitable script method were
            // handed to the component and have no token here.
            component.CancelCalls();
            if (instance is null) return;
            foreach (var method in AllMethods(instance.Type)) CancelEntries(method);
            return;
        }
        var name = ctx.GetArgument<string>(0);
        var found = instance is null ? null : FindCallMethod(instance, name);
        if (found is null) component.CancelCalls(name);
        else CancelEntries(found);
    }

    private static void CancelEntries(ScriptMethod method)
    {
        // Entries are marked, not removed. A waiting one-time action that finds no entry goes
        // ahead and invokes the method, so removing the entry here would let the cancelled call
        // run.
        if (_invokeTokens.TryGetValue(method, out var once)) once.Cancel();
        if (_invokeRepeatingTokens.TryGetValue(method, out var repeating)) repeating.Cancel();
    }

    private static void IsCallPending(CallContext ctx, bool byName)
    {
        var (instance, component) = CallTarget(ctx);
        bool pending;
        if (!byName)
        {
            // The host is asked first and the tokens only if it has nothing pending, as a call may
            // be waiting on either side.
            pending = component.IsCallPending();
            if (!pending && instance is not null)
                foreach (var method in AllMethods(instance.Type))
                    if (HasLiveEntry(method)) { pending = true; break; }
        }
        else
        {
            var name = ctx.GetArgument<string>(0);
            pending = component.IsCallPending(name) || (instance is not null && FindCallMethod(instance, name) is { } method && HasLiveEntry(method));
        }
        ctx.SetResult(pending);
    }

    /// <summary>
    /// Presence alone is not enough: a cancelled entry stays in its dictionary until a queued
    /// action meets it or a new call replaces it.
    /// </summary>
    private static bool HasLiveEntry(ScriptMethod method) =>
        (_invokeTokens.TryGetValue(method, out var once) && !once.IsCancellationRequested)
        || (_invokeRepeatingTokens.TryGetValue(method, out var repeating) && !repeating.IsCancellationRequested);

    private static IEnumerable<ScriptMethod> AllMethods(ScriptType type)
    {
        // Walks up the script base types and ends at the first base that is not a script type, so
        // inherited script methods are covered and host methods are not.
        for (var t = type; t is not null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                yield return m;
    }
}
