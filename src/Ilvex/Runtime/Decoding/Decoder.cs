/*
 * Walks a method's IL bytes from front to back, keeps a typed model of the evaluation stack, and
 * emits instructions whose operands are frame slots. Decode seeds the stack at handler entries,
 * calls DecodeOne until the reader is at its end, runs the rewriting passes, resolves branches and
 * builds the MethodBody, starting over once if boxes have to be reserved. The opcode methods share
 * the stack model, the code buffer and several indexes of recently emitted instructions. Through
 * those indexes a store, a binary operation or a conversion can rewrite or drop the instruction
 * before it, so they must follow each change at the buffer's tail.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Metadata;
using Ilvex.Runtime.Decoding.Passes;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

/// <summary>
/// Turns a method's IL into register-form instructions: every evaluation stack depth is a fixed frame slot,
/// tokens, fields, call targets and branch targets are resolved here, once.
/// </summary>
internal sealed partial class Decoder
{
    private readonly ScriptMethod _m;
    private readonly ScriptAssembly _asm;
    private readonly ScriptDomain _d;
    private readonly GenericContext _ctx;
    private readonly RawBody _raw;
    private readonly byte[] _il;
    /// <summary>
    /// When the method has a this, it sits at index 0 and the declared parameters follow; an index
    /// here is also the argument's frame slot.
    /// </summary>
    private readonly TypeDesc[] _argTypes;
    private readonly TypeDesc[] _localTypes;
    /// <summary>
    /// Equals the number of arguments, because the locals follow them directly in the frame.
    /// </summary>
    private readonly int _localBase;
    /// <summary>
    /// Not readonly because it depends on how many exception slots and reserved boxes the body
    /// needs; Decode sets it before the first instruction is emitted.
    /// </summary>
    private int _stackBase;
    private readonly CodeBuffer _out;
    // the emitted code, by the names the decoding methods use
    private List<Instr> _code => _out.Code;
    /// <summary>
    /// Runs parallel to _code: entry i is the IL offset that instruction i came from. Code that
    /// removes from one list must remove from the other, or later instructions report the wrong
    /// offset.
    /// </summary>
    private List<int> _ilOffsets => _out.IlOffsets;
    /// <summary>
    /// Maps an IL offset to the index of the first instruction emitted for it, with one further
    /// entry for the offset just past the body.
    /// </summary>
    private int[] _ilToInstr => _out.IlToInstr;
    /// <summary>
    /// Indexes of branch instructions whose A still holds an IL offset instead of an instruction
    /// index.
    /// </summary>
    private List<int> _branchFixups => _out.BranchFixups;
    private List<int> _switchFixups => _out.SwitchFixups;
    private readonly EvaluationStack _es;
    // the stack model, by the names the decoding methods use
    private Dictionary<int, TypeDesc[]> _stackAt => _es.AtTargets;
    /// <summary>
    /// Popping lowers the depth but leaves the type in place, so the decoding methods read
    /// _stack[_sp] and _stack[_sp + 1] right after their pops. Those reads have to come before the
    /// next push.
    /// </summary>
    private TypeDesc[] _stack => _es.Types;
    /// <summary>
    /// A ref property, so an assignment such as _sp = 0 changes the depth inside the stack model
    /// itself.
    /// </summary>
    private ref int _sp => ref _es.Depth;
    private ref int _maxDepth => ref _es.MaxDepth;
    /// <summary>
    /// IL offset of the instruction being decoded; Emit stamps it on what it adds, and the error
    /// messages quote it.
    /// </summary>
    private int _curIl;
    /// <summary>Hidden locals reserved for construction sites that reuse their box (set when the body is decoded again).</summary>
    private readonly int _reservedBoxes;
    /// <summary>
    /// First slot after the exception slots, where the reserved boxes begin if there are any.
    /// </summary>
    private int _firstReservedBox;
    private EhClause[] _clauses = [];
    private readonly TypeDesc _i4, _i8, _r4, _r8, _obj, _nint, _str;

    /// <summary>
    /// The first decode reserves no boxes; Decode finds out whether any are wanted.
    /// </summary>
    public Decoder(ScriptMethod m) : this(m, m.DeclaringType.Assembly.ReadBody(m.Handle), 0) { }

    /// <summary>
    /// The second decode comes through here with the body already read, so the metadata is not read
    /// for it again.
    /// </summary>
    private Decoder(ScriptMethod m, RawBody raw, int reservedBoxes)
    {
        _m = m;
        _asm = m.DeclaringType.Assembly;
        _d = _asm.Domain;
        _ctx = m.Context;
        _raw = raw;
        _reservedBoxes = reservedBoxes;
        _il = _raw.Il;
        _i4 = _d.Host(typeof(int)); _i8 = _d.Host(typeof(long)); _r4 = _d.Host(typeof(float)); _r8 = _d.Host(typeof(double));
        _obj = _d.Host(typeof(object)); _nint = _d.Host(typeof(IntPtr)); _str = _d.Host(typeof(string));
        var ps = m.ParameterTypes;
        var argc = m.ArgCount;
        // ArgCount has to include this: the fill below writes one entry for it and one for each
        // parameter.
        _argTypes = new TypeDesc[argc];
        var k = 0;
        // An instance method of a value type receives a reference to the value, not the value, so
        // its argument 0 is typed as a by-ref.
        if (m.HasThis) _argTypes[k++] = m.DeclaringType.IsValueType ? m.DeclaringType.MakeByRef() : m.DeclaringType;
        foreach (var p in ps) _argTypes[k++] = p;
        if (_raw.LocalSignature.IsNil) _localTypes = [];
        else
        {
            var row = MetadataTokens.GetRowNumber(_raw.LocalSignature);
            // Checked before the row is read, so that a damaged token is reported together with
            // the method it belongs to.
            if (row > _asm.Reader.GetTableRowCount(TableIndex.StandAloneSig))
                throw new BadImageFormatException($"The locals of {m} are described by signature row {row}, which does not exist.");
            var sig = _asm.Reader.GetStandaloneSignature(_raw.LocalSignature);
            _localTypes = [.. sig.DecodeLocalSignature(_asm.SignatureProvider, _ctx)];
        }
        // No slot can hold a void value, so such a signature is refused here before a load or
        // store is built on it.
        foreach (var t in (IEnumerable<TypeDesc>)[.. _argTypes, .. _localTypes])
            if (t.Kind == SlotKind.Void) throw new BadImageFormatException($"The signature of {m} gives an argument or local the type void.");
        _localBase = argc;
        _es = new EvaluationStack(_raw.MaxStack, m);
        _out = new CodeBuffer(_il.Length);
    }

    /// <summary>
    /// Produces the finished body. The order matters: slots are laid out first, then the IL is
    /// decoded, then the passes run on unresolved code, and the array that Resolve returns is what
    /// the later steps inspect and fuse.
    /// </summary>
    public MethodBody Decode()
    {
        // The frame holds arguments, locals, exception slots, reserved boxes and then the
        // evaluation stack. With 2 arguments, 3 locals, one catch and no reserved boxes, the
        // locals are slots 2 to 4, the exception is slot 5 and the stack starts at slot 6.
        var hiddenBase = _localBase + _localTypes.Length;
        var clauses = new List<EhClause>();
        var hidden = 0;
        foreach (var c in _raw.Clauses)
        {
            var ec = new EhClause { Kind = c.Kind, TryStart = c.TryStart, TryEnd = c.TryEnd, HandlerStart = c.HandlerStart, HandlerEnd = c.HandlerEnd };
            if (c.Kind == EhKind.Catch)
            {
                // Resolved in the method's generic context, since the caught type may mention a
                // type parameter.
                ec.CatchType = _asm.ResolveType(MetadataTokens.EntityHandle(c.TokenOrFilter), _ctx);
                // A handler is not entered by falling into it, so the stack it starts with has to
                // be stated: one value of the caught type.
                _stackAt[c.HandlerStart] = [ec.CatchType];
            }
            else if (c.Kind == EhKind.Filter)
            {
                ec.FilterStart = c.TokenOrFilter;
                // A filter clause has two entry points, the filter and its handler, and both start
                // with the exception on the stack, typed as object.
                _stackAt[c.TokenOrFilter] = [_obj];
                _stackAt[c.HandlerStart] = [_obj];
            }
            else _stackAt[c.HandlerStart] = [];
            // Slots are handed out in clause order, and clauses that receive no exception take
            // none.
            if (c.Kind is EhKind.Catch or EhKind.Filter) ec.ExSlot = hiddenBase + hidden++;
            clauses.Add(ec);
        }
        _clauses = [.. clauses];
        _firstReservedBox = hiddenBase + hidden;
        // From here on S() gives valid slots. Reserving boxes moves every stack slot up by the
        // same amount, which is why reserving them later means decoding again.
        _stackBase = _firstReservedBox + _reservedBoxes;

        var scan = IlScan.Of(_il, _raw.Clauses, _m);
        _joins = scan.Joins;
        _r = new IlReader(_il, _m);
        // The first instruction is reached by entering the method; after that the value comes from
        // DecodeOne.
        var reachable = true;
        while (!_r.AtEnd)
        {
            var pos = _r.Position;
            _curIl = pos;
            // The stack model hears how this offset is reached before the opcode is decoded,
            // because the opcode's method works from the depth and types found there.
            _es.Arrive(pos, reachable, _joins[pos]);
            // The error names _lastIl, the instruction that ran on, and not the one it ran into.
            if (reachable && scan.NoFallThrough[pos]) throw IlErrors.Invalid(_m, _lastIl, "control runs on into an exception handler or out of a protected region");
            // Recorded before a mark is emitted for this offset, so a branch to it executes the
            // mark as well.
            _ilToInstr[pos] = _code.Count;
            // Remembers how much code stood before the join. While the count has not moved past
            // this, the last instruction belongs to one incoming path and IsJoinPoint forbids
            // rewriting it.
            if (_joins[pos]) _joinFloor = _code.Count;
            // the executor records where it is only at branches, calls and these marks: enough to find the right handler
            if (scan.RegionBoundaries[pos]) Emit(new Instr { Op = Op.Mark });
            // Has to run before DecodeOne, which may record a new pending load. An ldfld that is
            // itself a join does not count as a plain field read, since its operand may come from
            // another path.
            SettlePendingArg((ILOpCode)_il[pos] == ILOpCode.Ldfld && !_joins[pos]); // ldfld right after the load
            reachable = DecodeOne();
            // The prefix is two bytes long, so the flag it sets survives this line once. The
            // ldelema after it takes five bytes and clears the flag.
            if (_r.Position - pos != 2 || (ILOpCode)(0xFE00 | _il[pos + 1]) != ILOpCode.Readonly) _readonlyPrefix = false;
            _lastIl = pos;
        }
        // The last instruction has to be one that does not fall through, such as ret, throw or a
        // branch.
        if (reachable) throw IlErrors.Invalid(_m, _lastIl, "control falls off the end of the body");
        // The end offset needs an entry too, because a protected region may end exactly there.
        _ilToInstr[_il.Length] = _code.Count;
        // A closing instruction that fails if it is ever reached; the emitted code is therefore
        // one instruction longer than what the IL asked for.
        Emit(new Instr { Op = Op.Unsupported, Obj = "Execution ran past the end of the method." });

        // the passes over the whole body, each rewriting the plain instructions for the next
        var passes = new PassContext { Buffer = _out, StackBase = _stackBase, StackAt = _stackAt, Callee = DecodedBody };
        new FieldReadScalarization(passes).Run();
        new FieldArithmeticFusion(passes).Run();
        new CopySharing(passes).Run();
        new ReferenceCopyFolding(passes).Run();
        new ObjectLoadFolding(passes).Run();
        new CopyForwarding(passes).Run();
        new ElementUpdateFusion(passes).Run();
        new FieldUpdateFusion(passes).Run();
        // Until now branches and switches carry IL offsets, and the fixup lists say where. This
        // comes after the passes, which may still rewrite the buffer, and before the steps that
        // work on the final array.
        var code = _out.Resolve(_clauses, _m);
        // construction sites that can reuse a box need hidden locals for them: decode again with those reserved
        var reusable = new BoxReuse(passes, _firstReservedBox, _reservedBoxes).Assign(code);
        // The second decoder starts with a reserved count above zero, so it cannot start a third.
        // Beginning again from the IL is needed because two reserved boxes, for example, would
        // move the stack base from slot 6 to slot 8 and change the operands of nearly all
        // instructions.
        if (reusable > 0 && _reservedBoxes == 0) return new Decoder(_m, _raw, reusable).Decode();
        // Covers declared locals alone: arguments arrive filled in by the caller.
        var inits = new List<(int, TypeDesc)>();
        for (var i = 0; i < _localTypes.Length; i++)
            if (ScriptType.NeedsInit(_localTypes[i])) inits.Add((_localBase + i, _localTypes[i]));
        // Receives the list of initialisations itself, so this call must come before that list is
        // copied into the body.
        var ownedLocals = OwnStructBoxes(passes, code, inits);
        // LocalCount spans the exception slots and reserved boxes as well as the declared locals:
        // with a stack base of 6 and 2 arguments it is 4. IlOffsets gets a closing entry holding
        // the IL length.
        var body = new MethodBody
        {
            Method = _m,
            Code = code,
            ArgCount = _argTypes.Length,
            LocalCount = _stackBase - _localBase,
            StackBase = _stackBase,
            FrameSize = _stackBase + _maxDepth + 2,
            LocalInits = [.. inits],
            OwnedStructLocals = ownedLocals,
            Clauses = _clauses,
            IlOffsets = [.. _ilOffsets, _il.Length],
            ReadOnlyStructArgs = ReadOnlyArgs(),
        };
        // Needs the otherwise finished body, which is passed to it, so it cannot be part of the
        // initialiser above.
        body.InlineConstructor = InlineConstructor.TryCreate(_m, body);
        // The added 1 allows for the closing instruction. The array is cloned before Fusion.Apply
        // works on the original, so the code kept for inlining stays in its unfused form.
        if (code.Length <= ForcedInlineLimit + 1 && _clauses.Length == 0) body.InlineCode = (Instr[])code.Clone();
        Fusion.Apply(code);
        FinallyBlocks.MarkEnds(body);
        return body;
    }


    /// <summary>
    /// Returns a bit mask in which bit n says that struct argument n is never assigned, has no
    /// address taken and is used solely through field reads. If arguments 0 and 2 are structs and
    /// argument 2 is assigned, the result is 1.
    /// </summary>
    private ulong ReadOnlyArgs()
    {
        // A struct load made by the last instructions has had no later instruction to settle it,
        // so it is counted as an escaping use now.
        SettlePendingArg(false);
        // a caller's value shared with this body could change under it through a pointer the body also received
        if (_storesThroughPointers && _argTypes.Any(MayCarryPointer)) return 0;
        ulong r = 0;
        // Stops at 63 because bit 63 of the escape mask is shared by argument 63 and those after
        // it; they are simply never reported as read-only.
        for (var a = 0; a < Math.Min(_argTypes.Length, 63); a++)
            if (_argTypes[a].Kind == SlotKind.Struct && (_writtenOrEscapedArgs & (1UL << a)) == 0) r |= 1UL << a;
        return r;
    }

    private bool[] _joins = [];   // where control can arrive from elsewhere than the previous instruction
    /// <summary>
    /// IL offset of the previous instruction, kept for errors about control running on from it.
    /// </summary>
    private int _lastIl;

    // ---------- helpers ----------

    private int S(int depth) => _stackBase + depth;          // slot of a stack depth
    /// <summary>
    /// Valid when the stack is not empty; at depth 0 it would name the slot just below the stack.
    /// </summary>
    private int Top => S(_sp - 1);

    private void Push(TypeDesc t) => _es.Push(t);
    private TypeDesc Pop() => _es.Pop();
    private TypeDesc Peek(int fromTop = 0) => _es.Peek(fromTop);

    /// <summary>
    /// Appends to both parallel lists and returns the new instruction's index, which the branch and
    /// switch code stores as a fixup.
    /// </summary>
    private int Emit(Instr i)
    {
        // Once set, the flag stays set. It is judged when an instruction is added, so one that is
        // later replaced in place is not judged again.
        if (!_storesThroughPointers && MayStoreThroughPointer(i.Op) && !CallWithoutPointers(i)) _storesThroughPointers = true;
        _code.Add(i);
        _ilOffsets.Add(_curIl);
        return _code.Count - 1;
    }

    private bool _storesThroughPointers; // the body writes memory it may have been handed a pointer to (calls included)

    /// <summary>
    /// An operation that can write through a pointer it finds in a slot must be listed here. If it
    /// were missing, ReadOnlyArgs could report an argument as shareable although the body can
    /// change the caller's value underneath it.
    /// </summary>
    private static bool MayStoreThroughPointer(Op op) => op is Op.StFldPtr or Op.StHostFld or Op.StObj or Op.StRefI4 or Op.StRefI8 or Op.StRefR8 or Op.StIndNative or Op.InitObj or Op.CpObj
        or Op.CpBlk or Op.InitBlk or Op.NullableCtor or Op.CallS or Op.CallVirtS or Op.CallHost or Op.NewObjS or Op.NewStructS or Op.NewHost
        or Op.CallSpan or Op.Atomic or Op.CallIndirect or Op.InitArray or Op.ArraySet;

    /// <summary>
    /// A call handed nothing that can point at a variable (judged by the types of the evaluation stack from its first
    /// argument up to the deepest slot used, which is more than its arguments). Inlined code is never judged so.
    /// </summary>
    private bool CallWithoutPointers(Instr i)
    {
        // Virtual, indirect and span calls are not examined and so always count as able to store
        // through a pointer.
        if (_emittingInlined || i.Op is not (Op.CallS or Op.CallHost or Op.NewObjS or Op.NewStructS or Op.NewHost)) return false;
        var first = i.B - _stackBase;
        // A first argument below the stack area gives no depth to start from, so the cautious
        // answer is returned.
        if (first < 0) return false;
        // Popped types are still in the array, so the scan sees the arguments and possibly
        // leftovers above them. A leftover pointer type only makes the answer more cautious.
        for (var d = first; d < Math.Min(_maxDepth, _stack.Length); d++)
            if (_stack[d] is { } t && MayCarryPointer(t)) return false;
        return true;
    }

    /// <summary>Parameters through which a body can reach its caller's variables: references, pointers, host structs (spans).</summary>
    private static bool MayCarryPointer(TypeDesc t) => t.Kind is SlotKind.Ptr or SlotKind.HostStruct || IsNative(t)
        || (t is ScriptType { Kind: SlotKind.Struct } st && Array.IndexOf(st.FieldKinds, SlotKind.Ptr) >= 0); // ref fields

    /// <summary>
    /// A holds the IL offset of the target until branches are resolved. Call it after the operands
    /// are popped, because the target is recorded against the stack as it stands then.
    /// </summary>
    private void EmitBranch(Op op, int target, int b = 0, int c = 0)
    {
        _branchFixups.Add(Emit(new Instr { Op = op, A = target, B = b, C = c }));
        RecordTarget(target);
    }

    private void RecordTarget(int target) => _es.BranchTo(target);

    /// <summary>
    /// Emits an instruction that fails when executed instead of failing the decode, so a method
    /// still works while that path is not taken. The stack model is left alone: the caller must pop
    /// the operands and push a result type to keep later depths right.
    /// </summary>
    private void Unsupported(string what) => Emit(new Instr { Op = Op.Unsupported, Obj = $"{what} is not supported (in {_m} at IL_{_curIl:X4})." });

    private static SlotKind K(TypeDesc t) => t.Kind;

    private static bool IsStructKind(TypeDesc t) => t.Kind is SlotKind.Struct or SlotKind.HostStruct;

    /// <summary>Copies a slot; struct values get their own copy.</summary>
    private void EmitLoad(int dst, int src, TypeDesc t)
    {
        // The kind goes into K so that StoreStructLocal can tell a script struct's copy from a
        // host struct's.
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = dst, B = src, K = (long)t.Kind });
        else Emit(new Instr { Op = IsPrimitiveKind(t) ? Op.MovL : Op.Mov, A = dst, B = src });
    }

    /// <summary>Values that live in the 64-bit part alone: copying them needs no GC write barrier.</summary>
    private static bool IsPrimitiveKind(TypeDesc t) => t.Kind is SlotKind.I4 or SlotKind.R4 or SlotKind.R8
        || (t.Kind == SlotKind.I8 && t is not PointerTypeDesc && !(t is HostTypeDesc { Type: var ht } && (ht == typeof(IntPtr) || ht == typeof(UIntPtr))));
    // native ints and pointers keep their object part: a pointer to stack-allocated memory holds the pinned buffer there

    /// <summary>Whether control can arrive at the current IL offset from somewhere other than the previous instruction.</summary>
    // also after a branch target that emitted nothing (a conversion to the type already held): the instruction before
    // it is on one path only, and must not be rewritten from here
    private bool IsJoinPoint() => _joins[_curIl] || _code.Count == _joinFloor;

    /// <summary>
    /// Instructions whose one result goes to slot A, so StoreSlot may point A at a variable
    /// instead. The two ranges depend on the declaration order of Op: an operation inserted between
    /// AddI4 and CgtUnRef, or between ConvI4I8 and ConvI4U2, joins the set.
    /// </summary>
    private static bool IsPureProducer(Op op) => op is Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.AddNative or Op.SubNative or Op.AddNativeK
        or (>= Op.AddI4 and <= Op.CgtUnRef) or (>= Op.ConvI4I8 and <= Op.ConvI4U2) or Op.LdFld or Op.LdFldL or Op.LdSFld or Op.LdSFldL or Op.LdElemI4 or Op.LdElemR8
        or Op.LdElema or Op.LdRefI4 or Op.LdRefI8 or Op.LdRefR8;

    /// <summary>
    /// Register-form peephole: an operand loaded from a local by the instruction just before is read from the local
    /// directly. Only done when no branch lands between the load and its use.
    /// </summary>
    private int FoldOperand(int stackSlot, ref bool canFoldMore)
    {
        // On return canFoldMore says whether the instruction before the removed load may be
        // considered too. When nothing is folded it becomes false, since the last instruction is
        // then still needed.
        if (!canFoldMore || _code.Count == 0) { canFoldMore = false; return stackSlot; }
        var last = _code[^1];
        // The load must be the very last instruction, fill the wanted slot and read from an
        // argument or local. With the stack at slot 6, a MovL from 2 to 6 is removed and 2 is
        // returned as the operand.
        if ((last.Op is Op.MovL or Op.Mov) && last.A == stackSlot && last.B < _stackBase && _lastFoldable == _code.Count - 1)
        {
            // A branch to the removed load still lands correctly, because the instruction emitted
            // next takes over its index.
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
            // If the load was a join, what stands before it lies on one of several paths and has
            // to stay.
            canFoldMore = !_lastWasJoin;
            _lastFoldable = -1;
            // Passes on the index of the load before this one, which EmitBinary then tests as the
            // first operand.
            _lastFoldableAfterFold = _prevFoldable;
            return last.B;
        }
        canFoldMore = false;
        return stackSlot;
    }

    private int _lastStoreTarget = -1; // an instruction already retargeted to a variable (its stack slot no longer holds the value)
    private int _lastFoldable = -1;   // index of the last instruction emitted for a plain ldloc/ldarg
    private bool _lastWasJoin;        // whether that ldloc/ldarg was itself a branch target

    /// <summary>Widens a float32 slot to float64 in place (for comparisons and mixed arithmetic).</summary>
    private void Widen(int depth)
    {
        // Does nothing for other kinds, so callers can apply it to both operands without asking
        // which one is narrow. The slot is converted in place and its modelled type changes with
        // it.
        if (_stack[depth].Kind == SlotKind.R4)
        {
            Emit(new Instr { Op = Op.ConvR4R8, A = S(depth), B = S(depth) });
            _stack[depth] = _r8;
        }
    }

    /// <summary>Promotes an int32 operand to native int (int64) when the other operand is native or 64-bit.</summary>
    private void WidenInt(int depth)
    {
        // Sign-extends, so an int32 of -1 used as a pointer offset stays -1 in 64 bits.
        if (_stack[depth].Kind == SlotKind.I4)
        {
            Emit(new Instr { Op = Op.ConvI4I8, A = S(depth), B = S(depth) });
            _stack[depth] = _nint;
        }
    }

    /// <summary>
    /// The operand classes that choose an instruction form. ConvOp packs the numeric value of a
    /// member into the K of a Conv instruction, so their order is part of that encoding.
    /// </summary>
    private enum Cat { I4, I8, R4, R8, Ref, Other }

    /// <summary>
    /// Managed pointers share a category with object references, while structs and the remaining
    /// kinds fall into Other, for which arithmetic has no instruction.
    /// </summary>
    private static Cat CatOf(TypeDesc t) => t.Kind switch
    {
        SlotKind.I4 => Cat.I4,
        SlotKind.I8 => Cat.I8,
        SlotKind.R4 => Cat.R4,
        SlotKind.R8 => Cat.R8,
        SlotKind.Ref or SlotKind.Ptr => Cat.Ref,
        _ => Cat.Other,
    };

    /// <summary>Brings two operands on top of the stack to a common category.</summary>
    private Cat Unify()
    {
        // Both operands stay on the stack; one or both may be converted in place. An int32 below
        // an int64 gets a ConvI4I8 and the result is I8. Two float32 values stay R4, and pairs
        // with no common form give Other, which callers must handle.
        var a = CatOf(Peek(1));
        var b = CatOf(Peek(0));
        if (a == b) return a;
        if ((a is Cat.R4 or Cat.R8) && (b is Cat.R4 or Cat.R8)) { Widen(_sp - 2); Widen(_sp - 1); return Cat.R8; }
        if (a == Cat.I4 && b == Cat.I8) { WidenInt(_sp - 2); return Cat.I8; }
        if (a == Cat.I8 && b == Cat.I4) { WidenInt(_sp - 1); return Cat.I8; }
        return Cat.Other;
    }

    /// <summary>
    /// Operand pairs the verifier refuses: an integer with a float, and for arithmetic an object reference (other
    /// operand kinds that reach here are left to fail when run).
    /// </summary>
    private void RefuseMixedOperands(TypeDesc a, TypeDesc b, string what)
    {
        var ca = CatOf(a);
        var cb = CatOf(b);
        var mixed = (ca is Cat.I4 or Cat.I8 && cb is Cat.R4 or Cat.R8) || (cb is Cat.I4 or Cat.I8 && ca is Cat.R4 or Cat.R8);
        // The wording of what decides here: comparisons must pass exactly "a comparison", because
        // object references may be compared but not added.
        var objectRef = what != "a comparison" && (a.Kind == SlotKind.Ref || b.Kind == SlotKind.Ref);
        if (mixed || objectRef) throw IlErrors.Invalid(_m, _curIl, $"{what} of {a.FullName} and {b.FullName}");
    }

    private TypeDesc TypeOfCat(Cat c) => c switch { Cat.I4 => _i4, Cat.I8 => _i8, Cat.R4 => _r4, Cat.R8 => _r8, _ => _obj };

    // ---------- the instruction decoder ----------

    private TypeDesc? _constrained;
    private bool _readonlyPrefix; // readonly. before the instruction being decoded

    private IlReader _r;

    /// <summary>Decodes the instruction at the reader; returns false when control does not fall through to the next one.</summary>
    private bool DecodeOne()
    {
        // Each case has to read its whole operand, even if it ignores it, because the next
        // instruction is decoded from wherever the reader stops. Methods here usually pop first,
        // so that S(_sp) then names the first operand's slot and, on the next push, the result's.
        var code = _r.ReadOpCode();
        switch (code)
        {
            case ILOpCode.Nop: return true;
            case ILOpCode.Break: Unsupported("break"); return true;
            // The short forms have consecutive opcodes, so the distance from the first one is the
            // index: ldarg.2 minus ldarg.0 is 2.
            case >= ILOpCode.Ldarg_0 and <= ILOpCode.Ldarg_3: LdArg(code - ILOpCode.Ldarg_0); return true;
            case >= ILOpCode.Ldloc_0 and <= ILOpCode.Ldloc_3: LdLoc(code - ILOpCode.Ldloc_0); return true;
            case >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3: StLoc(code - ILOpCode.Stloc_0); return true;
            case ILOpCode.Ldarg_s: LdArg(_r.UInt8()); return true;
            case ILOpCode.Ldarga_s: LdArgA(_r.UInt8()); return true;
            case ILOpCode.Starg_s: StArg(_r.UInt8()); return true;
            case ILOpCode.Ldloc_s: LdLoc(_r.UInt8()); return true;
            case ILOpCode.Ldloca_s: LdLocA(_r.UInt8()); return true;
            case ILOpCode.Stloc_s: StLoc(_r.UInt8()); return true;
            case ILOpCode.Ldnull: Emit(new Instr { Op = Op.LdNull, A = S(_sp) }); Push(_obj); return true;
            // ldc.i4.m1 comes directly before ldc.i4.0, so the same subtraction gives -1 for it
            // and 0 to 8 for the others.
            case >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8: LdcI4((int)code - (int)ILOpCode.Ldc_i4_0); return true;
            case ILOpCode.Ldc_i4_s: LdcI4(_r.Int8()); return true;
            case ILOpCode.Ldc_i4: LdcI4(_r.Int32()); return true;
            case ILOpCode.Ldc_i8: Emit(new Instr { Op = Op.LdcI8, A = S(_sp), K = _r.Int64() }); Push(_i8); return true;
            // K carries the raw 32 bits of the float, not a converted number; ldc.r8 does the same
            // with 64 bits.
            case ILOpCode.Ldc_r4: Emit(new Instr { Op = Op.LdcR4, A = S(_sp), K = _r.Int32() }); Push(_r4); return true;
            case ILOpCode.Ldc_r8: Emit(new Instr { Op = Op.LdcR8, A = S(_sp), K = _r.Int64() }); Push(_r8); return true;
            case ILOpCode.Dup:
            {
                // Goes through EmitLoad so that a duplicated struct becomes a separate copy and a
                // change to one does not show in the other.
                var t = Peek();
                EmitLoad(S(_sp), Top, t);
                Push(t);
                return true;
            }
            // Emits nothing: the value stays in its slot until a later push overwrites it.
            case ILOpCode.Pop: Pop(); return true;
            // The token is read although it is not used, to move the reader past it.
            case ILOpCode.Jmp: _r.Token(); Unsupported("jmp"); return false;
            case ILOpCode.Call: Call(_r.Token(), false); return true;
            case ILOpCode.Calli: CallI(_r.Token()); return true;
            case ILOpCode.Ret: Ret(); return false;
            case ILOpCode.Br_s or ILOpCode.Br: EmitBranch(Op.Br, _r.BranchTarget(code == ILOpCode.Br_s)); return false;
            // Conditional branches return true because the next instruction runs when the
            // condition fails.
            case ILOpCode.Brfalse_s or ILOpCode.Brtrue_s: CondBranch1(code == ILOpCode.Brtrue_s, _r.BranchTarget(true)); return true;
            case ILOpCode.Brfalse or ILOpCode.Brtrue: CondBranch1(code == ILOpCode.Brtrue, _r.BranchTarget(false)); return true;
            // The distance from beq.s is an index into the branch tables: blt.s is four opcodes
            // later and so selects entry 4, BltI4 for int32 operands.
            case >= ILOpCode.Beq_s and <= ILOpCode.Blt_un_s: CondBranch2(code - ILOpCode.Beq_s, _r.BranchTarget(true)); return true;
            case >= ILOpCode.Beq and <= ILOpCode.Blt_un: CondBranch2(code - ILOpCode.Beq, _r.BranchTarget(false)); return true;
            case ILOpCode.Switch:
            {
                var targets = _r.SwitchTargets();
                // Popped before the targets are recorded, so that their expected stack does not
                // include the selector.
                RequireInt(Pop(), "switch");
                // Obj holds the targets as IL offsets, and the separate fixup list marks the
                // instruction for translation.
                _switchFixups.Add(Emit(new Instr { Op = Op.Switch, B = S(_sp), Obj = targets }));
                foreach (var t in targets) RecordTarget(t);
                return true;
            }
            case >= ILOpCode.Ldind_i1 and <= ILOpCode.Ldind_ref: LdInd(code); return true;
            // stind.i has an opcode away from the other indirect stores, so it is named beside the
            // range.
            case >= ILOpCode.Stind_ref and <= ILOpCode.Stind_r8 or ILOpCode.Stind_i: StInd(code); return true;
            case ILOpCode.Add: Arith(Op.AddI4, Op.AddI8, Op.AddR4, Op.AddR8); return true;
            case ILOpCode.Sub: Arith(Op.SubI4, Op.SubI8, Op.SubR4, Op.SubR8); return true;
            case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR4, Op.MulR8); return true;
            case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR4, Op.DivR8); return true;
            // A null float form means the operation does not exist for floats; two float operands
            // then produce an instruction that fails when run.
            case ILOpCode.Div_un: Arith(Op.DivUnI4, Op.DivUnI8, null, null); return true;
            case ILOpCode.Rem: Arith(Op.RemI4, Op.RemI8, Op.RemR4, Op.RemR8); return true;
            case ILOpCode.Rem_un: Arith(Op.RemUnI4, Op.RemUnI8, null, null); return true;
            case ILOpCode.And: Arith(Op.AndI4, Op.AndI8, null, null); return true;
            case ILOpCode.Or: Arith(Op.OrI4, Op.OrI8, null, null); return true;
            case ILOpCode.Xor: Arith(Op.XorI4, Op.XorI8, null, null); return true;
            case ILOpCode.Shl: Shift(Op.ShlI4, Op.ShlI8); return true;
            case ILOpCode.Shr: Shift(Op.ShrI4, Op.ShrI8); return true;
            case ILOpCode.Shr_un: Shift(Op.ShrUnI4, Op.ShrUnI8); return true;
            case ILOpCode.Neg: Unary(Op.NegI4, Op.NegI8, Op.NegR4, Op.NegR8); return true;
            case ILOpCode.Not: Unary(Op.NotI4, Op.NotI8, null, null); return true;
            case ILOpCode.Conv_i1: ConvOp(ConvTarget.I1, false, false); return true;
            case ILOpCode.Conv_i2: ConvOp(ConvTarget.I2, false, false); return true;
            case ILOpCode.Conv_i4: ConvOp(ConvTarget.I4, false, false); return true;
            case ILOpCode.Conv_i8: ConvOp(ConvTarget.I8, false, false); return true;
            case ILOpCode.Conv_r4: ConvOp(ConvTarget.R4, false, false); return true;
            case ILOpCode.Conv_r8: ConvOp(ConvTarget.R8, false, false); return true;
            case ILOpCode.Conv_u4: ConvOp(ConvTarget.U4, false, false); return true;
            case ILOpCode.Conv_u8: ConvOp(ConvTarget.U8, false, false); return true;
            case ILOpCode.Callvirt: CallVirt(_r.Token()); return true;
            case ILOpCode.Cpobj: CpObj(_r.Token()); return true;
            case ILOpCode.Ldobj: LdObj(Type(_r.Token())); return true;
            case ILOpCode.Ldstr:
            {
                // Interned so that equal literals yield the same object, as reference comparison
                // of strings expects.
                var s = _asm.ResolveString(UserString(_r.Token()));
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = string.Intern(s) });
                Push(_str);
                return true;
            }
            case ILOpCode.Newobj: NewObj(_r.Token()); return true;
            case ILOpCode.Castclass: CastOp(Op.CastClass, Type(_r.Token())); return true;
            case ILOpCode.Isinst: CastOp(Op.IsInst, Type(_r.Token())); return true;
            case ILOpCode.Conv_r_un: ConvOp(ConvTarget.RUn, false, true); return true; // the source is read as unsigned, whatever its width
            case ILOpCode.Unbox: Unbox(Type(_r.Token())); return true;
            case ILOpCode.Throw: RequireReference(Pop(), "throw"); Emit(new Instr { Op = Op.Throw, B = S(_sp) }); return false;
            case ILOpCode.Ldfld: LdFld(_r.Token()); return true;
            case ILOpCode.Ldflda: LdFlda(_r.Token()); return true;
            case ILOpCode.Stfld: StFld(_r.Token()); return true;
            case ILOpCode.Ldsfld: LdSFld(_r.Token()); return true;
            case ILOpCode.Ldsflda: LdSFlda(_r.Token()); return true;
            case ILOpCode.Stsfld: StSFld(_r.Token()); return true;
            case ILOpCode.Stobj: StObj(Type(_r.Token())); return true;
            case ILOpCode.Conv_ovf_i1_un: ConvOp(ConvTarget.I1, true, true); return true;
            case ILOpCode.Conv_ovf_i2_un: ConvOp(ConvTarget.I2, true, true); return true;
            case ILOpCode.Conv_ovf_i4_un: ConvOp(ConvTarget.I4, true, true); return true;
            case ILOpCode.Conv_ovf_i8_un: ConvOp(ConvTarget.I8, true, true); return true;
            case ILOpCode.Conv_ovf_u1_un: ConvOp(ConvTarget.U1, true, true); return true;
            case ILOpCode.Conv_ovf_u2_un: ConvOp(ConvTarget.U2, true, true); return true;
            case ILOpCode.Conv_ovf_u4_un: ConvOp(ConvTarget.U4, true, true); return true;
            case ILOpCode.Conv_ovf_u8_un: ConvOp(ConvTarget.U8, true, true); return true;
            // Native integers are handled as 64-bit values, so the native forms share the int64
            // and uint64 targets.
            case ILOpCode.Conv_ovf_i_un: ConvOp(ConvTarget.I8, true, true); return true;
            case ILOpCode.Conv_ovf_u_un: ConvOp(ConvTarget.U8, true, true); return true;
            case ILOpCode.Box: Box(Type(_r.Token())); return true;
            case ILOpCode.Newarr: NewArr(Type(_r.Token())); return true;
            // The array's slot is reused for the length, which IL defines as a native integer.
            case ILOpCode.Ldlen: ArrayElement(Pop(), "ldlen"); Emit(new Instr { Op = Op.LdLen, A = S(_sp), B = S(_sp) }); Push(_nint); return true;
            case ILOpCode.Ldelema: LdElema(Type(_r.Token())); return true;
            case ILOpCode.Ldelem_i1: LdElem(_d.Host(typeof(sbyte))); return true;
            case ILOpCode.Ldelem_u1: LdElem(_d.Host(typeof(byte))); return true;
            case ILOpCode.Ldelem_i2: LdElem(_d.Host(typeof(short))); return true;
            case ILOpCode.Ldelem_u2: LdElem(_d.Host(typeof(ushort))); return true;
            case ILOpCode.Ldelem_i4: LdElem(_i4); return true;
            case ILOpCode.Ldelem_u4: LdElem(_d.Host(typeof(uint))); return true;
            case ILOpCode.Ldelem_i8: LdElem(_i8); return true;
            case ILOpCode.Ldelem_i: LdElem(_nint); return true;
            case ILOpCode.Ldelem_r4: LdElem(_r4); return true;
            case ILOpCode.Ldelem_r8: LdElem(_r8); return true;
            // This opcode names no element type, so null is passed in place of one.
            case ILOpCode.Ldelem_ref: LdElem(null); return true;
            case ILOpCode.Stelem_i: StElem(_nint); return true;
            case ILOpCode.Stelem_i1: StElem(_d.Host(typeof(sbyte))); return true;
            case ILOpCode.Stelem_i2: StElem(_d.Host(typeof(short))); return true;
            case ILOpCode.Stelem_i4: StElem(_i4); return true;
            case ILOpCode.Stelem_i8: StElem(_i8); return true;
            case ILOpCode.Stelem_r4: StElem(_r4); return true;
            case ILOpCode.Stelem_r8: StElem(_r8); return true;
            case ILOpCode.Stelem_ref: StElem(null); return true;
            case ILOpCode.Ldelem: LdElem(Type(_r.Token())); return true;
            case ILOpCode.Stelem: StElem(Type(_r.Token())); return true;
            case ILOpCode.Unbox_any: UnboxAny(Type(_r.Token())); return true;
            case ILOpCode.Conv_ovf_i1: ConvOp(ConvTarget.I1, true, false); return true;
            case ILOpCode.Conv_ovf_u1: ConvOp(ConvTarget.U1, true, false); return true;
            case ILOpCode.Conv_ovf_i2: ConvOp(ConvTarget.I2, true, false); return true;
            case ILOpCode.Conv_ovf_u2: ConvOp(ConvTarget.U2, true, false); return true;
            case ILOpCode.Conv_ovf_i4: ConvOp(ConvTarget.I4, true, false); return true;
            case ILOpCode.Conv_ovf_u4: ConvOp(ConvTarget.U4, true, false); return true;
            case ILOpCode.Conv_ovf_i8: ConvOp(ConvTarget.I8, true, false); return true;
            case ILOpCode.Conv_ovf_u8: ConvOp(ConvTarget.U8, true, false); return true;
            case ILOpCode.Refanyval:
            {
                var t = Type(_r.Token());
                Pop();
                Emit(new Instr { Op = Op.RefAnyVal, A = S(_sp), B = S(_sp), Obj = t });
                Push(t.MakeByRef());
                return true;
            }
            case ILOpCode.Ckfinite: ConvOp(ConvTarget.CkFinite, false, false); return true;
            case ILOpCode.Mkrefany:
            {
                var t = Type(_r.Token());
                Pop();
                Emit(new Instr { Op = Op.MkRefAny, A = S(_sp), B = S(_sp), Obj = t });
                Push(_d.Host(typeof(TypedReference)));
                return true;
            }
            case ILOpCode.Ldtoken: LdToken(_r.Token()); return true;
            case ILOpCode.Conv_u2: ConvOp(ConvTarget.U2, false, false); return true;
            case ILOpCode.Conv_u1: ConvOp(ConvTarget.U1, false, false); return true;
            // The native flag separates conv.i from conv.i8: a 64-bit number converted this way
            // may be an address and gets looked up as a pointer.
            case ILOpCode.Conv_i: ConvOp(ConvTarget.I8, false, false, native: true); return true;
            case ILOpCode.Conv_ovf_i: ConvOp(ConvTarget.I8, true, false); return true;
            case ILOpCode.Conv_ovf_u: ConvOp(ConvTarget.U8, true, false); return true;
            case ILOpCode.Add_ovf: Arith(Op.AddOvfI4, Op.AddOvfI8, Op.AddR4, Op.AddR8); return true;
            case ILOpCode.Add_ovf_un: Arith(Op.AddOvfUnI4, Op.AddOvfUnI8, null, null); return true;
            case ILOpCode.Mul_ovf: Arith(Op.MulOvfI4, Op.MulOvfI8, Op.MulR4, Op.MulR8); return true;
            case ILOpCode.Mul_ovf_un: Arith(Op.MulOvfUnI4, Op.MulOvfUnI8, null, null); return true;
            case ILOpCode.Sub_ovf: Arith(Op.SubOvfI4, Op.SubOvfI8, Op.SubR4, Op.SubR8); return true;
            case ILOpCode.Sub_ovf_un: Arith(Op.SubOvfUnI4, Op.SubOvfUnI8, null, null); return true;
            case ILOpCode.Endfinally: EndFinally(); return false;
            case ILOpCode.Leave or ILOpCode.Leave_s: Leave(_r.BranchTarget(code == ILOpCode.Leave_s)); return false;
            case ILOpCode.Conv_u: ConvOp(ConvTarget.U8, false, false, native: true); return true;
            case ILOpCode.Arglist: throw VarArgsNotSupported();
            case ILOpCode.Ceq: Compare(Op.CeqI4, Op.CeqI8, Op.CeqR8, Op.CeqRef); return true;
            case ILOpCode.Cgt: Compare(Op.CgtI4, Op.CgtI8, Op.CgtR8, null); return true;
            // The unsigned form accepts references because IL tests for non-null with ldnull and
            // cgt.un; the other ordering comparisons have no reference form.
            case ILOpCode.Cgt_un: Compare(Op.CgtUnI4, Op.CgtUnI8, Op.CgtUnR8, Op.CgtUnRef); return true;
            case ILOpCode.Clt: Compare(Op.CltI4, Op.CltI8, Op.CltR8, null); return true;
            case ILOpCode.Clt_un: Compare(Op.CltUnI4, Op.CltUnI8, Op.CltUnR8, null); return true;
            case ILOpCode.Ldftn: LdFtn(_r.Token(), false); return true;
            case ILOpCode.Ldvirtftn: LdFtn(_r.Token(), true); return true;
            case ILOpCode.Ldarg: LdArg(_r.UInt16()); return true;
            case ILOpCode.Ldarga: LdArgA(_r.UInt16()); return true;
            case ILOpCode.Starg: StArg(_r.UInt16()); return true;
            case ILOpCode.Ldloc: LdLoc(_r.UInt16()); return true;
            case ILOpCode.Ldloca: LdLocA(_r.UInt16()); return true;
            case ILOpCode.Stloc: StLoc(_r.UInt16()); return true;
            case ILOpCode.Localloc: Pop(); Emit(new Instr { Op = Op.Localloc, A = S(_sp), B = S(_sp) }); Push(_d.Pointer(_d.Host(typeof(byte)))); return true;
            case ILOpCode.Endfilter: EndFilter(); return false;
            // The alignment byte is read and dropped; the prefix changes nothing in the emitted
            // code.
            case ILOpCode.Unaligned: _r.UInt8(); return true;
            case ILOpCode.Volatile or ILOpCode.Tail: return true;
            case ILOpCode.Readonly: _readonlyPrefix = true; return true;
            case ILOpCode.Initobj: InitObj(Type(_r.Token())); return true;
            // A prefix is decoded as an instruction of its own, so its type waits in a field for
            // the one that follows.
            case ILOpCode.Constrained: _constrained = Type(_r.Token()); return true;
            // After three pops the current depth is the lowest operand, so A, B and C are
            // destination, source and byte count in the order they were pushed.
            case ILOpCode.Cpblk: Pop(); Pop(); Pop(); Emit(new Instr { Op = Op.CpBlk, A = S(_sp), B = S(_sp + 1), C = S(_sp + 2) }); return true;
            case ILOpCode.Initblk: Pop(); Pop(); Pop(); Emit(new Instr { Op = Op.InitBlk, A = S(_sp), B = S(_sp + 1), C = S(_sp + 2) }); return true;
            case IlReader.NoPrefix: _r.UInt8(); return true;
            case ILOpCode.Rethrow: Rethrow(); return false;
            case ILOpCode.Sizeof: SizeOf(Type(_r.Token())); return true;
            case ILOpCode.Refanytype: Pop(); Emit(new Instr { Op = Op.RefAnyType, A = S(_sp), B = S(_sp) }); Push(_d.Host(typeof(RuntimeTypeHandle))); return true;
            default:
                throw IlErrors.Invalid(_m, _curIl, $"unknown opcode 0x{(int)code:X2}");
        }
    }

    private TypeDesc Type(int token) => _asm.ResolveType(Token(token, "a type", TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec), _ctx);

    /// <summary>
    /// The handle of an instruction's token, which must name a row that exists in one of the tables the instruction
    /// takes (and, for a member reference, a member of the right kind).
    /// </summary>
    private EntityHandle Token(int token, string what, params ReadOnlySpan<TableIndex> tables)
    {
        // The top byte of a token is its table and the low 24 bits its row, counted from 1:
        // 0x02000005 is row 5 of TypeDef.
        var table = (TableIndex)((uint)token >> 24);
        var row = token & 0xFFFFFF;
        // Row 0 is the nil token and is refused like a row past the table's end, before a handle
        // is made from it.
        if (tables.IndexOf(table) < 0 || row < 1 || row > _asm.Reader.GetTableRowCount(table))
            throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name {what}");
        var h = MetadataTokens.EntityHandle(token);
        if (table == TableIndex.MemberRef && what is "a field" or "a method" or "a method or constructor")
        {
            var kind = _asm.Reader.GetMemberReference((MemberReferenceHandle)h).GetKind();
            // Fields and methods share the member reference table, so the table alone does not
            // tell them apart. The test depends on callers passing exactly one of the three
            // phrases matched above.
            if ((kind == MemberReferenceKind.Field) != (what == "a field"))
                throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name {what}");
        }
        return h;
    }

    private UserStringHandle UserString(int token)
    {
        var offset = token & 0xFFFFFF;
        // 0x70 tags the user string heap, where the low 24 bits are an offset and not a row:
        // 0x70000001 is the string at offset 1.
        if ((uint)token >> 24 != 0x70 || offset >= _asm.Reader.GetHeapSize(HeapIndex.UserString))
            throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name a string");
        return MetadataTokens.UserStringHandle(offset);
    }

    /// <summary>Operands the verifier requires to be of a kind: an integer for a switch, an object for throw and ldlen.</summary>
    private void RequireInt(TypeDesc t, string what)
    {
        // Native integers pass as well, because their kind is I8.
        if (t.Kind is not (SlotKind.I4 or SlotKind.I8)) throw IlErrors.Invalid(_m, _curIl, $"{what} of {t.FullName}, which is not an integer");
    }

    private void RequireReference(TypeDesc t, string what)
    {
        // Refuses the numeric kinds alone; a struct or managed pointer gets past this check.
        if (t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8)
            throw IlErrors.Invalid(_m, _curIl, $"{what} of {t.FullName}, which is not an object reference");
    }

    /// <summary>An address for ldind and stind: never a plain int32 or float.</summary>
    private void RequireAddress(TypeDesc t, string what)
    {
        // I8 is accepted because an address may be held as a native integer.
        if (t.Kind is SlotKind.I4 or SlotKind.R4 or SlotKind.R8)
            throw IlErrors.Invalid(_m, _curIl, $"{what} through {t.FullName}, which is not an address");
    }

    private void EndFinally()
    {
        Emit(new Instr { Op = Op.EndFinally });
        // The IL instruction empties the evaluation stack, so whatever was left on it is
        // forgotten.
        _sp = 0;
    }

    private void EndFilter()
    {
        // The filter's answer is popped first, so the depth has to be 0 afterwards and the
        // instruction reads it from the first stack slot.
        RequireInt(Pop(), "endfilter");
        if (_sp != 0) throw IlErrors.Invalid(_m, _curIl, "endfilter with more than its result on the evaluation stack");
        Emit(new Instr { Op = Op.EndFilter, B = S(_sp) });
    }

    // ---------- locals and arguments ----------

    private void CheckArg(int n) { if (n >= _argTypes.Length) throw IlErrors.Invalid(_m, _curIl, $"argument {n} of a method with {_argTypes.Length}"); }
    /// <summary>
    /// The upper bound is enough, since indexes come from unsigned operands or from the short
    /// opcode forms and cannot be negative.
    /// </summary>
    private void CheckLoc(int n) { if (n >= _localTypes.Length) throw IlErrors.Invalid(_m, _curIl, $"local {n} of a method with {_localTypes.Length}"); }

    private static TypeDesc StackType(TypeDesc t) => t;

    private void LdArg(int n)
    {
        CheckArg(n);
        // Asked before the load is emitted, because IsJoinPoint compares the instruction count and
        // the answer could change after it.
        var join = IsJoinPoint();
        EmitLoad(S(_sp), n, _argTypes[n]);
        MarkFoldable(join);
        // The load is judged by what follows: the next SettlePendingArg call decides whether it
        // was just a field read. Structs are loaded by MovClone, which FoldOperand does not fold.
        if (_argTypes[n].Kind == SlotKind.Struct) { _pendingStructArg = n; _pendingStructArgAt = _code.Count - 1; }
        Push(StackType(_argTypes[n]));
    }

    private ulong _writtenOrEscapedArgs;   // struct arguments used other than by reading one of their fields
    private int _pendingStructArg = -1;    // a struct argument just loaded, not yet known to be only read
    private int _pendingStructArgAt = -1;

    /// <summary>Called before each instruction: a struct argument load not consumed by a field read is an escaping use.</summary>
    private void SettlePendingArg(bool isFieldRead)
    {
        // Clears the pending load in both cases, so a load is judged once, by the instruction
        // directly after it.
        if (_pendingStructArg < 0) return;
        if (!isFieldRead) _writtenOrEscapedArgs |= 1UL << Math.Min(_pendingStructArg, 63);
        _pendingStructArg = -1;
    }
    private void LdLoc(int n) { CheckLoc(n); var join = IsJoinPoint(); EmitLoad(S(_sp), _localBase + n, _localTypes[n]); MarkFoldable(join); Push(StackType(_localTypes[n])); }

    private void MarkFoldable(bool join)
    {
        // Shifts the last load into the previous place. After loads at indexes 10 and 11,
        // _lastFoldable is 11 and _prevFoldable is 10, so both operands of the next operation can
        // be read from their variables.
        var prev = _lastFoldable;
        var prevJoin = _lastWasJoin;
        _lastFoldable = _code.Count - 1;
        _lastWasJoin = join;
        // keep the one before too: the first operand of a binary operation may be a ldloc just before this one
        _prevFoldable = prev;
        _prevWasJoin = prevJoin;
    }

    private int _prevFoldable = -1;
    private bool _prevWasJoin;
    /// <summary>
    /// An assigned argument is marked whatever its kind, though ReadOnlyArgs looks at the bits of
    /// structs alone. The pop comes before StoreSlot, which expects the value at S(_sp).
    /// </summary>
    private void StArg(int n) { CheckArg(n); _writtenOrEscapedArgs |= 1UL << Math.Min(n, 63); Pop(); StoreSlot(n, _argTypes[n]); }
    private void StLoc(int n) { CheckLoc(n); Pop(); StoreSlot(_localBase + n, _localTypes[n]); }

    private void StoreSlot(int dst, TypeDesc t)
    {
        // Both this and the next call get to see the store before the general rules; when
        // FoldHostResultStore returns true, nothing more is emitted here.
        NoteSlotOperationStore(dst);
        if (FoldHostResultStore(dst, t)) return;
        // Read after the caller's pop, so this is the type of the value being stored.
        var src = _stack[_sp];
        // The stack may hold a wider or narrower number than the variable is declared with, and a
        // plain copy would leave the slot in the wrong format. These four cases convert and store
        // in one instruction.
        if (t.Kind == SlotKind.R4 && src.Kind == SlotKind.R8) { Emit(new Instr { Op = Op.ConvR8R4, A = dst, B = S(_sp) }); return; }
        if (t.Kind == SlotKind.R8 && src.Kind == SlotKind.R4) { Emit(new Instr { Op = Op.ConvR4R8, A = dst, B = S(_sp) }); return; }
        if (t.Kind == SlotKind.I8 && src.Kind == SlotKind.I4) { Emit(new Instr { Op = Op.ConvI4I8, A = dst, B = S(_sp) }); return; }
        if (t.Kind == SlotKind.I4 && src.Kind == SlotKind.I8) { Emit(new Instr { Op = Op.ConvI8I4, A = dst, B = S(_sp) }); return; }
        // a struct argument the method assigns is its own copy (it is never shared with the caller), and a reference
        // into it must see the assignment: like a local, it keeps its box and the value is copied in
        if (t.Kind == SlotKind.Struct) { StoreStructLocal(dst); return; }
        // the value was just computed into the stack slot: compute it into the variable instead
        if (_code.Count > 0 && !IsJoinPoint() && _code[^1].A == S(_sp) && IsPureProducer(_code[^1].Op) && _lastStoreTarget != _code.Count - 1
            && (src.Kind == t.Kind || IsPrimitiveKind(t) == IsPrimitiveKind(src)))
        {
            // An addition into slot 6 followed by a store to local 2 becomes an addition into slot
            // 2, which saves the copy. This needs the value's only producer to be the last
            // instruction, hence the join test above.
            _code[^1] = _code[^1] with { A = dst };
            // The instruction no longer fills a stack slot, so it must not be taken for a foldable
            // load.
            _lastFoldable = -1;
            _lastStoreTarget = _code.Count - 1;
            return;
        }
        Emit(new Instr { Op = IsPrimitiveKind(t) ? Op.MovL : Op.Mov, A = dst, B = S(_sp) });
    }

    /// <summary>
    /// A script struct local (or argument) owns one box for the whole frame: stores copy the value into it. A value copied from a
    /// variable just for this store is copied straight from that variable.
    /// </summary>
    private void StoreStructLocal(int dst)
    {
        var from = S(_sp);
        var canFold = _code.Count > 0 && !IsJoinPoint() && _lastStoreTarget != _code.Count - 1 && _code[^1].A == from;
        // A load of local 3 followed by a store to local 2 would copy the struct twice; reading
        // from the copy's source leaves one copy into the existing box.
        if (canFold && _code[^1] is { Op: Op.MovClone } copy && copy.K == (long)SlotKind.Struct)
            _code[^1] = new Instr { Op = Op.StLocStruct, A = dst, B = copy.B };
        else if (canFold && _code[^1] is { Op: Op.NewStructS } made && BuildsWithoutCall(made))
        {
            // BuildsWithoutCall has just accepted this constructor, and the non-null assertions
            // rely on that.
            var inline = ((ScriptMethod)made.Obj!).Body.InlineConstructor!;
            // Separate stores would leave a field that the constructor does not set with the
            // local's old value, so such a constructor goes through NewStructInto instead.
            if (!inline.StoresEveryField || inline.Stores.Length == 0)
                _code[^1] = made with { Op = Op.NewStructInto, A = dst, K = 0 };
            else
            {
                // every field is set from an argument: plain stores into the local's box
                _code.RemoveAt(_code.Count - 1);
                // Dropped together with its instruction to keep the two lists aligned; the stores
                // emitted next take its place.
                _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
                // Argument 0 of a constructor is the new object, which was not pushed, so argument
                // 1 is in slot made.B: with made.B at 6, argument 2 is read from slot 7.
                foreach (var s in inline.Stores)
                    Emit(new Instr { Op = s.WholeSlot ? Op.StFld : Op.StFldL, A = dst, B = made.B + s.Arg - 1, K = s.Field });
            }
        }
        else Emit(new Instr { Op = Op.StLocStruct, A = dst, B = from });
        // Marks the store as already aimed at a variable, so that a following store does not
        // redirect it.
        _lastStoreTarget = _code.Count - 1;
        _lastFoldable = -1;
    }

    /// <summary>
    /// Once its address is taken the argument can be written from elsewhere, so it counts as
    /// escaped at once.
    /// </summary>
    private void LdArgA(int n) { CheckArg(n); _writtenOrEscapedArgs |= 1UL << Math.Min(n, 63); Emit(new Instr { Op = Op.AddrLocal, A = S(_sp), B = n }); Push(Deref(_argTypes[n]).MakeByRef()); }
    private void LdLocA(int n) { CheckLoc(n); Emit(new Instr { Op = Op.AddrLocal, A = S(_sp), B = _localBase + n }); Push(_localTypes[n].MakeByRef()); }

    private static TypeDesc Deref(TypeDesc t) => t;

    /// <summary>
    /// Leaves the constant in a slot but notes where it is, so the next operation can take it as an
    /// immediate. With a local's load at index 10 and the constant at 11, _lastFoldableAfterFold
    /// becomes 10, which is the last instruction once the constant is removed.
    /// </summary>
    private void LdcI4(int v)
    {
        var join = IsJoinPoint();
        Emit(new Instr { Op = Op.LdcI4, A = S(_sp), K = v });
        // a constant right after a local load: the load may still fold into the instruction that uses both
        _lastFoldableAfterFold = _lastFoldable == _code.Count - 2 && !join ? _lastFoldable : -2;
        _lastConst = _code.Count - 1;
        _lastConstWasJoin = join;
        Push(_i4);
    }

    // ---------- arithmetic ----------

    private void Arith(Op i4, Op i8, Op? r4, Op? r8)
    {
        // The int64 operation identifies the IL instruction here. The overflow-checked forms pass
        // other operations and do not come this way.
        if ((i8 == Op.AddI8 || i8 == Op.SubI8) && (Peek(1).Kind == SlotKind.Ptr && CatOf(Peek(0)) is Cat.I4 or Cat.I8))
        {
            // arithmetic on a managed pointer (fixed-size buffers, ref arithmetic): the location as raw memory, whose
            // number part counts bytes; managed pointer operations accept it as well
            var refType = Peek(1);
            Emit(new Instr { Op = Op.ToNative, A = S(_sp - 2), Obj = refType.ElementType });
            // The retyped operand makes the nested call treat this as pointer arithmetic. Its
            // result is given the reference type again afterwards, so later loads and stores still
            // see a managed reference.
            _stack[_sp - 2] = _d.Pointer(refType.ElementType ?? _d.Host(typeof(byte)));
            Arith(i4, i8, r4, r8);
            _stack[_sp - 1] = refType;
            return;
        }
        if ((i8 == Op.AddI8 || i8 == Op.SubI8) && (IsNative(Peek(0)) || IsNative(Peek(1))))
        {
            // pointer arithmetic keeps the buffer the pointer belongs to, so accesses can be checked against it
            var constOperand = _lastConst == _code.Count - 1 && _code[^1].A == Top && !_lastConstWasJoin && !IsJoinPoint() && IsNative(Peek(1));
            // May append a ConvI4I8 behind an int32 constant, which is why the constant was looked
            // for before this call and is matched as a pair after it.
            Unify();
            Pop(); Pop();
            // Both types are still in the array above the lowered depth; the lower one is the
            // first operand.
            var ptrFirst = IsNative(_stack[_sp]);
            var native = i8 == Op.AddI8 ? Op.AddNative : Op.SubNative;
            if (constOperand && _code.Count >= 2 && _code[^1].Op == Op.ConvI4I8 && _code[^2].Op == Op.LdcI4 && _code[^2].A == S(_sp + 1))
            {
                // p + constant (p++ and fixed offsets): one instruction with the byte offset as an immediate
                var k = _code[^2].K;
                // Removes the constant and its widening together. In a load of p at 10, constant
                // at 11 and conversion at 12, this makes the load the last instruction again, so
                // FoldOperand can remove it too.
                _code.RemoveRange(_code.Count - 2, 2);
                _ilOffsets.RemoveRange(_ilOffsets.Count - 2, 2);
                _lastConst = -1;
                var more = !IsJoinPoint();
                var ptr = FoldOperand(S(_sp), ref more);
                // Subtraction is an addition of the negated offset: p - 4 gets K = -4.
                Emit(new Instr { Op = Op.AddNativeK, A = S(_sp), B = ptr, K = native == Op.AddNative ? k : -k });
            }
            else if (ptrFirst && native == Op.AddNative && TryFoldScaledIndex(S(_sp), S(_sp + 1))) { }
            else if (ptrFirst) EmitBinary(native, S(_sp), S(_sp), S(_sp + 1));
            else Emit(new Instr { Op = native, A = S(_sp), B = S(_sp), C = S(_sp + 1), K = 1 });
            // The result keeps the type of the operand that is the pointer, so its element type is
            // not lost.
            Push(ptrFirst ? _stack[_sp] : _stack[_sp + 1]);
            return;
        }
        var c = Unify();
        Pop(); Pop();
        Op op;
        switch (c)
        {
            case Cat.I4: op = i4; break;
            case Cat.I8: op = i8; break;
            // The guard sends a float pair to the default case when the operation has no float
            // form.
            case Cat.R4 when r4 is not null: op = r4.Value; break;
            case Cat.R8 when r8 is not null: op = r8.Value; break;
            default:
                // Throws for pairs that are invalid IL; for the rest a failing instruction is
                // emitted, and object is pushed so that the depth matches what the following code
                // expects.
                RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "arithmetic");
                Unsupported($"Arithmetic on {_stack[_sp]} and {_stack[_sp + 1]}"); Push(_obj); return;
        }
        EmitBinary(op, S(_sp), S(_sp), S(_sp + 1));
        Push(TypeOfCat(c));
    }

    /// <summary>Emits a two-operand instruction, reading operands straight from locals where the IL just loaded them
    /// and taking a constant second operand as an immediate.</summary>
    private void EmitBinary(Op op, int a, int b, int c, bool branch = false)
    {
        // From here on, join means that the instruction before the one being examined must not be
        // touched.
        var join = IsJoinPoint();
        var cc = c;
        long k = 0;
        var imm = ImmediateForm(op);
        // Just the second operand can be an immediate, and its constant has to be the last
        // instruction. For local 2 plus 5, the load and the constant both disappear and AddI4K
        // remains with B = 2 and K = 5.
        if (!join && imm is not null && _code.Count > 0 && _code[^1].Op == Op.LdcI4 && _code[^1].A == c && _lastConst == _code.Count - 1)
        {
            k = _code[^1].K;
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
            op = imm.Value;
            // No slot is read for the second operand in the immediate form; -1 also tells the
            // first operand's test below that the tail is free.
            cc = -1;
            // The constant is gone, so what matters now is whether control could arrive at the
            // constant itself.
            join = _lastConstWasJoin;
        }
        else
        {
            var more = !join;
            cc = FoldOperand(c, ref more);
            join = !more;
        }
        var bb = b;
        // The first operand's load can be at the tail only if the second operand's instruction was
        // removed. Otherwise -2 is used, which matches no index.
        var bIndex = cc == -1 || cc != c ? _lastFoldableAfterFold : -2;
        // Repeats FoldOperand's test for the first operand, with the index carried over from the
        // removed instruction.
        if (!join && _code.Count > 0 && _code[^1].A == b && (_code[^1].Op is Op.MovL or Op.Mov) && _code[^1].B < _stackBase
            && bIndex == _code.Count - 1)
        {
            bb = _code[^1].B;
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
        }
        // Instructions may have been removed, so the remembered indexes could now point at
        // something else.
        _prevFoldable = -1;
        _lastFoldable = -1;
        _lastConst = -1;
        if (branch)
        {
            // For a branch, a is an IL offset and not a slot, so the instruction is listed for
            // fixup.
            _branchFixups.Add(Emit(new Instr { Op = op, A = a, B = bb, C = cc, K = k }));
            RecordTarget(a);
        }
        else Emit(new Instr { Op = op, A = a, B = bb, C = cc, K = k });
    }

    /// <summary>
    /// Covers int32 operations alone. Others, such as DivI4 and the int64 forms, give null and
    /// their constant stays in a slot.
    /// </summary>
    private static Op? ImmediateForm(Op op) => op switch
    {
        Op.AddI4 => Op.AddI4K, Op.SubI4 => Op.SubI4K, Op.MulI4 => Op.MulI4K, Op.AndI4 => Op.AndI4K, Op.OrI4 => Op.OrI4K,
        Op.XorI4 => Op.XorI4K, Op.ShlI4 => Op.ShlI4K, Op.ShrI4 => Op.ShrI4K, Op.ShrUnI4 => Op.ShrUnI4K, Op.RemI4 => Op.RemI4K,
        Op.BeqI4 => Op.BeqI4K, Op.BneI4 => Op.BneI4K, Op.BltI4 => Op.BltI4K, Op.BleI4 => Op.BleI4K, Op.BgtI4 => Op.BgtI4K, Op.BgeI4 => Op.BgeI4K,
        _ => null,
    };

    private int _lastConst = -1;          // index of the last ldc.i4 emitted
    private bool _lastConstWasJoin;
    /// <summary>
    /// The value -2 means none and cannot equal _code.Count - 1, which is -1 when the list is
    /// empty.
    /// </summary>
    private int _lastFoldableAfterFold = -2; // after removing the second operand's load: index of the first operand's load, if it is one

    private void Shift(Op i4, Op i8)
    {
        var amount = Pop();
        // The instructions take an int32 amount, so a 64-bit one is narrowed in its own slot
        // before the value below it is popped.
        if (amount.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = S(_sp), B = S(_sp) });
        var v = Pop();
        var c = CatOf(v);
        // Passing the same type twice leaves the object reference test as the one that can throw;
        // a float shift becomes a failing instruction.
        if (c is not (Cat.I4 or Cat.I8)) { RefuseMixedOperands(v, v, "a shift"); Unsupported("Shift of " + v); Push(_obj); return; }
        // Folding is tried for a plain int32 shift alone. After a narrowed amount the last
        // instruction is the conversion, and int64 shifts are emitted directly.
        if (c == Cat.I4 && amount.Kind == SlotKind.I4) EmitBinary(i4, S(_sp), S(_sp), S(_sp + 1));
        else Emit(new Instr { Op = c == Cat.I4 ? i4 : i8, A = S(_sp), B = S(_sp), C = S(_sp + 1) });
        Push(TypeOfCat(c));
    }

    private void Unary(Op i4, Op i8, Op? r4, Op? r8)
    {
        var t = Pop();
        var c = CatOf(t);
        Op? op = c switch { Cat.I4 => i4, Cat.I8 => i8, Cat.R4 => r4, Cat.R8 => r8, _ => null };
        // As with shifts, one operand is checked against itself, so object references throw and
        // other missing forms fail when run.
        if (op is null) { RefuseMixedOperands(t, t, "a unary operation"); Unsupported("Unary operation on " + t); Push(_obj); return; }
        Emit(new Instr { Op = op.Value, A = S(_sp), B = S(_sp) });
        Push(TypeOfCat(c));
    }

    private void Compare(Op i4, Op i8, Op r8, Op? refOp)
    {
        var c = Unify();
        // There is no float32 comparison, and widening to float64 is exact, so the outcome does
        // not change.
        if (c == Cat.R4) { Widen(_sp - 2); Widen(_sp - 1); c = Cat.R8; }
        Pop(); Pop();
        Op? op = c switch { Cat.I4 => i4, Cat.I8 => i8, Cat.R8 => r8, Cat.Ref => refOp, _ => null };
        // The int32 result is pushed even when the comparison cannot run, since the code after it
        // expects one.
        if (op is null) { RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "a comparison"); Unsupported($"Comparison of {_stack[_sp]} and {_stack[_sp + 1]}"); Push(_i4); return; }
        EmitBinary(op.Value, S(_sp), S(_sp), S(_sp + 1));
        Push(_i4);
    }

    private void CondBranch1(bool onTrue, int target)
    {
        var t = Pop();
        // A struct's slot holds an object, so it is tested like a reference. Floats have no case
        // and give an instruction that fails when run.
        var op = CatOf(t) switch
        {
            Cat.I4 => onTrue ? Op.BrTrueI4 : Op.BrFalseI4,
            Cat.I8 => onTrue ? Op.BrTrueI8 : Op.BrFalseI8,
            Cat.Ref => onTrue ? Op.BrTrueRef : Op.BrFalseRef,
            Cat.Other when t.Kind == SlotKind.Struct || t.Kind == SlotKind.HostStruct => onTrue ? Op.BrTrueRef : Op.BrFalseRef,
            _ => Op.Unsupported,
        };
        if (op == Op.Unsupported) { Unsupported("Branch on " + t); return; }
        EmitBranch(op, target, S(_sp));
    }

    // beq, bge, bgt, ble, blt, bne.un, bge.un, bgt.un, ble.un, blt.un
    private static readonly Op[] BranchI4 = [Op.BeqI4, Op.BgeI4, Op.BgtI4, Op.BleI4, Op.BltI4, Op.BneI4, Op.BgeUnI4, Op.BgtUnI4, Op.BleUnI4, Op.BltUnI4];
    /// <summary>
    /// The three tables must keep the same order as the IL opcodes, because one index selects from
    /// whichever table fits the operands.
    /// </summary>
    private static readonly Op[] BranchI8 = [Op.BeqI8, Op.BgeI8, Op.BgtI8, Op.BleI8, Op.BltI8, Op.BneI8, Op.BgeUnI8, Op.BgtUnI8, Op.BleUnI8, Op.BltUnI8];
    /// <summary>
    /// Entry 5 is the unordered form: bne.un branches when an operand is NaN, and beq does not.
    /// </summary>
    private static readonly Op[] BranchR8 = [Op.BeqR8, Op.BgeR8, Op.BgtR8, Op.BleR8, Op.BltR8, Op.BneUnR8, Op.BgeUnR8, Op.BgtUnR8, Op.BleUnR8, Op.BltUnR8];

    private void CondBranch2(int which, int target)
    {
        var c = Unify();
        if (c == Cat.R4) { Widen(_sp - 2); Widen(_sp - 1); c = Cat.R8; }
        Pop(); Pop();
        Op op;
        // References support just equality, so index 0 (beq) and index 5 (bne.un) are accepted and
        // the ordering branches go to the default case.
        switch (c)
        {
            case Cat.I4: op = BranchI4[which]; break;
            case Cat.I8: op = BranchI8[which]; break;
            case Cat.R8: op = BranchR8[which]; break;
            case Cat.Ref when which == 0: op = Op.BeqRef; break;
            case Cat.Ref when which == 5: op = Op.BneRef; break;
            default: RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "a comparison"); Unsupported("Comparison branch"); return;
        }
        // The target is passed where a result slot would be, and the branch flag makes EmitBinary
        // treat it as an IL offset.
        EmitBinary(op, target, S(_sp), S(_sp + 1), branch: true);
    }

    // ---------- conversions ----------

    internal enum ConvTarget { I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, RUn, CkFinite }

    /// <summary>
    /// Tries the cases in order: pointers that need their memory region kept, then conversions with
    /// an instruction of their own, then the general Conv. The result replaces the operand in the
    /// same slot.
    /// </summary>
    private void ConvOp(ConvTarget target, bool ovf, bool un, bool native = false)
    {
        var t = Pop();
        var c = CatOf(t);
        var a = S(_sp);
        if (target is ConvTarget.I8 or ConvTarget.U8 && !ovf)
        {
            // A string counts as a reference to its characters, so the resulting pointer has char
            // as its element type.
            if (t.Kind == SlotKind.Ptr || t == _str)
            {
                // &x or a pinned reference as an unmanaged pointer: the location becomes a checked memory region
                var element = t == _str ? _d.Host(typeof(char)) : t.ElementType;
                Emit(new Instr { Op = Op.ToNative, A = a, Obj = element });
                Push(element is null ? _nint : _d.Pointer(element));
                return;
            }
            if (IsNative(t))
            {
                // a pointer kept as a plain number: publish its region so the number finds it again
                Emit(new Instr { Op = Op.PtrEscape, A = a });
                // conv.i keeps the pointer type, while conv.i8 and conv.u8 turn it into an
                // ordinary 64-bit integer.
                Push(native ? t : _i8);
                return;
            }
            if (native && c == Cat.I8)
            {
                // a pointer made from a 64-bit number: it refers to the region whose addresses hold the number, if any
                // (an int32 cannot hold an address: its conversions are offsets and null)
                Emit(new Instr { Op = Op.PtrFromInteger, A = a });
                Push(_nint);
                return;
            }
        }
        // IL has no stack type below int32, so the small targets are typed int32. The finite check
        // returns its operand and keeps that type.
        TypeDesc result = target switch
        {
            ConvTarget.I8 or ConvTarget.U8 => _i8,
            ConvTarget.R4 => _r4,
            ConvTarget.R8 or ConvTarget.RUn => _r8,
            ConvTarget.CkFinite => t,
            _ => _i4,
        };
        if (c is Cat.Ref or Cat.Other)
        {
            // conversions of pointers to native ints: keep the pointer, it is only compared or passed on
            if (target is ConvTarget.I8 or ConvTarget.U8 && t.Kind == SlotKind.Ptr) { Push(t); return; }
            // The result type is still pushed, so decoding can continue behind the failing
            // instruction.
            Unsupported("Conversion of " + t);
            Push(result);
            return;
        }
        // Checked conversions skip the table, as its instructions have no overflow test.
        if (!ovf)
        {
            // From int32, I8 extends the sign and U8 fills with zeros. Nop marks a value already
            // in the wanted form, and pairs not listed, such as int64 to int8, go to the general
            // Conv.
            Op? fast = (c, target) switch
            {
                (Cat.I4, ConvTarget.I8) => Op.ConvI4I8,
                (Cat.I4, ConvTarget.U8) => Op.ConvI4U8,
                (Cat.I8, ConvTarget.I4) or (Cat.I8, ConvTarget.U4) => Op.ConvI8I4,
                (Cat.I4, ConvTarget.R8) => Op.ConvI4R8,
                (Cat.I4, ConvTarget.R4) => Op.ConvI4R4,
                (Cat.I8, ConvTarget.R8) => Op.ConvI8R8,
                (Cat.R8, ConvTarget.I4) => Op.ConvR8I4,
                (Cat.R8, ConvTarget.I8) => Op.ConvR8I8,
                (Cat.R4, ConvTarget.R8) => Op.ConvR4R8,
                (Cat.R8, ConvTarget.R4) => Op.ConvR8R4,
                (Cat.I4, ConvTarget.I1) => Op.ConvI4I1,
                (Cat.I4, ConvTarget.U1) => Op.ConvI4U1,
                (Cat.I4, ConvTarget.I2) => Op.ConvI4I2,
                (Cat.I4, ConvTarget.U2) => Op.ConvI4U2,
                (Cat.I4, ConvTarget.I4) or (Cat.I4, ConvTarget.U4) or (Cat.I8, ConvTarget.I8) or (Cat.I8, ConvTarget.U8)
                    or (Cat.R8, ConvTarget.R8) or (Cat.R4, ConvTarget.R4) => Op.Nop,
                _ => null,
            };
            if (fast is not null)
            {
                // a 64-bit constant written as an int32 one and widened (ldc.i4 5; conv.i8): one constant
                if (fast is Op.ConvI4I8 or Op.ConvI4U8 && !native && _lastConst == _code.Count - 1 && !IsJoinPoint()
                    && _code[^1] is { Op: Op.LdcI4 } constant && constant.A == a)
                {
                    // Repeats at decode time what the instruction would do: -1 stays -1 for
                    // conv.i8 and becomes 4294967295 for conv.u8.
                    _code[^1] = constant with { Op = Op.LdcI8, K = fast == Op.ConvI4I8 ? (int)constant.K : (uint)constant.K };
                    // The last instruction is no longer an int32 constant, so it must not be taken
                    // as an immediate.
                    _lastConst = -1;
                    Push(result);
                    return;
                }
                // Nothing is emitted for Nop, so the instruction before it stays last and can
                // still be folded if no join lies between.
                if (fast != Op.Nop) Emit(new Instr { Op = fast.Value, A = a, B = a });
                Push(result);
                return;
            }
        }
        // K packs the conversion: the source category from bit 16, the target from bit 8, overflow
        // checking in bit 0 and unsigned source in bit 1. conv.ovf.u1.un on an int64 gives 65536 +
        // 256 + 1 + 2 = 65795. Reordering Cat or ConvTarget changes these numbers, so the code
        // that unpacks them has to agree.
        Emit(new Instr { Op = Op.Conv, A = a, B = a, K = ((long)c << 16) | ((long)target << 8) | (ovf ? 1L : 0) | (un ? 2L : 0) });
        Push(result);
    }
}
