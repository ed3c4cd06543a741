using System.Reflection;

namespace Ilvex.Runtime;

/// <summary>A host call replaced by a handler; receives the resolved arguments and returns the call's result.</summary>
internal delegate object? RedirectedCall(Interpreter interpreter, MethodBase method, object? target, object?[] args);

/// <summary>
/// The seams through which host interop takes part in execution. The executor consults them at these points:
/// <list type="bullet">
/// <item><see cref="FindRedirection"/> once per host call site, when the call is decoded, before a host invoker is bound.</item>
/// <item><see cref="CreateHostObject"/> when a script object whose type derives from a host class or implements host
/// interfaces is allocated; the result becomes <see cref="ScriptObject.HostObject"/>.</item>
/// <item><see cref="ToHost"/> when a script value flows into a host parameter, field or return slot of type <c>target</c>,
/// and <see cref="FromHost"/> when a host value flows back into script code.</item>
/// </list>
/// The default bridge does no redirection, creates built-in adaptors for script exceptions only, and converts nothing
/// except adaptor objects back to their script instances.
/// </summary>
internal interface IHostBridge
{
    RedirectedCall? FindRedirection(MethodBase method);
    object? CreateHostObject(ScriptObject instance);
    object? ToHost(object? value, Type target);
    object? FromHost(object? value);
}

/// <summary>An object living on the host side for a script instance.</summary>
public interface IScriptAdaptor
{
    ScriptObject Instance { get; }
}

internal sealed class DefaultHostBridge : IHostBridge
{
    public static readonly DefaultHostBridge Instance = new();

    public RedirectedCall? FindRedirection(MethodBase method) => null;

    public object? CreateHostObject(ScriptObject instance)
    {
        var hb = instance.Type.HostBaseType;
        if (hb == typeof(Exception)) return new ScriptExceptionAdaptor(instance);
        return null;
    }

    public object? ToHost(object? value, Type target)
    {
        if (value is ScriptObject so && so.HostObject is { } h && !ReferenceEquals(h, so) && target.IsInstanceOfType(h)) return h;
        return value;
    }

    public object? FromHost(object? value) => value is IScriptAdaptor a ? a.Instance : value;
}

/// <summary>The host-side object of a script class deriving from <see cref="Exception"/>: it can be thrown and caught by host code.</summary>
public sealed class ScriptExceptionAdaptor : Exception, IScriptAdaptor
{
    internal ScriptExceptionAdaptor(ScriptObject instance) => Instance = instance;
    public ScriptObject Instance { get; }

    public override string Message
    {
        get
        {
            var m = Instance.Type.GetMethod("get_Message", 0);
            if (m is not null && m.DeclaringType is not null && !m.IsStatic && m.IsVirtual && m.DeclaringType.HostBaseType is not null)
                return Instance.Domain.CurrentInterpreter.InvokeMethod(m, Instance, []) as string ?? "";
            return base.Message;
        }
    }

    public override string ToString() => Instance.Type.FullName + ": " + Message;
}
