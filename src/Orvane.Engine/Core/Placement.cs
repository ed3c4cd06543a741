using System.Collections;

namespace Orvane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child
/// links of the scene graph. Every scene object has exactly one, as its first component.
/// </summary>
public class Placement : Component, IEnumerable<Placement>
{
    private Placement? _parent;
    private readonly List<Placement> _children = new();

    /// <summary>Position relative to the parent.</summary>
    [Stored] public Vector3 localPosition;
    /// <summary>Rotation relative to the parent.</summary>
    [Stored] public Quaternion localRotation = Quaternion.identity;
    /// <summary>Scale relative to the parent.</summary>
    [Stored] public Vector3 localScale = Vector3.one;

    internal Placement? ParentRaw => _parent;

    // Every parent link goes through here: scene objects cache their active-in-hierarchy walk.
    private void LinkParent(Placement? parent)
    {
        _parent = parent;
        SceneObject.HierarchyChanged();
    }

    internal List<Placement> ChildList => _children;

    /// <summary>The parent placement, or null for a root. Setting it keeps the world position (as <see cref="SetParent(Placement?, bool)"/> with true).</summary>
    public Placement? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this placement for a root).</summary>
    public Placement root
    {
        get
        {
            var p = this;
            while (p._parent is not null) p = p._parent;
            return p;
        }
    }

    public int childCount => _children.Count;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Placement> children => _children;

    public Placement GetChild(int index) => _children[index];

    public IEnumerator<Placement> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent is null ? value : _parent.rotation.Inverse() * value;
    }

    /// <summary>World scale (exact without rotation; an approximation under rotated, non-uniformly scaled parents).</summary>
    public Vector3 lossyScale => _parent is null ? localScale : Vector3.Scale(_parent.lossyScale, localScale);

    /// <summary>Converts a point from this placement's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localRotation * Vector3.Scale(localScale, local) + localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>Converts a world point to this placement's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = localRotation.Inverse() * (p - localPosition);
        return new Vector3(Div(p.x, localScale.x), Div(p.y, localScale.y), Div(p.z, localScale.z));
        static float Div(float a, float b) => b == 0 ? 0 : a / b;
    }

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>True when this placement is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Placement? other)
    {
        if (other is null) return false;
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return sceneObject._scene?.RootList.IndexOf(sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
            Notify(_parent.sceneObject, BehaviourCallback.OnPlacementChildrenChanged);
        }
        else if (sceneObject._scene is { } scene)
        {
            scene.RootList.Remove(sceneObject);
            scene.RootList.Insert(Math.Clamp(index, 0, scene.RootList.Count), sceneObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a slash-separated path of names relative to this placement
    /// ("Buttons/Ok/Text"). Inactive descendants are found too. Null when none.
    /// </summary>
    public Placement? Find(string relativePath)
    {
        if (relativePath is null) return null;
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Placement? next = null;
            foreach (var c in current._children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local values are.</summary>
    public void SetParent(Placement? newParent, bool worldPositionStays = true)
    {
        var so = sceneObject;
        if (so._destroyed || so._destroying) throw new InvalidOperationException($"Cannot reparent '{so.name}': it is destroyed or being destroyed.");
        if (newParent is not null)
        {
            if (newParent._destroyed || newParent.sceneObject._destroying)
                throw new ArgumentException($"Cannot parent '{so.name}' under '{newParent.name}': it is destroyed or being destroyed.", nameof(newParent));
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot make '{newParent.name}' the parent of '{so.name}': it is the object itself or one of its descendants.");
        }
        if (ReferenceEquals(newParent, _parent)) return;

        var wasActive = so.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var oldParent = _parent;
        var homeScene = so.scene;

        if (oldParent is not null) oldParent._children.Remove(this);
        else if (so._scene is not null) { so._scene.RootList.Remove(so); so._scene = null; }

        LinkParent(newParent);
        if (newParent is not null) newParent._children.Add(this);
        else
        {
            var target = homeScene ?? Scenes.ActiveForNewObjects();
            if (target is not null) { so._scene = target; target.RootList.Add(so); }
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(Safe(worldScale.x, parentScale.x), Safe(worldScale.y, parentScale.y), Safe(worldScale.z, parentScale.z));
        }

        Notify(so, BehaviourCallback.OnPlacementParentChanged);
        if (oldParent is not null) Notify(oldParent.sceneObject, BehaviourCallback.OnPlacementChildrenChanged);
        if (newParent is not null) Notify(newParent.sceneObject, BehaviourCallback.OnPlacementChildrenChanged);
        NotifyTree(so, BehaviourCallback.OnCanvasHierarchyChanged);

        var nowActive = so.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(so, nowActive);

        static float Safe(float w, float p) => p == 0 ? w : w / p;
    }

    internal static void Notify(SceneObject so, BehaviourCallback cb)
    {
        var list = so.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b._live && b.Overrides(cb)) b.Raise(cb, null);
    }

    internal static void NotifyTree(SceneObject so, BehaviourCallback cb)
    {
        Notify(so, cb);
        var kids = so.placement._children;
        for (var i = 0; i < kids.Count; i++) NotifyTree(kids[i].sceneObject, cb);
    }

    /// <summary>Links a freshly built child without any callbacks (scene loading, cloning).</summary>
    internal void AttachChildRaw(Placement child)
    {
        child.LinkParent(this);
        _children.Add(child);
    }

    internal void DetachForDestroy()
    {
        var so = sceneObject;
        if (_parent is not null)
        {
            var old = _parent;
            _parent._children.Remove(this);
            LinkParent(null);
            if (!old._destroyed) Notify(old.sceneObject, BehaviourCallback.OnPlacementChildrenChanged);
        }
        else if (so._scene is not null)
        {
            so._scene.RootList.Remove(so);
        }
    }

    /// <summary>Takes the place of <paramref name="old"/> (a plain placement replaced by a rect placement).</summary>
    internal virtual void TakeOver(Placement old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        LinkParent(old._parent);
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c.LinkParent(this); _children.Add(c); }
        old._children.Clear();
        old.LinkParent(null);
    }
}
