namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// <c>a[k] += v</c> takes the element's address once and duplicates it: one copy is read through, the other written
/// through. The read happens right after the copy and overwrites it, so it can read through the original and the
/// copy goes away; the same holds for a reference variable loaded just to be read through.
/// </summary>
internal sealed class ReferenceCopyFolding(PassContext context) : DecodePass(context)
{
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var k = 1; k < Code.Count; k++)
        {
            var read = Code[k];
            if (read.Op is not (Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8) || read.A != read.B || depthAt[k] >= 0) continue;
            var copy = Code[k - 1];
            if (copy.Op != Op.Mov || copy.A != read.B || copy.B == copy.A || copy.A < StackBase) continue;
            if (removed is not null && removed[k - 1]) continue;
            Code[k] = read with { B = copy.B };
            (removed ??= new bool[Code.Count])[k - 1] = true;
        }
        if (removed is not null) Buffer.Remove(removed);
    }
}
