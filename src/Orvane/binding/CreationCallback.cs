using System.Reflection;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Finds the creation callback ("OnCreate") that an adaptor forwards or a script class declares. The binder and the
/// add-component redirection both activate instances through it, so they agree on what counts as one.
/// </summary>
internal static class CreationCallback
{
    public static readonly string Name = BehaviourCallbacks.NameOf(BehaviourCallback.OnCreate);

    /// <summary>Instance and static, public and non-public members, inherited static members included.</summary>
    private const BindingFlags Lookup = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                        BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// The creation method of an adaptor type, or none. Every behaviour inherits the engine's empty creation callback,
    /// which forwards nothing: only an adaptor's own method counts.
    /// </summary>
    public static MethodInfo? OfAdaptor(Type adaptorType)
    {
        var method = adaptorType.GetMethod(Name, Lookup, null, Type.EmptyTypes, null);
        return method?.DeclaringType == typeof(Behaviour) ? null : method;
    }

    /// <summary>The creation method that a script class (or one of its script base classes) declares, or none.</summary>
    public static MethodInfo? OfScript(Type? scriptType) => scriptType?.GetMethod(Name, Lookup, null, Type.EmptyTypes, null);
}
