namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// <c>a[k] += v</c>, <c>a[k] -= 2</c>, <c>a[k]++</c> and <c>a[k]--</c> on int32 arrays and <c>a[k] += v</c> on float64 ones: the element's address, a read
/// through it, the addition and the write back become one instruction that adds to the element in place, where the
/// address and the value read are not used afterwards and no branch lands among the four.
/// </summary>
internal sealed class ElementUpdateFusion(PassContext context) : DecodePass(context)
{
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var k = 0; k + 3 < Code.Count; k++)
        {
            if (TryFuse(k, depthAt) is not { } fused) continue;
            Code[k] = fused;
            removed ??= new bool[Code.Count];
            removed[k + 1] = removed[k + 2] = removed[k + 3] = true;
            k += 3;
        }
        if (removed is not null) Buffer.Remove(removed);
    }

    private Instr? TryFuse(int k, int[] depthAt)
    {
        var address = Code[k];
        if (address.Op != Op.LdElema || address.K != 0) return null;
        int p = address.A, array = address.B, index = address.C;
        // the fused instruction reads the array, the index and the added value where the address was taken; nothing in
        // between writes them but the address and the value read, which must be other slots than the added value
        if (p < StackBase) return null;
        for (var j = k + 1; j <= k + 3; j++)
            if (depthAt[j] >= 0) return null;
        var read = Code[k + 1];
        var add = Code[k + 2];
        var write = Code[k + 3];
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
        return Dead(k + 4, p, depthAt) && Dead(k + 4, x, depthAt) ? result : null;
    }

    /// <summary>Whether an evaluation stack slot is not read from instruction <paramref name="k"/> on (a return reads only its value).</summary>
    private bool Dead(int k, int slot, int[] depthAt) =>
        k < Code.Count && depthAt[k] < 0 && Code[k] is { Op: Op.RetVoid } or { Op: Op.Ret } && (Code[k].Op == Op.RetVoid || Code[k].B != slot)
        || DeadFrom(k, slot, depthAt);
}
