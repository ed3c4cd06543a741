using System.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Runs instead of a host method when script code calls it. The handler reads the call's target and arguments from
/// <paramref name="ctx"/> and sets its result there.
/// </summary>
public delegate void Redirection(CallContext ctx);

/// <summary>One redirected call as its handler sees it.</summary>
public sealed class CallContext
{
    private object?[] _args = [];
    private object? _result;

    internal CallContext() { }

    internal void Reset(ScriptDomain domain, Interpreter interpreter, MethodBase method, object? target, object?[] args, TypeDesc[]? scriptGenericArguments)
    {
        Domain = domain;
        CallingInterpreter = interpreter;
        Method = method;
        Target = target;
        _args = args;
        _result = null;
        HasResult = false;
        ScriptGenericArguments = scriptGenericArguments;
    }

    internal object? TakeResult()
    {
        var r = _result;
        _result = null;
        _args = [];
        Target = null;
        return r;
    }

    /// <summary>The domain of the script code that made the call.</summary>
    public ScriptDomain Domain { get; private set; } = null!;

    internal Interpreter CallingInterpreter { get; private set; } = null!;

    /// <summary>The interpreter (of the thread) that made the call; script methods invoked through it nest in the calling script frames.</summary>
    public ScriptInterpreter Interpreter => CallingInterpreter.Handle;

    /// <summary>The host method (or constructor) the script called, with its generic arguments as the host sees them.</summary>
    public MethodBase Method { get; private set; } = null!;

    /// <summary>The call's target as script code holds it (a script instance stays a <see cref="ScriptObject"/>); null for static calls and constructors.</summary>
    public object? Target { get; private set; }

    public int ArgumentCount => _args.Length;

    /// <summary>An argument as script code passed it (script instances as <see cref="ScriptObject"/>, primitives boxed).</summary>
    public object? GetArgument(int index)
    {
        if ((uint)index >= (uint)_args.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Method.DeclaringType?.FullName}.{Method.Name} was called with {_args.Length} argument(s); there is no argument {index}.");
        return _args[index];
    }

    /// <summary>An argument as a <typeparamref name="T"/>: a script instance asked for as a host type gives its host-side object, an adaptor asked for as a <see cref="ScriptObject"/> gives its instance.</summary>
    public T GetArgument<T>(int index) => As<T>(GetArgument(index), "argument " + index);

    /// <summary>The target as a <typeparamref name="T"/>, with the same conversions as <see cref="GetArgument{T}"/>.</summary>
    public T GetTarget<T>() => As<T>(Target, "target");

    /// <summary>The generic arguments of the call as host types (a script type argument appears as its host representation).</summary>
    public Type[] GenericArguments => Method.IsGenericMethod ? Method.GetGenericArguments() : Type.EmptyTypes;

    /// <summary>The generic arguments of the call as script code wrote them (script types included), when the interpreter knows them.</summary>
    public TypeDesc[]? ScriptGenericArguments { get; private set; }

    public bool HasResult { get; private set; }
    public object? Result => _result;

    /// <summary>Sets the value the call returns to script code.</summary>
    public void SetResult(object? value)
    {
        _result = value;
        HasResult = true;
    }

    /// <summary>The script call stack at the call.</summary>
    public string ScriptStackTrace() => Domain.StackTrace(CallingInterpreter);

    /// <summary>Runs the host method the call names, with the given target and arguments, bypassing redirection.</summary>
    public object? InvokeHost(object? target, params object?[] args) => Method switch
    {
        ConstructorInfo c => c.Invoke(args),
        _ => Method.Invoke(target, args),
    };

    private T As<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        if (value is ScriptObject so && so.HostObject is T host) return host;
        if (value is IScriptAdaptor a && a.Instance is T inst) return inst;
        throw new InvalidCastException($"The {what} of the redirected call {Method.DeclaringType?.FullName}.{Method.Name} is a {Describe(value)}, not a {typeof(T).FullName}.");
    }

    private static string Describe(object v) => v is ScriptObject so ? "script " + so.Type.FullName : v.GetType().FullName!;
}
