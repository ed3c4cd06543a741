using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Runtime;

namespace Ilvex.Interop;

/// <summary>Reads a host field of <paramref name="target"/> (a host object or a box of a host struct) into a slot.</summary>
internal delegate void HostFieldLoad(object? target, ref Slot dst);

/// <summary>Writes a slot into a host field of <paramref name="target"/>; a boxed struct target is changed in place.</summary>
internal delegate void HostFieldStore(object? target, ref Slot value);

/// <summary>
/// Field accessors compiled per host field: numbers move between the field and a slot's number part without a box,
/// and a field of a boxed struct is read and written inside that box. Reference fields move the reference as it is
/// (conversions between script instances and their host-side objects stay with the caller).
/// </summary>
internal static class CompiledHostField
{
    private static readonly FieldInfo SlotO = typeof(Slot).GetField(nameof(Slot.O))!;
    private static readonly FieldInfo SlotL = typeof(Slot).GetField(nameof(Slot.L))!;
    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotF = typeof(Slot).GetField(nameof(Slot.F))!;
    private static readonly FieldInfo SlotD = typeof(Slot).GetField(nameof(Slot.D))!;
    private static readonly ConcurrentDictionary<FieldInfo, (HostFieldLoad, HostFieldStore?)?> Cache = new();

    /// <summary>The field's accessors (the store is null for a read-only field), or false when it keeps the reflective path.</summary>
    public static bool TryGet(FieldInfo field, out HostFieldLoad load, out HostFieldStore? store)
    {
        var made = Cache.GetOrAdd(field, Build);
        (load, store) = made ?? default;
        return made is not null;
    }

    /// <summary>What kind of slot content the field's type is; null when the field keeps the reflective path.</summary>
    public static CompiledHostCall.Cell? CellOf(FieldInfo field)
    {
        if (field.IsLiteral || field.DeclaringType is null || field.DeclaringType.ContainsGenericParameters || field.DeclaringType.IsByRefLike) return null;
        var cell = CompiledHostCall.CellOf(field.FieldType);
        return (int)cell <= 0 ? null : cell;
    }

    private static (HostFieldLoad, HostFieldStore?)? Build(FieldInfo field)
    {
        if (CellOf(field) is not { } cell) return null;
        var fieldType = field.FieldType.IsEnum ? Enum.GetUnderlyingType(field.FieldType) : field.FieldType;
        var load = new DynamicMethod("hostfld_get_" + field.Name, typeof(void), [typeof(object), typeof(Slot).MakeByRefType()], typeof(CompiledHostField).Module, skipVisibility: true);
        var il = load.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        if (!field.IsStatic) Target(il, field);
        il.Emit(field.IsStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, field);
        switch (cell)
        {
            case CompiledHostCall.Cell.Int: il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Stfld, SlotL); break;
            case CompiledHostCall.Cell.Long: il.Emit(OpCodes.Stfld, SlotL); break;
            case CompiledHostCall.Cell.NativeInt: il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Stfld, SlotL); break;
            case CompiledHostCall.Cell.Double: il.Emit(OpCodes.Stfld, SlotD); break;
            case CompiledHostCall.Cell.Float:
            {
                // the number part is cleared first: a float leaves the upper half of the slot as it was
                var value = il.DeclareLocal(typeof(float));
                il.Emit(OpCodes.Stloc, value);
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Ldc_I8, 0L);
                il.Emit(OpCodes.Stfld, SlotL);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Stfld, SlotF);
                break;
            }
            case CompiledHostCall.Cell.Struct: il.Emit(OpCodes.Box, fieldType); il.Emit(OpCodes.Stfld, SlotO); break;
            case CompiledHostCall.Cell.Ref: il.Emit(OpCodes.Stfld, SlotO); break;
        }
        il.Emit(OpCodes.Ret);

        HostFieldStore? store = null;
        if (!field.IsInitOnly)
        {
            var set = new DynamicMethod("hostfld_set_" + field.Name, typeof(void), [typeof(object), typeof(Slot).MakeByRefType()], typeof(CompiledHostField).Module, skipVisibility: true);
            il = set.GetILGenerator();
            if (!field.IsStatic) Target(il, field);
            il.Emit(OpCodes.Ldarg_1);
            switch (cell)
            {
                case CompiledHostCall.Cell.Int: il.Emit(OpCodes.Ldfld, SlotI); break;
                case CompiledHostCall.Cell.Long: il.Emit(OpCodes.Ldfld, SlotL); break;
                case CompiledHostCall.Cell.NativeInt: il.Emit(OpCodes.Ldfld, SlotL); il.Emit(OpCodes.Conv_I); break;
                case CompiledHostCall.Cell.Float: il.Emit(OpCodes.Ldfld, SlotF); break;
                case CompiledHostCall.Cell.Double: il.Emit(OpCodes.Ldfld, SlotD); break;
                case CompiledHostCall.Cell.Struct: il.Emit(OpCodes.Ldfld, SlotO); il.Emit(OpCodes.Unbox_Any, fieldType); break;
                case CompiledHostCall.Cell.Ref: il.Emit(OpCodes.Ldfld, SlotO); if (fieldType != typeof(object)) il.Emit(OpCodes.Castclass, fieldType); break;
            }
            il.Emit(field.IsStatic ? OpCodes.Stsfld : OpCodes.Stfld, field);
            il.Emit(OpCodes.Ret);
            store = set.CreateDelegate<HostFieldStore>();
        }
        return (load.CreateDelegate<HostFieldLoad>(), store);
    }

    // a struct's field is reached inside its box (unbox gives the address of the boxed value, not a copy)
    private static void Target(ILGenerator il, FieldInfo field)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(field.DeclaringType!.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, field.DeclaringType!);
    }
}
