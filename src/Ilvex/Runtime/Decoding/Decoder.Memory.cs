using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Indirect loads and stores, objects, boxes and arrays.
internal sealed partial class Decoder
{
    // ---------- indirect access ----------

    private static readonly Type?[] LdIndTypes = [typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(IntPtr), typeof(float), typeof(double), null];

    private void LdInd(ILOpCode op)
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
        ElementFitsReference(ptr, t, "ldind");
        Emit(new Instr { Op = ptr.Kind == SlotKind.Ptr ? TypedReferenceOp(t, load: true) : Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    /// <summary>A load or store through a managed reference must use the width and kind of what it refers to.</summary>
    private void ElementFitsReference(TypeDesc ptr, TypeDesc t, string what)
    {
        if (ptr is ByRefTypeDesc r) ElementFits(r.Element, t, what);
    }

    /// <summary>
    /// Loads and stores of int32, int64 and float64 values through managed references get instructions of their own,
    /// which read array elements and variables inline; everything else goes through the general pointer access.
    /// </summary>
    private static Op TypedReferenceOp(TypeDesc t, bool load)
    {
        var h = t is HostTypeDesc { Type: var ht } ? ht : null;
        if (h == typeof(int) || h == typeof(uint)) return load ? Op.LdRefI4 : Op.StRefI4;
        if (h == typeof(long) || h == typeof(ulong)) return load ? Op.LdRefI8 : Op.StRefI8;
        if (h == typeof(double)) return load ? Op.LdRefR8 : Op.StRefR8;
        return load ? Op.LdObj : Op.StObj;
    }

    private void StInd(ILOpCode op)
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
        ElementFitsReference(ptr, t, "stind");
        Emit(new Instr { Op = ptr.Kind == SlotKind.Ptr ? TypedReferenceOp(t, load: false) : Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    private void LdObj(TypeDesc t)
    {
        var ptr = Pop();
        Emit(new Instr { Op = ptr.Kind == SlotKind.Ptr ? TypedReferenceOp(t, load: true) : Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    private void StObj(TypeDesc t)
    {
        Pop();
        var ptr = Pop();
        Emit(new Instr { Op = ptr.Kind == SlotKind.Ptr ? TypedReferenceOp(t, load: false) : Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    private void CpObj(int token)
    {
        var t = Type(token);
        Pop(); Pop();
        Emit(new Instr { Op = Op.CpObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    private void InitObj(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.InitObj, A = S(_sp), Obj = t });
    }

    private void SizeOf(TypeDesc t)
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

    private void Box(TypeDesc t)
    {
        var v = Pop();
        if (t.Kind is SlotKind.Ref && t is not ScriptNullableDesc) { Push(v.Kind == SlotKind.Ref ? v : _obj); return; } // box of a reference type is a no-op
        if (t.Kind == SlotKind.Struct) { Push(_obj); return; } // a struct slot already holds its own box
        Emit(new Instr { Op = Op.Box, A = S(_sp), B = S(_sp), Obj = t });
        Push(_obj);
    }

    private void UnboxAny(TypeDesc t)
    {
        Pop();
        if (t.Kind == SlotKind.Ref && t is not ScriptNullableDesc) Emit(new Instr { Op = Op.CastClass, A = S(_sp), B = S(_sp), Obj = t });
        else Emit(new Instr { Op = Op.UnboxAny, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    private void Unbox(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.Unbox, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.MakeByRef());
    }

    private void CastOp(Op op, TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.Kind == SlotKind.Ref ? t : _obj);
    }

    private void NewArr(TypeDesc elem)
    {
        var n = Pop();
        if (n.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = S(_sp), B = S(_sp) });
        Emit(new Instr { Op = Op.NewArr, A = S(_sp), B = S(_sp), Obj = elem });
        Push(elem.MakeArray());
    }

    private void IndexToI4()
    {
        if (Peek().Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = Top, B = Top });
    }

    /// <summary>
    /// The element type of an array operand, which must be a one-dimensional array; null where the static type does
    /// not tell (a null reference, or an object the stack model knows no more of).
    /// </summary>
    private TypeDesc? ArrayElement(TypeDesc arr, string what)
    {
        if (arr is ArrayTypeDesc { IsSzArray: true } a) return a.Element;
        if (arr is HostTypeDesc { Type.IsSZArray: true } h) return _d.Describe(h.Type.GetElementType()!);
        if (arr.Kind == SlotKind.Ref && arr.HostRep == typeof(object)) return null;
        throw IlErrors.Invalid(_m, _curIl, $"{what} on {arr.FullName}, which is not a one-dimensional array");
    }

    /// <summary>
    /// The element type an array instruction works with, checked against the array's: two primitive types must have
    /// the same width and both be integers or both floats (int and uint elements mix, int and float do not).
    /// Returns whether the array is known to hold exactly that layout, which the typed element instructions need.
    /// </summary>
    private bool ElementFits(TypeDesc? element, TypeDesc t, string what)
    {
        if (element is null) return false;
        if (Primitive(element) is { } pe && Primitive(t) is { } pt)
        {
            if (Width(pe) != Width(pt) || IsFloat(pe) != IsFloat(pt))
                throw IlErrors.Invalid(_m, _curIl, $"{what} of {t.FullName} on an array of {element.FullName}");
            return true;
        }
        if (t.Kind == SlotKind.Ref && !t.HostRep.IsValueType && Primitive(element) is not null)
            throw IlErrors.Invalid(_m, _curIl, $"{what} of a reference on an array of {element.FullName}");
        return false;
    }

    private static Type? Primitive(TypeDesc t)
    {
        if (t is not HostTypeDesc { Type: var h }) return null;
        if (h.IsEnum) h = Enum.GetUnderlyingType(h);
        return h.IsPrimitive ? h : null;
    }

    private static int Width(Type t) => ArrayOps.PrimitiveWidth(t);

    private static bool IsFloat(Type t) => t == typeof(float) || t == typeof(double);

    private void LdElem(TypeDesc? t)
    {
        IndexToI4();
        Pop();
        var arr = Pop();
        var element = ArrayElement(arr, "ldelem");
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        // the typed instructions read the array as T[] unchecked: only where the array is known to be one
        var exact = ElementFits(element, t, "ldelem");
        var op = t.Kind switch
        {
            SlotKind.I4 when exact && t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.LdElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.LdElemRef, // Nullable<T> elements are no object[]
            SlotKind.R8 when exact => Op.LdElemR8,
            _ => Op.LdElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), C = S(_sp + 1), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    private void StElem(TypeDesc? t)
    {
        var v = Pop();
        IndexToI4();
        Pop();
        var arr = Pop();
        var element = ArrayElement(arr, "stelem");
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        var exact = ElementFits(element, t, "stelem");
        if (t.Kind == SlotKind.R4 && v.Kind == SlotKind.R8) Emit(new Instr { Op = Op.ConvR8R4, A = S(_sp + 2), B = S(_sp + 2) });
        if (t.Kind == SlotKind.I8 && v.Kind == SlotKind.I4) Emit(new Instr { Op = Op.ConvI4I8, A = S(_sp + 2), B = S(_sp + 2) });
        var op = t.Kind switch
        {
            SlotKind.I4 when exact && t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.StElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.StElemRef,
            SlotKind.R8 when exact => Op.StElemR8,
            _ => Op.StElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp + 1), C = t.Kind == SlotKind.Struct ? StructStoreSource(S(_sp + 2), t) : S(_sp + 2), Obj = t });
    }

    private void LdElema(TypeDesc t)
    {
        IndexToI4();
        Pop();
        ElementFits(ArrayElement(Pop(), "ldelema"), t, "ldelema");
        // the address of an element of reference type needs an array of exactly that type (a string[] seen as an
        // object[] must not take other objects through it), unless readonly. promises no store through it
        var exact = t.Kind == SlotKind.Ref && !t.HostRep.IsValueType && !_readonlyPrefix;
        Emit(new Instr { Op = Op.LdElema, A = S(_sp), B = S(_sp), C = S(_sp + 1), K = exact ? 1 : 0, Obj = t });
        Push(t.MakeByRef());
    }
}
