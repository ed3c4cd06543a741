using Ilvex;
using Ilvex.Interop;
using Ilvex.TypeSystem;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// One script method looked up by name and parameter count on the carried instance's script type (base script
/// types included), at most once: a missing method is remembered as missing until <see cref="Forget"/>.
/// </summary>
internal struct ScriptMethodCache
{
    private ScriptMethod? _method;
    private bool _lookedUp;

    public ScriptMethod? Find(ScriptObject instance, string name, int parameterCount)
    {
        if (_lookedUp) return _method;
        _method = instance.Type.GetMethod(name, parameterCount);
        _lookedUp = true;
        return _method;
    }

    /// <summary>
    /// The method <paramref name="name"/> whose parameters take arguments of the host types <paramref name="arguments"/>,
    /// looked up at most once. A method of that name with parameters of other types is not it: the engine passes its
    /// host behaviours' callbacks only to methods of the callback's own signature, and passing the argument to another
    /// would run it on a value of the wrong type.
    /// </summary>
    public ScriptMethod? Find(ScriptObject instance, string name, IReadOnlyList<Type> arguments)
    {
        if (_lookedUp) return _method;
        _method = null;
        for (var t = instance.Type; t is not null && _method is null; t = t.BaseType as ScriptType)
        {
            foreach (var m in t.Methods)
            {
                if (m.Name != name || m.ParameterCount != arguments.Count || !Takes(m, arguments)) continue;
                _method = m;
                break;
            }
        }
        _lookedUp = true;
        return _method;
    }

    private static bool Takes(ScriptMethod m, IReadOnlyList<Type> arguments)
    {
        for (var i = 0; i < arguments.Count; i++)
            if (m.ParameterTypes[i] is not HostTypeDesc parameter || !parameter.Type.IsAssignableFrom(arguments[i])) return false;
        return true;
    }

    /// <summary>Makes the next lookup look the method up again.</summary>
    public void Forget()
    {
        _lookedUp = false;
        _method = null;
    }
}

/// <summary>Names and arguments shared by the adaptors that forward engine callbacks to script methods.</summary>
internal static class ScriptCallbacks
{
    public static readonly string Create = BehaviourCallbacks.NameOf(BehaviourCallback.OnCreate);
    public static readonly string Enable = BehaviourCallbacks.NameOf(BehaviourCallback.OnEnable);
    public static readonly string Start = BehaviourCallbacks.NameOf(BehaviourCallback.OnStart);
    public static readonly string FixedUpdate = BehaviourCallbacks.NameOf(BehaviourCallback.OnFixedUpdate);
    public static readonly string Update = BehaviourCallbacks.NameOf(BehaviourCallback.OnUpdate);
    public static readonly string LateUpdate = BehaviourCallbacks.NameOf(BehaviourCallback.OnLateUpdate);
    public static readonly string Disable = BehaviourCallbacks.NameOf(BehaviourCallback.OnDisable);
    public static readonly string Destroy = BehaviourCallbacks.NameOf(BehaviourCallback.OnDestroy);
    public const string ToText = ScriptContract.TextMethod;
    public const string Check = ScriptContract.CheckMethod;

    public static readonly object?[] NoArguments = [];

    /// <summary>The script method <paramref name="name"/> without parameters, as a lifecycle method of <paramref name="domain"/>; none when the type lacks it.</summary>
    public static LifeCycleMethod Parameterless(ScriptDomain domain, ScriptObject instance, string name)
    {
        var method = instance.Type.GetMethod(name, 0);
        if (method is null) return LifeCycleMethod.None;
        // the items of these methods run every frame: the lean parameterless entry of the domain
        return LifeCycleMethod.FromInvoker(target => domain.InvokeAction(method, (ScriptObject)target));
    }

    /// <summary>The text of an adaptor that carries <paramref name="instance"/>: the script's own text conversion when it defines one, else its type's full name.</summary>
    public static string? Text(ScriptDomain domain, ScriptObject instance, ref ScriptMethodCache cache)
    {
        var m = cache.Find(instance, ToText, 0);
        if (m is not null) return domain.Invoke(m, instance, NoArguments) as string;
        return instance.Type.FullName;
    }

    public static LifeCycleMgr Manager =>
        LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "The lifecycle manager does not exist yet: call LifeCycleMgr.Initialize() before script components are activated.");
}
