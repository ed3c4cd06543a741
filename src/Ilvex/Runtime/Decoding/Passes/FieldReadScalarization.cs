using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding.Passes;

// A struct built by a constructor that only copies its arguments, and then only read field by field (an inlined
// operator's result handed to another inlined operator), never needs to exist: each field read becomes a copy of the
// argument slot the constructor would have stored, and the construction goes away once nothing else reads it.
internal sealed class FieldReadScalarization(PassContext context) : DecodePass(context)
{
// A struct built by a constructor that only copies its arguments, and then only read field by field (an inlined
// operator's result handed to another inlined operator), never needs to exist: each field read becomes a copy of the
// argument slot the constructor would have stored, and the construction goes away once nothing else reads it.
    public override void Run()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(Code.Count);
        for (var m = 0; m < Code.Count; m++)
        {
            var site = Code[m];
            if (site.Op != Op.NewStructS || site.A < StackBase || site.Obj is not ScriptMethod ctor) continue;
            if (ctor.DeclaringType.FieldInits.Length != 0 || Callee(ctor, eager: false)?.InlineConstructor is not { } inline) continue;
            var x = site.A;
            var fieldCount = ctor.DeclaringType.InstanceFieldCount;
            var from = new int[fieldCount];
            var whole = new bool[fieldCount];
            Array.Fill(from, -1);
            foreach (var s in inline.Stores)
            {
                if (s.Field < 0 || s.Field >= fieldCount) continue;
                from[s.Field] = site.B + s.Arg - 1;
                whole[s.Field] = s.WholeSlot;
            }
            Invalidate(x); // the construction writes the box into its result slot

            var replaced = new List<(int Index, bool Drop, Instr With)>();
            var dead = false;
            for (var k = m + 1; k < Code.Count; k++)
            {
                if (depthAt[k] >= 0) { dead = x >= S(depthAt[k]); break; }
                if (removed is not null && removed[k]) continue; // a read already dropped (it copied a slot onto itself)
                var ins = Code[k];
                if (ins.Op is Op.LdFld or Op.LdFldL && ins.B == x)
                {
                    var f = (int)ins.K;
                    var src = f >= 0 && f < fieldCount ? from[f] : -1;
                    if (src < 0 || (ins.Op == Op.LdFld && !whole[f])) break;
                    replaced.Add((k, ins.A == src, new Instr { Op = ins.Op == Op.LdFldL ? Op.MovL : Op.Mov, A = ins.A, B = src }));
                    if (ins.A == x) { dead = true; break; }
                    if (ins.A != src) Invalidate(ins.A);
                    continue;
                }
                if (ins.Op is >= Op.AddR8F and <= Op.MulR8F && (ins.B == x || ins.C == x))
                {
                    // a field operand of the new value becomes the argument slot itself
                    var kb = (int)ins.K;
                    var kc = (int)(ins.K >> 32);
                    int? b2 = ins.B == x ? (kb > 0 && kb <= fieldCount ? from[kb - 1] : -1) : null;
                    int? c2 = ins.C == x ? (kc > 0 && kc <= fieldCount ? from[kc - 1] : -1) : null;
                    if (b2 < 0 || c2 < 0) break;
                    var rewritten = ins;
                    if (b2 is { } nb) { rewritten.B = nb; kb = 0; }
                    if (c2 is { } nc) { rewritten.C = nc; kc = 0; }
                    rewritten.K = (uint)kb | ((long)kc << 32);
                    replaced.Add((k, false, rewritten));
                    if (ins.A == x) { dead = true; break; }
                    Invalidate(ins.A);
                    continue;
                }
                if (!TryFootprint(ins, out var written) || ReadsSlot(ins, x)) break;
                if (written == x) { dead = true; break; }
                if (written >= 0) Invalidate(written);
            }
            if (replaced.Count == 0) continue;
            removed ??= new bool[Code.Count];
            foreach (var (index, drop, with) in replaced)
            {
                if (drop) removed[index] = true;
                else Code[index] = with;
            }
            if (dead) removed[m] = true;

            void Invalidate(int slot)
            {
                for (var f = 0; f < from.Length; f++)
                    if (from[f] == slot) from[f] = -1;
            }
        }
        if (removed is not null) Buffer.Remove(removed);
    }
}
