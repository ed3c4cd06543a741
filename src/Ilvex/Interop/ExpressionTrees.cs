using System.Linq.Expressions;
using System.Reflection;
using Ilvex.Metadata;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Script code building expression trees. Trees over host types and members are built and compiled by the host as
/// usual. The host's expression library cannot describe script types or members (nor compile them), so a tree whose
/// nodes would name one is refused when script code builds it, with a <see cref="NotSupportedException"/> that says
/// which factory got which script type; it never yields a tree that answers differently from native code.
/// Member tokens of script members (<c>methodof</c>/<c>fieldof</c> in compiler-built trees) become their reflection
/// objects, as the runtime gives.
/// </summary>
internal static class ExpressionTrees
{
    private static readonly MethodInfo MethodFromHandle = typeof(MethodBase).GetMethod(nameof(MethodBase.GetMethodFromHandle), [typeof(RuntimeMethodHandle)])!;
    private static readonly MethodInfo MethodFromHandleInType = typeof(MethodBase).GetMethod(nameof(MethodBase.GetMethodFromHandle), [typeof(RuntimeMethodHandle), typeof(RuntimeTypeHandle)])!;
    private static readonly MethodInfo FieldFromHandle = typeof(FieldInfo).GetMethod(nameof(FieldInfo.GetFieldFromHandle), [typeof(RuntimeFieldHandle)])!;
    private static readonly MethodInfo FieldFromHandleInType = typeof(FieldInfo).GetMethod(nameof(FieldInfo.GetFieldFromHandle), [typeof(RuntimeFieldHandle), typeof(RuntimeTypeHandle)])!;

    /// <summary>The built-in replacement of a host call, or null.</summary>
    public static RedirectedCall? Find(MethodBase method)
    {
        if (method.DeclaringType == typeof(Expression) && method.IsStatic) return Build;
        if (method == MethodFromHandle || method == MethodFromHandleInType) return MethodOf;
        if (method == FieldFromHandle || method == FieldFromHandleInType) return FieldOf;
        return null;
    }

    private static object? MethodOf(Interpreter it, MethodBase method, object? target, object?[] args) => args[0] switch
    {
        ScriptMethod m => new ScriptMethodInfo(m, m.DeclaringType.ReflectionType),
        HostGenericMethod g => g.Method,
        _ => method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null),
    };

    private static object? FieldOf(Interpreter it, MethodBase method, object? target, object?[] args) => args[0] switch
    {
        RvaData d => new ScriptFieldInfo(d.Field, d.Field.DeclaringType.ReflectionType),
        _ => method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null),
    };

    private static object? Build(Interpreter it, MethodBase method, object? target, object?[] args)
    {
        foreach (var a in args)
            if (ScriptPart(a) is { } what)
                throw new NotSupportedException(
                    $"Expression trees cannot name script types or members: Expression.{method.Name} was given {what}. " +
                    "Use a delegate (Func<...>, Action<...>) in place of Expression<...>, or build the tree over host types only.");
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    private static string? ScriptPart(object? arg)
    {
        switch (arg)
        {
            case null or string: return null;
            case ScriptReflectionType or ScriptArrayReflectionType or HostGenericReflectionType: return $"the script type {arg}";
            case ScriptMethodInfo m: return $"the script method {m.DeclaringType}.{m.Name}";
            case ScriptFieldInfo f: return $"the script field {f.DeclaringType}.{f.Name}";
            case ScriptPropertyInfo p: return $"the script property {p.DeclaringType}.{p.Name}";
            case ScriptMethod m: return $"the script method {m.DeclaringType.FullName}.{m.Name}";
            case ScriptObject o: return $"a value of the script type {o.Type.FullName}";
            case IScriptAdaptor a: return $"a value of the script type {a.Instance.Type.FullName}";
            case System.Collections.IEnumerable items and not Expression:
                foreach (var item in items)
                    if (ScriptPart(item) is { } inner) return inner;
                return null;
            default: return null;
        }
    }
}
