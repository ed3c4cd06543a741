using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ilvex.Interop;

/// <summary>
/// Turns script delegates into host delegates when they cross into host code. Action and function shapes
/// registered here get their glue prepared in advance; convertors registered here build named delegate types
/// (<c>Predicate&lt;string&gt;</c>, engine callbacks) from the matching shape. With <see cref="RequireRegistration"/>
/// set, any other delegate type fails with an error that names the registration to add; otherwise the glue is
/// built on first use.
/// </summary>
public sealed class DelegateManager
{
    /// <summary>The most parameters a prepared shape can take.</summary>
    public const int MaxShapeParameters = 4;

    private readonly ConcurrentDictionary<Type, Func<IScriptCallable, Delegate>> _shapes = new();
    private readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> _convertors = new();
    private readonly ConcurrentDictionary<Type, Func<IScriptCallable, Delegate>?> _builtOnDemand = new();
    private readonly ConditionalWeakTable<IScriptCallable, ConvertedDelegates> _converted = new();

    /// <summary>When set, only registered shapes and convertors are used; anything else fails.</summary>
    public bool RequireRegistration { get; set; }

    // ---- shapes ----

    public void RegisterAction() => AddShape(typeof(Action), static c => new Action(new ActionGlue(c).Invoke));
    public void RegisterAction<T1>() => AddShape(typeof(Action<T1>), static c => new Action<T1>(new ActionGlue<T1>(c).Invoke));
    public void RegisterAction<T1, T2>() => AddShape(typeof(Action<T1, T2>), static c => new Action<T1, T2>(new ActionGlue<T1, T2>(c).Invoke));
    public void RegisterAction<T1, T2, T3>() => AddShape(typeof(Action<T1, T2, T3>), static c => new Action<T1, T2, T3>(new ActionGlue<T1, T2, T3>(c).Invoke));
    public void RegisterAction<T1, T2, T3, T4>() => AddShape(typeof(Action<T1, T2, T3, T4>), static c => new Action<T1, T2, T3, T4>(new ActionGlue<T1, T2, T3, T4>(c).Invoke));

    public void RegisterFunc<TR>() => AddShape(typeof(Func<TR>), static c => new Func<TR>(new FuncGlue<TR>(c).Invoke));
    public void RegisterFunc<T1, TR>() => AddShape(typeof(Func<T1, TR>), static c => new Func<T1, TR>(new FuncGlue<T1, TR>(c).Invoke));
    public void RegisterFunc<T1, T2, TR>() => AddShape(typeof(Func<T1, T2, TR>), static c => new Func<T1, T2, TR>(new FuncGlue<T1, T2, TR>(c).Invoke));
    public void RegisterFunc<T1, T2, T3, TR>() => AddShape(typeof(Func<T1, T2, T3, TR>), static c => new Func<T1, T2, T3, TR>(new FuncGlue<T1, T2, T3, TR>(c).Invoke));
    public void RegisterFunc<T1, T2, T3, T4, TR>() => AddShape(typeof(Func<T1, T2, T3, T4, TR>), static c => new Func<T1, T2, T3, T4, TR>(new FuncGlue<T1, T2, T3, T4, TR>(c).Invoke));

    private void AddShape(Type shape, Func<IScriptCallable, Delegate> factory) => _shapes.TryAdd(shape, factory);

    public bool IsShapeRegistered(Type shape) => _shapes.ContainsKey(shape);

    // ---- convertors ----

    /// <summary>
    /// Registers how a named delegate type is built from a script delegate. The convertor receives the script delegate
    /// as a host delegate of the matching action or function shape and returns a <typeparamref name="TDelegate"/>.
    /// The first convertor registered for a type is kept.
    /// </summary>
    public void RegisterConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        _convertors.TryAdd(typeof(TDelegate), convertor);
    }

    public bool HasConvertor(Type delegateType) => _convertors.ContainsKey(delegateType);

    // ---- conversion ----

    /// <summary>
    /// The host delegate of type <paramref name="delegateType"/> that runs <paramref name="callable"/>. The same
    /// script delegate converted twice to one type gives the same host delegate, so that events can be removed.
    /// </summary>
    public Delegate Convert(IScriptCallable callable, Type delegateType)
    {
        CheckTarget(callable, delegateType);
        var cache = _converted.GetValue(callable, static _ => new ConvertedDelegates());
        if (cache.TryGet(delegateType, out var existing)) return existing;
        var made = Build(callable, delegateType);
        return cache.GetOrAdd(delegateType, made);
    }

    /// <summary>A new host delegate of type <paramref name="delegateType"/> for a script delegate that is converted only once (at its creation).</summary>
    public Delegate Create(IScriptCallable callable, Type delegateType)
    {
        CheckTarget(callable, delegateType);
        return Build(callable, delegateType);
    }

    private static void CheckTarget(IScriptCallable callable, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(callable);
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new InvalidCastException($"A script delegate cannot be passed as {Describe(delegateType)}: that is not a concrete delegate type.");
    }

    private Delegate Build(IScriptCallable callable, Type delegateType)
    {
        if (_shapes.TryGetValue(delegateType, out var prepared)) return prepared(callable);
        if (_convertors.TryGetValue(delegateType, out var convertor))
        {
            var shape = ShapeOf(delegateType)
                ?? throw new InvalidOperationException($"The convertor registered for {Describe(delegateType)} cannot be used: the delegate type has by-reference or more than {MaxShapeParameters} parameters, so it has no action or function shape.");
            // A convertor registered for a type that is itself an action or function shape receives glue built
            // without consulting the convertor again; asking Convert for it would call this convertor forever.
            var shaped = shape == delegateType ? BuildGlue(callable, shape) : Convert(callable, shape);
            var result = convertor(shaped);
            if (result is null || !delegateType.IsInstanceOfType(result))
                throw new InvalidCastException($"The convertor registered for {Describe(delegateType)} returned {(result is null ? "null" : Describe(result.GetType()))} instead of a {Describe(delegateType)}.");
            return result;
        }
        return BuildGlue(callable, delegateType);
    }

    /// <summary>Glue for <paramref name="delegateType"/> without a convertor: built on demand unless registrations are required.</summary>
    private Delegate BuildGlue(IScriptCallable callable, Type delegateType)
    {
        if (_shapes.TryGetValue(delegateType, out var prepared)) return prepared(callable);
        if (RequireRegistration) throw MissingRegistration(delegateType);
        var factory = _builtOnDemand.GetOrAdd(delegateType, BuildFactory)
            ?? throw new NotSupportedException($"A script delegate cannot be passed as {Describe(delegateType)}: delegates with pointer, by-reference ref struct or ref struct parameters other than spans are not supported across the host boundary.");
        return factory(callable);
    }

    /// <summary>The error for a delegate type that has neither prepared glue nor a convertor; it names what to register.</summary>
    public Exception MissingRegistration(Type delegateType)
    {
        var shape = ShapeOf(delegateType);
        if (shape is null)
            return new InvalidOperationException($"A script delegate cannot be passed as {Describe(delegateType)}: it has by-reference or more than {MaxShapeParameters} parameters, so no shape or convertor can be registered for it.");
        var registerShape = ShapeRegistrationText(shape);
        if (shape == delegateType)
            return new InvalidOperationException($"A script delegate cannot be passed as {Describe(delegateType)}: that shape is not registered. Register it with domain.Delegates.{registerShape}.");
        var hint = _shapes.ContainsKey(shape) ? "" : $" and its shape with domain.Delegates.{registerShape}";
        return new InvalidOperationException($"A script delegate cannot be passed as {Describe(delegateType)}: no convertor is registered for that type. Register one with domain.Delegates.RegisterConvertor<{Describe(delegateType)}>(d => new {Describe(delegateType)}(...)){hint}.");
    }

    /// <summary>The action or function type with the same parameters and result, or null when there is none of at most <see cref="MaxShapeParameters"/> parameters.</summary>
    public static Type? ShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null) return null;
        var ps = invoke.GetParameters();
        if (ps.Length > MaxShapeParameters) return null;
        var types = new Type[ps.Length + (invoke.ReturnType == typeof(void) ? 0 : 1)];
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (pt.IsByRef || pt.IsPointer || pt.IsByRefLike) return null;
            types[i] = pt;
        }
        if (invoke.ReturnType == typeof(void)) return Expression.GetActionType(types);
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer || invoke.ReturnType.IsByRefLike) return null;
        types[^1] = invoke.ReturnType;
        return Expression.GetFuncType(types);
    }

    private static string ShapeRegistrationText(Type shape)
    {
        var args = shape.IsGenericType ? shape.GetGenericArguments() : [];
        var name = shape.Name.StartsWith("Func", StringComparison.Ordinal) ? "RegisterFunc" : "RegisterAction";
        return args.Length == 0 ? name + "()" : name + "<" + string.Join(", ", args.Select(Describe)) + ">()";
    }

    /// <summary>A type name as C# writes it, with namespaces: <c>System.Predicate&lt;System.String&gt;</c>.</summary>
    public static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsByRef) return "ref " + Describe(t.GetElementType()!);
        if (t.IsNested && !t.IsGenericParameter) return Describe(t.DeclaringType!.IsGenericTypeDefinition && t.IsConstructedGenericType
            ? t.DeclaringType.MakeGenericType(t.GetGenericArguments()[..t.DeclaringType.GetGenericArguments().Length])
            : t.DeclaringType!) + "." + PlainName(t);
        var ns = string.IsNullOrEmpty(t.Namespace) ? "" : t.Namespace + ".";
        return ns + PlainName(t);
    }

    private static string PlainName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        var own = t.GetGenericArguments();
        if (t.IsNested) own = own[t.DeclaringType!.GetGenericArguments().Length..];
        return own.Length == 0 ? name : name + "<" + string.Join(", ", own.Select(Describe)) + ">";
    }

    /// <summary>The script delegate behind a host delegate made by this manager's glue, or null.</summary>
    public static IScriptCallable? Unwrap(Delegate? d) =>
        d is not null && d.GetInvocationList().Length == 1 && d.Target is IScriptDelegateGlue g ? g.Callable : null;

    private static Func<IScriptCallable, Delegate>? BuildFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRefLike)) return SpanDelegateGlue.FactoryFor(delegateType);
        if (ps.Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike)
            || invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer || invoke.ReturnType.IsByRefLike)
            return null;
        var byRef = ps.Any(p => p.ParameterType.IsByRef);
        if (ps.Length <= MaxShapeParameters && !byRef)
        {
            // the generic glue of the same shape, bound to the named delegate type
            var args = ps.Select(p => p.ParameterType).ToList();
            Type glueType;
            if (invoke.ReturnType == typeof(void))
                glueType = args.Count == 0 ? typeof(ActionGlue) : ActionGlues[args.Count].MakeGenericType([.. args]);
            else
            {
                args.Add(invoke.ReturnType);
                glueType = FuncGlues[ps.Length].MakeGenericType([.. args]);
            }
            var ctor = glueType.GetConstructor([typeof(IScriptCallable)])!;
            var method = glueType.GetMethod("Invoke")!;
            return c => Delegate.CreateDelegate(delegateType, ctor.Invoke([c]), method);
        }
        // callable => (D)((p1, ..., pn) => { args = new object[] { p1, ..., pn }; r = glue.Invoke(args, typeof(R)); ref pi = args[i]; return (R)r; })
        var callable = Expression.Parameter(typeof(IScriptCallable), "callable");
        var glue = Expression.Variable(typeof(DynamicGlue), "glue");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var argArray = Expression.Variable(typeof(object[]), "args");
        var result = Expression.Variable(typeof(object), "result");
        var asMethod = typeof(GlueResult).GetMethod(nameof(GlueResult.As), BindingFlags.Public | BindingFlags.Static)!;
        var body = new List<Expression>
        {
            Expression.Assign(argArray, Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))))),
            Expression.Assign(result, Expression.Call(glue, typeof(DynamicGlue).GetMethod(nameof(DynamicGlue.Invoke))!, argArray,
                Expression.Constant(invoke.ReturnType, typeof(Type)))),
        };
        // by-reference arguments come back with what the script stored in them
        for (var i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef)
                body.Add(Expression.Assign(parameters[i], Expression.Call(asMethod.MakeGenericMethod(parameters[i].Type), Expression.ArrayIndex(argArray, Expression.Constant(i)))));
        if (invoke.ReturnType != typeof(void)) body.Add(Expression.Call(asMethod.MakeGenericMethod(invoke.ReturnType), result));
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, [argArray, result], body), parameters);
        var outer = Expression.Lambda<Func<IScriptCallable, Delegate>>(
            Expression.Block([glue], Expression.Assign(glue, Expression.New(typeof(DynamicGlue).GetConstructors()[0], callable)),
                Expression.Convert(inner, typeof(Delegate))),
            callable);
        return outer.Compile();
    }

    private static readonly Type[] ActionGlues = [typeof(ActionGlue), typeof(ActionGlue<>), typeof(ActionGlue<,>), typeof(ActionGlue<,,>), typeof(ActionGlue<,,,>)];
    private static readonly Type[] FuncGlues = [typeof(FuncGlue<>), typeof(FuncGlue<,>), typeof(FuncGlue<,,>), typeof(FuncGlue<,,,>), typeof(FuncGlue<,,,,>)];

    /// <summary>Per script delegate: the host delegates already made from it, by type.</summary>
    private sealed class ConvertedDelegates
    {
        private Type? _firstType;
        private Delegate? _first;
        private Dictionary<Type, Delegate>? _more;

        public bool TryGet(Type t, out Delegate d)
        {
            lock (this)
            {
                if (_firstType == t) { d = _first!; return true; }
                if (_more is not null && _more.TryGetValue(t, out d!)) return true;
                d = null!;
                return false;
            }
        }

        public Delegate GetOrAdd(Type t, Delegate d)
        {
            lock (this)
            {
                if (_firstType is null) { _firstType = t; _first = d; return d; }
                if (_firstType == t) return _first!;
                _more ??= new();
                if (_more.TryGetValue(t, out var existing)) return existing;
                _more[t] = d;
                return d;
            }
        }
    }
}
