using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// The persistent manager that binds every binder component of the loaded scenes, of every scene loaded later, of
/// single binders on request and of cloned scene objects. Each binding runs as one batch: all entries are attached,
/// then all are filled, then the binders are activated one by one and destroyed.
/// </summary>
public sealed class ClassBindMgr : Behaviour
{
    public const string ObjectName = "ClassBindMgr";

    private static ClassBindMgr? _instance;

    /// <summary>The scenes currently loaded, in load order; the script type tools search binders and adaptors in them.</summary>
    public static readonly List<Scene> LoadedScenes = new();

    /// <summary>Every binder handed to the manager so far; a single binder handed over twice is bound once.</summary>
    public static readonly List<ClassBind> Cbs = new(30);

    // A reusable one-element batch for single-binder requests.
    private static readonly List<ClassBind> Temp = new(1);

    /// <summary>The live manager, or none before <see cref="Instantiate"/> and after the manager was destroyed.</summary>
    public static ClassBindMgr? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Creates the manager once and binds the active scene.</summary>
    public static void Instantiate()
    {
        if (IsAlive(_instance)) return;
        var holder = new SceneObject(ObjectName);
        var mgr = holder.AddComponent<ClassBindMgr>();
        _instance = mgr;
        Scenes.KeepAcrossLoads(holder);
        Scenes.Loaded += mgr.OnSceneLoaded;
        Scenes.Unloaded += mgr.OnSceneUnloaded;
        AddScene(Scenes.Active);
        DoBind();
    }

    protected override void OnCreate()
    {
        if (IsAlive(_instance) && !ReferenceEquals(_instance, this)) DestroyImmediate(this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        Scenes.Loaded -= OnSceneLoaded;
        Scenes.Unloaded -= OnSceneUnloaded;
        LoadedScenes.Clear();
        Cbs.Clear();
        _instance = null;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        AddScene(scene);
        DoBind();
    }

    private void OnSceneUnloaded(Scene scene) => LoadedScenes.Remove(scene);

    private static void AddScene(Scene scene)
    {
        if (!LoadedScenes.Contains(scene)) LoadedScenes.Add(scene);
    }

    // The engine's reset drops scenes without the manager's own destroy callback in some orders; tests start clean.
    internal static void ResetForTests()
    {
        if (IsAlive(_instance)) DestroyImmediate(_instance.sceneObject);
        _instance = null;
        LoadedScenes.Clear();
        Cbs.Clear();
        Temp.Clear();
    }

    /// <summary>Binds every binder of the loaded scenes, inactive ones included, as one batch.</summary>
    public static void DoBind()
    {
        var binders = Tools.FindObjectsOfTypeAll<ClassBind>();
        Cbs.AddRange(binders);
        DoBind(binders);
    }

    /// <summary>Binds one binder as a batch of its own; a binder already handed to the manager is left alone.</summary>
    public static void DoBind(ClassBind binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (Cbs.Contains(binder)) return;
        Cbs.Add(binder);
        // While the previous single batch's binder is alive, that batch may still be walking Temp (a binder asking
        // for another from inside its activation): this one gets a list of its own.
        if (Temp.Count == 1 && IsAlive(Temp[0]))
        {
            DoBind(new List<ClassBind>(1) { binder });
            return;
        }
        Temp.Clear();
        Temp.Add(binder);
        DoBind(Temp);
    }

    /// <summary>
    /// Runs one batch: attaches every entry of every binder, fills every entry, runs the queued once tasks (which
    /// starts resource loads), activates each binder's entries and destroys the binder, and runs the once tasks again
    /// (which enables the adaptors). An error escaping a step ends the batch and reaches the caller.
    /// </summary>
    public static void DoBind(IReadOnlyList<ClassBind> binders)
    {
        ArgumentNullException.ThrowIfNull(binders);
        var lifeCycle = LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "The lifecycle manager does not exist yet: call LifeCycleMgr.Initialize() before binding script classes.");

        for (var i = 0; i < binders.Count; i++)
        {
            var binder = binders[i];
            if (!IsAlive(binder)) continue;
            foreach (var data in binder.scriptsToBind ?? [])
                if (data is not null && !data.Added) binder.AddClass(data);
        }

        for (var i = 0; i < binders.Count; i++)
        {
            var binder = binders[i];
            if (!IsAlive(binder)) continue;
            foreach (var data in binder.scriptsToBind ?? [])
                if (data is not null && !data.BoundData) binder.SetVal(data);
        }

        lifeCycle.ExecuteOnceTask();

        for (var i = 0; i < binders.Count; i++)
        {
            var binder = binders[i];
            if (!IsAlive(binder)) continue;
            foreach (var data in binder.scriptsToBind ?? [])
                if (data is not null && !data.Activated) binder.Active(data);
            Destroy(binder);
        }

        lifeCycle.ExecuteOnceTask();
    }
}
