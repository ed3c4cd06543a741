using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Ilvex.Runtime;

/// <summary>
/// Turns a method's IL into register-form instructions: every evaluation stack depth is a fixed frame slot,
/// tokens, fields, call targets and branch targets are resolved here, once.
/// </summary>
internal sealed partial class Decoder
{
    readonly ScriptMethod _m;
    readonly ScriptAssembly _asm;
    readonly ScriptDomain _d;
    readonly GenericContext _ctx;
    readonly RawBody _raw;
    readonly byte[] _il;
    readonly TypeDesc[] _argTypes;
    readonly TypeDesc[] _localTypes;
    readonly int _localBase;
    int _stackBase;
    readonly List<Instr> _code = new();
    readonly List<int> _ilOffsets = new();
    readonly int[] _ilToInstr;
    readonly List<int> _branchFixups = new(); // instructions whose A is an IL offset
    readonly List<int> _switchFixups = new();
    readonly Dictionary<int, TypeDesc[]> _stackAt = new();
    TypeDesc[] _stack;
    int _sp;
    int _maxDepth;
    int _curIl;
    EhClause[] _clauses = [];
    readonly TypeDesc _i4, _i8, _r4, _r8, _obj, _nint, _str;

    public Decoder(ScriptMethod m) : this(m, m.DeclaringType.Assembly.ReadBody(m.Handle), 0) { }

    Decoder(ScriptMethod m, RawBody raw, int reservedBoxes)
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
        _argTypes = new TypeDesc[argc];
        var k = 0;
        if (m.HasThis) _argTypes[k++] = m.DeclaringType.IsValueType ? m.DeclaringType.MakeByRef() : m.DeclaringType;
        foreach (var p in ps) _argTypes[k++] = p;
        if (_raw.LocalSignature.IsNil) _localTypes = [];
        else
        {
            var row = MetadataTokens.GetRowNumber(_raw.LocalSignature);
            if (row > _asm.Reader.GetTableRowCount(TableIndex.StandAloneSig))
                throw new BadImageFormatException($"The locals of {m} are described by signature row {row}, which does not exist.");
            var sig = _asm.Reader.GetStandaloneSignature(_raw.LocalSignature);
            _localTypes = [.. sig.DecodeLocalSignature(_asm.SignatureProvider, _ctx)];
        }
        foreach (var t in (IEnumerable<TypeDesc>)[.. _argTypes, .. _localTypes])
            if (t.Kind == SlotKind.Void) throw new BadImageFormatException($"The signature of {m} gives an argument or local the type void.");
        _localBase = argc;
        _stack = new TypeDesc[Math.Max(_raw.MaxStack, 1) + 4];
        _ilToInstr = new int[_il.Length + 1];
        Array.Fill(_ilToInstr, -1);
    }

    public MethodBody Decode()
    {
        var hiddenBase = _localBase + _localTypes.Length;
        var clauses = new List<EhClause>();
        var hidden = 0;
        foreach (var c in _raw.Clauses)
        {
            var ec = new EhClause { Kind = c.Kind, TryStart = c.TryStart, TryEnd = c.TryEnd, HandlerStart = c.HandlerStart, HandlerEnd = c.HandlerEnd };
            if (c.Kind == EhKind.Catch)
            {
                ec.CatchType = _asm.ResolveType(MetadataTokens.EntityHandle(c.TokenOrFilter), _ctx);
                _stackAt[c.HandlerStart] = [ec.CatchType];
            }
            else if (c.Kind == EhKind.Filter)
            {
                ec.FilterStart = c.TokenOrFilter;
                _stackAt[c.TokenOrFilter] = [_obj];
                _stackAt[c.HandlerStart] = [_obj];
            }
            else _stackAt[c.HandlerStart] = [];
            if (c.Kind is EhKind.Catch or EhKind.Filter) ec.ExSlot = hiddenBase + hidden++;
            clauses.Add(ec);
        }
        _clauses = [.. clauses];
        _firstReservedBox = hiddenBase + hidden;
        _stackBase = _firstReservedBox + _reservedBoxes;

        var scan = IlScan.Of(_il, _raw.Clauses, _m);
        _joins = scan.Joins;
        _r = new IlReader(_il, _m);
        var reachable = true;
        while (!_r.AtEnd)
        {
            var pos = _r.Position;
            _curIl = pos;
            if (_stackAt.TryGetValue(pos, out var st))
            {
                if (reachable) RequireSameDepth(st.Length, "falls through to");
                SetStack(st);
            }
            else
            {
                if (!reachable) SetStack([]);
                // an instruction reached only by branches back to it: its state is the one control arrives with here
                if (_joins[pos]) _stackAt[pos] = _stack.AsSpan(0, _sp).ToArray();
            }
            if (reachable && scan.NoFallThrough[pos]) throw IlErrors.Invalid(_m, _lastIl, "control runs on into an exception handler or out of a protected region");
            _ilToInstr[pos] = _code.Count;
            if (_joins[pos]) _joinFloor = _code.Count;
            // the executor records where it is only at branches, calls and these marks: enough to find the right handler
            if (scan.RegionBoundaries[pos]) Emit(new Instr { Op = Op.Mark });
            SettlePendingArg((ILOpCode)_il[pos] == ILOpCode.Ldfld && !_joins[pos]); // ldfld right after the load
            reachable = DecodeOne();
            _lastIl = pos;
        }
        if (reachable) throw IlErrors.Invalid(_m, _lastIl, "control falls off the end of the body");
        _ilToInstr[_il.Length] = _code.Count;
        Emit(new Instr { Op = Op.Unsupported, Obj = "Execution ran past the end of the method." });

        ScalarizeFieldReads();
        FuseFieldArithmetic();
        ShareCopiesReadFieldByField();
        FoldObjectLoadsIntoFieldStores();
        ForwardVariableCopies();
        var code = _code.ToArray();
        foreach (var i in _branchFixups) code[i].A = MapIl(code[i].A);
        foreach (var i in _switchFixups)
        {
            var t = (int[])code[i].Obj!;
            for (var j = 0; j < t.Length; j++) t[j] = MapIl(t[j]);
        }
        foreach (var c in _clauses)
        {
            c.TryStart = MapIl(c.TryStart); c.TryEnd = MapIl(c.TryEnd);
            c.HandlerStart = MapIl(c.HandlerStart); c.HandlerEnd = MapIl(c.HandlerEnd);
            if (c.Kind == EhKind.Filter) c.FilterStart = MapIl(c.FilterStart);
        }
        // construction sites that can reuse a box need hidden locals for them: decode again with those reserved
        var reusable = AssignReusableBoxes(code);
        if (reusable > 0 && _reservedBoxes == 0) return new Decoder(_m, _raw, reusable).Decode();
        var inits = new List<(int, TypeDesc)>();
        for (var i = 0; i < _localTypes.Length; i++)
            if (ScriptType.NeedsInit(_localTypes[i])) inits.Add((_localBase + i, _localTypes[i]));
        var body = new MethodBody
        {
            Method = _m,
            Code = code,
            ArgCount = _argTypes.Length,
            LocalCount = _stackBase - _localBase,
            StackBase = _stackBase,
            FrameSize = _stackBase + _maxDepth + 2,
            LocalInits = [.. inits],
            Clauses = _clauses,
            IlOffsets = [.. _ilOffsets, _il.Length],
            ReadOnlyStructArgs = ReadOnlyArgs(),
        };
        body.InlineConstructor = InlineConstructor.TryCreate(_m, body);
        if (code.Length <= ForcedInlineLimit + 1 && _clauses.Length == 0) body.InlineCode = (Instr[])code.Clone();
        Fusion.Apply(code);
        FinallyBlocks.MarkEnds(body);
        return body;
    }

    /// <summary>
    /// <c>obj.F = expr</c> with obj in a variable loads the reference into a stack slot, computes the value above it and
    /// stores through the slot. When everything in between is a plain computation into higher stack slots, the store
    /// (and any read of the copy) can use the variable itself, and the load goes away.
    /// </summary>
    void FoldObjectLoadsIntoFieldStores()
    {
        var n = _code.Count;
        var isTarget = new bool[n + 1];
        foreach (var p in _stackAt.Keys)
            if (p >= 0 && p <= _il.Length && _ilToInstr[p] >= 0) isTarget[_ilToInstr[p]] = true;
        bool[]? removed = null;
        for (var m = 0; m < n; m++)
        {
            var load = _code[m];
            if (load.Op != Op.Mov || load.B < 0 || load.B >= _stackBase || load.A < _stackBase) continue;
            var copy = load.A;
            var variable = load.B;
            var store = -1;
            for (var k = m + 1; k < n && !isTarget[k]; k++)
            {
                var ins = _code[k];
                if (ins.Op is Op.StFld or Op.StFldL or Op.StFldPtr && ins.A == copy && ins.B != copy) { store = k; break; }
                if (!ReadsOfPlainComputation(ins.Op, out _) || ins.A < _stackBase || ins.A == copy) break;
            }
            // an inlined body may read its argument slot again after the store
            if (store < 0 || IsInlined(store)) continue;
            for (var k = m + 1; k < store; k++)
            {
                var ins = _code[k];
                ReadsOfPlainComputation(ins.Op, out var readsC);
                if (ins.Op is not (Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8) && ins.B == copy) ins.B = variable;
                if (readsC && ins.C == copy) ins.C = variable;
                _code[k] = ins;
            }
            _code[store] = _code[store] with { A = variable };
            (removed ??= new bool[n])[m] = true;
        }
        if (removed is not null) RemoveInstructions(removed); // the loads, with every index map kept in step
    }

    /// <summary>Instructions that only compute into slot A from slots B (and C): no calls, stores or control flow.</summary>
    static bool ReadsOfPlainComputation(Op op, out bool readsC)
    {
        readsC = op is (>= Op.AddI4 and <= Op.ShrUnI4) or (>= Op.AddOvfI4 and <= Op.MulOvfUnI4)
            or (>= Op.AddI8 and <= Op.ShrUnI8) or (>= Op.AddOvfI8 and <= Op.MulOvfUnI8)
            or (>= Op.AddR4 and <= Op.RemR4) or (>= Op.AddR8 and <= Op.RemR8) or (>= Op.CeqI4 and <= Op.CgtUnRef)
            or (>= Op.AddR8F and <= Op.MulR8F);
        return readsC || op is Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.LdFld or Op.LdFldL
            or Op.NegI4 or Op.NotI4 or Op.NegI8 or Op.NotI8 or Op.NegR4 or Op.NegR8
            or (>= Op.AddI4K and <= Op.RemI4K) or (>= Op.ConvI4I8 and <= Op.ConvI4U2);
    }

    ulong ReadOnlyArgs()
    {
        SettlePendingArg(false);
        // a caller's value shared with this body could change under it through a pointer the body also received
        if (_storesThroughPointers && _argTypes.Any(MayCarryPointer)) return 0;
        ulong r = 0;
        for (var a = 0; a < Math.Min(_argTypes.Length, 63); a++)
            if (_argTypes[a].Kind == SlotKind.Struct && (_writtenOrEscapedArgs & (1UL << a)) == 0) r |= 1UL << a;
        return r;
    }

    int MapIl(int off)
    {
        // every target was checked to start an instruction before decoding began
        if (off < 0 || off > _il.Length || _ilToInstr[off] < 0)
            throw IlErrors.Invalid(_m, 0, $"IL_{off:X4} is no instruction");
        return _ilToInstr[off];
    }

    bool[] _joins = [];   // where control can arrive from elsewhere than the previous instruction
    int _lastIl;

    /// <summary>The evaluation stack must have the same depth on every path into an instruction.</summary>
    void RequireSameDepth(int recorded, string how)
    {
        if (recorded != _sp)
            throw IlErrors.Invalid(_m, _curIl, $"the evaluation stack holds {_sp} value(s) where control {how} an instruction that other paths reach with {recorded}");
    }

    void SetStack(TypeDesc[] st)
    {
        _sp = st.Length;
        for (var i = 0; i < st.Length; i++) _stack[i] = st[i];
    }

    // ---------- helpers ----------

    int S(int depth) => _stackBase + depth;          // slot of a stack depth
    int Top => S(_sp - 1);

    void Push(TypeDesc t)
    {
        if (_sp >= _raw.MaxStack) throw IlErrors.Invalid(_m, _curIl, $"the evaluation stack grows beyond its declared size of {_raw.MaxStack}");
        if (_sp >= _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[_sp++] = t;
        if (_sp > _maxDepth) _maxDepth = _sp;
    }

    TypeDesc Pop()
    {
        if (_sp == 0) throw new InvalidProgramException($"Evaluation stack underflow in {_m} at IL_{_curIl:X4}.");
        return _stack[--_sp];
    }

    TypeDesc Peek(int fromTop = 0)
    {
        if (_sp - 1 - fromTop < 0) throw new InvalidProgramException($"Evaluation stack underflow in {_m} at IL_{_curIl:X4}.");
        return _stack[_sp - 1 - fromTop];
    }

    int Emit(Instr i)
    {
        if (!_storesThroughPointers && MayStoreThroughPointer(i.Op) && !CallWithoutPointers(i)) _storesThroughPointers = true;
        _code.Add(i);
        _ilOffsets.Add(_curIl);
        return _code.Count - 1;
    }

    bool _storesThroughPointers; // the body writes memory it may have been handed a pointer to (calls included)

    static bool MayStoreThroughPointer(Op op) => op is Op.StFldPtr or Op.StHostFld or Op.StObj or Op.StIndNative or Op.InitObj or Op.CpObj
        or Op.CpBlk or Op.InitBlk or Op.NullableCtor or Op.CallS or Op.CallVirtS or Op.CallHost or Op.NewObjS or Op.NewStructS or Op.NewHost
        or Op.CallSpan or Op.Atomic or Op.CallIndirect or Op.InitArray or Op.ArraySet;

    /// <summary>
    /// A call handed nothing that can point at a variable (judged by the types of the evaluation stack from its first
    /// argument up to the deepest slot used, which is more than its arguments). Inlined code is never judged so.
    /// </summary>
    bool CallWithoutPointers(Instr i)
    {
        if (_emittingInlined || i.Op is not (Op.CallS or Op.CallHost or Op.NewObjS or Op.NewStructS or Op.NewHost)) return false;
        var first = i.B - _stackBase;
        if (first < 0) return false;
        for (var d = first; d < Math.Min(_maxDepth, _stack.Length); d++)
            if (_stack[d] is { } t && MayCarryPointer(t)) return false;
        return true;
    }

    /// <summary>Parameters through which a body can reach its caller's variables: references, pointers, host structs (spans).</summary>
    static bool MayCarryPointer(TypeDesc t) => t.Kind is SlotKind.Ptr or SlotKind.HostStruct || IsNative(t)
        || (t is ScriptType { Kind: SlotKind.Struct } st && Array.IndexOf(st.FieldKinds, SlotKind.Ptr) >= 0); // ref fields

    void EmitBranch(Op op, int target, int b = 0, int c = 0)
    {
        _branchFixups.Add(Emit(new Instr { Op = op, A = target, B = b, C = c }));
        RecordTarget(target);
    }

    void RecordTarget(int target)
    {
        if (!_stackAt.TryGetValue(target, out var known)) _stackAt[target] = _stack.AsSpan(0, _sp).ToArray();
        else if (known.Length != _sp)
            throw IlErrors.Invalid(_m, _curIl, $"the evaluation stack holds {_sp} value(s) at a branch to IL_{target:X4}, which other paths reach with {known.Length}");
    }

    void Unsupported(string what) => Emit(new Instr { Op = Op.Unsupported, Obj = $"{what} is not supported (in {_m} at IL_{_curIl:X4})." });

    static SlotKind K(TypeDesc t) => t.Kind;

    static bool IsStructKind(TypeDesc t) => t.Kind is SlotKind.Struct or SlotKind.HostStruct;

    /// <summary>Copies a slot; struct values get their own copy.</summary>
    void EmitLoad(int dst, int src, TypeDesc t)
    {
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = dst, B = src, K = (long)t.Kind });
        else Emit(new Instr { Op = IsPrimitiveKind(t) ? Op.MovL : Op.Mov, A = dst, B = src });
    }

    /// <summary>Values that live in the 64-bit part alone: copying them needs no GC write barrier.</summary>
    static bool IsPrimitiveKind(TypeDesc t) => t.Kind is SlotKind.I4 or SlotKind.R4 or SlotKind.R8
        || (t.Kind == SlotKind.I8 && t is not PointerTypeDesc && !(t is HostTypeDesc { Type: var ht } && (ht == typeof(IntPtr) || ht == typeof(UIntPtr))));
    // native ints and pointers keep their object part: a pointer to stack-allocated memory holds the pinned buffer there

    /// <summary>Whether control can arrive at the current IL offset from somewhere other than the previous instruction.</summary>
    bool IsJoinPoint() => _joins[_curIl];

    static bool IsPureProducer(Op op) => op is Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.AddNative or Op.SubNative or Op.AddNativeK
        or (>= Op.AddI4 and <= Op.CgtUnRef) or (>= Op.ConvI4I8 and <= Op.ConvI4U2) or Op.LdFld or Op.LdFldL or Op.LdSFld or Op.LdSFldL or Op.LdElemI4 or Op.LdElemR8;

    /// <summary>
    /// Register-form peephole: an operand loaded from a local by the instruction just before is read from the local
    /// directly. Only done when no branch lands between the load and its use.
    /// </summary>
    int FoldOperand(int stackSlot, ref bool canFoldMore)
    {
        if (!canFoldMore || _code.Count == 0) { canFoldMore = false; return stackSlot; }
        var last = _code[^1];
        if ((last.Op is Op.MovL or Op.Mov) && last.A == stackSlot && last.B < _stackBase && _lastFoldable == _code.Count - 1)
        {
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
            canFoldMore = !_lastWasJoin;
            _lastFoldable = -1;
            _lastFoldableAfterFold = _prevFoldable;
            return last.B;
        }
        canFoldMore = false;
        return stackSlot;
    }

    int _lastStoreTarget = -1; // an instruction already retargeted to a variable (its stack slot no longer holds the value)
    int _lastFoldable = -1;   // index of the last instruction emitted for a plain ldloc/ldarg
    bool _lastWasJoin;        // whether that ldloc/ldarg was itself a branch target

    /// <summary>Widens a float32 slot to float64 in place (for comparisons and mixed arithmetic).</summary>
    void Widen(int depth)
    {
        if (_stack[depth].Kind == SlotKind.R4)
        {
            Emit(new Instr { Op = Op.ConvR4R8, A = S(depth), B = S(depth) });
            _stack[depth] = _r8;
        }
    }

    /// <summary>Promotes an int32 operand to native int (int64) when the other operand is native or 64-bit.</summary>
    void WidenInt(int depth)
    {
        if (_stack[depth].Kind == SlotKind.I4)
        {
            Emit(new Instr { Op = Op.ConvI4I8, A = S(depth), B = S(depth) });
            _stack[depth] = _nint;
        }
    }

    enum Cat { I4, I8, R4, R8, Ref, Other }

    static Cat CatOf(TypeDesc t) => t.Kind switch
    {
        SlotKind.I4 => Cat.I4,
        SlotKind.I8 => Cat.I8,
        SlotKind.R4 => Cat.R4,
        SlotKind.R8 => Cat.R8,
        SlotKind.Ref or SlotKind.Ptr => Cat.Ref,
        _ => Cat.Other,
    };

    /// <summary>Brings two operands on top of the stack to a common category.</summary>
    Cat Unify()
    {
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
    void RefuseMixedOperands(TypeDesc a, TypeDesc b, string what)
    {
        var ca = CatOf(a);
        var cb = CatOf(b);
        var mixed = (ca is Cat.I4 or Cat.I8 && cb is Cat.R4 or Cat.R8) || (cb is Cat.I4 or Cat.I8 && ca is Cat.R4 or Cat.R8);
        var objectRef = what != "a comparison" && (a.Kind == SlotKind.Ref || b.Kind == SlotKind.Ref);
        if (mixed || objectRef) throw IlErrors.Invalid(_m, _curIl, $"{what} of {a.FullName} and {b.FullName}");
    }

    TypeDesc TypeOfCat(Cat c) => c switch { Cat.I4 => _i4, Cat.I8 => _i8, Cat.R4 => _r4, Cat.R8 => _r8, _ => _obj };

    // ---------- the instruction decoder ----------

    TypeDesc? _constrained;

    IlReader _r;

    /// <summary>Decodes the instruction at the reader; returns false when control does not fall through to the next one.</summary>
    bool DecodeOne()
    {
        var code = _r.ReadOpCode();
        switch (code)
        {
            case ILOpCode.Nop: return true;
            case ILOpCode.Break: Unsupported("break"); return true;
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
            case >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8: LdcI4((int)code - (int)ILOpCode.Ldc_i4_0); return true;
            case ILOpCode.Ldc_i4_s: LdcI4(_r.Int8()); return true;
            case ILOpCode.Ldc_i4: LdcI4(_r.Int32()); return true;
            case ILOpCode.Ldc_i8: Emit(new Instr { Op = Op.LdcI8, A = S(_sp), K = _r.Int64() }); Push(_i8); return true;
            case ILOpCode.Ldc_r4: Emit(new Instr { Op = Op.LdcR4, A = S(_sp), K = _r.Int32() }); Push(_r4); return true;
            case ILOpCode.Ldc_r8: Emit(new Instr { Op = Op.LdcR8, A = S(_sp), K = _r.Int64() }); Push(_r8); return true;
            case ILOpCode.Dup:
            {
                var t = Peek();
                EmitLoad(S(_sp), Top, t);
                Push(t);
                return true;
            }
            case ILOpCode.Pop: Pop(); return true;
            case ILOpCode.Jmp: _r.Token(); Unsupported("jmp"); return false;
            case ILOpCode.Call: Call(_r.Token(), false); return true;
            case ILOpCode.Calli: CallI(_r.Token()); return true;
            case ILOpCode.Ret: Ret(); return false;
            case ILOpCode.Br_s or ILOpCode.Br: EmitBranch(Op.Br, _r.BranchTarget(code == ILOpCode.Br_s)); return false;
            case ILOpCode.Brfalse_s or ILOpCode.Brtrue_s: CondBranch1(code == ILOpCode.Brtrue_s, _r.BranchTarget(true)); return true;
            case ILOpCode.Brfalse or ILOpCode.Brtrue: CondBranch1(code == ILOpCode.Brtrue, _r.BranchTarget(false)); return true;
            case >= ILOpCode.Beq_s and <= ILOpCode.Blt_un_s: CondBranch2(code - ILOpCode.Beq_s, _r.BranchTarget(true)); return true;
            case >= ILOpCode.Beq and <= ILOpCode.Blt_un: CondBranch2(code - ILOpCode.Beq, _r.BranchTarget(false)); return true;
            case ILOpCode.Switch:
            {
                var targets = _r.SwitchTargets();
                RequireInt(Pop(), "switch");
                _switchFixups.Add(Emit(new Instr { Op = Op.Switch, B = S(_sp), Obj = targets }));
                foreach (var t in targets) RecordTarget(t);
                return true;
            }
            case >= ILOpCode.Ldind_i1 and <= ILOpCode.Ldind_ref: LdInd(code); return true;
            case >= ILOpCode.Stind_ref and <= ILOpCode.Stind_r8 or ILOpCode.Stind_i: StInd(code); return true;
            case ILOpCode.Add: Arith(Op.AddI4, Op.AddI8, Op.AddR4, Op.AddR8); return true;
            case ILOpCode.Sub: Arith(Op.SubI4, Op.SubI8, Op.SubR4, Op.SubR8); return true;
            case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR4, Op.MulR8); return true;
            case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR4, Op.DivR8); return true;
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
                var s = _asm.ResolveString(UserString(_r.Token()));
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = string.Intern(s) });
                Push(_str);
                return true;
            }
            case ILOpCode.Newobj: NewObj(_r.Token()); return true;
            case ILOpCode.Castclass: CastOp(Op.CastClass, Type(_r.Token())); return true;
            case ILOpCode.Isinst: CastOp(Op.IsInst, Type(_r.Token())); return true;
            case ILOpCode.Conv_r_un: ConvOp(ConvTarget.RUn, false, false); return true;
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
            case ILOpCode.Conv_ovf_i_un: ConvOp(ConvTarget.I8, true, true); return true;
            case ILOpCode.Conv_ovf_u_un: ConvOp(ConvTarget.U8, true, true); return true;
            case ILOpCode.Box: Box(Type(_r.Token())); return true;
            case ILOpCode.Newarr: NewArr(Type(_r.Token())); return true;
            case ILOpCode.Ldlen: RequireReference(Pop(), "ldlen"); Emit(new Instr { Op = Op.LdLen, A = S(_sp), B = S(_sp) }); Push(_nint); return true;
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
            case ILOpCode.Unaligned: _r.UInt8(); return true;
            case ILOpCode.Volatile or ILOpCode.Tail or ILOpCode.Readonly: return true;
            case ILOpCode.Initobj: InitObj(Type(_r.Token())); return true;
            case ILOpCode.Constrained: _constrained = Type(_r.Token()); return true;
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

    TypeDesc Type(int token) => _asm.ResolveType(Token(token, "a type", TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec), _ctx);

    /// <summary>
    /// The handle of an instruction's token, which must name a row that exists in one of the tables the instruction
    /// takes (and, for a member reference, a member of the right kind).
    /// </summary>
    EntityHandle Token(int token, string what, params ReadOnlySpan<TableIndex> tables)
    {
        var table = (TableIndex)((uint)token >> 24);
        var row = token & 0xFFFFFF;
        if (tables.IndexOf(table) < 0 || row < 1 || row > _asm.Reader.GetTableRowCount(table))
            throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name {what}");
        var h = MetadataTokens.EntityHandle(token);
        if (table == TableIndex.MemberRef && what is "a field" or "a method" or "a method or constructor")
        {
            var kind = _asm.Reader.GetMemberReference((MemberReferenceHandle)h).GetKind();
            if ((kind == MemberReferenceKind.Field) != (what == "a field"))
                throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name {what}");
        }
        return h;
    }

    UserStringHandle UserString(int token)
    {
        var offset = token & 0xFFFFFF;
        if ((uint)token >> 24 != 0x70 || offset >= _asm.Reader.GetHeapSize(HeapIndex.UserString))
            throw IlErrors.Invalid(_m, _curIl, $"token 0x{token:X8} does not name a string");
        return MetadataTokens.UserStringHandle(offset);
    }

    /// <summary>Operands the verifier requires to be of a kind: an integer for a switch, an object for throw and ldlen.</summary>
    void RequireInt(TypeDesc t, string what)
    {
        if (t.Kind is not (SlotKind.I4 or SlotKind.I8)) throw IlErrors.Invalid(_m, _curIl, $"{what} of {t.FullName}, which is not an integer");
    }

    void RequireReference(TypeDesc t, string what)
    {
        if (t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8)
            throw IlErrors.Invalid(_m, _curIl, $"{what} of {t.FullName}, which is not an object reference");
    }

    /// <summary>An address for ldind and stind: never a plain int32 or float.</summary>
    void RequireAddress(TypeDesc t, string what)
    {
        if (t.Kind is SlotKind.I4 or SlotKind.R4 or SlotKind.R8)
            throw IlErrors.Invalid(_m, _curIl, $"{what} through {t.FullName}, which is not an address");
    }

    void EndFinally()
    {
        Emit(new Instr { Op = Op.EndFinally });
        _sp = 0;
    }

    void EndFilter()
    {
        RequireInt(Pop(), "endfilter");
        if (_sp != 0) throw IlErrors.Invalid(_m, _curIl, "endfilter with more than its result on the evaluation stack");
        Emit(new Instr { Op = Op.EndFilter, B = S(_sp) });
    }

    // ---------- locals and arguments ----------

    void CheckArg(int n) { if (n >= _argTypes.Length) throw IlErrors.Invalid(_m, _curIl, $"argument {n} of a method with {_argTypes.Length}"); }
    void CheckLoc(int n) { if (n >= _localTypes.Length) throw IlErrors.Invalid(_m, _curIl, $"local {n} of a method with {_localTypes.Length}"); }

    static TypeDesc StackType(TypeDesc t) => t;

    void LdArg(int n)
    {
        CheckArg(n);
        var join = IsJoinPoint();
        EmitLoad(S(_sp), n, _argTypes[n]);
        MarkFoldable(join);
        if (_argTypes[n].Kind == SlotKind.Struct) { _pendingStructArg = n; _pendingStructArgAt = _code.Count - 1; }
        Push(StackType(_argTypes[n]));
    }

    ulong _writtenOrEscapedArgs;   // struct arguments used other than by reading one of their fields
    int _pendingStructArg = -1;    // a struct argument just loaded, not yet known to be only read
    int _pendingStructArgAt = -1;

    /// <summary>Called before each instruction: a struct argument load not consumed by a field read is an escaping use.</summary>
    void SettlePendingArg(bool isFieldRead)
    {
        if (_pendingStructArg < 0) return;
        if (!isFieldRead) _writtenOrEscapedArgs |= 1UL << Math.Min(_pendingStructArg, 63);
        _pendingStructArg = -1;
    }
    void LdLoc(int n) { CheckLoc(n); var join = IsJoinPoint(); EmitLoad(S(_sp), _localBase + n, _localTypes[n]); MarkFoldable(join); Push(StackType(_localTypes[n])); }

    void MarkFoldable(bool join)
    {
        var prev = _lastFoldable;
        var prevJoin = _lastWasJoin;
        _lastFoldable = _code.Count - 1;
        _lastWasJoin = join;
        // keep the one before too: the first operand of a binary operation may be a ldloc just before this one
        _prevFoldable = prev;
        _prevWasJoin = prevJoin;
    }

    int _prevFoldable = -1;
    bool _prevWasJoin;
    void StArg(int n) { CheckArg(n); _writtenOrEscapedArgs |= 1UL << Math.Min(n, 63); Pop(); StoreSlot(n, _argTypes[n]); }
    void StLoc(int n) { CheckLoc(n); Pop(); StoreSlot(_localBase + n, _localTypes[n]); }

    void StoreSlot(int dst, TypeDesc t)
    {
        NoteSlotOperationStore(dst);
        var src = _stack[_sp];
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
            _code[^1] = _code[^1] with { A = dst };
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
    void StoreStructLocal(int dst)
    {
        var from = S(_sp);
        var canFold = _code.Count > 0 && !IsJoinPoint() && _lastStoreTarget != _code.Count - 1 && _code[^1].A == from;
        if (canFold && _code[^1] is { Op: Op.MovClone } copy && copy.K == (long)SlotKind.Struct)
            _code[^1] = new Instr { Op = Op.StLocStruct, A = dst, B = copy.B };
        else if (canFold && _code[^1] is { Op: Op.NewStructS } made && BuildsWithoutCall(made))
        {
            var inline = ((ScriptMethod)made.Obj!).Body.InlineConstructor!;
            if (!inline.StoresEveryField || inline.Stores.Length == 0)
                _code[^1] = made with { Op = Op.NewStructInto, A = dst, K = 0 };
            else
            {
                // every field is set from an argument: plain stores into the local's box
                _code.RemoveAt(_code.Count - 1);
                _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
                foreach (var s in inline.Stores)
                    Emit(new Instr { Op = s.WholeSlot ? Op.StFld : Op.StFldL, A = dst, B = made.B + s.Arg - 1, K = s.Field });
            }
        }
        else Emit(new Instr { Op = Op.StLocStruct, A = dst, B = from });
        _lastStoreTarget = _code.Count - 1;
        _lastFoldable = -1;
    }

    void LdArgA(int n) { CheckArg(n); _writtenOrEscapedArgs |= 1UL << Math.Min(n, 63); Emit(new Instr { Op = Op.AddrLocal, A = S(_sp), B = n }); Push(Deref(_argTypes[n]).MakeByRef()); }
    void LdLocA(int n) { CheckLoc(n); Emit(new Instr { Op = Op.AddrLocal, A = S(_sp), B = _localBase + n }); Push(_localTypes[n].MakeByRef()); }

    static TypeDesc Deref(TypeDesc t) => t;

    void LdcI4(int v)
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

    void Arith(Op i4, Op i8, Op? r4, Op? r8)
    {
        if ((i8 == Op.AddI8 || i8 == Op.SubI8) && (Peek(1).Kind == SlotKind.Ptr && CatOf(Peek(0)) is Cat.I4 or Cat.I8))
        {
            // arithmetic on a managed pointer (fixed-size buffers, ref arithmetic): the location as raw memory, whose
            // number part counts bytes; managed pointer operations accept it as well
            var refType = Peek(1);
            Emit(new Instr { Op = Op.ToNative, A = S(_sp - 2), Obj = refType.ElementType });
            _stack[_sp - 2] = _d.Pointer(refType.ElementType ?? _d.Host(typeof(byte)));
            Arith(i4, i8, r4, r8);
            _stack[_sp - 1] = refType;
            return;
        }
        if ((i8 == Op.AddI8 || i8 == Op.SubI8) && (IsNative(Peek(0)) || IsNative(Peek(1))))
        {
            // pointer arithmetic keeps the buffer the pointer belongs to, so accesses can be checked against it
            var constOperand = _lastConst == _code.Count - 1 && _code[^1].A == Top && !_lastConstWasJoin && !IsJoinPoint() && IsNative(Peek(1));
            Unify();
            Pop(); Pop();
            var ptrFirst = IsNative(_stack[_sp]);
            var native = i8 == Op.AddI8 ? Op.AddNative : Op.SubNative;
            if (constOperand && _code.Count >= 2 && _code[^1].Op == Op.ConvI4I8 && _code[^2].Op == Op.LdcI4 && _code[^2].A == S(_sp + 1))
            {
                // p + constant (p++ and fixed offsets): one instruction with the byte offset as an immediate
                var k = _code[^2].K;
                _code.RemoveRange(_code.Count - 2, 2);
                _ilOffsets.RemoveRange(_ilOffsets.Count - 2, 2);
                _lastConst = -1;
                var more = !IsJoinPoint();
                var ptr = FoldOperand(S(_sp), ref more);
                Emit(new Instr { Op = Op.AddNativeK, A = S(_sp), B = ptr, K = native == Op.AddNative ? k : -k });
            }
            else if (ptrFirst && native == Op.AddNative && TryFoldScaledIndex(S(_sp), S(_sp + 1))) { }
            else if (ptrFirst) EmitBinary(native, S(_sp), S(_sp), S(_sp + 1));
            else Emit(new Instr { Op = native, A = S(_sp), B = S(_sp), C = S(_sp + 1), K = 1 });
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
            case Cat.R4 when r4 is not null: op = r4.Value; break;
            case Cat.R8 when r8 is not null: op = r8.Value; break;
            default:
                RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "arithmetic");
                Unsupported($"Arithmetic on {_stack[_sp]} and {_stack[_sp + 1]}"); Push(_obj); return;
        }
        EmitBinary(op, S(_sp), S(_sp), S(_sp + 1));
        Push(TypeOfCat(c));
    }

    /// <summary>Emits a two-operand instruction, reading operands straight from locals where the IL just loaded them
    /// and taking a constant second operand as an immediate.</summary>
    void EmitBinary(Op op, int a, int b, int c, bool branch = false)
    {
        var join = IsJoinPoint();
        var cc = c;
        long k = 0;
        var imm = ImmediateForm(op);
        if (!join && imm is not null && _code.Count > 0 && _code[^1].Op == Op.LdcI4 && _code[^1].A == c && _lastConst == _code.Count - 1)
        {
            k = _code[^1].K;
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
            op = imm.Value;
            cc = -1;
            join = _lastConstWasJoin;
        }
        else
        {
            var more = !join;
            cc = FoldOperand(c, ref more);
            join = !more;
        }
        var bb = b;
        var bIndex = cc == -1 || cc != c ? _lastFoldableAfterFold : -2;
        if (!join && _code.Count > 0 && _code[^1].A == b && (_code[^1].Op is Op.MovL or Op.Mov) && _code[^1].B < _stackBase
            && bIndex == _code.Count - 1)
        {
            bb = _code[^1].B;
            _code.RemoveAt(_code.Count - 1);
            _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
        }
        _prevFoldable = -1;
        _lastFoldable = -1;
        _lastConst = -1;
        if (branch)
        {
            _branchFixups.Add(Emit(new Instr { Op = op, A = a, B = bb, C = cc, K = k }));
            RecordTarget(a);
        }
        else Emit(new Instr { Op = op, A = a, B = bb, C = cc, K = k });
    }

    static Op? ImmediateForm(Op op) => op switch
    {
        Op.AddI4 => Op.AddI4K, Op.SubI4 => Op.SubI4K, Op.MulI4 => Op.MulI4K, Op.AndI4 => Op.AndI4K, Op.OrI4 => Op.OrI4K,
        Op.XorI4 => Op.XorI4K, Op.ShlI4 => Op.ShlI4K, Op.ShrI4 => Op.ShrI4K, Op.ShrUnI4 => Op.ShrUnI4K, Op.RemI4 => Op.RemI4K,
        Op.BeqI4 => Op.BeqI4K, Op.BneI4 => Op.BneI4K, Op.BltI4 => Op.BltI4K, Op.BleI4 => Op.BleI4K, Op.BgtI4 => Op.BgtI4K, Op.BgeI4 => Op.BgeI4K,
        _ => null,
    };

    int _lastConst = -1;          // index of the last ldc.i4 emitted
    bool _lastConstWasJoin;
    int _lastFoldableAfterFold = -2; // after removing the second operand's load: index of the first operand's load, if it is one

    void Shift(Op i4, Op i8)
    {
        var amount = Pop();
        if (amount.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = S(_sp), B = S(_sp) });
        var v = Pop();
        var c = CatOf(v);
        if (c is not (Cat.I4 or Cat.I8)) { RefuseMixedOperands(v, v, "a shift"); Unsupported("Shift of " + v); Push(_obj); return; }
        if (c == Cat.I4 && amount.Kind == SlotKind.I4) EmitBinary(i4, S(_sp), S(_sp), S(_sp + 1));
        else Emit(new Instr { Op = c == Cat.I4 ? i4 : i8, A = S(_sp), B = S(_sp), C = S(_sp + 1) });
        Push(TypeOfCat(c));
    }

    void Unary(Op i4, Op i8, Op? r4, Op? r8)
    {
        var t = Pop();
        var c = CatOf(t);
        Op? op = c switch { Cat.I4 => i4, Cat.I8 => i8, Cat.R4 => r4, Cat.R8 => r8, _ => null };
        if (op is null) { RefuseMixedOperands(t, t, "a unary operation"); Unsupported("Unary operation on " + t); Push(_obj); return; }
        Emit(new Instr { Op = op.Value, A = S(_sp), B = S(_sp) });
        Push(TypeOfCat(c));
    }

    void Compare(Op i4, Op i8, Op r8, Op? refOp)
    {
        var c = Unify();
        if (c == Cat.R4) { Widen(_sp - 2); Widen(_sp - 1); c = Cat.R8; }
        Pop(); Pop();
        Op? op = c switch { Cat.I4 => i4, Cat.I8 => i8, Cat.R8 => r8, Cat.Ref => refOp, _ => null };
        if (op is null) { RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "a comparison"); Unsupported($"Comparison of {_stack[_sp]} and {_stack[_sp + 1]}"); Push(_i4); return; }
        EmitBinary(op.Value, S(_sp), S(_sp), S(_sp + 1));
        Push(_i4);
    }

    void CondBranch1(bool onTrue, int target)
    {
        var t = Pop();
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
    static readonly Op[] BranchI4 = [Op.BeqI4, Op.BgeI4, Op.BgtI4, Op.BleI4, Op.BltI4, Op.BneI4, Op.BgeUnI4, Op.BgtUnI4, Op.BleUnI4, Op.BltUnI4];
    static readonly Op[] BranchI8 = [Op.BeqI8, Op.BgeI8, Op.BgtI8, Op.BleI8, Op.BltI8, Op.BneI8, Op.BgeUnI8, Op.BgtUnI8, Op.BleUnI8, Op.BltUnI8];
    static readonly Op[] BranchR8 = [Op.BeqR8, Op.BgeR8, Op.BgtR8, Op.BleR8, Op.BltR8, Op.BneUnR8, Op.BgeUnR8, Op.BgtUnR8, Op.BleUnR8, Op.BltUnR8];

    void CondBranch2(int which, int target)
    {
        var c = Unify();
        if (c == Cat.R4) { Widen(_sp - 2); Widen(_sp - 1); c = Cat.R8; }
        Pop(); Pop();
        Op op;
        switch (c)
        {
            case Cat.I4: op = BranchI4[which]; break;
            case Cat.I8: op = BranchI8[which]; break;
            case Cat.R8: op = BranchR8[which]; break;
            case Cat.Ref when which == 0: op = Op.BeqRef; break;
            case Cat.Ref when which == 5: op = Op.BneRef; break;
            default: RefuseMixedOperands(_stack[_sp], _stack[_sp + 1], "a comparison"); Unsupported("Comparison branch"); return;
        }
        EmitBinary(op, target, S(_sp), S(_sp + 1), branch: true);
    }

    // ---------- conversions ----------

    internal enum ConvTarget { I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, RUn, CkFinite }

    void ConvOp(ConvTarget target, bool ovf, bool un, bool native = false)
    {
        var t = Pop();
        var c = CatOf(t);
        var a = S(_sp);
        if (target is ConvTarget.I8 or ConvTarget.U8 && !ovf)
        {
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
            Unsupported("Conversion of " + t);
            Push(result);
            return;
        }
        if (!ovf)
        {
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
                if (fast != Op.Nop) Emit(new Instr { Op = fast.Value, A = a, B = a });
                Push(result);
                return;
            }
        }
        Emit(new Instr { Op = Op.Conv, A = a, B = a, K = ((long)c << 16) | ((long)target << 8) | (ovf ? 1L : 0) | (un ? 2L : 0) });
        Push(result);
    }

    // ---------- indirect access ----------

    static readonly Type?[] LdIndTypes = [typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(IntPtr), typeof(float), typeof(double), null];

    void LdInd(ILOpCode op)
    {
        var ptr = Pop();
        RequireAddress(ptr, "a load");
        var ht = LdIndTypes[op - ILOpCode.Ldind_i1];
        var t = ht is null ? (ptr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj) : _d.Host(ht);
        if (ptr.Kind == SlotKind.I8 && ht is not null)
        {
            var code = NativeLayout.LeafCode(_d.Host(ht), out var c, out _) ? c : TypeCode.Int64;
            var more = !IsJoinPoint();
            var from = FoldOperand(S(_sp), ref more); // *p with p a variable: read through the variable
            Emit(new Instr { Op = Op.LdIndNative, A = S(_sp), B = from, C = NativeMemory.SizeOf(code), K = (long)code });
            Push(t);
            return;
        }
        Emit(new Instr { Op = Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    void StInd(ILOpCode op)
    {
        Pop();
        var ptr = Pop();
        RequireAddress(ptr, "a store");
        TypeDesc t = op switch
        {
            ILOpCode.Stind_ref => ptr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj,
            ILOpCode.Stind_i1 => _d.Host(typeof(sbyte)),
            ILOpCode.Stind_i2 => _d.Host(typeof(short)),
            ILOpCode.Stind_i4 => _i4,
            ILOpCode.Stind_i8 => _i8,
            ILOpCode.Stind_r4 => _r4,
            ILOpCode.Stind_r8 => _r8,
            _ => _nint,
        };
        // stind.i1/i2 through a pointer to a narrower or unsigned element keep the element's own type
        // (raw memory takes the opcode's width whatever the pointer's element type)
        if (ptr.ElementType is HostTypeDesc pe && pe.Kind == t.Kind && ptr.Kind != SlotKind.I8) t = pe;
        if (ptr.Kind == SlotKind.I8 && t is HostTypeDesc nt && nt.Type.IsPrimitive)
        {
            var code = NativeLayout.LeafCode(nt, out var c, out _) ? c : TypeCode.Int64;
            Emit(new Instr { Op = Op.StIndNative, A = S(_sp), B = S(_sp + 1), C = NativeMemory.SizeOf(code), K = (long)code });
            return;
        }
        Emit(new Instr { Op = Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void LdObj(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.LdObj, A = S(_sp), B = S(_sp), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    void StObj(TypeDesc t)
    {
        Pop(); Pop();
        Emit(new Instr { Op = Op.StObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void CpObj(int token)
    {
        var t = Type(token);
        Pop(); Pop();
        Emit(new Instr { Op = Op.CpObj, A = S(_sp), B = S(_sp + 1), Obj = t });
    }

    void InitObj(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.InitObj, A = S(_sp), Obj = t });
    }

    void SizeOf(TypeDesc t)
    {
        int size;
        if (t is HostTypeDesc h)
        {
            size = h.Type.IsValueType
                ? (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod("SizeOf")!.MakeGenericMethod(h.Type).Invoke(null, null)!
                : IntPtr.Size;
        }
        else size = NativeLayout.SizeOf(t).Size;
        LdcI4(size);
    }

    // ---------- objects ----------

    void Box(TypeDesc t)
    {
        var v = Pop();
        if (t.Kind is SlotKind.Ref && t is not ScriptNullableDesc) { Push(v.Kind == SlotKind.Ref ? v : _obj); return; } // box of a reference type is a no-op
        if (t.Kind == SlotKind.Struct) { Push(_obj); return; } // a struct slot already holds its own box
        Emit(new Instr { Op = Op.Box, A = S(_sp), B = S(_sp), Obj = t });
        Push(_obj);
    }

    void UnboxAny(TypeDesc t)
    {
        Pop();
        if (t.Kind == SlotKind.Ref && t is not ScriptNullableDesc) Emit(new Instr { Op = Op.CastClass, A = S(_sp), B = S(_sp), Obj = t });
        else Emit(new Instr { Op = Op.UnboxAny, A = S(_sp), B = S(_sp), Obj = t });
        Push(t);
    }

    void Unbox(TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = Op.Unbox, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.MakeByRef());
    }

    void CastOp(Op op, TypeDesc t)
    {
        Pop();
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), Obj = t });
        Push(t.Kind == SlotKind.Ref ? t : _obj);
    }

    void NewArr(TypeDesc elem)
    {
        var n = Pop();
        if (n.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = S(_sp), B = S(_sp) });
        Emit(new Instr { Op = Op.NewArr, A = S(_sp), B = S(_sp), Obj = elem });
        Push(elem.MakeArray());
    }

    void IndexToI4()
    {
        if (Peek().Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = Top, B = Top });
    }

    void LdElem(TypeDesc? t)
    {
        IndexToI4();
        Pop();
        var arr = Pop();
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        var op = t.Kind switch
        {
            SlotKind.I4 when t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.LdElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.LdElemRef, // Nullable<T> elements are no object[]
            SlotKind.R8 => Op.LdElemR8,
            _ => Op.LdElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp), C = S(_sp + 1), Obj = t });
        if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)t.Kind });
        Push(t);
    }

    void StElem(TypeDesc? t)
    {
        var v = Pop();
        IndexToI4();
        Pop();
        var arr = Pop();
        t ??= arr.ElementType is { Kind: SlotKind.Ref } e ? e : _obj;
        if (t.Kind == SlotKind.R4 && v.Kind == SlotKind.R8) Emit(new Instr { Op = Op.ConvR8R4, A = S(_sp + 2), B = S(_sp + 2) });
        if (t.Kind == SlotKind.I8 && v.Kind == SlotKind.I4) Emit(new Instr { Op = Op.ConvI4I8, A = S(_sp + 2), B = S(_sp + 2) });
        var op = t.Kind switch
        {
            SlotKind.I4 when t is HostTypeDesc { Type: var ht } && ht == typeof(int) => Op.StElemI4,
            SlotKind.Ref when !t.HostRep.IsValueType => Op.StElemRef,
            SlotKind.R8 => Op.StElemR8,
            _ => Op.StElem,
        };
        Emit(new Instr { Op = op, A = S(_sp), B = S(_sp + 1), C = t.Kind == SlotKind.Struct ? StructStoreSource(S(_sp + 2), t) : S(_sp + 2), Obj = t });
    }

    void LdElema(TypeDesc t)
    {
        IndexToI4();
        Pop(); Pop();
        Emit(new Instr { Op = Op.LdElema, A = S(_sp), B = S(_sp), C = S(_sp + 1), Obj = t });
        Push(t.MakeByRef());
    }

    // ---------- fields ----------

    object Field(int token) => _asm.ResolveField(Token(token, "a field", TableIndex.Field, TableIndex.MemberRef), _ctx);

    /// <summary>
    /// A field an instruction names, which must have storage of the kind the instruction uses: a static one for the
    /// static field instructions. An instance field instruction may name a static field, and then ignores the object.
    /// </summary>
    object CheckedField(int token, bool staticAccess)
    {
        var f = Field(token);
        var (isStatic, hasStorage) = f switch
        {
            ScriptField sf => (sf.IsStatic, sf.Index >= 0 && !sf.IsLiteral),
            FieldInfo fi => (fi.IsStatic, !fi.IsLiteral),
            _ => (false, false),
        };
        if (!hasStorage) throw IlErrors.Invalid(_m, _curIl, $"an access to the field {f}, which has no storage (a constant)");
        if (staticAccess && !isStatic) throw IlErrors.Invalid(_m, _curIl, $"a static field instruction names the instance field {f}");
        return f;
    }

    bool NamesStaticField(int token) => CheckedField(token, false) is ScriptField { IsStatic: true } or FieldInfo { IsStatic: true };

    void LdFld(int token)
    {
        if (NamesStaticField(token)) { Pop(); LdSFld(token); return; }
        var f = Field(token);
        var obj = Pop();
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        // reading a field of a struct value that was copied just for this read: read the original instead
        if (obj.Kind == SlotKind.Struct && f is ScriptField && _code.Count > 0 && !IsJoinPoint() && _code[^1].Op == Op.MovClone && _code[^1].A == S(_sp))
            _code[^1] = _code[^1] with { Op = _code[^1].B == S(_sp) ? Op.Nop : Op.Mov };
        if (f is ScriptField sf)
        {
            var objSlot = S(_sp);
            // the object was just copied into this stack slot (ldloc, dup): read the field through the original
            if (!IsJoinPoint() && _code.Count > 0 && _code[^1].Op == Op.Mov && _code[^1].A == objSlot && _lastStoreTarget != _code.Count - 1)
            {
                objSlot = _code[^1].B;
                _code.RemoveAt(_code.Count - 1);
                _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
                _lastFoldable = -1;
                _prevFoldable = -1;
            }
            Emit(new Instr { Op = viaPtr ? Op.LdFldPtr : IsPrimitiveKind(sf.FieldType) ? Op.LdFldL : Op.LdFld, A = S(_sp), B = objSlot, K = sf.Index, Obj = viaPtr ? sf : null });
            if (IsStructKind(sf.FieldType)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)sf.FieldType.Kind });
            Push(sf.FieldType);
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostFld, A = S(_sp), B = S(_sp), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
            Push(ft);
        }
    }

    void StFld(int token)
    {
        if (NamesStaticField(token))
        {
            // the value goes where a static store takes it, the object is dropped
            var value = Pop();
            Pop();
            Emit(new Instr { Op = IsPrimitiveKind(value) ? Op.MovL : Op.Mov, A = S(_sp), B = S(_sp + 1) });
            Push(value);
            StSFld(token);
            return;
        }
        var f = Field(token);
        var v = Pop();
        var obj = Pop();
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        if (f is ScriptField sf)
        {
            if (IsStructKind(sf.FieldType))
            {
                Emit(new Instr { Op = viaPtr ? Op.StFldPtr : Op.StFld, A = S(_sp), B = StructStoreSource(S(_sp + 1), sf.FieldType), C = 1, K = sf.Index, Obj = viaPtr ? sf : null });
                return;
            }
            ConvertForStore(S(_sp + 1), v, sf.FieldType);
            Emit(new Instr { Op = viaPtr ? Op.StFldPtr : IsPrimitiveKind(sf.FieldType) ? Op.StFldL : Op.StFld, A = S(_sp), B = S(_sp + 1), K = sf.Index, Obj = viaPtr ? sf : null });
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            ConvertForStore(S(_sp + 1), v, ft);
            Emit(new Instr { Op = Op.StHostFld, A = S(_sp), B = S(_sp + 1), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
        }
    }

    /// <summary>
    /// A store into a struct field (C = 1) or a script struct array element copies the value into the storage's own
    /// box, so a value copied just for the store is read from where it was copied from instead, and the copy goes away.
    /// </summary>
    int StructStoreSource(int slot, TypeDesc t)
    {
        if (_code.Count == 0 || IsJoinPoint() || _lastStoreTarget == _code.Count - 1) return slot;
        if (_code[^1] is not { Op: Op.MovClone } copy || copy.A != slot || copy.K != (long)t.Kind) return slot;
        _code.RemoveAt(_code.Count - 1);
        _ilOffsets.RemoveAt(_ilOffsets.Count - 1);
        _lastFoldable = -1;
        _prevFoldable = -1;
        return copy.B;
    }

    void ConvertForStore(int slot, TypeDesc v, TypeDesc target)
    {
        if (target.Kind == SlotKind.R4 && v.Kind == SlotKind.R8) Emit(new Instr { Op = Op.ConvR8R4, A = slot, B = slot });
        else if (target.Kind == SlotKind.R8 && v.Kind == SlotKind.R4) Emit(new Instr { Op = Op.ConvR4R8, A = slot, B = slot });
        else if (target.Kind == SlotKind.I8 && v.Kind == SlotKind.I4) Emit(new Instr { Op = Op.ConvI4I8, A = slot, B = slot });
        else if (target.Kind == SlotKind.I4 && v.Kind == SlotKind.I8) Emit(new Instr { Op = Op.ConvI8I4, A = slot, B = slot });
    }

    void LdFlda(int token)
    {
        if (NamesStaticField(token)) { Pop(); LdSFlda(token); return; }
        var f = Field(token);
        var obj = Pop();
        var viaPtr = obj.Kind == SlotKind.Ptr || obj is PointerTypeDesc;
        if (f is ScriptField { DeclaringType: { InlineLength: > 1 } buffer } fixedElement && viaPtr && !fixedElement.IsStatic
            && NativeLayout.LeafCode(fixedElement.FieldType, out _, out _) && buffer.Fields.Count(x => !x.IsStatic) == 1)
        {
            // the first element of a fixed-size buffer: the address of the whole buffer, so indexing reaches every element
            Emit(new Instr { Op = Op.ToNative, A = S(_sp), Obj = buffer });
            Push(fixedElement.FieldType.MakeByRef());
            return;
        }
        if (f is ScriptField sf)
        {
            Emit(new Instr { Op = viaPtr ? Op.LdFldaPtr : Op.LdFlda, A = S(_sp), B = S(_sp), K = sf.Index, Obj = viaPtr ? sf : null });
            Push(sf.FieldType.MakeByRef());
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostFlda, A = S(_sp), B = S(_sp), K = viaPtr ? 1 : 0, Obj = new HostFieldSite(fi, ft, obj) });
            Push(ft.MakeByRef());
        }
    }

    void LdSFld(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        if (f is ScriptField sf)
        {
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.LdTSFld : IsPrimitiveKind(sf.FieldType) ? Op.LdSFldL : Op.LdSFld, A = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
            if (IsStructKind(sf.FieldType)) Emit(new Instr { Op = Op.MovClone, A = S(_sp), B = S(_sp), K = (long)sf.FieldType.Kind });
            Push(sf.FieldType);
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostSFld, A = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
            Push(ft);
        }
    }

    void StSFld(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        var v = Pop();
        if (f is ScriptField sf)
        {
            if (IsStructKind(sf.FieldType))
            {
                Emit(new Instr { Op = sf.IsThreadStatic ? Op.StTSFld : Op.StSFld, B = StructStoreSource(S(_sp), sf.FieldType), C = 1, K = sf.Index, Obj = sf.DeclaringType });
                return;
            }
            ConvertForStore(S(_sp), v, sf.FieldType);
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.StTSFld : IsPrimitiveKind(sf.FieldType) ? Op.StSFldL : Op.StSFld, B = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            ConvertForStore(S(_sp), v, ft);
            Emit(new Instr { Op = Op.StHostSFld, B = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
        }
    }

    void LdSFlda(int token)
    {
        var f = CheckedField(token, staticAccess: true);
        if (f is ScriptField sf)
        {
            if ((sf.Attributes & FieldAttributes.HasFieldRVA) != 0)
            {
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = new RvaData(sf) });
                Push(sf.FieldType.MakeByRef());
                return;
            }
            Emit(new Instr { Op = sf.IsThreadStatic ? Op.LdTSFlda : Op.LdSFlda, A = S(_sp), K = sf.Index, Obj = sf.DeclaringType });
            Push(sf.FieldType.MakeByRef());
        }
        else
        {
            var fi = (FieldInfo)f;
            var ft = _d.Describe(fi.FieldType);
            Emit(new Instr { Op = Op.LdHostSFlda, A = S(_sp), Obj = new HostFieldSite(fi, ft, null) });
            Push(ft.MakeByRef());
        }
    }

    // ---------- tokens ----------

    void LdToken(int token)
    {
        var h = Token(token, "a type, field or method", TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec, TableIndex.Field,
            TableIndex.MemberRef, TableIndex.MethodDef, TableIndex.MethodSpec);
        object value;
        TypeDesc pushed;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
            case HandleKind.TypeSpecification:
            {
                var t = Type(token);
                value = t switch
                {
                    ScriptType st => st.ReflectionType,
                    ArrayTypeDesc at => ScriptArrays.ReflectionTypeOf(at),
                    HostGenericTypeDesc hg => hg.ReflectionType,
                    _ => t.HostRep,
                };
                pushed = _d.Host(typeof(RuntimeTypeHandle));
                // the usual shape is ldtoken + Type.GetTypeFromHandle: hand back the type object directly
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = new TypeToken(value is Type tt ? tt : t.HostRep, value) });
                Push(pushed);
                return;
            }
            case HandleKind.FieldDefinition:
            case HandleKind.MemberReference when _asm.Reader.GetMemberReference((MemberReferenceHandle)h).GetKind() == MemberReferenceKind.Field:
            {
                var f = Field(token);
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = f is ScriptField sf ? new RvaData(sf) : ((FieldInfo)f).FieldHandle });
                Push(_d.Host(typeof(RuntimeFieldHandle)));
                return;
            }
            default:
            {
                var m = _asm.ResolveMethod(h, _ctx);
                Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = m is MethodBase mb ? mb.MethodHandle : m });
                Push(_d.Host(typeof(RuntimeMethodHandle)));
                return;
            }
        }
    }

    // ---------- control ----------

    void Ret()
    {
        var rt = _m.ReturnType;
        if (rt.Kind == SlotKind.Void) { Emit(new Instr { Op = Op.RetVoid }); _sp = 0; return; }
        var v = Pop();
        ConvertForStore(S(_sp), v, rt);
        // K = 1: a primitive value, returned without its object part (no write barrier)
        Emit(new Instr { Op = Op.Ret, B = S(_sp), K = IsPrimitiveKind(rt) ? 1 : 0 });
        _sp = 0;
    }

    void Leave(int target)
    {
        var list = new List<int>();
        for (var i = 0; i < _raw.Clauses.Length; i++)
        {
            var c = _raw.Clauses[i];
            if (c.Kind != EhKind.Finally) continue;
            var inTry = _curIl >= c.TryStart && _curIl < c.TryEnd;
            var targetInTry = target >= c.TryStart && target < c.TryEnd;
            if (inTry && !targetInTry) list.Add(i);
        }
        _sp = 0;
        EmitBranch(Op.Leave, target);
        _code[^1] = _code[^1] with { Obj = list.Count == 0 ? null : list.ToArray() };
    }

    void Rethrow()
    {
        var slot = -1;
        var best = int.MaxValue;
        for (var i = 0; i < _raw.Clauses.Length; i++)
        {
            var c = _raw.Clauses[i];
            if (c.Kind is not (EhKind.Catch or EhKind.Filter)) continue;
            if (_curIl >= c.HandlerStart && _curIl < c.HandlerEnd && c.HandlerEnd - c.HandlerStart < best)
            {
                best = c.HandlerEnd - c.HandlerStart;
                slot = _clauses[i].ExSlot;
            }
        }
        if (slot < 0) { Unsupported("rethrow outside a catch handler"); return; }
        Emit(new Instr { Op = Op.Rethrow, B = slot });
        _sp = 0;
    }

    // ---------- calls ----------

    object Method(int token) => _asm.ResolveMethod(Token(token, "a method", TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec), _ctx);

    void Call(int token, bool virt)
    {
        RefuseVarArgs(token);
        var constrained = _constrained;
        _constrained = null;
        var target = Method(token);
        switch (target)
        {
            case ScriptMethod sm: CallScript(sm, virt, constrained); break;
            case MethodInfo ss when constrained is ScriptType cst && ss.IsStatic && ss.DeclaringType!.IsInterface:
                // a static abstract interface member implemented by a script type (its operators of generic math)
                CallScript(StaticScriptImplementation(cst, ss), false, null);
                break;
            case MethodInfo sa when constrained is not null && sa.IsStatic && sa.DeclaringType!.IsInterface:
                // a static abstract interface member (generic math) called on a type argument: bind its implementation
                CallHost(StaticImplementation(constrained, sa), null, false, null);
                break;
            case MethodBase mb: { var depth = _sp; _scriptRet = ScriptReturnType(token, null); _spanElement = mb is ConstructorInfo { DeclaringType.IsByRefLike: true } ? SpanScriptElement(token) : null; CallHost(mb, null, virt, constrained); NoteHostGenericResult(token, mb, depth); break; }
            case HostGenericMethod hg: { var depth = _sp; _scriptRet = ScriptReturnType(token, null); CallHost(hg.Method, hg.ScriptArgs, virt, constrained); NoteHostGenericResult(token, hg.Method, depth); break; }
            case ArrayMethod am: CallArray(am); break;
            case NullableMethod nm: CallNullable(nm); break;
            default: throw new BadImageFormatException($"Call target of token 0x{token:X8} in {_m} is not a method.");
        }
    }

    void CallVirt(int token) => Call(token, true);

    /// <summary>
    /// A call with a variable argument list (<c>__arglist</c>): the runtime refuses the calling convention on this
    /// platform when it compiles the method, and so does the interpreter when it decodes it.
    /// </summary>
    void RefuseVarArgs(int token)
    {
        var h = Token(token, "a method", TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec);
        if (h.Kind != HandleKind.MemberReference) return;
        var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
        if (mr.Parent.Kind == HandleKind.MethodDefinition
            || _asm.Reader.GetBlobReader(mr.Signature).ReadSignatureHeader().CallingConvention == SignatureCallingConvention.VarArgs)
            throw VarArgsNotSupported();
    }

    static InvalidProgramException VarArgsNotSupported() => new("Vararg calling convention not supported.");

    TypeDesc? _scriptRet;

    /// <summary>
    /// The return type of a host member reference as the script sees it: <c>List&lt;S&gt;.get_Item</c> returns the
    /// script struct S, whose copies must stay separate, where the host method returns object.
    /// </summary>
    TypeDesc? ScriptReturnType(int token, TypeDesc[]? methodArgs)
    {
        try
        {
            var h = MetadataTokens.EntityHandle(token);
            if (h.Kind == HandleKind.MethodSpecification)
            {
                var instantiation = _asm.Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                var args = instantiation.DecodeSignature(_asm.SignatureProvider, _ctx).ToArray();
                return ScriptReturnType(MetadataTokens.GetToken(instantiation.Method), args);
            }
            if (h.Kind != HandleKind.MemberReference) return null;
            var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
            var typeArgs = mr.Parent.Kind == HandleKind.TypeSpecification ? _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) : null;
            var sig = mr.DecodeMethodSignature(_asm.SignatureProvider, new GenericContext(typeArgs, methodArgs));
            return sig.ReturnType.Kind == SlotKind.Struct ? sig.ReturnType : null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    int PopArgs(int count)
    {
        if (_sp < count) throw new InvalidProgramException($"Evaluation stack underflow at a call in {_m} at IL_{_curIl:X4}.");
        _sp -= count;
        return S(_sp);
    }

    void ConvertArgs(int first, IReadOnlyList<TypeDesc> paramTypes, int offset)
    {
        for (var i = 0; i < paramTypes.Count; i++)
        {
            var actual = _stack[_sp - paramTypes.Count + i];
            ConvertForStore(first + offset + i, actual, paramTypes[i]);
        }
    }

    void CallScript(ScriptMethod sm, bool virt, TypeDesc? constrained)
    {
        if (sm.DeclaringType.IsDelegate && !sm.IsStatic)
        {
            var shape = sm.DeclaringType.DelegateShape;
            var hm = sm.Name == "Invoke" ? shape.GetMethod("Invoke") : null;
            if (hm is null)
            {
                PopArgs(sm.ArgCount);
                Unsupported($"{sm.DeclaringType.FullName}.{sm.Name}");
                if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType);
                return;
            }
            var b0 = S(_sp - sm.ArgCount);
            ConvertArgs(b0, sm.ParameterTypes, 1);
            PopArgs(sm.ArgCount);
            Emit(new Instr { Op = Op.CallHost, B = b0, Obj = HostCallSite.Create(_d, hm, null, true, sm.DeclaringType) });
            if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType);
            return;
        }
        if (constrained is not null && sm.IsStatic && sm.DeclaringType.IsInterface)
        {
            // a static abstract (or virtual) interface member called on a type argument
            var impl = constrained is ScriptType cst ? StaticScriptImplementation(cst, sm) : null;
            if (impl is null) { PopArgs(sm.ArgCount); Unsupported($"{sm} on {constrained.FullName}"); if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType); return; }
            sm = impl;
            constrained = null;
        }
        var ps = sm.ParameterTypes;
        ConvertArgs(S(_sp - ps.Length - (sm.HasThis ? 1 : 0)), ps, sm.HasThis ? 1 : 0);
        if (constrained is not null && sm.HasThis)
        {
            var thisSlot = S(_sp - sm.ArgCount);
            if (constrained.IsValueType)
            {
                if (constrained is ScriptType cs)
                {
                    var impl = cs.ResolveVirtual(sm);
                    if (impl.DeclaringType == cs)
                    {
                        var b0 = PopArgs(sm.ArgCount);
                        EmitScriptCall(impl, b0, false);
                        return;
                    }
                }
                Emit(new Instr { Op = Op.LdObj, A = thisSlot, B = thisSlot, Obj = constrained });
                Emit(new Instr { Op = Op.Box, A = thisSlot, B = thisSlot, Obj = constrained });
            }
            else Emit(new Instr { Op = Op.LdObj, A = thisSlot, B = thisSlot, Obj = constrained });
            virt = true;
        }
        var b = PopArgs(sm.ArgCount);
        EmitScriptCall(sm, b, virt && sm.IsVirtual && !sm.DeclaringType.IsSealed && !(sm.IsVirtual && (sm.Attributes & MethodAttributes.Final) != 0 && !sm.DeclaringType.IsInterface));
    }

    void EmitScriptCall(ScriptMethod sm, int b, bool virt)
    {
        if (!virt) ShareReadOnlyStructArgs(sm, b);
        if (sm.IsStatic && NeedsTypeInit(sm.DeclaringType))
            Emit(new Instr { Op = Op.InitType, Obj = sm.DeclaringType });
        if (sm.IsAbstract && !virt) throw IlErrors.Invalid(_m, _curIl, $"a call of the abstract method {sm} that is not virtual");
        else if (virt) Emit(new Instr { Op = Op.CallVirtS, B = b, Obj = new VirtualSite(sm) });
        else if (!TryInline(sm, b)) Emit(new Instr { Op = Op.CallS, B = b, C = sm.HasThis ? 1 : 0, Obj = sm });
        if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType);
    }

    [ThreadStatic] static HashSet<ScriptMethod>? _decoding;

    /// <summary>
    /// A struct argument copied by the load just before the call, to a callee that only reads its fields: the callee
    /// gets the caller's value itself. The callee is decoded here if needed (never one already being decoded).
    /// </summary>
    void ShareReadOnlyStructArgs(ScriptMethod sm, int b)
    {
        var ps = sm.ParameterTypes;
        var first = sm.HasThis ? 1 : 0;
        var any = false;
        for (var i = 0; i < ps.Length && !any; i++) any = ps[i].Kind == SlotKind.Struct;
        if (!any || sm.IsAbstract || sm.DeclaringType.IsDelegate || (sm.ImplAttributes & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return;
        if (sm.IsGenericDefinition || sm.DeclaringType.IsOpen) return;
        ulong ro;
        try
        {
            if (_decoding is not null && _decoding.Contains(sm)) return;
            if (sm.IsBodyDecoded) ro = sm.Body.ReadOnlyStructArgs;
            else
            {
                // never wait for another thread's decode of the callee: two threads decoding each other's callers would deadlock
                if (!Monitor.TryEnter(sm)) return;
                try { ro = sm.Body.ReadOnlyStructArgs; }
                finally { Monitor.Exit(sm); }
            }
        }
        catch (Exception e) when (e is BadImageFormatException or MissingMethodException or NotSupportedException or InvalidProgramException)
        {
            return;
        }
        for (var i = 0; i < ps.Length; i++)
        {
            var arg = first + i;
            if (ps[i].Kind != SlotKind.Struct || (ro & (1UL << Math.Min(arg, 63))) == 0) continue;
            var slot = b + arg;
            // find the copy that produced this argument among the instructions since the last join point
            for (var k = _code.Count - 1; k >= 0 && k >= _joinFloor; k--)
            {
                var ins = _code[k];
                if (ins.A != slot) continue;
                if (ins.Op == Op.MovClone && ins.B < _stackBase) _code[k] = ins with { Op = Op.Mov, K = 0 };
                break;
            }
        }
    }

    internal static void BeginDecode(ScriptMethod m) => (_decoding ??= new()).Add(m);
    internal static void EndDecode(ScriptMethod m) => _decoding?.Remove(m);

    int _joinFloor;   // index of the first instruction after the last branch target (no copy before it is rewritten)

    bool NeedsTypeInit(ScriptType t) => t != _m.DeclaringType && !t.IsBeforeFieldInit && t.Methods.Any(x => x.Name == ".cctor");

    void CallHost(MethodBase mb, TypeDesc[]? scriptArgs, bool virt, TypeDesc? constrained)
    {
        // a script enum handed to a generic text-making method keeps its identity (its name is printed, not its number)
        if (mb is MethodInfo { IsGenericMethod: true } gm && scriptArgs is [ScriptType { IsEnum: true } en]
            && (gm.DeclaringType == typeof(InterpolatedStringShim) || gm.DeclaringType == typeof(AppendInterpolatedShim)
                || gm.DeclaringType == typeof(string) || gm.DeclaringType == typeof(System.Text.StringBuilder)))
        {
            var def = gm.GetGenericMethodDefinition();
            var gps = def.GetParameters();
            var first = S(_sp - gps.Length);
            for (var pi = 0; pi < gps.Length; pi++)
            {
                var pt = gps[pi].ParameterType;
                if (pt.IsGenericMethodParameter)
                {
                    Emit(new Instr { Op = Op.Box, A = first + pi, B = first + pi, Obj = en });
                    _stack[_sp - gps.Length + pi] = _obj;
                }
                else if (pt.IsGenericType && pt.GetGenericTypeDefinition() == typeof(IEnumerable<>) && pt.GetGenericArguments()[0].IsGenericMethodParameter)
                    Emit(new Instr { Op = Op.EnumSequence, A = first + pi, B = first + pi, Obj = en });
            }
            mb = def.MakeGenericMethod(typeof(object));
            scriptArgs = [_obj];
        }
        var ps = mb.GetParameters();
        var hasThis = !mb.IsStatic;
        var argc = ps.Length + (hasThis ? 1 : 0);
        var b = S(_sp - argc);
        for (var i = 0; i < ps.Length; i++)
            ConvertForStore(b + (hasThis ? 1 : 0) + i, _stack[_sp - ps.Length + i], _d.Describe(ps[i].ParameterType));
        var thisType = hasThis ? _stack[_sp - argc] : null;
        if (constrained is not null && hasThis && IsNullableLike(constrained) && mb is MethodInfo om
            && typeof(NullableObjectMethods).GetMethod(om.Name, [typeof(object), .. om.GetParameters().Select(x => x.ParameterType)]) is { } helper)
        {
            // object members of a nullable: an empty nullable answers them itself instead of failing on null
            Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
            PopArgs(argc);
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, helper, null, false, null) });
            Push(_d.Describe(helper.ReturnType));
            return;
        }
        if (constrained is HostTypeDesc { Type: { IsByRefLike: true, IsGenericType: true } spanType } && hasThis && mb is MethodInfo spanMember
            && (spanMember.DeclaringType == typeof(object) || spanMember.DeclaringType == typeof(ValueType))
            && (spanType.GetGenericTypeDefinition() == typeof(Span<>) ? typeof(SpanObjectMethods<>) : spanType.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) ? typeof(ReadOnlySpanObjectMethods<>) : null) is { } spanShim
            && spanShim.MakeGenericType(spanType.GetGenericArguments()).GetMethod(spanMember.Name, [typeof(object), .. spanMember.GetParameters().Select(x => x.ParameterType)]) is { } spanHelper)
        {
            // object members of a span: a span cannot be boxed, and the empty one is held as null
            Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
            PopArgs(argc);
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, spanHelper, null, false, null) });
            Push(_d.Describe(spanHelper.ReturnType));
            return;
        }
        if (constrained is not null && hasThis)
        {
            if (constrained is ScriptType cs && constrained.IsValueType && mb is MethodInfo hmi && cs.ResolveHostVirtual(hmi) is { } impl && impl.DeclaringType == cs)
            {
                PopArgs(argc);
                EmitScriptCall(impl, b, false);
                return;
            }
            if (constrained.IsValueType && (constrained is ScriptType || mb.DeclaringType!.IsInterface || mb.DeclaringType == typeof(object) || mb.DeclaringType == typeof(ValueType) || mb.DeclaringType == typeof(Enum)))
            {
                // box the value for the virtual call; host structs keep their own box so mutations stay visible
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
                if (constrained.Kind != SlotKind.HostStruct) Emit(new Instr { Op = Op.Box, A = b, B = b, Obj = constrained });
                thisType = _obj;
            }
            else if (!constrained.IsValueType)
            {
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
                thisType = constrained;
            }
            virt = true;
        }
        PopArgs(argc);
        if (SpanCallSite.Involves(mb))
        {
            Emit(new Instr { Op = Op.CallSpan, B = b, Obj = new SpanCallSite(_d, mb, mb is ConstructorInfo) { ScriptElement = _spanElement } });
            _spanElement = null;
            if (mb is MethodInfo smi && smi.ReturnType != typeof(void))
                Push(smi.ReturnType.IsByRef ? _d.Describe(smi.ReturnType.GetElementType()!).MakeByRef() : _d.Describe(smi.ReturnType));
            return;
        }
        if (mb is ConstructorInfo)
        {
            // a base constructor call on a script object (this is the object whose type derives from a host class)
            var baseCtor = HostCallSite.Create(_d, mb, scriptArgs, false, thisType);
            // object's own constructor does nothing: the base() call of a class deriving from object needs no instruction
            if (mb.DeclaringType == typeof(object) && !baseCtor.IsRedirected) return;
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = baseCtor });
            return;
        }
        var mi = (MethodInfo)mb;
        if (mi.DeclaringType!.IsSubclassOf(typeof(Delegate)) && mi.Name == "Invoke")
        {
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, mb, scriptArgs, true, thisType) });
        }
        else if (mi.DeclaringType == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && mi.Name == "InitializeArray")
        {
            Emit(new Instr { Op = Op.InitArray, B = b });
            return;
        }
        else if (mi.DeclaringType == typeof(System.Runtime.CompilerServices.Unsafe) && UnsafePointerCall(mi, ps, scriptArgs, b))
        {
            return;
        }
        else if (mi.DeclaringType == typeof(System.Runtime.CompilerServices.Unsafe) && mi.Name is "As" or "Add" or "AsRef"
                 && ps.Length >= 1 && ps[0].ParameterType.IsByRef && mi.ReturnType.IsByRef)
        {
            var ga = mi.GetGenericArguments();
            var from = scriptArgs is { Length: > 0 } ? scriptArgs[0] : _d.Describe(ga[0]);
            var to = scriptArgs is { Length: > 0 } ? scriptArgs[^1] : _d.Describe(ga[^1]);
            var hostInline = mi.Name == "As" && ga.Length == 2 && from is HostTypeDesc hostFrom ? HostInlineArrays.Length(hostFrom.Type) : 0;
            var op = mi.Name == "Add" ? Op.PtrAdd : mi.Name == "As" && from is ScriptType { InlineLength: > 0 } ? Op.PtrInlineFirst : hostInline > 0 ? Op.PtrHostInlineFirst : Op.PtrSame;
            if (op == Op.PtrAdd && ps[1].ParameterType != typeof(int)) Emit(new Instr { Op = Op.ConvI8I4, A = b + 1, B = b + 1 });
            // K: the element size, for a reference into raw memory (whose number part counts bytes); the element count of a host inline array
            Emit(new Instr { Op = op, A = b, B = b, C = b + 1, K = op == Op.PtrAdd ? NativeLayout.SizeOf(from).Size : hostInline, Obj = op == Op.PtrHostInlineFirst ? to : null });
            Push(to.MakeByRef());
            return;
        }
        else if (Atomics.Handles(mi))
        {
            Emit(new Instr { Op = Op.Atomic, B = b, Obj = mi });
        }
        else if (mi.DeclaringType == typeof(Activator) && mi.Name == "CreateInstance" && scriptArgs is [ScriptType created] && ps.Length == 0)
        {
            NewDefault(created, b);
            return;
        }
        else if (HostGenericShim(mi, scriptArgs, out var shimTypeArgument) is { } shim)
        {
            EmitHostGenericShim(shim, shimTypeArgument, b, argc);
        }
        else if (mi.DeclaringType == typeof(Array) && mi.Name == nameof(Array.CreateInstance) && ps is [{ ParameterType: var pt0 }, { ParameterType: var pt1 }] && pt0 == typeof(System.Type) && pt1 == typeof(int))
        {
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, typeof(ScriptArrays).GetMethod(nameof(ScriptArrays.CreateInstance))!, null, false, null, null) });
        }
        else if (mi.DeclaringType == typeof(string) && mi.Name == nameof(string.GetPinnableReference))
        {
            // fixed (char* p = text): the string's characters as a checked memory region
            Emit(new Instr { Op = Op.PinString, A = b, B = b });
            Push(_d.Host(typeof(char)).MakeByRef());
            return;
        }
        else if (mi.DeclaringType == typeof(System.Type) && mi.Name == "GetTypeFromHandle")
        {
            Emit(new Instr { Op = Op.TypeFromHandle, A = b, B = b });
        }
        else
        {
            var site = HostCallSite.Create(_d, mb, scriptArgs, virt && mi.IsVirtual && !mi.IsFinal, thisType, _scriptRet);
            BorrowSlotOperands(site, b, argc);
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = site });
        }
        if (mi.ReturnType != typeof(void)) Push(_scriptRet ?? HostReturnType(mi, scriptArgs));
        _scriptRet = null;
    }

    /// <summary><c>new T()</c> for a script type argument: the parameterless constructor, or a zeroed struct.</summary>
    void NewDefault(ScriptType t, int b)
    {
        var ctor = t.Methods.FirstOrDefault(m => m.Name == ".ctor" && m.ParameterCount == 0);
        if (NeedsTypeInit(t)) Emit(new Instr { Op = Op.InitType, Obj = t });
        if (ctor is not null) Emit(new Instr { Op = t.IsValueType ? Op.NewStructS : Op.NewObjS, A = b, B = b, C = 0, Obj = ctor });
        else if (t.IsValueType)
        {
            Emit(new Instr { Op = Op.LdConst, A = b, Obj = t.Allocate() });
            Emit(new Instr { Op = Op.MovClone, A = b, B = b, K = (long)SlotKind.Struct });
        }
        else Unsupported($"new {t.FullName}() without a parameterless constructor");
        if (b + 2 - _stackBase > _maxDepth) _maxDepth = b + 2 - _stackBase;
        Push(t);
    }

    static ScriptMethod? StaticScriptImplementation(ScriptType t, ScriptMethod m)
    {
        var key = m.GenericDefinition ?? m;
        for (var type = t; type is not null; type = type.BaseType as ScriptType)
        {
            var md = type.Assembly.Reader; // a base type may come from another script assembly
            foreach (var ih in md.GetTypeDefinition(type.Handle).GetMethodImplementations())
            {
                var impl = md.GetMethodImplementation(ih);
                var ctx = new GenericContext(type.TypeArgs, null);
                if (type.Assembly.ResolveMethod(impl.MethodDeclaration, ctx) is ScriptMethod decl && decl.Handle == key.Handle
                    && ReferenceEquals(decl.DeclaringType.GenericDefinition ?? decl.DeclaringType, key.DeclaringType.GenericDefinition ?? key.DeclaringType)
                    && type.Assembly.ResolveMethod(impl.MethodBody, ctx) is ScriptMethod body)
                    return m.MethodArgs is null ? body : body.MakeGeneric(m.MethodArgs);
            }
            foreach (var cand in type.Methods)
                if (cand.IsStatic && cand.Name == m.Name && cand.ParameterCount == m.ParameterCount) return m.MethodArgs is null ? cand : cand.MakeGeneric(m.MethodArgs);
        }
        return m.IsAbstract ? null : m; // a static virtual with a default body
    }

    /// <summary>
    /// The script method implementing a static interface member: the explicit implementation, else the one static method of
    /// that name and arity. Overloads it cannot tell apart are refused rather than guessed.
    /// </summary>
    static ScriptMethod StaticScriptImplementation(ScriptType type, MethodInfo m)
    {
        var arity = m.GetParameters().Length;
        var candidates = type.Methods.Where(x => x.IsStatic && x.ParameterCount == arity).ToList();
        var explicitOnes = candidates.Where(x => x.Name.EndsWith("." + m.Name, StringComparison.Ordinal)
            && x.Name.StartsWith(m.DeclaringType!.Namespace + "." + m.DeclaringType.Name.Split('`')[0], StringComparison.Ordinal)).ToList();
        var named = explicitOnes.Count > 0 ? explicitOnes : candidates.Where(x => x.Name == m.Name).ToList();
        return named.Count == 1 ? named[0]
            : throw new NotSupportedException($"Static interface member {m.DeclaringType!.Name}.{m.Name} has {(named.Count == 0 ? "no" : "several")} implementations on the script type {type.FullName} that script code can tell apart.");
    }

    static MethodInfo StaticImplementation(TypeDesc constrained, MethodInfo m)
    {
        if (constrained is not HostTypeDesc h)
            throw new NotSupportedException($"Static interface member {m.DeclaringType}.{m.Name} implemented by the script type {constrained.FullName} is not supported.");
        var map = h.Type.GetInterfaceMap(m.DeclaringType!);
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i] == m || (map.InterfaceMethods[i].MetadataToken == m.MetadataToken && map.InterfaceMethods[i].Module == m.Module))
                return map.TargetMethods[i];
        throw new MissingMethodException(h.Type.FullName, m.Name);
    }

    /// <summary>
    /// The members of <c>Unsafe</c> that work with unmanaged pointers (and its block operations), run as the
    /// interpreter's own checked pointer operations. False when the member is not one of them.
    /// </summary>
    bool UnsafePointerCall(MethodInfo mi, ParameterInfo[] ps, TypeDesc[]? scriptArgs, int b)
    {
        var ga = mi.IsGenericMethod ? mi.GetGenericArguments() : [];
        var t = scriptArgs is { Length: > 0 } ? scriptArgs[0] : ga.Length > 0 ? _d.Describe(ga[0]) : null;
        var firstIsPointer = ps.Length > 0 && ps[0].ParameterType.IsPointer;
        if (b + 3 - _stackBase > _maxDepth) _maxDepth = b + 3 - _stackBase;
        switch (mi.Name)
        {
            case "SizeOf" when t is not null && ps.Length == 0:
                Emit(new Instr { Op = Op.LdcI4, A = b, K = NativeLayout.SizeOf(t).Size });
                Push(_i4);
                return true;
            case "AsPointer" when t is not null:
                Emit(new Instr { Op = Op.ToNative, A = b, Obj = t });
                Push(_d.Pointer(_d.Host(typeof(void))));
                return true;
            case "AsRef" when t is not null && firstIsPointer:
                Push(t.MakeByRef());
                return true;
            case "Read" or "ReadUnaligned" when t is not null && firstIsPointer:
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = t });
                if (IsStructKind(t)) Emit(new Instr { Op = Op.MovClone, A = b, B = b, K = (long)t.Kind });
                Push(t);
                return true;
            case "Write" or "WriteUnaligned" when t is not null && firstIsPointer:
                Emit(new Instr { Op = Op.StObj, A = b, B = b + 1, Obj = t });
                return true;
            case "Add" or "Subtract" when t is not null && firstIsPointer:
            {
                // p + n * sizeof(T) in bytes, keeping p's region
                if (ps[1].ParameterType == typeof(int)) Emit(new Instr { Op = Op.ConvI4I8, A = b + 1, B = b + 1 });
                Emit(new Instr { Op = Op.LdcI8, A = b + 2, K = NativeLayout.SizeOf(t).Size });
                Emit(new Instr { Op = Op.MulI8, A = b + 1, B = b + 1, C = b + 2 });
                Emit(new Instr { Op = mi.Name == "Add" ? Op.AddNative : Op.SubNative, A = b, B = b, C = b + 1, K = 0 });
                Push(_d.Pointer(_d.Host(typeof(void))));
                return true;
            }
            case "InitBlock" or "InitBlockUnaligned":
                Emit(new Instr { Op = Op.InitBlk, A = b, B = b + 1, C = b + 2 });
                return true;
            case "CopyBlock" or "CopyBlockUnaligned":
                Emit(new Instr { Op = Op.CpBlk, A = b, B = b + 1, C = b + 2 });
                return true;
        }
        return false;
    }

    ScriptType? _spanElement; // for the span constructor being decoded

    /// <summary>
    /// p[i] on a pointer: <c>(nint)i * sizeof(T)</c> computed just before the add becomes one instruction that scales
    /// the index itself. Only when no branch lands among the folded instructions.
    /// </summary>
    bool TryFoldScaledIndex(int ptr, int offset)
    {
        var n = _code.Count;
        if (n < 4 || IsJoinPoint()) return false;
        var mul = _code[n - 1];
        var convK = _code[n - 2];
        var ldK = _code[n - 3];
        var convI = _code[n - 4];
        var k = offset + 1;
        if (mul.Op != Op.MulI8 || mul.A != offset || mul.B != offset || mul.C != k) return false;
        if (convK.Op != Op.ConvI4I8 || convK.A != k || convK.B != k || ldK.Op != Op.LdcI4 || ldK.A != k) return false;
        if (convI.Op != Op.ConvI4I8 || convI.A != offset) return false;
        var first = n - 4;
        var index = convI.B;
        if (convI.B == offset && n >= 5 && _code[n - 5] is { Op: Op.MovL, A: var ma, B: var mb } && ma == offset && mb < _stackBase) { first = n - 5; index = mb; }
        long? constant = null;
        if (index == offset && first >= 1 && _code[first - 1] is { Op: Op.LdcI4, A: var ca } lc && ca == offset) { first--; constant = lc.K; }
        for (var j = first + 1; j < n; j++)
            if (_joins[_ilOffsets[j]] && _ilOffsets[j] != _ilOffsets[j - 1]) return false;
        // the pointer itself loaded from a variable just before: read the variable
        var source = ptr;
        if (first >= 1 && _code[first - 1] is { Op: Op.Mov, A: var pa, B: var pb } && pa == ptr && pb < _stackBase
            && !(_joins[_ilOffsets[first]] && _ilOffsets[first] != _ilOffsets[first - 1]))
        {
            first--;
            source = pb;
        }
        _code.RemoveRange(first, n - first);
        _ilOffsets.RemoveRange(first, n - first);
        _lastConst = -1;
        _lastFoldable = -1;
        _prevFoldable = -1;
        if (constant is { } c) Emit(new Instr { Op = Op.AddNativeK, A = ptr, B = source, K = c * ldK.K });
        else Emit(new Instr { Op = Op.AddNativeScaled, A = ptr, B = source, C = index, K = ldK.K });
        return true;
    }

    /// <summary>For <c>new Span&lt;S&gt;(...)</c> with S a script struct: S (the host constructor sees object).</summary>
    ScriptType? SpanScriptElement(int ctorToken)
    {
        var h = MetadataTokens.EntityHandle(ctorToken);
        if (h.Kind != HandleKind.MemberReference) return null;
        var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
        if (mr.Parent.Kind != HandleKind.TypeSpecification) return null;
        return _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) is [ScriptType { IsValueType: true, IsEnum: false } st] ? st : null;
    }

    static bool IsNative(TypeDesc t) => t is PointerTypeDesc || (t is HostTypeDesc { Type: var ht } && (ht == typeof(IntPtr) || ht == typeof(UIntPtr)));

    static bool IsNullableLike(TypeDesc t) => t is ScriptNullableDesc || (t is HostTypeDesc h && Nullable.GetUnderlyingType(h.Type) is not null);

    TypeDesc HostReturnType(MethodInfo mi, TypeDesc[]? scriptArgs)
    {
        // a generic host method returning its type parameter hands back a script type to the script
        var def = mi.IsGenericMethod ? ((MethodInfo)mi).GetGenericMethodDefinition() : null;
        if (def is not null && scriptArgs is not null && def.ReturnType.IsGenericMethodParameter)
            return scriptArgs[def.ReturnType.GenericParameterPosition];
        return _d.Describe(mi.ReturnType);
    }

    void CallArray(ArrayMethod am)
    {
        var rank = am.Array.Rank;
        switch (am.Kind)
        {
            case ArrayMethodKind.Get:
            {
                var b = PopArgs(rank + 1);
                Emit(new Instr { Op = Op.ArrayGet, A = b, B = b, C = rank, Obj = am.Array });
                Push(am.Array.Element);
                break;
            }
            case ArrayMethodKind.Set:
            {
                var b = PopArgs(rank + 2);
                ConvertForStore(b + rank + 1, _stack[_sp + rank + 1], am.Array.Element);
                Emit(new Instr { Op = Op.ArraySet, B = b, C = rank, Obj = am.Array });
                break;
            }
            case ArrayMethodKind.Address:
            {
                var b = PopArgs(rank + 1);
                Emit(new Instr { Op = Op.ArrayAddress, A = b, B = b, C = rank, Obj = am.Array });
                Push(am.Array.Element.MakeByRef());
                break;
            }
            default:
                throw new BadImageFormatException("Array constructors are reached through newobj.");
        }
    }

    void CallNullable(NullableMethod nm)
    {
        switch (nm.Name)
        {
            case "get_HasValue":
            {
                var b = PopArgs(1);
                Emit(new Instr { Op = Op.NullableHasValue, A = b, B = b });
                Push(_d.Host(typeof(bool)));
                break;
            }
            case "get_Value":
            case "GetValueOrDefault" when nm.ParamCount == 0:
            {
                var b = PopArgs(1);
                Emit(new Instr { Op = nm.Name == "get_Value" ? Op.NullableValue : Op.NullableGetValueOrDefault, A = b, B = b, Obj = nm.Type.Underlying });
                Push(nm.Type.Underlying);
                break;
            }
            case "GetValueOrDefault" when nm.ParamCount == 1:
            {
                var b = PopArgs(2);
                Emit(new Instr { Op = Op.NullableGetValueOrDefault, A = b, B = b, K = 1, Obj = nm.Type.Underlying });
                Push(nm.Type.Underlying);
                break;
            }
            case ".ctor":
            {
                var b = PopArgs(2);
                Emit(new Instr { Op = Op.NullableCtor, A = b, B = b + 1, Obj = nm.Type.Underlying });
                break;
            }
            default:
                PopArgs(nm.ParamCount + 1);
                Unsupported($"{nm.Type.Nullable.FullName}.{nm.Name}");
                if (nm.Name != ".ctor") Push(_obj);
                break;
        }
    }

    void NewObj(int token)
    {
        var target = Method(token);
        switch (target)
        {
            case ScriptMethod dctor when dctor.DeclaringType.IsDelegate:
            {
                var b = PopArgs(2);
                Emit(new Instr { Op = Op.NewDelegate, A = b, B = b, Obj = dctor.DeclaringType.DelegateShape });
                Push(dctor.DeclaringType);
                break;
            }
            case ScriptMethod ctor:
            {
                var t = ctor.DeclaringType;
                var n = ctor.ParameterCount;
                ConvertArgs(S(_sp - n), ctor.ParameterTypes, 0);
                var b = PopArgs(n);
                if (NeedsTypeInit(t)) Emit(new Instr { Op = Op.InitType, Obj = t });
                Emit(new Instr { Op = t.IsValueType ? Op.NewStructS : Op.NewObjS, A = b, B = b, C = n, Obj = ctor });
                if (b + n + 1 - _stackBase > _maxDepth) _maxDepth = b + n + 1 - _stackBase;
                Push(t);
                break;
            }
            case ConstructorInfo ci:
            {
                var ps = ci.GetParameters();
                var b = S(_sp - ps.Length);
                var t = _d.Describe(ci.DeclaringType!);
                if (ci.DeclaringType!.IsSubclassOf(typeof(Delegate)))
                {
                    PopArgs(ps.Length);
                    Emit(new Instr { Op = Op.NewDelegate, A = b, B = b, Obj = ci.DeclaringType });
                    if (HostGenericConstructed(token) is { } delegateType) { RecordHostGeneric(b, delegateType, true); t = delegateType; }
                    Push(t);
                    break;
                }
                for (var i = 0; i < ps.Length; i++)
                    ConvertForStore(b + i, _stack[_sp - ps.Length + i], _d.Describe(ps[i].ParameterType));
                PopArgs(ps.Length);
                if (SpanCallSite.Involves(ci))
                {
                    Emit(new Instr { Op = Op.CallSpan, B = b, Obj = new SpanCallSite(_d, ci, false) { ScriptElement = SpanScriptElement(token) } });
                    Push(t);
                    break;
                }
                Emit(new Instr { Op = Op.NewHost, A = b, B = b, Obj = HostCallSite.Create(_d, ci, null, false, null) });
                if (HostGenericConstructed(token) is { } created) { RecordHostGeneric(b, created, true); t = created; }
                Push(t);
                break;
            }
            case NullableMethod nm:
            {
                var b = PopArgs(1);
                Emit(new Instr { Op = Op.Box, A = b, B = b, Obj = nm.Type.Underlying });
                Push(nm.Type.Nullable);
                break;
            }
            case ArrayMethod am when am.Kind == ArrayMethodKind.Ctor:
            {
                var b = PopArgs(am.ArgCount);
                Emit(new Instr { Op = Op.NewMdArr, A = b, B = b, C = am.ArgCount, Obj = am.Array });
                Push(am.Array);
                break;
            }
            default:
                throw new BadImageFormatException($"newobj token 0x{token:X8} in {_m} is not a constructor.");
        }
    }

    void LdFtn(int token, bool virt)
    {
        var target = Method(token);
        if (virt) Pop();
        var m = target switch { ScriptMethod sm => (object)sm, MethodBase mb => mb, HostGenericMethod hg => hg.Method, _ => target };
        Emit(new Instr { Op = virt ? Op.LdVirtFtn : Op.LdFtn, A = S(_sp), B = S(_sp), Obj = m, K = virt ? 0 : FunctionPointers.IdOf(m) });
        Push(_nint);
    }

    void CallI(int token)
    {
        var sig = _asm.Reader.GetStandaloneSignature((StandaloneSignatureHandle)Token(token, "a signature", TableIndex.StandAloneSig)).DecodeMethodSignature(_asm.SignatureProvider, _ctx);
        var argc = sig.ParameterTypes.Length + (sig.Header.IsInstance ? 1 : 0);
        Pop(); // the function pointer, above the arguments
        var fn = S(_sp);
        if (_sp < argc) throw new InvalidProgramException($"Evaluation stack underflow at calli in {_m} at IL_{_curIl:X4}.");
        var b = S(_sp - argc);
        ConvertArgs(b, sig.ParameterTypes, sig.Header.IsInstance ? 1 : 0);
        PopArgs(argc);
        if (sig.Header.CallingConvention is not (SignatureCallingConvention.Default or SignatureCallingConvention.VarArgs))
            Unsupported("calli through an unmanaged function pointer");
        else Emit(new Instr { Op = Op.CallIndirect, B = b, C = fn, Obj = new IndirectCallSite(_d, sig) });
        if (sig.ReturnType.Kind != SlotKind.Void) Push(sig.ReturnType);
    }
}

/// <summary>A type handle pushed by <c>ldtoken</c>: the host handle and the object that <c>Type.GetTypeFromHandle</c> gives.</summary>
internal sealed record TypeToken(Type Host, object TypeObject);

/// <summary>The initial data of a field with an RVA (array initializers, constant spans).</summary>
internal sealed record RvaData(ScriptField Field)
{
    /// <summary>Size of the data: the explicit size of the field's type, or the size of a primitive field type.</summary>
    public int Size()
    {
        if (Field.FieldType is ScriptType st)
        {
            var layout = st.Assembly.Reader.GetTypeDefinition(st.Handle).GetLayout();
            return layout.Size;
        }
        var t = Field.FieldType.HostRep;
        return t.IsPrimitive ? System.Runtime.InteropServices.Marshal.SizeOf(t == typeof(char) ? typeof(ushort) : t == typeof(bool) ? typeof(byte) : t) : 0;
    }

    /// <summary>The data as an array of <paramref name="count"/> primitive elements.</summary>
    public Array ToArray(Type element, int count)
    {
        var arr = Array.CreateInstance(element, count);
        var bytes = Buffer.ByteLength(arr);
        if (bytes > Size()) throw new BadImageFormatException($"Field {Field.Name} holds fewer bytes of data than its use needs.");
        Buffer.BlockCopy(Field.DeclaringType.Assembly.ReadFieldData(Field.Handle, bytes), 0, arr, 0, bytes);
        return arr;
    }
}

/// <summary>A call site of a virtual script method with a one-entry cache of the last receiver type.</summary>
internal sealed class VirtualSite
{
    public VirtualSite(ScriptMethod declared)
    {
        Declared = declared;
        ClassSlot = !declared.DeclaringType.IsInterface && declared.MethodArgs is null && declared.VSlot >= 0 ? declared.VSlot : -1;
    }

    public readonly ScriptMethod Declared;
    /// <summary>The vtable slot of a class virtual, or -1 when the target is found through the caches.</summary>
    public readonly int ClassSlot;
    public sealed record Entry(ScriptType Type, ScriptMethod Target);
    public Entry? Cache;
    public Entry? Cache2;
}
