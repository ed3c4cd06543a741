/*
 * Copies a scene-object tree in two passes. BuildDetached first creates each object and component
 * and records every source and its copy in a map, then copies stored fields, looking references up
 * in that map. CloneTree builds on it for live use: it links the copy to a parent or a scene, sets
 * its pose and activates it last.
 */
namespace Orvane.Engine;

/// <summary>
/// Deep copies of scene-object trees: every object, every component with its stored fields, and
/// references that point inside the copied tree redirected to the copies. References to objects
/// outside the tree are kept as they are.
/// </summary>
internal static class SceneCloner
{
    public static SceneObject CloneTree(SceneObject source, Placement? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = BuildDetached(source, map);

        var sp = source.placement;
        var cp = copy.placement;
        if (parent is not null) parent.AttachChildRaw(cp);
        else
        {
            var scene = Scenes.ActiveForNewObjects();
            copy._scene = scene;
            scene.RootList.Add(copy);
        }

        // An explicit position wins over worldSpace, and a missing rotation then means identity,
        // not the source's. In neither case is the pose touched: the copied placement fields
        // stand.
        if (position is { } pos)
        {
            cp.position = pos;
            cp.rotation = rotation ?? Quaternion.identity;
        }
        else if (worldSpace && parent is not null)
        {
            cp.position = sp.position;
            cp.rotation = sp.rotation;
        }

        Lifecycle.ActivateBuilt(copy);
        return copy;
    }

    /// <summary>Copies the tree with no parent and no scene; nothing receives callbacks yet.</summary>
    public static SceneObject BuildDetached(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var sources = new List<SceneObject>();
        SceneWalker.Flatten(source, sources);
        foreach (var so in sources)
        {
            var copy = new SceneObject(so.name, null, so.placement is RectPlacement);
            copy.SetActiveSelfRaw(so.activeSelf);
            map[so] = copy;
            map[so.placement] = copy.placement;
            // This relies on Flatten listing a parent before its children, as the parent's copy
            // must be mapped already. The root is skipped, so it stays detached even if its source
            // has a parent.
            var parentPlacement = so.placement.ParentRaw;
            if (!ReferenceEquals(so, source) && parentPlacement is not null)
                ((Placement)map[parentPlacement]).AttachChildRaw(copy.placement);
            var comps = so.ComponentList;
            // Index 0 is the placement, which came with the new object and is mapped above.
            for (var i = 1; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                var cc = copy.AddComponent(c.GetType());
                if (c is Behaviour b) ((Behaviour)cc)._enabledSelf = b._enabledSelf;
                map[c] = cc;
            }
        }
        EngineObject Remap(EngineObject e) => map.TryGetValue(e, out var m) ? m : e;
        // Fields wait until the map is complete, because a reference may point at an object later
        // in the tree.
        foreach (var (src, dst) in map)
        {
            if (src is not Component) continue;
            foreach (var f in StoredFields.Of(src.GetType()))
                f.Field.SetValue(dst, StoredFields.Copy(f.Field.GetValue(src), f.Field.FieldType, Remap));
        }
        return (SceneObject)map[source];
    }
}
