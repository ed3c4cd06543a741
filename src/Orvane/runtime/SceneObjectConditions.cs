using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>Conditions of lifecycle items that read a scene object.</summary>
internal static class SceneObjectConditions
{
    /// <summary>
    /// True when the scene object is active in the hierarchy; fails when it was destroyed, which drops the
    /// item. As a method group on a scene object it becomes a delegate closed over that object, so a pass
    /// reaches the scene object without a closure in between.
    /// </summary>
    public static bool IsActiveLiveObject(this SceneObject sceneObject) => Live(sceneObject).activeInHierarchy;

    /// <summary>
    /// A condition that holds while the scene object of <paramref name="instance"/> is active in the
    /// hierarchy and fails while the instance has none. The scene object is looked up until it is found and
    /// then kept: an instance never changes scene objects (a component, or a script instance through its
    /// adaptor, belongs to one for life), and the lookup of a script instance goes through reflection.
    /// </summary>
    public static Func<bool> InstanceSceneObjectActive(object instance) => new InstanceCondition(instance).Holds;

    /// <summary>The lookup behind a condition made by <see cref="InstanceSceneObjectActive"/>.</summary>
    public sealed class InstanceCondition(object instance)
    {
        private SceneObject? _sceneObject;

        /// <summary>The instance's scene object once a call of <see cref="Holds"/> has found it.</summary>
        public SceneObject? Found => _sceneObject;

        public bool Holds() => (_sceneObject ??= Tools.GetSceneObject(instance) ?? throw new InvalidOperationException(
            $"LifeCycleMgr: {instance.GetType().FullName} has no scene object, so its item cannot run.")).activeInHierarchy;
    }

    public static SceneObject Live(SceneObject sceneObject) =>
        sceneObject ? sceneObject : throw new InvalidOperationException("LifeCycleMgr: the item's scene object was destroyed.");
}
