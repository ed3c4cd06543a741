using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.Interop;
using Ilvex.Runtime.Decoding;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// A call from script code to a host method or constructor, bound once at decode time. Arguments are read straight
/// from the caller's slots; the result is written to the slot of the first argument.
/// </summary>
internal sealed class HostCallSite
{
    private readonly ScriptDomain _domain;
    private readonly MethodBase _method;
    private readonly TypeDesc[] _params;
    private readonly Type[] _paramHost;
    private readonly bool[] _byRef;
    private readonly TypeDesc? _ret;
    private readonly bool _hasThis;
    private readonly bool _thisIsValue;
    private readonly TypeDesc? _thisDesc;
    private readonly bool _virtual;
    private readonly RedirectedCall? _redirect;
    private readonly bool[]? _readsSequence;   // by parameter: a sequence interface, where script struct arrays go as copies
    private readonly bool _isDelegateInvoke;
    private readonly bool _thisIsPtr;
    private readonly bool _ctorInPlace;
    private readonly bool _isGetType;
    private readonly bool _isObjectText;
    private readonly bool _isActivator;
    private readonly bool _enumsAsNumbers;
    private readonly bool _changeType;
    private readonly bool[]? _pointerParams;
    private readonly bool _returnsPointer;
    private readonly bool _replacesArrays;
    private readonly bool _anyByRef;
    private readonly HostRefReturns.Accessor? _refAccessor;
    private readonly bool _arrayData;
    private Interop.HostCallStub? _compiled;

    // A host struct result can fill a box that a slot owns (Interpreter.OwnedBox) instead of a new one. The decoder
    // decides where that is sound; _storeTo is set when it folded the store of the result into a local here.
    internal const int NoStore = int.MinValue;
    private int _storeTo = NoStore;
    private bool _ownedResult;
    private readonly Type? _resultStruct;

    // the stub when the call needs nothing else: no receiver to look at (_direct) or a receiver that is a plain host
    // object (_directOnHost), no pointers, and the result left in the first slot
    private Interop.HostCallStub? _direct;
    private Interop.HostCallStub? _directOnHost;
    private Interop.HostCallStub? _directOnStruct;

    private HostCallSite(ScriptDomain d, MethodBase m, TypeDesc[]? scriptArgs, bool isVirtual, TypeDesc? thisType, TypeDesc? scriptReturn)
    {
        _domain = d;
        _method = m;
        if (m.ContainsGenericParameters) throw new NotSupportedException($"Host method {m.DeclaringType}.{m} is still generic at its call site.");
        var ps = m.GetParameters();
        _params = new TypeDesc[ps.Length];
        _paramHost = new Type[ps.Length];
        _byRef = new bool[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            _paramHost[i] = pt;
            _byRef[i] = pt.IsByRef;
            _params[i] = pt.IsByRef ? d.Describe(pt.GetElementType()!) : d.Describe(pt);
        }
        if (m is MethodInfo mi && mi.ReturnType != typeof(void))
        {
            var def = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : null;
            _ret = def is not null && scriptArgs is not null && def.ReturnType.IsGenericMethodParameter
                ? scriptArgs[def.ReturnType.GenericParameterPosition]
                : d.Describe(mi.ReturnType.IsByRef ? mi.ReturnType.GetElementType()! : mi.ReturnType);
            if (scriptReturn is not null) _ret = scriptReturn;
        }
        _pointerParams = HostPointers.Parameters(_paramHost);
        var reads = Array.ConvertAll(_paramHost, t => ScriptArrays.ReadsSequence(t, m.DeclaringType));
        _readsSequence = reads.Contains(true) ? reads : null;
        _replacesArrays = _paramHost.Any(t => t.IsByRef && t.GetElementType() == typeof(object[]));
        _anyByRef = _byRef.Contains(true);
        _returnsPointer = m is MethodInfo { ReturnType: var rt } && rt.IsPointer;
        _hasThis = !m.IsStatic && m is not ConstructorInfo || (m is ConstructorInfo && thisType is not null);
        _thisIsValue = m.DeclaringType!.IsValueType;
        _thisDesc = d.Describe(m.DeclaringType!);
        _virtual = isVirtual;
        _redirect = d.Bridge is Interop.InteropBridge interop ? interop.FindRedirection(m, scriptArgs) : d.Bridge.FindRedirection(m);
        var enumStatic = _redirect is null ? ScriptEnumStatics.Find(m, scriptArgs) : null;
        _redirect ??= enumStatic;
        // Convert's numeric conversions of an enum read its number through IConvertible, which a script enum box lacks
        _enumsAsNumbers = m.DeclaringType == typeof(Convert) && m.Name is not (nameof(Convert.ToString) or nameof(Convert.ChangeType))
            && ps.Any(x => x.ParameterType == typeof(object));
        _changeType = m.DeclaringType == typeof(Convert) && m.Name == nameof(Convert.ChangeType) && ps is [{ ParameterType: var first }, { ParameterType: var second }, ..]
            && first == typeof(object) && (second == typeof(Type) || second == typeof(TypeCode));
        _isDelegateInvoke = m.Name == "Invoke" && m.DeclaringType!.IsSubclassOf(typeof(Delegate));
        _thisIsPtr = thisType is { Kind: SlotKind.Ptr };
        _ctorInPlace = m is ConstructorInfo && _thisIsPtr;
        // compiled stubs take the receiver and the result as the host sees them; keep the general path where the script
        // sees something else: an address of a shim class, a script struct result that must be copied, a script delegate
        _isGetType = m.DeclaringType == typeof(object) && m.Name == nameof(GetType);
        _isObjectText = m.DeclaringType == typeof(object) && m.Name == nameof(ToString);
        _isActivator = m.DeclaringType == typeof(Activator) && m.Name == nameof(Activator.CreateInstance) && m.GetParameters() is [{ ParameterType: var p0 }, ..] && p0 == typeof(Type)
            && m.GetParameters().Length <= 2;
        var hostView = !(_thisIsPtr && !_thisIsValue) && scriptReturn is null && !_isDelegateInvoke && !_isActivator;
        // a built-in replacement (not a registered redirection, which the stub runs itself) keeps the general path
        var builtIn = _redirect is not null && d.Bridge is Interop.InteropBridge ib && ib.Redirections.Find(m) is null;
        // a returned reference cannot be kept past the call: the script holds a reference that calls again
        if (_redirect is null && HostRefReturns.Returns(m)) _refAccessor = HostRefReturns.For((MethodInfo)m);
        _arrayData = m is MethodInfo { IsGenericMethod: true, Name: nameof(System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference) }
            && m.DeclaringType == typeof(System.Runtime.InteropServices.MemoryMarshal);
        if (hostView && _refAccessor is null && enumStatic is null && !builtIn && !_enumsAsNumbers && !_changeType && (m is not ConstructorInfo || thisType is null)) _compiled = Interop.CompiledHostCall.TryCreate(d.Bridge, m, isVirtual, scriptArgs is not null && scriptArgs.Any(Interop.HostGenerics.InvolvesScriptType), _params);
        var made = m is ConstructorInfo ? (thisType is null ? m.DeclaringType : null) : (m as MethodInfo)?.ReturnType;
        if (made is not null && _compiled is not null && _pointerParams is null && (m is ConstructorInfo ? _thisDesc : _ret) is { Kind: SlotKind.HostStruct } rd && rd.HostRep == made && ValueOps.IsMutableHostBox(made))
            _resultStruct = made;
        UpdateDirect();
    }

    private void UpdateDirect()
    {
        var plain = _compiled is not null && _pointerParams is null && !_returnsPointer && _storeTo == NoStore && !_ownedResult;
        _direct = plain && !_hasThis ? _compiled : null;
        _directOnHost = plain && _hasThis && !_isGetType && !_thisIsValue ? _compiled : null;
        _directOnStruct = plain && _hasThis && _thisIsValue && !_ctorInPlace ? _compiled : null;
    }

    /// <summary>
    /// The host method a compiled body may call itself, with its arguments straight from its values: a call the stub
    /// alone serves (no redirection, pointers or placement of the result), static or on a host object. Null otherwise. An instance call still goes through the site when the receiver is null or a script
    /// object. By-ref arguments are copied in and stored back as the stub does. <paramref name="callVirtual"/>: whether
    /// the call dispatches on the receiver.
    /// </summary>
    internal MethodInfo? DirectTarget(out bool callVirtual, out IHostBridge bridge)
    {
        callVirtual = _virtual && _hasThis;
        bridge = _domain.Bridge;
        // object.ToString of a host object standing for an instantiation over script types answers at the site
        if (_method is not MethodInfo mi || _compiled?.Target is not Interop.HostStubContext || _isObjectText) return null;
        return (_hasThis ? _directOnHost : _direct) is null ? null : mi;
    }

    /// <summary>How the domain describes parameter <paramref name="i"/> (the referenced type of a by-ref one).</summary>
    internal TypeDesc ParameterType(int i) => _params[i];

    /// <summary>The host struct type of the result when it can be written into a box the caller owns (null otherwise).</summary>
    internal Type? ResultStruct => _resultStruct;

    /// <summary>Slots the call reads, starting at its base: the receiver (if any) and the arguments.</summary>
    internal int ArgumentSlots => _params.Length + (_hasThis && !_ctorInPlace ? 1 : 0) + (_ctorInPlace ? 1 : 0);

    /// <summary>
    /// Whether the call only reads the struct values it is given and keeps no reference to their boxes: the values
    /// go to host code as copies (compiled stubs unbox them, reflection copies them, slot operations read them),
    /// never to script code running on the caller's slots (a script override, a script delegate) or to a redirection
    /// handler holding the argument objects.
    /// </summary>
    internal bool CopiesStructArguments => !_isDelegateInvoke && !_isActivator && !_virtual && !_ctorInPlace && !_anyByRef && _pointerParams is null
        && (_redirect is null || _compiled is { Target: SlotHandler });

    /// <summary>Whether a slot operation may write its result into the box of its first operand.</summary>
    internal bool MayReuseFirstOperandBox => _compiled is { Target: SlotHandler } stub && stub.Method.Name == nameof(SlotHandler.Run);

    /// <summary>Whether by-value parameter <paramref name="i"/> is a host struct.</summary>
    internal bool TakesHostStruct(int i) => i >= 0 && i < _params.Length && !_byRef[i] && _params[i].Kind == SlotKind.HostStruct;

    /// <summary>The result is stored into the slot <paramref name="offset"/> away from the call's base by the call itself.</summary>
    internal void StoreResultAt(int offset)
    {
        _storeTo = offset;
        UpdateDirect();
    }

    internal int StoreOffset => _storeTo;

    /// <summary>The result fills the box its destination slot owns.</summary>
    internal void UseOwnedResultBox()
    {
        _ownedResult = _resultStruct is not null;
        UpdateDirect();
    }

    internal bool UsesOwnedResultBox => _ownedResult;

    /// <summary>A copy for another body that copied the call: how its result is placed is decided for that body anew.</summary>
    internal HostCallSite CopyForBody()
    {
        var copy = (HostCallSite)MemberwiseClone();
        copy._ownedResult = false;
        copy.UpdateDirect();
        return copy;
    }

    public static HostCallSite Create(ScriptDomain d, MethodBase m, TypeDesc[]? scriptArgs, bool isVirtual, TypeDesc? thisType, TypeDesc? scriptReturn = null) =>
        new(d, m, scriptArgs, isVirtual, thisType, scriptReturn);

    public MethodBase Method => _method;

    /// <summary>Whether a registered redirection handles this call instead of the host method.</summary>
    public bool IsRedirected => _redirect is not null;

    /// <summary>Lets the decoder pick how a binder operation treats its operand slots at this call site.</summary>
    internal void ReplaceStub(Interop.HostCallStub stub)
    {
        _compiled = stub;
        UpdateDirect();
    }

    public void Invoke(Interpreter it, Slot[] st, int b)
    {
        if (_direct is { } stub)
        {
            stub(st, b, null);
            return;
        }
        if (_directOnHost is { } onHost && st[b].O is { } self && self is not ScriptObject && !(_isObjectText && Interop.HostGenericText.MayDiffer(self)))
        {
            onHost(st, b, null);
            return;
        }
        if (_directOnStruct is { } onStruct && ReceiverBox(ref st[b]) is { } box)
        {
            st[b].O = box;
            onStruct(st, b, null);
            return;
        }
        InvokeGeneral(it, st, b);
    }

    /// <summary>
    /// The box of a host struct receiver that a compiled stub can run the method on in place: the struct a pointer into
    /// slots (a variable, an argument, a field of a script object) refers to, which owns its box, or a box given as the
    /// receiver itself. Null for anything else (array elements, host fields, memory), which takes the general path and its
    /// store back.
    /// </summary>
    private object? ReceiverBox(ref Slot self)
    {
        var box = self.O is Slot[] holder ? (uint)self.L < (uint)holder.Length ? holder[(int)self.L].O : null : self.O;
        return box is not null && box.GetType() == _method.DeclaringType ? box : null;
    }

    private void InvokeGeneral(Interpreter it, Slot[] st, int b)
    {
        if (_pointerParams is null && !_returnsPointer)
        {
            if (_storeTo == NoStore && !_ownedResult) Invoke(it, st, b, null);
            else InvokeAndPlace(it, st, b);
            return;
        }
        // pointer arguments get real addresses for the duration of the call
        var pins = new HostPointers();
        try
        {
            Invoke(it, st, b, pins);
        }
        finally
        {
            pins.Release();
        }
    }

    // the result into the box its destination owns, and into the local the decoder folded the store into
    private void InvokeAndPlace(Interpreter it, Slot[] st, int b)
    {
        var to = _storeTo == NoStore ? b : b + _storeTo;
        if (_ownedResult && CanUseStub(st, b))
        {
            _compiled!(st, b, it.OwnedBox(to, _resultStruct!));
        }
        else Invoke(it, st, b, null);
        if (to != b) st[to] = st[b];
    }

    private bool CanUseStub(Slot[] st, int b)
    {
        if (_compiled is null || (_pointerParams is not null && HostPointers.AnyRegion(st, b + (_hasThis ? 1 : 0), _pointerParams))) return false;
        if (!_hasThis) return true;
        if (_thisIsValue)
        {
            // the stub runs on the box itself; the receiver slot is the call's own operand, so it may take the box
            if (_ctorInPlace || ReceiverBox(ref st[b]) is not { } box) return false;
            st[b].O = box;
            return true;
        }
        return st[b].O is { } self0 && self0 is not ScriptObject && !(_isGetType && (self0 is object?[] || Interop.HostGenericInstances.MayBeRecorded(self0) && Interop.HostGenericInstances.TypeOf(self0) is not null))
            && !(_isObjectText && Interop.HostGenericText.MayDiffer(self0));
    }

    private void Invoke(Interpreter it, Slot[] st, int b, HostPointers? pins)
    {
        if (CanUseStub(st, b))
        {
            _compiled!(st, b, null);
            return;
        }
        object? target = null;
        var p = b;
        var baseCall = false;
        if (_hasThis)
        {
            ref var self = ref st[b];
            if (_ctorInPlace) target = null;
            else if (_thisIsValue || _thisIsPtr) target = self.O is ScriptObject or Slot[] or Array or HostRef or MemoryRegion ? Interpreter.DerefObject(ref self, _thisDesc!) : self.O;
            else
            {
                target = self.O;
                if (_isGetType && target is ScriptObject sg)
                {
                    self.O = sg.Type.ReflectionType;
                    return;
                }
                if (_isGetType && target is object?[] ga && ScriptArrays.TypeOf(ga) is { } gat)
                {
                    self.O = ScriptArrays.ReflectionTypeOf(gat);
                    return;
                }
                if (_isGetType && target is not null && Interop.HostGenericInstances.MayBeRecorded(target) && Interop.HostGenericInstances.TypeOf(target) is { } created)
                {
                    self.O = created.ReflectionType;
                    return;
                }
                if (_isObjectText && target is not null && Interop.HostGenericText.Of(target) is { } text)
                {
                    self.O = text;
                    self.L = 0;
                    return;
                }
                if (target is ScriptObject so)
                {
                    if (_virtual && _method is MethodInfo hm && so.Type.ResolveHostVirtual(hm) is { } over)
                    {
                        if (over.DeclaringType.IsValueType) self.L = -1;
                        it.Invoke(over, b);
                        return;
                    }
                    target = _domain.Bridge.ToHost(so, _method.DeclaringType!);
                    baseCall = !_virtual && target is IHostBaseCalls;
                }
                else if (_isDelegateInvoke && target is Delegate del && del.HasSingleTarget && (del.Target as ScriptClosure ?? (del.Target as Interop.IScriptDelegateGlue)?.Callable as ScriptClosure) is { } sc)
                {
                    sc.InvokeInPlace(it, st, b, _params.Length);
                    return;
                }
            }
            if (target is null && !_ctorInPlace) throw new NullReferenceException();
            p++;
        }
        var args = _params.Length == 0 ? [] : new object?[_params.Length];
        var sent = _anyByRef ? new ByRefArgument[args.Length] : null;
        for (var i = 0; i < args.Length; i++)
        {
            ref var s = ref st[p + i];
            object? v;
            if (_byRef[i]) v = s.O is null ? null : Interpreter.DerefObject(ref s, _params[i]);
            else if (pins is not null && _pointerParams?[i] == true) v = pins.Argument(ref s, _paramHost[i]);
            else v = ValueOps.ToObject(ref s, _params[i]);
            var stored = v;
            // Convert.ChangeType of an enum to a number type reads its number too, to text its name; to others it goes as it is
            if (_changeType && i == 0 && v is ScriptObject { Type.IsEnum: true } named && ConversionTarget(ref st[p + 1]) == TypeCode.String) v = named.ToString();
            else if ((_enumsAsNumbers || _changeType && i == 0 && ConversionTarget(ref st[p + 1]) is >= TypeCode.Boolean and <= TypeCode.Decimal)
                && v is ScriptObject { Type.IsEnum: true } e) v = ValueOps.ToObject(ref e.Fields[0], e.Type.EnumUnderlying!);
            else if (v is ScriptObject) v = _domain.Bridge.ToHost(v, _byRef[i] ? _paramHost[i].GetElementType()! : _paramHost[i]);
            else if (v is TypeToken tt) v = tt.Host.TypeHandle;
            else if (_readsSequence?[i] == true) v = ScriptArrays.SequenceSnapshot(v);
            args[i] = v;
            if (_byRef[i]) sent![i] = ByRefArgument.Before(stored, v);
        }
        var argsBefore = _replacesArrays ? (object?[])args.Clone() : null;
        // a struct receiver copied out of an array element or a field goes back there if the call changed it
        var receiverCopy = _thisIsValue && _hasThis && !_ctorInPlace && target is not null && _thisDesc!.Kind == SlotKind.HostStruct
            && HostFieldSite.IsCopiedLocation(st[b].O)
            ? RuntimeHelpers.GetObjectValue(target) : null;
        object? result;
        if (_isActivator && args is [Reflection.HostGenericReflectionType hgt, ..])
        {
            // the overload script code called, on the host instantiation, remembered as what it was asked for
            args[0] = hgt.UnderlyingSystemType;
            var made = _method.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
            ValueOps.FromObject(ref st[b], Interop.HostGenericInstances.Constructed(made, hgt.Desc), _ret!);
            return;
        }
        if (_isActivator && args is [Reflection.ScriptReflectionType srt, ..])
        {
            var ctorArgs = args.Length > 1 ? args[1] as object?[] ?? [] : [];
            ValueOps.FromObject(ref st[b], _domain.Instantiate(srt.ScriptType, true, ctorArgs), _ret!);
            return;
        }
        if (_redirect is not null)
        {
            result = _redirect(it, _method, target, args);
            if (_ctorInPlace)
            {
                // a redirected constructor's value goes through the address like a host-built one
                var made = default(Slot);
                ValueOps.FromObject(ref made, result, _thisDesc!);
                Interpreter.StorePtr(ref st[b], ref made, _thisDesc!);
                result = null;
            }
        }
        else if (baseCall && ((IHostBaseCalls)target!).TryCallBase(_method, args, out var baseResult)) result = baseResult;
        else if (target is ScriptObject { Type.IsEnum: true } se && _method.DeclaringType == typeof(Enum)) result = ScriptEnumMethods.Call(se, _method, args);
        else if (_ctorInPlace)
        {
            // a value constructed into an existing location: build it, then store it through the address
            var made = ((ConstructorInfo)_method).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
            var tmp = default(Slot);
            ValueOps.FromObject(ref tmp, made, _thisDesc!);
            Interpreter.StorePtr(ref st[b], ref tmp, _thisDesc!);
            result = null;
        }
        // a script constructor's base() call of a parameterless host constructor on an adaptor: the adaptor's own
        // construction already ran it, and running a constructor twice on one object would undo what it set up
        else if (_method is ConstructorInfo ci) result = args.Length == 0 && target is IScriptAdaptor ? null : ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        else if (_refAccessor is not null) result = _refAccessor(target, args, false, null);
        else if (_virtual || target is null) result = _method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        else result = Interop.NonVirtualCall.Invoke(_method, target, args);
        if (receiverCopy is not null && !RuntimeHelpers.Equals(receiverCopy, target))
        {
            var back = default(Slot);
            back.O = target;
            Interpreter.StorePtr(ref st[b], ref back, _thisDesc!);
        }
        for (var i = 0; i < args.Length; i++)
        {
            if (!_byRef[i]) continue;
            if (argsBefore is not null) ScriptArrays.Replaced(argsBefore[i], args[i]);
            // a variable the host did not assign keeps what it holds now: other threads (an async continuation the call
            // scheduled) or script callbacks of the call may have changed it since, as they would in place natively
            if (sent![i].Unchanged(args[i])) continue;
            var tmp = default(Slot);
            ValueOps.FromObject(ref tmp, ScriptStructDefault(_domain.Bridge.FromHost(args[i]), _params[i]), _params[i]);
            // a script struct given back through a parameter of an erased type (out T of a host generic) is the host's
            // own box: the variable gets a copy of it
            if (tmp.O is ScriptObject { Type: { IsValueType: true, IsEnum: false } } given && _params[i].Kind == SlotKind.Ref) tmp.O = given.Clone();
            if (st[p + i].O is not null) Interpreter.StorePtr(ref st[p + i], ref tmp, _params[i]);
        }
        if (_refAccessor is not null && _arrayData && args[0] is Array array)
        {
            // the reference to an array's first element is the script's own element reference, so that stepping it
            // (Unsafe.Add) reaches the other elements
            st[b].O = array;
            st[b].L = 0;
        }
        else if (_refAccessor is not null)
        {
            st[b].O = ReferenceEquals(result, HostRefReturns.NullReference) ? null
                : new InvokedHostRef(_refAccessor, target, (object?[])args.Clone(), _domain.Bridge, ((MethodInfo)_method).ReturnType.GetElementType()!, _ret is ByRefTypeDesc r ? r.Element : _ret);
            st[b].L = 0;
        }
        else if (_returnsPointer) pins!.Result(result, ref st[b]);
        else if (_ret is not null) ValueOps.FromObject(ref st[b], ScriptStructDefault(_domain.Bridge.FromHost(result), _ret), _ret);
    }

    // the conversion type of Convert.ChangeType, given as a Type or a TypeCode (Object for script and other types)
    private static TypeCode ConversionTarget(ref Slot conversion) => conversion.O switch
    {
        Type t when t.IsPrimitive || t == typeof(decimal) || t == typeof(string) => Type.GetTypeCode(t),
        null => (TypeCode)conversion.I,
        _ => TypeCode.Object,
    };

    // host generic code over a script struct holds it as object: its default(T) (a missing dictionary value, an out
    // parameter left unset) arrives as null, and is the struct's default value
    private static object? ScriptStructDefault(object? value, TypeDesc type) =>
        value is null && type is ScriptType { Kind: SlotKind.Struct } st ? st.Allocate() : value;

    public void Construct(Interpreter it, Slot[] st, int b)
    {
        if (_direct is { } stub)
        {
            stub(st, b, null);
            return;
        }
        if (_pointerParams is null)
        {
            if (_storeTo == NoStore && !_ownedResult) Construct(it, st, b, null);
            else
            {
                var to = _storeTo == NoStore ? b : b + _storeTo;
                if (_ownedResult && _compiled is not null) _compiled(st, b, it.OwnedBox(to, _resultStruct!));
                else Construct(it, st, b, null);
                if (to != b) st[to] = st[b];
            }
            return;
        }
        var pins = new HostPointers();
        try
        {
            Construct(it, st, b, pins);
        }
        finally
        {
            pins.Release();
        }
    }

    private void Construct(Interpreter it, Slot[] st, int b, HostPointers? pins)
    {
        if (_compiled is not null && (_pointerParams is null || !HostPointers.AnyRegion(st, b, _pointerParams)))
        {
            _compiled(st, b, null);
            return;
        }
        var args = _params.Length == 0 ? [] : new object?[_params.Length];
        for (var i = 0; i < args.Length; i++)
        {
            ref var s = ref st[b + i];
            object? v = _byRef[i] ? (s.O is null ? null : Interpreter.DerefObject(ref s, _params[i]))
                : pins is not null && _pointerParams?[i] == true ? pins.Argument(ref s, _paramHost[i])
                : ValueOps.ToObject(ref s, _params[i]);
            if (v is ScriptObject) v = _domain.Bridge.ToHost(v, _paramHost[i]);
            else if (_readsSequence?[i] == true) v = ScriptArrays.SequenceSnapshot(v);
            args[i] = v;
        }
        object? result = _redirect is not null
            ? _redirect(it, _method, null, args)
            : ((ConstructorInfo)_method).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        ValueOps.FromObject(ref st[b], _domain.Bridge.FromHost(result), _thisDesc!);
    }

    public override string ToString() => _method.DeclaringType?.Name + "." + _method.Name;
}

/// <summary>Access to a host field from script code.</summary>
internal sealed class HostFieldSite
{
    public HostFieldSite(FieldInfo field, TypeDesc fieldType, TypeDesc? ownerOnStack)
    {
        Field = field;
        FieldType = fieldType;
        _owner = field.DeclaringType!.IsValueType ? new HostTypeDesc(field.DeclaringType) : Boxing.ObjectDesc;
        _ = ownerOnStack;
        // numbers and host structs move through compiled accessors when the script sees the field as the host declares it
        if (Interop.CompiledHostField.CellOf(field) is { } cell && KindOf(cell) == fieldType.Kind && (cell != Interop.CompiledHostCall.Cell.Struct || fieldType.HostRep == field.FieldType)
            && Interop.CompiledHostField.TryGet(field, out var load, out var store))
        {
            _load = load;
            _store = store;
        }
    }

    public readonly FieldInfo Field;
    public readonly TypeDesc FieldType;
    private readonly TypeDesc _owner;
    private readonly Interop.HostFieldLoad? _load;
    private readonly Interop.HostFieldStore? _store;
    // the last address taken: a loop taking the address of one field of one object needs one reference
    private HostFieldRef? _lastRef;

    private static SlotKind KindOf(Interop.CompiledHostCall.Cell cell) => cell switch
    {
        Interop.CompiledHostCall.Cell.Int => SlotKind.I4,
        Interop.CompiledHostCall.Cell.Long or Interop.CompiledHostCall.Cell.NativeInt => SlotKind.I8,
        Interop.CompiledHostCall.Cell.Float => SlotKind.R4,
        Interop.CompiledHostCall.Cell.Double => SlotKind.R8,
        Interop.CompiledHostCall.Cell.Struct => SlotKind.HostStruct,
        _ => SlotKind.Ref,
    };

    private object? Target(Interpreter it, ref Slot obj, bool viaPtr)
    {
        var t = viaPtr ? Interpreter.DerefObject(ref obj, _owner) : obj.O;
        if (t is ScriptObject so) t = it.Domain.Bridge.ToHost(so, Field.DeclaringType!);
        return t ?? throw new NullReferenceException();
    }

    public void Load(Interpreter it, ref Slot obj, ref Slot dst, bool viaPtr)
    {
        var target = Target(it, ref obj, viaPtr);
        if (_load is not null)
        {
            _load(target, ref dst);
            if (FieldType.Kind == SlotKind.Ref) dst.O = it.Domain.Bridge.FromHost(dst.O);
            return;
        }
        var v = Field.GetValue(target);
        ValueOps.FromObject(ref dst, it.Domain.Bridge.FromHost(v), FieldType);
    }

    public void Store(Interpreter it, ref Slot obj, ref Slot v, bool viaPtr)
    {
        var target = Target(it, ref obj, viaPtr);
        if (_store is not null && FieldType.Kind != SlotKind.Ref && (v.O is not null || FieldType.Kind != SlotKind.HostStruct)) _store(target, ref v);
        else Field.SetValue(target, it.Domain.Bridge.ToHost(ValueOps.ToObject(ref v, FieldType), Field.FieldType));
        if (viaPtr && IsCopiedLocation(obj.O) && Field.DeclaringType!.IsValueType)
        {
            // the struct was copied out of an array element or an enclosing struct's field: store it back
            var back = default(Slot);
            back.O = target;
            Interpreter.StorePtr(ref obj, ref back, _owner);
        }
    }

    public void Address(Interpreter it, ref Slot obj, ref Slot dst, bool viaPtr)
    {
        var target = Target(it, ref obj, viaPtr);
        // a field of a struct read out of an array element or another field is a field of a copy: stores through the
        // address go into the copy and then back to where the struct lives
        if (viaPtr && IsCopiedLocation(obj.O) && Field.DeclaringType!.IsValueType) dst.O = new FieldOfCopiedStructRef(Field, obj, _owner);
        else
        {
            var last = _lastRef;
            if (last is null || !ReferenceEquals(last.Target, target))
                _lastRef = last = _load is null ? new HostFieldRef(Field, target) : new HostFieldRef(Field, target, _load, _store, FieldType.Kind);
            dst.O = last;
        }
        dst.L = 0;
    }

    /// <summary>Whether dereferencing a pointer to a host struct gives a copy of the struct rather than its own box.</summary>
    internal static bool IsCopiedLocation(object? holder) =>
        holder is Array and not Slot[] || holder is HostFieldRef { Field.IsInitOnly: false } || holder is MdElementRef || holder is MemoryRegion || holder is FieldOfCopiedStructRef;

    public void LoadStatic(ref Slot dst)
    {
        if (_load is not null) _load(null, ref dst);
        else ValueOps.FromObject(ref dst, Field.GetValue(null), FieldType);
    }

    public void StoreStatic(ref Slot v)
    {
        if (_store is not null && (v.O is not null || FieldType.Kind != SlotKind.HostStruct)) _store(null, ref v);
        else Field.SetValue(null, ValueOps.ToObject(ref v, FieldType));
    }
}

/// <summary>
/// What a by-reference argument held when a host call began. Host calls see a copy of the variable (reflection
/// passes boxes), and the variable gets the copy's final value afterwards; a copy the host never assigned must not
/// be stored, or it would undo what happened to the variable during the call.
/// </summary>
internal readonly struct ByRefArgument
{
    private readonly object? _sent;
    private readonly object? _copy;
    private readonly bool _isStorage;

    private ByRefArgument(object? sent, object? copy, bool isStorage)
    {
        _sent = sent;
        _copy = copy;
        _isStorage = isStorage;
    }

    /// <param name="stored">The variable's value as the interpreter read it.</param>
    /// <param name="passed">What the host was given for it.</param>
    public static ByRefArgument Before(object? stored, object? passed)
    {
        // the host's box may be the variable's own, which script code can change during the call: keep a private copy
        if (passed is ValueType) return new(null, RuntimeHelpers.GetObjectValue(passed), false);
        // a reference, or the script object that is the variable's storage (directly or through its host-side object):
        // changes made through it are already in the variable
        if (passed is null || ReferenceEquals(passed, stored) || stored is ScriptObject so && ReferenceEquals(passed, so.HostObject))
            return new(passed, null, true);
        // a copy of a script struct made for the call: the host could change it only through the same object
        return new(passed, passed is ScriptObject copied ? copied.Clone() : null, false);
    }

    /// <summary>Whether the host left the argument as it was given (bit for bit, or the same object).</summary>
    public bool Unchanged(object? after)
    {
        if (after is ValueType) return _copy is not null && RuntimeHelpers.Equals(_copy, after);
        if (!ReferenceEquals(_sent, after)) return false;
        return _isStorage || after is ScriptObject so && _copy is ScriptObject before && SameBits(so, before);
    }

    private static bool SameBits(ScriptObject a, ScriptObject b)
    {
        var fa = a.Fields;
        var fb = b.Fields;
        for (var i = 0; i < fa.Length; i++)
        {
            if (fa[i].L != fb[i].L) return false;
            var (oa, ob) = (fa[i].O, fb[i].O);
            if (ReferenceEquals(oa, ob)) continue;
            // nested struct fields have boxes of their own in a copy
            var same = oa switch
            {
                ScriptObject na when ob is ScriptObject nb && na.Type.IsValueType && ReferenceEquals(na.Type, nb.Type) => SameBits(na, nb),
                ValueType => RuntimeHelpers.Equals(oa, ob),
                _ => false,
            };
            if (!same) return false;
        }
        return true;
    }
}

/// <summary>
/// The address of a field of a host struct that lives in an array element, a host field or raw memory: reads take the
/// struct from its location, writes store the changed struct back there.
/// </summary>
internal sealed class FieldOfCopiedStructRef : HostRef
{
    private readonly FieldInfo _field;
    private readonly Slot _holder;
    private readonly TypeDesc _owner;

    public FieldOfCopiedStructRef(FieldInfo field, Slot holder, TypeDesc owner)
    {
        _field = field;
        _holder = holder;
        _owner = owner;
    }

    public override object? Get()
    {
        var holder = _holder;
        return _field.GetValue(Interpreter.DerefObject(ref holder, _owner));
    }

    public override void Set(object? value)
    {
        var holder = _holder;
        var box = Interpreter.DerefObject(ref holder, _owner);
        _field.SetValue(box, value);
        var back = default(Slot);
        back.O = box;
        Interpreter.StorePtr(ref holder, ref back, _owner);
    }
}
