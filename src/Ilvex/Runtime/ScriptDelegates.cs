/*
 * Turns script methods into host delegates and runs them when those delegates are invoked.
 * ScriptDelegates.Create binds host methods directly and wraps a script method in a ScriptClosure,
 * which a delegate from the interop bridge or from a compiled expression tree then calls. Host
 * calls pass an object array to the domain's current interpreter, while script callers can skip
 * the array and run on the interpreter's slots.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>The target of a host delegate that runs a script method.</summary>
public sealed class ScriptClosure : Interop.IScriptCallable
{
    object? Interop.IScriptCallable.Invoke(object?[] args, Type resultType)
    {
        var result = Invoke(args);
        // Only this entry converts the result through the bridge; the public Invoke returns it as
        // the interpreter gives it.
        return resultType == typeof(void) ? null : Domain.Bridge.ToHost(result, resultType);
    }

    internal ScriptClosure(ScriptDomain domain, ScriptMethod method, object? target)
    {
        Domain = domain;
        Method = method;
        Target = target;
    }

    public ScriptDomain Domain { get; }
    public ScriptMethod Method { get; }
    /// <summary>
    /// Ignored for a static method: Invoke passes null instead, and InvokeInPlace overwrites the
    /// delegate's slot with the first argument.
    /// </summary>
    public object? Target { get; }

    /// <summary>Called by the generated delegate body.</summary>
    public object? Invoke(object?[] args) => Domain.CurrentInterpreter.InvokeMethod(Method, Method.IsStatic ? null : Target, args);

    /// <summary>Runs the method for a script caller whose delegate and arguments sit at slot <paramref name="b"/> onwards.</summary>
    internal void InvokeInPlace(Interpreter it, Slot[] st, int b, int argc)
    {
        if (Method.IsStatic)
        {
            // Ascending order reads each slot before it is overwritten: with argc = 2, b+1 moves
            // to b, then b+2 to b+1.
            for (var i = 0; i < argc; i++) st[b + i] = st[b + i + 1];
        }
        else
        {
            st[b].O = Target;
            if (Method.DeclaringType.IsValueType) st[b].L = -1;
        }
        it.Invoke(Method, b);
    }
}

internal static class ScriptDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptClosure, Delegate>> Factories = new();
    /// <summary>
    /// Looked up by name alone, so a second public Invoke overload would make this lookup ambiguous
    /// and throw.
    /// </summary>
    private static readonly MethodInfo InvokeMethod = typeof(ScriptClosure).GetMethod(nameof(ScriptClosure.Invoke))!;

    public static Delegate Create(ScriptDomain domain, Type delegateType, object fn, object? target)
    {
        if (fn is MethodInfo hm)
        {
            if (target is ScriptObject so && !hm.IsStatic)
            {
                var over = so.Type.ResolveHostVirtual(hm);
                // The override found for the script object replaces the host method, and the
                // second pass binds it according to its own kind.
                if (over is not null) return Create(domain, delegateType, over, target);
                target = domain.Bridge.ToHost(so, hm.DeclaringType!);
            }
            return hm.IsStatic ? Delegate.CreateDelegate(delegateType, target, hm) : Delegate.CreateDelegate(delegateType, target, hm);
        }
        var m = (ScriptMethod)fn;
        var closure = new ScriptClosure(domain, m, target);
        var hasByRef = delegateType.GetMethod("Invoke")!.GetParameters().Any(p => p.ParameterType.IsByRef);
        if (!hasByRef && domain.Bridge is Interop.InteropBridge interop) return interop.Delegates.Create(closure, delegateType);
        // The compiled factory takes the closure as a parameter, so one per delegate type serves
        // all closures.
        return Factories.GetOrAdd(delegateType, Build)(closure);
    }

    private static Func<ScriptClosure, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException($"{delegateType} has no Invoke method.");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var closure = Expression.Parameter(typeof(ScriptClosure), "closure");
        // by-ref parameters go in as their current value and come back from the argument array after the call
        var argArray = Expression.Variable(typeof(object[]), "args");
        var fill = Expression.Assign(argArray, Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object)))));
        var result = Expression.Variable(typeof(object), "result");
        var body = new List<Expression> { fill, Expression.Assign(result, Expression.Call(closure, InvokeMethod, argArray)) };
        // Runs only after a normal return, so a throwing call leaves by-ref arguments unchanged.
        // For a ref int holding 5, args[0] starts as boxed 5 and whatever it holds afterwards is
        // unboxed into the parameter.
        for (var i = 0; i < ps.Length; i++)
            if (ps[i].IsByRef)
                body.Add(Expression.Assign(ps[i], Expression.Convert(Expression.ArrayIndex(argArray, Expression.Constant(i)), ps[i].Type)));
        // The block's last expression is its value, so the result must follow the write-backs.
        body.Add(invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Convert(result, invoke.ReturnType));
        Expression call = Expression.Block(invoke.ReturnType, [argArray, result], body);
        var inner = Expression.Lambda(delegateType, call, ps);
        var outer = Expression.Lambda<Func<ScriptClosure, Delegate>>(inner, closure);
        return outer.Compile();
    }
}
