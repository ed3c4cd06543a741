using System.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// One host virtual member as an adaptor forwards it: tells whether the script type of an instance overrides it and
/// invokes the override. (Script code calling <c>base.Member()</c> reaches the host implementation directly, not
/// through the adaptor's override.)
/// </summary>
public sealed class OverrideSlot
{
    private readonly MethodInfo _hostMethod;
    // single-entry cache: adaptors of one slot nearly always carry instances of one script type. It also remembers, for
    // the typed shape the slot was last called with, whether the override takes its arguments and result in slots as
    // they are (a slot is called with one shape, so that is decided once).
    private sealed class Resolved(ScriptType type, ScriptMethod? @override)
    {
        public readonly ScriptType Type = type;
        public readonly ScriptMethod? Override = @override;
        public Type? TypedShape;
        public bool Typed;
    }

    private Resolved? _last;

    public OverrideSlot(MethodInfo hostMethod)
    {
        ArgumentNullException.ThrowIfNull(hostMethod);
        if (!hostMethod.IsVirtual || hostMethod.IsStatic)
            throw new ArgumentException($"{hostMethod.DeclaringType?.FullName}.{hostMethod.Name} is not a virtual instance member, so a script type cannot override it.", nameof(hostMethod));
        _hostMethod = hostMethod;
    }

    /// <summary>A slot for the virtual method <paramref name="name"/> of <paramref name="hostType"/> taking the given parameter types.</summary>
    public OverrideSlot(Type hostType, string name, params Type[] parameterTypes)
        : this(hostType.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameterTypes, null)
               ?? throw new MissingMethodException($"{hostType.FullName} has no instance method {name}({string.Join(", ", parameterTypes.Select(p => p.FullName))})."))
    {
    }

    public MethodInfo HostMethod => _hostMethod;

    /// <summary>The script method that overrides the host member for this instance's type, or null.</summary>
    public IMethod? FindOverride(ScriptObject instance) => Resolve(instance);

    /// <summary>True when the instance's script type overrides the member.</summary>
    public bool IsOverridden(ScriptObject? instance) => instance is not null && Resolve(instance) is not null;

    /// <summary>Invokes the script override on the instance; fails when there is none.</summary>
    public object? Invoke(ScriptObject instance, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var m = Resolve(instance)
            ?? throw new MissingMethodException($"Script type {instance.Type.FullName} does not override {_hostMethod.DeclaringType?.FullName}.{_hostMethod.Name}.");
        var result = instance.Domain.CurrentInterpreter.InvokeMethod(m, instance, args);
        return _hostMethod.ReturnType == typeof(void) ? null : instance.Domain.Bridge.ToHost(result, _hostMethod.ReturnType);
    }

    /// <summary>Invokes the script override that takes no arguments and returns a <typeparamref name="TR"/>.</summary>
    public TR Invoke<TR>(ScriptObject instance)
    {
        var r = RequireEntry(instance);
        var m = r.Override!;
        if (r.TypedShape != typeof(Func<TR>)) Decide(r, typeof(Func<TR>), Interpreter.Fits<TR>(m.ReturnType) && m.ParameterCount == 0);
        return r.Typed ? Interpreter.Of(instance.Domain).CallTyped<TR>(m, instance) : (TR)Invoke(instance)!;
    }

    private static void Decide(Resolved r, Type shape, bool typed)
    {
        r.Typed = typed;
        r.TypedShape = shape;
    }

    /// <summary>Invokes the script override that takes one argument and returns a <typeparamref name="TR"/>.</summary>
    public TR Invoke<T1, TR>(ScriptObject instance, T1 a1)
    {
        var r = RequireEntry(instance);
        var m = r.Override!;
        if (r.TypedShape != typeof(Func<T1, TR>)) Decide(r, typeof(Func<T1, TR>), Interpreter.Fits<TR>(m.ReturnType) && m.ParameterCount == 1 && Interpreter.Fits<T1>(m.ParameterTypes[0]));
        return r.Typed ? Interpreter.Of(instance.Domain).CallTyped<T1, TR>(m, instance, a1) : (TR)Invoke(instance, a1)!;
    }

    /// <summary>Invokes the script override that takes one argument and returns nothing.</summary>
    public void InvokeAction<T1>(ScriptObject instance, T1 a1)
    {
        var r = RequireEntry(instance);
        var m = r.Override!;
        if (r.TypedShape != typeof(Action<T1>)) Decide(r, typeof(Action<T1>), m.ParameterCount == 1 && Interpreter.Fits<T1>(m.ParameterTypes[0]));
        if (r.Typed) Interpreter.Of(instance.Domain).CallTypedAction(m, instance, a1);
        else Invoke(instance, a1);
    }

    private Resolved RequireEntry(ScriptObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var r = ResolveEntry(instance);
        return r.Override is null
            ? throw new MissingMethodException($"Script type {instance.Type.FullName} does not override {_hostMethod.DeclaringType?.FullName}.{_hostMethod.Name}.")
            : r;
    }

    private ScriptMethod? Resolve(ScriptObject instance) => ResolveEntry(instance).Override;

    private Resolved ResolveEntry(ScriptObject instance)
    {
        var last = Volatile.Read(ref _last);
        if (last is not null && ReferenceEquals(last.Type, instance.Type)) return last;
        last = new Resolved(instance.Type, instance.Type.ResolveHostVirtual(_hostMethod));
        Volatile.Write(ref _last, last);
        return last;
    }
}
