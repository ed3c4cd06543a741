using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ilvex.Runtime;

namespace Ilvex.Interop;

/// <summary>
/// Host calls made with IL <c>call</c> rather than <c>callvirt</c>: script code calling <c>base.Member()</c> on
/// <c>this</c>. Reflection always dispatches virtually, which on an adaptor would come straight back to the script
/// override, so virtual members called on an adaptor run through a stub that calls the host implementation directly.
/// </summary>
internal static class NonVirtualCall
{
    private static readonly ConcurrentDictionary<MethodInfo, Func<object, object?[], object?>> Stubs = new();

    public static object? Invoke(MethodBase method, object? target, object?[] args)
    {
        if (method is MethodInfo mi && mi.IsVirtual && !mi.IsFinal && target is not null)
        {
            if (target is IScriptAdaptor && !mi.DeclaringType!.IsInterface)
                return Stubs.GetOrAdd(mi, Build)(target, args);
            if (target is ScriptObject so && mi.DeclaringType == typeof(object))
                return ObjectBase(so, mi, args);
        }
        return method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    // object's own implementations for a script instance, as the runtime would give them for the script class
    private static object? ObjectBase(ScriptObject so, MethodInfo m, object?[] args) => m.Name switch
    {
        nameof(ToString) => so.Type.FullName,
        nameof(GetHashCode) => RuntimeHelpers.GetHashCode(so),
        nameof(Equals) => ReferenceEquals(so, args[0] is IScriptAdaptor a ? a.Instance : args[0]),
        _ => m.Invoke(so, BindingFlags.DoNotWrapExceptions, null, args, null),
    };

    private static Func<object, object?[], object?> Build(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || m.ReturnType.IsByRef || m.ContainsGenericParameters)
            return (t, a) => m.Invoke(t, BindingFlags.DoNotWrapExceptions, null, a, null);
        var dm = new DynamicMethod("base_" + m.Name, typeof(object), [typeof(object), typeof(object[])], m.DeclaringType!.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, m.DeclaringType!);
        for (var i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Unbox_Any, ps[i].ParameterType);
        }
        il.Emit(OpCodes.Call, m);
        if (m.ReturnType == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (m.ReturnType.IsValueType) il.Emit(OpCodes.Box, m.ReturnType);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?[], object?>>();
    }
}
