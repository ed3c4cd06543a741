using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// A domain's host interop: its registration tables and the hooks through which the executor consults them at
/// host call sites, at allocation of script objects with host bases, and where values cross the boundary.
/// </summary>
internal sealed class InteropBridge : IHostBridge
{
    private readonly ScriptDomain _domain;
    private readonly IHostBridge _fallback;
    private readonly ConditionalWeakTable<Redirection, RedirectedCall> _wrapped = new();
    [ThreadStatic] private static Stack<CallContext>? t_contexts;

    /// <summary>The interpreter of the first thread that entered script code through an adaptor (see <see cref="Interpreter.Of"/>).</summary>
    internal Interpreter? FirstInterpreter;

    public InteropBridge(ScriptDomain domain, IHostBridge fallback)
    {
        _domain = domain;
        _fallback = fallback;
        // the target of a script delegate is the script object it was made for, not the glue behind it
        Redirections.TryAdd(typeof(Delegate).GetProperty(nameof(Delegate.Target))!.GetMethod!, static ctx =>
        {
            var d = ctx.GetTarget<Delegate>();
            ctx.SetResult(d.Target is IScriptDelegateGlue { Callable: ScriptClosure c } ? c.Target : d.Target);
        });
        // and its method is the script method, not the glue's
        Redirections.TryAdd(typeof(Delegate).GetProperty(nameof(Delegate.Method))!.GetMethod!, static ctx =>
        {
            var d = ctx.GetTarget<Delegate>();
            ctx.SetResult(d.Target is IScriptDelegateGlue { Callable: ScriptClosure c } ? new Reflection.ScriptMethodInfo(c.Method, c.Method.DeclaringType.ReflectionType) : d.Method);
        });
        ScriptAttributeQueries.Register(Redirections);
        // a copy of a script array is an array of the same script type, and of a script struct array holds copies
        Redirections.TryAdd(typeof(Array).GetMethod(nameof(Array.Clone))!, static ctx =>
        {
            var source = ctx.GetTarget<Array>() ?? throw new NullReferenceException();
            var copy = (Array)source.Clone();
            if (source is object?[] elements && ScriptArrays.TypeOf(elements) is { } type)
            {
                ScriptArrays.Record(copy, type);
                if (type.Element is ScriptType { IsValueType: true, IsEnum: false })
                {
                    var copied = (object?[])copy;
                    for (var i = 0; i < copied.Length; i++)
                        if (copied[i] is ScriptObject value) copied[i] = value.Clone();
                }
            }
            ctx.SetResult(copy);
        });
        // every script object is one host class: its handle is its script type's own
        Redirections.TryAdd(typeof(Type).GetMethod(nameof(Type.GetTypeHandle))!, static ctx =>
        {
            var o = ctx.GetArgument(0) ?? throw new ArgumentNullException("o");
            ctx.SetResult(o is ScriptObject so ? Reflection.ScriptTypeIdentities.HandleOf(so.Type) : Type.GetTypeHandle(o));
        });
    }

    public HostMethodTable<Redirection> Redirections { get; } = new();
    public AdaptorTable Adaptors { get; } = new();
    public DelegateManager Delegates { get; } = new();
    public ConcurrentDictionary<Type, ValueTypeBinder> Binders { get; } = new();
    public ConcurrentDictionary<Type, Func<object?>> DefaultInstances { get; } = new();

    // ---- redirections ----

    public RedirectedCall? FindRedirection(MethodBase method) => FindRedirection(method, null);

    /// <summary>The redirection of a call site; <paramref name="scriptTypeArgs"/> are the call's generic arguments as script code wrote them.</summary>
    public RedirectedCall? FindRedirection(MethodBase method, TypeDesc[]? scriptTypeArgs)
    {
        var handler = Redirections.Find(method);
        if (handler is null) return ExpressionTrees.Find(method) ?? ScriptTypeSerialization.Find(method, scriptTypeArgs) ?? _fallback.FindRedirection(method);
        if (scriptTypeArgs is not null) return (interpreter, m, target, args) => Run(handler, interpreter, m, target, args, scriptTypeArgs);
        return _wrapped.GetValue(handler, h => (interpreter, m, target, args) => Run(h, interpreter, m, target, args, null));
    }

    private object? Run(Redirection handler, Interpreter interpreter, MethodBase method, object? target, object?[] args, TypeDesc[]? scriptTypeArgs)
    {
        var pool = t_contexts ??= new();
        var ctx = pool.Count > 0 ? pool.Pop() : new CallContext();
        ctx.Reset(_domain, interpreter, method, target, args, scriptTypeArgs);
        try
        {
            handler(ctx);
            return ctx.TakeResult();
        }
        finally
        {
            ctx.TakeResult();
            pool.Push(ctx);
        }
    }

    // ---- host-side objects ----

    public object? CreateHostObject(ScriptObject instance)
    {
        var type = instance.Type;
        var adaptor = Adaptors.For(type);
        // a script exception is an object of a class of its own deriving from the registered adaptor class, where that
        // class can be derived from, so host code that tells exceptions apart by exact type (Assert.Throws<T>) sees it as
        // native code would; a sealed adaptor class is the host's choice of the one class its script exceptions have
        if (adaptor is not null && StandIns.IsScriptException(type) && EmittedAdaptors.DerivesFromRegisteredAdaptor(type) && EmittedAdaptors.For(type) is { } own)
            return own(instance);
        if (adaptor is not null)
        {
            var made = adaptor.CreateAdaptor(_domain, instance)
                ?? throw new InvalidOperationException($"The cross-type adaptor {adaptor.GetType().FullName} created no adaptor for script type {type.FullName}.");
            if (made is not IScriptAdaptor a || !ReferenceEquals(a.Instance, instance))
                throw new InvalidOperationException($"The cross-type adaptor {adaptor.GetType().FullName} created a {made.GetType().FullName} that does not carry the new {type.FullName} instance as its {nameof(IScriptAdaptor)}.{nameof(IScriptAdaptor.Instance)}.");
            return made;
        }
        if (BuiltInAdaptors.Create(instance) is { } builtIn) return builtIn;
        if (EmittedAdaptors.For(type) is { } emitted) return emitted(instance);
        var hostBase = type.HostBaseType;
        if (hostBase != typeof(object) && hostBase != typeof(ValueType) && hostBase != typeof(Enum))
            throw new TypeLoadException(
                $"Script class {type.FullName} derives from host class {hostBase.FullName}, but no cross-type adaptor is registered for {hostBase.FullName}" +
                (AdaptorTable.GeneratedFor(hostBase).Why is { } why ? $" and none can be generated: {why} " : ". ") +
                $"Register a {nameof(CrossTypeAdaptor)} whose host base type is {hostBase.FullName} with domain.RegisterCrossTypeAdaptor before creating {type.FullName} objects.");
        return null;
    }

    // ---- values crossing the boundary ----

    public object? ToHost(object? value, Type target)
    {
        switch (value)
        {
            case null:
                return null;
            case ScriptObject so:
            {
                if (StandIns.Any && StandIns.ToHost(so, target) is { } standIn) return standIn;
                var host = so.HostObject;
                if (host is not null && !ReferenceEquals(host, so) && target.IsInstanceOfType(host)) return host;
                if ((host is null || ReferenceEquals(host, so)) && !so.Type.IsEnum && NeedsLateHostObject(so.Type))
                {
                    // classes that only implement host interfaces (and script structs) get their host-side object when they first cross
                    host = CreateHostObject(so);
                    if (host is not null)
                    {
                        so.HostObject = host;
                        if (target.IsInstanceOfType(host)) return host;
                    }
                }
                // a script struct crossing as a host object is a boxed copy, as in native code
                if (target.IsInstanceOfType(so)) return so.Type.IsValueType && !so.Type.IsEnum ? so.Clone() : so;
                if (target.IsByRef || target.IsPointer || target.IsGenericParameter) return value;
                if (so.Type.IsValueType || so.Type.IsEnum) return _fallback.ToHost(value, target);
                if (host is IScriptAdaptor && BuiltInAdaptors.SequenceAs(so, target) is { } sequence) return sequence;
                throw new InvalidCastException(
                    $"A script {so.Type.FullName} cannot be passed where host code expects {target.FullName}: " +
                    (host is null || ReferenceEquals(host, so)
                        ? $"it has no host-side object of that type. Register a {nameof(CrossTypeAdaptor)} for {target.FullName} with domain.RegisterCrossTypeAdaptor."
                        : $"its host-side object is a {host.GetType().FullName}."));
            }
            case IScriptCallable callable when typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate):
                return Delegates.Convert(callable, target);
            default:
                return _fallback.ToHost(value, target);
        }
    }

    private readonly ConcurrentDictionary<ScriptType, bool> _lateHostObject = new();

    private bool NeedsLateHostObject(ScriptType t) => StandIns.UsesStandIn(t) || _lateHostObject.GetOrAdd(t, static type =>
    {
        foreach (var i in type.Interfaces)
            if (i is HostTypeDesc) return true;
        return false;
    });

    public object? FromHost(object? value)
    {
        switch (value)
        {
            case IScriptAdaptor a:
                return a.Instance;
            default:
                if (StandIns.Any && StandIns.FromHost(value) is { } script) return script;
                return _fallback.FromHost(value);
        }
    }
}
