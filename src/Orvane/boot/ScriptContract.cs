using Ilvex;
using Ilvex.Interop;

namespace Orvane.Core;

/// <summary>
/// Every name the framework looks up by string at run time: in the script assembly, on adaptor components and in
/// the host process. A rename on either side breaks no build, only the lookup, so each name lives here once and
/// every lookup reads it from here. The names of lifecycle and callback methods that script classes declare are
/// the engine's, from its callback table (<see cref="Orvane.Engine.BehaviourCallbacks"/>).
/// </summary>
public static class ScriptContract
{
    // ---- the script assembly

    /// <summary>The script assembly, also the base name of its files ("HotUpdateScripts.bytes", ".dll", ".pdb").</summary>
    public const string AssemblyName = "HotUpdateScripts";

    /// <summary>The class whose static entry methods the boot calls.</summary>
    public const string EntryType = "HotUpdateScripts.Program";

    /// <summary>Entry method called before the scenes are bound; no parameters, no result.</summary>
    public const string SetupGameMethod = "SetupGame";

    /// <summary>Entry method called after the scenes are bound; no parameters, no result.</summary>
    public const string RunGameMethod = "RunGame";

    /// <summary>The script-side base class of behaviour classes that are bound without deriving from the engine's behaviour.</summary>
    public const string BehaviourBaseType = "Orvane.Core.OrvBehaviour";

    /// <summary>Field of <see cref="BehaviourBaseType"/> that the class binder stores the binder's scene object in.</summary>
    public const string SceneObjectField = "_sceneObject";

    /// <summary>Parameterless method of <see cref="BehaviourBaseType"/> that the plain-host adaptor calls on activation.</summary>
    public const string CheckMethod = "Check";

    /// <summary>The script's own text conversion, used for an adaptor's text when the script declares it.</summary>
    public const string TextMethod = "ToString";

    /// <summary>Class and static method that receive the reward of a watched video.</summary>
    public const string RewardType = "HotUpdateScripts.UserMgr";

    /// <summary>See <see cref="RewardType"/>.</summary>
    public const string RewardMethod = "OnVideoComplete";

    // ---- adaptor components written by name

    /// <summary>Field of a dedicated adaptor component that receives the carried script instance.</summary>
    public const string AdaptorInstanceMember = "instance";

    /// <summary>Field of a dedicated adaptor component that receives the script domain.</summary>
    public const string AdaptorDomainMember = "appdomain";

    // ---- the host process and the interpreter

    /// <summary>The registry of generated bindings, looked up in the host process; optional. The interpreter names it.</summary>
    public const string GeneratedBindingsType = ScriptDomainInterop.GeneratedBindingsTypeName;

    /// <summary>Static method of <see cref="GeneratedBindingsType"/> taking the script domain.</summary>
    public const string GeneratedBindingsMethod = "Initialize";

    /// <summary>Key under which the interpreter stores the script stack in an exception's data.</summary>
    public const string ScriptStackDataKey = "StackTrace";
}
