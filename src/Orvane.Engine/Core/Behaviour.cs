namespace Orvane.Engine;

/// <summary>
/// A component that receives engine callbacks. Override the protected virtual methods you need;
/// the engine finds once per class which ones are overridden and calls only those, so a behaviour
/// that overrides no per-frame callback costs nothing per frame.
/// </summary>
/// <remarks>
/// <para><b>Creation rule.</b> <see cref="OnCreate"/> runs once, when the behaviour is added to a scene
/// object that is active in the hierarchy, or otherwise at the first moment its scene object becomes
/// active in the hierarchy (a behaviour on an object that is never activated never gets it). It runs
/// whether or not the behaviour itself is enabled. Objects of a loaded scene, of a clone or of a template
/// instance are all built first and then receive their creation callbacks in tree order, so references
/// between them are already set inside <see cref="OnCreate"/>.</para>
/// <para><see cref="OnEnable"/> follows each time the behaviour becomes enabled while active in the hierarchy
/// (right after <see cref="OnCreate"/> the first time); <see cref="OnDisable"/> is its mirror.
/// <see cref="OnStart"/> runs once, in the start pass of the first frame after the behaviour was first
/// enabled, before its first <see cref="OnUpdate"/>. <see cref="OnDestroy"/> runs when the behaviour or its
/// scene object is destroyed, only if <see cref="OnCreate"/> ran.</para>
/// <para>Routines stop when the behaviour is destroyed or its scene object leaves the active hierarchy;
/// disabling only the behaviour leaves them running. Delayed calls stop when the behaviour is destroyed.</para>
/// </remarks>
public abstract partial class Behaviour : Component
{
    internal readonly BehaviourCallback _callbacks;
    internal bool _enabledSelf = true;
    internal bool _created;
    internal bool _live;          // OnEnable ran and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1, _renderSlot = -1;

    protected Behaviour()
    {
        _callbacks = CallbackTable.For(GetType());
    }

    /// <summary>Whether the behaviour is enabled. Changing it runs the enable or disable callback when the object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => _enabledSelf;
        set
        {
            if (_enabledSelf == value || _destroyed) return;
            _enabledSelf = value;
            if (_sceneObject is null || !_created) return;
            if (value) { if (_sceneObject.activeInHierarchy && !_live) Lifecycle.Enable(this); }
            else if (_live) Lifecycle.Disable(this);
        }
    }

    /// <summary>True when enabled and its scene object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _live;

    /// <summary>Whether this behaviour's class overrides <paramref name="callback"/>.</summary>
    public bool Overrides(BehaviourCallback callback) => (_callbacks & callback) == callback;

    /// <summary>The callbacks this class overrides.</summary>
    public static BehaviourCallback OverridesOf(Type behaviourType) => CallbackTable.For(behaviourType);

    // ----------------------------------------------------------- lifecycle, in engine order
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ----------------------------------------------------------- further engine callbacks
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnMouseDown() { }
    protected virtual void OnMouseUp() { }
    protected virtual void OnMouseEnter() { }
    protected virtual void OnMouseExit() { }
    protected virtual void OnMouseOver() { }
    protected virtual void OnMouseDrag() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    protected virtual void OnRenderObject() { }
    protected virtual void OnPlacementParentChanged() { }
    protected virtual void OnPlacementChildrenChanged() { }
    protected virtual void OnRectDimensionsChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }

    // ----------------------------------------------------------- engine-side invokers
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>Raises one of the further callbacks on this behaviour when its class overrides it. Exceptions are logged.</summary>
    internal void Raise(BehaviourCallback cb, object? arg)
    {
        if ((_callbacks & cb) == 0 || _destroyed) return;
        try
        {
            var raise = BehaviourCallbacks.Of(cb).Raiser
                ?? throw new ArgumentOutOfRangeException(nameof(cb), cb, "not a raisable callback: the lifecycle passes drive it");
            raise(this, arg);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, this);
        }
    }

    // ----------------------------------------------------------- per-frame passes (hot paths)

    internal static void RunUpdates(BehaviourList list)
    {
        var n = list.Count;
        var i = 0;
        list.Iterating = true;
        while (i < n)
        {
            // The loop itself lives in a method without exception handling, so the JIT can optimise
            // the call site (including devirtualising it when one class dominates).
            try { UpdateRange(list, ref i, n); }
            catch (Exception e)
            {
                EngineLog.Exception(e, list.Items[i]);
                i++;
            }
        }
        list.Iterating = false;
        list.CompactIfNeeded();
    }

    private static void UpdateRange(BehaviourList list, ref int index, int n)
    {
        for (var i = index; i < n; i++)
        {
            index = i;
            var b = list.Items[i];
            if (b is not null) b.OnUpdate();
        }
        index = n;
    }

    internal static void RunLateUpdates(BehaviourList list)
    {
        var n = list.Count;
        var i = 0;
        list.Iterating = true;
        while (i < n)
        {
            try { LateUpdateRange(list, ref i, n); }
            catch (Exception e)
            {
                EngineLog.Exception(e, list.Items[i]);
                i++;
            }
        }
        list.Iterating = false;
        list.CompactIfNeeded();
    }

    private static void LateUpdateRange(BehaviourList list, ref int index, int n)
    {
        for (var i = index; i < n; i++)
        {
            index = i;
            var b = list.Items[i];
            if (b is not null) b.OnLateUpdate();
        }
        index = n;
    }

    internal static void RunFixedUpdates(BehaviourList list)
    {
        var n = list.Count;
        var i = 0;
        list.Iterating = true;
        while (i < n)
        {
            try { FixedUpdateRange(list, ref i, n); }
            catch (Exception e)
            {
                EngineLog.Exception(e, list.Items[i]);
                i++;
            }
        }
        list.Iterating = false;
        list.CompactIfNeeded();
    }

    private static void FixedUpdateRange(BehaviourList list, ref int index, int n)
    {
        for (var i = index; i < n; i++)
        {
            index = i;
            var b = list.Items[i];
            if (b is not null) b.OnFixedUpdate();
        }
        index = n;
    }

    internal static void RunRenderObject(BehaviourList list)
    {
        var n = list.Count;
        var i = 0;
        list.Iterating = true;
        while (i < n)
        {
            try { RenderObjectRange(list, ref i, n); }
            catch (Exception e)
            {
                EngineLog.Exception(e, list.Items[i]);
                i++;
            }
        }
        list.Iterating = false;
        list.CompactIfNeeded();
    }

    private static void RenderObjectRange(BehaviourList list, ref int index, int n)
    {
        for (var i = index; i < n; i++)
        {
            index = i;
            var b = list.Items[i];
            if (b is not null) b.OnRenderObject();
        }
        index = n;
    }
}
