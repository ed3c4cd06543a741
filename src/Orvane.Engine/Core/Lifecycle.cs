/*
 * Drives behaviours through create, enable, start, disable and destroy callbacks, keeping each
 * one's progress in flags on the behaviour itself. Activation enables a behaviour, whose first
 * enabling queues it for RunStart; later enablings register it for the frame passes directly. Tree
 * walks apply these steps to parents before children. Callbacks can re-enter this code, so flags
 * are set before a callback runs and tested again after it. An exception from a callback is logged
 * and the transition carries on.
 */
namespace Orvane.Engine;

/// <summary>The state transitions of behaviours: creation, enabling, disabling, destruction.</summary>
internal static class Lifecycle
{
    /// <summary>The behaviour's scene object is (now) active in the hierarchy.</summary>
    public static void Activate(Behaviour b)
    {
        if (b._destroyed || b._sceneObject is null || b._sceneObject._destroying) return;
        if (!b._created)
        {
            // Set before the callback, so a nested activation from inside OnCreate cannot run it
            // twice.
            b._created = true;
            if (b.Overrides(BehaviourCallback.OnCreate))
            {
                try { b.InvokeCreate(); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
        // OnCreate may have destroyed, disabled or already enabled the behaviour, so everything is
        // tested afresh.
        if (!b._destroyed && b._enabledSelf && !b._live && b._sceneObject!.activeInHierarchy) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        b._live = true;
        if (b.Overrides(BehaviourCallback.OnEnable))
        {
            try { b.InvokeEnable(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        if (!b._live || b._destroyed) return; // disabled or destroyed inside OnEnable
        if (!b._started)
        {
            // The flag outlives a disable, so disabling and re-enabling before the start runs
            // leaves one queue entry, not two.
            if (!b._startQueued) { b._startQueued = true; Engine.QueueStart(b); }
        }
        else Engine.Register(b);
    }

    public static void Disable(Behaviour b)
    {
        b._live = false;
        // Leaves the start queue alone; RunStart drops an entry that is no longer live.
        Engine.Unregister(b);
        if (b.Overrides(BehaviourCallback.OnDisable))
        {
            try { b.InvokeDisable(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }

    /// <summary>Runs the start callback of a queued behaviour and moves it into the frame passes.</summary>
    public static void RunStart(Behaviour b)
    {
        // Cleared even when the start is skipped: a behaviour disabled while queued keeps _started
        // false, and its next Enable must be able to queue it again.
        b._startQueued = false;
        if (b._destroyed || !b._live || b._started) return;
        b._started = true;
        if (b.Overrides(BehaviourCallback.OnStart))
        {
            try { b.InvokeStart(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        // OnStart may have disabled or destroyed the behaviour, which must then stay out of the
        // frame passes.
        if (b._live && !b._destroyed) Engine.Register(b);
    }

    /// <summary>Called after the active-in-hierarchy state of <paramref name="root"/>'s subtree flipped to <paramref name="active"/>.</summary>
    public static void HierarchyActiveChanged(SceneObject root, bool active)
    {
        if (active) ActivateTree(root);
        else DeactivateTree(root);
    }

    private static void ActivateTree(SceneObject so)
    {
        if (!so.activeInHierarchy) return;
        // Callbacks may add or remove components, so the loop runs over a snapshot, handed back in
        // the finally block.
        var arr = so.SnapshotComponents(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                // Activity is asked again per component, because an earlier callback may have
                // deactivated the object.
                if (arr[i] is Behaviour b && !b._destroyed && so.activeInHierarchy) Activate(b);
            }
        }
        finally { SceneObject.ReturnSnapshot(arr, n); }
        var kids = so.placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].sceneObject;
            if (child.activeSelf) ActivateTree(child);
        }
    }

    private static void DeactivateTree(SceneObject so)
    {
        var arr = so.SnapshotComponents(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (arr[i] is not Behaviour b || b._destroyed) continue;
                if (b._live && !so.activeInHierarchy) Disable(b);
                // Applies to behaviours that were not live too, since their routines must also end
                // when the object goes inactive.
                if (!so.activeInHierarchy) EngineState.Current.Routines.StopAllOf(b);
            }
        }
        finally { SceneObject.ReturnSnapshot(arr, n); }
        var kids = so.placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].sceneObject;
            // A child with its own flag off was already inactive, so its subtree saw no change.
            if (child.activeSelf) DeactivateTree(child);
        }
    }

    /// <summary>Activates a freshly built tree (scene load, clone) once it is attached.</summary>
    public static void ActivateBuilt(SceneObject root)
    {
        if (root.activeInHierarchy) ActivateTree(root);
    }

    public static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Placement)
        {
            // A placement can only go once its owner is destroyed or absent, as the scene graph
            // links run through it.
            if (c._sceneObject is { } owner && !owner._destroyed)
                throw new InvalidOperationException($"The placement of '{owner.name}' cannot be destroyed on its own; destroy the scene object instead.");
            c._destroyed = true;
            return;
        }
        if (c is Behaviour b) TearDown(b);
        c._destroyed = true;
        c._sceneObject?.ComponentList.Remove(c);
    }

    private static void TearDown(Behaviour b)
    {
        if (b._live) Disable(b);
        EngineState.Current.Routines.StopAllOf(b);
        EngineState.Current.DelayedCalls.CancelAll(b);
        Engine.Unregister(b);
        if (b._startQueued) b._startQueued = false;
        if (b._created && b.Overrides(BehaviourCallback.OnDestroy))
        {
            // Cleared first so that destroying the behaviour again from inside OnDestroy does not
            // repeat the callback. A behaviour that was never activated gets no OnDestroy.
            b._created = false;
            try { b.InvokeDestroy(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        b._created = false;
        b._destroyed = true; // dead from here on, even while the rest of its tree is still being taken down
    }

    public static void DestroyTree(SceneObject root)
    {
        if (root._destroyed || root._destroying) return;
        var all = new List<SceneObject>();
        SceneWalker.Flatten(root, all);
        // Marked before any callback runs: this blocks activation, reparenting and a nested
        // DestroyTree within the tree.
        foreach (var so in all) so._destroying = true;
        // Disable callbacks first for the whole tree, then destroy callbacks, then detach.
        if (root.activeInHierarchy)
        {
            // DeactivateTree disables only what is inactive in the hierarchy, so the root's flag
            // is off during the walk and put back afterwards.
            root.SetActiveSelfRaw(false);
            DeactivateTree(root);
            root.SetActiveSelfRaw(true);
        }
        foreach (var so in all)
        {
            var arr = so.SnapshotComponents(out var n);
            try
            {
                for (var i = 0; i < n; i++)
                    if (arr[i] is Behaviour b && !b._destroyed) TearDown(b);
            }
            finally { SceneObject.ReturnSnapshot(arr, n); }
        }
        if (root._destroyed) return; // destroyed from inside a destroy callback
        // Only the root is unlinked; its descendants go with it.
        root.placement.DetachForDestroy();
        foreach (var so in all)
        {
            // Covers placements and other components that are not behaviours, which the teardown
            // loop passed over.
            foreach (var c in so.ComponentList) c._destroyed = true;
            so.MarkDestroyed();
        }
    }
}
