namespace Orvane.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene (except objects kept across loads) and makes the new one active.</summary>
    Single = 0,
    /// <summary>Adds the scene beside those loaded; the active scene stays.</summary>
    Additive = 1,
}

/// <summary>
/// The loaded scenes. There is always an active scene: new scene objects are created at its root.
/// Objects passed to <see cref="KeepAcrossLoads"/> live in a scene of their own that no single load unloads.
/// </summary>
public static partial class Scenes
{
    private static SceneSet S => EngineState.Current.SceneSet;

    /// <summary>Raised after a scene was loaded and its objects received their creation callbacks.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded
    {
        add => S.LoadedHandlers += value;
        remove => S.LoadedHandlers -= value;
    }

    /// <summary>Raised after a scene was unloaded and its objects were destroyed.</summary>
    public static event Action<Scene>? Unloaded
    {
        add => S.UnloadedHandlers += value;
        remove => S.UnloadedHandlers -= value;
    }

    /// <summary>The active scene; new scene objects are created at its root.</summary>
    public static Scene Active
    {
        get => S.Active ??= CreateEmpty("Untitled");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!value._live) throw new ArgumentException($"Scene '{value.name}' is not loaded and cannot become the active scene.", nameof(value));
            if (ReferenceEquals(value, S.Kept)) throw new ArgumentException("The scene of objects kept across loads cannot be the active scene.", nameof(value));
            S.Active = value;
        }
    }

    /// <summary>The loaded scenes in load order (not counting the scene of objects kept across loads).</summary>
    public static IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            _ = Active;
            return S.Loaded;
        }
    }

    /// <summary>Number of loaded scenes.</summary>
    public static int Count => LoadedScenes.Count;

    /// <summary>The loaded scene named <paramref name="name"/>, or null.</summary>
    public static Scene? ByName(string name)
    {
        foreach (var s in LoadedScenes) if (s.name == name) return s;
        return null;
    }

    /// <summary>Creates an empty scene and adds it to the loaded scenes.</summary>
    public static Scene CreateEmpty(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = new Scene(name, null) { _live = true };
        var set = S;
        set.Loaded.Add(scene);
        set.Active ??= scene;
        return scene;
    }

    /// <summary>Moves <paramref name="obj"/>'s root scene object into a scene that single loads do not unload.</summary>
    public static void KeepAcrossLoads(EngineObject obj)
    {
        SceneObject so = obj switch
        {
            SceneObject s => s,
            Component c when EngineObject.IsAlive(c) => c.sceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept across loads.", nameof(obj)),
        };
        if (so._destroyed) return;
        var root = so.Root();
        if (root._isTemplate) throw new ArgumentException("A template cannot be kept across loads; keep a clone of it.", nameof(obj));
        var kept = S.Kept ??= new Scene("KeptAcrossLoads", null) { _live = true };
        if (ReferenceEquals(root._scene, kept)) return;
        var wasActive = root.activeInHierarchy;
        root._scene?.RootList.Remove(root);
        root._scene = kept;
        kept.RootList.Add(root);
        SceneObject.HierarchyChanged();
        if (!wasActive && root.activeInHierarchy) Lifecycle.HierarchyActiveChanged(root, true);
    }

    /// <summary>The scene holding objects kept across loads, or null when none was kept.</summary>
    public static Scene? KeptScene => S.Kept;

    /// <summary>Unloads <paramref name="scene"/>: its objects are destroyed (disable and destroy callbacks run), then <see cref="Unloaded"/> is raised.</summary>
    public static void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene._live) return;
        DestroyRoots(scene);
        scene._live = false;
        SceneObject.HierarchyChanged();
        var set = S;
        set.Loaded.Remove(scene);
        if (ReferenceEquals(scene, set.Kept)) set.Kept = null;
        if (ReferenceEquals(scene, set.Active)) set.Active = set.Loaded.Count > 0 ? set.Loaded[0] : null;
        RaiseUnloaded(scene);
    }

    /// <summary>Every live scene: the loaded ones and the scene of kept objects.</summary>
    internal static IEnumerable<Scene> AllLive()
    {
        var set = S;
        for (var i = 0; i < set.Loaded.Count; i++) yield return set.Loaded[i];
        if (set.Kept is not null) yield return set.Kept;
    }

    internal static Scene ActiveForNewObjects() => Active;

    /// <summary>Destroys every scene object of every scene, kept ones included (quit and reset).</summary>
    internal static void UnloadEverything()
    {
        foreach (var scene in AllLive().ToArray()) Unload(scene);
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
        {
            try { EngineObject.DestroyImmediate(root); }
            catch (Exception e) { EngineLog.Exception(e, root); }
        }
        scene.RootList.Clear();
    }

    /// <summary>Adds a fully built scene to the live graph, runs creation callbacks and raises <see cref="Loaded"/>.</summary>
    internal static void Attach(Scene scene, SceneLoadMode mode)
    {
        var set = S;
        var previous = mode == SceneLoadMode.Single ? set.Loaded.ToArray() : [];
        scene._live = true;
        SceneObject.HierarchyChanged();
        set.Loaded.Add(scene);
        if (mode == SceneLoadMode.Single || set.Active is null) set.Active = scene;
        foreach (var old in previous) Unload(old);
        foreach (var root in scene.RootList.ToArray())
            if (!root._destroyed) Lifecycle.ActivateBuilt(root);
        if (set.LoadedHandlers is { } handler)
        {
            try { handler(scene, mode); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void RaiseUnloaded(Scene scene)
    {
        if (S.UnloadedHandlers is { } handler)
        {
            try { handler(scene); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>The loaded scenes of one engine run and the handlers of its scene events.</summary>
internal sealed class SceneSet
{
    /// <summary>The loaded scenes in load order (not the scene of kept objects).</summary>
    public readonly List<Scene> Loaded = new();
    public Scene? Active;
    public Scene? Kept;
    public Action<Scene, SceneLoadMode>? LoadedHandlers;
    public Action<Scene>? UnloadedHandlers;
}
