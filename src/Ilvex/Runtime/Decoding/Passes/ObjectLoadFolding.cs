namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// <c>obj.F = expr</c> with obj in a variable loads the reference into a stack slot, computes the value above it and
/// stores through the slot. When everything in between is a plain computation into higher stack slots, the store
/// (and any read of the copy) can use the variable itself, and the load goes away.
/// </summary>
internal sealed class ObjectLoadFolding(PassContext context) : DecodePass(context)
{
    public override void Run()
    {
        var n = Code.Count;
        var isTarget = new bool[n + 1];
        foreach (var p in StackAt.Keys)
            if (p >= 0 && p <= Buffer.IlLength && Buffer.IlToInstr[p] >= 0) isTarget[Buffer.IlToInstr[p]] = true;
        bool[]? removed = null;
        for (var m = 0; m < n; m++)
        {
            var load = Code[m];
            if (load.Op != Op.Mov || load.B < 0 || load.B >= StackBase || load.A < StackBase) continue;
            var copy = load.A;
            var variable = load.B;
            var store = -1;
            for (var k = m + 1; k < n && !isTarget[k]; k++)
            {
                var ins = Code[k];
                if (ins.Op is Op.StFld or Op.StFldL or Op.StFldPtr && ins.A == copy && ins.B != copy) { store = k; break; }
                if (!ReadsOfPlainComputation(ins.Op, out _) || ins.A < StackBase || ins.A == copy) break;
            }
            // an inlined body may read its argument slot again after the store
            if (store < 0 || Buffer.IsInlined(store)) continue;
            for (var k = m + 1; k < store; k++)
            {
                var ins = Code[k];
                ReadsOfPlainComputation(ins.Op, out var readsC);
                if (ins.Op is not (Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8) && ins.B == copy) ins.B = variable;
                if (readsC && ins.C == copy) ins.C = variable;
                Code[k] = ins;
            }
            Code[store] = Code[store] with { A = variable };
            (removed ??= new bool[n])[m] = true;
        }
        if (removed is not null) Buffer.Remove(removed); // the loads, with every index map kept in step
    }
}
