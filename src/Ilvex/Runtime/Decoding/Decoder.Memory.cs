using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Ilvex.Runtime;

// Indirect loads and stores, objects, boxes and arrays.
internal sealed partial class Decoder
{
    // ---------- indirect access ----------

    static readonly Type?[] LdIndTypes = [typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(IntPtr), typeof(float), typeof(double), null];

    void LdInd(ILOpCode op)
    {
        var ptr = Pop();
        RequireAddress(ptr, "a load");
        var ht = LdIndTypes[op - ILOpCode.Ldind_i1];
        var t = ht is null ? (ptr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj) : _d.Host(ht);
        if (ptr.Kind == SlotKind.I8 && ht is not null)
        {
            var code = NativeLayout.LeafCode(_d.Host(ht), out var c, out _) ? c : TypeCode.Int64;
            var more = !IsJoinPoint();
            var from = FoldOperand(S(_sp), ref more); // *p with p a variable: read through the variable
            Emit(new Instr { Op = Op.LdIndNative, A = S(_sp), B = from, C = NativeMemory.SizeOf(code), K = (long)code });
            Push(t);
            return;
        }
        Emit(new Instr { Op = Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    void StInd(ILOpCode op)
    {
        Pop();
        var ptr = Pop();
        RequireAddress(ptr, "a store");
        TypeDesc t = op switch
        {
            ILOpCode.Stind_ref => ptr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj,
            ILOpCode.Stind_i1 => _d.Host(typeof(sbyte)),
            ILOpCode.Stind_i2 => _d.Host(typeof(short)),
            ILOpCode.Stind_i4 => _i4,
            ILOpCode.Stind_i8 => _i8,
            ILOpCode.Stind_r4 => _r4,
            ILOpCode.Stind_r8 => _r8,
            _ => _nint,
        };
        // stind.i1/i2 through a pointer to a narrower or unsigned element keep the element's own type
        // (raw memory takes the opcode's width whatever the pointer's element type)
        if (ptr.ElementType is HostTypeDesc pe && pe.Kind == t.Kind && ptr.Kind != SlotKind.I8) t = pe;
        if (ptr.Kind == SlotKind.I8 && t is HostTypeDesc nt && nt.Type.IsPrimitive)
        {
            var code = NativeLayout.LeafCode(nt, out var c, out _) ? c : TypeCode.Int64;
            Emit(new Instr { Op = Op.StIndNative, A = S(_sp), B = S(_sp + 1), C = NativeMemory.SizeOf(code), K = (long)code });
            return;
        }
        Emit(new Instr { Op = Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void LdObj(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    void StObj(TypeDesc t)
    {
        Pop(); Pop();
        Emit(new Instr { Op = Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void CpObj(int token)
    {
        var t = Type(token);
        Pop(); Pop();
        Emit(new Instr { Op = Op.CpObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void InitObj(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.InitObj, A = S(_sp), Obj = t });
    }

    void SizeOf(TypeDesc t)
    {
        int size;
        if (t is HostTypeDesc h)
        {
            size = h.Type.IsValueType
                ? (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod("SizeOf")!.MakeGenericMethod(h.Type).Invoke(null, null)!
                : IntPtr.Size;
        }
        else size = NativeLayout.SizeOf(t).Size;
        LdcI4(size);
    }

    // ---------- objects ----------

    void Box(TypeDesc t)
    {
        var v = Pop();
        if (t.Kind is SlotKind.Ref && t is not ScriptNullableDesc) { Push(v.Kind == SlotKind.Ref ? v : _obj); return; } // box of a reference type is a no-op
        if (t.Kind == SlotKind.Struct) { Push(_obj); return; } // a struct slot already holds its own box
        Emit(new Instr { Op = Op.Box, A = S(_sp), B = S(_sp), Obj = t });
        Push(_obj);
    }

    void UnboxAny(TypeDesc t)
    {
        Pop();
        if (t.Kind == SlotKind.Ref && t is not ScriptNullableDesc) Emit(new Instr { Op = Op.CastClass, A = S(_sp), B = S(_sp), Obj = t });
        else Emit(new Instr { Op = Op.UnboxAny, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    void Unbox(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.Unbox, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.MakeByRef());
    }

    void CastOp(Op op, TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.Kind == SlotKind.Ref ? t : _obj);
    }

    void NewArr(TypeDesc elem)
    {
        var n = Pop();
        if (n.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = S(_sp), B = S(_sp) });
        Emit(new Instr { Op = Op.NewArr, A = S(_sp), B = S(_sp), Obj = elem });
        Push(elem.MakeArray());
    }

    void IndexToI4()
    {
        if (Peek().Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = Top, B = Top });
    }

    void LdElem(TypeDesc? t)
    {
        IndexToI4();
        Pop();
        var arr = Pop();
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        var op = t.Kind switch
        {
            SlotKind.I4 when t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.LdElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.LdElemRef, // Nullable<T> elements are no object[]
            SlotKind.R8 => Op.LdElemR8,
            _ => Op.LdElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), C = S(_sp + 1), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    void StElem(TypeDesc? t)
    {
        var v = Pop();
        IndexToI4();
        Pop();
        var arr = Pop();
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        if (t.Kind == SlotKind.R4 && v.Kind == SlotKind.R8) Emit(new Instr { Op = Op.ConvR8R4, A = S(_sp + 2), B = S(_sp + 2) });
        if (t.Kind == SlotKind.I8 && v.Kind == SlotKind.I4) Emit(new Instr { Op = Op.ConvI4I8, A = S(_sp + 2), B = S(_sp + 2) });
        var op = t.Kind switch
        {
            SlotKind.I4 when t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.StElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.StElemRef,
            SlotKind.R8 => Op.StElemR8,
            _ => Op.StElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp + 1), C = t.Kind == SlotKind.Struct ? StructStoreSource(S(_sp + 2), t) : S(_sp + 2), Obj = t });
    }

    void LdElema(TypeDesc t)
    {
        IndexToI4();
        Pop(); Pop();
        Emit(new Instr { Op = Op.LdElema, A = S(_sp), B = S(_sp), C = S(_sp + 1), Obj = t });
        Push(t.MakeByRef());
    }
}
