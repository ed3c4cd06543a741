/*
 * Works out which engine callbacks a behaviour class overrides and returns them as a bit set. The
 * Behaviour constructor asks CallbackTable.For, which reflects over the class on the first request
 * and answers later ones from a cache. The flags then decide which per-frame lists Engine.Register
 * adds the behaviour to and whether Behaviour.Raise calls it at all. A new callback needs an enum
 * bit, a signature row and a matching virtual method on Behaviour, plus a case in Raise if it is
 * raised there.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>The engine callbacks a behaviour class may override.</summary>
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

/// <summary>Finds once per behaviour class which callbacks it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallback> Cache = new();

    /// <summary>
    /// Name and parameter types must match the virtual method on Behaviour, or the lookup misses
    /// the override and its flag stays unset.
    /// </summary>
    private static readonly (BehaviourCallback Flag, string Name, Type[] Params)[] Signatures =
    [
        (BehaviourCallback.OnCreate, "OnCreate", []),
        (BehaviourCallback.OnEnable, "OnEnable", []),
        (BehaviourCallback.OnStart, "OnStart", []),
        (BehaviourCallback.OnFixedUpdate, "OnFixedUpdate", []),
        (BehaviourCallback.OnUpdate, "OnUpdate", []),
        (BehaviourCallback.OnLateUpdate, "OnLateUpdate", []),
        (BehaviourCallback.OnDisable, "OnDisable", []),
        (BehaviourCallback.OnDestroy, "OnDestroy", []),
        (BehaviourCallback.OnTriggerEnter2D, "OnTriggerEnter2D", [typeof(Collider2D)]),
        (BehaviourCallback.OnTriggerStay2D, "OnTriggerStay2D", [typeof(Collider2D)]),
        (BehaviourCallback.OnTriggerExit2D, "OnTriggerExit2D", [typeof(Collider2D)]),
        (BehaviourCallback.OnCollisionEnter2D, "OnCollisionEnter2D", [typeof(Collision2D)]),
        (BehaviourCallback.OnCollisionStay2D, "OnCollisionStay2D", [typeof(Collision2D)]),
        (BehaviourCallback.OnCollisionExit2D, "OnCollisionExit2D", [typeof(Collision2D)]),
        (BehaviourCallback.OnMouseDown, "OnMouseDown", []),
        (BehaviourCallback.OnMouseUp, "OnMouseUp", []),
        (BehaviourCallback.OnMouseEnter, "OnMouseEnter", []),
        (BehaviourCallback.OnMouseExit, "OnMouseExit", []),
        (BehaviourCallback.OnMouseOver, "OnMouseOver", []),
        (BehaviourCallback.OnMouseDrag, "OnMouseDrag", []),
        (BehaviourCallback.OnApplicationFocus, "OnApplicationFocus", [typeof(bool)]),
        (BehaviourCallback.OnApplicationPause, "OnApplicationPause", [typeof(bool)]),
        (BehaviourCallback.OnApplicationQuit, "OnApplicationQuit", []),
        (BehaviourCallback.OnBecameVisible, "OnBecameVisible", []),
        (BehaviourCallback.OnBecameInvisible, "OnBecameInvisible", []),
        (BehaviourCallback.OnRenderObject, "OnRenderObject", []),
        (BehaviourCallback.OnPlacementParentChanged, "OnPlacementParentChanged", []),
        (BehaviourCallback.OnPlacementChildrenChanged, "OnPlacementChildrenChanged", []),
        (BehaviourCallback.OnRectDimensionsChanged, "OnRectDimensionsChanged", []),
        (BehaviourCallback.OnCanvasHierarchyChanged, "OnCanvasHierarchyChanged", []),
    ];

    /// <summary>
    /// Threads racing on a new type may each run Compute, but the result depends only on the type,
    /// so they all get equal flags.
    /// </summary>
    public static BehaviourCallback For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourCallback Compute(Type type)
    {
        var flags = BehaviourCallback.None;
        // NonPublic is required because the callbacks are protected.
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (flag, name, ps) in Signatures)
        {
            var m = type.GetMethod(name, bf, null, ps, null);
            // The first type test drops callbacks left at Behaviour's empty body; the
            // base-definition test drops a method that merely hides one with "new". Overriding
            // just OnCreate and OnUpdate gives 1 + 16 = 17, and an override inherited from an
            // intermediate class counts too.
            if (m is not null && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                flags |= flag;
        }
        return flags;
    }

    /// <summary>The callback names in declaration order (for tools that forward callbacks by name).</summary>
    public static IEnumerable<(BehaviourCallback Flag, string Name, Type[] Parameters)> All => Signatures;
}
