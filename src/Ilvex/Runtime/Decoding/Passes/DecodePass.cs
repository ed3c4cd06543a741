using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// What an optimisation pass over a decoded body works on: the instructions (their branch targets still IL offsets),
/// the frame's shape, the evaluation stack at every branch target, and the decoded bodies of callees. A pass rewrites
/// the instructions in <see cref="Buffer"/> and keeps its index maps in step; it reads nothing else of the decoder.
/// </summary>
internal sealed class PassContext
{
    public required CodeBuffer Buffer { get; init; }
    /// <summary>First frame slot of the evaluation stack: slots below it are arguments and locals.</summary>
    public required int StackBase { get; init; }
    /// <summary>The evaluation stack's types where control can arrive from elsewhere, by IL offset.</summary>
    public required IReadOnlyDictionary<int, TypeDesc[]> StackAt { get; init; }
    /// <summary>A callee's decoded body where it can be had without waiting (eagerly decoding it if asked), else null.</summary>
    public required Func<ScriptMethod, bool, MethodBody?> Callee { get; init; }
}

/// <summary>An optimisation pass over a decoded body, with the slot and control flow analysis the passes share.</summary>
internal abstract class DecodePass(PassContext context)
{
    protected CodeBuffer Buffer => context.Buffer;
    protected List<Instr> Code => context.Buffer.Code;
    protected int StackBase => context.StackBase;
    protected IReadOnlyDictionary<int, TypeDesc[]> StackAt => context.StackAt;
    protected MethodBody? Callee(ScriptMethod m, bool eager) => context.Callee(m, eager);

    public virtual void Run() => throw new NotSupportedException();

    /// <summary>The frame slot of an evaluation stack depth.</summary>
    protected int S(int depth) => StackBase + depth;

    /// <summary>A construction whose constructor only copies its arguments into the new value's fields.</summary>
    protected bool BuildsWithoutCall(Instr ins) =>
        ins.Op is Op.NewStructS or Op.NewStructInto && ins.Obj is ScriptMethod ctor && Callee(ctor, true)?.InlineConstructor is not null;

    protected static bool IsBranch(Op op) => SlotUse.IsBranch(op);
    protected static bool ReadsSlot(Instr ins, int slot) => SlotUse.ReadsSlot(ins, slot);
    protected static bool ReadsOfPlainComputation(Op op, out bool readsC) => SlotUse.ReadsOfPlainComputation(op, out readsC);
    protected static bool CanReadInstead(Instr ins, int s) => SlotUse.CanReadInstead(ins, s);
    protected static Instr ReadInstead(Instr ins, int s, int v) => SlotUse.ReadInstead(ins, s, v);

    /// <summary>The evaluation stack depth at every instruction control can jump to (-1 elsewhere).</summary>
    protected int[] JoinDepths(int n)
    {
        var depth = new int[n + 1];
        Array.Fill(depth, -1);
        foreach (var (il, stack) in StackAt)
            if (il >= 0 && il <= Buffer.IlLength && Buffer.IlToInstr[il] >= 0 && Buffer.IlToInstr[il] <= n) depth[Buffer.IlToInstr[il]] = stack.Length;
        return depth;
    }

    /// <summary>
    /// For instructions that only compute from slots into one slot (or store into a box): the slot written
    /// (-1 for none). False for anything else (calls, pointer stores, control flow), which ends a scan.
    /// </summary>
    protected bool TryFootprint(Instr ins, out int written)
    {
        written = -1;
        var op = ins.Op;
        if (op is Op.StFld or Op.StFldL or Op.StLocStruct or Op.NewStructInto || op == Op.Nop)
            return op is not Op.NewStructInto || BuildsWithoutCall(ins);
        if (ReadsOfPlainComputation(op, out _) || op is Op.MovClone or Op.LdNull or Op.LdConst or Op.LdFldPtr or Op.AddrLocal
            || (op == Op.NewStructS && BuildsWithoutCall(ins)))
        {
            written = ins.A;
            return true;
        }
        return false;
    }

    /// <summary>Whether an evaluation stack slot is not read again after instruction <paramref name="k"/> before being written.</summary>
    protected bool DeadAfter(int k, int slot, int[] depthAt) => Code[k].A == slot || DeadFrom(k + 1, slot, depthAt);

    /// <summary>Whether an evaluation stack slot is not read from instruction <paramref name="k"/> on before being written.</summary>
    protected bool DeadFrom(int k, int slot, int[] depthAt)
    {
        for (var j = k; j < Code.Count; j++)
        {
            switch (FlowAt(j, slot, depthAt, null))
            {
                case SlotFlow.Ends: return true;
                case SlotFlow.Escapes: return false;
                case SlotFlow.Passes: continue;
            }
            var ins = Code[j];
            if (!TryFootprint(ins, out var written) || ReadsSlot(ins, slot)) return false;
            if (written == slot) return true;
        }
        return false;
    }

    protected enum SlotFlow { Instruction, Passes, Ends, Escapes }

    /// <summary>
    /// What the control flow at instruction <paramref name="k"/> means for a forward scan of an evaluation stack slot's
    /// life: a join point or an unconditional branch ends it (when the slot is above the depth there), a branch that
    /// reads it or jumps where it is still live lets it escape, a dropped instruction or another branch passes, and
    /// anything else is an instruction for the scan to look at.
    /// </summary>
    protected SlotFlow FlowAt(int k, int slot, int[] depthAt, bool[]? removed)
    {
        if (depthAt[k] >= 0) return slot >= S(depthAt[k]) ? SlotFlow.Ends : SlotFlow.Escapes;
        if (removed is not null && removed[k]) return SlotFlow.Passes;
        var ins = Code[k];
        if (!IsBranch(ins.Op)) return SlotFlow.Instruction;
        // before branch targets are resolved A is the target's IL offset
        if (ins.B == slot || ins.C == slot || !StackAt.TryGetValue(ins.A, out var at) || slot < S(at.Length)) return SlotFlow.Escapes;
        return ins.Op == Op.Br ? SlotFlow.Ends : SlotFlow.Passes;
    }
}

/// <summary>Which frame slots an instruction reads and writes, for the decoder's rewrites.</summary>
internal static class SlotUse
{
    public static bool IsBranch(Op op) => op is (>= Op.Br and <= Op.BneRef) or (>= Op.BeqI4K and <= Op.BgeI4K);

    /// <summary>Whether an instruction accepted by <see cref="DecodePass.TryFootprint"/> reads (or takes the address of) a slot.</summary>
    public static bool ReadsSlot(Instr ins, int slot)
    {
        var op = ins.Op;
        switch (op)
        {
            case Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.LdNull or Op.LdConst or Op.Nop:
                return false;
            case Op.StFld or Op.StFldL:
                return ins.A == slot || ins.B == slot;
            case Op.NewStructS:
                return slot >= ins.B && slot < ins.B + ins.C;
            case Op.NewStructInto:
                return ins.A == slot || (slot >= ins.B && slot < ins.B + ins.C);
            case Op.StLocStruct:
                return ins.A == slot || ins.B == slot;
        }
        ReadsOfPlainComputation(op, out var readsC);
        return ins.B == slot || (readsC && ins.C == slot);
    }

    /// <summary>Whether every read of <paramref name="s"/> by the instruction is an operand that could name another slot.</summary>
    public static bool CanReadInstead(Instr ins, int s) => ins.Op switch
    {
        Op.StFld or Op.StFldL or Op.StLocStruct or Op.LdFldPtr => true,
        Op.NewStructS or Op.NewStructInto or Op.AddrLocal or Op.LdFldaPtr => false,
        _ => ReadsOfPlainComputation(ins.Op, out _),
    };

    public static Instr ReadInstead(Instr ins, int s, int v)
    {
        ReadsOfPlainComputation(ins.Op, out var readsC);
        if (ins.Op is Op.StFld or Op.StFldL && ins.A == s) ins.A = v;
        if (ins.B == s) ins.B = v;
        if (readsC && ins.C == s) ins.C = v;
        return ins;
    }

    /// <summary>Plain computations on slots that cannot fault (no division, overflow check, field or element access).</summary>
    public static bool CannotThrow(Op op) =>
        op is Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8
            or Op.AddI4 or Op.SubI4 or Op.MulI4 or (>= Op.AndI4 and <= Op.NotI4)
            or Op.AddI8 or Op.SubI8 or Op.MulI8 or (>= Op.AndI8 and <= Op.NotI8)
            or (>= Op.AddR4 and <= Op.NegR8)
            or (>= Op.AddI4K and <= Op.ShrUnI4K)
            or (>= Op.CeqI4 and <= Op.CltUnR8)
            or (>= Op.ConvI4I8 and <= Op.ConvI4U2);

    /// <summary>Instructions that only compute into slot A from slots B (and C): no calls, stores or control flow.</summary>
    public static bool ReadsOfPlainComputation(Op op, out bool readsC)
    {
        readsC = op is (>= Op.AddI4 and <= Op.ShrUnI4) or (>= Op.AddOvfI4 and <= Op.MulOvfUnI4)
            or (>= Op.AddI8 and <= Op.ShrUnI8) or (>= Op.AddOvfI8 and <= Op.MulOvfUnI8)
            or (>= Op.AddR4 and <= Op.RemR4) or (>= Op.AddR8 and <= Op.RemR8) or (>= Op.CeqI4 and <= Op.CgtUnRef)
            or (>= Op.AddR8F and <= Op.MulR8F) or Op.LdElema;
        return readsC || op is Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8 or Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.LdFld or Op.LdFldL
            or Op.NegI4 or Op.NotI4 or Op.NegI8 or Op.NotI8 or Op.NegR4 or Op.NegR8
            or (>= Op.AddI4K and <= Op.RemI4K) or (>= Op.ConvI4I8 and <= Op.ConvI4U2);
    }
}
