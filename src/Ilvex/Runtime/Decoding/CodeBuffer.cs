using Ilvex.Metadata;
namespace Ilvex.Runtime.Decoding;

/// <summary>
/// The instructions of a body as they are emitted, with the IL offset of each, where each IL offset's code starts,
/// which instructions still hold IL offsets as branch targets, and which ranges were copied from inlined callees.
/// Removing instructions keeps all of these in step; <see cref="Resolve"/> turns the branch targets into
/// instruction indices once the body is complete.
/// </summary>
internal sealed class CodeBuffer(int ilLength)
{
    public readonly List<Instr> Code = new();
    public readonly List<int> IlOffsets = new();
    /// <summary>The first instruction of each IL offset's code (-1 where no instruction starts); the end maps to the trap.</summary>
    public readonly int[] IlToInstr = NewMap(ilLength);
    /// <summary>Instructions whose A is a branch target (an IL offset until resolved).</summary>
    public readonly List<int> BranchFixups = new();
    /// <summary>Switches, whose Obj holds the targets.</summary>
    public readonly List<int> SwitchFixups = new();
    /// <summary>Instruction ranges copied from an inlined callee.</summary>
    public readonly List<(int Start, int End)> InlinedRanges = new();

    public int IlLength => ilLength;
    public int Count => Code.Count;

    private static int[] NewMap(int ilLength)
    {
        var map = new int[ilLength + 1];
        Array.Fill(map, -1);
        return map;
    }

    public int Add(Instr i, int il)
    {
        Code.Add(i);
        IlOffsets.Add(il);
        return Code.Count - 1;
    }

    public bool IsInlined(int index)
    {
        foreach (var (start, end) in InlinedRanges)
            if (index >= start && index < end) return true;
        return false;
    }

    public void Remove(bool[] removed)
    {
        var n = Code.Count;
        var newIndex = new int[n + 1];
        var kept = 0;
        for (var k = 0; k < n; k++)
        {
            newIndex[k] = kept;
            if (!removed[k])
            {
                Code[kept] = Code[k];
                IlOffsets[kept] = IlOffsets[k];
                kept++;
            }
        }
        newIndex[n] = kept;
        Code.RemoveRange(kept, n - kept);
        IlOffsets.RemoveRange(kept, n - kept);
        for (var p = 0; p < IlToInstr.Length; p++)
            if (IlToInstr[p] >= 0) IlToInstr[p] = newIndex[Math.Min(IlToInstr[p], n)];
        for (var k = 0; k < BranchFixups.Count; k++) BranchFixups[k] = newIndex[BranchFixups[k]];
        for (var k = 0; k < SwitchFixups.Count; k++) SwitchFixups[k] = newIndex[SwitchFixups[k]];
        for (var r = 0; r < InlinedRanges.Count; r++)
            InlinedRanges[r] = (newIndex[InlinedRanges[r].Start], newIndex[InlinedRanges[r].End]);
    }

    public void RemoveTail(List<int> indices)
    {
        indices.Sort();
        var from = indices[0];
        var oldCount = Code.Count;
        var newIndex = new int[oldCount + 1 - from];
        var kept = from;
        var next = 0;
        for (var k = from; k < oldCount; k++)
        {
            newIndex[k - from] = kept;
            if (next < indices.Count && indices[next] == k) { next++; continue; }
            Code[kept] = Code[k];
            IlOffsets[kept] = IlOffsets[k];
            kept++;
        }
        newIndex[oldCount - from] = kept;
        Code.RemoveRange(kept, oldCount - kept);
        IlOffsets.RemoveRange(kept, oldCount - kept);
        for (var p = 0; p < IlToInstr.Length; p++)
            if (IlToInstr[p] >= from) IlToInstr[p] = newIndex[Math.Min(IlToInstr[p], oldCount) - from];
        for (var r = 0; r < InlinedRanges.Count; r++)
        {
            var (start, end) = InlinedRanges[r];
            if (end <= from) continue;
            InlinedRanges[r] = (start >= from ? newIndex[start - from] : start, newIndex[end - from]);
        }
    }

    /// <summary>The instructions with every branch target an instruction index, and the clauses' offsets mapped the same way.</summary>
    public Instr[] Resolve(EhClause[] clauses, object method)
    {
        var code = Code.ToArray();
        foreach (var i in BranchFixups) code[i].A = Map(code[i].A, method);
        foreach (var i in SwitchFixups)
        {
            var t = (int[])code[i].Obj!;
            for (var j = 0; j < t.Length; j++) t[j] = Map(t[j], method);
        }
        foreach (var c in clauses)
        {
            c.TryStart = Map(c.TryStart, method); c.TryEnd = Map(c.TryEnd, method);
            c.HandlerStart = Map(c.HandlerStart, method); c.HandlerEnd = Map(c.HandlerEnd, method);
            if (c.Kind == EhKind.Filter) c.FilterStart = Map(c.FilterStart, method);
        }
        return code;
    }

    private int Map(int il, object method)
    {
        // every target was checked to start an instruction before decoding began
        if (il < 0 || il > ilLength || IlToInstr[il] < 0) throw IlErrors.Invalid(method, 0, $"IL_{il:X4} is no instruction");
        return IlToInstr[il];
    }
}
