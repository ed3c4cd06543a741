using Ilvex;
using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>
/// The scene object of anything the lifecycle manager is given: a scene object itself, the scene object a
/// host component is attached to, the scene object of the adaptor component that carries a script
/// instance, or none.
/// </summary>
internal static class RuntimeSceneObjects
{
    public static SceneObject? Of(object? obj) => obj switch
    {
        null => null,
        SceneObject so => so,
        Component c => EngineObject.IsAlive(c) ? c.sceneObject : null,
        ScriptObject script => script.HostObject is Component adaptor && EngineObject.IsAlive(adaptor) ? adaptor.sceneObject : null,
        _ => null,
    };
}
