namespace Ilvex.TypeSystem;

/// <summary>How a value of a type lives in a slot.</summary>
public enum SlotKind : byte
{
    I4,
    I8,
    R4,
    R8,
    /// <summary>An object reference (host object, string, array, boxed host struct, script class instance).</summary>
    Ref,
    /// <summary>A script struct: a <see cref="ScriptObject"/> owned by the slot that holds it.</summary>
    Struct,
    /// <summary>A host struct that is not a primitive: boxed in the object part.</summary>
    HostStruct,
    /// <summary>A managed pointer: container in the object part, index in the primitive part.</summary>
    Ptr,
    Void,
}

/// <summary>A type as the interpreter sees it: a script type, a host type, or an array, pointer or by-ref of one.</summary>
public abstract class TypeDesc
{
    public abstract string FullName { get; }
    public abstract SlotKind Kind { get; }

    /// <summary>The host type that stands for values of this type when they cross into host code.</summary>
    public abstract Type HostRep { get; }

    public virtual bool IsValueType => false;
    public virtual bool IsInterface => false;
    public virtual bool IsEnum => false;
    public virtual TypeDesc? ElementType => null;

    public override string ToString() => FullName;

    private ArrayTypeDesc? _szArray;
    private ByRefTypeDesc? _byRef;
    internal ArrayTypeDesc MakeArray() => _szArray ??= new ArrayTypeDesc(this, 1, true);
    internal ByRefTypeDesc MakeByRef() => _byRef ??= new ByRefTypeDesc(this);
}

/// <summary>A type compiled into the host process.</summary>
public class HostTypeDesc : TypeDesc
{
    internal HostTypeDesc(Type type) : this(type, MayHoldScriptInstantiations(type)) { }

    private protected HostTypeDesc(Type type, bool consultsCreationRecord)
    {
        Type = type;
        _kind = KindOf(type);
        IsConstructedGeneric = type.IsConstructedGenericType;
        ConsultsCreationRecord = consultsCreationRecord;
    }

    // A script class stands in as object in its host instantiation: only a type mentioning object can be that of a
    // value created as a host generic over script classes. (Script enums standing in as their numbers, and script types
    // standing in as a constrained parameter's host base, are not told apart from the host instantiation by type checks
    // against that host instantiation, so checks against List<int> stay plain host checks.)
    private static bool MayHoldScriptInstantiations(Type t) => t.IsConstructedGenericType && MentionsObject(t);

    private static bool MentionsObject(Type t)
    {
        if (t == typeof(object)) return true;
        if (t.HasElementType) return MentionsObject(t.GetElementType()!);
        if (!t.IsConstructedGenericType) return false;
        foreach (var a in t.GetGenericArguments())
            if (MentionsObject(a)) return true;
        return false;
    }

    public Type Type { get; }
    private readonly SlotKind _kind;

    /// <summary>
    /// Whether the type is a constructed generic type, whose values may have been created with script type arguments
    /// (see <see cref="HostGenericTypeDesc"/>): type checks against it then ask what the value was created as.
    /// </summary>
    internal readonly bool IsConstructedGeneric;

    /// <summary>Whether a type check against this type asks what the value was created as (see <see cref="HostGenericTypeDesc"/>).</summary>
    internal readonly bool ConsultsCreationRecord;

    /// <summary>
    /// The registered maker of default values of this host struct (a local, a field or <c>default(T)</c>); each call
    /// gives a box of its own. Null: the zeroed struct.
    /// </summary>
    internal volatile Func<object>? DefaultFactory;

    /// <summary>Instantiations of this generic definition over script type arguments, one descriptor per argument list.</summary>
    internal System.Collections.Concurrent.ConcurrentDictionary<TypeArgumentList, HostGenericTypeDesc>? Instantiations;
    public override string FullName => Type.FullName ?? Type.Name;
    public override SlotKind Kind => _kind;
    public override Type HostRep => Type;
    public override bool IsValueType => Type.IsValueType;
    public override bool IsInterface => Type.IsInterface;
    public override bool IsEnum => Type.IsEnum;

    internal static SlotKind KindOf(Type t)
    {
        if (t == typeof(void)) return SlotKind.Void;
        if (t.IsByRef) return SlotKind.Ptr;
        if (t.IsPointer || t.IsFunctionPointer) return SlotKind.I8;
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (!t.IsValueType) return SlotKind.Ref;
        if (Nullable.GetUnderlyingType(t) is not null) return SlotKind.Ref; // null or the boxed value
        if (t.IsByRefLike) return SlotKind.Ref; // spans are held as views (SpanValue), null being empty
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 => SlotKind.I4,
            TypeCode.Int64 or TypeCode.UInt64 => SlotKind.I8,
            TypeCode.Single => SlotKind.R4,
            TypeCode.Double => SlotKind.R8,
            _ when t == typeof(IntPtr) || t == typeof(UIntPtr) => SlotKind.I8,
            _ => SlotKind.HostStruct,
        };
    }
}

/// <summary>
/// A host generic type instantiated over script type arguments (<c>List&lt;Dog&gt;</c>). Its values are instances of
/// the host instantiation over the arguments' host representations (<see cref="HostTypeDesc.Type"/>, <c>List&lt;object&gt;</c>),
/// so everything that only needs the host shape treats it as that host type; <see cref="ScriptArgs"/> keep the
/// arguments script code wrote, so type identity, type checks and reflection answer as for a native instantiation.
/// One descriptor exists per definition and argument list in a domain.
/// </summary>
public sealed class HostGenericTypeDesc : HostTypeDesc
{
    internal HostGenericTypeDesc(ScriptDomain domain, Type definition, TypeDesc[] scriptArgs, Type hostType) : base(hostType, true)
    {
        Domain = domain;
        Definition = definition;
        ScriptArgs = scriptArgs;
        var name = definition.FullName ?? definition.Name;
        // named as the runtime names a constructed type (List`1[Dog], Dictionary`2[System.String,Dog])
        FullName = name + "[" + string.Join(",", scriptArgs.Select(a => a is HostTypeDesc { IsConstructedGeneric: true } h and not HostGenericTypeDesc ? h.Type.ToString() : a.FullName)) + "]";
    }

    public ScriptDomain Domain { get; }

    /// <summary>The host generic type definition (<c>List&lt;&gt;</c>).</summary>
    public Type Definition { get; }

    /// <summary>The type arguments as script code wrote them.</summary>
    public TypeDesc[] ScriptArgs { get; }

    public override string FullName { get; }

    private Reflection.HostGenericReflectionType? _reflectionType;

    /// <summary>The type as <see cref="System.Type"/>: one object per descriptor, so <c>typeof</c> of the same instantiation is the same object.</summary>
    public Reflection.HostGenericReflectionType ReflectionType =>
        _reflectionType ?? Interlocked.CompareExchange(ref _reflectionType, new Reflection.HostGenericReflectionType(this), null) ?? _reflectionType;
}

/// <summary>A type argument list compared by the identity of its (canonical) descriptors.</summary>
internal readonly struct TypeArgumentList : IEquatable<TypeArgumentList>
{
    public TypeArgumentList(TypeDesc[] args) => Args = args;
    public TypeDesc[] Args { get; }

    public bool Equals(TypeArgumentList other)
    {
        if (Args.Length != other.Args.Length) return false;
        for (var i = 0; i < Args.Length; i++)
            if (!ReferenceEquals(Args[i], other.Args[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TypeArgumentList o && Equals(o);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var a in Args) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
        return h.ToHashCode();
    }
}

/// <summary>A single- or multi-dimensional array. Arrays are always host arrays of the element's host representation.</summary>
public sealed class ArrayTypeDesc : TypeDesc
{
    internal ArrayTypeDesc(TypeDesc element, int rank, bool isSz)
    {
        Element = element;
        Rank = rank;
        IsSzArray = isSz;
        HostRep = isSz ? element.HostRep.MakeArrayType() : element.HostRep.MakeArrayType(rank);
    }

    public TypeDesc Element { get; }
    public int Rank { get; }
    public bool IsSzArray { get; }
    public override string FullName => Element.FullName + (IsSzArray ? "[]" : "[" + new string(',', Rank - 1) + "]");
    public override SlotKind Kind => SlotKind.Ref;
    public override Type HostRep { get; }
    public override TypeDesc? ElementType => Element;
}

public sealed class ByRefTypeDesc : TypeDesc
{
    internal ByRefTypeDesc(TypeDesc element) => Element = element;
    public TypeDesc Element { get; }
    public override string FullName => Element.FullName + "&";
    public override SlotKind Kind => SlotKind.Ptr;
    public override Type HostRep => Element.HostRep.MakeByRefType();
    public override TypeDesc? ElementType => Element;
}

/// <summary>An unmanaged pointer; held as a native integer.</summary>
public sealed class PointerTypeDesc : TypeDesc
{
    internal PointerTypeDesc(TypeDesc element) => Element = element;
    public TypeDesc Element { get; }
    public override string FullName => Element.FullName + "*";
    public override SlotKind Kind => SlotKind.I8;
    public override Type HostRep => typeof(IntPtr);
    public override TypeDesc? ElementType => Element;
}

/// <summary>A generic parameter of an uninstantiated definition; appears only in reflection over open types.</summary>
public sealed class GenericParamDesc : TypeDesc
{
    internal GenericParamDesc(string name, int position, bool isMethod)
    {
        Name = name;
        Position = position;
        IsMethodParam = isMethod;
    }

    public string Name { get; }
    public int Position { get; }
    public bool IsMethodParam { get; }
    public override string FullName => Name;
    public override SlotKind Kind => SlotKind.Ref;
    public override Type HostRep => typeof(object);
}

/// <summary><c>Nullable&lt;T&gt;</c> of a script struct: held as a reference that is null or the struct's box.</summary>
public sealed class ScriptNullableDesc : TypeDesc
{
    internal ScriptNullableDesc(ScriptType underlying) => Underlying = underlying;
    public ScriptType Underlying { get; }
    public override string FullName => "System.Nullable`1[" + Underlying.FullName + "]";
    public override SlotKind Kind => SlotKind.Ref;
    public override Type HostRep => typeof(object);
    public override bool IsValueType => true;

    private Reflection.ScriptNullableReflectionType? _reflectionType;

    /// <summary>The reflection object script code sees for this type, one per type.</summary>
    public Reflection.ScriptNullableReflectionType ReflectionType =>
        _reflectionType ?? Interlocked.CompareExchange(ref _reflectionType, new Reflection.ScriptNullableReflectionType(this), null) ?? _reflectionType;
}
