/*
 * Calls methods by name on the behaviours of a scene object, of its ancestors or of its active
 * descendants. The public overloads on SceneObject, and those on Component that forward to them,
 * end in Send, SendUpwards or Broadcast, which differ only in the objects they visit. Each visit
 * goes through DeliverTo, which picks a method for each behaviour from a reflection cache shared
 * by all calls and invokes it. A separate hasValue flag travels with the value, so that an
 * explicit null differs from no value. Once all visits are done, Report logs an error if nobody
 * received the message and a receiver was required.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>Delivery of messages by method name to the behaviours of scene objects.</summary>
internal static class Messages
{
    /// <summary>
    /// Keyed by concrete behaviour type and method name. A failed lookup is stored as a pair of
    /// nulls, so repeated misses skip reflection as well.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? NoArg, MethodInfo? OneArg)> Cache = new();

    private static (MethodInfo? NoArg, MethodInfo? OneArg) Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        // DeclaredOnly makes the loop examine one class level at a time, which also reaches
        // private methods of base classes; a lookup on the derived type alone would not return
        // those.
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? none = null, one = null;
        // Goes from the most derived class upwards and stops before Behaviour, so the engine's own
        // methods on Behaviour and above cannot be called by name.
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(bf))
            {
                // Open generic methods cannot be invoked without type arguments, so they are
                // passed over.
                if (m.Name != key.Item2 || m.ContainsGenericParameters) continue;
                var n = m.GetParameters().Length;
                // The first match wins, so the most derived method is kept for each shape. If a
                // class declares Hit() and its base declares Hit(int), both are returned. Methods
                // with two or more parameters are ignored.
                if (n == 0) none ??= m;
                else if (n == 1) one ??= m;
            }
        }
        return (none, one);
    });

    /// <summary>Delivers to the behaviours of one scene object; returns whether any received it.</summary>
    public static bool DeliverTo(SceneObject so, string name, object? value, bool hasValue)
    {
        // An inactive object receives nothing. Below, only destroyed behaviours are skipped, so a
        // disabled behaviour on an active object still gets the message.
        if (so._destroyed || !so.activeInHierarchy) return false;
        var received = false;
        var arr = so.SnapshotComponents(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (arr[i] is not Behaviour b || b._destroyed) continue;
                var (none, one) = Lookup(b.GetType(), name);
                MethodInfo? target = null;
                object?[]? args = null;
                // A fitting one-parameter method comes first, then the parameterless one, which
                // drops the value. Sending 5 calls Hit(int) if there is one, otherwise Hit(); with
                // only Hit(string) nothing is called. Without a value, Hit() is preferred, and
                // Hit(int x = 3) runs with 3 because Type.Missing asks reflection for the default.
                if (one is not null && hasValue && Accepts(one.GetParameters()[0].ParameterType, value)) { target = one; args = [value]; }
                else if (none is not null) target = none;
                else if (one is not null && !hasValue && one.GetParameters()[0].HasDefaultValue) { target = one; args = [Type.Missing]; }
                if (target is null) continue;
                // Set before the call, so a method that throws still counts as a receiver and no
                // missing-receiver error is added.
                received = true;
                // Reflection wraps whatever the method throws. The inner exception is logged
                // against the behaviour, and delivery goes on to the next one.
                try { target.Invoke(b, args); }
                catch (TargetInvocationException e) when (e.InnerException is not null) { EngineLog.Exception(e.InnerException, b); }
            }
        }
        finally { SceneObject.ReturnSnapshot(arr, n); }
        return received;
    }

    /// <summary>
    /// Null fits reference types and nullable value types. Other values must already be of the
    /// parameter's type, with no numeric conversion: an int is not accepted for a float parameter.
    /// </summary>
    private static bool Accepts(Type param, object? value) =>
        value is null ? !param.IsValueType || Nullable.GetUnderlyingType(param) is not null : param.IsInstanceOfType(value);

    /// <summary>
    /// A null or empty name throws before anything is delivered, as in the other two entry points.
    /// </summary>
    public static void Send(SceneObject so, string name, object? value, bool hasValue, MessageOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var got = DeliverTo(so, name, value, hasValue);
        Report(so, name, got, options, "SendMessage");
    }

    public static void SendUpwards(SceneObject so, string name, object? value, bool hasValue, MessageOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var got = false;
        // The next parent is read after delivery, so a receiver that moves its object changes the
        // rest of the path. An inactive object on the way is skipped without ending the walk.
        for (Placement? p = so.placement; p is not null; p = p.ParentRaw)
            got |= DeliverTo(p.sceneObject, name, value, hasValue);
        Report(so, name, got, options, "SendMessageUpwards");
    }

    public static void Broadcast(SceneObject so, string name, object? value, bool hasValue, MessageOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The result covers the whole tree, so one receiver anywhere is enough and at most one
        // error is logged.
        var got = BroadcastTree(so, name, value, hasValue);
        Report(so, name, got, options, "BroadcastMessage");
    }

    private static bool BroadcastTree(SceneObject so, string name, object? value, bool hasValue)
    {
        // Prunes the whole subtree, as nothing below an inactive object can be active.
        if (!so.activeSelf) return false;
        var got = DeliverTo(so, name, value, hasValue);
        var kids = so.placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            if (i >= kids.Count) break;
            // The compound assignment evaluates its right side even when got is already true, so
            // later children are still visited.
            got |= BroadcastTree(kids[i].sceneObject, name, value, hasValue);
        }
        return got;
    }

    private static void Report(SceneObject so, string name, bool received, MessageOptions options, string operation)
    {
        // A missing receiver is logged with the starting object as context, never thrown; any
        // other option keeps it silent.
        if (!received && options == MessageOptions.RequireReceiver)
            EngineLog.Error($"{operation} '{name}' has no receiver on scene object '{so.name}'.", so);
    }
}

public sealed partial class SceneObject
{
    /// <summary>Calls the method <paramref name="methodName"/> (no parameters) on every behaviour of this object.</summary>
    public void SendMessage(string methodName) => Messages.Send(this, methodName, null, false, MessageOptions.RequireReceiver);
    /// <summary>Calls <paramref name="methodName"/> with <paramref name="value"/> (or without parameters) on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value) => Messages.Send(this, methodName, value, true, MessageOptions.RequireReceiver);
    /// <summary>
    /// An options value as second argument selects this overload and is not delivered as the
    /// message's value. To send one as the value, use the overload with three parameters.
    /// </summary>
    public void SendMessage(string methodName, MessageOptions options) => Messages.Send(this, methodName, null, false, options);
    public void SendMessage(string methodName, object? value, MessageOptions options) => Messages.Send(this, methodName, value, true, options);

    /// <summary>Like <see cref="SendMessage(string)"/> on this object and then on every ancestor up to the root.</summary>
    public void SendMessageUpwards(string methodName) => Messages.SendUpwards(this, methodName, null, false, MessageOptions.RequireReceiver);
    /// <summary>
    /// A null value still counts as a value, so it can reach a one-parameter method that accepts
    /// null.
    /// </summary>
    public void SendMessageUpwards(string methodName, object? value) => Messages.SendUpwards(this, methodName, value, true, MessageOptions.RequireReceiver);
    public void SendMessageUpwards(string methodName, MessageOptions options) => Messages.SendUpwards(this, methodName, null, false, options);
    public void SendMessageUpwards(string methodName, object? value, MessageOptions options) => Messages.SendUpwards(this, methodName, value, true, options);

    /// <summary>Like <see cref="SendMessage(string)"/> on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName) => Messages.Broadcast(this, methodName, null, false, MessageOptions.RequireReceiver);
    /// <summary>
    /// The same value goes to each object in the tree, and each behaviour's method is chosen
    /// separately, so some may take the value while others run without it.
    /// </summary>
    public void BroadcastMessage(string methodName, object? value) => Messages.Broadcast(this, methodName, value, true, MessageOptions.RequireReceiver);
    public void BroadcastMessage(string methodName, MessageOptions options) => Messages.Broadcast(this, methodName, null, false, options);
    public void BroadcastMessage(string methodName, object? value, MessageOptions options) => Messages.Broadcast(this, methodName, value, true, options);
}

public abstract partial class Component
{
    /// <summary>
    /// Forwards to the scene object, so all its behaviours are addressed, not just this component.
    /// </summary>
    public void SendMessage(string methodName) => sceneObject.SendMessage(methodName);
    public void SendMessage(string methodName, object? value) => sceneObject.SendMessage(methodName, value);
    public void SendMessage(string methodName, MessageOptions options) => sceneObject.SendMessage(methodName, options);
    public void SendMessage(string methodName, object? value, MessageOptions options) => sceneObject.SendMessage(methodName, value, options);
    /// <summary>
    /// The walk starts at this component's own scene object, so its sibling behaviours are reached
    /// before those of the ancestors.
    /// </summary>
    public void SendMessageUpwards(string methodName) => sceneObject.SendMessageUpwards(methodName);
    public void SendMessageUpwards(string methodName, object? value) => sceneObject.SendMessageUpwards(methodName, value);
    public void SendMessageUpwards(string methodName, MessageOptions options) => sceneObject.SendMessageUpwards(methodName, options);
    public void SendMessageUpwards(string methodName, object? value, MessageOptions options) => sceneObject.SendMessageUpwards(methodName, value, options);
    /// <summary>
    /// Reaches this component's own scene object first, then its children, depth first.
    /// </summary>
    public void BroadcastMessage(string methodName) => sceneObject.BroadcastMessage(methodName);
    public void BroadcastMessage(string methodName, object? value) => sceneObject.BroadcastMessage(methodName, value);
    public void BroadcastMessage(string methodName, MessageOptions options) => sceneObject.BroadcastMessage(methodName, options);
    public void BroadcastMessage(string methodName, object? value, MessageOptions options) => sceneObject.BroadcastMessage(methodName, value, options);
}
