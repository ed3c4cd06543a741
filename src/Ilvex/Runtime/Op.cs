using Ilvex.Runtime.Decoding.Passes;
namespace Ilvex.Runtime;

/// <summary>
/// The executor's dense instruction set. Every slot operand is a frame slot: arguments from 0, then locals, hidden
/// locals, and the evaluation stack from <see cref="MethodBody.StackBase"/>. What <see cref="Instr"/>'s fields mean:
/// <list type="bullet">
/// <item>Moves, constants, arithmetic, comparisons, conversions: A = destination, B (and C) = operand slots; the
/// K forms (AddI4K …, BeqI4K …) take their second operand from K instead of C (C = -1). Constants are in K (the bits of
/// a float), LdConst's value in Obj. MovClone copies the struct in B into a box of its own (K = its slot kind). Conv
/// packs the source category, target and overflow flags into K.</item>
/// <item>Branches: A = target instruction; B and C = compared slots (one for BrTrue/BrFalse). Switch: B = the value,
/// Obj = the targets (int[]). Leave: A = target, Obj = the finally clauses it runs (int[] of clause indices) or null.</item>
/// <item>Instance fields: A = destination (loads) or object (stores), B = object (loads) or value (stores), K = field
/// index; the Ptr forms go through a pointer and carry the field in Obj; StFld C = 1 copies a struct into the field's
/// own box. Static fields: A = destination, B = value, K = index, Obj = the declaring type. Host fields: Obj = the
/// HostFieldSite, K = 1 when the owner is reached through a pointer.</item>
/// <item>Calls: B = first argument slot, where the callee's frame starts and the result lands; Obj = the callee
/// (ScriptMethod), a VirtualSite, a HostCallSite, SpanCallSite or IndirectCallSite (C = the function pointer's slot).
/// NewObjS/NewStructS: A = B = result and first argument, C = argument count; NewStructS K = hidden box slot + 1 when
/// the site reuses its box. Ret: B = value, K = 1 for a value without an object part.</item>
/// <item>Arrays: LdElem*: A = destination, B = array, C = index; StElem*: A = array, B = index, C = value; Obj = the
/// element type. LdElema: A = the element's address (array, index), B = array, C = index.</item>
/// <item>Through addresses: LdObj A = destination, B = address; StObj A = address, B = value; Obj = the type.
/// Unmanaged pointer ops keep the region in the pointer's object part; LdIndNative/StIndNative: C = size, K = type code.</item>
/// <item>AddR8F/SubR8F/MulR8F: each operand is a field of the object in B or C (K's low and high 32 bits hold field
/// index + 1) or the slot's own value (0).</item>
/// <item>Fused pairs (see <see cref="Fusion"/>) keep the first instruction's fields and run on into the next one.</item>
/// </list>
/// </summary>
internal enum Op : ushort
{
    Nop, Mark,
    Mov, MovL, MovClone, LdcI4, LdcI8, LdcR4, LdcR8, LdNull, LdConst, AddrLocal,
    // int32
    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, AndI4, OrI4, XorI4, ShlI4, ShrI4, ShrUnI4, NegI4, NotI4,
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddI4K, SubI4K, MulI4K, AndI4K, OrI4K, XorI4K, ShlI4K, ShrI4K, ShrUnI4K, RemI4K,
    // int64
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, AndI8, OrI8, XorI8, ShlI8, ShrI8, ShrUnI8, NegI8, NotI8,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    // floats
    AddR4, SubR4, MulR4, DivR4, RemR4, NegR4,
    AddR8, SubR8, MulR8, DivR8, RemR8, NegR8,
    // comparisons
    CeqI4, CgtI4, CgtUnI4, CltI4, CltUnI4,
    CeqI8, CgtI8, CgtUnI8, CltI8, CltUnI8,
    CeqR8, CgtR8, CgtUnR8, CltR8, CltUnR8,
    CeqRef, CgtUnRef,
    // conversions
    ConvI4I8, ConvI4U8, ConvI8I4, ConvI4R8, ConvI8R8, ConvR8I4, ConvR8I8, ConvR4R8, ConvR8R4, ConvI4R4, ConvI4I1, ConvI4U1, ConvI4I2, ConvI4U2,
    Conv,
    // branches
    Br, BrTrueI4, BrFalseI4, BrTrueI8, BrFalseI8, BrTrueRef, BrFalseRef,
    BeqI4, BneI4, BltI4, BleI4, BgtI4, BgeI4, BltUnI4, BleUnI4, BgtUnI4, BgeUnI4,
    BeqI8, BneI8, BltI8, BleI8, BgtI8, BgeI8, BltUnI8, BleUnI8, BgtUnI8, BgeUnI8,
    BeqR8, BneUnR8, BltR8, BleR8, BgtR8, BgeR8, BltUnR8, BleUnR8, BgtUnR8, BgeUnR8,
    BeqRef, BneRef,
    BeqI4K, BneI4K, BltI4K, BleI4K, BgtI4K, BgeI4K,
    Switch,
    // fields
    LdFld, LdFldL, StFld, StFldL, LdFlda, LdFldPtr, StFldPtr, LdFldaPtr,
    LdSFld, StSFld, LdSFldL, StSFldL, LdSFlda, LdTSFld, StTSFld, LdTSFlda,
    LdHostFld, StHostFld, LdHostFlda, LdHostSFld, StHostSFld, LdHostSFlda,
    // calls
    CallS, CallVirtS, CallHost, NewObjS, NewStructS, NewHost, NewDelegate, InitType, Ret, RetVoid,
    LdFtn, LdVirtFtn, CallIndirect,
    // objects and arrays
    Box, UnboxAny, Unbox, IsInst, CastClass, NewArr, LdLen,
    LdElemI4, LdElemRef, LdElemR8, LdElem, StElemI4, StElemRef, StElemR8, StElem, LdElema,
    InitObj, LdObj, StObj, CpObj,
    StLocStruct, NewStructInto,
    // float64 arithmetic whose operands may each be a field of a script object (K: field + 1 per operand, 0 for a value)
    AddR8F, SubR8F, MulR8F,
    NullableHasValue, NullableValue, NullableGetValueOrDefault, NullableCtor, NullableEquals,
    ArrayGet, ArraySet, ArrayAddress, NewMdArr,
    InitArray, TypeFromHandle, CallSpan, Atomic, PtrSame, PtrInlineFirst, PtrHostInlineFirst, PtrAdd, AddNative, SubNative, CpBlk, InitBlk, EnumSequence, Localloc, LdIndNative, StIndNative,
    // unmanaged pointers
    ToNative, PinString, PtrEscape, PtrFromInteger, AddNativeK, AddNativeScaled, MkRefAny, RefAnyVal, RefAnyType,
    // exceptions
    Throw, Rethrow, Leave, EndFinally, EndFilter,
    // fused pairs (see Fusion): the first instruction's operation, then straight on to the next one's
    AddI4KBltI4, AddI4KBltI4K, AddI4KStFldL, ConvI4I8AddI8, AddI8StFldL, LdFldLAddI4K, LdFldLConvI4I8,
    // through a managed reference, typed (A = destination or reference, B = reference or value, Obj = the type): an
    // array element of that type inline, anything else through the general pointer access
    LdRefI4, LdRefI8, LdRefR8, StRefI4, StRefI8, StRefR8,
    // an element updated in place (see ElementUpdateFusion): A = array, B = index, C = the added value's slot (K: the
    // added constant), Obj = the element type
    AddElemI4, AddElemI4K, AddElemR8,
    // a field updated in place (see FieldUpdateFusion): A = the object (instance forms), B = the added or subtracted
    // value's slot (0, unused, in the K forms), C = the added constant (K forms), K = field index; the static forms carry the declaring type in Obj
    AddFldI4, AddFldI4K, SubFldI4, AddFldI8, AddFldI8K, SubFldI8, AddFldR8, SubFldR8,
    AddSFldI4, AddSFldI4K, SubSFldI4, AddSFldI8, AddSFldI8K, SubSFldI8, AddSFldR8, SubSFldR8,
    // fused pairs whose second instruction is never itself fused (see Fusion): the first operation, then the second
    AddI4KLdElemI4, AddI4KSubI4K, AddI4KAndI4K, AddI4KStRefI4, SubI4KLdElemI4, SubI4KBleI4, LdElemI4BltI4,
    LdElemI4BgtI4, LdElemI4LdElemI4, LdElemI4StElemI4, LdElemI4ConvI4I8, StElemI4StElemI4, StElemI4AddI4K,
    MulI4KAndI4K, MulI4KAddI4, AndI4KAddElemI4, AndI4KAddElemI4K, AndI4KLdElema, AndI4KRemI4K, AndI4KStFldL,
    AndI4KLdElemRef, AndI4KAddI4K, XorI4AddI4K, XorI4StSFldL, ShrI4KXorI4, AddI4StSFldL, AddI4AddI4, AddR8AddR8,
    AddR8AddI4K, LdcR8MulR8F, MulR8FMulR8F, MulR8FAddR8F, MulR8FAddR8, AddR8FAddR8F, AddR8FStFldL, StFldLStFldL,
    StFldLMulR8F, ConvI4I8AddFldI8, LdSFldLMulI4K, LdSFldLAddI4, LdSFldLShrI4K, LdSFldLAndI4K, LdSFldLRemI4K,
    LdSFldLLdSFldL, StSFldLLdSFldL, LdFldLLdFldL, LdFldLMulI4, MulI4Ret, AddI4Ret, LdElemaLdRefI4,
    Unsupported,
}
