namespace Orvane.Engine;

public abstract partial class EngineObject
{
    /// <summary>Clones <paramref name="source"/>: a scene object with its whole tree, a component with its scene object (returning the copy's component), or an asset.</summary>
    public static T Clone<T>(T source) where T : EngineObject => (T)CloneCore(source, null, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>, keeping the source's local placement values.</summary>
    public static T Clone<T>(T source, Placement? parent) where T : EngineObject => (T)CloneCore(source, parent, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>; with <paramref name="worldSpace"/> the copy keeps the source's world position and rotation.</summary>
    public static T Clone<T>(T source, Placement? parent, bool worldSpace) where T : EngineObject => (T)CloneCore(source, parent, worldSpace, null, null);

    /// <summary>Clones at the scene root with the given world position and rotation.</summary>
    public static T Clone<T>(T source, Vector3 position, Quaternion rotation) where T : EngineObject => (T)CloneCore(source, null, false, position, rotation);

    /// <summary>Clones under <paramref name="parent"/> with the given world position and rotation.</summary>
    public static T Clone<T>(T source, Vector3 position, Quaternion rotation, Placement? parent) where T : EngineObject => (T)CloneCore(source, parent, false, position, rotation);

    /// <inheritdoc cref="Clone{T}(T)"/>
    public static EngineObject Clone(EngineObject source) => CloneCore(source, null, false, null, null);

    /// <inheritdoc cref="Clone{T}(T, Placement?)"/>
    public static EngineObject Clone(EngineObject source, Placement? parent) => CloneCore(source, parent, false, null, null);

    /// <inheritdoc cref="Clone{T}(T, Placement?, bool)"/>
    public static EngineObject Clone(EngineObject source, Placement? parent, bool worldSpace) => CloneCore(source, parent, worldSpace, null, null);

    /// <inheritdoc cref="Clone{T}(T, Vector3, Quaternion)"/>
    public static EngineObject Clone(EngineObject source, Vector3 position, Quaternion rotation) => CloneCore(source, null, false, position, rotation);

    /// <inheritdoc cref="Clone{T}(T, Vector3, Quaternion, Placement?)"/>
    public static EngineObject Clone(EngineObject source, Vector3 position, Quaternion rotation, Placement? parent) => CloneCore(source, parent, false, position, rotation);

    private static EngineObject CloneCore(EngineObject? source, Placement? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        if (!IsAlive(source)) throw new ArgumentNullException(nameof(source), "The object to clone is null or destroyed.");
        if (parent is not null && parent._destroyed) throw new ArgumentException("The parent to clone under is destroyed.", nameof(parent));
        switch (source)
        {
            case SceneObject so:
                return SceneCloner.CloneTree(so, parent, worldSpace, position, rotation);
            case Component c:
            {
                var copy = SceneCloner.CloneTree(c.sceneObject, parent, worldSpace, position, rotation);
                var index = c.sceneObject.IndexOfComponent(c);
                return copy.ComponentAt(index);
            }
            default:
                return source.CloneAsset();
        }
    }
}
