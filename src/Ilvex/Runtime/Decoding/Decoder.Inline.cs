using System.Reflection;
using Ilvex.Metadata;
using Ilvex.Runtime.Decoding.Passes;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Small non-virtual script methods (operators, property accessors, struct constructors called on an address) are
// copied into their callers at decode time. A callee frame would start at the call's first argument slot anyway, so
// the callee's instructions run unchanged in the caller's frame with every slot shifted by that base; the call, its
// frame record and its dispatch loop go away. Arguments loaded straight from caller variables are read from those
// variables, and a struct method's `this` pointer to a caller local becomes plain field access on the local's box.
internal sealed partial class Decoder
{
    private const int InlineLimit = 16;          // instructions of a callee inlined without being asked to
    private const int ForcedInlineLimit = 200;   // with ForceInline or [MethodImpl(AggressiveInlining)]
    private const int InlinedCodeBudget = 4000;  // instructions one method may take in from its callees
    private const int EagerDecodeDepth = 3;      // callee bodies decoded ahead of their first call, counting nested decodes

    private int _inlinedCode;
    private bool _emittingInlined;
    private List<(int Start, int End)> _inlinedRanges => _out.InlinedRanges;

    /// <summary>Emits the body of <paramref name="sm"/> in place of a call whose arguments start at slot <paramref name="b"/>.</summary>
    private bool TryInline(ScriptMethod sm, int b)
    {
        var body = InlineCandidate(sm);
        if (body is null) return false;
        var code = body.InlineCode!;
        var n = code.Length - 1; // the trap at the end is not copied
        var argc = body.ArgCount;

        var source = ArgumentSources(body, b);
        var start = _code.Count;

        for (var s = argc; s < body.StackBase; s++) EmitLocalInit(s, b, body);

        Instr? ret = null;
        _emittingInlined = true;
        for (var k = 0; k < n; k++)
        {
            var ins = code[k];
            if (ins.Op == Op.Br) continue; // a jump to the next instruction (checked by InlineCandidate)
            if (ins.Op is Op.Ret or Op.RetVoid) { ret = ins; break; }
            Emit(Relocate(ins, b, argc, source));
        }
        _emittingInlined = false;

        if (ret is { Op: Op.Ret } r)
        {
            var value = Slot(r.B, b, argc, source);
            if (value != b)
            {
                // the instruction that computed the result computes it straight into the call's result slot
                var last = _code.Count > start ? _code[^1] : default;
                if (_code.Count > start && value >= b && last.A == value && (IsPureProducer(last.Op) || last.Op == Op.NewStructS))
                    _code[^1] = last with { A = b };
                else Emit(new Instr { Op = IsPrimitiveKind(sm.ReturnType) ? Op.MovL : Op.Mov, A = b, B = value });
            }
        }

        _es.Reserve(b + body.FrameSize - _stackBase);
        _inlinedCode += _code.Count - start;
        _inlinedRanges.Add((start, _code.Count));
        _borrowSite = null; // the host call a value type operation was recorded for is no longer the last instruction
        // peephole state refers to instruction indices that no longer mean what they meant
        _lastFoldable = -1;
        _prevFoldable = -1;
        _lastFoldableAfterFold = -2;
        _lastConst = -1;
        _lastStoreTarget = -1;
        return true;
    }

    /// <summary>A decoded body that can be copied into a caller, or null.</summary>
    private MethodBody? InlineCandidate(ScriptMethod sm)
    {
        if (sm.IsAbstract || sm.DeclaringType.IsDelegate || sm.IsGenericDefinition || sm.DeclaringType.IsOpen) return null;
        var impl = sm.ImplAttributes;
        if ((impl & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return null;
        if ((impl & (MethodImplAttributes.NoInlining | MethodImplAttributes.Synchronized | MethodImplAttributes.InternalCall)) != 0) return null;
        if (ReferenceEquals(sm, _m)) return null;
        var forcedByDomain = (_d.Flags & IlvexJITFlag.ForceInline) != 0;
        // code compiled for debugging runs as written, every frame on the stack (unless the domain asks otherwise)
        if (!forcedByDomain && (OptimizationsDisabled(_asm) || OptimizationsDisabled(sm.DeclaringType.Assembly))) return null;
        var forced = forcedByDomain || (impl & MethodImplAttributes.AggressiveInlining) != 0;
        var limit = forced ? ForcedInlineLimit : InlineLimit;
        if (_inlinedCode + limit > InlinedCodeBudget) return null;

        var body = DecodedBody(sm, eager: true);
        if (body is null || body.Clauses.Length != 0 || body.InlineCode is not { } code) return null;
        var n = code.Length - 1;
        if (n < 1 || n > limit || code[n].Op != Op.Unsupported || code[n - 1].Op is not (Op.Ret or Op.RetVoid)) return null;
        for (var k = 0; k < n - 1; k++)
        {
            var ins = code[k];
            if (ins.Op == Op.Br ? ins.A != k + 1 : !Inlinable(ins.Op)) return null;
        }
        return body;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScriptAssembly, object> DebugBuilds = new();

    /// <summary>Whether the assembly says it was compiled with optimizations disabled (a debug build).</summary>
    private static bool OptimizationsDisabled(ScriptAssembly asm)
    {
        if (DebugBuilds.TryGetValue(asm, out var known)) return (bool)known;
        var md = asm.Reader;
        var disabled = false;
        if (md.IsAssembly)
        {
            foreach (var h in md.GetAssemblyDefinition().GetCustomAttributes())
            {
                var ca = md.GetCustomAttribute(h);
                if (ScriptEnums.AttributeName(md, ca) != "System.Diagnostics.DebuggableAttribute") continue;
                var blob = md.GetBlobReader(ca.Value);
                if (blob.Length < 6 || blob.ReadUInt16() != 1) continue;
                // Debuggable(DebuggingModes) carries the modes; Debuggable(bool tracking, bool disableOptimizations) two flags
                if (blob.Length >= 8) disabled = (blob.ReadInt32() & 0x100) != 0;
                else { blob.ReadBoolean(); disabled = blob.ReadBoolean(); }
            }
        }
        DebugBuilds.AddOrUpdate(asm, disabled);
        return disabled;
    }

    /// <summary>
    /// The decoded body of a callee, decoding it now if that is safe: never one this thread is decoding already,
    /// never waiting on another thread's decode, and (for eager decodes) not too deep into a chain of them.
    /// </summary>
    private MethodBody? DecodedBody(ScriptMethod sm, bool eager)
    {
        if (sm.IsBodyDecoded) return sm.Body;
        if (_decoding is not null && (_decoding.Contains(sm) || (eager && _decoding.Count >= EagerDecodeDepth))) return null;
        // two threads decoding each other's callers would deadlock waiting for each other
        if (!Monitor.TryEnter(sm)) return null;
        try { return sm.Body; }
        catch (Exception e) when (e is BadImageFormatException or MissingMethodException or NotSupportedException or InvalidProgramException)
        {
            return null;
        }
        finally { Monitor.Exit(sm); }
    }

    /// <summary>Instructions that behave the same in any frame once their slots are shifted.</summary>
    private static bool Inlinable(Op op) => op switch
    {
        Op.Br or Op.Ret or Op.RetVoid or Op.Switch or Op.Leave or Op.EndFinally or Op.EndFilter or Op.Throw or Op.Rethrow
            or Op.Mark or Op.Unsupported or Op.Localloc or Op.CallIndirect => false,
        >= Op.BrTrueI4 and <= Op.BneRef => false,
        >= Op.BeqI4K and <= Op.BgeI4K => false,
        _ => true,
    };

    /// <summary>Whether field C of an instruction names a slot (and not a count or flag).</summary>
    private static bool CIsSlot(Op op) => op is (>= Op.AddI4 and <= Op.ShrUnI4) or (>= Op.AddOvfI4 and <= Op.MulOvfUnI4)
        or (>= Op.AddI8 and <= Op.ShrUnI8) or (>= Op.AddOvfI8 and <= Op.MulOvfUnI8)
        or (>= Op.AddR4 and <= Op.RemR4) or (>= Op.AddR8 and <= Op.RemR8) or (>= Op.CeqI4 and <= Op.CgtUnRef)
        or (>= Op.AddR8F and <= Op.MulR8F) or Op.LdElemI4 or Op.LdElemRef or Op.LdElemR8 or Op.LdElem or Op.StElemI4 or Op.StElemRef or Op.StElemR8 or Op.StElem
        or Op.LdElema or Op.AddNative or Op.SubNative or Op.CpBlk or Op.InitBlk or Op.PtrAdd or Op.AddElemI4 or Op.AddElemR8;

    /// <summary>Whether field A of an instruction names a slot.</summary>
    private static bool AIsSlot(Op op) => op is not (Op.CallS or Op.CallVirtS or Op.CallHost or Op.StSFld or Op.StSFldL or Op.StTSFld
        or Op.StHostSFld or Op.InitType or Op.Atomic or Op.CallSpan or Op.InitArray or Op.ArraySet or Op.Nop or Op.Ret or Op.RetVoid
        or Op.Br or Op.Mark or Op.Unsupported);

    /// <summary>Whether the instruction writes the slot named by its field A (rather than reading it or ignoring it).</summary>
    private static bool WritesA(Op op) => AIsSlot(op) && op is not (Op.StFld or Op.StFldL or Op.StFldPtr or Op.StHostFld or Op.StElemI4
        or Op.StElemRef or Op.StElemR8 or Op.StElem or Op.AddElemI4 or Op.AddElemI4K or Op.AddElemR8 or (>= Op.AddFldI4 and <= Op.SubFldR8) or Op.StObj or Op.StRefI4 or Op.StRefI8 or Op.StRefR8 or Op.InitObj or Op.CpObj or Op.StIndNative or Op.NullableCtor
        or Op.CpBlk or Op.InitBlk);

    /// <summary>What an argument of the inlined callee is read from instead of its own slot.</summary>
    private readonly struct ArgSource(int slot, bool pointerToLocal)
    {
        public readonly int Slot = slot;
        /// <summary>The argument is the address of a caller struct local: access through it is access to the local's box.</summary>
        public readonly bool PointerToLocal = pointerToLocal;
        public bool Any => Slot >= 0;
        public static readonly ArgSource None = new(-1, false);
    }

    /// <summary>
    /// Arguments the callee only reads that the caller loaded from its own variables just before the call: the callee
    /// reads the variables directly and the loads are dropped. Only done when the callee can write no caller variable.
    /// </summary>
    private ArgSource[] ArgumentSources(MethodBody body, int b)
    {
        var argc = body.ArgCount;
        var sources = new ArgSource[argc];
        Array.Fill(sources, ArgSource.None);
        if (argc == 0) return sources;
        var code = body.InlineCode!;
        var written = new bool[argc];
        var addressed = new bool[argc];
        var onlyStructFieldAccess = new bool[argc];
        Array.Fill(onlyStructFieldAccess, true);
        var storesElsewhere = false;
        for (var k = 0; k < code.Length - 1; k++)
        {
            var ins = code[k];
            if (WritesA(ins.Op) && ins.A < argc) written[ins.A] = true;
            if (ins.Op == Op.AddrLocal && ins.B < argc) addressed[ins.B] = true;
            // uses of an argument other than as the pointer of a struct field access
            var fieldAccessB = ins.Op is Op.LdFldPtr or Op.LdFldaPtr;
            var fieldAccessA = ins.Op == Op.StFldPtr;
            if (AIsSlot(ins.Op) && ins.A < argc && !fieldAccessA) onlyStructFieldAccess[ins.A] = false;
            if (ins.B < argc && !fieldAccessB && ins.Op is not (Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.LdNull or Op.LdConst
                    or Op.LdSFld or Op.LdSFldL or Op.LdSFlda or Op.LdTSFld or Op.LdTSFlda or Op.LdHostSFld or Op.LdHostSFlda or Op.InitType
                    or Op.RetVoid or Op.LdFtn or Op.Nop or Op.Br))
                onlyStructFieldAccess[ins.B] = false;
            if (CIsSlot(ins.Op) && ins.C < argc) onlyStructFieldAccess[ins.C] = false;
            if (MayStoreThroughPointer(ins.Op) && !(ins.Op == Op.StFldPtr && ins.A == 0) && !BuildsWithoutCall(ins)) storesElsewhere = true;
        }
        if (storesElsewhere) return sources;

        // the instructions that last wrote the argument slots; what runs after them up to the call only computes
        // into evaluation stack slots from the call's base on (so no variable changes in between)
        var defs = new int[argc];
        Array.Fill(defs, -1);
        for (var k = _code.Count - 1; k >= 0 && k >= _joinFloor; k--)
        {
            var ins = _code[k];
            if (!AIsSlot(ins.Op) || !WritesA(ins.Op) || ins.A < b || !(SlotUse.ReadsOfPlainComputation(ins.Op, out _) || ins.Op is Op.AddrLocal
                    or Op.LdNull or Op.MovClone || BuildsWithoutCall(ins))) break;
            if (ins.A < b + argc && defs[ins.A - b] < 0) defs[ins.A - b] = k;
        }
        var drop = new List<int>();
        for (var a = 0; a < argc; a++)
        {
            var k = defs[a];
            if (k < 0 || written[a] || addressed[a]) continue;
            var ins = _code[k];
            if (ins.Op is Op.Mov or Op.MovL && ins.B < _stackBase && ReadInsteadAfter(k, b + a, ins.B))
                sources[a] = new ArgSource(ins.B, false);
            else if (ins.Op == Op.AddrLocal && a == 0 && onlyStructFieldAccess[0] && HoldsStructBox(ins.B) && !ReadAfter(k, b + a))
                sources[a] = new ArgSource(ins.B, true);
            else continue;
            drop.Add(k);
        }
        if (drop.Count > 0) _out.RemoveTail(drop);
        return sources;
    }

    /// <summary>
    /// Whether an argument slot is read between its load and the call (a `dup` of the receiver for `o.P += x` copies
    /// it, and the getter's inlined body may read the copy): dropping the load would leave those reads with whatever
    /// an earlier statement left in the slot.
    /// </summary>
    private bool ReadAfter(int load, int slot)
    {
        for (var k = load + 1; k < _code.Count; k++)
            if (SlotUse.ReadsSlot(_code[k], slot)) return true;
        return false;
    }

    /// <summary>
    /// Lets every read of an argument slot between its load (a copy of <paramref name="variable"/>) and the call read
    /// the variable instead, which nothing in between changes; false, changing nothing, where a reader cannot.
    /// </summary>
    private bool ReadInsteadAfter(int load, int slot, int variable)
    {
        for (var k = load + 1; k < _code.Count; k++)
            if (SlotUse.ReadsSlot(_code[k], slot) && !SlotUse.CanReadInstead(_code[k], slot)) return false;
        for (var k = load + 1; k < _code.Count; k++)
            if (SlotUse.ReadsSlot(_code[k], slot)) _code[k] = SlotUse.ReadInstead(_code[k], slot, variable);
        return true;
    }

    /// <summary>A construction whose constructor only copies its arguments into the new value's fields.</summary>
    private bool BuildsWithoutCall(Instr ins) =>
        ins.Op is Op.NewStructS or Op.NewStructInto && ins.Obj is ScriptMethod ctor && DecodedBody(ctor, eager: true)?.InlineConstructor is not null;

    /// <summary>Whether a caller variable is a script struct local or by-value argument (its slot holds the struct's box).</summary>
    private bool HoldsStructBox(int slot) =>
        slot < _localBase ? _argTypes[slot].Kind == SlotKind.Struct
        : slot < _localBase + _localTypes.Length && _localTypes[slot - _localBase].Kind == SlotKind.Struct;

    /// <summary>The kind of field <paramref name="index"/> of the struct held in a caller variable.</summary>
    private SlotKind StructFieldKind(int variable, int index)
    {
        var t = (ScriptType)(variable < _localBase ? _argTypes[variable] : _localTypes[variable - _localBase]);
        var kinds = t.FieldKinds;
        return index >= 0 && index < kinds.Length ? kinds[index] : SlotKind.Ref;
    }

    private static bool IsPrimitiveKind(SlotKind k) => k is SlotKind.I4 or SlotKind.R4 or SlotKind.R8;

    private int Slot(int s, int b, int argc, ArgSource[] source) => s < argc && source[s].Any ? source[s].Slot : b + s;

    private Instr Relocate(Instr ins, int b, int argc, ArgSource[] source)
    {
        var op = ins.Op;
        // through the address of a caller struct local: the local's box itself
        if (op is Op.LdFldPtr or Op.LdFldaPtr && ins.B < argc && source[ins.B].PointerToLocal)
        {
            var local = source[ins.B].Slot;
            var load = op == Op.LdFldaPtr ? Op.LdFlda : IsPrimitiveKind(StructFieldKind(local, (int)ins.K)) ? Op.LdFldL : Op.LdFld;
            return ins with { Op = load, A = b + ins.A, B = local };
        }
        if (op == Op.StFldPtr && ins.A < argc && source[ins.A].PointerToLocal)
            return ins with { Op = Op.StFld, A = source[ins.A].Slot, B = Slot(ins.B, b, argc, source) };
        var r = ins;
        if (op == Op.NewStructS) r.K = 0; // whether its box can be reused is for the caller's code to show
        if (AIsSlot(op)) r.A = WritesA(op) ? b + ins.A : Slot(ins.A, b, argc, source);
        r.B = Slot(ins.B, b, argc, source);
        if (CIsSlot(op)) r.C = Slot(ins.C, b, argc, source);
        return r;
    }

    /// <summary>Locals of an inlined callee start out zeroed (structs with a fresh box), as in a frame of their own.</summary>
    private void EmitLocalInit(int calleeSlot, int b, MethodBody body)
    {
        foreach (var (index, t) in body.LocalInits)
        {
            if (index != calleeSlot) continue;
            Emit(new Instr { Op = Op.LdConst, A = b + calleeSlot, Obj = ValueOps.DefaultSlot(t).O });
            Emit(new Instr { Op = Op.MovClone, A = b + calleeSlot, B = b + calleeSlot, K = (long)t.Kind });
            return;
        }
        Emit(new Instr { Op = Op.LdNull, A = b + calleeSlot });
    }
}
