using System.Reflection;

namespace Ilvex.Runtime;

/// <summary>A host call replaced by a handler; receives the resolved arguments and returns the call's result.</summary>
internal delegate object? RedirectedCall(Interpreter interpreter, MethodBase method, object? target, object?[] args);

/// <summary>
/// The seams through which host interop takes part in execution. The executor consults them at these points:
/// <list type="bullet">
/// <item><see cref="FindRedirection"/> once per host call site, when the call is decoded, before a host invoker is bound.</item>
/// <item><see cref="CreateHostObject"/> when a script object whose type derives from a host class (other than object) is
/// allocated; the result becomes <see cref="ScriptObject.HostObject"/>. Objects that only implement host interfaces get
/// their host-side form on demand, through <see cref="ToHost"/>.</item>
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

/// <summary>
/// A host-side object whose host base members can be called non-virtually (a script's <c>base.M()</c>), which
/// reflection cannot do on its own: it always dispatches to the override.
/// </summary>
public interface IHostBaseCalls
{
    bool TryCallBase(System.Reflection.MethodBase method, object?[] args, out object? result);
}

/// <summary>The host-side object of a script class deriving from <see cref="Exception"/>: it can be thrown and caught by host code.</summary>
public sealed class ScriptExceptionAdaptor : Exception, IScriptAdaptor, IHostBaseCalls
{
    internal ScriptExceptionAdaptor(ScriptObject instance) => Instance = instance;
    public ScriptObject Instance { get; }

    public override string Message
    {
        get
        {
            var m = Instance.Type.GetMethod("get_Message", 0);
            if (m is not null && !m.IsStatic && m.IsVirtual)
                return Instance.Domain.CurrentInterpreter.InvokeMethod(m, Instance, []) as string ?? "";
            return base.Message;
        }
    }

    public override string ToString()
    {
        var m = Instance.Type.GetMethod("ToString", 0);
        if (m is not null && !m.IsStatic && m.IsVirtual)
            return Instance.Domain.CurrentInterpreter.InvokeMethod(m, Instance, []) as string ?? "";
        return Instance.Type.FullName + ": " + Message;
    }

    public bool TryCallBase(System.Reflection.MethodBase method, object?[] args, out object? result)
    {
        switch (method.Name)
        {
            case "get_Message": result = base.Message; return true;
            case "ToString": result = Instance.Type.FullName + ": " + base.Message; return true;
            case "GetBaseException": result = base.GetBaseException(); return true;
        }
        result = null;
        return false;
    }
}
