namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// <c>c.Hits++</c>, <c>c.Total += v</c>, <c>this.x -= k</c> and their static forms (<c>s_count++</c>) on int32, int64 and
/// float64 fields: the field's read, the addition or subtraction and the write back become one instruction that
/// updates the field in place, where the value read is not used afterwards and no branch lands among them. The fused
/// instruction reads the object where the read did, so a null object fails there as it did; a static one runs the
/// class constructor where the read ran it.
/// </summary>
internal sealed class FieldUpdateFusion(PassContext context) : DecodePass(context)
{
    /// <summary>The most instructions computing the added value that a field read is moved past.</summary>
    private const int MaxMovedPast = 6;

    private readonly List<int> _dropped = [];

    /// <summary>Instructions already fused away (they stay in place until the end of the pass).</summary>
    private bool[]? _removed;

    public override void Run()
    {
        var depthAt = JoinDepths(Code.Count);
        for (var k = 0; k + 1 < Code.Count; k++)
        {
            _dropped.Clear();
            if (_removed is not null && _removed[k]) continue;
            if (TryFuse(k, depthAt, out var place) is not { } fused) continue;
            Code[place] = fused;
            _removed ??= new bool[Code.Count];
            foreach (var j in _dropped) _removed[j] = true;
            // on after the fused instruction: what lies between it and a later store it took in is looked at again
            k = place;
        }
        if (_removed is not null) Buffer.Remove(_removed);
    }

    /// <summary>
    /// The fused instruction for a field read at <paramref name="k"/>, to go at <paramref name="place"/>; the instructions
    /// it replaces are listed in <see cref="_dropped"/>, the store back last.
    /// </summary>
    private Instr? TryFuse(int k, int[] depthAt, out int place)
    {
        place = k;
        var read = Code[k];
        if (read.Op is Op.AddR8F or Op.SubR8F) return TryFuseFieldArithmetic(k, depthAt);
        var isStatic = read.Op == Op.LdSFldL;
        if (read.Op != Op.LdFldL && !isStatic) return null;
        var x = read.A;
        var obj = isStatic ? -1 : read.B;
        if (x < StackBase || x == obj) return null;

        // the added value may be computed after the read (c.Total += c.Count * 2): the read moves past that computation
        // where it cannot fail, store, or touch the value read or the object, so the field is the same when it is read
        var at = k + 1;
        while (at < Code.Count && at - k <= MaxMovedPast && depthAt[at] < 0 && CanMovePast(Code[at], x, obj)) at++;
        if (at >= Code.Count || depthAt[at] >= 0) return null;
        // a 64-bit constant loaded just before the arithmetic becomes its immediate
        var constantSlot = -1;
        long constant = 0;
        if (at - 1 > k && Code[at - 1] is { Op: Op.LdcI8 } ldc && ldc.A >= StackBase && ldc.K is >= int.MinValue and <= int.MaxValue
            && Code[at] is { Op: Op.AddI8 or Op.SubI8 } && (Code[at].C == ldc.A || Code[at].B == ldc.A))
        {
            constantSlot = ldc.A;
            constant = ldc.K;
        }
        var op = Code[at];
        if (!TryUpdate(op, x, constantSlot, constant, out var kind, out var value, out var added)) return null;
        if (value >= 0 && (value == obj || value == x)) return null;

        var store = at + 1;
        if (store >= Code.Count || depthAt[store] >= 0) return null;
        var write = Code[store];
        if (isStatic
            ? write.Op != Op.StSFldL || write.Obj != read.Obj
            : write.Op != Op.StFldL || write.A != obj)
            return null;
        if (write.B != x || write.K != read.K) return null;
        if (!Dead(store + 1, x, depthAt) || constantSlot >= 0 && !Dead(store + 1, constantSlot, depthAt)) return null;

        _dropped.Add(k);
        if (constantSlot >= 0) _dropped.Add(at - 1);
        _dropped.Add(store);
        place = at;
        var fusedOp = FusedOp(kind, isStatic);
        return new Instr { Op = fusedOp, A = isStatic ? 0 : obj, B = value < 0 ? 0 : value, C = value < 0 ? added : 0, K = read.K, Obj = isStatic ? read.Obj : null };
    }

    /// <summary>
    /// A float64 addition or subtraction that already reads its left operand from the field (<see cref="FieldArithmeticFusion"/>),
    /// its right one from a slot, and whose result is stored back to the same field.
    /// </summary>
    private Instr? TryFuseFieldArithmetic(int k, int[] depthAt)
    {
        var op = Code[k];
        var x = op.A;
        var field = (int)op.K - 1;
        if (x < StackBase || field < 0 || op.K >> 32 != 0 || op.B == x || op.C == x || op.C == op.B) return null;
        // the store may come a few instructions later (`p = p + v * k` on a struct stores X and Y after computing both):
        // the field is then written where the sum was computed, so nothing in between may read that field, the sum or
        // through a reference, fault, or change the object's slot
        var store = k + 1;
        while (store < Code.Count && store - k <= MaxMovedPast && depthAt[store] < 0 && !IsStoreOf(Code[store], op.B, x, field)
            && (_removed is not null && _removed[store] || CanRunAfterFieldWrite(Code[store], op.B, x, field))) store++;
        if (store >= Code.Count || depthAt[store] >= 0 || !IsStoreOf(Code[store], op.B, x, field)) return null;
        if (!Dead(store + 1, x, depthAt)) return null;
        _dropped.Add(store);
        return new Instr { Op = op.Op == Op.AddR8F ? Op.AddFldR8 : Op.SubFldR8, A = op.B, B = op.C, K = field };
    }

    private static bool IsStoreOf(Instr ins, int obj, int x, int field) =>
        ins.Op == Op.StFldL && ins.A == obj && ins.B == x && ins.K == field;

    /// <summary>
    /// Whether an instruction between a field's sum and its store computes the same once the field holds the sum: a
    /// plain computation that cannot fault, neither reads the sum nor that field index (of any object: another slot may
    /// hold the same one), reads nothing through a reference, and writes neither the object's slot nor the sum's.
    /// </summary>
    private static bool CanRunAfterFieldWrite(Instr ins, int obj, int x, int field)
    {
        if (!ReadsOfPlainComputation(ins.Op, out _) || ins.Op is Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8 or Op.LdElema) return false;
        if (ins.A == obj || ins.A == x || ReadsSlot(ins, x)) return false;
        // the field is written before these run now: none may fault, or a handler would see the field already changed
        // (a field of the object itself cannot fault, its read before the sum succeeded)
        if (ins.Op is Op.LdFld or Op.LdFldL) return ins.K != field && ins.B == obj;
        if (ins.Op is >= Op.AddR8F and <= Op.MulR8F)
        {
            int left = (int)ins.K - 1, right = (int)(ins.K >> 32) - 1;
            return left != field && right != field && (left < 0 || ins.B == obj) && (right < 0 || ins.C == obj);
        }
        return SlotUse.CannotThrow(ins.Op);
    }

    /// <summary>
    /// Whether a field read into <paramref name="x"/> from <paramref name="obj"/> can move past an instruction: plain
    /// computation that cannot fail, or a read of another field of the same object (which fails, if at all, as the read
    /// would have, within the same statement).
    /// </summary>
    private bool CanMovePast(Instr ins, int x, int obj)
    {
        if (ins.Op is Op.LdFldL && (ins.B != obj || obj < 0)) return false;
        if (ins.Op is (>= Op.DivI4 and <= Op.RemUnI4) or (>= Op.AddOvfI4 and <= Op.MulOvfUnI4) or Op.RemI4K
            or (>= Op.DivI8 and <= Op.RemUnI8) or (>= Op.AddOvfI8 and <= Op.MulOvfUnI8) or Op.LdElema or Op.LdFld or Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8 or (>= Op.AddR8F and <= Op.MulR8F)
            || !ReadsOfPlainComputation(ins.Op, out _))
            return false;
        return ins.A != x && ins.A != obj && !ReadsSlot(ins, x);
    }

    private enum Update { AddI4, AddI4K, SubI4, AddI8, AddI8K, SubI8, AddR8, SubR8 }

    /// <summary>
    /// Whether <paramref name="op"/> computes <c>x = x ± value</c> (or <c>x + constant</c>, then <paramref name="value"/>
    /// is -1) into the value read, <paramref name="x"/>.
    /// </summary>
    private static bool TryUpdate(Instr op, int x, int constantSlot, long constant, out Update kind, out int value, out int added)
    {
        kind = default; value = -1; added = 0;
        if (op.A != x) return false;
        switch (op.Op)
        {
            case Op.AddI4K or Op.SubI4K when constantSlot < 0 && op.B == x:
                kind = Update.AddI4K;
                // x - K wraps as x + (-K) does
                added = op.Op == Op.AddI4K ? (int)op.K : unchecked((int)-op.K);
                return true;
            case Op.AddI8 or Op.SubI8 when constantSlot >= 0:
                if (op.B == x && op.C == constantSlot) { }
                else if (op.Op == Op.AddI8 && op.C == x && op.B == constantSlot) { }
                else return false;
                if (op.Op == Op.SubI8 && constant == int.MinValue) return false;
                kind = Update.AddI8K;
                added = (int)(op.Op == Op.AddI8 ? constant : -constant);
                return true;
            case Op.AddI4 or Op.AddI8 or Op.AddR8 when constantSlot < 0:
                if ((op.B == x) == (op.C == x)) return false;
                value = op.B == x ? op.C : op.B;
                kind = op.Op switch { Op.AddI4 => Update.AddI4, Op.AddI8 => Update.AddI8, _ => Update.AddR8 };
                return true;
            case Op.SubI4 or Op.SubI8 or Op.SubR8 when constantSlot < 0:
                if (op.B != x || op.C == x) return false;
                value = op.C;
                kind = op.Op switch { Op.SubI4 => Update.SubI4, Op.SubI8 => Update.SubI8, _ => Update.SubR8 };
                return true;
        }
        return false;
    }

    private static Op FusedOp(Update kind, bool isStatic) => (kind, isStatic) switch
    {
        (Update.AddI4, false) => Op.AddFldI4, (Update.AddI4K, false) => Op.AddFldI4K, (Update.SubI4, false) => Op.SubFldI4,
        (Update.AddI8, false) => Op.AddFldI8, (Update.AddI8K, false) => Op.AddFldI8K, (Update.SubI8, false) => Op.SubFldI8,
        (Update.AddR8, false) => Op.AddFldR8, (Update.SubR8, false) => Op.SubFldR8,
        (Update.AddI4, true) => Op.AddSFldI4, (Update.AddI4K, true) => Op.AddSFldI4K, (Update.SubI4, true) => Op.SubSFldI4,
        (Update.AddI8, true) => Op.AddSFldI8, (Update.AddI8K, true) => Op.AddSFldI8K, (Update.SubI8, true) => Op.SubSFldI8,
        (Update.AddR8, true) => Op.AddSFldR8, _ => Op.SubSFldR8,
    };

    /// <summary>
    /// Whether an evaluation stack slot is not read from instruction <paramref name="k"/> on: <see cref="DecodePass.DeadFrom"/>,
    /// looking also through static field reads and writes, which touch no frame slot but the one they load into or store
    /// from (a class constructor they run has frames of its own), and through a return, which reads only its value.
    /// </summary>
    private bool Dead(int k, int slot, int[] depthAt)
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
            if (ins.Op == Op.LdSFldL)
            {
                if (ins.A == slot) return true;
                continue;
            }
            if (ins.Op is Op.RetVoid or Op.Ret) return ins.Op == Op.RetVoid || ins.B != slot;
            if (ins.Op == Op.StSFldL)
            {
                if (ins.B == slot) return false;
                continue;
            }
            if (!TryFootprint(ins, out var written) || ReadsSlot(ins, slot)) return false;
            if (written == slot) return true;
        }
        return false;
    }
}
