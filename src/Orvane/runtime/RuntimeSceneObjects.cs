using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>The scene object of anything the lifecycle manager is given: a scene object, a host component, or none.</summary>
internal static class RuntimeSceneObjects
{
    public static SceneObject? Of(object? obj) => obj switch
    {
        null => null,
        SceneObject so => so,
        Component c => EngineObject.IsAlive(c) ? c.sceneObject : null,
        _ => null,
    };
}
