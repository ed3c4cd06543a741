namespace Orvane.Engine;

/// <summary>
/// Entry points through which the window, the collision world and the pointer system raise the further
/// behaviour callbacks. Each raises the callback on every live behaviour of the scene object(s) whose
/// class overrides it; exceptions are logged per behaviour.
/// </summary>
public static class EngineCallbacks
{
    /// <summary>
    /// Raises <paramref name="callback"/> on the behaviours of <paramref name="target"/> that override it.
    /// <paramref name="argument"/> is what the callback's method takes (none for a method without parameters).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The callback is a lifecycle callback or not a single one.</exception>
    /// <exception cref="ArgumentException">The argument does not fit the callback's parameter.</exception>
    public static void Raise(SceneObject target, BehaviourCallback callback, object? argument = null)
    {
        var row = BehaviourCallbacks.Of(callback);
        if (row.IsLifecycle)
            throw new ArgumentOutOfRangeException(nameof(callback), callback, $"{row.Name} is driven by the engine's lifecycle passes and cannot be raised.");
        var fits = row.Parameters.Count == 0 ? argument is null : row.Parameters[0].IsInstanceOfType(argument);
        if (!fits)
        {
            var wanted = row.Parameters.Count == 0 ? "no argument" : $"a {row.Parameters[0].Name}";
            throw new ArgumentException($"{row.Name} takes {wanted}, not {argument?.GetType().Name ?? "null"}.", nameof(argument));
        }
        RaiseOn(target, callback, argument);
    }

    // the typed entry points below and the engine's own systems come here without the checks
    internal static void RaiseOn(SceneObject target, BehaviourCallback callback, object? argument)
    {
        if (!EngineObject.IsAlive(target)) return;
        var arr = target.SnapshotComponents(out var n);
        try
        {
            for (var i = 0; i < n; i++)
                if (arr[i] is Behaviour b && b._live && b.Overrides(callback)) b.Raise(callback, argument);
        }
        finally { SceneObject.ReturnSnapshot(arr, n); }
    }

    public static void TriggerEnter2D(SceneObject target, Collider2D other) => RaiseOn(target, BehaviourCallback.OnTriggerEnter2D, other);
    public static void TriggerStay2D(SceneObject target, Collider2D other) => RaiseOn(target, BehaviourCallback.OnTriggerStay2D, other);
    public static void TriggerExit2D(SceneObject target, Collider2D other) => RaiseOn(target, BehaviourCallback.OnTriggerExit2D, other);
    public static void CollisionEnter2D(SceneObject target, Collision2D collision) => RaiseOn(target, BehaviourCallback.OnCollisionEnter2D, collision);
    public static void CollisionStay2D(SceneObject target, Collision2D collision) => RaiseOn(target, BehaviourCallback.OnCollisionStay2D, collision);
    public static void CollisionExit2D(SceneObject target, Collision2D collision) => RaiseOn(target, BehaviourCallback.OnCollisionExit2D, collision);
    public static void BecameVisible(SceneObject target) => RaiseOn(target, BehaviourCallback.OnBecameVisible, null);
    public static void BecameInvisible(SceneObject target) => RaiseOn(target, BehaviourCallback.OnBecameInvisible, null);

    /// <summary>Raises a mouse callback (OnMouseDown, OnMouseUp, OnMouseEnter, OnMouseExit, OnMouseOver, OnMouseDrag) on a collider's scene object.</summary>
    public static void Mouse(SceneObject target, BehaviourCallback mouseCallback)
    {
        if (mouseCallback is not (BehaviourCallback.OnMouseDown or BehaviourCallback.OnMouseUp or BehaviourCallback.OnMouseEnter
            or BehaviourCallback.OnMouseExit or BehaviourCallback.OnMouseOver or BehaviourCallback.OnMouseDrag))
            throw new ArgumentOutOfRangeException(nameof(mouseCallback), mouseCallback, "not a mouse callback");
        RaiseOn(target, mouseCallback, null);
    }

    /// <summary>Tells every behaviour in the loaded scenes that the application gained or lost focus.</summary>
    public static void ApplicationFocus(bool hasFocus) => RaiseOnAll(BehaviourCallback.OnApplicationFocus, hasFocus);

    /// <summary>Tells every behaviour in the loaded scenes that the application was paused or resumed.</summary>
    public static void ApplicationPause(bool paused) => RaiseOnAll(BehaviourCallback.OnApplicationPause, paused);

    internal static void RaiseOnAll(BehaviourCallback callback, object? argument)
    {
        var all = new List<Behaviour>();
        foreach (var scene in Scenes.AllLive())
            foreach (var root in scene.RootList.ToArray())
                Collect(root, callback, all);
        foreach (var b in all)
            if (b._live) b.Raise(callback, argument);
    }

    private static void Collect(SceneObject so, BehaviourCallback callback, List<Behaviour> into)
    {
        foreach (var c in so.ComponentList)
            if (c is Behaviour b && b._live && b.Overrides(callback)) into.Add(b);
        foreach (var child in so.placement.ChildList) Collect(child.sceneObject, callback, into);
    }
}
