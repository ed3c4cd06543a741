using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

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
/// parameters, also by reference (see <see cref="ByRefArguments"/>). Anything else (struct targets, script type
/// arguments, by-reference structs holding references) stays on the reflective path. The stub uses <c>callvirt</c>
/// or <c>call</c> exactly as the script's IL did.
/// </summary>
internal static class CompiledHostCall
{
    private static readonly FieldInfo SlotO = typeof(Slot).GetField(nameof(Slot.O))!;
    private static readonly FieldInfo SlotL = typeof(Slot).GetField(nameof(Slot.L))!;
    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotF = typeof(Slot).GetField(nameof(Slot.F))!;
    private static readonly FieldInfo SlotD = typeof(Slot).GetField(nameof(Slot.D))!;
    internal static readonly MethodInfo ArgToHostMethod = typeof(CompiledHostCall).GetMethod(nameof(ArgToHost), BindingFlags.NonPublic | BindingFlags.Static)!;
    internal static readonly MethodInfo SequenceArgToHostMethod = typeof(CompiledHostCall).GetMethod(nameof(SequenceArgToHost), BindingFlags.NonPublic | BindingFlags.Static)!;
    internal static readonly MethodInfo ResultFromHostMethod = typeof(CompiledHostCall).GetMethod(nameof(ResultFromHost), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    private static readonly MethodInfo LoadNumberMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.LoadNumber))!;
    private static readonly MethodInfo StoreNumberMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.StoreNumber))!;
    private static readonly MethodInfo LoadReferenceMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.LoadReference))!;
    private static readonly MethodInfo StoreReferenceMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.StoreReference))!;
    private static readonly MethodInfo LoadStructMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.LoadStruct))!;
    private static readonly MethodInfo StoreStructMethod = typeof(ByRefArguments).GetMethod(nameof(ByRefArguments.StoreStruct))!;
    private static readonly MethodInfo SingleBits = typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToInt32Bits))!;
    private static readonly MethodInfo DoubleBits = typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToInt64Bits))!;
    private static readonly FieldInfo ContextBridge = typeof(HostStubContext).GetField(nameof(HostStubContext.Bridge))!;
    private static readonly FieldInfo ContextTypes = typeof(HostStubContext).GetField(nameof(HostStubContext.Types))!;
    private static readonly ConcurrentDictionary<(MethodBase, bool), Func<HostStubContext, HostCallStub>?> Cache = new();

    internal enum Cell { None, Int, Long, Float, Double, NativeInt, Ref, Struct }

    /// <summary>
    /// A stub for the call, or null when it must take the reflective path. <paramref name="parameterTypes"/> holds how
    /// the domain describes each parameter (the referenced type of a by-ref one).
    /// </summary>
    public static HostCallStub? TryCreate(IHostBridge bridge, MethodBase method, bool isVirtual, bool hasScriptTypeArgs, TypeDesc[] parameterTypes)
    {
        if (bridge is InteropBridge interop && interop.Redirections.Find(method) is { } redirection)
            return redirection.Target is SlotHandler slots ? slots.Run : null;
        if (hasScriptTypeArgs || method.ContainsGenericParameters || method.DeclaringType is null) return null;
        if (method.DeclaringType.IsSubclassOf(typeof(Delegate))) return null;
        if (method is ConstructorInfo ci && (ci.IsStatic || method.DeclaringType.IsAbstract)) return null;
        // an instance method of a host struct takes the struct's box in the receiver slot (see HostCallSite.ReceiverBox)
        if (method is MethodInfo && !method.IsStatic && method.DeclaringType.IsValueType && !ValueOps.IsMutableHostBox(method.DeclaringType)) return null;
        var ps = method.GetParameters();
        for (var i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef && KindOf(ByRefCellOf(ps[i].ParameterType.GetElementType()!)) != parameterTypes[i].Kind) return null;
        return Cache.GetOrAdd((method, isVirtual), static k => Build(k.Item1, k.Item2))?.Invoke(new HostStubContext(bridge, parameterTypes));
    }

    /// <summary>The slot kind a value of the cell lives in (null for a cell the stubs do not move).</summary>
    private static SlotKind? KindOf(Cell cell) => cell switch
    {
        Cell.Int => SlotKind.I4,
        Cell.Long or Cell.NativeInt => SlotKind.I8,
        Cell.Float => SlotKind.R4,
        Cell.Double => SlotKind.R8,
        Cell.Struct => SlotKind.HostStruct,
        Cell.Ref => SlotKind.Ref,
        _ => null,
    };

    /// <summary>
    /// The cell of a variable passed by reference. An array of objects stays on the reflective path (script arrays
    /// the host replaces are tracked there), and so does a struct holding references: its bits are compared to tell
    /// whether the host assigned it.
    /// </summary>
    internal static Cell ByRefCellOf(Type element)
    {
        if (element == typeof(object[])) return (Cell)(-1);
        var cell = CellOf(element);
        if (cell == Cell.Struct && (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(element).Invoke(null, null)!)
            return (Cell)(-1);
        return cell == Cell.None ? (Cell)(-1) : cell;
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

    private static Func<HostStubContext, HostCallStub>? Build(MethodBase method, bool isVirtual)
    {
        var ps = method.GetParameters();
        var cells = new Cell[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            cells[i] = pt.IsByRef ? ByRefCellOf(pt.GetElementType()!) : CellOf(pt);
            if ((int)cells[i] < 0 || cells[i] == Cell.None) return null;
        }
        var ctor = method as ConstructorInfo;
        var returnType = ctor is not null ? method.DeclaringType! : ((MethodInfo)method).ReturnType;
        var ret = CellOf(returnType);
        if ((int)ret < 0) return null;

        var dm = new DynamicMethod("host_" + method.Name, typeof(void), [typeof(HostStubContext), typeof(Slot[]), typeof(int), typeof(object)],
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
        var byRef = new ByRefLocals?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (pt.IsByRef)
            {
                // the variable's value goes to the host in a local of the parameter's type, and comes back after the call
                var locals = LoadByRef(il, pt.GetElementType()!, cells[i], StubOperands(il, i, () => LoadSlot(il, first + i)));
                byRef[i] = locals;
                // where the variable's own storage holds the value as the host type does, the host gets a reference to
                // it: script code the host runs meanwhile then sees the host's writes, and the host sees the script's
                if (ByRefArguments.StorageFor(pt.GetElementType()!, cells[i]) is { } storage)
                {
                    LoadSlot(il, first + i);
                    il.Emit(OpCodes.Ldloca, locals.Value);
                    il.Emit(OpCodes.Call, storage);
                }
                else il.Emit(OpCodes.Ldloca, locals.Value);
                continue;
            }
            LoadSlot(il, first + i);
            switch (cells[i])
            {
                case Cell.Int: il.Emit(OpCodes.Ldfld, SlotI); break;
                case Cell.Long: il.Emit(OpCodes.Ldfld, SlotL); break;
                case Cell.NativeInt: il.Emit(OpCodes.Ldfld, SlotL); il.Emit(OpCodes.Conv_I); break;
                case Cell.Float: il.Emit(OpCodes.Ldfld, SlotF); break;
                case Cell.Double: il.Emit(OpCodes.Ldfld, SlotD); break;
                case Cell.Struct: il.Emit(OpCodes.Ldfld, SlotO); il.Emit(OpCodes.Unbox_Any, pt); break;
                case Cell.Ref when Runtime.ScriptArrays.ReadsSequence(pt, method.DeclaringType):
                {
                    // a sequence parameter: besides script instances, script struct arrays are converted (copied)
                    il.Emit(OpCodes.Ldfld, SlotO);
                    var value = il.DeclareLocal(typeof(object));
                    il.Emit(OpCodes.Stloc, value);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldfld, ContextBridge);
                    il.Emit(OpCodes.Ldloc, value);
                    il.Emit(OpCodes.Ldtoken, pt);
                    il.Emit(OpCodes.Call, TypeFromHandle);
                    il.Emit(OpCodes.Call, SequenceArgToHostMethod);
                    il.Emit(OpCodes.Castclass, pt);
                    break;
                }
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
                    il.Emit(OpCodes.Ldfld, ContextBridge);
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
        if (result is not null) il.Emit(OpCodes.Stloc, result);
        // variables passed by reference get what the host left in them, before the result takes the first slot
        for (var i = 0; i < ps.Length; i++)
            if (byRef[i] is { } local)
                StoreByRef(il, ps[i].ParameterType.GetElementType()!, cells[i], local, StubOperands(il, i, () => LoadSlot(il, first + i)));
        if (result is not null)
        {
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
                    il.Emit(OpCodes.Ldfld, ContextBridge);
                    il.Emit(OpCodes.Ldloc, result);
                    il.Emit(OpCodes.Call, ResultFromHostMethod);
                    il.Emit(OpCodes.Stfld, SlotO);
                    break;
            }
        }
        il.Emit(OpCodes.Ret);
        return context => (HostCallStub)dm.CreateDelegate(typeof(HostCallStub), context);
    }

    /// <summary>The locals of one by-reference argument: the value handed to the host, what it was before the call,
    /// whether the pointer had a location, and the slot (or the record of what was passed) the value moves through.</summary>
    internal readonly record struct ByRefLocals(LocalBuilder Value, LocalBuilder? Before, LocalBuilder? HasLocation, LocalBuilder? Work);

    /// <summary>What the by-reference copies push: the pointer's slot address, the bridge, the referenced type's description.</summary>
    internal readonly record struct ByRefOperands(Action Pointer, Action Bridge, Action Type);

    private static ByRefOperands StubOperands(ILGenerator il, int parameter, Action pointer) => new(pointer, () =>
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, ContextBridge);
    }, () => LoadTypeOf(il, parameter));

    private static void LoadTypeOf(ILGenerator il, int parameter)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, ContextTypes);
        il.Emit(OpCodes.Ldc_I4, parameter);
        il.Emit(OpCodes.Ldelem_Ref);
    }

    /// <summary>
    /// Emits the copy of a by-reference argument into a local of its type and pushes nothing; the call takes the
    /// local's address. <paramref name="operands"/> pushes the pointer's slot address, the domain's bridge and how
    /// the domain describes the referenced type.
    /// </summary>
    internal static ByRefLocals LoadByRef(ILGenerator il, Type element, Cell cell, ByRefOperands operands)
    {
        var (loadPointer, loadBridge, loadType) = operands;
        var value = il.DeclareLocal(element);
        switch (cell)
        {
            case Cell.Ref:
            {
                var sent = il.DeclareLocal(typeof(ByRefArgument));
                loadPointer();
                loadBridge();
                loadType();
                il.Emit(OpCodes.Ldtoken, element);
                il.Emit(OpCodes.Call, TypeFromHandle);
                il.Emit(OpCodes.Ldloca, sent);
                il.Emit(OpCodes.Call, LoadReferenceMethod);
                if (element != typeof(object)) il.Emit(OpCodes.Castclass, element);
                il.Emit(OpCodes.Stloc, value);
                return new(value, null, null, sent);
            }
            case Cell.Struct:
            {
                var before = il.DeclareLocal(element);
                var has = il.DeclareLocal(typeof(bool));
                loadPointer();
                loadType();
                il.Emit(OpCodes.Ldloca, has);
                il.Emit(OpCodes.Call, LoadStructMethod.MakeGenericMethod(element));
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Stloc, value);
                il.Emit(OpCodes.Stloc, before);
                return new(value, before, has, null);
            }
            default:
            {
                var before = il.DeclareLocal(element);
                var has = il.DeclareLocal(typeof(bool));
                var work = il.DeclareLocal(typeof(Slot));
                loadPointer();
                loadType();
                il.Emit(OpCodes.Ldloca, work);
                il.Emit(OpCodes.Call, LoadNumberMethod);
                il.Emit(OpCodes.Stloc, has);
                il.Emit(OpCodes.Ldloca, work);
                switch (cell)
                {
                    case Cell.Int: il.Emit(OpCodes.Ldfld, SlotI); break;
                    case Cell.Long: il.Emit(OpCodes.Ldfld, SlotL); break;
                    case Cell.NativeInt: il.Emit(OpCodes.Ldfld, SlotL); il.Emit(OpCodes.Conv_I); break;
                    case Cell.Float: il.Emit(OpCodes.Ldfld, SlotF); break;
                    case Cell.Double: il.Emit(OpCodes.Ldfld, SlotD); break;
                }
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Stloc, value);
                il.Emit(OpCodes.Stloc, before);
                return new(value, before, has, work);
            }
        }
    }

    /// <summary>Emits the store of what the host left in a by-reference argument's local back into the variable.</summary>
    internal static void StoreByRef(ILGenerator il, Type element, Cell cell, ByRefLocals locals, ByRefOperands operands)
    {
        var (loadPointer, loadBridge, loadType) = operands;
        if (cell == Cell.Ref)
        {
            loadPointer();
            il.Emit(OpCodes.Ldloc, locals.Value);
            il.Emit(OpCodes.Ldloca, locals.Work!);
            loadBridge();
            loadType();
            il.Emit(OpCodes.Call, StoreReferenceMethod);
            return;
        }
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldloc, locals.HasLocation!);
        il.Emit(OpCodes.Brfalse, done);
        if (cell == Cell.Struct)
        {
            loadPointer();
            il.Emit(OpCodes.Ldloca, locals.Value);
            il.Emit(OpCodes.Ldloca, locals.Before!);
            loadType();
            il.Emit(OpCodes.Call, StoreStructMethod.MakeGenericMethod(element));
            il.MarkLabel(done);
            return;
        }
        // a value the host left bit for bit as it was is not stored back
        void Bits(LocalBuilder l)
        {
            il.Emit(OpCodes.Ldloc, l);
            if (cell == Cell.Float) il.Emit(OpCodes.Call, SingleBits);
            else if (cell == Cell.Double) il.Emit(OpCodes.Call, DoubleBits);
        }
        Bits(locals.Value);
        Bits(locals.Before!);
        il.Emit(OpCodes.Beq, done);
        var work = locals.Work!;
        il.Emit(OpCodes.Ldloca, work);
        il.Emit(OpCodes.Initobj, typeof(Slot));
        il.Emit(OpCodes.Ldloca, work);
        il.Emit(OpCodes.Ldloc, locals.Value);
        switch (cell)
        {
            case Cell.Int: case Cell.NativeInt: il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Stfld, SlotL); break;
            case Cell.Long: il.Emit(OpCodes.Stfld, SlotL); break;
            case Cell.Float: il.Emit(OpCodes.Stfld, SlotF); break;
            case Cell.Double: il.Emit(OpCodes.Stfld, SlotD); break;
        }
        loadPointer();
        il.Emit(OpCodes.Ldloca, work);
        loadType();
        il.Emit(OpCodes.Call, StoreNumberMethod);
        il.MarkLabel(done);
    }

    private static object? ArgToHost(IHostBridge bridge, object? value, Type type) => value is ScriptObject ? bridge.ToHost(value, type) : value;

    private static object? SequenceArgToHost(IHostBridge bridge, object? value, Type type) =>
        value is ScriptObject ? bridge.ToHost(value, type) : Runtime.ScriptArrays.SequenceSnapshot(value);

    // a script struct read back from host storage is a copy, like unboxing
    private static object? ResultFromHost(IHostBridge bridge, object? value) => value switch
    {
        IScriptAdaptor => bridge.FromHost(value),
        ScriptObject { Type.IsValueType: true, Type.IsEnum: false } so => so.Clone(),
        _ => value,
    };
}

/// <summary>What a compiled stub is bound to: the domain's bridge and how the domain describes each parameter.</summary>
internal sealed class HostStubContext(IHostBridge bridge, TypeDesc[] types)
{
    public readonly IHostBridge Bridge = bridge;
    public readonly TypeDesc[] Types = types;
}

/// <summary>
/// Variables passed by reference to a compiled host call. The host gets a local copy of the variable, as the
/// reflective path gives it a boxed one, and the variable gets the copy's final value afterwards unless the host
/// left it as it was (see <see cref="ByRefArgument"/>): script callbacks and other threads may have changed the
/// variable during the call. A pointer without a location (a raw address) gets the default value and nothing back.
/// </summary>
internal static class ByRefArguments
{
    private static readonly MethodInfo NumberStorageMethod = typeof(ByRefArguments).GetMethod(nameof(NumberStorage))!;
    private static readonly MethodInfo TextStorageMethod = typeof(ByRefArguments).GetMethod(nameof(TextStorage))!;
    private static readonly MethodInfo StructStorageMethod = typeof(ByRefArguments).GetMethod(nameof(StructStorage))!;

    /// <summary>
    /// The helper giving the host a reference to the variable itself, for element types the interpreter stores with the
    /// host's own bits (32- and 64-bit numbers in a slot's number part, text in its object part, a host struct in the
    /// variable's box); null for the rest, which get a copy. Narrower numbers are held widened, so they get a copy.
    /// </summary>
    public static MethodInfo? StorageFor(Type element, CompiledHostCall.Cell cell) => cell switch
    {
        CompiledHostCall.Cell.Int or CompiledHostCall.Cell.Long or CompiledHostCall.Cell.Float or CompiledHostCall.Cell.Double
            when (element.IsEnum ? Enum.GetUnderlyingType(element) : element) is var u
                && (u == typeof(int) || u == typeof(uint) || u == typeof(long) || u == typeof(ulong) || u == typeof(float) || u == typeof(double))
            => NumberStorageMethod.MakeGenericMethod(element),
        CompiledHostCall.Cell.Ref when element == typeof(string) => TextStorageMethod,
        CompiledHostCall.Cell.Struct => StructStorageMethod.MakeGenericMethod(element),
        _ => null,
    };

    /// <summary>The number part of the slot the pointer refers to (a variable, an argument, a field of a script object), or an element of a host array; else the copy.</summary>
    public static ref T NumberStorage<T>(ref Slot pointer, ref T copy) where T : unmanaged
    {
        if (pointer.O is Slot[] slots && (ulong)pointer.L < (ulong)slots.Length) return ref Unsafe.As<long, T>(ref slots[(int)pointer.L].L);
        if (pointer.O is T[] array && (ulong)pointer.L < (ulong)array.Length) return ref array[(int)pointer.L];
        return ref copy;
    }

    /// <summary>The object part of the slot the pointer refers to when it holds text (or nothing); else the copy.</summary>
    public static ref string TextStorage(ref Slot pointer, ref string copy)
    {
        if (pointer.O is Slot[] slots && (ulong)pointer.L < (ulong)slots.Length && slots[(int)pointer.L].O is null or string)
            return ref Unsafe.As<object?, string>(ref slots[(int)pointer.L].O);
        if (pointer.O is string[] array && array.GetType() == typeof(string[]) && (ulong)pointer.L < (ulong)array.Length) return ref array[(int)pointer.L];
        return ref copy;
    }

    /// <summary>The value inside the box a variable of a host struct owns, or an element of a host array of it; else the copy.</summary>
    public static ref T StructStorage<T>(ref Slot pointer, ref T copy) where T : struct
    {
        if (pointer.O is Slot[] slots && (ulong)pointer.L < (ulong)slots.Length && slots[(int)pointer.L].O is T) return ref Unsafe.Unbox<T>(slots[(int)pointer.L].O!);
        if (pointer.O is T[] array && (ulong)pointer.L < (ulong)array.Length) return ref array[(int)pointer.L];
        return ref copy;
    }

    public static bool LoadNumber(ref Slot pointer, TypeDesc type, ref Slot value)
    {
        if (pointer.O is null) return false;
        Interpreter.LoadPtr(ref pointer, type, ref value);
        return true;
    }

    public static void StoreNumber(ref Slot pointer, ref Slot value, TypeDesc type) => Interpreter.StorePtr(ref pointer, ref value, type);

    public static object? LoadReference(ref Slot pointer, IHostBridge bridge, TypeDesc type, Type element, out ByRefArgument sent)
    {
        var stored = pointer.O is null ? null : Interpreter.DerefObject(ref pointer, type);
        var passed = stored switch
        {
            ScriptObject => bridge.ToHost(stored, element),
            Runtime.Decoding.TypeToken tt => tt.Host.TypeHandle,
            _ => stored,
        };
        sent = ByRefArgument.Before(stored, passed);
        return passed;
    }

    public static void StoreReference(ref Slot pointer, object? after, ref ByRefArgument sent, IHostBridge bridge, TypeDesc type)
    {
        if (sent.Unchanged(after)) return;
        var back = default(Slot);
        var value = bridge.FromHost(after);
        // host generic code over a script struct holds it as object: an out parameter it left unset is the struct's default
        if (value is null && type is ScriptType { Kind: SlotKind.Struct } script) value = script.Allocate();
        ValueOps.FromObject(ref back, value, type);
        // a script struct given back through a parameter of an erased type (out T of a host generic) is the host's own
        // box: the variable gets a copy of it
        if (back.O is ScriptObject { Type: { IsValueType: true, IsEnum: false } } given) back.O = given.Clone();
        if (pointer.O is not null) Interpreter.StorePtr(ref pointer, ref back, type);
    }

    public static T LoadStruct<T>(ref Slot pointer, TypeDesc type, out bool hasLocation) where T : struct
    {
        hasLocation = pointer.O is not null;
        var held = pointer.O switch
        {
            null => null,
            Slot[] slots => slots[(int)pointer.L].O,
            T[] array => array[(int)pointer.L],
            _ => Interpreter.DerefObject(ref pointer, type),
        };
        return held is null ? default : (T)held;
    }

    public static void StoreStruct<T>(ref Slot pointer, ref T after, ref T before, TypeDesc type) where T : struct
    {
        if (System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref after))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref before)))) return;
        // the variable's own box takes the value, as a struct store copies into it
        if (pointer.O is Slot[] slots && slots[(int)pointer.L].O is T)
        {
            Unsafe.Unbox<T>(slots[(int)pointer.L].O!) = after;
            return;
        }
        var back = default(Slot);
        back.O = after;
        Interpreter.StorePtr(ref pointer, ref back, type);
    }
}
