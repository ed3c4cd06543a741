using System.Reflection;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>
/// A host generic type over script type arguments (<c>List&lt;Dog&gt;</c>) seen through <see cref="System.Type"/>: its
/// name, generic arguments, base type and interfaces are those of the instantiation script code wrote, and it is one
/// object per instantiation. Members are the host instantiation's (<c>List&lt;object&gt;</c>), which is also its
/// <see cref="Type.UnderlyingSystemType"/>, so host code can still create and fill instances of it.
/// </summary>
public sealed class HostGenericReflectionType : TypeDelegator
{
    private static readonly Type RuntimeTypeType = typeof(object).GetType();

    internal HostGenericReflectionType(HostGenericTypeDesc type) : base(type.Type) => Desc = type;

    public HostGenericTypeDesc Desc { get; }

    /// <summary>A new instance made by its parameterless constructor and remembered as this instantiation, as <c>new</c> in script code makes it.</summary>
    public object CreateInstance() => HostGenericInstances.Constructed(Activator.CreateInstance(Desc.Type), Desc)!;

    public override string Name => Desc.Definition.Name;
    public override string? Namespace => Desc.Definition.Namespace;
    public override string? FullName => Desc.Definition.FullName + "[" + string.Join(",", Desc.ScriptArgs.Select(a => "[" + ReflectionTypeOf(a).AssemblyQualifiedName + "]")) + "]";
    public override string? AssemblyQualifiedName => FullName + ", " + Desc.Definition.Assembly.FullName;
    public override Type? DeclaringType => Desc.Definition.DeclaringType;
    public override bool IsGenericType => true;
    public override bool IsConstructedGenericType => true;
    public override bool IsGenericTypeDefinition => false;
    public override bool ContainsGenericParameters => false;
    public override Type GetGenericTypeDefinition() => Desc.Definition;
    public override Type[] GetGenericArguments() => Desc.ScriptArgs.Select(ReflectionTypeOf).ToArray();
    public override Type[] GenericTypeArguments => GetGenericArguments();

    public override Type? BaseType => Desc.Definition.BaseType is { } b ? ReflectionTypeOf(HostGenerics.Substitute(Desc.Domain, b, Desc.ScriptArgs)) : null;

    public override Type[] GetInterfaces() =>
        Desc.Definition.GetInterfaces().Select(i => ReflectionTypeOf(HostGenerics.Substitute(Desc.Domain, i, Desc.ScriptArgs))).ToArray();

    public override Type? GetInterface(string name, bool ignoreCase) =>
        GetInterfaces().FirstOrDefault(i => string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    public override bool IsAssignableFrom(Type? c) => c is not null && DescOf(c) is { } from && TypeChecks.IsAssignable(from, Desc);
    public override bool IsInstanceOfType(object? o) => o is not null && TypeChecks.IsInstance(o, Desc);
    public override bool IsSubclassOf(Type c) => !ReferenceEquals(c, this) && !c.IsInterface && DescOf(c) is HostTypeDesc to && TypeChecks.IsAssignable(Desc, to);

    public override string ToString() => Desc.Definition.FullName + "[" + string.Join(",", Desc.ScriptArgs.Select(a => ReflectionTypeOf(a).ToString())) + "]";
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>The reflection type script code sees for a type descriptor.</summary>
    internal static Type ReflectionTypeOf(TypeDesc t) => t switch
    {
        ScriptType s => s.ReflectionType,
        HostGenericTypeDesc g => g.ReflectionType,
        ScriptNullableDesc n => n.ReflectionType,
        ArrayTypeDesc a => ScriptArrays.ReflectionTypeOf(a),
        _ => t.HostRep,
    };

    private TypeDesc? DescOf(Type t) => t switch
    {
        HostGenericReflectionType g => g.Desc,
        ScriptReflectionType s => s.ScriptType,
        ScriptArrayReflectionType a => a.Desc,
        ScriptNullableReflectionType n => n.Desc,
        _ when t.UnderlyingSystemType is { } u && u.GetType() == RuntimeTypeType => Desc.Domain.Host(u),
        _ => null,
    };
}
