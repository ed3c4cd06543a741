using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Compilation;

// Host calls a compiled body makes itself: a call its site would serve with a compiled stub alone becomes a plain IL
// call, with the arguments taken from where the body keeps them (IL locals or the frame) and the result stored the way
// the stub stores it. A receiver the stub would not take (null, a script object) goes through the site, with the
// operands put into the frame first.
internal sealed partial class BodyEmitter
{
    private static readonly MethodInfo CallHostThroughSite = typeof(CompiledOps).GetMethod(nameof(CompiledOps.CallHost))!;
    private static readonly MethodInfo TypeOfHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    /// <summary>Emits the call at <paramref name="n"/> as a direct call; false (nothing emitted) when its site must run it.</summary>
    private bool TryDirectHostCall(in Instr i, int n)
    {
        if (i.Obj is not HostCallSite site || site.DirectTarget(out var callVirtual, out var bridge) is not { } method) return false;
        var ps = method.GetParameters();
        var cells = new CompiledHostCall.Cell[ps.Length];
        for (var p = 0; p < ps.Length; p++)
        {
            var pt = ps[p].ParameterType;
            cells[p] = pt.IsByRef ? CompiledHostCall.ByRefCellOf(pt.GetElementType()!) : CompiledHostCall.CellOf(pt);
            if ((int)cells[p] < 0 || cells[p] == CompiledHostCall.Cell.None) return false;
        }
        var ret = CompiledHostCall.CellOf(method.ReturnType);
        if ((int)ret < 0) return false;

        var b = i.B;
        var hasThis = !method.IsStatic;
        var first = hasThis ? b + 1 : b;
        StorePc(n);
        var viaSite = NewLabel();
        var done = NewLabel();
        if (hasThis)
        {
            // the receiver as the stub takes it: a host object
            var receiver = Scratch(typeof(object));
            Load(b, View.O);
            E(OpCodes.Dup);
            E(OpCodes.Stloc, receiver!);
            E(OpCodes.Brfalse, viaSite);
            E(OpCodes.Ldloc, receiver!);
            E(OpCodes.Isinst, typeof(ScriptObject));
            E(OpCodes.Brtrue, viaSite);
            E(OpCodes.Ldloc, receiver!);
            E(OpCodes.Castclass, method.DeclaringType!);
        }
        var byRef = new CompiledHostCall.ByRefLocals?[ps.Length];
        for (var p = 0; p < ps.Length; p++)
        {
            if (ps[p].ParameterType.IsByRef) byRef[p] = ByRefArgument(first + p, cells[p], ps[p].ParameterType.GetElementType()!, site.ParameterType(p), bridge);
            else DirectArgument(first + p, cells[p], ps[p].ParameterType, bridge, Runtime.ScriptArrays.ReadsSequence(ps[p].ParameterType, method.DeclaringType));
        }
        if (!Recording) _il!.Emit(callVirtual && !method.DeclaringType!.IsValueType ? OpCodes.Callvirt : OpCodes.Call, method);
        // variables passed by reference get what the host left in them before the result is stored
        DirectResult(b, ret, method.ReturnType, bridge, () =>
        {
            for (var p = 0; p < ps.Length; p++)
                if (byRef[p] is { } locals)
                    CompiledHostCall.StoreByRef(_il!, ps[p].ParameterType.GetElementType()!, cells[p], locals, ByRefOperands(first + p, site.ParameterType(p), bridge));
        });
        if (!hasThis) return true;
        E(OpCodes.Br, done);

        Mark(viaSite);
        // the site reads its operands from the frame and leaves the result there
        Spill(b, View.O);
        for (var p = 0; p < ps.Length; p++)
            if (!ps[p].ParameterType.IsByRef) Spill(first + p, ViewOf(cells[p]));
        E(OpCodes.Ldarg_1);
        E(OpCodes.Ldarg_3);
        E(OpCodes.Ldc_I4, b);
        Constant(site, typeof(HostCallSite));
        Call(CallHostThroughSite);
        if (ret != CompiledHostCall.Cell.None)
        {
            var (view, write) = Forms(ret);
            Store(b, write, () => { SlotAddress(b); E(OpCodes.Ldfld, view switch { View.I4 => FieldI, View.R4 => FieldF, View.R8 => FieldD, View.O => FieldO, _ => FieldL }); });
        }
        Mark(done);
        return true;
    }

    private static View ViewOf(CompiledHostCall.Cell cell) => Forms(cell).Read;

    /// <summary>How the stubs read an argument of the cell and write a result of it.</summary>
    private static (View Read, Write Write) Forms(CompiledHostCall.Cell cell) => cell switch
    {
        CompiledHostCall.Cell.Int => (View.I4, Write.I4Long),
        CompiledHostCall.Cell.Long or CompiledHostCall.Cell.NativeInt => (View.I8, Write.I8),
        CompiledHostCall.Cell.Float => (View.R4, Write.R4Clear),
        CompiledHostCall.Cell.Double => (View.R8, Write.R8),
        _ => (View.O, Write.O),
    };

    /// <summary>A value the body keeps in an IL local goes into its frame slot.</summary>
    private void Spill(int s, View v)
    {
        if (Recording) { Load(s, v); return; }
        if (Local(s, def: false) is null) return;
        SlotAddress(s);
        Load(s, v);
        E(OpCodes.Stfld, v switch { View.I4 => FieldI, View.R4 => FieldF, View.R8 => FieldD, View.O => FieldO, _ => FieldL });
    }

    private void DirectArgument(int s, CompiledHostCall.Cell cell, Type type, IHostBridge bridge, bool readsSequence)
    {
        Load(s, ViewOf(cell));
        switch (cell)
        {
            case CompiledHostCall.Cell.NativeInt: E(OpCodes.Conv_I); break;
            case CompiledHostCall.Cell.Struct: E(OpCodes.Unbox_Any, type); break;
            case CompiledHostCall.Cell.Ref when readsSequence:
            {
                // a sequence parameter: script struct arrays go as copies, script instances as their host-side objects
                var value = Scratch(typeof(object));
                E(OpCodes.Stloc, value!);
                Constant(bridge, typeof(IHostBridge));
                E(OpCodes.Ldloc, value!);
                E(OpCodes.Ldtoken, type);
                Call(TypeOfHandle);
                Call(CompiledHostCall.SequenceArgToHostMethod);
                E(OpCodes.Castclass, type);
                break;
            }
            case CompiledHostCall.Cell.Ref:
            {
                // a script instance in a host-typed parameter becomes its host-side object
                var ok = NewLabel();
                var value = Scratch(typeof(object));
                E(OpCodes.Dup);
                E(OpCodes.Isinst, typeof(ScriptObject));
                E(OpCodes.Brfalse, ok);
                E(OpCodes.Stloc, value!);
                Constant(bridge, typeof(IHostBridge));
                E(OpCodes.Ldloc, value!);
                E(OpCodes.Ldtoken, type);
                Call(TypeOfHandle);
                Call(CompiledHostCall.ArgToHostMethod);
                Mark(ok);
                if (type != typeof(object)) E(OpCodes.Castclass, type);
                break;
            }
        }
    }

    /// <summary>
    /// A by-reference argument: its pointer stays in the frame, and the call takes the address of the variable's own
    /// storage or of a local copy of it, as the stub does (null while recording, when only the slot and the operands
    /// are noted).
    /// </summary>
    private CompiledHostCall.ByRefLocals? ByRefArgument(int s, CompiledHostCall.Cell cell, Type element, TypeDesc type, IHostBridge bridge)
    {
        if (Recording)
        {
            Pin(s);
            Constant(bridge, typeof(IHostBridge));
            Constant(type, typeof(TypeDesc));
            return null;
        }
        var locals = CompiledHostCall.LoadByRef(_il!, element, cell, ByRefOperands(s, type, bridge));
        // as in the stub: the variable's own storage where it holds the host's bits, else the copy
        if (ByRefArguments.StorageFor(element, cell) is { } storage)
        {
            SlotAddress(s);
            _il!.Emit(OpCodes.Ldloca, locals.Value);
            _il.Emit(OpCodes.Call, storage);
        }
        else _il!.Emit(OpCodes.Ldloca, locals.Value);
        return locals;
    }

    private CompiledHostCall.ByRefOperands ByRefOperands(int s, TypeDesc type, IHostBridge bridge) =>
        new(() => SlotAddress(s), () => Constant(bridge, typeof(IHostBridge)), () => Constant(type, typeof(TypeDesc)));

    private void DirectResult(int b, CompiledHostCall.Cell cell, Type type, IHostBridge bridge, Action afterCall)
    {
        if (cell == CompiledHostCall.Cell.None)
        {
            if (!Recording) afterCall();
            return;
        }
        var (_, write) = Forms(cell);
        switch (cell)
        {
            case CompiledHostCall.Cell.Int:
            {
                var r = Scratch(typeof(int));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () => E(OpCodes.Ldloc, r!));
                return;
            }
            case CompiledHostCall.Cell.Long or CompiledHostCall.Cell.NativeInt:
            {
                if (cell == CompiledHostCall.Cell.NativeInt) E(OpCodes.Conv_I8);
                var r = Scratch(typeof(long));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () => E(OpCodes.Ldloc, r!));
                return;
            }
            case CompiledHostCall.Cell.Float:
            {
                var r = Scratch(typeof(float));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () => E(OpCodes.Ldloc, r!));
                return;
            }
            case CompiledHostCall.Cell.Double:
            {
                var r = Scratch(typeof(double));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () => E(OpCodes.Ldloc, r!));
                return;
            }
            case CompiledHostCall.Cell.Struct:
            {
                E(OpCodes.Box, type);
                var r = Scratch(typeof(object));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () => E(OpCodes.Ldloc, r!));
                return;
            }
            default:
            {
                var r = Scratch(typeof(object));
                E(OpCodes.Stloc, r!);
                if (!Recording) afterCall();
                Store(b, write, () =>
                {
                    Constant(bridge, typeof(IHostBridge));
                    E(OpCodes.Ldloc, r!);
                    Call(CompiledHostCall.ResultFromHostMethod);
                });
                return;
            }
        }
    }
}
