using System.Buffers;

namespace Orvane.Engine;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a placement (always its first component)
/// and an ordered list of further components. New scene objects become roots of the active scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Placement _placement;
    private bool _activeSelf = true;
    internal Scene? _scene;           // set on roots only
    internal bool _isTemplate;        // roots of loaded templates: never live, only cloned
    internal bool _destroying;        // inside its destruction: no new components, no reactivation

    /// <summary>Creates an active scene object at the root of the active scene.</summary>
    public SceneObject() : this("New Object") { }

    /// <summary>Creates an active scene object named <paramref name="name"/> at the root of the active scene.</summary>
    public SceneObject(string name) : this(name, Scenes.ActiveForNewObjects(), false) { }

    /// <summary>Creates a scene object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene, bool rect)
    {
        this.name = name;
        _placement = CreatePlacement(rect ? typeof(RectPlacement) : typeof(Placement));
        _components.Add(_placement);
        if (scene is not null)
        {
            _scene = scene;
            scene.RootList.Add(this);
        }
    }

    private Placement CreatePlacement(Type type)
    {
        Component.AttachTarget = this;
        try { return (Placement)Activator.CreateInstance(type, nonPublic: true)!; }
        finally { Component.AttachTarget = null; }
    }

    /// <summary>The placement component (position, rotation, scale, parent, children).</summary>
    public Placement placement => _placement;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it lives in a loaded scene.</summary>
    /// <remarks>
    /// Read every frame by per-item conditions, so the walk up the parents is cached: the cache holds
    /// whether this object and its ancestors are active and not destroyed, and which object is the root.
    /// It is stamped with <see cref="_hierarchyVersion"/>, which every change of an own active flag, a
    /// parent link or a destruction bumps. The root's scene state (its scene, whether that scene is
    /// loaded, whether it is a template) is read each time, so scene loading needs no bookkeeping here.
    /// </remarks>
    public bool activeInHierarchy
    {
        get
        {
            if (_chainStamp != _hierarchyVersion) RefreshChain();
            if (!_chainActive) return false;
            var root = _chainRoot!;
            var scene = root._scene;
            return scene is not null && !root._isTemplate && scene._live;
        }
    }

    // The active-in-hierarchy cache; main thread only, like every other scene-graph change.
    private static int _hierarchyVersion = 1;
    private int _chainStamp;
    private bool _chainActive;
    private SceneObject? _chainRoot;

    /// <summary>Marks every cached active-in-hierarchy walk stale. Call after changing an own active flag, a parent link or a destruction flag.</summary>
    internal static void HierarchyChanged() => _hierarchyVersion++;

    /// <summary>
    /// A number that changes whenever <see cref="activeInHierarchy"/> or the destroyed state of any existing
    /// scene object may have changed: own active flags, parent links, destructions, and scenes becoming live
    /// or unloaded or roots moving between them. While it stays the same, an answer read earlier still holds,
    /// so per-frame code may keep one per object and skip reading the object.
    /// </summary>
    public static int HierarchyVersion => _hierarchyVersion;

    private void RefreshChain()
    {
        var active = true;
        var so = this;
        while (true)
        {
            if (!so._activeSelf || so._destroyed) active = false;
            var parent = so._placement.ParentRaw;
            if (parent is null) break;
            so = parent.sceneObject;
        }
        _chainActive = active;
        _chainRoot = so;
        _chainStamp = _hierarchyVersion;
    }

    /// <summary>The scene this object belongs to (that of its root); null for templates and detached objects.</summary>
    public Scene? scene => Root()._scene;

    internal SceneObject Root()
    {
        var p = _placement;
        while (p.ParentRaw is { } parent) p = parent;
        return p.sceneObject;
    }

    internal List<Component> ComponentList => _components;

    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    internal Component ComponentAt(int index) => _components[index];

    /// <summary>Sets the own active flag. Enable/disable callbacks of the affected behaviours run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (_destroyed || _destroying || _activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        var now = activeInHierarchy;
        if (was != now) Lifecycle.HierarchyActiveChanged(this, now);
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of <paramref name="type"/>; its creation and enable callbacks run now when the object is active in the hierarchy.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_destroyed || _destroying) throw new InvalidOperationException($"Cannot add {type.Name} to the scene object '{name}': it is destroyed or being destroyed.");
        if (!type.IsAssignableTo(typeof(Component)))
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is abstract or an open generic type and cannot be added.", nameof(type));
        if (type.IsAssignableTo(typeof(Placement))) return AddPlacement(type);

        Component c;
        Component.AttachTarget = this;
        try
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally { Component.AttachTarget = null; }
        _components.Add(c);
        if (c is Behaviour b && activeInHierarchy) Lifecycle.Activate(b);
        return c;
    }

    private Placement AddPlacement(Type type)
    {
        if (type.IsInstanceOfType(_placement)) return _placement;
        if (_placement.GetType() != typeof(Placement) || !type.IsAssignableTo(typeof(Placement)))
            throw new InvalidOperationException($"'{name}' already has a {_placement.GetType().Name}; it cannot be replaced by {type.Name}.");
        var old = _placement;
        var repl = CreatePlacement(type);
        repl.TakeOver(old);
        _components[0] = repl;
        _placement = repl;
        old._destroyed = true;
        return repl;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    /// <summary>The first component whose type's name or full name is <paramref name="typeName"/>, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        for (var i = 0; i < _components.Count; i++)
        {
            var t = _components[i].GetType();
            for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
                if (k.Name == typeName || k.FullName == typeName) return _components[i];
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends all components of type <typeparamref name="T"/> to <paramref name="results"/> (which is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
    }

    /// <summary>All components of <paramref name="type"/> in order.</summary>
    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) list.Add(_components[i]);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant (depth first); inactive descendants only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsBuildingTree()) return null;
        return FindInTree<T>(this, includeInactive);
    }

    private bool IsBuildingTree() => Root()._scene is null;

    private static T? FindInTree<T>(SceneObject so, bool includeInactive) where T : class
    {
        if (!includeInactive && !so._activeSelf) return null;
        var own = so.GetComponent<T>();
        if (own is not null) return own;
        var kids = so._placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = FindInTree<T>(kids[i].sceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> on this object or a descendant (depth first); inactive descendants only with <paramref name="includeInactive"/>.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!includeInactive && !activeInHierarchy && !IsBuildingTree()) return null;
        return FindInTree(this, type, includeInactive);
    }

    private static Component? FindInTree(SceneObject so, Type type, bool includeInactive)
    {
        if (!includeInactive && !so._activeSelf) return null;
        var own = so.GetComponent(type);
        if (own is not null) return own;
        var kids = so._placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = FindInTree(kids[i].sceneObject, type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> on this object or an ancestor.</summary>
    public Component? GetComponentInParent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (Placement? p = _placement; p is not null; p = p.ParentRaw)
        {
            var c = p.sceneObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (Placement? p = _placement; p is not null; p = p.ParentRaw)
        {
            var comps = p.sceneObject._components;
            for (var i = 0; i < comps.Count; i++) if (comps[i] is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(this, includeInactive, list);
        return list.ToArray();
    }

    /// <summary>All components of <paramref name="type"/> on this object and its descendants, depth first.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInTree(this, includeInactive, list);
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    private static void CollectInTree<T>(SceneObject so, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !so._activeSelf) return;
        for (var i = 0; i < so._components.Count; i++)
            if (so._components[i] is T t) into.Add(t);
        var kids = so._placement.ChildList;
        for (var i = 0; i < kids.Count; i++) CollectInTree(kids[i].sceneObject, includeInactive, into);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Placement? p = _placement; p is not null; p = p.ParentRaw)
        {
            var c = p.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- lookup

    /// <summary>
    /// Finds an active scene object of the loaded scenes by name, or by a slash-separated path
    /// ("Canvas/Panel/Ok"; a leading "/" anchors the first name at a scene root). Null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var anchored = nameOrPath[0] == '/';
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Scenes.AllLive())
        {
            foreach (var root in scene.RootList)
            {
                var hit = anchored ? MatchPath(root, parts) : FindByPath(root, parts);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByPath(SceneObject so, string[] parts)
    {
        if (!so._activeSelf) return null;
        var hit = MatchPath(so, parts);
        if (hit is not null) return hit;
        var kids = so._placement.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            hit = FindByPath(kids[i].sceneObject, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? MatchPath(SceneObject so, string[] parts)
    {
        if (!so._activeSelf || so.name != parts[0]) return null;
        var current = so;
        for (var i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in current._placement.ChildList)
                if (child.sceneObject._activeSelf && child.sceneObject.name == parts[i]) { next = child.sceneObject; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The slash-separated path of names from the root to this object.</summary>
    public string HierarchyPath()
    {
        var names = new Stack<string>();
        for (Placement? p = _placement; p is not null; p = p.ParentRaw) names.Push(p.sceneObject.name);
        return string.Join('/', names);
    }

    // ---------------------------------------------------------------- destruction

    internal override void DestroyNow() => Lifecycle.DestroyTree(this);

    internal void MarkDestroyed()
    {
        _destroyed = true;
        HierarchyChanged();
    }

    internal void SetActiveSelfRaw(bool value)
    {
        _activeSelf = value;
        HierarchyChanged();
    }

    internal Component[] SnapshotComponents(out int count)
    {
        count = _components.Count;
        var arr = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(arr);
        return arr;
    }

    internal static void ReturnSnapshot(Component[] arr, int count)
    {
        Array.Clear(arr, 0, count);
        ArrayPool<Component>.Shared.Return(arr);
    }
}
