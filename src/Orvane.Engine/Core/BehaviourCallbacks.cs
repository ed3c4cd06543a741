using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>
/// The engine callbacks a behaviour class may override, one bit each. Every member has a row in
/// <see cref="BehaviourCallbacks.All"/> under the same name as its virtual method in <see cref="Behaviour"/>.
/// </summary>
[Flags]
public enum BehaviourCallback : long
{
    /// <summary>
    /// Overrides(None) is true for every class, since x &amp; 0 equals 0, while Raise(None) returns
    /// at once.
    /// </summary>
    None = 0,
    OnCreate = 1L << 0,
    OnEnable = 1L << 1,
    OnStart = 1L << 2,
    OnFixedUpdate = 1L << 3,
    OnUpdate = 1L << 4,
    OnLateUpdate = 1L << 5,
    OnDisable = 1L << 6,
    OnDestroy = 1L << 7,
    /// <summary>
    /// From this bit on, Behaviour.Raise dispatches the callbacks by an exact switch, so pass it
    /// one flag at a time; a combined value reaches its default case and is only logged.
    /// </summary>
    OnTriggerEnter2D = 1L << 8,
    OnTriggerStay2D = 1L << 9,
    OnTriggerExit2D = 1L << 10,
    OnCollisionEnter2D = 1L << 11,
    OnCollisionStay2D = 1L << 12,
    OnCollisionExit2D = 1L << 13,
    OnMouseDown = 1L << 14,
    OnMouseUp = 1L << 15,
    OnMouseEnter = 1L << 16,
    OnMouseExit = 1L << 17,
    OnMouseOver = 1L << 18,
    OnMouseDrag = 1L << 19,
    OnApplicationFocus = 1L << 20,
    OnApplicationPause = 1L << 21,
    OnApplicationQuit = 1L << 22,
    OnBecameVisible = 1L << 23,
    OnBecameInvisible = 1L << 24,
    OnRenderObject = 1L << 25,
    OnPlacementParentChanged = 1L << 26,
    OnPlacementChildrenChanged = 1L << 27,
    OnRectDimensionsChanged = 1L << 28,
    OnCanvasHierarchyChanged = 1L << 29,
}

/// <summary>One behaviour callback: its flag, the name of its virtual method and that method's parameter types.</summary>
public sealed class BehaviourCallbackInfo
{
    internal BehaviourCallbackInfo(BehaviourCallback callback, string name, Type[] parameters, Action<Behaviour, object?>? raise)
    {
        Callback = callback;
        Name = name;
        Parameters = parameters;
        ParameterTypes = parameters;
        Index = BitOperations.TrailingZeroCount((ulong)callback);
        Raiser = raise;
    }

    public BehaviourCallback Callback { get; }

    /// <summary>The name of the virtual method, which is also the name script classes declare it under.</summary>
    public string Name { get; }

    public IReadOnlyList<Type> Parameters { get; }

    /// <summary>The bit number of <see cref="Callback"/>: a dense index for per-callback tables.</summary>
    public int Index { get; }

    /// <summary>
    /// True for the lifecycle callbacks, which the engine's own passes drive in a fixed order; the others are raised
    /// on demand by the physics, pointer, window and placement systems.
    /// </summary>
    public bool IsLifecycle => Raiser is null;

    internal Type[] ParameterTypes { get; }

    internal Action<Behaviour, object?>? Raiser { get; }

    public override string ToString() => Name;
}

/// <summary>The table of behaviour callbacks; everything that handles callbacks by kind or by name reads it.</summary>
public static class BehaviourCallbacks
{
    private static readonly BehaviourCallbackInfo?[] ByIndex = Index(Behaviour.CallbackRows);

    /// <summary>Every callback, in declaration order: the lifecycle first, then the raised ones.</summary>
    public static IReadOnlyList<BehaviourCallbackInfo> All => Behaviour.CallbackRows;

    /// <summary>Bound of <see cref="BehaviourCallbackInfo.Index"/>.</summary>
    public static int IndexCount => ByIndex.Length;

    /// <summary>The row of a single callback.</summary>
    public static BehaviourCallbackInfo Of(BehaviourCallback callback)
    {
        var bits = (ulong)callback;
        if (BitOperations.PopCount(bits) == 1)
        {
            var i = BitOperations.TrailingZeroCount(bits);
            if (i < ByIndex.Length && ByIndex[i] is { } row) return row;
        }
        throw new ArgumentOutOfRangeException(nameof(callback), callback, "not a single behaviour callback");
    }

    /// <summary>The method name of a single callback.</summary>
    public static string NameOf(BehaviourCallback callback) => Of(callback).Name;

    private static BehaviourCallbackInfo?[] Index(BehaviourCallbackInfo[] rows)
    {
        var byIndex = new BehaviourCallbackInfo?[rows.Max(r => r.Index) + 1];
        foreach (var row in rows)
        {
            if (BitOperations.PopCount((ulong)row.Callback) != 1 || byIndex[row.Index] is not null)
                throw new InvalidOperationException($"The callback table lists {row.Name} with the flag {row.Callback}, which is not a bit of its own.");
            byIndex[row.Index] = row;
        }
        return byIndex;
    }
}

/// <summary>The trigger and the collision callback of one phase of a contact between two colliders.</summary>
public readonly record struct ContactCallbacks(BehaviourCallback Trigger, BehaviourCallback Collision)
{
    public static ContactCallbacks Enter => new(BehaviourCallback.OnTriggerEnter2D, BehaviourCallback.OnCollisionEnter2D);
    public static ContactCallbacks Stay => new(BehaviourCallback.OnTriggerStay2D, BehaviourCallback.OnCollisionStay2D);
    public static ContactCallbacks Exit => new(BehaviourCallback.OnTriggerExit2D, BehaviourCallback.OnCollisionExit2D);
}

public abstract partial class Behaviour
{
    // The one list of callbacks. A new callback needs its enum member, its virtual method below and a row here;
    // everything else (override detection, raising, the script adaptor's forwarding by name) follows from the row.
    internal static readonly BehaviourCallbackInfo[] CallbackRows =
    [
        LifecycleRow(BehaviourCallback.OnCreate, nameof(OnCreate)),
        LifecycleRow(BehaviourCallback.OnEnable, nameof(OnEnable)),
        LifecycleRow(BehaviourCallback.OnStart, nameof(OnStart)),
        LifecycleRow(BehaviourCallback.OnFixedUpdate, nameof(OnFixedUpdate)),
        LifecycleRow(BehaviourCallback.OnUpdate, nameof(OnUpdate)),
        LifecycleRow(BehaviourCallback.OnLateUpdate, nameof(OnLateUpdate)),
        LifecycleRow(BehaviourCallback.OnDisable, nameof(OnDisable)),
        LifecycleRow(BehaviourCallback.OnDestroy, nameof(OnDestroy)),
        Raised<Collider2D>(BehaviourCallback.OnTriggerEnter2D, nameof(OnTriggerEnter2D), static (b, other) => b.OnTriggerEnter2D(other)),
        Raised<Collider2D>(BehaviourCallback.OnTriggerStay2D, nameof(OnTriggerStay2D), static (b, other) => b.OnTriggerStay2D(other)),
        Raised<Collider2D>(BehaviourCallback.OnTriggerExit2D, nameof(OnTriggerExit2D), static (b, other) => b.OnTriggerExit2D(other)),
        Raised<Collision2D>(BehaviourCallback.OnCollisionEnter2D, nameof(OnCollisionEnter2D), static (b, c) => b.OnCollisionEnter2D(c)),
        Raised<Collision2D>(BehaviourCallback.OnCollisionStay2D, nameof(OnCollisionStay2D), static (b, c) => b.OnCollisionStay2D(c)),
        Raised<Collision2D>(BehaviourCallback.OnCollisionExit2D, nameof(OnCollisionExit2D), static (b, c) => b.OnCollisionExit2D(c)),
        Raised(BehaviourCallback.OnMouseDown, nameof(OnMouseDown), static b => b.OnMouseDown()),
        Raised(BehaviourCallback.OnMouseUp, nameof(OnMouseUp), static b => b.OnMouseUp()),
        Raised(BehaviourCallback.OnMouseEnter, nameof(OnMouseEnter), static b => b.OnMouseEnter()),
        Raised(BehaviourCallback.OnMouseExit, nameof(OnMouseExit), static b => b.OnMouseExit()),
        Raised(BehaviourCallback.OnMouseOver, nameof(OnMouseOver), static b => b.OnMouseOver()),
        Raised(BehaviourCallback.OnMouseDrag, nameof(OnMouseDrag), static b => b.OnMouseDrag()),
        Raised<bool>(BehaviourCallback.OnApplicationFocus, nameof(OnApplicationFocus), static (b, hasFocus) => b.OnApplicationFocus(hasFocus)),
        Raised<bool>(BehaviourCallback.OnApplicationPause, nameof(OnApplicationPause), static (b, paused) => b.OnApplicationPause(paused)),
        Raised(BehaviourCallback.OnApplicationQuit, nameof(OnApplicationQuit), static b => b.OnApplicationQuit()),
        Raised(BehaviourCallback.OnBecameVisible, nameof(OnBecameVisible), static b => b.OnBecameVisible()),
        Raised(BehaviourCallback.OnBecameInvisible, nameof(OnBecameInvisible), static b => b.OnBecameInvisible()),
        Raised(BehaviourCallback.OnRenderObject, nameof(OnRenderObject), static b => b.OnRenderObject()),
        Raised(BehaviourCallback.OnPlacementParentChanged, nameof(OnPlacementParentChanged), static b => b.OnPlacementParentChanged()),
        Raised(BehaviourCallback.OnPlacementChildrenChanged, nameof(OnPlacementChildrenChanged), static b => b.OnPlacementChildrenChanged()),
        Raised(BehaviourCallback.OnRectDimensionsChanged, nameof(OnRectDimensionsChanged), static b => b.OnRectDimensionsChanged()),
        Raised(BehaviourCallback.OnCanvasHierarchyChanged, nameof(OnCanvasHierarchyChanged), static b => b.OnCanvasHierarchyChanged()),
    ];

    private static BehaviourCallbackInfo LifecycleRow(BehaviourCallback callback, string name) => new(callback, name, [], null);

    private static BehaviourCallbackInfo Raised(BehaviourCallback callback, string name, Action<Behaviour> raise) =>
        new(callback, name, [], (b, _) => raise(b));

    private static BehaviourCallbackInfo Raised<T>(BehaviourCallback callback, string name, Action<Behaviour, T> raise) =>
        new(callback, name, [typeof(T)], (b, argument) => raise(b, (T)argument!));
}

/// <summary>Finds once per behaviour class which callbacks it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallback> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute, but the result depends only on the type,
    /// so they all get equal flags.
    /// </summary>
    public static BehaviourCallback For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourCallback Compute(Type type)
    {
        var flags = BehaviourCallback.None;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var row in Behaviour.CallbackRows)
        {
            var m = type.GetMethod(row.Name, bf, null, row.ParameterTypes, null);
            if (m is not null && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                flags |= row.Callback;
        }
        return flags;
    }
}
