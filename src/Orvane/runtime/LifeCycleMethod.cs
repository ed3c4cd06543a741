using System.Reflection;
using Ilvex;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Orvane.Core;

/// <summary>
/// A parameterless method that the lifecycle manager invokes on an instance with an empty argument list:
/// a host reflection method, a script method invoked through its script domain, or any invoker.
/// The default value is "no method": its items do nothing when run.
/// </summary>
public readonly struct LifeCycleMethod
{
    private static readonly Action NoOp = static () => { };

    private readonly MethodInfo? _hostMethod;
    private readonly Action<object>? _invoker;

    private LifeCycleMethod(MethodInfo? hostMethod, Action<object>? invoker)
    {
        _hostMethod = hostMethod;
        _invoker = invoker;
    }

    /// <summary>No method.</summary>
    public static LifeCycleMethod None => default;

    /// <summary>True when there is no method to invoke.</summary>
    public bool IsNone => _hostMethod is null && _invoker is null;

    /// <summary>A host method taking no arguments; none for null.</summary>
    public static LifeCycleMethod FromHost(MethodInfo? method)
    {
        if (method is null) return default;
        if (method.GetParameters().Length != 0)
            throw new ArgumentException($"The lifecycle method {method.DeclaringType?.FullName}.{method.Name} must take no arguments.", nameof(method));
        return new LifeCycleMethod(method, null);
    }

    /// <summary>Any invoker, called with the item's instance; none for null.</summary>
    public static LifeCycleMethod FromInvoker(Action<object>? invoker) => invoker is null ? default : new LifeCycleMethod(null, invoker);

    /// <summary>A script method, invoked through <paramref name="domain"/> on the item's script instance; none for null.</summary>
    public static LifeCycleMethod FromScript(ScriptDomain domain, IMethod? method)
    {
        ArgumentNullException.ThrowIfNull(domain);
        if (method is null) return default;
        if (method.ParameterCount != 0)
            throw new ArgumentException($"The lifecycle method {method.Name} must take no arguments.", nameof(method));
        return new LifeCycleMethod(null, instance =>
            domain.Invoke(method, instance is IScriptAdaptor adaptor ? adaptor.Instance : instance, NoArguments));
    }

    /// <summary>A script method, invoked through the domain that loaded its type; none for null.</summary>
    public static LifeCycleMethod FromScript(ScriptMethod? method) =>
        method is null ? default : FromScript(method.DeclaringType.Domain, method);

    public static implicit operator LifeCycleMethod(MethodInfo? method) => FromHost(method);

    public static implicit operator LifeCycleMethod(ScriptMethod? method) => FromScript(method);

    private static readonly object?[] NoArguments = [];

    /// <summary>The action that invokes this method on <paramref name="instance"/>.</summary>
    internal Action Bind(object instance)
    {
        if (_invoker is { } invoker) return () => invoker(instance);
        if (_hostMethod is not { } method) return NoOp;
        if (!method.IsStatic && method.ReturnType == typeof(void) && !instance.GetType().IsValueType
            && method.DeclaringType is { } declaring && declaring.IsInstanceOfType(instance)
            && Delegate.CreateDelegate(typeof(Action), instance, method, throwOnBindFailure: false) is Action direct)
            return direct;
        if (method.IsStatic) return () => method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
        return () => method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
