/*
 * Translates IL returns, leave, rethrow, calls, object creation and function pointers into
 * interpreter instructions. Call and NewObj resolve a token through Method and branch on the kind
 * of target found. The usual path converts the arguments while their types are still on the
 * simulated stack, pops them to get the base slot, emits an instruction with that slot as B, and
 * pushes the result type. CallScript settles delegates and constrained calls before EmitScriptCall
 * chooses between a virtual call, inlining and a direct call. The stack depth, the emitted code
 * and the pending constrained type are shared decoder state, so the order of these steps matters.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Metadata;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Returns, leave and rethrow; calls of script methods, constructors, function pointers and indirect calls.
internal sealed partial class Decoder
{
    // ---------- control ----------

    private void Ret()
    {
        // A void return empties the simulated stack and needs no operand. Otherwise the value is
        // popped and converted in place to the declared return type before Ret reads it.
        var rt = _m.ReturnType;
        if (rt.Kind == SlotKind.Void) { Emit(new Instr { Op = Op.RetVoid }); _sp = 0; return; }
        var v = Pop();
        ConvertForStore(S(_sp), v, rt);
        // K = 1: a primitive value, returned without its object part (no write barrier)
        Emit(new Instr { Op = Op.Ret, B = S(_sp), K = IsPrimitiveKind(rt) ? 1 : 0 });
        _sp = 0;
    }

    /// <summary>
    /// Finds the finally handlers this jump must run: those whose try range holds the current
    /// offset but not the target. With a try of [0x08, 0x18), a leave from 0x10 to 0x20 lists the
    /// clause, and one to 0x14 does not. The indices keep clause-table order, where the CLI puts
    /// inner clauses before outer ones.
    /// </summary>
    private void Leave(int target)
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
        // The handler list is attached to the last instruction, so EmitBranch must leave the
        // branch at the end of the code.
        _code[^1] = _code[^1] with { Obj = list.Count == 0 ? null : list.ToArray() };
    }

    /// <summary>
    /// Looks for the innermost catch or filter handler around the current offset, taking the
    /// shortest range that contains it. In a 10-byte handler nested in a 40-byte one, the exception
    /// slot of the 10-byte one is used. _clauses must run parallel to _raw.Clauses, since one index
    /// serves both.
    /// </summary>
    private void Rethrow()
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

    private object Method(int token) => _asm.ResolveMethod(Token(token, "a method", TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec), _ctx);

    private void Call(int token, bool virt)
    {
        RefuseVarArgs(token);
        // The constrained prefix belongs to this one call, so it is taken and cleared before
        // anything else can see it.
        var constrained = _constrained;
        _constrained = null;
        var target = Method(token);
        switch (target)
        {
            case ScriptMethod sm: CallScript(sm, virt, constrained); break;
            // The static interface cases must stay above the general host cases, which would
            // otherwise match first and call the interface member itself.
            case MethodInfo ss when constrained is ScriptType cst && ss.IsStatic && ss.DeclaringType!.IsInterface:
                // a static abstract interface member implemented by a script type (its operators of generic math)
                CallStaticOfScriptType(token, cst, ss, ss.IsGenericMethod ? ss.GetGenericArguments().Select(_d.Describe).ToArray() : null);
                break;
            // As above for a generic method, whose type arguments are already script descriptors.
            case HostGenericMethod hs when constrained is ScriptType hcst && hs.Method.IsStatic && hs.Method.DeclaringType!.IsInterface:
                CallStaticOfScriptType(token, hcst, hs.Method, hs.ScriptArgs);
                break;
            case MethodInfo sa when constrained is not null && sa.IsStatic && sa.DeclaringType!.IsInterface:
                // a static abstract interface member (generic math) called on a type argument: bind its implementation
                CallHost(StaticImplementation(constrained, sa), null, false, null);
                break;
            // The stack depth is saved before the arguments go, and the two fields are set before
            // CallHost runs. A script element is looked up just for constructors of by-ref-like
            // types.
            case MethodBase mb: { var depth = _sp; _scriptRet = ScriptReturnType(token, null); _spanElement = mb is ConstructorInfo { DeclaringType.IsByRefLike: true } ? SpanScriptElement(token) : null; CallHost(mb, null, virt, constrained); NoteHostGenericResult(token, mb, depth); break; }
            case HostGenericMethod hg: { var depth = _sp; _scriptRet = ScriptReturnType(token, null); CallHost(hg.Method, hg.ScriptArgs, virt, constrained); NoteHostGenericResult(token, hg.Method, depth); break; }
            case ArrayMethod am: CallArray(am); break;
            case NullableMethod nm: CallNullable(nm); break;
            default: throw new BadImageFormatException($"Call target of token 0x{token:X8} in {_m} is not a method.");
        }
    }

    private void CallVirt(int token) => Call(token, true);

    /// <summary>
    /// A call with a variable argument list (<c>__arglist</c>): the runtime refuses the calling convention on this
    /// platform when it compiles the method, and so does the interpreter when it decodes it.
    /// </summary>
    private void RefuseVarArgs(int token)
    {
        // Member references are the tokens examined here; method definitions and specifications
        // return at once.
        var h = Token(token, "a method", TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec);
        if (h.Kind != HandleKind.MemberReference) return;
        var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
        // A member reference whose parent is a method definition is how metadata writes a vararg
        // call site, so it is refused without reading the signature.
        if (mr.Parent.Kind == HandleKind.MethodDefinition
            || _asm.Reader.GetBlobReader(mr.Signature).ReadSignatureHeader().CallingConvention == SignatureCallingConvention.VarArgs)
            throw VarArgsNotSupported();
    }

    private static InvalidProgramException VarArgsNotSupported() => new("Vararg calling convention not supported.");

    /// <summary>
    /// Set by Call before CallHost for ordinary host methods; null when the return type is neither
    /// a script struct nor a reference to one.
    /// </summary>
    private TypeDesc? _scriptRet;

    /// <summary>
    /// The return type of a host member reference as the script sees it: <c>List&lt;S&gt;.get_Item</c> returns the
    /// script struct S, whose copies must stay separate, where the host method returns object.
    /// </summary>
    private TypeDesc? ScriptReturnType(int token, TypeDesc[]? methodArgs)
    {
        try
        {
            var h = MetadataTokens.EntityHandle(token);
            // A method specification is peeled first: its type arguments are decoded in the
            // caller's context, then the method it instantiates is looked up again with them.
            if (h.Kind == HandleKind.MethodSpecification)
            {
                var instantiation = _asm.Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                var args = instantiation.DecodeSignature(_asm.SignatureProvider, _ctx).ToArray();
                return ScriptReturnType(MetadataTokens.GetToken(instantiation.Method), args);
            }
            if (h.Kind != HandleKind.MemberReference) return null;
            var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
            // The parent's arguments may name the caller's own type parameters, hence _ctx here.
            // The signature's parameters refer to the parent and the method instead, so it gets a
            // new context.
            var typeArgs = mr.Parent.Kind == HandleKind.TypeSpecification ? _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) : null;
            var sig = mr.DecodeMethodSignature(_asm.SignatureProvider, new GenericContext(typeArgs, methodArgs));
            // a reference to a script struct too: host code holds it as object, and the location may still be empty
            return sig.ReturnType.Kind == SlotKind.Struct || sig.ReturnType is ByRefTypeDesc { Element.Kind: SlotKind.Struct } ? sig.ReturnType : null;
        }
        catch (BadImageFormatException)
        {
            // Unreadable metadata means no refinement of the type, not a failed decode.
            return null;
        }
    }

    /// <summary>
    /// Drops the arguments and returns the slot of the first, which is also where a pushed result
    /// will land. With a count of zero it is the next free slot.
    /// </summary>
    private int PopArgs(int count)
    {
        _es.Drop(count, "at a call ");
        return S(_sp);
    }

    /// <summary>
    /// Must run before PopArgs, because it reads the argument types from the top of the stack. The
    /// offset skips a receiver: with two parameters and offset 1, parameter 0 is in slot first + 1
    /// and its type at _stack[_sp - 2].
    /// </summary>
    private void ConvertArgs(int first, IReadOnlyList<TypeDesc> paramTypes, int offset)
    {
        for (var i = 0; i < paramTypes.Count; i++)
        {
            var actual = _stack[_sp - paramTypes.Count + i];
            ConvertForStore(first + offset + i, actual, paramTypes[i]);
        }
    }

    private void CallScript(ScriptMethod sm, bool virt, TypeDesc? constrained)
    {
        if (sm.DeclaringType.IsDelegate && !sm.IsStatic)
        {
            var shape = sm.DeclaringType.DelegateShape;
            // Invoke is the one instance method of a script delegate handled here, through the
            // host delegate type that gives it its shape.
            var hm = sm.Name == "Invoke" ? shape.GetMethod("Invoke") : null;
            if (hm is null)
            {
                // An unsupported call still pops its arguments and pushes its result type, so the
                // simulated stack stays balanced for the code that follows.
                PopArgs(sm.ArgCount);
                Unsupported($"{sm.DeclaringType.FullName}.{sm.Name}");
                if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType);
                return;
            }
            var b0 = S(_sp - sm.ArgCount);
            // Slot b0 holds the delegate itself, so the parameters begin one slot later.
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
            // Without an implementation the call is marked unsupported; otherwise the
            // implementation replaces the interface member for the rest of the method.
            if (impl is null) { PopArgs(sm.ArgCount); Unsupported($"{sm} on {constrained.FullName}"); if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType); return; }
            sm = impl;
            constrained = null;
        }
        var ps = sm.ParameterTypes;
        ConvertArgs(S(_sp - ps.Length - (sm.HasThis ? 1 : 0)), ps, sm.HasThis ? 1 : 0);
        if (constrained is not null && sm.HasThis)
        {
            // Under a constrained prefix the receiver slot holds an address, not an object.
            var thisSlot = S(_sp - sm.ArgCount);
            if (constrained.IsValueType)
            {
                if (constrained is ScriptType cs)
                {
                    var impl = cs.ResolveVirtual(sm);
                    // When the struct itself implements the method, it is called directly on the
                    // address, so changes it makes reach the caller's value. An implementation
                    // found elsewhere needs the boxed receiver made below.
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
            // The receiver is now an object, so the target must be picked from its type at run
            // time.
            virt = true;
        }
        var b = PopArgs(sm.ArgCount);
        // Virtual dispatch is dropped when no override is possible: the method is not virtual, its
        // type is sealed, or it is final in a class. Final on an interface member does not count.
        EmitScriptCall(sm, b, virt && sm.IsVirtual && !sm.DeclaringType.IsSealed && !(sm.IsVirtual && (sm.Attributes & MethodAttributes.Final) != 0 && !sm.DeclaringType.IsInterface));
    }

    /// <summary>
    /// Expects the arguments converted and popped, with b as their base slot. Struct copies are
    /// shared just for direct calls, since a virtual target is not known yet.
    /// </summary>
    private void EmitScriptCall(ScriptMethod sm, int b, bool virt)
    {
        if (!virt) ShareReadOnlyStructArgs(sm, b);
        // Type initialization is emitted ahead of the call so that it has run before the static
        // method's body, inlined or not.
        if (sm.IsStatic && NeedsTypeInit(sm.DeclaringType))
            Emit(new Instr { Op = Op.InitType, Obj = sm.DeclaringType });
        if (sm.IsAbstract && !virt) throw IlErrors.Invalid(_m, _curIl, $"a call of the abstract method {sm} that is not virtual");
        else if (virt) Emit(new Instr { Op = Op.CallVirtS, B = b, Obj = new VirtualSite(sm) });
        else if (!TryInline(sm, b)) Emit(new Instr { Op = Op.CallS, B = b, C = sm.HasThis ? 1 : 0, Obj = sm });
        if (sm.ReturnType.Kind != SlotKind.Void) Push(sm.ReturnType);
    }

    /// <summary>
    /// Methods this thread is decoding now, created on first use. It stops two methods that call
    /// each other from decoding one another without end.
    /// </summary>
    [ThreadStatic] private static HashSet<ScriptMethod>? _decoding;

    /// <summary>
    /// A struct argument copied by the load just before the call, to a callee that only reads its fields: the callee
    /// gets the caller's value itself. The callee is decoded here if needed (never one already being decoded).
    /// </summary>
    private void ShareReadOnlyStructArgs(ScriptMethod sm, int b)
    {
        var ps = sm.ParameterTypes;
        var first = sm.HasThis ? 1 : 0;
        var any = false;
        for (var i = 0; i < ps.Length && !any; i++) any = ps[i].Kind == SlotKind.Struct;
        // Without a struct parameter or an IL body there is nothing to gain or to inspect.
        if (!any || sm.IsAbstract || sm.DeclaringType.IsDelegate || (sm.ImplAttributes & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return;
        if (sm.IsGenericDefinition || sm.DeclaringType.IsOpen) return;
        ulong ro;
        try
        {
            // The callee is further up this thread's decode chain, so its result is not ready and
            // the copies stay.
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
            // A callee that cannot be decoded keeps its copies, and the error is not raised while
            // decoding the caller.
            return;
        }
        for (var i = 0; i < ps.Length; i++)
        {
            var arg = first + i;
            // Bit n stands for argument n, counting the receiver: the first parameter of an
            // instance method is bit 1. Arguments from 63 up share bit 63.
            if (ps[i].Kind != SlotKind.Struct || (ro & (1UL << Math.Min(arg, 63))) == 0) continue;
            var slot = b + arg;
            // find the copy that produced this argument among the instructions since the last join point
            for (var k = _code.Count - 1; k >= 0 && k >= _joinFloor; k--)
            {
                // Walks back to the nearest instruction whose A is the argument slot and stops
                // there, since earlier ones no longer decide its value. A clone becomes a plain
                // move if its source lies below the evaluation stack.
                var ins = _code[k];
                if (ins.A != slot) continue;
                if (ins.Op == Op.MovClone && ins.B < _stackBase) _code[k] = ins with { Op = Op.Mov, K = 0 };
                break;
            }
        }
    }

    /// <summary>
    /// BeginDecode and EndDecode must be paired on one thread. Entries are not counted, so a single
    /// EndDecode removes the method.
    /// </summary>
    internal static void BeginDecode(ScriptMethod m) => (_decoding ??= new()).Add(m);
    internal static void EndDecode(ScriptMethod m) => _decoding?.Remove(m);

    private int _joinFloor;   // index of the first instruction after the last branch target (no copy before it is rewritten)


    private void NewObj(int token)
    {
        var target = Method(token);
        switch (target)
        {
            // Delegates come before the general constructor case. The two arguments are the target
            // object and the function pointer, and the new delegate takes the first one's slot.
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
                // No receiver is on the stack at newobj, so the parameters start at the base slot
                // with offset 0.
                ConvertArgs(S(_sp - n), ctor.ParameterTypes, 0);
                var b = PopArgs(n);
                if (NeedsTypeInit(t)) Emit(new Instr { Op = Op.InitType, Obj = t });
                Emit(new Instr { Op = t.IsValueType ? Op.NewStructS : Op.NewObjS, A = b, B = b, C = n, Obj = ctor });
                // Reserves one slot more than the arguments occupy: with b at depth 2 and three
                // arguments, depth 6.
                _es.Reserve(b + n + 1 - _stackBase);
                Push(t);
                break;
            }
            case ConstructorInfo ci:
            {
                var ps = ci.GetParameters();
                var b = S(_sp - ps.Length);
                var t = _d.Describe(ci.DeclaringType!);
                // Host delegates need no argument conversion and leave before the general path.
                if (ci.DeclaringType!.IsSubclassOf(typeof(Delegate)))
                {
                    PopArgs(ps.Length);
                    Emit(new Instr { Op = Op.NewDelegate, A = b, B = b, Obj = ci.DeclaringType });
                    // When the token names a host generic over script types, that richer type is
                    // recorded and pushed in place of the plain host type.
                    if (HostGenericConstructed(token) is { } delegateType) { RecordHostGeneric(b, delegateType, true); t = delegateType; }
                    Push(t);
                    break;
                }
                for (var i = 0; i < ps.Length; i++)
                    ConvertForStore(b + i, _stack[_sp - ps.Length + i], _d.Describe(ps[i].ParameterType));
                PopArgs(ps.Length);
                // Span constructors and shimmed ones are handled before NewHost, each with its own
                // call instruction; a shim is a factory method standing in for the constructor.
                if (SpanCallSite.Involves(ci))
                {
                    Emit(new Instr { Op = Op.CallSpan, B = b, Obj = new SpanCallSite(_d, ci, false) { ScriptElement = SpanScriptElement(token) } });
                    Push(t);
                    break;
                }
                if (HostShims.ConstructorShim(ci) is { } factory)
                {
                    Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, factory, null, false, null, null) });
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
                // Constructing a nullable from a value boxes the underlying value in place.
                Emit(new Instr { Op = Op.Box, A = b, B = b, Obj = nm.Type.Underlying });
                Push(nm.Type.Nullable);
                break;
            }
            case ArrayMethod am when am.Kind == ArrayMethodKind.Ctor:
            {
                var b = PopArgs(am.ArgCount);
                // The constructor arguments stay in consecutive slots from b, and C says how many
                // there are.
                Emit(new Instr { Op = Op.NewMdArr, A = b, B = b, C = am.ArgCount, Obj = am.Array });
                Push(am.Array);
                break;
            }
            default:
                throw new BadImageFormatException($"newobj token 0x{token:X8} in {_m} is not a constructor.");
        }
    }

    private void LdFtn(int token, bool virt)
    {
        var target = Method(token);
        // ldvirtftn consumes an object, after which S(_sp) is both the slot it was in and the slot
        // for the result.
        if (virt) Pop();
        var m = target switch { ScriptMethod sm => (object)sm, MethodBase mb => mb, HostGenericMethod hg => hg.Method, _ => target };
        // A plain ldftn has its pointer id fixed at decode time. The virtual form gets 0, because
        // its target depends on the object.
        Emit(new Instr { Op = virt ? Op.LdVirtFtn : Op.LdFtn, A = S(_sp), B = S(_sp), Obj = m, K = virt ? 0 : FunctionPointers.IdOf(m) });
        Push(_nint);
    }

    /// <summary>
    /// The function pointer sits above the arguments, so it is popped first and its slot number
    /// kept. With two arguments at b and b + 1, the pointer is in b + 2.
    /// </summary>
    private void CallI(int token)
    {
        var sig = _asm.Reader.GetStandaloneSignature((StandaloneSignatureHandle)Token(token, "a signature", TableIndex.StandAloneSig)).DecodeMethodSignature(_asm.SignatureProvider, _ctx);
        var argc = sig.ParameterTypes.Length + (sig.Header.IsInstance ? 1 : 0);
        Pop(); // the function pointer, above the arguments
        var fn = S(_sp);
        // Tested before the base slot is computed, which would otherwise fall below the evaluation
        // stack.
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
