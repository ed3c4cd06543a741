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

    public static SceneObject Live(SceneObject sceneObject) =>
        sceneObject ? sceneObject : throw new InvalidOperationException("LifeCycleMgr: the item's scene object was destroyed.");
}
