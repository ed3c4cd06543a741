using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Metadata;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>
/// A script type seen through <see cref="System.Type"/>: fields, properties and methods can be found by name with
/// binding flags and used on <see cref="ScriptObject"/> instances.
/// </summary>
public sealed class ScriptReflectionType : TypeDelegator
{
    internal ScriptReflectionType(ScriptType type) : base(type.IsValueType ? typeof(ValueType) : typeof(object)) => ScriptType = type;

    public ScriptType ScriptType { get; }

    public override RuntimeTypeHandle TypeHandle => ScriptTypeIdentities.HandleOf(ScriptType);

    public override string Name => ScriptType.Name;
    // a constructed generic type names its arguments assembly-qualified, as the runtime does; ToString keeps the short form
    public override string? FullName => IsConstructedGenericType
        ? (ScriptType.GenericDefinition ?? ScriptType).FullName + "[" + string.Join(",", GetGenericArguments().Select(a => "[" + a.AssemblyQualifiedName + "]")) + "]"
        : ScriptType.FullName;
    public override string? Namespace => ScriptType.Namespace;
    public override string? AssemblyQualifiedName => FullName + ", " + ScriptType.Assembly.ReflectionAssembly.FullName;
    public override Type? BaseType => ScriptType.BaseType switch
    {
        ScriptType st => st.ReflectionType,
        HostGenericTypeDesc g => g.ReflectionType,
        HostTypeDesc h => h.Type,
        _ => null,
    };
    public override Type UnderlyingSystemType => this;
    public override Guid GUID => Guid.Empty;
    public override Module Module => typeof(ScriptObject).Module;
    public override Assembly Assembly => ScriptType.Assembly.ReflectionAssembly;
    public override Type? DeclaringType => ScriptType.DeclaringType?.ReflectionType;
    public override bool IsGenericType => ScriptType.TypeArgs is not null;
    public override bool IsGenericTypeDefinition => ScriptType.IsOpen;
    public override bool ContainsGenericParameters => ScriptType.IsOpen;
    public override bool IsConstructedGenericType => ScriptType.TypeArgs is not null && !ScriptType.IsOpen;

    public override Type GetGenericTypeDefinition() => ScriptType.TypeArgs is null
        ? throw new InvalidOperationException("This operation is only valid on generic types.")
        : (ScriptType.GenericDefinition ?? ScriptType).ReflectionType;

    public override Type[] GetGenericArguments() => ScriptType.TypeArgs?.Select(HostGenericReflectionType.ReflectionTypeOf).ToArray() ?? [];
    public override Type[] GenericTypeArguments => IsConstructedGenericType ? GetGenericArguments() : [];

    /// <summary>An instantiation of a generic script type definition over script or host types.</summary>
    public override Type MakeGenericType(params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (!ScriptType.IsOpen) throw new InvalidOperationException($"{ScriptType.FullName} is not a GenericTypeDefinition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (typeArguments.Length != ScriptType.GenericParamCount)
            throw new ArgumentException($"The number of generic arguments provided doesn't equal the arity of the generic type definition. (Parameter 'instantiation')");
        var domain = ScriptType.Domain;
        var args = typeArguments.Select(t => t switch
        {
            ScriptReflectionType s => s.ScriptType,
            HostGenericReflectionType g => g.Desc,
            ScriptArrayReflectionType a => a.Desc,
            _ when t.UnderlyingSystemType == t => (TypeDesc)domain.Host(t),
            _ => throw new ArgumentException($"The type argument {t} is neither a host type nor a script type."),
        }).ToArray();
        return ScriptType.MakeGeneric(args).ReflectionType;
    }
    protected override TypeAttributes GetAttributeFlagsImpl() => ScriptType.Attributes;
    protected override bool IsValueTypeImpl() => ScriptType.IsValueType;
    public override bool IsEnum => ScriptType.IsEnum;
    public override Type GetEnumUnderlyingType() => EnumType().EnumUnderlying!.Type;
    public override string[] GetEnumNames() => ScriptEnumStatics.Names(EnumType());
    // arrays of a script enum are arrays of its underlying type, as the interpreter holds them
    public override Array GetEnumValues() => Interop.StandIns.EnumValues(EnumType());
    public override Array GetEnumValuesAsUnderlyingType() => ScriptEnumStatics.Values(EnumType());
    public override string? GetEnumName(object value) => value is null ? throw new ArgumentNullException(nameof(value)) : ScriptEnumStatics.NameOf(EnumType(), value is ScriptObject so ? so.EnumValue : ValueOps.ToRawLong(value));
    public override bool IsEnumDefined(object value) => ScriptEnumStatics.IsDefined(EnumType(), value);
    private ScriptType EnumType() => ScriptType.IsEnum ? ScriptType : throw new ArgumentException("Type provided must be an Enum.", "enumType");
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    public override Type? GetElementType() => null;
    public override Type MakeArrayType() => ScriptArrayReflectionType.For(ScriptType);
    public override Type MakeArrayType(int rank) => rank is < 1 or > 32
        ? throw new IndexOutOfRangeException()
        : ScriptArrayReflectionType.For(ScriptType, rank);
    public override Type[] GetInterfaces() => ScriptType.Interfaces.Select(HostGenericReflectionType.ReflectionTypeOf).ToArray();
    public override bool IsAssignableFrom(Type? c) => c is ScriptReflectionType s && s.ScriptType.CanAssignTo(ScriptType);
    public override bool IsSubclassOf(Type c) => c is ScriptReflectionType s ? !ReferenceEquals(s.ScriptType, ScriptType) && ScriptType.CanAssignTo(s.ScriptType) : ScriptType.CanAssignTo(ScriptType.Domain.Host(c));
    public override bool IsInstanceOfType(object? o) => o is ScriptObject so && so.Type.CanAssignTo(ScriptType);
    public override string ToString() => ScriptType.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => ScriptType.GetHashCode();
    private CustomAttributeHandleCollection MetadataAttributes => ScriptType.Assembly.Reader.GetTypeDefinition(ScriptType.Handle).GetCustomAttributes();
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(ScriptType, null, inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(ScriptType, attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(ScriptType, attributeType, inherit);

    private IEnumerable<ScriptType> Chain(BindingFlags flags)
    {
        for (var t = ScriptType; t is not null; t = t.BaseType as ScriptType)
        {
            yield return t;
            if ((flags & BindingFlags.DeclaredOnly) != 0) yield break;
        }
    }

    private static bool Match(bool isPublic, bool isStatic, BindingFlags flags, bool inherited)
    {
        if (isPublic ? (flags & BindingFlags.Public) == 0 : (flags & BindingFlags.NonPublic) == 0) return false;
        if (isStatic ? (flags & BindingFlags.Static) == 0 : (flags & BindingFlags.Instance) == 0) return false;
        if (inherited && isStatic && (flags & BindingFlags.FlattenHierarchy) == 0) return false;
        return true;
    }

    public override FieldInfo[] GetFields(BindingFlags flags)
    {
        var list = new List<FieldInfo>();
        foreach (var t in Chain(flags))
            foreach (var f in t.Fields)
                if (Match(f.IsPublic, f.IsStatic, flags, t != ScriptType) && !(t != ScriptType && (f.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Private))
                    list.Add(new ScriptFieldInfo(f, this));
        return [.. list];
    }

    public override FieldInfo? GetField(string name, BindingFlags flags)
    {
        // IgnoreCase matters only for this name comparison. If a derived field hides a base field
        // of the same name, the derived one comes first and wins.
        var ic = (flags & BindingFlags.IgnoreCase) != 0;
        return GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, ic ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
    }

    public override PropertyInfo[] GetProperties(BindingFlags flags)
    {
        var list = new List<PropertyInfo>();
        var seen = new HashSet<string>();
        foreach (var t in Chain(flags))
        {
            var md = t.Assembly.Reader;
            foreach (var ph in md.GetTypeDefinition(t.Handle).GetProperties())
            {
                var pd = md.GetPropertyDefinition(ph);
                var name = md.GetString(pd.Name);
                var acc = pd.GetAccessors();
                var getter = acc.Getter.IsNil ? null : t.FindByHandle(acc.Getter);
                var setter = acc.Setter.IsNil ? null : t.FindByHandle(acc.Setter);
                var any = getter ?? setter;
                if (any is null) continue;
                var isPublic = (getter?.IsPublic ?? false) || (setter?.IsPublic ?? false);
                if (!Match(isPublic, any.IsStatic, flags, t != ScriptType)) continue;
                if (!seen.Add(name)) continue;
                list.Add(new ScriptPropertyInfo(name, getter, setter, this, pd.GetCustomAttributes()));
            }
        }
        return [.. list];
    }

    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags flags, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
    {
        // Selection is by name alone; the return type, index types and binder have no influence.
        var ic = (flags & BindingFlags.IgnoreCase) != 0;
        return GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, ic ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
    }

    public override MethodInfo[] GetMethods(BindingFlags flags)
    {
        var list = new List<MethodInfo>();
        foreach (var t in Chain(flags))
            foreach (var m in t.Methods)
                if (!m.IsConstructor && Match(m.IsPublic, m.IsStatic, flags, t != ScriptType)) list.Add(new ScriptMethodInfo(m, this));
        // members inherited from object (ToString, GetType, ...), unless the script overrides them; members of other
        // host bases stay out, as host code looking for what a script class declares relies on
        if ((flags & BindingFlags.DeclaredOnly) == 0 && ScriptType.HostBaseType == typeof(object))
            foreach (var hm in ScriptType.HostBaseType.GetMethods((flags & BindingFlags.FlattenHierarchy) != 0 ? flags : flags & ~BindingFlags.Static))
                if (!(hm.IsVirtual && ScriptType.ResolveHostVirtual(hm) is not null)) list.Add(hm);
        return [.. list];
    }

    protected override MethodInfo? GetMethodImpl(string name, BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        var ms = GetMethods(flags).Where(m => m.Name == name);
        // Overloads are told apart by parameter count, not by parameter types. Given two types,
        // the first method with two parameters is returned, and a null array accepts any count.
        if (types is not null) ms = ms.Where(m => m.GetParameters().Length == types.Length);
        return ms.FirstOrDefault();
    }

    public override ConstructorInfo[] GetConstructors(BindingFlags flags) => ScriptType.Methods
        .Where(m => m.Name == (((flags & BindingFlags.Static) != 0 && (flags & BindingFlags.Instance) == 0) ? ".cctor" : ".ctor") && Match(m.IsPublic, m.IsStatic, flags, false))
        .Select(m => (ConstructorInfo)new ScriptConstructorInfo(m, this)).ToArray();

    protected override ConstructorInfo? GetConstructorImpl(BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers) =>
        GetConstructors(flags).FirstOrDefault(c => c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));
    public override EventInfo[] GetEvents(BindingFlags flags) => [];
    public override EventInfo? GetEvent(string name, BindingFlags flags) => null;
    public override Type[] GetNestedTypes(BindingFlags flags) => [];
    public override Type? GetNestedType(string name, BindingFlags flags) => null;
    public override MemberInfo[] GetMembers(BindingFlags flags) => [.. GetFields(flags), .. GetProperties(flags), .. GetMethods(flags)];
    public override Type? GetInterface(string name, bool ignoreCase) => GetInterfaces().FirstOrDefault(i => string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    /// <summary>
    /// Looks the name up among methods only, by argument count, with null arguments counting as
    /// none. The flags, binder and culture are not consulted, and a failed lookup throws
    /// MissingMethodException.
    /// </summary>
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters)
    {
        var m = ScriptType.GetMethod(name, args?.Length ?? 0) ?? throw new MissingMethodException(ScriptType.FullName, name);
        return ScriptType.Domain.Invoke(m, target, args);
    }
}

/// <summary>A field of a script type; reads and writes <see cref="ScriptObject"/> instances.</summary>
public sealed class ScriptFieldInfo : FieldInfo
{
    internal ScriptFieldInfo(ScriptField field, ScriptReflectionType reflected)
    {
        Field = field;
        _reflected = reflected;
    }

    public ScriptField Field { get; }
    private readonly ScriptReflectionType _reflected;
    public override string Name => Field.Name;
    public override Type? DeclaringType => Field.DeclaringType.ReflectionType;
    public override Type? ReflectedType => _reflected;
    public override FieldAttributes Attributes => Field.Attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("Script fields have no runtime handle.");
    public override Type FieldType => HostGenericReflectionType.ReflectionTypeOf(Field.FieldType);
    private CustomAttributeHandleCollection MetadataAttributes => Field.DeclaringType.Assembly.Reader.GetFieldDefinition(Field.Handle).GetCustomAttributes();
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Get(Field.DeclaringType.Assembly, MetadataAttributes, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Get(Field.DeclaringType.Assembly, MetadataAttributes, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(Field.DeclaringType.Assembly, MetadataAttributes, attributeType);

    private ref Slot SlotOf(object? obj)
    {
        if (Field.IsStatic)
        {
            Field.DeclaringType.EnsureStaticInit();
            if (Field.IsThreadStatic) return ref Field.DeclaringType.Domain.CurrentInterpreter.ThreadStatics(Field.DeclaringType)[Field.Index];
            return ref Field.DeclaringType.Statics[Field.Index];
        }
        if (obj is IScriptAdaptor a) obj = a.Instance;
        if (obj is not ScriptObject so) throw new TargetException($"Field {Field.Name} needs an instance of {Field.DeclaringType.FullName}.");
        return ref so.Fields[Field.Index];
    }

    public override object? GetValue(object? obj)
    {
        if (Field.IsLiteral)
        {
            // constants (enum members among them) have no storage: their value is in the metadata
            var raw = GetRawConstantValue();
            return Field.FieldType is ScriptType { IsEnum: true } en && raw is not null ? ScriptEnumStatics.Box(en, RawLong(raw)) : raw;
        }
        return ValueOps.Snapshot(ref SlotOf(obj), Field.FieldType);
    }

    public override object? GetRawConstantValue()
    {
        if (!Field.IsLiteral) throw new InvalidOperationException("Operation is not valid due to the current state of the object.");
        var md = Field.DeclaringType.Assembly.Reader;
        return ScriptParameters.Constant(md, md.GetConstant(md.GetFieldDefinition(Field.Handle).GetDefaultValue()));
    }

    private static long RawLong(object v) => v switch { ulong u => unchecked((long)u), _ => Convert.ToInt64(v, CultureInfo.InvariantCulture) };

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        if (Field.IsLiteral) throw new FieldAccessException("Cannot set a constant field.");
        if (value is IScriptAdaptor a) value = a.Instance;
        ValueOps.StoreIntoField(ref SlotOf(obj), value, Field.FieldType);
    }
}

/// <summary>A property of a script type; its accessors run in the interpreter.</summary>
public sealed class ScriptPropertyInfo : PropertyInfo
{
    private readonly ScriptMethod? _getter;
    private readonly ScriptMethod? _setter;
    private readonly ScriptReflectionType _reflected;

    private readonly CustomAttributeHandleCollection _attributes;

    internal ScriptPropertyInfo(string name, ScriptMethod? getter, ScriptMethod? setter, ScriptReflectionType reflected, CustomAttributeHandleCollection attributes = default)
    {
        _attributes = attributes;
        Name = name;
        _getter = getter;
        _setter = setter;
        _reflected = reflected;
    }

    public override string Name { get; }
    public override Type? DeclaringType => (_getter ?? _setter)!.DeclaringType.ReflectionType;
    public override Type? ReflectedType => _reflected;
    public override PropertyAttributes Attributes => PropertyAttributes.None;
    public override bool CanRead => _getter is not null;
    public override bool CanWrite => _setter is not null;
    public override Type PropertyType
    {
        get
        {
            var t = _getter?.ReturnType ?? _setter!.ParameterTypes[^1];
            return HostGenericReflectionType.ReflectionTypeOf(t);
        }
    }
    public override MethodInfo[] GetAccessors(bool nonPublic) => new[] { _getter, _setter }.Where(m => m is not null && (nonPublic || m.IsPublic)).Select(m => (MethodInfo)new ScriptMethodInfo(m!, _reflected)).ToArray();
    public override MethodInfo? GetGetMethod(bool nonPublic) => _getter is not null && (nonPublic || _getter.IsPublic) ? new ScriptMethodInfo(_getter, _reflected) : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => _setter is not null && (nonPublic || _setter.IsPublic) ? new ScriptMethodInfo(_setter, _reflected) : null;
    public override ParameterInfo[] GetIndexParameters() => [];
    private ScriptAssembly Assembly => (_getter ?? _setter)!.DeclaringType.Assembly;
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Get(Assembly, _attributes, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Get(Assembly, _attributes, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(Assembly, _attributes, attributeType);

    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_getter is null) throw new ArgumentException($"Property {Name} has no getter.");
        // A static getter gets null as its target, whatever object the caller passed. A missing
        // index becomes an empty argument list.
        return _getter.DeclaringType.Domain.Invoke(_getter, _getter.IsStatic ? null : obj, index ?? []);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_setter is null) throw new ArgumentException($"Property {Name} has no setter.");
        // The value goes last, after the index arguments, as a setter expects it: index [3] and
        // value "a" become [3, "a"], and without an index just ["a"].
        _setter.DeclaringType.Domain.Invoke(_setter, _setter.IsStatic ? null : obj, [.. index ?? [], value]);
    }
}

/// <summary>A method of a script type; invoking it runs the interpreter.</summary>
public sealed class ScriptMethodInfo : MethodInfo
{
    private readonly ScriptReflectionType _reflected;

    internal ScriptMethodInfo(ScriptMethod method, ScriptReflectionType reflected)
    {
        Method = method;
        _reflected = reflected;
    }

    public ScriptMethod Method { get; }
    public override string Name => Method.Name;
    public override Type? DeclaringType => Method.DeclaringType.ReflectionType;
    public override Type? ReflectedType => _reflected;
    public override MethodAttributes Attributes => Method.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Script methods have no runtime handle.");
    public override Type ReturnType => HostGenericReflectionType.ReflectionTypeOf(Method.ReturnType);
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => throw new NotSupportedException();
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters()
    {
        return ScriptParameters.Of(Method, this);
    }
    private CustomAttributeHandleCollection MetadataAttributes => Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes();
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, MetadataAttributes, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, MetadataAttributes, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(Method.DeclaringType.Assembly, MetadataAttributes, attributeType);
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        Method.DeclaringType.Domain.Invoke(Method, obj, parameters ?? []);
}

internal sealed class ScriptParameterInfo : ParameterInfo
{
    private readonly bool _hasDefault;

    public ScriptParameterInfo(MemberInfo member, string name, Type type, int position, bool hasDefault = false, object? defaultValue = null)
    {
        MemberImpl = member;
        NameImpl = name;
        ClassImpl = type;
        PositionImpl = position;
        _hasDefault = hasDefault;
        DefaultValueImpl = hasDefault ? defaultValue : DBNull.Value;
        if (hasDefault) AttrsImpl |= ParameterAttributes.Optional | ParameterAttributes.HasDefault;
    }

    public override bool HasDefaultValue => _hasDefault;
    public override object? DefaultValue => DefaultValueImpl;
    public override object? RawDefaultValue => DefaultValueImpl;
}
