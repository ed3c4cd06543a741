namespace Ilvex.Runtime.Decoding.Passes;

// `energy += p.Dot(v)` loads energy into a stack slot before the call; once the call is inlined nothing between the
// load and the add can change energy, so the add reads the variable itself and the load goes away. The same holds for
// any copy of a variable into a stack slot whose every read, before the slot dies, happens while the variable is
// unchanged: `a[i] < pivot` reads a and i where they are instead of pushing copies of both, and a compare-and-branch
// on a copy compares the variable, and `return x` returns the variable.
//
// Besides the plain computations, the reads may be array element loads and stores, array lengths, static field
// accesses, calls whose frame starts above the copy, and conditional branches. None of those writes a frame slot other
// than its destination (a call: its own frame), so the variable
// stays unchanged across them unless its address was taken somewhere in the body (then only the plain computations,
// which touch nothing through pointers, are crossed). A conditional branch that reads the copy may be crossed only
// when the copy is dead where it jumps.
internal sealed class CopyForwarding(PassContext context) : DecodePass(context)
{
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        var addressTaken = AddressTakenVariables();
        var reads = new List<int>();
        for (var m = 0; m < Code.Count; m++)
        {
            var copy = Code[m];
            if (copy.Op is not (Op.Mov or Op.MovL) || copy.A < StackBase || copy.B >= StackBase || copy.B < 0) continue;
            int s = copy.A, v = copy.B;
            var wide = !addressTaken[v];
            reads.Clear();
            var ok = false;
            var changed = false; // the variable was written: from here on the copy must not be read
            for (var k = m + 1; k < Code.Count; k++)
            {
                var ins = Code[k];
                if (wide && depthAt[k] < 0 && (removed is null || !removed[k]) && IsConditionalBranch(ins.Op) && BranchReads(ins, s))
                {
                    // the branch compares the copy: it may compare the variable, if the copy dies where it jumps
                    if (changed || !StackAt.TryGetValue(ins.A, out var at) || s < S(at.Length)) break;
                    reads.Add(k);
                    continue;
                }
                if (ins.Op is Op.Ret or Op.RetVoid && depthAt[k] < 0 && (removed is null || !removed[k]))
                {
                    // the frame ends: the copy dies, unless the return reads it and may read the variable instead
                    // (a number copied without its object part is returned as a number only)
                    if (ins.Op == Op.Ret && ins.B == s)
                    {
                        if (changed || (copy.Op == Op.MovL && ins.K == 0)) break;
                        reads.Add(k);
                    }
                    ok = true;
                    break;
                }
                var flow = FlowAt(k, s, depthAt, removed);
                if (flow == SlotFlow.Passes) continue;
                if (flow != SlotFlow.Instruction) { ok = flow == SlotFlow.Ends; break; }
                int written;
                bool readsS, canForward;
                if (TryFootprint(ins, out written)) { readsS = ReadsSlot(ins, s); canForward = CanReadInstead(ins, s); }
                else if (wide && TryWideFootprint(ins, out written)) { readsS = WideReads(ins, s); canForward = true; }
                else if (wide && IsCall(ins.Op) && s < ins.B) { written = -1; readsS = false; canForward = false; }
                else break;
                if (readsS)
                {
                    if (changed || !canForward) break;
                    reads.Add(k);
                }
                if (written == s) { ok = true; break; }
                if (written == v) changed = true;
            }
            if (!ok || reads.Count == 0) continue;
            foreach (var k in reads) Code[k] = Forward(Code[k], s, v);
            (removed ??= new bool[Code.Count])[m] = true;
        }
        if (removed is not null) Buffer.Remove(removed);
    }

    /// <summary>Variables (arguments and locals) whose address some instruction of the body takes.</summary>
    private bool[] AddressTakenVariables()
    {
        var taken = new bool[StackBase];
        foreach (var ins in Code)
            if (ins.Op == Op.AddrLocal && ins.B >= 0 && ins.B < StackBase) taken[ins.B] = true;
        return taken;
    }

    /// <summary>
    /// Script and host calls: the callee's frame starts at B and everything from there on is its, so a copy below B
    /// survives the call, and so does a variable whose address the body never takes.
    /// </summary>
    private static bool IsCall(Op op) => op is Op.CallS or Op.CallVirtS or Op.CallHost or Op.NewObjS;

    private static bool IsConditionalBranch(Op op) => IsBranch(op) && op != Op.Br;

    /// <summary>Two-slot compares read B and C; the tests of one slot and the forms with a constant read B only.</summary>
    private static bool BranchReadsC(Op op) => op is >= Op.BeqI4 and <= Op.BneRef;

    private static bool BranchReads(Instr ins, int s) => ins.B == s || (BranchReadsC(ins.Op) && ins.C == s);

    /// <summary>The instructions crossed besides the plain computations: the slot they write (-1 for none).</summary>
    private static bool TryWideFootprint(Instr ins, out int written)
    {
        switch (ins.Op)
        {
            case Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElem or Op.LdLen or Op.LdSFld or Op.LdSFldL:
                written = ins.A;
                return true;
            case Op.StElemI4 or Op.StElemR8 or Op.StElemRef or Op.StElem or Op.StSFld or Op.StSFldL
                or Op.AddElemI4 or Op.AddElemI4K or Op.AddElemR8:
                written = -1;
                return true;
        }
        written = -1;
        return false;
    }

    /// <summary>Whether an instruction accepted by <see cref="TryWideFootprint"/> reads a slot.</summary>
    private static bool WideReads(Instr ins, int s) => ins.Op switch
    {
        Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElem => ins.B == s || ins.C == s,
        Op.LdLen => ins.B == s,
        Op.LdSFld or Op.LdSFldL => false,
        Op.StElemI4 or Op.StElemR8 or Op.StElemRef or Op.StElem or Op.AddElemI4 or Op.AddElemR8 => ins.A == s || ins.B == s || ins.C == s,
        Op.AddElemI4K => ins.A == s || ins.B == s,
        Op.StSFld or Op.StSFldL => ins.B == s,
        _ => false,
    };

    private static Instr Forward(Instr ins, int s, int v)
    {
        switch (ins.Op)
        {
            case Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElem:
                if (ins.B == s) ins.B = v;
                if (ins.C == s) ins.C = v;
                return ins;
            case Op.LdLen or Op.StSFld or Op.StSFldL:
                if (ins.B == s) ins.B = v;
                return ins;
            case Op.StElemI4 or Op.StElemR8 or Op.StElemRef or Op.StElem or Op.AddElemI4 or Op.AddElemR8:
                if (ins.A == s) ins.A = v;
                if (ins.B == s) ins.B = v;
                if (ins.C == s) ins.C = v;
                return ins;
            case Op.AddElemI4K:
                if (ins.A == s) ins.A = v;
                if (ins.B == s) ins.B = v;
                return ins;
        }
        if (ins.Op == Op.Ret)
        {
            ins.B = v;
            return ins;
        }
        if (IsConditionalBranch(ins.Op))
        {
            if (ins.B == s) ins.B = v;
            if (BranchReadsC(ins.Op) && ins.C == s) ins.C = v;
            return ins;
        }
        return ReadInstead(ins, s, v);
    }
}
