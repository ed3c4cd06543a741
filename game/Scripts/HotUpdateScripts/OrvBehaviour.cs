using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Base class of script behaviours that are not host components themselves: the shell carries each
/// instance in a plain host adaptor on a scene object and stores that scene object in
/// <see cref="_sceneObject"/>. Derived classes declare lifecycle methods under the engine's callback names.
/// </summary>
public class OrvBehaviour
{
    /// <summary>The scene object that carries this instance; set by the class binder.</summary>
    public SceneObject? _sceneObject;

    public SceneObject? sceneObject => _sceneObject;

    /// <summary>Called by the shell when the instance is activated; fails when it is not attached to a scene object.</summary>
    public void Check()
    {
        if (_sceneObject == null)
            throw new System.InvalidOperationException(
                GetType().FullName + " is activated without a scene object; bind it through a ClassBind component.");
    }

    /// <summary>Points the instance at another scene object (after a clone, for instance).</summary>
    protected void ResetOrvBehaviour(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
    }
}
