using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding.Passes;

// Loading a struct from a field or variable copies its box (`obj.Position + v` copies obj.Position). When the copy is
// only read field by field and dies before anything could change the original's contents, it can be the original.
internal sealed class CopySharing(PassContext context) : DecodePass(context)
{
// Loading a struct from a field or variable copies its box (`obj.Position + v` copies obj.Position). When the copy is
// only read field by field and dies before anything could change the original's contents, it can be the original.
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var m = 0; m < Code.Count; m++)
        {
            var copy = Code[m];
            if (copy.Op != Op.MovClone || copy.K != (long)SlotKind.Struct || copy.A < StackBase) continue;
            var s = copy.A;
            var ok = false;
            for (var k = m + 1; k < Code.Count; k++)
            {
                var flow = FlowAt(k, s, depthAt, removed);
                if (flow == SlotFlow.Passes) continue;
                if (flow != SlotFlow.Instruction) { ok = flow == SlotFlow.Ends; break; }
                var ins = Code[k];
                // anything that writes into a box (or calls out) could change the original under the shared copy,
                // unless the copy is no longer read from there on
                if (ins.Op is Op.StFld or Op.StFldL or Op.StLocStruct or Op.NewStructInto || !TryFootprint(ins, out var written))
                {
                    ok = !ReadsSlot(ins, s) && DeadFrom(k, s, depthAt);
                    break;
                }
                if (ReadsSlot(ins, s) && !ReadsOnlyFieldsOf(ins, s)) break;
                if (written == s) { ok = true; break; }
            }
            if (!ok) continue;
            if (copy.B == s) (removed ??= new bool[Code.Count])[m] = true;
            else Code[m] = copy with { Op = Op.Mov, K = 0 };
        }
        if (removed is not null) Buffer.Remove(removed);
    }

    /// <summary>Whether every read of <paramref name="s"/> by the instruction reads a field of the struct in it.</summary>
    private static bool ReadsOnlyFieldsOf(Instr ins, int s)
    {
        if (ins.Op is Op.LdFld or Op.LdFldL) return ins.B == s;
        if (ins.Op is >= Op.AddR8F and <= Op.MulR8F)
            return (ins.B != s || (int)ins.K != 0) && (ins.C != s || ins.K >> 32 != 0);
        return false;
    }
}
