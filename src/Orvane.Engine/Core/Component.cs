namespace Orvane.Engine;

/// <summary>A part attached to a scene object. Created only through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public abstract partial class Component : EngineObject
{
    /// <summary>Warning written when a behaviour is constructed with <c>new</c> instead of being added to a scene object.</summary>
    public const string CreatedWithNewWarning =
        "A behaviour was created with the new keyword. Behaviours must be added with SceneObject.AddComponent; " +
        "this one is attached to no scene object and receives no engine callbacks.";

    [ThreadStatic] internal static SceneObject? AttachTarget;

    internal SceneObject? _sceneObject;

    protected Component()
    {
        _sceneObject = AttachTarget;
        AttachTarget = null;
        if (_sceneObject is null && this is Behaviour)
            EngineLog.Warning($"{GetType().FullName}: {CreatedWithNewWarning}");
    }

    /// <summary>The scene object this component is attached to (null only for a component created with <c>new</c>).</summary>
    public SceneObject sceneObject => _sceneObject!;

    /// <summary>The placement of the scene object this component is attached to.</summary>
    public Placement placement => _sceneObject!.placement;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => _sceneObject?.name ?? "";
        set { if (_sceneObject is not null) _sceneObject.name = value; }
    }

    public T? GetComponent<T>() where T : class => _sceneObject?.GetComponent<T>();
    public Component? GetComponent(Type type) => _sceneObject?.GetComponent(type);
    public Component? GetComponent(string typeName) => _sceneObject?.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => _sceneObject?.GetComponents<T>() ?? [];
    public void GetComponents<T>(List<T> results) where T : class { if (_sceneObject is null) results.Clear(); else _sceneObject.GetComponents(results); }
    public Component[] GetComponents(Type type) => _sceneObject?.GetComponents(type) ?? [];
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>() where T : class => _sceneObject?.GetComponentInParent<T>();
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => _sceneObject?.GetComponentInChildren(type, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => _sceneObject?.GetComponentsInChildren(type, includeInactive) ?? [];
    public Component? GetComponentInParent(Type type) => _sceneObject?.GetComponentInParent(type);
    public T[] GetComponentsInParent<T>() where T : class => _sceneObject?.GetComponentsInParent<T>() ?? [];

    public override string ToString() => $"{name} ({GetType().Name})";

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}
