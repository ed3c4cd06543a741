using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Runtime;

namespace Ilvex.Interop;

/// <summary>
/// A host call compiled for one member: reads its arguments straight from the caller's slots and writes the result to
/// the first one. A host struct result goes into <paramref name="into"/> when the caller passes one: a box of the
/// result's type that no slot other than the result slot holds, so filling it allocates nothing.
/// </summary>
internal delegate void HostCallStub(Slot[] st, int b, object? into);

/// <summary>
/// Compiles host calls whose target, parameters and result move between slots without help from the interpreter:
/// static methods and methods of host classes, constructors, with primitive, enum, string, host class and host struct
/// parameters. Anything else (by-ref parameters, struct targets, script type arguments) stays on the reflective path.
/// The stub uses <c>callvirt</c> or <c>call</c> exactly as the script's IL did.
/// </summary>
internal static class CompiledHostCall
{
    private static readonly FieldInfo SlotO = typeof(Slot).GetField(nameof(Slot.O))!;
    private static readonly FieldInfo SlotL = typeof(Slot).GetField(nameof(Slot.L))!;
    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotF = typeof(Slot).GetField(nameof(Slot.F))!;
    private static readonly FieldInfo SlotD = typeof(Slot).GetField(nameof(Slot.D))!;
    private static readonly MethodInfo ArgToHostMethod = typeof(CompiledHostCall).GetMethod(nameof(ArgToHost), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ResultFromHostMethod = typeof(CompiledHostCall).GetMethod(nameof(ResultFromHost), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    private static readonly ConcurrentDictionary<(MethodBase, bool), Func<IHostBridge, HostCallStub>?> Cache = new();

    internal enum Cell { None, Int, Long, Float, Double, NativeInt, Ref, Struct }

    /// <summary>A stub for the call, or null when it must take the reflective path.</summary>
    public static HostCallStub? TryCreate(IHostBridge bridge, MethodBase method, bool isVirtual, bool hasScriptTypeArgs)
    {
        if (bridge is InteropBridge interop && interop.Redirections.Find(method) is { } redirection)
            return redirection.Target is SlotHandler slots ? slots.Run : null;
        if (hasScriptTypeArgs || method.ContainsGenericParameters || method.DeclaringType is null) return null;
        if (method.DeclaringType.IsSubclassOf(typeof(Delegate))) return null;
        if (method is ConstructorInfo ci && (ci.IsStatic || method.DeclaringType.IsAbstract)) return null;
        // an instance method of a host struct takes the struct's box in the receiver slot (see HostCallSite.ReceiverBox)
        if (method is MethodInfo && !method.IsStatic && method.DeclaringType.IsValueType && !ValueOps.IsMutableHostBox(method.DeclaringType)) return null;
        return Cache.GetOrAdd((method, isVirtual), static k => Build(k.Item1, k.Item2))?.Invoke(bridge);
    }

    internal static Cell CellOf(Type t)
    {
        if (t == typeof(void)) return Cell.None;
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsByRefLike || t.IsGenericParameter || t == typeof(RuntimeTypeHandle)
            || t == typeof(RuntimeMethodHandle) || t == typeof(RuntimeFieldHandle) || t == typeof(TypedReference)) return (Cell)(-1);
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (!t.IsValueType) return Cell.Ref;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 => Cell.Int,
            TypeCode.Int64 or TypeCode.UInt64 => Cell.Long,
            TypeCode.Single => Cell.Float,
            TypeCode.Double => Cell.Double,
            _ when t == typeof(IntPtr) || t == typeof(UIntPtr) => Cell.NativeInt,
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>) => (Cell)(-1),
            _ => Cell.Struct,
        };
    }

    private static Func<IHostBridge, HostCallStub>? Build(MethodBase method, bool isVirtual)
    {
        var ps = method.GetParameters();
        var cells = new Cell[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            if ((int)(cells[i] = CellOf(ps[i].ParameterType)) < 0 || cells[i] == Cell.None) return null;
        var ctor = method as ConstructorInfo;
        var returnType = ctor is not null ? method.DeclaringType! : ((MethodInfo)method).ReturnType;
        var ret = CellOf(returnType);
        if ((int)ret < 0) return null;

        var dm = new DynamicMethod("host_" + method.Name, typeof(void), [typeof(IHostBridge), typeof(Slot[]), typeof(int), typeof(object)],
            typeof(CompiledHostCall).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var hasThis = ctor is null && !method.IsStatic;
        // the address of the first slot, taken once: the others lie in the same frame, which the interpreter sized to hold them
        var first0 = il.DeclareLocal(typeof(Slot).MakeByRefType());
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldelema, typeof(Slot));
        il.Emit(OpCodes.Stloc, first0);
        void LoadSlot(ILGenerator il, int index)
        {
            il.Emit(OpCodes.Ldloc, first0);
            if (index == 0) return;
            il.Emit(OpCodes.Ldc_I4, index * System.Runtime.CompilerServices.Unsafe.SizeOf<Slot>());
            il.Emit(OpCodes.Conv_I);
            il.Emit(OpCodes.Add);
        }

        // destination address first, so the result can be stored after the call
        var result = ret == Cell.None ? null : il.DeclareLocal(returnType.IsEnum ? Enum.GetUnderlyingType(returnType) : returnType);
        if (hasThis)
        {
            LoadSlot(il, 0);
            il.Emit(OpCodes.Ldfld, SlotO);
            // a struct's method runs on the value inside its box, so changes it makes stay there
            il.Emit(method.DeclaringType!.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, method.DeclaringType!);
        }
        var first = hasThis ? 1 : 0;
        for (var i = 0; i < ps.Length; i++)
        {
            LoadSlot(il, first + i);
            var pt = ps[i].ParameterType;
            switch (cells[i])
            {
                case Cell.Int: il.Emit(OpCodes.Ldfld, SlotI); break;
                case Cell.Long: il.Emit(OpCodes.Ldfld, SlotL); break;
                case Cell.NativeInt: il.Emit(OpCodes.Ldfld, SlotL); il.Emit(OpCodes.Conv_I); break;
                case Cell.Float: il.Emit(OpCodes.Ldfld, SlotF); break;
                case Cell.Double: il.Emit(OpCodes.Ldfld, SlotD); break;
                case Cell.Struct: il.Emit(OpCodes.Ldfld, SlotO); il.Emit(OpCodes.Unbox_Any, pt); break;
                case Cell.Ref:
                {
                    // a script instance in a host-typed parameter becomes its host-side object
                    il.Emit(OpCodes.Ldfld, SlotO);
                    var ok = il.DefineLabel();
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Isinst, typeof(ScriptObject));
                    il.Emit(OpCodes.Brfalse_S, ok);
                    var tmp = il.DeclareLocal(typeof(object));
                    il.Emit(OpCodes.Stloc, tmp);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldloc, tmp);
                    il.Emit(OpCodes.Ldtoken, pt);
                    il.Emit(OpCodes.Call, TypeFromHandle);
                    il.Emit(OpCodes.Call, ArgToHostMethod);
                    il.MarkLabel(ok);
                    if (pt != typeof(object)) il.Emit(OpCodes.Castclass, pt);
                    break;
                }
            }
        }
        if (ctor is not null) il.Emit(OpCodes.Newobj, ctor);
        else il.Emit(isVirtual && hasThis && !method.DeclaringType!.IsValueType ? OpCodes.Callvirt : OpCodes.Call, (MethodInfo)method);
        if (result is not null)
        {
            il.Emit(OpCodes.Stloc, result);
            LoadSlot(il, 0);
            switch (ret)
            {
                case Cell.Int: il.Emit(OpCodes.Ldloc, result); il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Stfld, SlotL); break;
                case Cell.Long: il.Emit(OpCodes.Ldloc, result); il.Emit(OpCodes.Stfld, SlotL); break;
                case Cell.NativeInt: il.Emit(OpCodes.Ldloc, result); il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Stfld, SlotL); break;
                case Cell.Double: il.Emit(OpCodes.Ldloc, result); il.Emit(OpCodes.Stfld, SlotD); break;
                case Cell.Float:
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Ldc_I8, 0L);
                    il.Emit(OpCodes.Stfld, SlotL);
                    il.Emit(OpCodes.Ldloc, result);
                    il.Emit(OpCodes.Stfld, SlotF);
                    break;
                case Cell.Struct:
                {
                    // into the given box, else a new one
                    var fresh = il.DefineLabel();
                    var stored = il.DefineLabel();
                    il.Emit(OpCodes.Ldarg_3);
                    il.Emit(OpCodes.Brfalse_S, fresh);
                    il.Emit(OpCodes.Ldarg_3);
                    il.Emit(OpCodes.Unbox, returnType);
                    il.Emit(OpCodes.Ldloc, result);
                    il.Emit(OpCodes.Stobj, returnType);
                    il.Emit(OpCodes.Ldarg_3);
                    il.Emit(OpCodes.Br_S, stored);
                    il.MarkLabel(fresh);
                    il.Emit(OpCodes.Ldloc, result);
                    il.Emit(OpCodes.Box, returnType);
                    il.MarkLabel(stored);
                    il.Emit(OpCodes.Stfld, SlotO);
                    break;
                }
                case Cell.Ref:
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldloc, result);
                    il.Emit(OpCodes.Call, ResultFromHostMethod);
                    il.Emit(OpCodes.Stfld, SlotO);
                    break;
            }
        }
        il.Emit(OpCodes.Ret);
        return bridge => (HostCallStub)dm.CreateDelegate(typeof(HostCallStub), bridge);
    }

    private static object? ArgToHost(IHostBridge bridge, object? value, Type type) => value is ScriptObject ? bridge.ToHost(value, type) : value;

    // a script struct read back from host storage is a copy, like unboxing
    private static object? ResultFromHost(IHostBridge bridge, object? value) => value switch
    {
        IScriptAdaptor => bridge.FromHost(value),
        ScriptObject { Type.IsValueType: true, Type.IsEnum: false } so => so.Clone(),
        _ => value,
    };
}
