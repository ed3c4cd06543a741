/*
 * Turns the custom attribute records in script metadata into live Attribute objects, and compares
 * such objects. A query resolves each record's constructor, which is either a host MethodBase or a
 * ScriptMethod, tests it against the requested type, and only then has Make decode the arguments
 * and run it. Queries on types may climb the script base classes, where the attribute's own usage
 * declaration decides whether it is inherited. ScriptConstructorInfo sends its attribute queries
 * through the same code and runs constructors in the domain's interpreter. ScriptAttributeEquality
 * works on the finished script instances, field by field.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Metadata;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>
/// Custom attributes written on script types, made when asked for as the runtime makes them: the attribute's
/// constructor runs with the written arguments, then the named fields and properties are set. Script attribute classes
/// are handed out as their host-side objects (they derive from <see cref="Attribute"/>), so host code reading
/// attributes (<c>GetCustomAttribute&lt;T&gt;</c>, <c>Attribute.IsDefined</c>) sees them.
/// </summary>
internal static class ScriptAttributes
{
    /// <summary>Whether a member carries an attribute of the type, without making any attribute object.</summary>
    public static bool IsDefined(ScriptAssembly asm, CustomAttributeHandleCollection handles, Type attributeType)
    {
        // Only constructors are resolved here; argument values are not decoded and no attribute
        // code runs.
        foreach (var h in handles)
        {
            var ca = asm.Reader.GetCustomAttribute(h);
            if (Matches(asm.ResolveMethod(ca.Constructor, default), attributeType, asm.Domain)) return true;
        }
        return false;
    }

    /// <summary>The attributes of a member (a method, constructor, field or property) of a script type.</summary>
    public static object[] Get(ScriptAssembly asm, CustomAttributeHandleCollection handles, Type? attributeType) =>
        OfType(OfMember(asm, handles, attributeType), attributeType);

    /// <summary>
    /// The attributes in an array of the asked-for type, as the runtime answers <c>GetCustomAttributes(Type)</c>:
    /// <c>GetCustomAttributes&lt;T&gt;()</c> casts that array to <c>IEnumerable&lt;T&gt;</c>.
    /// </summary>
    internal static object[] OfType(Attribute[] found, Type? attributeType)
    {
        // The plain Attribute array is returned when no narrower array applies: there is no
        // filter, the filter is Attribute itself, a script type, a type not derived from
        // Attribute, or an open generic.
        if (attributeType is null || attributeType == typeof(Attribute) || attributeType is ScriptReflectionType || !typeof(Attribute).IsAssignableFrom(attributeType)
            || attributeType.ContainsGenericParameters)
            return found;
        // With two ObsoleteAttribute objects found, this makes an ObsoleteAttribute[2]. Finding
        // none still gives an empty array of that type, so the caller's cast succeeds.
        var typed = (object[])Array.CreateInstance(attributeType, found.Length);
        found.CopyTo(typed, 0);
        return typed;
    }

    /// <summary>Whether a script type, or with <paramref name="inherit"/> one of its script bases, carries an attribute of the type.</summary>
    public static bool IsDefined(ScriptType type, Type attributeType, bool inherit)
    {
        // Without inherit the loop ends after the type itself. With it, the climb stops at the
        // first base that is not a script type.
        for (var t = type; t is not null; t = inherit ? t.BaseType as ScriptType : null)
            foreach (var h in t.Assembly.Reader.GetTypeDefinition(t.Handle).GetCustomAttributes())
            {
                var ctor = t.Assembly.ResolveMethod(t.Assembly.Reader.GetCustomAttribute(h).Constructor, default);
                // An attribute on the type itself counts outright, while one found on a base
                // counts only if its class allows inheritance.
                if (Matches(ctor, attributeType, type.Domain) && (t == type || Inherited(ctor))) return true;
            }
        return false;
    }

    /// <summary>
    /// Attributes come out with those of the type first, then those of each script base going up. A
    /// null filter accepts all types of attribute.
    /// </summary>
    public static Attribute[] Of(ScriptType type, Type? filter, bool inherit)
    {
        var found = new List<Attribute>();
        for (var t = type; t is not null; t = inherit ? t.BaseType as ScriptType : null)
        {
            var md = t.Assembly.Reader;
            foreach (var handle in md.GetTypeDefinition(t.Handle).GetCustomAttributes())
            {
                var attribute = md.GetCustomAttribute(handle);
                // Resolved against the assembly of the class being visited, because a base may
                // live in a different assembly from the starting type and handles only mean
                // something to their own reader.
                var ctor = t.Assembly.ResolveMethod(attribute.Constructor, default);
                // All tests come before Make, since Make runs the attribute's constructor and
                // setters, which must not happen for attributes nobody asked for.
                if (!Matches(ctor, filter, type.Domain) || IsCompilerAttribute(ctor)) continue;
                if (t != type && !Inherited(ctor)) continue;
                found.Add(Make(t.Assembly, ctor, attribute));
            }
        }
        return found.ToArray();
    }

    /// <summary>The attributes of a member (a method, constructor or property) of a script type.</summary>
    public static Attribute[] OfMember(ScriptAssembly assembly, CustomAttributeHandleCollection handles, Type? filter)
    {
        var found = new List<Attribute>();
        var md = assembly.Reader;
        foreach (var handle in handles)
        {
            var attribute = md.GetCustomAttribute(handle);
            var ctor = assembly.ResolveMethod(attribute.Constructor, default);
            if (Matches(ctor, filter, assembly.Domain) && !IsCompilerAttribute(ctor)) found.Add(Make(assembly, ctor, attribute));
        }
        return found.ToArray();
    }

    // the compiler's own markers (nullable annotations, ...) are left out, as host code reading a member's attributes expects
    private static bool IsCompilerAttribute(object ctor)
    {
        // The declaring type's full name is compared by prefix, for host and script classes alike,
        // since a compiler can also embed its marker classes in the script assembly.
        // System.Runtime.CompilerServices.NullableAttribute is left out, but ExtensionAttribute is
        // kept despite sharing the namespace.
        var name = ctor switch { MethodBase { DeclaringType: { } d } => d.FullName, ScriptMethod sm => sm.DeclaringType.FullName, _ => null };
        return name is not null && name.StartsWith("System.Runtime.CompilerServices.", StringComparison.Ordinal) && name != typeof(System.Runtime.CompilerServices.ExtensionAttribute).FullName;
    }

    /// <summary>
    /// The order of the cases matters. A filter that is an emitted host type is first translated
    /// back to its script class, and no host constructor can match it. Only then are script filters
    /// and ordinary host filters tested. A script attribute class asked for as typeof(Attribute)
    /// reaches the third case and matches through its host base.
    /// </summary>
    private static bool Matches(object ctor, Type? filter, ScriptDomain domain) => filter is null || ctor switch
    {
        // host generic code over a script attribute class asks with the class's emitted host type
        ScriptMethod sm when Interop.EmittedAdaptors.ScriptTypeOf(filter) is { } standsFor => sm.DeclaringType.CanAssignTo(standsFor),
        MethodBase when Interop.EmittedAdaptors.ScriptTypeOf(filter) is not null => false,
        ScriptMethod sm => filter is ScriptReflectionType sf ? sm.DeclaringType.CanAssignTo(sf.ScriptType) : sm.DeclaringType.CanAssignTo(domain.Host(filter)),
        MethodBase mb => filter is not ScriptReflectionType && filter.IsAssignableFrom(mb.DeclaringType),
        _ => false,
    };

    /// <summary>
    /// Tells whether an attribute written on a base class also applies to derived classes.
    /// </summary>
    private static bool Inherited(object ctor)
    {
        // For a host attribute class reflection finds the usage declaration, and a class without
        // one is inheritable by default.
        if (ctor is MethodBase mb) return mb.DeclaringType!.GetCustomAttribute<AttributeUsageAttribute>(true)?.Inherited ?? true;
        var st = ((ScriptMethod)ctor).DeclaringType;
        // For a script attribute class the metadata is searched from the class upwards, and the
        // nearest AttributeUsage decides.
        for (var t = st; t is not null; t = t.BaseType as ScriptType)
        {
            var md = t.Assembly.Reader;
            foreach (var handle in md.GetTypeDefinition(t.Handle).GetCustomAttributes())
            {
                var a = md.GetCustomAttribute(handle);
                if (t.Assembly.ResolveMethod(a.Constructor, default) is ConstructorInfo { DeclaringType: var d } && d == typeof(AttributeUsageAttribute))
                {
                    var value = a.DecodeValue(new TypeProvider(t.Assembly));
                    var inherited = value.NamedArguments.FirstOrDefault(n => n.Name == nameof(AttributeUsageAttribute.Inherited));
                    // Named arguments are structs, so a missing one comes back as a default with a
                    // null name. A usage that gives only targets therefore means true, and one
                    // with Inherited = false means false.
                    return inherited.Name is null || (bool)inherited.Value!;
                }
            }
        }
        // No script class in the chain declares a usage, so the default of true applies.
        return true;
    }

    /// <summary>
    /// The owner is the assembly in which the attribute was written, because the type handles in
    /// its arguments are resolved there, even if the attribute class belongs elsewhere.
    /// </summary>
    private static Attribute Make(ScriptAssembly owner, object ctor, CustomAttribute attribute)
    {
        var value = attribute.DecodeValue(new TypeProvider(owner));
        var domain = owner.Domain;
        if (ctor is ConstructorInfo hostCtor)
        {
            var ps = hostCtor.GetParameters();
            // Each argument is fitted to its parameter's type first, as the decoder delivers enums
            // as plain numbers and arrays as immutable lists.
            var made = (Attribute)hostCtor.Invoke(value.FixedArguments.Select((a, i) => HostArgument(a, ps[i].ParameterType)).ToArray());
            foreach (var named in value.NamedArguments)
            {
                if (named.Kind == CustomAttributeNamedArgumentKind.Property)
                {
                    // Property values are wrapped as typed arguments so that they go through the
                    // same conversion as constructor arguments.
                    var p = hostCtor.DeclaringType!.GetProperty(named.Name!)!;
                    p.SetValue(made, HostArgument(new CustomAttributeTypedArgument<Type>(named.Type, named.Value), p.PropertyType));
                }
                else
                {
                    var f = hostCtor.DeclaringType!.GetField(named.Name!)!;
                    f.SetValue(made, HostArgument(new CustomAttributeTypedArgument<Type>(named.Type, named.Value), f.FieldType));
                }
            }
            return made;
        }
        var sm = (ScriptMethod)ctor;
        // The instance has to exist before the interpreter can run the constructor on it. Named
        // values follow afterwards, since the constructor could otherwise overwrite them.
        var instance = domain.Instantiate(sm.DeclaringType, false, []);
        domain.CurrentInterpreter.InvokeMethod(sm, instance, value.FixedArguments.Select(ScriptArgument).ToArray());
        foreach (var named in value.NamedArguments)
        {
            var argument = ScriptArgument(new CustomAttributeTypedArgument<Type>(named.Type, named.Value));
            // A property is set through its accessor method, so Title looks for set_Title with one
            // parameter, and a property without such a method throws.
            if (named.Kind == CustomAttributeNamedArgumentKind.Property)
                domain.CurrentInterpreter.InvokeMethod(sm.DeclaringType.GetMethod("set_" + named.Name, 1)
                    ?? throw new MissingMethodException(sm.DeclaringType.FullName, named.Name), instance, [argument]);
            else
                sm.DeclaringType.ReflectionType.GetField(named.Name!, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(instance, argument);
        }
        // Callers hold Attribute arrays, so the script instance is exchanged for its host-side
        // object; a class that yields no Attribute fails at the cast.
        return (Attribute)domain.Bridge.ToHost(instance, typeof(Attribute))!;
    }

    /// <summary>
    /// Arrays are rebuilt as real arrays and other values pass unchanged, so an enum reaches the
    /// interpreter as its underlying number.
    /// </summary>
    private static object? ScriptArgument(CustomAttributeTypedArgument<Type> a) => a.Value switch
    {
        ImmutableArray<CustomAttributeTypedArgument<Type>> items => ScriptArray(a.Type, items),
        var v => v,
    };

    private static object ScriptArray(Type arrayType, ImmutableArray<CustomAttributeTypedArgument<Type>> items)
    {
        // The runtime cannot create an array over a script reflection type, so such elements are
        // stored in an object array. Host elements keep their type: an int[] holding 1 and 2
        // becomes an int[2].
        var element = arrayType.GetElementType() is { } e && e is not ScriptReflectionType ? e : typeof(object);
        var array = Array.CreateInstance(element, items.Length);
        // Goes back through ScriptArgument because an element of an object array may itself be an
        // array.
        for (var i = 0; i < items.Length; i++) array.SetValue(ScriptArgument(items[i]), i);
        return array;
    }

    /// <summary>
    /// The target is the declared type of the parameter, property or field, and it guides the
    /// conversion. A null value stays null, including a null array.
    /// </summary>
    private static object? HostArgument(CustomAttributeTypedArgument<Type> a, Type target)
    {
        if (a.Value is ImmutableArray<CustomAttributeTypedArgument<Type>> items)
        {
            // An array passed where object is declared has no element type to follow, so it
            // becomes an object array.
            var element = target.IsArray ? target.GetElementType()! : typeof(object);
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(HostArgument(items[i], element), i);
            return array;
        }
        // Reflection needs a value of the enum type, not its number: 4 for an AttributeTargets
        // parameter becomes AttributeTargets.Class.
        if (a.Value is not null && target.IsEnum) return Enum.ToObject(target, a.Value);
        return a.Value;
    }

    /// <summary>Types in attribute blobs: host types, or the reflection types of script types.</summary>
    private sealed class TypeProvider(ScriptAssembly assembly) : ICustomAttributeTypeProvider<Type>
    {
        public Type GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool), PrimitiveTypeCode.Char => typeof(char), PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Byte => typeof(byte), PrimitiveTypeCode.Int16 => typeof(short), PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.Int32 => typeof(int), PrimitiveTypeCode.UInt32 => typeof(uint), PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.UInt64 => typeof(ulong), PrimitiveTypeCode.Single => typeof(float), PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.String => typeof(string), _ => typeof(object),
        };

        public Type GetSystemType() => typeof(Type);
        /// <summary>
        /// Reports the same object array type that script arrays are stored in when the value is
        /// built.
        /// </summary>
        public Type GetSZArrayType(Type elementType) => elementType is ScriptReflectionType ? typeof(object[]) : elementType.MakeArrayType();
        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Reflect(assembly.ResolveType(handle, default));
        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Reflect(assembly.ResolveType(handle, default));
        public Type GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => typeof(object);

        /// <summary>
        /// Handles types written as text, such as typeof arguments. For N.Color, MyAsm the host is
        /// asked with the full text, then the domain with just N.Color. If neither knows it, the
        /// last lookup throws.
        /// </summary>
        public Type GetTypeFromSerializedName(string name)
        {
            var simple = name.Split(',')[0].Trim();
            return Type.GetType(name, false) ?? (assembly.Domain.GetType(simple) is { } st ? st.ReflectionType : Type.GetType(simple, true)!);
        }

        /// <summary>
        /// The decoder reads as many bytes as this type is wide, so a wrong answer would misplace
        /// every argument after the enum. An underlying type not listed is read as Int32.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(Type type)
        {
            var underlying = type is ScriptReflectionType st ? st.GetEnumUnderlyingType() : Enum.GetUnderlyingType(type);
            return Type.GetTypeCode(underlying) switch
            {
                TypeCode.SByte => PrimitiveTypeCode.SByte, TypeCode.Byte => PrimitiveTypeCode.Byte, TypeCode.Int16 => PrimitiveTypeCode.Int16,
                TypeCode.UInt16 => PrimitiveTypeCode.UInt16, TypeCode.UInt32 => PrimitiveTypeCode.UInt32, TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64, _ => PrimitiveTypeCode.Int32,
            };
        }

        /// <summary>
        /// Lets the decoder tell a typeof argument, stored as a type name, from an enum, stored as
        /// a number.
        /// </summary>
        public bool IsSystemType(Type type) => type == typeof(Type);

        /// <summary>
        /// Descriptors that are neither script nor host types are reported as object.
        /// </summary>
        private static Type Reflect(TypeDesc t) => t switch
        {
            ScriptType st => st.ReflectionType,
            HostTypeDesc h => h.Type,
            _ => typeof(object),
        };
    }
}

/// <summary>A constructor of a script type; invoking it creates an instance and runs the constructor in the interpreter.</summary>
public sealed class ScriptConstructorInfo : ConstructorInfo
{
    /// <summary>
    /// The type through which the constructor was looked up, reported apart from the declaring
    /// type.
    /// </summary>
    private readonly ScriptReflectionType _reflected;

    internal ScriptConstructorInfo(ScriptMethod method, ScriptReflectionType reflected)
    {
        Method = method;
        _reflected = reflected;
    }

    public ScriptMethod Method { get; }
    public override string Name => Method.Name;
    public override Type? DeclaringType => Method.DeclaringType.ReflectionType;
    public override Type? ReflectedType => _reflected;
    public override MethodAttributes Attributes => Method.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Script constructors have no runtime handle.");
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    /// <summary>
    /// Borrows the parameter objects of a method wrapper around the same script method, so both
    /// describe parameters alike. They are built anew on each call.
    /// </summary>
    public override ParameterInfo[] GetParameters() => new ScriptMethodInfo(Method, _reflected).GetParameters();
    /// <summary>
    /// The inherit flag has no effect, as constructors do not override one another.
    /// </summary>
    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Get(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => ScriptAttributes.IsDefined(Method.DeclaringType.Assembly, Method.DeclaringType.Assembly.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), attributeType);

    /// <summary>
    /// Creates an object: storage is allocated first, then the constructor runs on it. Null
    /// parameters count as an empty list.
    /// </summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture)
    {
        var domain = Method.DeclaringType.Domain;
        var obj = domain.CurrentInterpreter.Allocate(Method.DeclaringType);
        domain.CurrentInterpreter.InvokeMethod(Method, obj, parameters ?? []);
        return obj;
    }

    /// <summary>
    /// Runs the constructor on an object the caller already has, without allocating, and passes on
    /// the interpreter's result.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) =>
        Method.DeclaringType.Domain.CurrentInterpreter.InvokeMethod(Method, obj, parameters ?? []);
}

/// <summary>
/// Equality and hash codes of script attribute instances as <see cref="Attribute"/> defines them: two attributes are
/// equal when they are of the same type and every instance field holds an equal value (arrays element by element); the
/// hash code is that of the first field, from the most derived type down, that holds a value other than null or an array.
/// A script override of Equals or GetHashCode answers instead.
/// </summary>
public static class ScriptAttributeEquality
{
    /// <summary>
    /// Must stay consistent with HashCode: both prefer a script override and both walk the same
    /// instance fields.
    /// </summary>
    public static bool Equals(ScriptObject instance, object? other)
    {
        // The other side may arrive as its host-side object. It is unwrapped before anything else,
        // so that the override and the field comparison both see the script instance.
        if (other is IScriptAdaptor a) other = a.Instance;
        if (instance.Type.ResolveHostVirtual(ObjectMethods.EqualsMethod) is { } m)
            return instance.Domain.CurrentInterpreter.InvokeMethod(m, instance, [other]) is true;
        // The types must be identical, so an instance of a derived attribute class is not equal to
        // one of its base.
        if (other is not ScriptObject that || that.Type != instance.Type) return false;
        // The walk covers the fields of each script class in the chain and ends at the first host
        // base.
        for (TypeDesc? t = instance.Type; t is ScriptType st; t = st.BaseType)
            foreach (var f in st.Fields)
                if (!f.IsStatic && !ValuesEqual(Value(instance, f), Value(that, f))) return false;
        return true;
    }

    public static int HashCode(ScriptObject instance)
    {
        // An override that returns something other than an int counts as hash code 0.
        if (instance.Type.ResolveHostVirtual(ObjectMethods.GetHashCodeMethod) is { } m)
            return instance.Domain.CurrentInterpreter.InvokeMethod(m, instance, []) is int h ? h : 0;
        // With a null name, an int array and a level of 5 in that order, the first two are passed
        // over and the hash code is that of 5. Arrays are skipped because their own hash codes go
        // by reference, which would give equal attributes different codes.
        for (TypeDesc? t = instance.Type; t is ScriptType st; t = st.BaseType)
            foreach (var f in st.Fields)
                if (!f.IsStatic && Value(instance, f) is { } v && !v.GetType().IsArray) return v.GetHashCode();
        // Without a usable field a constant is returned, so equal instances still agree.
        return typeof(Attribute).GetHashCode();
    }

    /// <summary>
    /// Equals and HashCode both read fields through this method, so they see each value in the same
    /// form.
    /// </summary>
    private static object? Value(ScriptObject o, ScriptField f) => ValueOps.Snapshot(ref o.Fields[f.Index], f.FieldType);

    /// <summary>
    /// Null equals only null. Arrays are compared by content, recursively, and everything else by
    /// its own Equals.
    /// </summary>
    private static bool ValuesEqual(object? x, object? y)
    {
        if (x is null || y is null) return x is null && y is null;
        if (x is Array xa)
        {
            // The array types must match exactly: an int[] and an object[] that both hold 1 are
            // different.
            if (y is not Array ya || x.GetType() != y.GetType() || xa.Length != ya.Length) return false;
            for (var i = 0; i < xa.Length; i++)
                if (!ValuesEqual(xa.GetValue(i), ya.GetValue(i))) return false;
            return true;
        }
        return x.Equals(y);
    }
}
