namespace Ilvex.Runtime;

// A script struct value lives in a box of its own. `new S(...)` allocates one, although the value usually dies within
// a few instructions: it is read field by field, copied into a local's box, or handed to a method that only reads it.
// For such a construction site the frame keeps one box in a hidden local and builds every value there again. That is
// sound when, after the site, every slot holding the box is dead or overwritten before control can reach the site
// again (any branch or join point) and none of them lets the box escape (stored, boxed, passed on, pointed to).
internal sealed partial class Decoder
{
    /// <summary>Hidden locals reserved for construction sites that reuse their box (set when the body is decoded again).</summary>
    readonly int _reservedBoxes;
    int _firstReservedBox;

    /// <summary>
    /// Marks the construction sites whose box can be reused (K = hidden slot + 1). Returns how many sites qualify,
    /// so that a body decoded without reserved slots can be decoded again with them.
    /// </summary>
    int AssignReusableBoxes(Instr[] code)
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
            if (found < _reservedBoxes) code[k].K = _firstReservedBox + found + 1;
            found++;
        }
        return found;
    }

    /// <summary>The evaluation stack depth at every instruction control can jump to (-1 elsewhere).</summary>
    int[] JoinDepths(int n)
    {
        var depth = new int[n + 1];
        Array.Fill(depth, -1);
        foreach (var (il, stack) in _stackAt)
            if (il >= 0 && il <= _il.Length && _ilToInstr[il] >= 0 && _ilToInstr[il] <= n) depth[_ilToInstr[il]] = stack.Length;
        return depth;
    }

    bool CanReuseBox(Instr[] code, int site, int[] depthAt)
    {
        var ctor = (ScriptMethod)code[site].Obj!;
        var type = ctor.DeclaringType;
        if (type.FieldInits.Length != 0 || type.NeedsHostObject) return false; // nested struct fields keep boxes of their own
        if (DecodedBody(ctor, eager: false)?.InlineConstructor is null) return false;

        // slots that hold the box; all are evaluation stack slots (a variable taking the box disqualifies the site)
        var held = new int[8];
        var count = 0;
        held[count++] = code[site].A;
        if (code[site].A < _stackBase) return false;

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
                        if (ins.A < _stackBase || count == held.Length) return false;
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
                    var readOnly = op == Op.CallS && DecodedBody(m, eager: false) is { } mb ? mb.ReadOnlyStructArgs : 0UL;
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

    bool AllDead(ReadOnlySpan<int> slots, int depth)
    {
        foreach (var s in slots)
            if (s < S(depth)) return false;
        return true;
    }

    static bool IsBranch(Op op) => op is (>= Op.Br and <= Op.BneRef) or (>= Op.BeqI4K and <= Op.BgeI4K);
}

// A struct built by a constructor that only copies its arguments, and then only read field by field (an inlined
// operator's result handed to another inlined operator), never needs to exist: each field read becomes a copy of the
// argument slot the constructor would have stored, and the construction goes away once nothing else reads it.
internal sealed partial class Decoder
{
    void ScalarizeFieldReads()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(_code.Count);
        for (var m = 0; m < _code.Count; m++)
        {
            var site = _code[m];
            if (site.Op != Op.NewStructS || site.A < _stackBase || site.Obj is not ScriptMethod ctor) continue;
            if (ctor.DeclaringType.FieldInits.Length != 0 || DecodedBody(ctor, eager: false)?.InlineConstructor is not { } inline) continue;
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
            for (var k = m + 1; k < _code.Count; k++)
            {
                if (depthAt[k] >= 0) { dead = x >= S(depthAt[k]); break; }
                if (removed is not null && removed[k]) continue; // a read already dropped (it copied a slot onto itself)
                var ins = _code[k];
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
            removed ??= new bool[_code.Count];
            foreach (var (index, drop, with) in replaced)
            {
                if (drop) removed[index] = true;
                else _code[index] = with;
            }
            if (dead) removed[m] = true;

            void Invalidate(int slot)
            {
                for (var f = 0; f < from.Length; f++)
                    if (from[f] == slot) from[f] = -1;
            }
        }
        if (removed is not null) RemoveInstructions(removed);
    }

    /// <summary>
    /// For instructions that only compute from slots into one slot (or store into a box): the slot written
    /// (-1 for none). False for anything else (calls, pointer stores, control flow), which ends a scan.
    /// </summary>
    bool TryFootprint(Instr ins, out int written)
    {
        written = -1;
        var op = ins.Op;
        if (op is Op.StFld or Op.StFldL or Op.StLocStruct or Op.NewStructInto || op == Op.Nop)
            return op is not Op.NewStructInto || BuildsWithoutCall(ins);
        if (ReadsOfPlainComputation(op, out _) || op is Op.MovClone or Op.LdNull or Op.LdConst or Op.LdFldPtr or Op.AddrLocal
            || (op == Op.NewStructS && BuildsWithoutCall(ins)))
        {
            written = ins.A;
            return true;
        }
        return false;
    }

    /// <summary>Whether an instruction accepted by <see cref="TryFootprint"/> reads (or takes the address of) a slot.</summary>
    static bool ReadsSlot(Instr ins, int slot)
    {
        var op = ins.Op;
        switch (op)
        {
            case Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.LdNull or Op.LdConst or Op.Nop:
                return false;
            case Op.StFld or Op.StFldL:
                return ins.A == slot || ins.B == slot;
            case Op.NewStructS:
                return slot >= ins.B && slot < ins.B + ins.C;
            case Op.NewStructInto:
                return ins.A == slot || (slot >= ins.B && slot < ins.B + ins.C);
            case Op.StLocStruct:
                return ins.A == slot || ins.B == slot;
        }
        ReadsOfPlainComputation(op, out var readsC);
        return ins.B == slot || (readsC && ins.C == slot);
    }

    /// <summary>Drops instructions before the branch targets are resolved, keeping every index map in step.</summary>
    void RemoveInstructions(bool[] removed)
    {
        var n = _code.Count;
        var newIndex = new int[n + 1];
        var kept = 0;
        for (var k = 0; k < n; k++)
        {
            newIndex[k] = kept;
            if (!removed[k])
            {
                _code[kept] = _code[k];
                _ilOffsets[kept] = _ilOffsets[k];
                kept++;
            }
        }
        newIndex[n] = kept;
        _code.RemoveRange(kept, n - kept);
        _ilOffsets.RemoveRange(kept, n - kept);
        for (var p = 0; p < _ilToInstr.Length; p++)
            if (_ilToInstr[p] >= 0) _ilToInstr[p] = newIndex[Math.Min(_ilToInstr[p], n)];
        for (var k = 0; k < _branchFixups.Count; k++) _branchFixups[k] = newIndex[_branchFixups[k]];
        for (var k = 0; k < _switchFixups.Count; k++) _switchFixups[k] = newIndex[_switchFixups[k]];
        for (var r = 0; r < _inlinedRanges.Count; r++)
            _inlinedRanges[r] = (newIndex[_inlinedRanges[r].Start], newIndex[_inlinedRanges[r].End]);
    }
}

// Vector arithmetic reads fields and combines them at once (`a.X + b.X`): a float64 add, subtract or multiply whose
// operands were each loaded from a field by the instruction just before reads the fields itself.
internal sealed partial class Decoder
{
    void FuseFieldArithmetic()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(_code.Count);
        for (var k = 1; k < _code.Count; k++)
        {
            var ins = _code[k];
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
                r.C = _code[k - 1].B;
                r.K |= (_code[k - 1].K + 1) << 32;
                first = k - 1;
            }
            var left = first - 1;
            if (leftIsValue && left >= 0 && (first == k || depthAt[first] < 0) && IsFieldLoadInto(left, ins.B)
                && (first == k || _code[k - 1].A != _code[left].B) && (ins.C != _code[left].A || first < k) && DeadAfter(k, ins.B, depthAt))
            {
                r.B = _code[left].B;
                r.K |= _code[left].K + 1;
                first = left;
            }
            if (first == k) continue;
            removed ??= new bool[_code.Count];
            for (var j = first; j < k; j++) removed[j] = true;
            _code[k] = r;
        }
        if (removed is not null) RemoveInstructions(removed);
    }

    /// <summary>Whether instruction <paramref name="k"/> loads a field's 64-bit part into <paramref name="slot"/> (from a slot other than it).</summary>
    bool IsFieldLoadInto(int k, int slot) =>
        k >= 0 && _code[k] is { Op: Op.LdFldL } load && load.A == slot && load.B != slot && slot >= _stackBase
        && load.K >= 0 && load.K < int.MaxValue;

    /// <summary>Whether an evaluation stack slot is not read again after instruction <paramref name="k"/> before being written.</summary>
    bool DeadAfter(int k, int slot, int[] depthAt) => _code[k].A == slot || DeadFrom(k + 1, slot, depthAt);

    /// <summary>Whether an evaluation stack slot is not read from instruction <paramref name="k"/> on before being written.</summary>
    bool DeadFrom(int k, int slot, int[] depthAt)
    {
        for (var j = k; j < _code.Count; j++)
        {
            switch (FlowAt(j, slot, depthAt, null))
            {
                case SlotFlow.Ends: return true;
                case SlotFlow.Escapes: return false;
                case SlotFlow.Passes: continue;
            }
            var ins = _code[j];
            if (!TryFootprint(ins, out var written) || ReadsSlot(ins, slot)) return false;
            if (written == slot) return true;
        }
        return false;
    }

    enum SlotFlow { Instruction, Passes, Ends, Escapes }

    /// <summary>
    /// What the control flow at instruction <paramref name="k"/> means for a forward scan of an evaluation stack slot's
    /// life: a join point or an unconditional branch ends it (when the slot is above the depth there), a branch that
    /// reads it or jumps where it is still live lets it escape, a dropped instruction or another branch passes, and
    /// anything else is an instruction for the scan to look at.
    /// </summary>
    SlotFlow FlowAt(int k, int slot, int[] depthAt, bool[]? removed)
    {
        if (depthAt[k] >= 0) return slot >= S(depthAt[k]) ? SlotFlow.Ends : SlotFlow.Escapes;
        if (removed is not null && removed[k]) return SlotFlow.Passes;
        var ins = _code[k];
        if (!IsBranch(ins.Op)) return SlotFlow.Instruction;
        // before branch targets are resolved A is the target's IL offset
        if (ins.B == slot || ins.C == slot || !_stackAt.TryGetValue(ins.A, out var at) || slot < S(at.Length)) return SlotFlow.Escapes;
        return ins.Op == Op.Br ? SlotFlow.Ends : SlotFlow.Passes;
    }
}

// `energy += p.Dot(v)` loads energy into a stack slot before the call; once the call is inlined nothing between the
// load and the add can change energy, so the add reads the variable itself and the load goes away. The same holds for
// any copy of a variable into a stack slot whose every read, before the slot dies, happens while the variable is
// unchanged and only through instructions that compute from slots.
internal sealed partial class Decoder
{
    void ForwardVariableCopies()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(_code.Count);
        var reads = new List<int>();
        for (var m = 0; m < _code.Count; m++)
        {
            var copy = _code[m];
            if (copy.Op is not (Op.Mov or Op.MovL) || copy.A < _stackBase || copy.B >= _stackBase || copy.B < 0) continue;
            int s = copy.A, v = copy.B;
            reads.Clear();
            var ok = false;
            var changed = false; // the variable was written: from here on the copy must not be read
            for (var k = m + 1; k < _code.Count; k++)
            {
                var flow = FlowAt(k, s, depthAt, removed);
                if (flow == SlotFlow.Passes) continue;
                if (flow != SlotFlow.Instruction) { ok = flow == SlotFlow.Ends; break; }
                var ins = _code[k];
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
            foreach (var k in reads) _code[k] = ReadInstead(_code[k], s, v);
            (removed ??= new bool[_code.Count])[m] = true;
        }
        if (removed is not null) RemoveInstructions(removed);
    }

    /// <summary>Whether every read of <paramref name="s"/> by the instruction is an operand that could name another slot.</summary>
    static bool CanReadInstead(Instr ins, int s) => ins.Op switch
    {
        Op.StFld or Op.StFldL or Op.StLocStruct or Op.LdFldPtr => true,
        Op.NewStructS or Op.NewStructInto or Op.AddrLocal or Op.LdFldaPtr => false,
        _ => ReadsOfPlainComputation(ins.Op, out _),
    };

    static Instr ReadInstead(Instr ins, int s, int v)
    {
        ReadsOfPlainComputation(ins.Op, out var readsC);
        if (ins.Op is Op.StFld or Op.StFldL && ins.A == s) ins.A = v;
        if (ins.B == s) ins.B = v;
        if (readsC && ins.C == s) ins.C = v;
        return ins;
    }
}

// Loading a struct from a field or variable copies its box (`obj.Position + v` copies obj.Position). When the copy is
// only read field by field and dies before anything could change the original's contents, it can be the original.
internal sealed partial class Decoder
{
    void ShareCopiesReadFieldByField()
    {
        bool[]? removed = null;
        var depthAt = JoinDepths(_code.Count);
        for (var m = 0; m < _code.Count; m++)
        {
            var copy = _code[m];
            if (copy.Op != Op.MovClone || copy.K != (long)SlotKind.Struct || copy.A < _stackBase) continue;
            var s = copy.A;
            var ok = false;
            for (var k = m + 1; k < _code.Count; k++)
            {
                var flow = FlowAt(k, s, depthAt, removed);
                if (flow == SlotFlow.Passes) continue;
                if (flow != SlotFlow.Instruction) { ok = flow == SlotFlow.Ends; break; }
                var ins = _code[k];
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
            if (copy.B == s) (removed ??= new bool[_code.Count])[m] = true;
            else _code[m] = copy with { Op = Op.Mov, K = 0 };
        }
        if (removed is not null) RemoveInstructions(removed);
    }

    /// <summary>Whether every read of <paramref name="s"/> by the instruction reads a field of the struct in it.</summary>
    static bool ReadsOnlyFieldsOf(Instr ins, int s)
    {
        if (ins.Op is Op.LdFld or Op.LdFldL) return ins.B == s;
        if (ins.Op is >= Op.AddR8F and <= Op.MulR8F)
            return (ins.B != s || (int)ins.K != 0) && (ins.C != s || ins.K >> 32 != 0);
        return false;
    }
}
