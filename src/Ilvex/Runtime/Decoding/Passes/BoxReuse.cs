using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding.Passes;

// A script struct value lives in a box of its own. `new S(...)` allocates one, although the value usually dies within
// a few instructions: it is read field by field, copied into a local's box, or handed to a method that only reads it.
// For such a construction site the frame keeps one box in a hidden local and builds every value there again. That is
// sound when, after the site, every slot holding the box is dead or overwritten before control can reach the site
// again (any branch or join point) and none of them lets the box escape (stored, boxed, passed on, pointed to).
internal sealed class BoxReuse(PassContext context, int firstReservedBox, int reservedBoxes) : DecodePass(context)
{
    /// <summary>
    /// Marks the construction sites whose box can be reused (K = hidden slot + 1). Returns how many sites qualify,
    /// so that a body decoded without reserved slots can be decoded again with them.
    /// </summary>
    public int Assign(Instr[] code)
    {
        // only a site inside a loop runs more than once in a frame
        var loops = false;
        for (var k = 0; k < code.Length && !loops; k++) loops = IsBranch(code[k].Op) && code[k].A <= k;
        if (!loops) return 0;
        var depthAt = JoinDepths(code.Length);
        var found = 0;
        for (var k = 0; k < code.Length; k++)
        {
            if (code[k].Op != Op.NewStructS || !CanReuseBox(code, k, depthAt)) continue;
            if (found < reservedBoxes) code[k].K = firstReservedBox + found + 1;
            found++;
        }
        return found;
    }

    private bool CanReuseBox(Instr[] code, int site, int[] depthAt)
    {
        var ctor = (ScriptMethod)code[site].Obj!;
        var type = ctor.DeclaringType;
        if (type.FieldInits.Length != 0 || type.NeedsHostObject) return false; // nested struct fields keep boxes of their own
        if (Callee(ctor, eager: false)?.InlineConstructor is null) return false;

        // slots that hold the box; all are evaluation stack slots (a variable taking the box disqualifies the site)
        var held = new int[8];
        var count = 0;
        held[count++] = code[site].A;
        if (code[site].A < StackBase) return false;

        for (var k = site + 1; k < code.Length; k++)
        {
            if (count == 0) return true;
            if (depthAt[k] >= 0) return AllDead(held.AsSpan(0, count), depthAt[k]);
            var ins = code[k];
            var op = ins.Op;
            if (IsBranch(op))
            {
                if (ins.A < 0 || ins.A >= depthAt.Length || depthAt[ins.A] < 0 || !AllDead(held.AsSpan(0, count), depthAt[ins.A])) return false;
                if (op == Op.Br) return true;
                continue; // a comparison reads values only
            }
            switch (op)
            {
                case Op.Mov:
                    if (Holds(ins.B))
                    {
                        if (ins.A < StackBase || count == held.Length) return false;
                        if (!Holds(ins.A)) held[count++] = ins.A;
                        continue;
                    }
                    Drop(ins.A);
                    continue;
                case Op.MovL or Op.MovClone or Op.LdFld or Op.LdFldL or Op.LdFldPtr or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8
                    or Op.LdNull or Op.LdConst or Op.LdSFld or Op.LdSFldL or Op.Conv or (>= Op.ConvI4I8 and <= Op.ConvI4U2)
                    or (>= Op.AddI4 and <= Op.NotI4) or (>= Op.AddOvfI4 and <= Op.MulOvfUnI4) or (>= Op.AddI4K and <= Op.RemI4K)
                    or (>= Op.AddI8 and <= Op.MulOvfUnI8) or (>= Op.AddR4 and <= Op.NegR8) or (>= Op.CeqI4 and <= Op.CgtUnRef)
                    or (>= Op.AddR8F and <= Op.MulR8F)
                    or Op.LdLen or Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef:
                    // reads values (a field of the box at most) and writes A
                    Drop(ins.A);
                    continue;
                case Op.AddrLocal:
                    if (Holds(ins.B)) return false;
                    Drop(ins.A);
                    continue;
                case Op.StLocStruct:
                    // copies the value into the local's own box
                    if (Holds(ins.A)) return false;
                    continue;
                case Op.StFldL or Op.StSFldL or Op.StElemI4 or Op.StElemR8:
                    if (Holds(ins.A) || Holds(ins.B) || Holds(ins.C)) return false;
                    continue;
                case Op.StFld:
                    // a store into a struct field (C = 1) copies the value into the field's own box
                    if (Holds(ins.A) || (Holds(ins.B) && ins.C == 0)) return false;
                    continue;
                case Op.StSFld or Op.StTSFld when ins.C == 1:
                    continue;
                case Op.NewStructInto:
                    if (Holds(ins.A)) return false;
                    for (var h = 0; h < count; h++)
                        if (held[h] >= ins.B && held[h] < ins.B + ins.C) return false;
                    continue;
                case Op.NewStructS:
                case Op.CallS:
                {
                    var m = (ScriptMethod)ins.Obj!;
                    var argc = op == Op.NewStructS ? ins.C : m.ArgCount;
                    var readOnly = op == Op.CallS && Callee(m, eager: false) is { } mb ? mb.ReadOnlyStructArgs : 0UL;
                    for (var h = 0; h < count; h++)
                    {
                        var arg = held[h] - ins.B;
                        if (arg >= 0 && arg < argc && (arg >= 63 || (readOnly & (1UL << arg)) == 0)) return false;
                    }
                    // the callee's frame (or the constructor's) starts at B: everything from there on is overwritten
                    for (var h = count - 1; h >= 0; h--)
                        if (held[h] >= ins.B) held[h] = held[--count];
                    if (op == Op.NewStructS) Drop(ins.A);
                    continue;
                }
                case Op.Ret:
                    // the caller gets the box; this frame's hidden slot dies with the frame
                    return true;
                case Op.RetVoid:
                    return true;
                case Op.Nop or Op.Mark or Op.InitType:
                    continue;
                default:
                    return false;
            }
        }
        return count == 0;

        bool Holds(int slot)
        {
            for (var h = 0; h < count; h++)
                if (held[h] == slot) return true;
            return false;
        }

        void Drop(int slot)
        {
            for (var h = 0; h < count; h++)
                if (held[h] == slot) { held[h] = held[--count]; return; }
        }
    }

    private bool AllDead(ReadOnlySpan<int> slots, int depth)
    {
        foreach (var s in slots)
            if (s < S(depth)) return false;
        return true;
    }
}
