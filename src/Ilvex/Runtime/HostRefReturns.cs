using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// Calls a host method that returns a reference (<c>ref T</c>): a compiled accessor runs the call and reads the value
/// the reference points at, or writes a value through it. Script code holds such a result as a <see cref="InvokedHostRef"/>,
/// which runs the call again with the same arguments for every access, since a host reference cannot outlive the call
/// that made it. Methods returning references are accessors (a dictionary's value slot, an array's element, an
/// immutable array's item), so calling them again reaches the same location.
/// </summary>
internal static class HostRefReturns
{
    /// <summary>Runs the call: reads the target's value (<paramref name="write"/> false) or stores <paramref name="value"/>.</summary>
    /// <returns>The value read, or <see cref="NullReference"/> when the method returned a null reference.</returns>
    internal delegate object? Accessor(object? target, object?[] args, bool write, object? value);

    /// <summary>What an accessor returns for a null reference.</summary>
    internal static readonly object NullReference = new();

    private static readonly ConcurrentDictionary<MethodInfo, Accessor> Accessors = new();

    public static bool Returns(MethodBase m) => m is MethodInfo { ReturnType: { IsByRef: true } rt } && !rt.GetElementType()!.IsByRefLike;

    public static Accessor For(MethodInfo m) => Accessors.GetOrAdd(m, Build);

    private static readonly FieldInfo NullField = typeof(HostRefReturns).GetField(nameof(NullReference), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Accessor Build(MethodInfo m)
    {
        var element = m.ReturnType.GetElementType()!;
        var dm = new DynamicMethod("ref " + m.Name, typeof(object), [typeof(object), typeof(object?[]), typeof(bool), typeof(object)], typeof(HostRefReturns).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var dt = m.DeclaringType!;
        if (!m.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (dt.IsValueType) il.Emit(OpCodes.Unbox, dt); else il.Emit(OpCodes.Castclass, dt);
        }
        var ps = m.GetParameters();
        var refLocals = new List<(int Index, LocalBuilder Local)>();
        for (var k = 0; k < ps.Length; k++)
        {
            var pt = ps[k].ParameterType;
            var t = pt.IsByRef ? pt.GetElementType()! : pt;
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ldc_I4, k); il.Emit(OpCodes.Ldelem_Ref);
            if (!pt.IsByRef)
            {
                EmitFromObject(il, t);
                continue;
            }
            // a by-ref argument lives in a local for the call; its final value goes back into the argument array
            var local = il.DeclareLocal(t);
            var isNull = il.DefineLabel();
            var done = il.DefineLabel();
            il.Emit(OpCodes.Dup); il.Emit(OpCodes.Brfalse, isNull);
            EmitFromObject(il, t);
            il.Emit(OpCodes.Stloc, local); il.Emit(OpCodes.Br, done);
            il.MarkLabel(isNull); il.Emit(OpCodes.Pop);
            il.MarkLabel(done);
            il.Emit(OpCodes.Ldloca, local);
            refLocals.Add((k, local));
        }
        il.Emit(m.IsVirtual && !dt.IsValueType ? OpCodes.Callvirt : OpCodes.Call, m);
        var reference = il.DeclareLocal(m.ReturnType);
        il.Emit(OpCodes.Stloc, reference);
        foreach (var (index, local) in refLocals)
        {
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ldc_I4, index); il.Emit(OpCodes.Ldloc, local);
            if (local.LocalType.IsValueType) il.Emit(OpCodes.Box, local.LocalType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        var notNull = il.DefineLabel();
        il.Emit(OpCodes.Ldloc, reference);
        il.Emit(OpCodes.Call, typeof(Unsafe).GetMethod(nameof(Unsafe.IsNullRef))!.MakeGenericMethod(element));
        il.Emit(OpCodes.Brfalse, notNull);
        il.Emit(OpCodes.Ldsfld, NullField); il.Emit(OpCodes.Ret);
        il.MarkLabel(notNull);
        var write = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Brtrue, write);
        il.Emit(OpCodes.Ldloc, reference); il.Emit(OpCodes.Ldobj, element);
        if (element.IsValueType) il.Emit(OpCodes.Box, element);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(write);
        il.Emit(OpCodes.Ldloc, reference);
        il.Emit(OpCodes.Ldarg_3);
        if (element.IsValueType)
        {
            // null stands for a struct's default value
            var given = il.DefineLabel();
            var stored = il.DefineLabel();
            il.Emit(OpCodes.Dup); il.Emit(OpCodes.Brtrue, given);
            il.Emit(OpCodes.Pop); il.Emit(OpCodes.Initobj, element); il.Emit(OpCodes.Br, stored);
            il.MarkLabel(given);
            il.Emit(OpCodes.Unbox_Any, element); il.Emit(OpCodes.Stobj, element);
            il.MarkLabel(stored);
        }
        else
        {
            if (element != typeof(object)) il.Emit(OpCodes.Castclass, element);
            il.Emit(OpCodes.Stobj, element);
        }
        il.Emit(OpCodes.Ldnull); il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Accessor>();
    }

    private static void EmitFromObject(ILGenerator il, Type t)
    {
        if (t.IsValueType) il.Emit(OpCodes.Unbox_Any, t);
        else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
    }
}

/// <summary>The reference a host method returned, reached again through the call for each load and store.</summary>
internal sealed class InvokedHostRef(HostRefReturns.Accessor accessor, object? target, object?[] args, IHostBridge bridge, Type element, TypeDesc? script) : HostRef
{
    public override object? Get()
    {
        var value = bridge.FromHost(Access(false, null));
        // host code holding a script struct as object has null for its default value; the location gets a real one,
        // so changes made through the reference stay in it
        if (value is null && script is ScriptType { Kind: SlotKind.Struct } st)
        {
            Set(st.Allocate());
            value = bridge.FromHost(Access(false, null));
        }
        return value;
    }

    public override void Set(object? value) => Access(true, value is ScriptObject ? bridge.ToHost(value, element) : value);

    private object? Access(bool write, object? value)
    {
        // the by-ref arguments of the first call were given back to the script then; later calls work on copies
        var result = accessor(target, (object?[])args.Clone(), write, value);
        return ReferenceEquals(result, HostRefReturns.NullReference) ? throw new NullReferenceException() : result;
    }
}
