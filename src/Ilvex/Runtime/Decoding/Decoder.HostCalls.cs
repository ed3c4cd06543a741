/*
 * Turns calls of host methods, array members, nullable members and static interface members of
 * script types into interpreter instructions. CallHost is the main path: it adjusts and converts
 * the arguments in their slots, settles a constrained receiver, pops the arguments from the model,
 * and then picks a special instruction or a HostCallSite. Arguments lie in consecutive slots from
 * b, receiver first, and a result comes back in b. Emitted code and the modelled types in _stack
 * must change together, because later steps choose by those types. _scriptRet and _spanElement
 * bring extra type information into a call and are cleared by the paths that use them.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ilvex.Metadata;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Decoding;

// Calls of host members: argument conversions, constrained calls on value types, and the members the interpreter runs
// itself instead of calling them (Unsafe, spans, atomics, InitializeArray, Activator.CreateInstance, array and
// nullable members).
internal sealed partial class Decoder
{
    /// <summary>
    /// Takes one argument and is called in place: CallHost reads the argument from slot B and
    /// leaves the text, or the value itself, in that same slot.
    /// </summary>
    private static readonly MethodInfo TextOfHostGeneric = typeof(Interop.HostGenericText).GetMethod(nameof(Interop.HostGenericText.TextOrSelf))!;

    /// <summary>
    /// Judged by the declaring type alone, so a member counts whether or not it formats anything;
    /// for TextWriter, derived types count too.
    /// </summary>
    private static bool MakesText(MethodBase m) =>
        m.DeclaringType is { } t && (t == typeof(string) || t == typeof(System.Text.StringBuilder) || t == typeof(Console) || typeof(TextWriter).IsAssignableFrom(t)
            || t == typeof(System.Runtime.CompilerServices.DefaultInterpolatedStringHandler) || t == typeof(System.Diagnostics.Debug) || t == typeof(System.Diagnostics.Trace));

    /// <summary>
    /// No explicit initialization is needed for the type whose method is being decoded, for a
    /// beforefieldinit type, or for one without a static constructor.
    /// </summary>
    private bool NeedsTypeInit(ScriptType t) => t != _m.DeclaringType && !t.IsBeforeFieldInit && t.Methods.Any(x => x.Name == ".cctor");

    /// <summary>
    /// scriptArgs are the method's type arguments as the script knows them, while mb is already
    /// closed over host types. The two can differ, and the script's view decides several branches
    /// below.
    /// </summary>
    private void CallHost(MethodBase mb, TypeDesc[]? scriptArgs, bool virt, TypeDesc? constrained)
    {
        // a script enum handed to a generic text-making method keeps its identity (its name is printed, not its number)
        if (mb is MethodInfo { IsGenericMethod: true } gm && scriptArgs is [ScriptType { IsEnum: true } en]
            && (gm.DeclaringType == typeof(InterpolatedStringShim) || gm.DeclaringType == typeof(AppendInterpolatedShim)
                || gm.DeclaringType == typeof(TryWriteInterpolatedShim) || gm.DeclaringType == typeof(AssertInterpolatedShim)
                || gm.DeclaringType == typeof(string) || gm.DeclaringType == typeof(System.Text.StringBuilder)))
        {
            var def = gm.GetGenericMethodDefinition();
            var gps = def.GetParameters();
            // Counted from the parameters only, so a receiver lying below them is left alone.
            var first = S(_sp - gps.Length);
            for (var pi = 0; pi < gps.Length; pi++)
            {
                var pt = gps[pi].ParameterType;
                if (pt.IsGenericMethodParameter)
                {
                    // The slot now holds an object, and the model must say so, or the conversions
                    // further down would still treat it as the enum's number.
                    Emit(new Instr { Op = Op.Box, A = first + pi, B = first + pi, Obj = en });
                    _stack[_sp - gps.Length + pi] = _obj;
                }
                else if (pt.IsGenericType && pt.GetGenericTypeDefinition() == typeof(IEnumerable<>) && pt.GetGenericArguments()[0].IsGenericMethodParameter)
                    Emit(new Instr { Op = Op.EnumSequence, A = first + pi, B = first + pi, Obj = en });
            }
            // Method and type arguments are switched to object together. For
            // string.Join<T>(string, IEnumerable<T>) over a script enum, the sequence in the
            // second slot is wrapped by EnumSequence and the call becomes Join<object>.
            mb = def.MakeGenericMethod(typeof(object));
            scriptArgs = [_obj];
        }
        // so does a host generic or an array over script types, whose host type's name would name object instead
        if (mb is MethodInfo { IsGenericMethod: true } tm && scriptArgs is [HostGenericTypeDesc or ArrayTypeDesc { Element: ScriptType }]
            && (tm.DeclaringType == typeof(InterpolatedStringShim) || tm.DeclaringType == typeof(AppendInterpolatedShim)
                || tm.DeclaringType == typeof(TryWriteInterpolatedShim) || tm.DeclaringType == typeof(AssertInterpolatedShim))
            && tm.GetGenericMethodDefinition() is var tdef && tdef.GetParameters() is var tps
            && tps.All(p => !p.ParameterType.ContainsGenericParameters || p.ParameterType.IsGenericMethodParameter))
        {
            // Reached only when a parameter is either exactly T or free of type parameters. A
            // shape such as IEnumerable<T> is not converted here and would no longer fit once T is
            // object.
            var first = S(_sp - tps.Length);
            for (var pi = 0; pi < tps.Length; pi++)
            {
                if (!tps[pi].ParameterType.IsGenericMethodParameter) continue;
                Emit(new Instr { Op = Op.CallHost, B = first + pi, Obj = HostCallSite.Create(_d, TextOfHostGeneric, null, false, null) });
                _stack[_sp - tps.Length + pi] = _obj;
            }
            // T becomes object because the slots now hold text or the value itself, no longer
            // something of the type the method was closed over.
            mb = tdef.MakeGenericMethod(typeof(object));
            scriptArgs = [_obj];
        }
        // Read only now, because the two blocks above may have replaced mb and with it the
        // parameter types the conversions go by.
        var ps = mb.GetParameters();
        var hasThis = !mb.IsStatic;
        var argc = ps.Length + (hasThis ? 1 : 0);
        // With _sp at 5 and an instance method of two parameters, argc is 3: the receiver is in
        // S(2), which is b, and the parameters are in S(3) and S(4).
        var b = S(_sp - argc);
        for (var i = 0; i < ps.Length; i++)
            ConvertForStore(b + (hasThis ? 1 : 0) + i, _stack[_sp - ps.Length + i], _d.Describe(ps[i].ParameterType));
        // The parameter is declared as object here, so the argument is replaced in its slot and
        // neither the method nor its type arguments need to change.
        if (MakesText(mb))
        {
            // text-making host code given a host generic or an array over script types as an object formats it by name
            for (var i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType == typeof(object) && _stack[_sp - ps.Length + i] is HostGenericTypeDesc or ArrayTypeDesc { Element: ScriptType })
                    Emit(new Instr { Op = Op.CallHost, B = b + (hasThis ? 1 : 0) + i, Obj = HostCallSite.Create(_d, TextOfHostGeneric, null, false, null) });
        }
        // Must be read before PopArgs, while _sp still counts the arguments.
        var thisType = hasThis ? _stack[_sp - argc] : null;
        if (constrained is not null && hasThis && IsNullableLike(constrained) && mb is MethodInfo om
            && typeof(NullableObjectMethods).GetMethod(om.Name, [typeof(object), .. om.GetParameters().Select(x => x.ParameterType)]) is { } helper)
        {
            // object members of a nullable: an empty nullable answers them itself instead of failing on null
            Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
            // The helper is static and takes the receiver as a first object parameter, so the
            // number of arguments and their slots stay as they were.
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
            // Span types other than Span and ReadOnlySpan, and members without a helper of
            // matching name and parameters, do not get here and go on to the general constrained
            // handling.
            PopArgs(argc);
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, spanHelper, null, false, null) });
            Push(_d.Describe(spanHelper.ReturnType));
            return;
        }
        if (constrained is not null && hasThis)
        {
            // A script struct with its own implementation is called directly with the address
            // still in b. Nothing is boxed, so changes the method makes reach the original
            // storage.
            if (constrained is ScriptType cs && constrained.IsValueType && mb is MethodInfo hmi && cs.ResolveHostVirtual(hmi) is { } impl && impl.DeclaringType == cs)
            {
                PopArgs(argc);
                EmitScriptCall(impl, b, false);
                return;
            }
            // A host struct comes in here only for members of an interface, object, ValueType or
            // Enum. For a method the struct declares itself, the receiver remains an address and
            // thisType is unchanged.
            if (constrained.IsValueType && (constrained is ScriptType || mb.DeclaringType!.IsInterface || mb.DeclaringType == typeof(object) || mb.DeclaringType == typeof(ValueType) || mb.DeclaringType == typeof(Enum)))
            {
                // box the value for the virtual call; host structs keep their own box so mutations stay visible
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
                if (constrained.Kind != SlotKind.HostStruct) Emit(new Instr { Op = Op.Box, A = b, B = b, Obj = constrained });
                thisType = _obj;
            }
            else if (!constrained.IsValueType)
            {
                // For a reference type the slot holds the address of a variable. It is replaced by
                // the object stored there, which is then the receiver.
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = constrained });
                thisType = constrained;
            }
            // A constrained call is dispatched on the actual receiver whichever branch was taken;
            // the general call site below still drops this for members that cannot be overridden.
            virt = true;
        }
        // From here the arguments are gone from the model but still lie in their slots. The next
        // Push lands on b, which is where the instructions leave their result.
        PopArgs(argc);
        if (SpanCallSite.Involves(mb))
        {
            // Handles constructors as well as methods. After a constructor this branch pushes
            // nothing.
            Emit(new Instr { Op = Op.CallSpan, B = b, Obj = new SpanCallSite(_d, mb, mb is ConstructorInfo) { ScriptElement = _spanElement } });
            _spanElement = null;
            // A method returning a reference, such as a span's indexer, must be modelled as a
            // reference to the described element type, so that later loads and stores go through
            // it.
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
            // A constructor returns nothing, so this path ends without a push.
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = baseCtor });
            return;
        }
        var mi = (MethodInfo)mb;
        if (mi.DeclaringType!.IsSubclassOf(typeof(Delegate)) && mi.Name == "Invoke")
        {
            // Invoke is dispatched virtually whatever the instruction asked for. A result is
            // pushed by the shared code at the end.
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, mb, scriptArgs, true, thisType) });
        }
        else if (mi.DeclaringType == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && mi.Name == "InitializeArray")
        {
            // The array is in b and the field handle in b + 1. For a script field, LdToken has put
            // an RvaData there instead of a real handle.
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
            // The first type argument is what the reference points to now and the last is what it
            // will point to. With only one type argument, as in Add<T>, both are the same.
            var from = scriptArgs is { Length: > 0 } ? scriptArgs[0] : _d.Describe(ga[0]);
            var to = scriptArgs is { Length: > 0 } ? scriptArgs[^1] : _d.Describe(ga[^1]);
            var hostInline = mi.Name == "As" && ga.Length == 2 && from is HostTypeDesc hostFrom ? HostInlineArrays.Length(hostFrom.Type) : 0;
            // As on an inline array turns a reference to the whole array into one to its first
            // element, with separate instructions for script and host types. The remaining cases
            // of As and AsRef only change the modelled type and use PtrSame.
            var op = mi.Name == "Add" ? Op.PtrAdd : mi.Name == "As" && from is ScriptType { InlineLength: > 0 } ? Op.PtrInlineFirst : hostInline > 0 ? Op.PtrHostInlineFirst : Op.PtrSame;
            // PtrAdd takes a 32-bit index, so the overloads with a native-size offset are narrowed
            // first.
            if (op == Op.PtrAdd && ps[1].ParameterType != typeof(int)) Emit(new Instr { Op = Op.ConvI8I4, A = b + 1, B = b + 1 });
            // K: the element size, for a reference into raw memory (whose number part counts bytes); the element count of a host inline array
            Emit(new Instr { Op = op, A = b, B = b, C = b + 1, K = op == Op.PtrAdd ? NativeLayout.SizeOf(from).Size : hostInline, Obj = op == Op.PtrHostInlineFirst ? to : null });
            Push(to.MakeByRef());
            return;
        }
        else if (Atomics.Handles(mi))
        {
            // The instruction gets the method itself and finds its operands from b upwards; the
            // result type is pushed by the shared code at the end.
            Emit(new Instr { Op = Op.Atomic, B = b, Obj = mi });
        }
        else if (mi.DeclaringType == typeof(Activator) && mi.Name == "CreateInstance" && scriptArgs is [ScriptType created] && ps.Length == 0)
        {
            // NewDefault pushes the script type itself. Going on to the shared push would add a
            // second result.
            NewDefault(created, b);
            return;
        }
        else if (HostGenericShim(mi, scriptArgs, out var shimTypeArgument) is { } shim)
        {
            EmitHostGenericShim(shim, shimTypeArgument, b, argc);
        }
        else if (mi.DeclaringType == typeof(Array) && mi.Name == nameof(Array.CreateInstance) && ps is [{ ParameterType: var pt0 }, { ParameterType: var pt1 }] && pt0 == typeof(System.Type) && pt1 == typeof(int))
        {
            // This and the other array replacements read the same arguments from the same slots.
            // The pushed type still comes from mi, the method the script named.
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, typeof(ScriptArrays).GetMethod(nameof(ScriptArrays.CreateInstance))!, null, false, null, null) });
        }
        else if (mi.DeclaringType == typeof(Array) && mi.Name == nameof(Array.Clone) && ps.Length == 0)
        {
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, typeof(ScriptArrays).GetMethod(nameof(ScriptArrays.Clone))!, null, false, null, null) });
        }
        else if (ScriptArrayCopies.For(mi) is { } copies)
        {
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, copies, null, false, null, null) });
        }
        else if (mi.DeclaringType == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && mi.Name == "GetSubArray" && scriptArgs is [ScriptType])
        {
            // Only for script element types; for others GetSubArray is called as an ordinary host
            // method.
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = HostCallSite.Create(_d, typeof(ScriptArrays).GetMethod(nameof(ScriptArrays.SubArray))!, null, false, null, null) });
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
            // Receives the TypeToken that LdToken leaves in the slot of a type handle.
            Emit(new Instr { Op = Op.TypeFromHandle, A = b, B = b });
        }
        else
        {
            // Virtual dispatch is kept only where an override is possible: a final or non-virtual
            // method is bound directly even if the instruction asked for a virtual call.
            var site = HostCallSite.Create(_d, mb, scriptArgs, virt && mi.IsVirtual && !mi.IsFinal, thisType, _scriptRet);
            BorrowSlotOperands(site, b, argc);
            Emit(new Instr { Op = Op.CallHost, B = b, Obj = site });
        }
        // Shared by the branches that have not returned. A return type in _scriptRet wins over the
        // one derived from the host signature, and is then cleared so that it cannot be applied to
        // the next call.
        if (mi.ReturnType != typeof(void)) Push(_scriptRet ?? HostReturnType(mi, scriptArgs));
        _scriptRet = null;
    }

    /// <summary><c>new T()</c> for a script type argument: the parameterless constructor, or a zeroed struct.</summary>
    private void NewDefault(ScriptType t, int b)
    {
        var ctor = t.Methods.FirstOrDefault(m => m.Name == ".ctor" && m.ParameterCount == 0);
        // Has to come before the construction, so that static state is set up when the constructor
        // runs.
        if (NeedsTypeInit(t)) Emit(new Instr { Op = Op.InitType, Obj = t });
        // C = 0 because the constructor takes no arguments. A struct and a class need different
        // instructions to create the instance.
        if (ctor is not null) Emit(new Instr { Op = t.IsValueType ? Op.NewStructS : Op.NewObjS, A = b, B = b, C = 0, Obj = ctor });
        else if (t.IsValueType)
        {
            // The zeroed struct is allocated once, while decoding. The clone after it gives each
            // run its own copy; without it, all runs would share and change the one constant.
            Emit(new Instr { Op = Op.LdConst, A = b, Obj = t.Allocate() });
            Emit(new Instr { Op = Op.MovClone, A = b, B = b, K = (long)SlotKind.Struct });
        }
        else Unsupported($"new {t.FullName}() without a parameterless constructor");
        // Asks for room for two slots from b on, although only one result is pushed: for b three
        // above _stackBase this reserves 5.
        _es.Reserve(b + 2 - _stackBase);
        Push(t);
    }

    private static ScriptMethod? StaticScriptImplementation(ScriptType t, ScriptMethod m)
    {
        // Compared by definition, because the method may come from an instance of a generic
        // interface or may carry method arguments.
        var key = m.GenericDefinition ?? m;
        for (var type = t; type is not null; type = type.BaseType as ScriptType)
        {
            var md = type.Assembly.Reader; // a base type may come from another script assembly
            // Explicit implementations of a type are tried before its methods are matched by name,
            // and a derived type before its base, so the most derived one wins. A handle is unique
            // only within its assembly, which is why the declaring type is compared as well.
            foreach (var ih in md.GetTypeDefinition(type.Handle).GetMethodImplementations())
            {
                var impl = md.GetMethodImplementation(ih);
                var ctx = new GenericContext(type.TypeArgs, null);
                if (type.Assembly.ResolveMethod(impl.MethodDeclaration, ctx) is ScriptMethod decl && decl.Handle == key.Handle
                    && ReferenceEquals(decl.DeclaringType.GenericDefinition ?? decl.DeclaringType, key.DeclaringType.GenericDefinition ?? key.DeclaringType)
                    && type.Assembly.ResolveMethod(impl.MethodBody, ctx) is ScriptMethod body)
                    return m.MethodArgs is null ? body : body.MakeGeneric(m.MethodArgs);
            }
            // Implicit implementations are matched by name and parameter count. The method
            // arguments of the call are then applied to the one found.
            foreach (var cand in type.Methods)
                if (cand.IsStatic && cand.Name == m.Name && cand.ParameterCount == m.ParameterCount) return m.MethodArgs is null ? cand : cand.MakeGeneric(m.MethodArgs);
        }
        // Null tells the caller that the member is abstract and nothing on the type or its script
        // bases implements it.
        return m.IsAbstract ? null : m; // a static virtual with a default body
    }

    /// <summary>
    /// A static member of a host interface called on a script type argument: the script type's implementation, else the
    /// interface's default body run over the script type (<see cref="Interop.StaticInterfaceDefaults"/>).
    /// </summary>
    private void CallStaticOfScriptType(int token, ScriptType type, MethodInfo m, TypeDesc[]? methodArgs)
    {
        // Three outcomes: a default body that StaticInterfaceDefaults knows is run, a default body
        // it does not know is refused, and otherwise the script type's own method is called.
        if (!m.IsAbstract && !HasStaticScriptImplementation(type, m) && Interop.StaticInterfaceDefaults.Find(m) is { } body)
        {
            // Taken from the token and not from m, so that the pushed return type is the one the
            // script wrote, script types included.
            var (ret, ps) = ScriptSignature(token, methodArgs);
            // the body takes every argument as an object
            for (var i = 0; i < ps.Length; i++)
            {
                var at = _stack[_sp - ps.Length + i];
                if (!at.IsValueType) continue;
                Emit(new Instr { Op = Op.Box, A = S(_sp - ps.Length + i), B = S(_sp - ps.Length + i), Obj = at });
                _stack[_sp - ps.Length + i] = _obj;
            }
            // the call's description goes in the slot after the arguments, which the declared stack need not have room for
            Emit(new Instr { Op = Op.LdConst, A = S(_sp), Obj = new Interop.StaticInterfaceDefaults.Call(type, methodArgs ?? [], m.Name) });
            // The description is never pushed on the model, so room for it is reserved by hand,
            // and PopArgs below removes only the real arguments. The body still finds it as its
            // last parameter.
            _es.Reserve(_sp + 1);
            var first = PopArgs(ps.Length);
            var returns = ret.Kind == SlotKind.Void ? null : ret;
            Emit(new Instr { Op = Op.CallHost, B = first, Obj = HostCallSite.Create(_d, body, null, false, null, returns) });
            if (returns is not null) Push(returns);
            return;
        }
        if (!m.IsAbstract && !HasStaticScriptImplementation(type, m))
            throw new NotSupportedException($"The default body of the static interface member {m.DeclaringType!.Name}.{m.Name} cannot run over the script type {type.FullName}: "
                + $"implement {m.Name} on {type.FullName}.");
        // This overload throws where the other returns null, so impl is never null here.
        var impl = StaticScriptImplementation(type, m);
        // Type arguments are applied only if the method found is still an open definition.
        CallScript(methodArgs is { Length: > 0 } && impl.IsGenericDefinition ? impl.MakeGeneric(methodArgs) : impl, false, null);
    }

    /// <summary>
    /// Only asks whether there is a candidate, by arity and by plain or qualified name:
    /// System.IParsable&lt;X&gt;.Parse counts for Parse. Choosing between several is left to
    /// StaticScriptImplementation.
    /// </summary>
    private static bool HasStaticScriptImplementation(ScriptType type, MethodInfo m)
    {
        var arity = m.GetParameters().Length;
        return type.Methods.Any(x => x.IsStatic && x.ParameterCount == arity && (x.Name == m.Name || x.Name.EndsWith("." + m.Name, StringComparison.Ordinal)));
    }

    /// <summary>The return and parameter types of a member reference as script code wrote them.</summary>
    private (TypeDesc Return, TypeDesc[] Parameters) ScriptSignature(int token, TypeDesc[]? methodArgs)
    {
        var h = MetadataTokens.EntityHandle(token);
        if (h.Kind == HandleKind.MethodSpecification)
        {
            var instantiation = _asm.Reader.GetMethodSpecification((MethodSpecificationHandle)h);
            // A generic call wraps the member reference, so the method calls itself once on the
            // inner token, with the type arguments decoded from the wrapper in place of the ones
            // passed in.
            return ScriptSignature(MetadataTokens.GetToken(instantiation.Method), instantiation.DecodeSignature(_asm.SignatureProvider, _ctx).ToArray());
        }
        // The token must be a member reference by now; another kind fails at the cast.
        var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
        // Only a generic interface instance has a type specification as its parent. For a plain
        // interface there are no type arguments to fill in.
        var typeArgs = mr.Parent.Kind == HandleKind.TypeSpecification ? _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) : null;
        var sig = mr.DecodeMethodSignature(_asm.SignatureProvider, new GenericContext(typeArgs, methodArgs));
        return (sig.ReturnType, sig.ParameterTypes.ToArray());
    }

    /// <summary>
    /// The script method implementing a static interface member: the explicit implementation, else the one static method of
    /// that name and arity. Overloads it cannot tell apart are refused rather than guessed.
    /// </summary>
    private static ScriptMethod StaticScriptImplementation(ScriptType type, MethodInfo m)
    {
        var arity = m.GetParameters().Length;
        var candidates = type.Methods.Where(x => x.IsStatic && x.ParameterCount == arity).ToList();
        // An explicit implementation carries the interface in its name. For IParsable`1 the arity
        // mark is cut off, so System.IParsable<X>.Parse matches by its start, System.IParsable,
        // and by its end, .Parse.
        var explicitOnes = candidates.Where(x => x.Name.EndsWith("." + m.Name, StringComparison.Ordinal)
            && x.Name.StartsWith(m.DeclaringType!.Namespace + "." + m.DeclaringType.Name.Split('`')[0], StringComparison.Ordinal)).ToList();
        // Methods with the plain name are considered only when there is no explicit
        // implementation.
        var named = explicitOnes.Count > 0 ? explicitOnes : candidates.Where(x => x.Name == m.Name).ToList();
        return named.Count == 1 ? named[0]
            : throw new NotSupportedException($"Static interface member {m.DeclaringType!.Name}.{m.Name} has {(named.Count == 0 ? "no" : "several")} implementations on the script type {type.FullName} that script code can tell apart.");
    }

    private static MethodInfo StaticImplementation(TypeDesc constrained, MethodInfo m)
    {
        if (constrained is not HostTypeDesc h)
            throw new NotSupportedException($"Static interface member {m.DeclaringType}.{m.Name} implemented by the script type {constrained.FullName} is not supported.");
        // The two arrays of the map run in parallel: the target at index i implements the
        // interface method at index i.
        var map = h.Type.GetInterfaceMap(m.DeclaringType!);
        // Token and module are compared too, because the same interface method can be represented
        // by unequal MethodInfo objects when the interface is generic.
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i] == m || (map.InterfaceMethods[i].MetadataToken == m.MetadataToken && map.InterfaceMethods[i].Module == m.Module))
                return map.TargetMethods[i];
        throw new MissingMethodException(h.Type.FullName, m.Name);
    }

    /// <summary>
    /// The members of <c>Unsafe</c> that work with unmanaged pointers (and its block operations), run as the
    /// interpreter's own checked pointer operations. False when the member is not one of them.
    /// </summary>
    private bool UnsafePointerCall(MethodInfo mi, ParameterInfo[] ps, TypeDesc[]? scriptArgs, int b)
    {
        var ga = mi.IsGenericMethod ? mi.GetGenericArguments() : [];
        // The script's own type wins over the host one. t stays null for a member without type
        // arguments, which rules out the cases that need it.
        var t = scriptArgs is { Length: > 0 } ? scriptArgs[0] : ga.Length > 0 ? _d.Describe(ga[0]) : null;
        var firstIsPointer = ps.Length > 0 && ps[0].ParameterType.IsPointer;
        // The pointer arithmetic and IsNullRef use slots up to b + 2 as scratch space, beyond the
        // arguments the declared stack accounts for.
        _es.Reserve(b + 3 - _stackBase);
        switch (mi.Name)
        {
            case "SizeOf" when t is not null && ps.Length == 0:
                // The size is worked out while decoding and becomes a constant.
                Emit(new Instr { Op = Op.LdcI4, A = b, K = NativeLayout.SizeOf(t).Size });
                Push(_i4);
                return true;
            case "AsPointer" when t is not null:
                Emit(new Instr { Op = Op.ToNative, A = b, Obj = t });
                Push(_d.Pointer(_d.Host(typeof(void))));
                return true;
            case "AsRef" when t is not null && firstIsPointer:
                // Nothing is emitted: the pointer in b serves as the reference unchanged, and only
                // its modelled type is different.
                Push(t.MakeByRef());
                return true;
            case "Read" or "ReadUnaligned" when t is not null && firstIsPointer:
                Emit(new Instr { Op = Op.LdObj, A = b, B = b, Obj = t });
                // Separates the value read from the memory it came from, so that changing one does
                // not change the other.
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
                // With n = 3 and an element of 4 bytes, b + 2 holds 4 and b + 1 becomes 12, the
                // byte distance added to or subtracted from the pointer in b.
                Emit(new Instr { Op = Op.MulI8, A = b + 1, B = b + 1, C = b + 2 });
                Emit(new Instr { Op = mi.Name == "Add" ? Op.AddNative : Op.SubNative, A = b, B = b, C = b + 1, K = 0 });
                Push(_d.Pointer(_d.Host(typeof(void))));
                return true;
            }
            case "IsNullRef" when ps.Length == 1 && ps[0].ParameterType.IsByRef:
                // a null reference has neither an object nor an address
                Emit(new Instr { Op = Op.LdNull, A = b + 1 });
                Emit(new Instr { Op = Op.CeqRef, A = b + 2, B = b, C = b + 1 });
                // The order matters. CeqRef needs the null in b + 1 and puts its answer in b + 2;
                // only then may this comparison overwrite b + 1 with its own. The result is 1 only
                // if both hold.
                Emit(new Instr { Op = Op.CeqI8, A = b + 1, B = b, C = b + 1 });
                Emit(new Instr { Op = Op.AndI4, A = b, B = b + 1, C = b + 2 });
                Emit(new Instr { Op = Op.ConvI4I8, A = b, B = b });
                Push(_i4);
                return true;
            case "NullRef" when t is not null && ps.Length == 0:
                Emit(new Instr { Op = Op.LdNull, A = b });
                Push(t.MakeByRef());
                return true;
            case "InitBlock" or "InitBlockUnaligned":
                Emit(new Instr { Op = Op.InitBlk, A = b, B = b + 1, C = b + 2 });
                return true;
            case "CopyBlock" or "CopyBlockUnaligned":
                Emit(new Instr { Op = Op.CpBlk, A = b, B = b + 1, C = b + 2 });
                return true;
        }
        // No instruction has been emitted at this point, so CallHost can go on to its other
        // branches for the member.
        return false;
    }

    private ScriptType? _spanElement; // for the span constructor being decoded

    /// <summary>
    /// p[i] on a pointer: <c>(nint)i * sizeof(T)</c> computed just before the add becomes one instruction that scales
    /// the index itself. Only when no branch lands among the folded instructions.
    /// </summary>
    private bool TryFoldScaledIndex(int ptr, int offset)
    {
        var n = _code.Count;
        // The pattern is four instructions long: widen the index, load the size, widen the size,
        // multiply. The returns of false all come before any change to _code, so the caller can
        // still emit the ordinary add.
        if (n < 4 || IsJoinPoint()) return false;
        var mul = _code[n - 1];
        var convK = _code[n - 2];
        var ldK = _code[n - 3];
        var convI = _code[n - 4];
        var k = offset + 1;
        // The slots are checked as well as the operations: the product must be in offset, and the
        // size in the slot right above it.
        if (mul.Op != Op.MulI8 || mul.A != offset || mul.B != offset || mul.C != k) return false;
        if (convK.Op != Op.ConvI4I8 || convK.A != k || convK.B != k || ldK.Op != Op.LdcI4 || ldK.A != k) return false;
        if (convI.Op != Op.ConvI4I8 || convI.A != offset) return false;
        var first = n - 4;
        var index = convI.B;
        // Slots below _stackBase are variables. If the index was only moved from one to the stack,
        // that move joins the fold and the variable is read directly.
        if (convI.B == offset && n >= 5 && _code[n - 5] is { Op: Op.MovL, A: var ma, B: var mb } && ma == offset && mb < _stackBase) { first = n - 5; index = mb; }
        long? constant = null;
        // A literal index also joins the fold. This cannot follow the variable case, where index
        // no longer equals offset.
        if (index == offset && first >= 1 && _code[first - 1] is { Op: Op.LdcI4, A: var ca } lc && ca == offset) { first--; constant = lc.K; }
        // One IL instruction can produce several here, so only the first one with a given IL
        // offset counts as the place where a branch lands.
        for (var j = first + 1; j < n; j++)
            if (_joins[_ilOffsets[j]] && _ilOffsets[j] != _ilOffsets[j - 1]) return false;
        // the pointer itself loaded from a variable just before: read the variable
        var source = ptr;
        if (first >= 1 && _code[first - 1] is { Op: Op.Mov, A: var pa, B: var pb } && pa == ptr && pb < _stackBase
            && !(_joins[_ilOffsets[first]] && _ilOffsets[first] != _ilOffsets[first - 1]))
        {
            // Taking the pointer's load into the fold makes the old first instruction an inner
            // one, so the condition above also requires that no branch lands there.
            first--;
            source = pb;
        }
        // Both lists lose the same range, and the remembered positions are reset because they may
        // point into it.
        _code.RemoveRange(first, n - first);
        _ilOffsets.RemoveRange(first, n - first);
        _lastConst = -1;
        _lastFoldable = -1;
        _prevFoldable = -1;
        // p[3] with 4-byte elements becomes one add of the constant 12. With an index known only
        // at run time, the instruction carries the slot of the index and the size 4 instead.
        if (constant is { } c) Emit(new Instr { Op = Op.AddNativeK, A = ptr, B = source, K = c * ldK.K });
        else Emit(new Instr { Op = Op.AddNativeScaled, A = ptr, B = source, C = index, K = ldK.K });
        return true;
    }

    /// <summary>For <c>new Span&lt;S&gt;(...)</c> with S a script struct: S (the host constructor sees object).</summary>
    private ScriptType? SpanScriptElement(int ctorToken)
    {
        var h = MetadataTokens.EntityHandle(ctorToken);
        if (h.Kind != HandleKind.MemberReference) return null;
        var mr = _asm.Reader.GetMemberReference((MemberReferenceHandle)h);
        if (mr.Parent.Kind != HandleKind.TypeSpecification) return null;
        // Only a single type argument that is a script struct qualifies; enums are excluded, and
        // the caller then gets null.
        return _asm.SpecArgs((TypeSpecificationHandle)mr.Parent, _ctx) is [ScriptType { IsValueType: true, IsEnum: false } st] ? st : null;
    }

    private static bool IsNative(TypeDesc t) => t is PointerTypeDesc || (t is HostTypeDesc { Type: var ht } && (ht == typeof(IntPtr) || ht == typeof(UIntPtr)));

    /// <summary>
    /// Covers both forms a nullable takes here: the separate description used for script types, and
    /// a host Nullable&lt;T&gt;.
    /// </summary>
    private static bool IsNullableLike(TypeDesc t) => t is ScriptNullableDesc || (t is HostTypeDesc h && Nullable.GetUnderlyingType(h.Type) is not null);

    private TypeDesc HostReturnType(MethodInfo mi, TypeDesc[]? scriptArgs)
    {
        // a generic host method returning its type parameter hands back a script type to the script
        var def = mi.IsGenericMethod ? ((MethodInfo)mi).GetGenericMethodDefinition() : null;
        // For a method declared as T M<T>() and called with script type S, the pushed type is S.
        // Only a bare type parameter is handled so; a return type such as T[] is described from
        // the host method.
        if (def is not null && scriptArgs is not null && def.ReturnType.IsGenericMethodParameter)
            return scriptArgs[def.ReturnType.GenericParameterPosition];
        return _d.Describe(mi.ReturnType);
    }

    /// <summary>
    /// The slots from b hold the array, then one index per dimension, then the value for Set. For
    /// rank 2 the value is in b + 3.
    /// </summary>
    private void CallArray(ArrayMethod am)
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
                // PopArgs has already lowered _sp to the array's position, but the popped types
                // are still in _stack, so the value's type is found rank + 1 above it.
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

    /// <summary>
    /// Slot b holds the nullable the member is called on, with the arguments above it; a result
    /// replaces it in b.
    /// </summary>
    private void CallNullable(NullableMethod nm)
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
                // Both read the underlying value and push its type; they stay separate
                // instructions because get_Value has to fail on an empty nullable while
                // GetValueOrDefault does not.
                Emit(new Instr { Op = nm.Name == "get_Value" ? Op.NullableValue : Op.NullableGetValueOrDefault, A = b, B = b, Obj = nm.Type.Underlying });
                Push(nm.Type.Underlying);
                break;
            }
            case "GetValueOrDefault" when nm.ParamCount == 1:
            {
                var b = PopArgs(2);
                // K = 1 marks the form with an explicit default, which is in b + 1.
                Emit(new Instr { Op = Op.NullableGetValueOrDefault, A = b, B = b, K = 1, Obj = nm.Type.Underlying });
                Push(nm.Type.Underlying);
                break;
            }
            case ".ctor":
            {
                var b = PopArgs(2);
                // Builds the nullable through the receiver in A from the value in B, and pushes
                // nothing, as a constructor has no result.
                Emit(new Instr { Op = Op.NullableCtor, A = b, B = b + 1, Obj = nm.Type.Underlying });
                break;
            }
            default:
                // Even for a member that is not supported, the arguments are popped and an object
                // is pushed, so that the stack model keeps its depth.
                PopArgs(nm.ParamCount + 1);
                Unsupported($"{nm.Type.Nullable.FullName}.{nm.Name}");
                if (nm.Name != ".ctor") Push(_obj);
                break;
        }
    }
}
