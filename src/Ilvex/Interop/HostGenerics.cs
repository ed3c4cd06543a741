using System.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Instantiates host generic methods and types over script type arguments. A script type stands in as its host-side
/// representation: <c>object</c> where the generic parameter allows it, otherwise the first of its host base class,
/// its host interfaces and its adaptor type that satisfies the parameter's constraints
/// (for example <c>IAsyncStateMachine</c> for <c>AsyncTaskMethodBuilder.Start&lt;TStateMachine&gt;</c>).
/// </summary>
public static class HostGenerics
{
    public static MethodInfo MakeGenericMethod(MethodInfo definition, TypeDesc[] typeArguments)
    {
        var def = definition.IsGenericMethodDefinition ? definition : definition.GetGenericMethodDefinition();
        // a member of a self-constrained interface over a script type (INumberBase<Fixed>.CreateChecked<TOther>): the
        // interface stayed its definition, and so does the member; it is bound to the script type at its call
        if (def.DeclaringType is { ContainsGenericParameters: true, IsInterface: true } && IsSelfConstrained(def.DeclaringType.GetGenericTypeDefinition())) return def;
        try
        {
            return def.MakeGenericMethod(HostArguments(def.GetGenericArguments(), typeArguments, def));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException && SpanEqualityShims.For(def) is { } shim)
        {
            // span searches constrained to IEquatable<T>: a script type's host form cannot satisfy the constraint, the
            // same search over object elements compares through the script type's own equality
            return shim.MakeGenericMethod(typeArguments.Select(a => a.HostRep).ToArray());
        }
    }

    public static Type MakeGenericType(Type definition, TypeDesc[] typeArguments)
    {
        var def = definition.IsGenericTypeDefinition ? definition : definition.GetGenericTypeDefinition();
        try
        {
            return def.MakeGenericType(HostArguments(def.GetGenericArguments(), typeArguments, def));
        }
        catch (ArgumentException) when (def.IsInterface && IsSelfConstrained(def))
        {
            // an interface whose type parameter is constrained to the interface itself (the generic math operators):
            // no host instantiation can stand for a script type argument, so the definition stands for it
            return def;
        }
    }

    private static bool IsSelfConstrained(Type definition) => definition.GetGenericArguments()
        .Any(p => p.GetGenericParameterConstraints().Any(c => c.IsGenericType && c.GetGenericArguments().Contains(p)));

    /// <summary>
    /// <see cref="Type.MakeGenericType"/> for a host generic definition whose arguments may be script types seen through
    /// reflection (<see cref="Reflection.ScriptReflectionType"/>, <see cref="Reflection.HostGenericReflectionType"/>, or
    /// an array of a script type): the result is the instantiation script code would see for the same type, so
    /// <c>MakeType(typeof(List&lt;&gt;), dog)</c> is <c>typeof(List&lt;Dog&gt;)</c> in the script's own domain.
    /// </summary>
    public static Type MakeType(Type definition, params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (!definition.IsGenericTypeDefinition) throw new ArgumentException($"{definition} is not a generic type definition.", nameof(definition));
        var domain = typeArguments.Select(DomainOf).FirstOrDefault(d => d is not null);
        if (domain is null) return definition.MakeGenericType(typeArguments);
        var args = typeArguments.Select(a => DescOf(domain, a)).ToArray();
        return Reflection.HostGenericReflectionType.ReflectionTypeOf(Instantiate(domain, definition, args));
    }

    private static ScriptDomain? DomainOf(Type t) => t switch
    {
        Reflection.ScriptReflectionType s => s.ScriptType.Domain,
        Reflection.HostGenericReflectionType g => g.Desc.Domain,
        Reflection.ScriptArrayReflectionType a => a.Element.Domain,
        Reflection.ScriptNullableReflectionType n => n.Desc.Underlying.Domain,
        _ => null,
    };

    private static TypeDesc DescOf(ScriptDomain domain, Type t) => t switch
    {
        Reflection.ScriptReflectionType s when s.ScriptType.Domain == domain => s.ScriptType,
        Reflection.HostGenericReflectionType g when g.Desc.Domain == domain => g.Desc,
        Reflection.ScriptArrayReflectionType a when a.Element.Domain == domain => a.Desc,
        Reflection.ScriptNullableReflectionType n when n.Desc.Underlying.Domain == domain => n.Desc,
        Reflection.ScriptReflectionType or Reflection.HostGenericReflectionType or Reflection.ScriptArrayReflectionType or Reflection.ScriptNullableReflectionType =>
            throw new ArgumentException($"The type argument {t} belongs to another script domain than the other arguments."),
        _ when t.UnderlyingSystemType == t => domain.Host(t),
        _ => throw new ArgumentException($"The type argument {t} is neither a host type nor a script type."),
    };

    /// <summary>
    /// The descriptor of a host generic definition instantiated over <paramref name="args"/>: a
    /// <see cref="HostGenericTypeDesc"/> when an argument involves a script type, else the plain host instantiation.
    /// </summary>
    internal static TypeDesc Instantiate(ScriptDomain domain, Type definition, TypeDesc[] args)
    {
        if (definition == typeof(Nullable<>) && args is [ScriptType sv]) return domain.ScriptNullable(sv);
        if (!args.Any(InvolvesScriptType)) return domain.Host(definition.MakeGenericType(args.Select(a => a.HostRep).ToArray()));
        var defDesc = domain.Host(definition);
        var cache = defDesc.Instantiations;
        if (cache is null)
        {
            Interlocked.CompareExchange(ref defDesc.Instantiations, new(), null);
            cache = defDesc.Instantiations!;
        }
        return cache.GetOrAdd(new TypeArgumentList(args), static (key, s) =>
            new HostGenericTypeDesc(s.domain, s.definition, key.Args, MakeGenericType(s.definition, key.Args)), (domain, definition));
    }

    /// <summary>The interfaces a host type implements, with script type arguments put in for a host generic over script types (IList&lt;Dog&gt; gives ICollection&lt;Dog&gt;).</summary>
    internal static IEnumerable<TypeDesc> InterfacesOf(ScriptDomain domain, HostTypeDesc type) => type is HostGenericTypeDesc g
        ? g.Definition.GetInterfaces().Select(i => Substitute(domain, i, g.ScriptArgs))
        : type.Type.GetInterfaces().Select(i => (TypeDesc)domain.Host(i));

    /// <summary>Whether a type argument names a script type somewhere (<c>Dog</c>, <c>Dog[]</c>, <c>List&lt;Dog&gt;</c>).</summary>
    internal static bool InvolvesScriptType(TypeDesc t) => t switch
    {
        ScriptType or ScriptNullableDesc or HostGenericTypeDesc => true,
        ArrayTypeDesc a => InvolvesScriptType(a.Element),
        _ => false,
    };

    /// <summary>
    /// A host type written in terms of the type parameters of a definition (a base type or an interface of
    /// <c>List&lt;T&gt;</c>, say), with those parameters replaced by <paramref name="args"/>.
    /// </summary>
    internal static TypeDesc Substitute(ScriptDomain domain, Type open, TypeDesc[] args)
    {
        if (open.IsGenericTypeParameter) return args[open.GenericParameterPosition];
        if (!open.ContainsGenericParameters) return domain.Host(open);
        if (open.IsSZArray) return Substitute(domain, open.GetElementType()!, args).MakeArray();
        if (open.IsArray) return domain.MdArray(Substitute(domain, open.GetElementType()!, args), open.GetArrayRank());
        if (open.IsGenericType)
            return Instantiate(domain, open.GetGenericTypeDefinition(), open.GetGenericArguments().Select(a => Substitute(domain, a, args)).ToArray());
        return domain.Host(open);
    }

    private static Type[] HostArguments(Type[] parameters, TypeDesc[] args, MemberInfo owner)
    {
        if (parameters.Length != args.Length)
            throw new ArgumentException($"{owner.Name} takes {parameters.Length} type argument(s), not {args.Length}.");
        var result = new Type[args.Length];
        for (var i = 0; i < args.Length; i++) result[i] = args[i].HostRep;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not ScriptType st) continue;
            if (StandIns.AlwaysFor(st) is { } exception && Satisfies(exception, parameters[i], result))
            {
                result[i] = exception;
                continue;
            }
            var fits = Satisfies(result[i], parameters[i], result);
            // a host generic method sees the script type itself where its signature lets the values be converted
            if (owner is MethodInfo method && StandIns.For(st, method, parameters[i], required: !fits && st.IsEnum) is { } standIn
                && Satisfies(standIn, parameters[i], result))
            {
                result[i] = standIn;
                StandIns.Use(st);
                continue;
            }
            if (fits) continue;
            result[i] = Candidates(st, owner).FirstOrDefault(c => Satisfies(c, parameters[i], result))
                ?? throw new ArgumentException(
                    $"Script type {st.FullName} cannot stand in for the type parameter {parameters[i].Name} of host member {owner.DeclaringType?.FullName}.{owner.Name}: " +
                    $"none of its host types satisfies the constraints ({string.Join(", ", parameters[i].GetGenericParameterConstraints().Select(c => c.FullName ?? c.Name))}).");
        }
        return result;
    }

    private static IEnumerable<Type> Candidates(ScriptType st, MemberInfo owner)
    {
        // Enum's own generic members are run by ScriptEnumStatics, which never lets the stand-in be seen
        if (st.IsEnum && owner.DeclaringType == typeof(Enum) && EnumStandIn(st.EnumUnderlying!.Type) is { } standIn) yield return standIn;
        var hostBase = st.HostBaseType;
        if (hostBase != typeof(object) && hostBase != typeof(ValueType)) yield return hostBase;
        foreach (var i in st.Interfaces)
            if (i is HostTypeDesc h) yield return h.Type;
        if (st.Domain.Bridge is InteropBridge b && b.Adaptors.For(st) is { } a) yield return a.AdaptorType;
    }

    private static bool Satisfies(Type candidate, Type parameter, Type[] chosen)
    {
        var attrs = parameter.GenericParameterAttributes;
        if ((attrs & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0 && !candidate.IsValueType) return false;
        if ((attrs & GenericParameterAttributes.ReferenceTypeConstraint) != 0 && candidate.IsValueType) return false;
        if ((attrs & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && !candidate.IsValueType
            && (candidate.IsAbstract || candidate.GetConstructor(Type.EmptyTypes) is null)) return false;
        foreach (var c in parameter.GetGenericParameterConstraints())
        {
            var constraint = c.ContainsGenericParameters ? Substitute(c, chosen) : c;
            if (constraint is null) continue;
            if (!constraint.IsAssignableFrom(candidate)) return false;
        }
        return true;
    }

    // A constraint that mentions other type parameters (where T : IComparer<U>) is checked with the arguments chosen so far.
    private static Type? Substitute(Type constraint, Type[] chosen)
    {
        try
        {
            if (constraint.IsGenericParameter) return constraint.GenericParameterPosition < chosen.Length ? chosen[constraint.GenericParameterPosition] : null;
            if (!constraint.IsGenericType) return constraint;
            var args = constraint.GetGenericArguments().Select(a => Substitute(a, chosen)).ToArray();
            return args.Any(a => a is null) ? null : constraint.GetGenericTypeDefinition().MakeGenericType(args!);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type? EnumStandIn(Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => typeof(SByteEnumStandIn),
        TypeCode.Byte => typeof(ByteEnumStandIn),
        TypeCode.Int16 => typeof(Int16EnumStandIn),
        TypeCode.UInt16 => typeof(UInt16EnumStandIn),
        TypeCode.Int32 => typeof(Int32EnumStandIn),
        TypeCode.UInt32 => typeof(UInt32EnumStandIn),
        TypeCode.Int64 => typeof(Int64EnumStandIn),
        TypeCode.UInt64 => typeof(UInt64EnumStandIn),
        _ => null,
    };

    private enum SByteEnumStandIn : sbyte { }
    private enum ByteEnumStandIn : byte { }
    private enum Int16EnumStandIn : short { }
    private enum UInt16EnumStandIn : ushort { }
    private enum Int32EnumStandIn : int { }
    private enum UInt32EnumStandIn : uint { }
    private enum Int64EnumStandIn : long { }
    private enum UInt64EnumStandIn : ulong { }
}

/// <summary>Stand-ins for host calls made by script code that must see script type arguments.</summary>
internal static class HostGenericShims
{
    /// <summary><see cref="Enumerable.OfType{TResult}"/> over a script type: keeps the elements that are instances of it.</summary>
    public static IEnumerable<object> OfType(System.Collections.IEnumerable source, TypeDesc type)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Filter(source, type);

        static IEnumerable<object> Filter(System.Collections.IEnumerable source, TypeDesc type)
        {
            foreach (var o in source)
                if (o is not null && Runtime.TypeChecks.IsInstance(o, type)) yield return o;
        }
    }

    /// <summary><c>GetCustomAttributes&lt;T&gt;()</c> of a member for a script attribute class: the attributes that are instances of it, as script objects.</summary>
    public static IEnumerable<object> GetCustomAttributesOf(MemberInfo element, TypeDesc type) => GetCustomAttributesOfInherited(element, true, type);

    /// <summary>
    /// <c>GetCustomAttributes&lt;T&gt;(inherit)</c> for a script attribute class: the host-side objects, which are
    /// attributes to host code (<c>Cast&lt;Attribute&gt;()</c>) and the script instances to script code.
    /// </summary>
    public static IEnumerable<object> GetCustomAttributesOfInherited(MemberInfo element, bool inherit, TypeDesc type)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Attribute.GetCustomAttributes(element, typeof(Attribute), inherit)
            .Where(a => Runtime.TypeChecks.IsInstance(a, type))
            .ToArray<object>();
    }

    /// <summary><c>GetCustomAttribute&lt;T&gt;()</c> of a member for a script attribute class.</summary>
    public static object? GetCustomAttributeOf(MemberInfo element, TypeDesc type) => GetCustomAttributeOfInherited(element, true, type);

    /// <summary><c>GetCustomAttribute&lt;T&gt;(inherit)</c> for a script attribute class: one at most.</summary>
    public static object? GetCustomAttributeOfInherited(MemberInfo element, bool inherit, TypeDesc type)
    {
        var found = (object[])GetCustomAttributesOfInherited(element, inherit, type);
        return found.Length switch
        {
            0 => null,
            1 => found[0],
            _ => throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{Runtime.TypeChecks.NameOf(type)}' found."),
        };
    }

    /// <summary><see cref="Enumerable.Cast{TResult}"/> to a script type: each element must be an instance of it.</summary>
    public static IEnumerable<object?> Cast(System.Collections.IEnumerable source, TypeDesc type)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is IEnumerable<object?> typed && Runtime.TypeChecks.IsInstance(source, HostGenerics.Instantiate(HostGenericAssignability.DomainOf(type)!, typeof(IEnumerable<>), [type]))) return typed;
        return Check(source, type);

        static IEnumerable<object?> Check(System.Collections.IEnumerable source, TypeDesc type)
        {
            foreach (var o in source)
            {
                if (o is null ? type.IsValueType : !Runtime.TypeChecks.IsInstance(o, type))
                    throw o is null ? new NullReferenceException() : new InvalidCastException($"Unable to cast object of type '{Runtime.TypeChecks.NameOf(o)}' to type '{Runtime.TypeChecks.NameOf(type)}'.");
                yield return o;
            }
        }
    }

    /// <summary><see cref="Type.MakeGenericType"/> called by script code: a host definition over script types gives the type <c>typeof</c> gives.</summary>
    public static Type MakeGenericType(Type definition, Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (definition is Reflection.ScriptReflectionType) return definition.MakeGenericType(typeArguments);
        return definition.IsGenericTypeDefinition && definition.UnderlyingSystemType == definition
            ? HostGenerics.MakeType(definition, typeArguments)
            : definition.MakeGenericType(typeArguments);
    }
}
