namespace Ilvex.Runtime.Decoding.Passes;

// Vector arithmetic reads fields and combines them at once (`a.X + b.X`): a float64 add, subtract or multiply whose
// operands were each loaded from a field by the instruction just before reads the fields itself.
internal sealed class FieldArithmeticFusion(PassContext context) : DecodePass(context)
{
// Vector arithmetic reads fields and combines them at once (`a.X + b.X`): a float64 add, subtract or multiply whose
// operands were each loaded from a field by the instruction just before reads the fields itself.
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var k = 1; k < Code.Count; k++)
        {
            var ins = Code[k];
            var fused = ins.Op switch
            {
                Op.AddR8 or Op.AddR8F => Op.AddR8F,
                Op.SubR8 or Op.SubR8F => Op.SubR8F,
                Op.MulR8 or Op.MulR8F => Op.MulR8F,
                _ => Op.Nop,
            };
            if (fused == Op.Nop || depthAt[k] >= 0) continue;
            var r = ins with { Op = fused, K = ins.Op == fused ? ins.K : 0 };
            var leftIsValue = (int)r.K == 0;
            var rightIsValue = r.K >> 32 == 0;
            var first = k;
            // the right operand's load, then the left one's before it
            if (rightIsValue && IsFieldLoadInto(k - 1, ins.C) && ins.C != ins.B && DeadAfter(k, ins.C, depthAt))
            {
                r.C = Code[k - 1].B;
                r.K |= (Code[k - 1].K + 1) << 32;
                first = k - 1;
            }
            var left = first - 1;
            if (leftIsValue && left >= 0 && (first == k || depthAt[first] < 0) && IsFieldLoadInto(left, ins.B)
                && (first == k || Code[k - 1].A != Code[left].B) && (ins.C != Code[left].A || first < k) && DeadAfter(k, ins.B, depthAt))
            {
                r.B = Code[left].B;
                r.K |= Code[left].K + 1;
                first = left;
            }
            if (first == k) continue;
            removed ??= new bool[Code.Count];
            for (var j = first; j < k; j++) removed[j] = true;
            Code[k] = r;
        }
        if (removed is not null) Buffer.Remove(removed);
    }

    /// <summary>Whether instruction <paramref name="k"/> loads a field's 64-bit part into <paramref name="slot"/> (from a slot other than it).</summary>
    private bool IsFieldLoadInto(int k, int slot) =>
        k >= 0 && Code[k] is { Op: Op.LdFldL } load && load.A == slot && load.B != slot && slot >= StackBase
        && load.K >= 0 && load.K < int.MaxValue;
}
