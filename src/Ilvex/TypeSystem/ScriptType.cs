using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Metadata;
using Ilvex.Reflection;
using Ilvex.Runtime;

namespace Ilvex.TypeSystem;

/// <summary>A type defined by a script assembly, or an instantiation of a generic script type.</summary>
public sealed class ScriptType : TypeDesc
{
    internal ScriptType(ScriptAssembly assembly, TypeDefinitionHandle handle, TypeDesc[]? typeArgs, ScriptType? genericDefinition,
        ScriptType? declaringType)
    {
        Assembly = assembly;
        Handle = handle;
        GenericDefinition = genericDefinition;
        DeclaringType = declaringType;
        var md = assembly.Reader;
        var def = md.GetTypeDefinition(handle);
        Attributes = def.Attributes;
        Name = md.GetString(def.Name);
        Namespace = declaringType?.Namespace ?? md.GetString(def.Namespace);
        var gps = def.GetGenericParameters();
        GenericParamCount = gps.Count;
        // An open definition acts as its own instantiation over its own type parameters, so that
        // signatures inside it can be resolved without a special case.
        if (typeArgs is null && gps.Count > 0)
        {
            typeArgs = new TypeDesc[gps.Count];
            for (var i = 0; i < gps.Count; i++)
                typeArgs[i] = new GenericParamDesc(md.GetString(md.GetGenericParameter(gps[i]).Name), i, false);
            IsOpen = true;
        }
        TypeArgs = typeArgs;
        // A nested type is named after the definition of its outer type, never after an
        // instantiation: Node inside Ns.Box`1 becomes Ns.Box`1+Node.
        var defName = declaringType is not null
            ? (declaringType.GenericDefinition ?? declaringType).DefinitionName + "+" + Name
            : (Namespace.Length == 0 ? Name : Namespace + "." + Name);
        DefinitionName = defName;
        // Only closed instantiations append their arguments, so an open definition's full name
        // equals its definition name.
        FullName = typeArgs is null || IsOpen ? defName : defName + "[" + string.Join(",", typeArgs.Select(a => a.FullName)) + "]";

        // Whether the type is a struct or an enum is known from the base type's name alone, so that
        // layouts of other types can ask without forcing this type's own layout (which may refer back).
        var baseName = assembly.TypeNameOf(def.BaseType);
        IsEnum = baseName == "System.Enum";
        IsDelegate = baseName == "System.MulticastDelegate";
        // System.Enum derives from System.ValueType but is itself a reference type, hence the
        // exception.
        _isValueType = IsEnum || (baseName == "System.ValueType" && defName != "System.Enum");
        _isInterface = (Attributes & TypeAttributes.Interface) != 0;
        // Kind and HostRep of an enum depend on the underlying type, so it is read here rather
        // than with the layout. The static fields are the named constants; the instance field
        // holds the value and gives the type. Without a usable one, int is assumed.
        if (IsEnum)
        {
            foreach (var fh in def.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                if ((f.Attributes & FieldAttributes.Static) != 0) continue;
                EnumUnderlying = f.DecodeSignature(assembly.SignatureProvider, default) as HostTypeDesc;
            }
            EnumUnderlying ??= assembly.Domain.Host(typeof(int));
        }
    }

    internal ScriptAssembly Assembly { get; }
    public ScriptDomain Domain => Assembly.Domain;
    internal TypeDefinitionHandle Handle { get; }
    public TypeAttributes Attributes { get; }
    public string Name { get; }
    public string Namespace { get; }
    internal string DefinitionName { get; }
    public override string FullName { get; }
    public ScriptType? DeclaringType { get; }
    public ScriptType? GenericDefinition { get; }
    public TypeDesc[]? TypeArgs { get; }
    public int GenericParamCount { get; }
    /// <summary>True for an uninstantiated generic definition.</summary>
    public bool IsOpen { get; }
    public override bool IsEnum { get; }
    /// <summary>A delegate type declared by the script; its values are host delegates of <see cref="DelegateShape"/>.</summary>
    public bool IsDelegate { get; }
    private Type? _delegateShape;

    /// <summary>The host Func/Action type that carries values of a script delegate type.</summary>
    internal Type DelegateShape => _delegateShape ??= ComputeDelegateShape();

    private Type ComputeDelegateShape()
    {
        var invoke = Methods.FirstOrDefault(m => m.Name == "Invoke") ?? throw new TypeLoadException($"Delegate {FullName} has no Invoke method.");
        var ps = invoke.ParameterTypes.Select(p => p.HostRep).ToList();
        if (ps.Any(p => p.IsByRef || p.IsPointer))
            return System.Linq.Expressions.Expression.GetDelegateType([.. ps, invoke.ReturnType.Kind == SlotKind.Void ? typeof(void) : invoke.ReturnType.HostRep]);
        if (invoke.ReturnType.Kind == SlotKind.Void)
            return ps.Count == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType([.. ps]);
        ps.Add(invoke.ReturnType.HostRep);
        return System.Linq.Expressions.Expression.GetFuncType([.. ps]);
    }
    private readonly bool _isValueType;
    private readonly bool _isInterface;
    public override bool IsValueType => _isValueType;
    public override bool IsInterface => _isInterface;
    public bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;
    public bool IsSealed => (Attributes & TypeAttributes.Sealed) != 0;
    internal bool IsBeforeFieldInit => (Attributes & TypeAttributes.BeforeFieldInit) != 0;
    public HostTypeDesc? EnumUnderlying { get; }

    /// <summary>
    /// Set once host generic code has been instantiated over this class's emitted host class (or a script enum's emitted
    /// host enum): from then on instances of it and of its subclasses cross into host code as objects of those types.
    /// </summary>
    internal volatile bool HasHostStandIn;

    /// <summary>
    /// Enum values are stored in slots as their underlying number, not as struct boxes. Classes,
    /// interfaces and delegates are all references.
    /// </summary>
    public override SlotKind Kind => IsEnum ? EnumUnderlying!.Kind : _isValueType ? SlotKind.Struct : SlotKind.Ref;
    public override Type HostRep => IsEnum ? EnumUnderlying!.Type : IsDelegate ? DelegateShape : typeof(object);

    // ---- layout, filled on first use ----
    private int _state; // 0 new, 1 initialising, 2 ready
    private TypeDesc? _baseType;
    private TypeDesc[] _interfaces = [];
    // the interfaces this type lists itself (with their base interfaces): only those are mapped anew, others keep the base's map
    private TypeDesc[] _declaredInterfaces = [];
    private ScriptField[] _fields = [];
    private ScriptMethod[] _methods = [];
    private int _instanceFieldCount;
    private int _staticFieldCount;
    /// <summary>
    /// Indexed by ScriptMethod.VSlot. A slot keeps its number in derived types, so a slot taken
    /// from a base method also indexes this table. Entries may be null.
    /// </summary>
    internal ScriptMethod?[] VTable = [];
    /// <summary>
    /// Keys are interface methods, either ScriptMethod or host MethodInfo objects; generic script
    /// methods are entered by their definition.
    /// </summary>
    internal Dictionary<object, ScriptMethod> InterfaceMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys are the base definitions of host virtuals, so lookups must pass through
    /// GetBaseDefinition first.
    /// </summary>
    internal Dictionary<MethodInfo, ScriptMethod> HostOverrides = new();
    /// <summary>Instance field slots that need a default value other than all-zero (structs).</summary>
    internal (int Index, TypeDesc Type)[] FieldInits = [];
    /// <summary>
    /// Holds ordinary static fields only. Literals have no slot, and thread-static fields are
    /// numbered separately.
    /// </summary>
    internal Slot[] Statics = [];
    internal int ThreadStaticCount;

    /// <summary>A fresh set of this type's per-thread statics, for a thread that touches them first.</summary>
    internal Slot[] NewThreadStatics()
    {
        // Struct fields need a real default value, so a zeroed array alone would not do.
        var s = new Slot[ThreadStaticCount];
        foreach (var f in _fields)
            if (f.IsThreadStatic) s[f.Index] = ValueOps.DefaultSlot(f.FieldType);
        return s;
    }

    public TypeDesc? BaseType { get { EnsureLayout(); return _baseType; } }
    public IReadOnlyList<TypeDesc> Interfaces { get { EnsureLayout(); return _interfaces; } }
    /// <summary>Fields declared by this type (not inherited ones).</summary>
    public IReadOnlyList<ScriptField> Fields { get { EnsureLayout(); return _fields; } }
    public IReadOnlyList<ScriptMethod> Methods { get { EnsureLayout(); return _methods; } }
    public int InstanceFieldCount { get { EnsureLayout(); return _instanceFieldCount; } }

    /// <summary>The first host type in the base chain (object for plain script classes, ValueType for structs).</summary>
    public Type HostBaseType
    {
        get
        {
            // Walks up past script types. A chain that ends without a base, as for interfaces,
            // yields object.
            var b = BaseType;
            while (b is ScriptType st) b = st.BaseType;
            return (b as HostTypeDesc)?.Type ?? typeof(object);
        }
    }

    internal void EnsureLayout()
    {
        // Fast path without the lock; the volatile read pairs with the write of 2 below, so a
        // reader that sees 2 also sees the finished tables.
        if (Volatile.Read(ref _state) == 2) return;
        lock (Assembly.LayoutLock)
        {
            // The lock is re-entrant, so a type that refers back to itself while being built
            // arrives here with state 1 and returns at once. Code running during the build can
            // therefore see a partly filled layout and may rely only on what BuildLayout has
            // already set.
            if (_state != 0) return; // ready, or being built further up this thread's stack
            _state = 1;
            try
            {
                BuildLayout();
            }
            catch
            {
                // A failed build goes back to "new", so the next use tries again and reports the
                // error anew.
                _state = 0;
                throw;
            }
            Volatile.Write(ref _state, 2);
        }
    }

    private void BuildLayout()
    {
        var md = Assembly.Reader;
        var def = md.GetTypeDefinition(Handle);
        var ctx = new GenericContext(TypeArgs, null);
        _baseType = def.BaseType.IsNil ? null : Assembly.ResolveType(def.BaseType, ctx);
        var baseScript = _baseType as ScriptType;
        baseScript?.EnsureLayout();

        var ifaces = new List<TypeDesc>();
        if (baseScript is not null) ifaces.AddRange(baseScript._interfaces);
        else if (_baseType is HostTypeDesc hb)
            foreach (var i in Interop.HostGenerics.InterfacesOf(Domain, hb)) AddUnique(ifaces, i);
        var declared = new List<TypeDesc>();
        foreach (var ih in def.GetInterfaceImplementations())
        {
            var it = Assembly.ResolveType(md.GetInterfaceImplementation(ih).Interface, ctx);
            AddUnique(ifaces, it);
            AddUnique(declared, it);
            if (it is ScriptType sit)
            {
                sit.EnsureLayout();
                foreach (var sub in sit._interfaces) { AddUnique(ifaces, sub); AddUnique(declared, sub); }
            }
            else if (it is HostTypeDesc hit)
                foreach (var sub in Interop.HostGenerics.InterfacesOf(Domain, hit)) { AddUnique(ifaces, sub); AddUnique(declared, sub); }
        }
        _interfaces = [.. ifaces];
        _declaredInterfaces = [.. declared];

        // fields
        var fields = new List<ScriptField>();
        var inits = new List<(int, TypeDesc)>();
        var instanceIndex = baseScript?._instanceFieldCount ?? 0;
        if (baseScript is not null) inits.AddRange(baseScript.FieldInits);
        var staticIndex = 0;
        var threadStaticIndex = 0;
        _inlineLength = IsValueType ? InlineArrayLength(md, def) : 0;
        if (_inlineLength == 0 && IsValueType) _inlineLength = Ilvex.Runtime.Memory.NativeLayout.FixedBufferLength(this, md, def, ctx);
        foreach (var fh in def.GetFields())
        {
            var f = md.GetFieldDefinition(fh);
            var ft = f.DecodeSignature(Assembly.SignatureProvider, ctx);
            var isStatic = (f.Attributes & FieldAttributes.Static) != 0;
            var literal = (f.Attributes & FieldAttributes.Literal) != 0;
            var threadStatic = isStatic && !literal && f.GetCustomAttributes().Any(ca => Runtime.ScriptEnums.AttributeName(md, md.GetCustomAttribute(ca)) == "System.ThreadStaticAttribute");
            var index = literal ? -1 : threadStatic ? threadStaticIndex++ : isStatic ? staticIndex++ : instanceIndex++;
            var sf = new ScriptField(this, fh, md.GetString(f.Name), ft, f.Attributes, index) { IsThreadStatic = threadStatic };
            fields.Add(sf);
            if (!isStatic && !literal && NeedsInit(ft)) inits.Add((index, ft));
            if (!isStatic && !literal && _inlineLength > 1)
            {
                // an inline array repeats its one field; the elements follow it in the object's slots
                for (var k = 1; k < _inlineLength; k++)
                {
                    var ei = instanceIndex++;
                    if (NeedsInit(ft)) inits.Add((ei, ft));
                }
            }
        }
        _fields = [.. fields];
        _instanceFieldCount = instanceIndex;
        _staticFieldCount = staticIndex;
        FieldInits = [.. inits];
        var statics = new Slot[staticIndex];
        foreach (var sf in _fields)
            if (sf.IsStatic && !sf.IsLiteral && !sf.IsThreadStatic) statics[sf.Index] = ValueOps.DefaultSlot(sf.FieldType);
        ThreadStaticCount = threadStaticIndex;
        Statics = statics;

        // methods
        var methods = new List<ScriptMethod>();
        foreach (var mh in def.GetMethods())
        {
            var m = md.GetMethodDefinition(mh);
            methods.Add(new ScriptMethod(this, mh, md.GetString(m.Name), m.Attributes, m.ImplAttributes,
                m.GetGenericParameters().Count, null, null));
        }
        _methods = [.. methods];
        BuildVTable(baseScript);
        if (!IsInterface) BuildInterfaceMap();
    }

    /// <summary>Element count of an inline array struct, or 0.</summary>
    internal int InlineLength { get { EnsureLayout(); return _inlineLength; } private set => _inlineLength = value; }
    private int _inlineLength;

    private static int InlineArrayLength(MetadataReader md, TypeDefinition def)
    {
        foreach (var ch in def.GetCustomAttributes())
        {
            var ca = md.GetCustomAttribute(ch);
            if (Runtime.ScriptEnums.AttributeName(md, ca) != "System.Runtime.CompilerServices.InlineArrayAttribute") continue;
            var br = md.GetBlobReader(ca.Value);
            if (br.Length < 8 || br.ReadUInt16() != 1) return 0;
            return br.ReadInt32();
        }
        return 0;
    }

    private static void AddUnique(List<TypeDesc> list, TypeDesc t)
    {
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>
    /// An all-zero slot is a valid default for numbers and references, but a struct slot must hold
    /// a box from the start.
    /// </summary>
    internal static bool NeedsInit(TypeDesc t) => t.Kind is SlotKind.Struct or SlotKind.HostStruct;

    private void BuildVTable(ScriptType? baseScript)
    {
        var vt = new List<ScriptMethod?>(baseScript?.VTable ?? []);
        if (baseScript is not null)
            foreach (var kv in baseScript.HostOverrides) HostOverrides[kv.Key] = kv.Value;
        var hostBase = HostBaseType;
        foreach (var m in _methods)
        {
            if (!m.IsVirtual || m.IsStatic || IsInterface)
            {
                if (IsInterface && m.IsVirtual) m.VSlot = -1;
                continue;
            }
            var slot = -1;
            if (!m.IsNewSlot)
            {
                for (var i = vt.Count - 1; i >= 0; i--)
                {
                    var other = vt[i];
                    if (other is not null && other.Name == m.Name && SameSignature(other, m)) { slot = i; break; }
                }
            }
            if (slot < 0)
            {
                slot = vt.Count;
                vt.Add(m);
                if (!m.IsNewSlot) MatchHostVirtual(hostBase, m);
            }
            else vt[slot] = m;
            m.VSlot = slot;
        }
        // explicit overrides of class virtuals (interfaces are handled by the interface map)
        var md = Assembly.Reader;
        foreach (var ih in md.GetTypeDefinition(Handle).GetMethodImplementations())
        {
            var impl = md.GetMethodImplementation(ih);
            var body = Assembly.ResolveMethod(impl.MethodBody, new GenericContext(TypeArgs, null)) as ScriptMethod;
            var decl = Assembly.ResolveMethod(impl.MethodDeclaration, new GenericContext(TypeArgs, null));
            if (body is null) continue;
            if (decl is ScriptMethod sd && !sd.DeclaringType.IsInterface && sd.VSlot >= 0)
            {
                while (vt.Count <= sd.VSlot) vt.Add(null);
                vt[sd.VSlot] = body;
            }
            else if (decl is MethodInfo hm && !hm.DeclaringType!.IsInterface)
                HostOverrides[hm.GetBaseDefinition()] = body;
        }
        VTable = [.. vt];
    }

    private void MatchHostVirtual(Type hostBase, ScriptMethod m)
    {
        foreach (var hm in hostBase.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!hm.IsVirtual || hm.IsFinal || hm.Name != m.Name) continue;
            var ps = hm.GetParameters();
            if (ps.Length != m.ParameterCount) continue;
            var ok = true;
            for (var i = 0; i < ps.Length && ok; i++) ok = ps[i].ParameterType == m.ParameterTypes[i].HostRep;
            if (ok) HostOverrides[hm.GetBaseDefinition()] = m;
        }
    }

    internal static bool SameSignature(ScriptMethod a, ScriptMethod b)
    {
        if (a.GenericParamCount != b.GenericParamCount) return false;
        var pa = a.ParameterTypes;
        var pb = b.ParameterTypes;
        if (pa.Length != pb.Length) return false;
        for (var i = 0; i < pa.Length; i++)
            if (!SameType(pa[i], pb[i])) return false;
        // Return types must match only when neither is a script type; if one is, name and
        // parameters decide.
        return SameType(a.ReturnType, b.ReturnType) || a.ReturnType is ScriptType || b.ReturnType is ScriptType;
    }

    private static bool SameType(TypeDesc a, TypeDesc b)
    {
        if (ReferenceEquals(a, b)) return true;
        // generic method parameters of two different definitions compare by position
        if (a is GenericParamDesc ga && b is GenericParamDesc gb) return ga.Position == gb.Position && ga.IsMethodParam == gb.IsMethodParam;
        if (a is ByRefTypeDesc ra && b is ByRefTypeDesc rb) return SameType(ra.Element, rb.Element);
        if (a is ArrayTypeDesc aa && b is ArrayTypeDesc ab) return aa.Rank == ab.Rank && SameType(aa.Element, ab.Element);
        return false;
    }

    private void BuildInterfaceMap()
    {
        // explicit implementations of each type of the chain, most derived first
        var levels = new List<(ScriptType Type, Dictionary<object, ScriptMethod> Explicit)>();
        for (var t = this; t is not null; t = t._baseType as ScriptType)
        {
            var explicitMap = new Dictionary<object, ScriptMethod>(ReferenceEqualityComparer.Instance);
            var tmd = t.Assembly.Reader;
            foreach (var ih in tmd.GetTypeDefinition(t.Handle).GetMethodImplementations())
            {
                var impl = tmd.GetMethodImplementation(ih);
                var tctx = new GenericContext(t.TypeArgs, null);
                if (t.Assembly.ResolveMethod(impl.MethodBody, tctx) is not ScriptMethod body) continue;
                var decl = t.Assembly.ResolveMethod(impl.MethodDeclaration, tctx);
                var key = decl is ScriptMethod sd ? (object)(sd.GenericDefinition ?? sd) : decl;
                if (key is not null && !explicitMap.ContainsKey(key)) explicitMap[key] = body;
            }
            levels.Add((t, explicitMap));
        }
        var baseScript = _baseType as ScriptType;
        foreach (var iface in _interfaces)
        {
            // an interface of the base class that this type does not list again keeps the base's implementations (as
            // overridden here): a `new` member of the same name does not take it over
            var inherited = baseScript is not null && Array.IndexOf(_declaredInterfaces, iface) < 0 && Array.IndexOf(baseScript._interfaces, iface) >= 0;
            if (iface is ScriptType si)
            {
                foreach (var im in si.Methods)
                {
                    if (im.IsStatic || !im.IsVirtual) continue;
                    if (inherited && baseScript!.InterfaceMap.TryGetValue(im, out var fromBase)) { InterfaceMap[im] = Devirtualize(fromBase); continue; }
                    var impl = FindImplementation(levels, im, im.Name, m => SameSignature(m, im));
                    if (impl is null && !im.IsAbstract) impl = im; // default interface method
                    impl ??= HostBaseImplementation(im);
                    if (impl is not null) InterfaceMap[im] = Devirtualize(impl);
                }
            }
            else if (iface is HostTypeDesc hi)
            {
                foreach (var hm in hi.Type.GetMethods())
                {
                    if (hm.IsStatic) continue;
                    if (inherited && baseScript!.InterfaceMap.TryGetValue(hm, out var fromBase)) { InterfaceMap[hm] = Devirtualize(fromBase); continue; }
                    var ps = hm.GetParameters();
                    var impl = FindImplementation(levels, hm, hm.Name, m => HostSignatureMatches(m, hm, ps));
                    if (impl is not null) InterfaceMap[hm] = Devirtualize(impl);
                }
            }
        }
    }

    // a script interface member left to a public member of the host base class, as C# lets a class do
    private ScriptMethod? HostBaseImplementation(ScriptMethod im)
    {
        var hostBase = HostBaseType;
        if (hostBase == typeof(object) || hostBase == typeof(ValueType) || im.GenericParamCount > 0) return null;
        var ps = im.ParameterTypes;
        foreach (var p in ps)
            if (p is ByRefTypeDesc || p is ScriptType || p.HostRep.ContainsGenericParameters) return null;
        var host = hostBase.GetMethod(im.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, ps.Select(p => p.HostRep).ToArray());
        if (host is null || host.IsGenericMethodDefinition || im.ReturnType is not ({ Kind: SlotKind.Void } or HostTypeDesc) || host.ReturnType != im.ReturnType.HostRep) return null;
        return ScriptMethod.ForwardingTo(im, host, this);
    }

    // from the most derived type up, a type's explicit implementation of the member, else its public member of that
    // name and signature: a type listing the interface again takes it over with its own public member
    private static ScriptMethod? FindImplementation(List<(ScriptType Type, Dictionary<object, ScriptMethod> Explicit)> levels, object key, string name, Func<ScriptMethod, bool> match)
    {
        foreach (var (type, explicitMap) in levels)
        {
            if (explicitMap.TryGetValue(key, out var e)) return e;
            foreach (var m in type._methods)
                if (!m.IsStatic && m.Name == name && m.IsPublic && match(m)) return m;
        }
        return null;
    }

    /// <summary>
    /// Compares the number of parameters and generic parameters, then each parameter type, but not
    /// the return type.
    /// </summary>
    internal static bool HostSignatureMatches(ScriptMethod m, MethodInfo hm, ParameterInfo[] ps)
    {
        if (m.ParameterCount != ps.Length || m.GenericParamCount != (hm.IsGenericMethodDefinition ? hm.GetGenericArguments().Length : 0)) return false;
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            var st = m.ParameterTypes[i];
            // A host generic parameter has no fixed type to compare with, so whatever stands in
            // its place is accepted.
            if (pt.IsGenericParameter) continue;
            // For by-ref parameters it is enough that both sides are by-ref; the element types are
            // not compared.
            if (st.HostRep != pt && !(pt.IsByRef && st is ByRefTypeDesc)) return false;
        }
        return true;
    }

    private ScriptMethod Devirtualize(ScriptMethod impl) =>
        impl.IsVirtual && impl.VSlot >= 0 && impl.VSlot < VTable.Length && VTable[impl.VSlot] is { } v ? v : impl;

    /// <summary>
    /// Looks at declared methods only. A handle has meaning only within one assembly's metadata, so
    /// it must come from the assembly of this type.
    /// </summary>
    internal ScriptMethod? FindByHandle(MethodDefinitionHandle h)
    {
        foreach (var m in Methods)
            if (m.Handle == h) return m;
        return null;
    }

    /// <summary>
    /// As with methods, only declared fields are searched and the handle must belong to this type's
    /// assembly.
    /// </summary>
    internal ScriptField? FindFieldByHandle(FieldDefinitionHandle h)
    {
        foreach (var f in Fields)
            if (f.Handle == h) return f;
        return null;
    }

    /// <summary>Finds a declared method by name and parameter count (-1: any count); searches base types too.</summary>
    public ScriptMethod? GetMethod(string name, int paramCount = -1)
    {
        // The most derived type is searched first, and within a type the first match in metadata
        // order wins. Overloads with equal parameter counts are not told apart by their types.
        for (var t = this; t is not null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                if (m.Name == name && (paramCount < 0 || m.ParameterCount == paramCount)) return m;
        return null;
    }

    public ScriptField? GetField(string name)
    {
        // A field in a derived type hides one of the same name in a base type. Static and literal
        // fields are found as well.
        for (var t = this; t is not null; t = t.BaseType as ScriptType)
            foreach (var f in t.Fields)
                if (f.Name == name) return f;
        return null;
    }

    /// <summary>Resolves the method that a virtual call of <paramref name="m"/> reaches on an instance of this type.</summary>
    internal ScriptMethod ResolveVirtual(ScriptMethod m)
    {
        EnsureLayout();
        ScriptMethod? target;
        if (m.DeclaringType.IsInterface)
        {
            // The map is keyed by definitions, so the method type arguments are dropped for the
            // lookup and put back at the end.
            var key = m.GenericDefinition ?? m;
            if (!InterfaceMap.TryGetValue(key, out target))
                target = FindVariantInterfaceImpl(key) ?? throw new EntryPointNotFoundException($"{FullName} does not implement {m}");
        }
        else if (m.VSlot >= 0 && m.VSlot < VTable.Length) target = VTable[m.VSlot] ?? m;
        else target = m;
        // The tables hold generic definitions, so the target is instantiated with the arguments of
        // the call.
        if (m.MethodArgs is not null && target.MethodArgs is null) target = target.MakeGeneric(m.MethodArgs);
        return target;
    }

    private ScriptMethod? FindVariantInterfaceImpl(ScriptMethod im)
    {
        // a generic interface reached through another instantiation (variance): match by definition and name
        foreach (var kv in InterfaceMap)
            if (kv.Key is ScriptMethod k && k.Handle == im.Handle && k.DeclaringType.GenericDefinition == im.DeclaringType.GenericDefinition)
                return kv.Value;
        return null;
    }

    /// <summary>
    /// Finds the script method that implements or overrides a host method, or returns null if there
    /// is none; ScriptObject then falls back to its own ToString, Equals or GetHashCode.
    /// </summary>
    internal ScriptMethod? ResolveHostVirtual(MethodInfo hm)
    {
        EnsureLayout();
        if (hm.DeclaringType!.IsInterface)
        {
            if (InterfaceMap.TryGetValue(hm, out var t)) return t;
            // Another instantiation of the same generic host interface may have been asked for, so
            // methods are matched by name, generic definition and parameter count.
            foreach (var kv in InterfaceMap)
                if (kv.Key is MethodInfo k && k.Name == hm.Name && k.DeclaringType!.IsGenericType && hm.DeclaringType.IsGenericType
                    && k.DeclaringType.GetGenericTypeDefinition() == hm.DeclaringType.GetGenericTypeDefinition()
                    && k.GetParameters().Length == hm.GetParameters().Length)
                    return kv.Value;
            return null;
        }
        if (!HostOverrides.TryGetValue(hm.GetBaseDefinition(), out var m)) return null;
        // HostOverrides names the method that first overrode the host virtual. If class A
        // overrides ToString and B, derived from A, overrides it again, B inherits the entry for
        // A's method, whose slot in B's table leads to B's version.
        return m.VSlot >= 0 && m.VSlot < VTable.Length && VTable[m.VSlot] is { } v ? v : m;
    }

    public bool CanAssignTo(TypeDesc other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is HostTypeDesc h)
        {
            if (h.Type == typeof(object)) return true;
            // True for structs and enums alike.
            if (h.Type == typeof(ValueType)) return IsValueType && !IsEnum || IsEnum;
            if (h.Type == typeof(Enum)) return IsEnum;
            // Besides an exact match, the host's own assignability check admits variant
            // conversions between generic interfaces.
            if (h.Type.IsInterface) return Interfaces.Contains(other) || Interfaces.Any(i => i is HostTypeDesc hi && h.Type.IsAssignableFrom(hi.Type));
            return h.Type.IsAssignableFrom(HostBaseType);
        }
        if (other is ScriptType s)
        {
            // Script interfaces match by identity first, then as another instantiation of the same
            // generic definition if variance permits.
            if (s.IsInterface)
                return Interfaces.Contains(s) || Interfaces.Any(i => i is ScriptType si && si.GenericDefinition is not null
                    && si.GenericDefinition == s.GenericDefinition && VariantAssignable(si, s));
            for (var b = BaseType as ScriptType; b is not null; b = b.BaseType as ScriptType)
                if (ReferenceEquals(b, s)) return true;
        }
        return false;
    }

    private static bool VariantAssignable(ScriptType from, ScriptType to)
    {
        var md = to.Assembly.Reader;
        var gps = md.GetTypeDefinition(to.Handle).GetGenericParameters();
        for (var i = 0; i < gps.Count; i++)
        {
            var a = from.TypeArgs![i];
            var b = to.TypeArgs![i];
            if (ReferenceEquals(a, b)) continue;
            var variance = md.GetGenericParameter(gps[i]).Attributes & GenericParameterAttributes.VarianceMask;
            if (variance == GenericParameterAttributes.Covariant && TypeChecks.IsAssignable(a, b) && !a.IsValueType) continue;
            if (variance == GenericParameterAttributes.Contravariant && TypeChecks.IsAssignable(b, a) && !b.IsValueType) continue;
            return false;
        }
        return true;
    }

    // ---- static constructor ----
    private int _cctorState; // 0 not run, 1 running, 2 done
    private Thread? _cctorThread;

    private volatile bool _staticsReady;

    /// <summary>True once the static constructor has run to completion without failing.</summary>
    internal bool StaticsReady => _staticsReady;

    internal void EnsureStaticInit()
    {
        if (_staticsReady) return;
        // Finished but not flagged as ready normally means the constructor failed, so the stored
        // exception is thrown again.
        if (Volatile.Read(ref _cctorState) == 2) { ThrowIfInitFailed(); return; }
        EnsureLayout();
        if (BaseType is ScriptType b && !b.IsBeforeFieldInit) { }
        // Other threads wait here until the static constructor has finished.
        lock (this)
        {
            if (_cctorState == 2) return;
            // The static constructor itself touches the type's statics; the same thread must pass
            // through instead of starting the constructor again, and sees the values set so far.
            if (_cctorState == 1 && _cctorThread == Thread.CurrentThread) return;
            _cctorState = 1;
            _cctorThread = Thread.CurrentThread;
            try
            {
                var cctor = Methods.FirstOrDefault(m => m.Name == ".cctor");
                if (cctor is not null)
                {
                    try
                    {
                        Domain.CurrentInterpreter.InvokeMethod(cctor, null, []);
                    }
                    catch (Exception e)
                    {
                        // Stored rather than thrown here, so that later users of the type get the
                        // same exception and the constructor is not run a second time.
                        _cctorError = new TypeInitializationException(FullName, e);
                    }
                }
            }
            finally
            {
                _cctorThread = null;
                if (_cctorError is null) _staticsReady = true;
                // Written last, after the error and the ready flag, because the check before the
                // lock relies on both once it sees 2.
                Volatile.Write(ref _cctorState, 2);
            }
        }
        if (_cctorError is not null) throw _cctorError;
    }

    private TypeInitializationException? _cctorError;

    internal void ThrowIfInitFailed()
    {
        if (_cctorError is not null) throw _cctorError;
    }

    // ---- instances ----

    /// <summary>Creates an instance; runs the parameterless constructor when asked and there is one.</summary>
    public ScriptObject Instantiate(bool callConstructor = true) => Domain.Instantiate(this, callConstructor, []);

    private SlotKind[]? _fieldKinds;

    /// <summary>The slot kind of every instance field slot, base type fields first.</summary>
    internal SlotKind[] FieldKinds
    {
        get
        {
            if (_fieldKinds is not null) return _fieldKinds;
            var k = new SlotKind[InstanceFieldCount];
            // Field indices already include the inherited offset, so the bases can be visited in
            // any order. Each field fills as many entries as its type's inline length: 4 for an
            // inline array of 4, and 1 when the length is 0.
            for (var t = this; t is not null; t = t.BaseType as ScriptType)
                foreach (var f in t.Fields)
                    if (!f.IsStatic && !f.IsLiteral)
                        for (var j = 0; j < Math.Max(1, t._inlineLength); j++) k[f.Index + j] = f.FieldType.Kind;
            return _fieldKinds = k;
        }
    }

    private int _hostObjectMode; // 0 unknown, 1 none, 2 needs one

    /// <summary>Whether instances need a host-side object (the class derives from a host class or implements host interfaces).</summary>
    internal bool NeedsHostObject
    {
        get
        {
            if (_hostObjectMode == 0)
            {
                var hb = HostBaseType;
                // Decided by the base chain alone: a class whose first host base is object gives
                // false, whatever interfaces it implements.
                var needs = !IsValueType && hb != typeof(object);
                _hostObjectMode = needs ? 2 : 1;
            }
            return _hostObjectMode == 2;
        }
    }

    internal ScriptObject Allocate()
    {
        // FieldInits is a plain field that does not trigger the layout, so it must be built before
        // the object reads it. No constructor is run here.
        EnsureLayout();
        return new ScriptObject(this);
    }

    private ScriptReflectionType? _reflectionType;
    public ScriptReflectionType ReflectionType => _reflectionType ??= new ScriptReflectionType(this);

    private readonly Dictionary<TypeArgsKey, ScriptType> _instances = new();

    internal ScriptType MakeGeneric(TypeDesc[] args)
    {
        // Called on an instantiation, this starts from its definition, so the arguments given
        // replace the present ones rather than add to them.
        var def = GenericDefinition ?? this;
        var key = new TypeArgsKey(args);
        lock (def._instances)
        {
            if (!def._instances.TryGetValue(key, out var t))
            {
                // Creating the type does not build its layout, so a generic type with a field of
                // its own instantiation finds the entry stored here instead of recursing without
                // end.
                t = new ScriptType(Assembly, Handle, args, def, DeclaringType);
                def._instances[key] = t;
            }
            return t;
        }
    }
}
