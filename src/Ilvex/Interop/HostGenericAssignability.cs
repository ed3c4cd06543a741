using System.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Assignability to constructed host generic types where script types are involved, decided as the runtime decides it
/// for native instantiations: through the definition's base classes and interfaces with the script type arguments put
/// in, invariant type parameters matching exactly and variant ones (<c>IEnumerable&lt;out T&gt;</c>,
/// <c>Action&lt;in T&gt;</c>) by the arguments' own assignability; arrays implement the generic collection interfaces
/// of their element type, covariantly for reference elements.
/// </summary>
internal static class HostGenericAssignability
{
    private static readonly Type[] ArrayInterfaces =
        [typeof(IEnumerable<>), typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>)];

    public static bool IsAssignable(TypeDesc from, HostTypeDesc to)
    {
        if (ReferenceEquals(from, to)) return true;
        // an interface whose parameters are constrained to itself (the generic math operators) over script types has
        // no host instantiation: its definition stands for every such instantiation, so only the arguments tell them apart
        var overDefinition = to is HostGenericTypeDesc { Type.IsGenericTypeDefinition: true };
        if (!overDefinition && !to.Type.IsAssignableFrom(from.HostRep)) return false;
        if (!to.IsConstructedGeneric && !overDefinition) return true;
        var domain = DomainOf(to) ?? DomainOf(from);
        if (domain is null) return true; // host types only: the host answer is exact
        var toDef = overDefinition ? to.Type : to.Type.GetGenericTypeDefinition();
        var toArgs = ArgumentsOf(to, domain);
        if (from is ArrayTypeDesc array)
        {
            if (!array.IsSzArray || Array.IndexOf(ArrayInterfaces, toDef) < 0) return false;
            var e = array.Element;
            return Same(e, toArgs[0]) || !e.IsValueType && TypeChecks.IsAssignable(e, toArgs[0]);
        }
        if (from is not HostTypeDesc host) return false;
        var variance = toDef.GetGenericArguments();
        foreach (var candidate in ArgumentListsAs(host, toDef, domain))
            if (ArgumentsFit(candidate, toArgs, variance)) return true;
        return false;
    }

    /// <summary>Whether a script type implements a constructed host generic interface (over script types, or over object).</summary>
    public static bool ScriptTypeImplements(ScriptType type, HostTypeDesc to)
    {
        foreach (var i in type.Interfaces)
            if (i is HostTypeDesc hi && IsAssignable(hi, to)) return true;
        return false;
    }

    private static bool ArgumentsFit(TypeDesc[] from, TypeDesc[] to, Type[] parameters)
    {
        for (var i = 0; i < from.Length; i++)
        {
            var a = from[i];
            var b = to[i];
            if (Same(a, b)) continue;
            var v = parameters[i].GenericParameterAttributes & GenericParameterAttributes.VarianceMask;
            if (v == GenericParameterAttributes.Covariant && !a.IsValueType && TypeChecks.IsAssignable(a, b)) continue;
            if (v == GenericParameterAttributes.Contravariant && !b.IsValueType && TypeChecks.IsAssignable(b, a)) continue;
            return false;
        }
        return true;
    }

    /// <summary>The argument lists of the instantiations of <paramref name="toDef"/> among a type, its base classes and its interfaces.</summary>
    private static IEnumerable<TypeDesc[]> ArgumentListsAs(HostTypeDesc from, Type toDef, ScriptDomain domain)
    {
        // a host generic over script types is walked on its definition, so the script arguments can be put in
        Type shape;
        TypeDesc[] args;
        if (from is HostGenericTypeDesc g) { shape = g.Definition; args = g.ScriptArgs; }
        else { shape = from.Type; args = []; }
        for (var t = shape; t is not null; t = t.BaseType)
            if (IsInstantiationOf(t, toDef)) yield return Put(t, args, domain);
        if (!toDef.IsInterface) yield break;
        foreach (var i in shape.GetInterfaces())
            if (IsInstantiationOf(i, toDef)) yield return Put(i, args, domain);
    }

    private static bool IsInstantiationOf(Type t, Type definition) =>
        t.IsGenericTypeDefinition ? t == definition : t.IsConstructedGenericType && t.GetGenericTypeDefinition() == definition;

    private static TypeDesc[] Put(Type t, TypeDesc[] args, ScriptDomain domain)
    {
        var open = t.GetGenericArguments();
        var result = new TypeDesc[open.Length];
        for (var i = 0; i < open.Length; i++) result[i] = HostGenerics.Substitute(domain, open[i], args);
        return result;
    }

    private static TypeDesc[] ArgumentsOf(HostTypeDesc t, ScriptDomain domain) =>
        t is HostGenericTypeDesc g ? g.ScriptArgs : t.Type.GetGenericArguments().Select(a => (TypeDesc)domain.Host(a)).ToArray();

    private static bool Same(TypeDesc a, TypeDesc b) =>
        ReferenceEquals(a, b) || a.GetType() == typeof(HostTypeDesc) && b.GetType() == typeof(HostTypeDesc) && ((HostTypeDesc)a).Type == ((HostTypeDesc)b).Type;

    /// <summary>The domain of the script types a type involves; none for host types.</summary>
    internal static ScriptDomain? DomainOf(TypeDesc t) => t switch
    {
        HostGenericTypeDesc g => g.Domain,
        ScriptType s => s.Domain,
        ScriptNullableDesc n => n.Underlying.Domain,
        ArrayTypeDesc a => DomainOf(a.Element),
        _ => null,
    };
}
