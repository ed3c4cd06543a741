namespace Ilvex.Runtime.Decoding.Passes;

// `energy += p.Dot(v)` loads energy into a stack slot before the call; once the call is inlined nothing between the
// load and the add can change energy, so the add reads the variable itself and the load goes away. The same holds for
// any copy of a variable into a stack slot whose every read, before the slot dies, happens while the variable is
// unchanged and only through instructions that compute from slots.
internal sealed class CopyForwarding(PassContext context) : DecodePass(context)
{
// `energy += p.Dot(v)` loads energy into a stack slot before the call; once the call is inlined nothing between the
// load and the add can change energy, so the add reads the variable itself and the load goes away. The same holds for
// any copy of a variable into a stack slot whose every read, before the slot dies, happens while the variable is
// unchanged and only through instructions that compute from slots.
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        var reads = new List<int>();
        for (var m = 0; m < Code.Count; m++)
        {
            var copy = Code[m];
            if (copy.Op is not (Op.Mov or Op.MovL) || copy.A < StackBase || copy.B >= StackBase || copy.B < 0) continue;
            int s = copy.A, v = copy.B;
            reads.Clear();
            var ok = false;
            var changed = false; // the variable was written: from here on the copy must not be read
            for (var k = m + 1; k < Code.Count; k++)
            {
                var flow = FlowAt(k, s, depthAt, removed);
                if (flow == SlotFlow.Passes) continue;
                if (flow != SlotFlow.Instruction) { ok = flow == SlotFlow.Ends; break; }
                var ins = Code[k];
                if (!TryFootprint(ins, out var written)) break;
                if (ReadsSlot(ins, s))
                {
                    if (changed || !CanReadInstead(ins, s)) break;
                    reads.Add(k);
                }
                if (written == s) { ok = true; break; }
                if (written == v) changed = true;
            }
            if (!ok || reads.Count == 0) continue;
            foreach (var k in reads) Code[k] = ReadInstead(Code[k], s, v);
            (removed ??= new bool[Code.Count])[m] = true;
        }
        if (removed is not null) Buffer.Remove(removed);
    }
}
