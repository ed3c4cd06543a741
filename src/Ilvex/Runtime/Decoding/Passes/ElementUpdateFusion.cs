namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// <c>a[k] += v</c>, <c>a[k] -= 2</c>, <c>a[k]++</c> and <c>a[k]--</c> on int32 arrays and <c>a[k] += v</c> on float64 ones: the element's address, a read
/// through it, the addition and the write back become one instruction that adds to the element in place, where the
/// address and the value read are not used afterwards and no branch lands among the four. The added value may be
/// computed between the read and the addition (<c>a[k] += i &amp; 15</c>) by instructions that cannot throw: those run
/// first, then the fused instruction, whose one fault (a null array, an index out of range) is the address's.
/// </summary>
internal sealed class ElementUpdateFusion(PassContext context) : DecodePass(context)
{
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var k = 0; k + 3 < Code.Count; k++)
        {
            if (TryFuse(k, depthAt, out var between) is not { } fused) continue;
            // the computations of the added value stay where they are; the update takes the place of the write
            var write = k + 3 + between;
            Code[write] = fused;
            removed ??= new bool[Code.Count];
            removed[k] = removed[k + 1] = removed[write - 1] = true;
            k = write;
        }
        if (removed is not null) Buffer.Remove(removed);
    }

    private Instr? TryFuse(int k, int[] depthAt, out int between)
    {
        between = 0;
        var address = Code[k];
        if (address.Op != Op.LdElema || address.K != 0) return null;
        int p = address.A, array = address.B, index = address.C;
        // the fused instruction reads the array, the index and the added value where the address was taken; nothing in
        // between writes them but the address and the value read, which must be other slots than the added value
        if (p < StackBase) return null;
        var read = Code[k + 1];
        if (depthAt[k + 1] >= 0) return null;
        while (k + 4 + between < Code.Count && depthAt[k + 2 + between] < 0 && SlotUse.CannotThrow(Code[k + 2 + between].Op)
            && !Touches(Code[k + 2 + between], p, read.A, array, index)) between++;
        for (var j = k + 2; j <= k + 3 + between; j++)
            if (depthAt[j] >= 0) return null;
        var add = Code[k + 2 + between];
        var write = Code[k + 3 + between];
        var (load, store, fused, fusedK) = read.Op switch
        {
            Op.LdRefI4 => (Op.LdRefI4, Op.StRefI4, Op.AddElemI4, Op.AddElemI4K),
            Op.LdRefR8 => (Op.LdRefR8, Op.StRefR8, Op.AddElemR8, Op.Nop),
            _ => (Op.Nop, Op.Nop, Op.Nop, Op.Nop),
        };
        if (load == Op.Nop || read.B != p) return null;
        var x = read.A;
        if (x < StackBase || x == p) return null;
        if (write.Op != store || write.A != p || write.B != x) return null;
        Instr result;
        if (add.Op is Op.AddI4K or Op.SubI4K && fusedK != Op.Nop && add.A == x && add.B == x)
            // x - K wraps as x + (-K) does
            result = new Instr { Op = fusedK, A = array, B = index, K = add.Op == Op.AddI4K ? add.K : unchecked((int)-add.K), Obj = address.Obj };
        else if (add.Op == (load == Op.LdRefI4 ? Op.AddI4 : Op.AddR8) && add.A == x && (add.B == x) != (add.C == x))
        {
            var value = add.B == x ? add.C : add.B;
            if (value == p) return null;
            result = new Instr { Op = fused, A = array, B = index, C = value, Obj = address.Obj };
        }
        else return null;
        // the address and the value read die with the statement
        return Dead(k + 4 + between, p, depthAt) && Dead(k + 4 + between, x, depthAt) ? result : null;
    }

    /// <summary>Whether a computation reads the address or the value read, or writes any slot the update reads or writes.</summary>
    private static bool Touches(Instr ins, int p, int x, int array, int index)
    {
        ReadsOfPlainComputation(ins.Op, out var readsC);
        var readsB = ins.Op is not (Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8);
        if (readsB && (ins.B == p || ins.B == x)) return true;
        if (readsC && (ins.C == p || ins.C == x)) return true;
        return ins.A == p || ins.A == x || ins.A == array || ins.A == index;
    }

    /// <summary>Whether an evaluation stack slot is not read from instruction <paramref name="k"/> on (a return reads only its value).</summary>
    private bool Dead(int k, int slot, int[] depthAt) =>
        k < Code.Count && depthAt[k] < 0 && Code[k] is { Op: Op.RetVoid } or { Op: Op.Ret } && (Code[k].Op == Op.RetVoid || Code[k].B != slot)
        || DeadFrom(k, slot, depthAt);
}
