using System.Reflection;
using Ilvex;
using Ilvex.Interop;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Redirects the host operations that only know host types (adding, getting, finding and cloning components,
/// messages, delayed calls, by-name routines, log calls and a few nullable getters) to handlers that also see the
/// script instances carried by adaptors.
/// </summary>
[RegisterOrder(11)]
public sealed partial class RegisterMethodRedirection : IRegisterHelper
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static;

    public void Register(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        RegisterComponentOperations(domain);
        RegisterMessages(domain, typeof(SceneObject));
        RegisterMessages(domain, typeof(Component));
        RegisterLogs(domain);
        RegisterBehaviourCalls(domain);
        RegisterLookups(domain);
        RegisterClones(domain);
        RegisterNullables(domain);
    }

    // ---- selection of host methods ----------------------------------------------------------------

    private static void Redirect(ScriptDomain domain, MethodBase? method, Redirection handler)
    {
        // A host method that does not exist is skipped; one that already has a redirection keeps it.
        if (method is not null) domain.RegisterRedirection(method, handler);
    }

    /// <summary>The first public method named <paramref name="name"/> whose count of type arguments satisfies <paramref name="arity"/>.</summary>
    private static MethodInfo? First(Type type, string name, BindingFlags flags, Func<int, bool> arity, int parameterCount = -1)
    {
        foreach (var m in type.GetMethods(flags))
            if (m.Name == name && arity(m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0)
                && (parameterCount < 0 || m.GetParameters().Length == parameterCount))
                return m;
        return null;
    }

    /// <summary>The public method declared on <paramref name="type"/> itself with exactly <paramref name="parameters"/>.</summary>
    private static MethodInfo? Exact(Type type, string name, BindingFlags flags, params Type[] parameters) =>
        type.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, parameters, null);

    private static SceneObject RequireSceneObject(object? target, string operation) =>
        target is SceneObject so && EngineObject.IsAlive(so)
            ? so
            : throw new NullReferenceException($"{operation} was called on a scene object that does not exist or was destroyed.");
}
