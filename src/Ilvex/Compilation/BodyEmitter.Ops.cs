using System.Reflection;
using System.Reflection.Emit;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using MethodBody = Ilvex.Runtime.MethodBody;
using Ilvex.Runtime.Decoding;

namespace Ilvex.Compilation;

/// <summary>
/// Instructions emitted as plain IL over the slots' locals. Each case computes exactly what the dispatch loop's case
/// computes: the same IL arithmetic (so the same overflow, division and conversion results and exceptions), the same
/// casts, the same null and bounds checks. Instructions not handled here are calls of their <see cref="CompiledOps"/> case.
/// </summary>
internal sealed partial class BodyEmitter
{
    private static readonly FieldInfo ObjectFields = typeof(ScriptObject).GetField(nameof(ScriptObject.Fields))!;
    private static readonly MethodInfo StaticsOfMethod = typeof(CompiledOps).GetMethod(nameof(CompiledOps.StaticsOf))!;
    private static readonly MethodInfo AsInts = typeof(CompiledOps).GetMethod(nameof(CompiledOps.AsInts))!;
    private static readonly MethodInfo AsDoubles = typeof(CompiledOps).GetMethod(nameof(CompiledOps.AsDoubles))!;
    private static readonly MethodInfo AdaptedElement = typeof(CompiledOps).GetMethod(nameof(CompiledOps.AdaptedElement))!;
    private static readonly MethodInfo IsInstValue = typeof(CompiledOps).GetMethod(nameof(CompiledOps.IsInstValue))!;
    private static readonly MethodInfo CastValue = typeof(CompiledOps).GetMethod(nameof(CompiledOps.CastValue))!;
    private static readonly MethodInfo StoreStruct = typeof(ValueOps).GetMethod(nameof(ValueOps.StoreStruct))!;
    private static readonly MethodInfo ArrayLength = typeof(Array).GetProperty(nameof(Array.Length))!.GetMethod!;
    private static readonly MethodInfo StackOf = typeof(Interpreter).GetProperty(nameof(Interpreter.Stack), BindingFlags.NonPublic | BindingFlags.Instance)!.GetMethod!;

    private bool EmitNative(in Instr i, int n)
    {
        var (a, b, c, k) = (i.A, i.B, i.C, i.K);
        var obj = i.Obj;
        switch (i.Op)
        {
            case Op.Nop: return true;
            case Op.Mov: Move(a, b, numberOnly: false); return true;
            case Op.MovL: Move(a, b, numberOnly: true); return true;
            case Op.LdcI4:
                if (k == (int)k) Store(a, Write.I4Long, () => E(OpCodes.Ldc_I4, (int)k));
                else Store(a, Write.I8, () => E(OpCodes.Ldc_I8, k));
                return true;
            case Op.LdcI8: Store(a, Write.I8, () => E(OpCodes.Ldc_I8, k)); return true;
            case Op.LdcR4: Store(a, Write.R4Clear, () => { if (!Recording) _il!.Emit(OpCodes.Ldc_R4, BitConverter.Int32BitsToSingle((int)k)); }); return true;
            case Op.LdcR8: Store(a, Write.R8, () => { if (!Recording) _il!.Emit(OpCodes.Ldc_R8, BitConverter.Int64BitsToDouble(k)); }); return true;
            case Op.LdNull:
                Store(a, Write.O, () => E(OpCodes.Ldnull));
                if (!Recording && Local(a, def: true) is null or { Num: not null }) Store(a, Write.I8, () => E(OpCodes.Ldc_I8, 0L));
                return true;
            case Op.LdConst:
                if (obj is null) Store(a, Write.O, () => E(OpCodes.Ldnull));
                else Store(a, Write.O, () => Constant(obj, typeof(object)));
                return true;
            case Op.AddrLocal:
                if (Recording) PinAddress(b);
                Store(a, Write.O, () => { E(OpCodes.Ldarg_1); Call(StackOf); });
                Store(a, Write.Raw, () => { E(OpCodes.Ldarg_3); E(OpCodes.Ldc_I4, b); E(OpCodes.Add); E(OpCodes.Conv_I8); });
                return true;

            // ---- int32 ----
            case Op.AddI4: Binary(i, View.I4, Write.I4, OpCodes.Add); return true;
            case Op.SubI4: Binary(i, View.I4, Write.I4, OpCodes.Sub); return true;
            case Op.MulI4: Binary(i, View.I4, Write.I4, OpCodes.Mul); return true;
            case Op.DivI4: Binary(i, View.I4, Write.I4, OpCodes.Div); return true;
            case Op.DivUnI4: Binary(i, View.I4, Write.I4, OpCodes.Div_Un); return true;
            case Op.RemI4: Binary(i, View.I4, Write.I4, OpCodes.Rem); return true;
            case Op.RemUnI4: Binary(i, View.I4, Write.I4, OpCodes.Rem_Un); return true;
            case Op.AndI4: Binary(i, View.I4, Write.I4, OpCodes.And); return true;
            case Op.OrI4: Binary(i, View.I4, Write.I4, OpCodes.Or); return true;
            case Op.XorI4: Binary(i, View.I4, Write.I4, OpCodes.Xor); return true;
            case Op.ShlI4: Shift(i, View.I4, Write.I4, 31, OpCodes.Shl); return true;
            case Op.ShrI4: Shift(i, View.I4, Write.I4, 31, OpCodes.Shr); return true;
            case Op.ShrUnI4: Shift(i, View.I4, Write.I4, 31, OpCodes.Shr_Un); return true;
            case Op.NegI4: Unary(i, View.I4, Write.I4, OpCodes.Neg); return true;
            case Op.NotI4: Unary(i, View.I4, Write.I4, OpCodes.Not); return true;
            case Op.AddOvfI4: Binary(i, View.I4, Write.I4, OpCodes.Add_Ovf); return true;
            case Op.AddOvfUnI4: Binary(i, View.I4, Write.I4, OpCodes.Add_Ovf_Un); return true;
            case Op.SubOvfI4: Binary(i, View.I4, Write.I4, OpCodes.Sub_Ovf); return true;
            case Op.SubOvfUnI4: Binary(i, View.I4, Write.I4, OpCodes.Sub_Ovf_Un); return true;
            case Op.MulOvfI4: Binary(i, View.I4, Write.I4, OpCodes.Mul_Ovf); return true;
            case Op.MulOvfUnI4: Binary(i, View.I4, Write.I4, OpCodes.Mul_Ovf_Un); return true;
            case Op.AddI4K or Op.AddI4KBltI4 or Op.AddI4KBltI4K or Op.AddI4KStFldL: WithConstant(i, (int)k, OpCodes.Add); return true;
            case Op.SubI4K: WithConstant(i, (int)k, OpCodes.Sub); return true;
            case Op.MulI4K: WithConstant(i, (int)k, OpCodes.Mul); return true;
            case Op.AndI4K: WithConstant(i, (int)k, OpCodes.And); return true;
            case Op.OrI4K: WithConstant(i, (int)k, OpCodes.Or); return true;
            case Op.XorI4K: WithConstant(i, (int)k, OpCodes.Xor); return true;
            case Op.ShlI4K: WithConstant(i, (int)k & 31, OpCodes.Shl); return true;
            case Op.ShrI4K: WithConstant(i, (int)k & 31, OpCodes.Shr); return true;
            case Op.ShrUnI4K: WithConstant(i, (int)k & 31, OpCodes.Shr_Un); return true;
            case Op.RemI4K: WithConstant(i, (int)k, OpCodes.Rem); return true;

            // ---- int64 ----
            case Op.AddI8 or Op.AddI8StFldL: Binary(i, View.I8, Write.I8, OpCodes.Add); return true;
            case Op.SubI8: Binary(i, View.I8, Write.I8, OpCodes.Sub); return true;
            case Op.MulI8: Binary(i, View.I8, Write.I8, OpCodes.Mul); return true;
            case Op.DivI8: Binary(i, View.I8, Write.I8, OpCodes.Div); return true;
            case Op.DivUnI8: Binary(i, View.I8, Write.I8, OpCodes.Div_Un); return true;
            case Op.RemI8: Binary(i, View.I8, Write.I8, OpCodes.Rem); return true;
            case Op.RemUnI8: Binary(i, View.I8, Write.I8, OpCodes.Rem_Un); return true;
            case Op.AndI8: Binary(i, View.I8, Write.I8, OpCodes.And); return true;
            case Op.OrI8: Binary(i, View.I8, Write.I8, OpCodes.Or); return true;
            case Op.XorI8: Binary(i, View.I8, Write.I8, OpCodes.Xor); return true;
            case Op.ShlI8: Shift(i, View.I8, Write.I8, 63, OpCodes.Shl); return true;
            case Op.ShrI8: Shift(i, View.I8, Write.I8, 63, OpCodes.Shr); return true;
            case Op.ShrUnI8: Shift(i, View.I8, Write.I8, 63, OpCodes.Shr_Un); return true;
            case Op.NegI8: Unary(i, View.I8, Write.I8, OpCodes.Neg); return true;
            case Op.NotI8: Unary(i, View.I8, Write.I8, OpCodes.Not); return true;
            case Op.AddOvfI8: Binary(i, View.I8, Write.I8, OpCodes.Add_Ovf); return true;
            case Op.AddOvfUnI8: Binary(i, View.I8, Write.I8, OpCodes.Add_Ovf_Un); return true;
            case Op.SubOvfI8: Binary(i, View.I8, Write.I8, OpCodes.Sub_Ovf); return true;
            case Op.SubOvfUnI8: Binary(i, View.I8, Write.I8, OpCodes.Sub_Ovf_Un); return true;
            case Op.MulOvfI8: Binary(i, View.I8, Write.I8, OpCodes.Mul_Ovf); return true;
            case Op.MulOvfUnI8: Binary(i, View.I8, Write.I8, OpCodes.Mul_Ovf_Un); return true;

            // ---- floats ----
            case Op.AddR4: Binary(i, View.R4, Write.R4, OpCodes.Add); return true;
            case Op.SubR4: Binary(i, View.R4, Write.R4, OpCodes.Sub); return true;
            case Op.MulR4: Binary(i, View.R4, Write.R4, OpCodes.Mul); return true;
            case Op.DivR4: Binary(i, View.R4, Write.R4, OpCodes.Div); return true;
            case Op.RemR4: Binary(i, View.R4, Write.R4, OpCodes.Rem); return true;
            case Op.NegR4: Unary(i, View.R4, Write.R4, OpCodes.Neg); return true;
            case Op.AddR8: Binary(i, View.R8, Write.R8, OpCodes.Add); return true;
            case Op.SubR8: Binary(i, View.R8, Write.R8, OpCodes.Sub); return true;
            case Op.MulR8: Binary(i, View.R8, Write.R8, OpCodes.Mul); return true;
            case Op.DivR8: Binary(i, View.R8, Write.R8, OpCodes.Div); return true;
            case Op.RemR8: Binary(i, View.R8, Write.R8, OpCodes.Rem); return true;
            case Op.NegR8: Unary(i, View.R8, Write.R8, OpCodes.Neg); return true;
            case Op.AddR8F: FieldArithmetic(i, OpCodes.Add); return true;
            case Op.SubR8F: FieldArithmetic(i, OpCodes.Sub); return true;
            case Op.MulR8F: FieldArithmetic(i, OpCodes.Mul); return true;

            // ---- comparisons (0 or 1 in the whole number part) ----
            case Op.CeqI4: Compare(i, View.I4, false, OpCodes.Ceq); return true;
            case Op.CgtI4: Compare(i, View.I4, false, OpCodes.Cgt); return true;
            case Op.CgtUnI4: Compare(i, View.I4, false, OpCodes.Cgt_Un); return true;
            case Op.CltI4: Compare(i, View.I4, false, OpCodes.Clt); return true;
            case Op.CltUnI4: Compare(i, View.I4, false, OpCodes.Clt_Un); return true;
            case Op.CeqI8: Compare(i, View.I8, false, OpCodes.Ceq); return true;
            case Op.CgtI8: Compare(i, View.I8, false, OpCodes.Cgt); return true;
            case Op.CgtUnI8: Compare(i, View.I8, false, OpCodes.Cgt_Un); return true;
            case Op.CltI8: Compare(i, View.I8, false, OpCodes.Clt); return true;
            case Op.CltUnI8: Compare(i, View.I8, false, OpCodes.Clt_Un); return true;
            case Op.CeqR8: Compare(i, View.R8, false, OpCodes.Ceq); return true;
            case Op.CgtR8: Compare(i, View.R8, false, OpCodes.Cgt); return true;
            case Op.CgtUnR8: Compare(i, View.R8, false, OpCodes.Cgt_Un); return true;
            case Op.CltR8: Compare(i, View.R8, false, OpCodes.Clt); return true;
            case Op.CltUnR8: Compare(i, View.R8, false, OpCodes.Clt_Un); return true;
            case Op.CeqRef: Compare(i, View.O, false, OpCodes.Ceq); return true;
            case Op.CgtUnRef: Compare(i, View.O, true, OpCodes.Ceq); return true;

            // ---- conversions ----
            case Op.ConvI4I8 or Op.ConvI4I8AddI8: Unary(i, View.I4, Write.I8, OpCodes.Conv_I8); return true;
            case Op.ConvI4U8: Unary(i, View.I4, Write.I8, OpCodes.Conv_U8); return true;
            case Op.ConvI8I4: Unary(i, View.I8, Write.I4Long, OpCodes.Conv_I4); return true;
            case Op.ConvI4R8: Unary(i, View.I4, Write.R8, OpCodes.Conv_R8); return true;
            case Op.ConvI4R4: Unary(i, View.I4, Write.R4Clear, OpCodes.Conv_R4); return true;
            case Op.ConvI8R8: Unary(i, View.I8, Write.R8, OpCodes.Conv_R8); return true;
            case Op.ConvR8I4: Unary(i, View.R8, Write.I4Long, OpCodes.Conv_I4); return true;
            case Op.ConvR8I8: Unary(i, View.R8, Write.I8, OpCodes.Conv_I8); return true;
            case Op.ConvR4R8: Unary(i, View.R4, Write.R8, OpCodes.Conv_R8); return true;
            case Op.ConvR8R4: Unary(i, View.R8, Write.R4Clear, OpCodes.Conv_R4); return true;
            case Op.ConvI4I1: Unary(i, View.I4, Write.I4Long, OpCodes.Conv_I1); return true;
            case Op.ConvI4U1: Unary(i, View.I4, Write.I4Long, OpCodes.Conv_U1); return true;
            case Op.ConvI4I2: Unary(i, View.I4, Write.I4Long, OpCodes.Conv_I2); return true;
            case Op.ConvI4U2: Unary(i, View.I4, Write.I4Long, OpCodes.Conv_U2); return true;

            // ---- branches ----
            case Op.Br: JumpTo(a); return true;
            case Op.BrTrueI4: Branch(i, n, () => Load(b, View.I4), OpCodes.Brtrue); return true;
            case Op.BrFalseI4: Branch(i, n, () => Load(b, View.I4), OpCodes.Brfalse); return true;
            case Op.BrTrueI8: Branch(i, n, () => Load(b, View.I8), OpCodes.Brtrue); return true;
            case Op.BrFalseI8: Branch(i, n, () => Load(b, View.I8), OpCodes.Brfalse); return true;
            case Op.BrTrueRef: Branch(i, n, () => Load(b, View.O), OpCodes.Brtrue); return true;
            case Op.BrFalseRef: Branch(i, n, () => Load(b, View.O), OpCodes.Brfalse); return true;
            case Op.BeqI4: Branch2(i, n, View.I4, OpCodes.Beq); return true;
            case Op.BneI4: Branch2(i, n, View.I4, OpCodes.Bne_Un); return true;
            case Op.BltI4: Branch2(i, n, View.I4, OpCodes.Blt); return true;
            case Op.BleI4: Branch2(i, n, View.I4, OpCodes.Ble); return true;
            case Op.BgtI4: Branch2(i, n, View.I4, OpCodes.Bgt); return true;
            case Op.BgeI4: Branch2(i, n, View.I4, OpCodes.Bge); return true;
            case Op.BltUnI4: Branch2(i, n, View.I4, OpCodes.Blt_Un); return true;
            case Op.BleUnI4: Branch2(i, n, View.I4, OpCodes.Ble_Un); return true;
            case Op.BgtUnI4: Branch2(i, n, View.I4, OpCodes.Bgt_Un); return true;
            case Op.BgeUnI4: Branch2(i, n, View.I4, OpCodes.Bge_Un); return true;
            case Op.BeqI8: Branch2(i, n, View.I8, OpCodes.Beq); return true;
            case Op.BneI8: Branch2(i, n, View.I8, OpCodes.Bne_Un); return true;
            case Op.BltI8: Branch2(i, n, View.I8, OpCodes.Blt); return true;
            case Op.BleI8: Branch2(i, n, View.I8, OpCodes.Ble); return true;
            case Op.BgtI8: Branch2(i, n, View.I8, OpCodes.Bgt); return true;
            case Op.BgeI8: Branch2(i, n, View.I8, OpCodes.Bge); return true;
            case Op.BltUnI8: Branch2(i, n, View.I8, OpCodes.Blt_Un); return true;
            case Op.BleUnI8: Branch2(i, n, View.I8, OpCodes.Ble_Un); return true;
            case Op.BgtUnI8: Branch2(i, n, View.I8, OpCodes.Bgt_Un); return true;
            case Op.BgeUnI8: Branch2(i, n, View.I8, OpCodes.Bge_Un); return true;
            // float branches: the unsigned forms are also taken when the operands are unordered, as !(b op c) is
            case Op.BeqR8: Branch2(i, n, View.R8, OpCodes.Beq); return true;
            case Op.BneUnR8: Branch2(i, n, View.R8, OpCodes.Bne_Un); return true;
            case Op.BltR8: Branch2(i, n, View.R8, OpCodes.Blt); return true;
            case Op.BleR8: Branch2(i, n, View.R8, OpCodes.Ble); return true;
            case Op.BgtR8: Branch2(i, n, View.R8, OpCodes.Bgt); return true;
            case Op.BgeR8: Branch2(i, n, View.R8, OpCodes.Bge); return true;
            case Op.BltUnR8: Branch2(i, n, View.R8, OpCodes.Blt_Un); return true;
            case Op.BleUnR8: Branch2(i, n, View.R8, OpCodes.Ble_Un); return true;
            case Op.BgtUnR8: Branch2(i, n, View.R8, OpCodes.Bgt_Un); return true;
            case Op.BgeUnR8: Branch2(i, n, View.R8, OpCodes.Bge_Un); return true;
            case Op.BeqRef: Branch2(i, n, View.O, OpCodes.Beq); return true;
            case Op.BneRef: Branch2(i, n, View.O, OpCodes.Bne_Un); return true;
            case Op.BeqI4K: BranchK(i, n, OpCodes.Beq); return true;
            case Op.BneI4K: BranchK(i, n, OpCodes.Bne_Un); return true;
            case Op.BltI4K: BranchK(i, n, OpCodes.Blt); return true;
            case Op.BleI4K: BranchK(i, n, OpCodes.Ble); return true;
            case Op.BgtI4K: BranchK(i, n, OpCodes.Bgt); return true;
            case Op.BgeI4K: BranchK(i, n, OpCodes.Bge); return true;
            case Op.Switch: EmitSwitch((int[])obj!, b, n); return true;

            // ---- script fields ----
            case Op.LdFld: LoadWhole(a, () => FieldAddress(b, k)); return true;
            case Op.LdFldL or Op.LdFldLAddI4K or Op.LdFldLConvI4I8: LoadRaw(a, () => FieldAddress(b, k)); return true;
            case Op.StFldL: StoreRaw(() => FieldAddress(a, k), b); return true;
            case Op.StFld:
                if (c == 0) StoreWhole(() => FieldAddress(a, k), b);
                else StructInto(() => FieldAddress(a, k), b);
                return true;
            case Op.AddFldI4 or Op.SubFldI4 or Op.AddFldI8 or Op.SubFldI8 or Op.AddFldR8 or Op.SubFldR8:
                UpdateInPlace(i.Op, () => FieldAddress(a, k), b, 0);
                return true;
            case Op.AddFldI4K or Op.AddFldI8K:
                UpdateInPlace(i.Op, () => FieldAddress(a, k), -1, c);
                return true;
            case Op.AddSFldI4 or Op.SubSFldI4 or Op.AddSFldI8 or Op.SubSFldI8 or Op.AddSFldR8 or Op.SubSFldR8:
                UpdateInPlace(i.Op, () => StaticAddress((ScriptType)obj!, k), b, 0);
                return true;
            case Op.AddSFldI4K or Op.AddSFldI8K:
                UpdateInPlace(i.Op, () => StaticAddress((ScriptType)obj!, k), -1, c);
                return true;
            case Op.LdFlda:
                Store(a, Write.O, () => { Load(b, View.O); E(OpCodes.Castclass, typeof(ScriptObject)); E(OpCodes.Ldfld, ObjectFields); });
                Store(a, Write.Raw, () => E(OpCodes.Ldc_I8, k));
                return true;
            case Op.LdSFld: LoadWhole(a, () => StaticAddress((ScriptType)obj!, k)); return true;
            case Op.LdSFldL: LoadRaw(a, () => StaticAddress((ScriptType)obj!, k)); return true;
            case Op.StSFldL: StoreRaw(() => StaticAddress((ScriptType)obj!, k), b); return true;
            case Op.StSFld:
                if (c == 0) StoreWhole(() => StaticAddress((ScriptType)obj!, k), b);
                else StructInto(() => StaticAddress((ScriptType)obj!, k), b);
                return true;

            // ---- arrays and casts ----
            case Op.LdElemI4:
                Store(a, Write.I4Long, () => { Load(b, View.O); Call(AsInts); Load(c, View.I4); E(OpCodes.Ldelem_I4); });
                return true;
            case Op.StElemI4:
                Load(a, View.O); Call(AsInts); Load(b, View.I4); Load(c, View.I4); E(OpCodes.Stelem_I4);
                return true;
            case Op.LdElemR8:
                Store(a, Write.R8, () => { Load(b, View.O); Call(AsDoubles); Load(c, View.I4); E(OpCodes.Ldelem_R8); });
                return true;
            case Op.StElemR8:
                Load(a, View.O); Call(AsDoubles); Load(b, View.I4); Load(c, View.R8); E(OpCodes.Stelem_R8);
                return true;
            case Op.LdElemRef:
                Store(a, Write.O, () =>
                {
                    Load(b, View.O); E(OpCodes.Castclass, typeof(object[])); Load(c, View.I4); E(OpCodes.Ldelem_Ref);
                    Call(AdaptedElement);
                });
                return true;
            case Op.LdLen:
                Store(a, Write.I4Long, () => { Load(b, View.O); E(OpCodes.Castclass, typeof(Array)); if (!Recording) _il!.Emit(OpCodes.Callvirt, ArrayLength); });
                return true;
            case Op.IsInst:
                Store(a, Write.O, () => { Load(b, View.O); Constant(obj!, typeof(TypeDesc)); Call(IsInstValue); });
                return true;
            case Op.CastClass:
                Store(a, Write.O, () => { Load(b, View.O); Constant(obj!, typeof(TypeDesc)); Call(CastValue); });
                return true;

            case Op.LdElema:
                Store(a, Write.O, () =>
                {
                    Load(b, View.O); Load(c, View.I4);
                    if (k == 0) Call(ElementHolder);
                    else { Constant(obj!, typeof(TypeDesc)); Call(ExactElementHolder); }
                });
                Store(a, Write.Raw, () => { Load(c, View.I4); E(OpCodes.Conv_I8); });
                return true;
            // the decoder's typed forms: the same loads and stores as through any pointer of that representation
            case Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8:
            {
                var form = i.Op == Op.LdRefI4 ? 0 : i.Op == Op.LdRefI8 ? 1 : 2;
                Store(a, form switch { 0 => Write.I4Long, 1 => Write.I8, _ => Write.R8 }, () =>
                {
                    Load(b, View.O); Load(b, View.Raw); Constant(obj!, typeof(TypeDesc));
                    Call(form switch { 0 => LoadI4Through, 1 => LoadI8Through, _ => LoadR8Through });
                });
                return true;
            }
            case Op.StRefI4 or Op.StRefI8 or Op.StRefR8:
            {
                var form = i.Op == Op.StRefI4 ? 0 : i.Op == Op.StRefI8 ? 1 : 2;
                Load(a, View.O); Load(a, View.Raw); Load(b, form switch { 0 => View.I4, 1 => View.I8, _ => View.R8 });
                Constant(obj!, typeof(TypeDesc));
                Call(form switch { 0 => StoreI4Through, 1 => StoreI8Through, _ => StoreR8Through });
                return true;
            }
            case Op.AddElemI4K:
                Load(a, View.O); Load(b, View.I4); E(OpCodes.Ldc_I4, (int)k); Constant(obj!, typeof(TypeDesc));
                Call(AddConstantToElement);
                return true;
            case Op.LdObj when NumberForm(obj) is var form and >= 0:
                Store(a, form switch { 0 => Write.I4Long, 1 => Write.I8, _ => Write.R8 }, () =>
                {
                    Load(b, View.O); Load(b, View.Raw); Constant(obj!, typeof(TypeDesc));
                    Call(form switch { 0 => LoadI4Through, 1 => LoadI8Through, _ => LoadR8Through });
                });
                return true;
            case Op.StObj when NumberForm(obj) is var form and >= 0:
                Load(a, View.O); Load(a, View.Raw); Load(b, form switch { 0 => View.I4, 1 => View.I8, _ => View.R8 });
                Constant(obj!, typeof(TypeDesc));
                Call(form switch { 0 => StoreI4Through, 1 => StoreI8Through, _ => StoreR8Through });
                return true;

            case Op.Ret:
                if (k != 0) StoreRaw(() => E(OpCodes.Ldarg_2), b);
                else StoreWhole(() => E(OpCodes.Ldarg_2), b);
                Return();
                EndsFlow();
                return true;
            case Op.RetVoid: Return(); EndsFlow(); return true;

            // ---- exception regions (bodies with clauses keep every value in the frame) ----
            case Op.Leave:
            {
                // the stop check at the leave itself, inside its try, as the dispatch loop makes it
                StorePc(n);
                Poll();
                var target = a;
                if (obj is int[] finallies)
                {
                    E(OpCodes.Ldarg_1);
                    Closure(finallies, typeof(int[]));
                    E(OpCodes.Ldc_I4, a);
                    Closure(_body, typeof(MethodBody));
                    Call(TierBeginLeave);
                    E(OpCodes.Pop);
                    target = _body.Clauses[finallies[0]].HandlerStart;
                }
                StorePc(target);
                Edge(target);
                EndsFlow();
                if (!Recording) _il!.Emit(OpCodes.Br, _labels[target]);
                return true;
            }
            case Op.EndFinally:
                EndsFlow();
                if (Recording) return true;
                if (k == 0) { Trap("a finally block ended outside a leave in compiled code"); return true; }
                {
                    var next = Scratch(typeof(int))!;
                    var inLeave = NewLabel();
                    E(OpCodes.Ldarg_1);
                    E(OpCodes.Ldc_I4, (int)k - 1);
                    Closure(_body, typeof(MethodBody));
                    Call(TierContinueLeave);
                    E(OpCodes.Stloc, next);
                    E(OpCodes.Ldloc, next);
                    E(OpCodes.Ldc_I4_0);
                    E(OpCodes.Bge, inLeave);
                    Trap("a finally block ended outside a leave in compiled code");
                    Mark(inLeave);
                    E(OpCodes.Ldarg_S, 4);
                    E(OpCodes.Ldloc, next);
                    E(OpCodes.Stind_I4);
                    E(OpCodes.Ldloc, next);
                    _il!.Emit(OpCodes.Switch, _labels);
                    Trap("a leave went to no instruction");
                }
                return true;
            case Op.EndFilter:
                // filters run in the interpreter's first pass, never in compiled code
                EndsFlow();
                Trap("a filter ended in compiled code");
                return true;
        }
        return false;
    }

    private void Binary(in Instr i, View v, Write w, OpCode op)
    {
        var (b, c) = (i.B, i.C);
        Store(i.A, w, () => { Load(b, v); Load(c, v); E(op); });
    }

    private void Shift(in Instr i, View v, Write w, int mask, OpCode op)
    {
        var (b, c) = (i.B, i.C);
        Store(i.A, w, () => { Load(b, v); Load(c, View.I4); E(OpCodes.Ldc_I4, mask); E(OpCodes.And); E(op); });
    }

    private void Unary(in Instr i, View v, Write w, OpCode op)
    {
        var b = i.B;
        Store(i.A, w, () => { Load(b, v); E(op); });
    }

    private void WithConstant(in Instr i, int k, OpCode op)
    {
        var b = i.B;
        Store(i.A, Write.I4, () => { Load(b, View.I4); E(OpCodes.Ldc_I4, k); E(op); });
    }

    private void Compare(in Instr i, View v, bool negate, OpCode op)
    {
        var (b, c) = (i.B, i.C);
        Store(i.A, Write.I4Long, () =>
        {
            Load(b, v); Load(c, v); E(op);
            if (negate) { E(OpCodes.Ldc_I4_0); E(OpCodes.Ceq); }
        });
    }

    /// <summary>Float64 arithmetic over operands that are each a value or a field of the script object in the slot.</summary>
    private void FieldArithmetic(in Instr i, OpCode op)
    {
        var (b, c, k) = (i.B, i.C, i.K);
        Store(i.A, Write.R8, () => { FieldOrValue(b, (int)k); FieldOrValue(c, (int)(k >> 32)); E(op); });
    }

    private void FieldOrValue(int s, int field)
    {
        if (field == 0) { Load(s, View.R8); return; }
        FieldAddress(s, field - 1);
        E(OpCodes.Ldfld, FieldD);
    }

    /// <summary>
    /// A fused field update (x += v, x -= v, x += constant) on the memory slot at <paramref name="address"/>: the value
    /// from slot <paramref name="value"/>, or <paramref name="constant"/> when that is -1.
    /// </summary>
    private void UpdateInPlace(Op op, Action address, int value, int constant)
    {
        var name = op.ToString();
        var (field, view) = name.EndsWith("I4") || name.EndsWith("I4K") ? (FieldI, View.I4)
            : name.EndsWith("I8") || name.EndsWith("I8K") ? (FieldL, View.I8)
            : (FieldD, View.R8);
        address();
        E(OpCodes.Dup);
        E(OpCodes.Ldfld, field);
        if (value >= 0) Load(value, view);
        else
        {
            E(OpCodes.Ldc_I4, constant);
            if (view == View.I8) E(OpCodes.Conv_I8);
        }
        E(name.StartsWith("Sub") ? OpCodes.Sub : OpCodes.Add);
        E(OpCodes.Stfld, field);
    }

    /// <summary>Pushes the address of field <paramref name="k"/> of the script object in slot <paramref name="s"/>.</summary>
    private void FieldAddress(int s, long k)
    {
        Load(s, View.O);
        E(OpCodes.Castclass, typeof(ScriptObject));
        E(OpCodes.Ldfld, ObjectFields);
        E(OpCodes.Ldc_I4, (int)k);
        E(OpCodes.Ldelema, typeof(Slot));
    }

    /// <summary>Pushes the address of static field <paramref name="k"/> of <paramref name="t"/>, its type initialised first.</summary>
    private void StaticAddress(ScriptType t, long k)
    {
        Constant(t, typeof(ScriptType));
        Call(StaticsOfMethod);
        E(OpCodes.Ldc_I4, (int)k);
        E(OpCodes.Ldelema, typeof(Slot));
    }

    /// <summary>A store of a struct into storage that keeps its own box (the value is copied into it).</summary>
    private void StructInto(Action address, int s)
    {
        address();
        E(OpCodes.Ldflda, FieldO);
        Load(s, View.O);
        Call(StoreStruct);
    }

    // ---------- control flow ----------

    private void StorePc(int pc)
    {
        E(OpCodes.Ldarg_S, 4);
        E(OpCodes.Ldc_I4, pc);
        E(OpCodes.Stind_I4);
    }

    private void Poll()
    {
        E(OpCodes.Ldarg_1);
        Call(TierCompiler.PollMethod);
    }

    /// <summary>A taken branch as the dispatch loop takes it: the frame's pc set to the target, then the stop check.</summary>
    private void JumpTo(int target)
    {
        Edge(target);
        EndsFlow();
        StorePc(target);
        Poll();
        if (!Recording) _il!.Emit(OpCodes.Br, _labels[target]);
    }

    /// <summary>A conditional branch: <paramref name="operands"/> pushes what <paramref name="op"/> tests.</summary>
    private void Branch(in Instr i, int n, Action operands, OpCode op)
    {
        var target = i.A;
        var taken = NewLabel();
        operands();
        Edge(target);
        E(op, taken);
        // not taken: the dispatch loop also records the next pc and checks for a stop
        StorePc(n + 1);
        Poll();
        if (!Recording) _il!.Emit(OpCodes.Br, _labels[n + 1]);
        Mark(taken);
        StorePc(target);
        Poll();
        if (!Recording) _il!.Emit(OpCodes.Br, _labels[target]);
    }

    private void Branch2(in Instr i, int n, View v, OpCode op)
    {
        var (b, c) = (i.B, i.C);
        Branch(i, n, () => { Load(b, v); Load(c, v); }, op);
    }

    private void BranchK(in Instr i, int n, OpCode op)
    {
        var (b, k) = (i.B, (int)i.K);
        Branch(i, n, () => { Load(b, View.I4); E(OpCodes.Ldc_I4, k); }, op);
    }

    private void EmitSwitch(int[] targets, int slot, int n)
    {
        Load(slot, View.I4);
        if (Recording)
        {
            foreach (var t in targets) Edge(t);
            return;
        }
        var il = _il!;
        var stubs = new Label[targets.Length];
        for (var j = 0; j < stubs.Length; j++) stubs[j] = il.DefineLabel();
        il.Emit(OpCodes.Switch, stubs);
        StorePc(n + 1);
        Poll();
        il.Emit(OpCodes.Br, _labels[n + 1]);
        for (var j = 0; j < stubs.Length; j++)
        {
            il.MarkLabel(stubs[j]);
            StorePc(targets[j]);
            Poll();
            il.Emit(OpCodes.Br, _labels[targets[j]]);
        }
    }

    // ---------- instructions run by their CompiledOps case ----------

    /// <summary>Calls that store the pc of the instruction before they run, as the dispatch loop does.</summary>
    private static readonly HashSet<Op> StorePcFirst = [Op.CallS, Op.CallVirtS, Op.CallHost, Op.NewObjS, Op.NewStructS, Op.NewHost, Op.Throw, Op.Rethrow, Op.Mark, Op.CallSpan, Op.CallIndirect];

    private void EmitHelper(in Instr i, int n)
    {
        if (i.Op == Op.CallHost && TryDirectHostCall(in i, n)) return;
        if (StorePcFirst.Contains(i.Op)) StorePc(n);
        if (i.Op == Op.Unsupported)
        {
            if (!Recording) _il!.Emit(OpCodes.Ldstr, (string?)i.Obj ?? "");
            Call(TierCompiler.ThrowUnsupportedMethod);
            EndsFlow();
            return;
        }
        if (i.Op is Op.Throw or Op.Rethrow) EndsFlow();
        if (i.Op == Op.Mark) return;
        if (i.Op == Op.CallS && ReferenceEquals(i.Obj, _body.Method))
        {
            CallSelf(in i);
            return;
        }
        switch (Direct(in i, n))
        {
            case InlineConstructor inline:
                NewObjectInline(in i, inline);
                return;
            case MethodBody known:
                CallKnown(in i, known);
                return;
        }
        var h = TierCompiler.Helpers[i.Op];
        var ps = h.GetParameters();
        if (Recording) PinPositional(in i, ps);
        foreach (var p in ps) HelperArgument(p, in i, n);
        Call(h);
        if (h.ReturnType == typeof(bool))
        {
            var notTaken = NewLabel();
            E(OpCodes.Brfalse, notTaken);
            JumpTo(i.A);
            if (Recording) _fallsThrough[n] = true;
            Mark(notTaken);
            StorePc(n + 1);
            Poll();
        }
    }

    /// <summary>
    /// Pins the slots a helper reaches by position (from the frame's start or its first absolute slot) rather than
    /// through a slot argument: call arguments and results above all. A helper whose reach is not known here keeps
    /// the whole body in the frame.
    /// </summary>
    private void PinPositional(in Instr i, ParameterInfo[] ps)
    {
        if (!ps.Any(p => p.Name is "f" or "bp")) return;
        var (a, b, c, k) = (i.A, i.B, i.C, i.K);
        var obj = i.Obj;
        switch (i.Op)
        {
            case Op.CallS: PinFrom(b, Math.Max(1, ((ScriptMethod)i.Obj!).ArgCount)); return;
            case Op.CallVirtS: PinFrom(b, Math.Max(1, ((VirtualSite)i.Obj!).Declared.ArgCount)); return;
            case Op.NewObjS: PinFrom(b, c + 1); return;
            case Op.NewStructS:
                Pin(a);
                PinFrom(b, c + 1);
                if (k != 0) Pin((int)k - 1);
                return;
            case Op.NullableValue or Op.NullableGetValueOrDefault: Pin(a); Pin(b); Pin(b + 1); return;
            case Op.NewDelegate: Pin(b); Pin(b + 1); return;
            case Op.CallHost or Op.NewHost when obj is HostCallSite site:
                // the receiver (or a constructor's result) and the arguments
                PinFrom(b, site.Method.GetParameters().Length + 1);
                return;
            case Op.CallHost or Op.NewHost or Op.NewStructInto or Op.ArrayGet or Op.ArraySet or Op.ArrayAddress or Op.NewMdArr
                or Op.InitArray or Op.Atomic or Op.CallSpan or Op.CallIndirect:
                PinFrom(b, _slots);
                return;
            default: _allInFrame = true; return;
        }
    }

    private void HelperArgument(ParameterInfo p, in Instr i, int n)
    {
        switch (p.Name)
        {
            case "a": PinnedAddress(i.A); return;
            case "b": PinnedAddress(i.B); return;
            case "c": PinnedAddress(i.C); return;
            case "f": E(OpCodes.Ldarg_2); return;
            case "k": E(OpCodes.Ldc_I8, i.K); return;
            case "ia": E(OpCodes.Ldc_I4, i.A); return;
            case "ib": E(OpCodes.Ldc_I4, i.B); return;
            case "ic": E(OpCodes.Ldc_I4, i.C); return;
            case "n": E(OpCodes.Ldc_I4, n); return;
            case "pc": E(OpCodes.Ldarg_S, 4); return;
            case "it": E(OpCodes.Ldarg_1); return;
            case "bp": E(OpCodes.Ldarg_3); return;
            case "obj":
                if (i.Obj is null) E(OpCodes.Ldnull);
                else Constant(i.Obj, p.ParameterType);
                return;
            default: throw new InvalidOperationException($"{p.Member.Name} has a parameter {p.Name} the compiler does not bind.");
        }
    }

    private static readonly MethodInfo ElementHolder = typeof(CompiledOps).GetMethod(nameof(CompiledOps.ElementHolder))!;
    private static readonly MethodInfo AddConstantToElement = typeof(CompiledOps).GetMethod(nameof(CompiledOps.AddConstantToElement))!;
    private static readonly MethodInfo ExactElementHolder = typeof(CompiledOps).GetMethod(nameof(CompiledOps.ExactElementHolder))!;
    private static readonly MethodInfo LoadI4Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.LoadI4Through))!;
    private static readonly MethodInfo LoadI8Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.LoadI8Through))!;
    private static readonly MethodInfo LoadR8Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.LoadR8Through))!;
    private static readonly MethodInfo StoreI4Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.StoreI4Through))!;
    private static readonly MethodInfo StoreI8Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.StoreI8Through))!;
    private static readonly MethodInfo StoreR8Through = typeof(CompiledOps).GetMethod(nameof(CompiledOps.StoreR8Through))!;

    /// <summary>0, 1 or 2 for a number whose arrays hold int32, int64 or float64 elements (the representation the
    /// interpreter's array access picks for the type); -1 for any other type.</summary>
    private static int NumberForm(object? operand)
    {
        if (operand is not TypeDesc { Kind: SlotKind.I4 or SlotKind.I8 or SlotKind.R8 } t) return -1;
        var ht = t.HostRep;
        if (ht.IsEnum) ht = Enum.GetUnderlyingType(ht);
        return Type.GetTypeCode(ht) switch
        {
            TypeCode.Int32 or TypeCode.UInt32 => 0,
            TypeCode.Int64 or TypeCode.UInt64 => 1,
            TypeCode.Double => 2,
            _ => -1,
        };
    }

    /// <summary>A recursive call: straight into this body's own dynamic method, over a frame record like any call's.</summary>
    private void CallSelf(in Instr i)
    {
        var ib = i.B;
        if (Recording) PinFrom(ib, Math.Max(1, _body.Method.ArgCount));
        E(OpCodes.Ldarg_0);
        E(OpCodes.Ldarg_1);
        SlotAddress(ib);
        E(OpCodes.Ldarg_3); E(OpCodes.Ldc_I4, ib); E(OpCodes.Add);
        E(OpCodes.Ldarg_1);
        Constant(_body, typeof(MethodBody));
        E(OpCodes.Ldarg_3); E(OpCodes.Ldc_I4, ib); E(OpCodes.Add);
        FrameShape(_body);
        Call(EnterKnownFrame);
        if (!Recording) _il!.Emit(OpCodes.Call, _self!);
        E(OpCodes.Ldarg_1);
        Call(LeaveCompiledFrame);
    }

    /// <summary>Pushes what <see cref="Interpreter.EnterKnownFrame"/> takes as constants: the frame's size and whether it needs initialising.</summary>
    private void FrameShape(MethodBody callee)
    {
        E(OpCodes.Ldc_I4, callee.FrameSize);
        E(callee.StackBase != callee.ArgCount || callee.LocalInits.Length != 0 ? OpCodes.Ldc_I4_1 : OpCodes.Ldc_I4_0);
    }

    /// <summary>
    /// A call of a script method whose body is decoded by now: a compiled callee is entered directly over a frame of
    /// the shape known here; an interpreted one goes through the interpreter's call path, which counts it.
    /// </summary>
    private void CallKnown(in Instr i, MethodBody callee)
    {
        var ib = i.B;
        if (Recording) PinFrom(ib, Math.Max(1, callee.Method.ArgCount));
        E(OpCodes.Ldarg_1);
        E(OpCodes.Ldarg_2);
        E(OpCodes.Ldarg_3);
        E(OpCodes.Ldc_I4, ib);
        Constant(i.Obj!, typeof(ScriptMethod));
        Constant(callee, typeof(MethodBody));
        FrameShape(callee);
        Call(CallKnownMethod);
    }

    /// <summary>
    /// How a call or allocation is made without the interpreter's path: the callee's body for a call of a decoded
    /// callee, the constructor's stores for an allocation, else null. Decided once, while planning: another thread may
    /// decode a callee between the two walks, and both must emit the same code.
    /// </summary>
    private object? Direct(in Instr i, int n)
    {
        if (!Recording) return _direct.GetValueOrDefault(n);
        object? how = i.Op switch
        {
            Op.NewObjS => InlineAllocation(i.Obj as ScriptMethod),
            Op.CallS when i.Obj is ScriptMethod { IsBodyDecoded: true } known && known.Body.Tier is not null => known.Body,
            _ => null,
        };
        if (how is not null) _direct[n] = how;
        return how;
    }

    private readonly Dictionary<int, object> _direct = [];

    /// <summary>
    /// The field stores of a constructor that only copies its arguments, for a class without a host-side object; null
    /// when the allocation goes through the interpreter's path. A constructor that does not decode is left to fail
    /// at its call, as the interpreter fails it.
    /// </summary>
    private static InlineConstructor? InlineAllocation(ScriptMethod? ctor)
    {
        if (ctor is null || ctor.DeclaringType.NeedsHostObject) return null;
        try
        {
            return ctor.Body.InlineConstructor;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// NewObjS of such a constructor: the object, then its fields straight from the argument values (in locals where
    /// they live), then the object in the result slot; the arguments are not laid out for a call.
    /// </summary>
    private void NewObjectInline(in Instr i, InlineConstructor inline)
    {
        var type = ((ScriptMethod)i.Obj!).DeclaringType;
        var obj = Scratch(typeof(ScriptObject));
        Constant(type, typeof(ScriptType));
        Call(NewScriptObject);
        E(OpCodes.Stloc, obj!);
        foreach (var store in inline.Stores)
        {
            var field = store.Field;
            void Address()
            {
                E(OpCodes.Ldloc, obj!);
                E(OpCodes.Ldfld, ObjectFields);
                E(OpCodes.Ldc_I4, field);
                E(OpCodes.Ldelema, typeof(Slot));
            }
            var arg = i.B + store.Arg - 1;
            if (store.WholeSlot) StoreWhole(Address, arg);
            else StoreRaw(Address, arg);
        }
        Store(i.A, Write.O, () => E(OpCodes.Ldloc, obj!));
    }

    private static readonly MethodInfo NewScriptObject = typeof(CompiledOps).GetMethod(nameof(CompiledOps.NewScriptObject))!;
    private static readonly MethodInfo CallKnownMethod = typeof(CompiledOps).GetMethod(nameof(CompiledOps.CallKnown))!;
    private static readonly MethodInfo TierBeginLeave = typeof(Interpreter).GetMethod(nameof(Interpreter.TierBeginLeave), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo TierContinueLeave = typeof(Interpreter).GetMethod(nameof(Interpreter.TierContinueLeave), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private void Trap(string message)
    {
        if (Recording) return;
        _il!.Emit(OpCodes.Ldstr, message);
        Call(TierCompiler.ThrowUnsupportedMethod);
    }

    private static readonly MethodInfo EnterKnownFrame = typeof(Interpreter).GetMethod(nameof(Interpreter.EnterKnownFrame), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo LeaveCompiledFrame = typeof(Interpreter).GetMethod(nameof(Interpreter.LeaveCompiledFrame), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private void PinnedAddress(int s)
    {
        if (Recording) Pin(s);
        SlotAddress(s);
    }
}
