using System.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>
/// <c>Nullable&lt;T&gt;</c> of a script struct seen through <see cref="System.Type"/>: a constructed generic of
/// <c>typeof(Nullable&lt;&gt;)</c> whose argument is the struct's type, so <c>Nullable.GetUnderlyingType</c>, names and
/// generic arguments answer as for a native instantiation. Its values are held as the struct's boxes or null.
/// </summary>
public sealed class ScriptNullableReflectionType : TypeDelegator
{
    internal ScriptNullableReflectionType(ScriptNullableDesc desc) : base(typeof(object)) => Desc = desc;

    public ScriptNullableDesc Desc { get; }

    private Type Underlying => Desc.Underlying.ReflectionType;

    public override string Name => typeof(Nullable<>).Name;
    public override string? Namespace => typeof(Nullable<>).Namespace;
    public override string? FullName => typeof(Nullable<>).FullName + "[[" + Underlying.AssemblyQualifiedName + "]]";
    public override string? AssemblyQualifiedName => FullName + ", " + typeof(Nullable<>).Assembly.FullName;
    public override Type? BaseType => typeof(ValueType);
    public override Type UnderlyingSystemType => this;
    public override Guid GUID => Guid.Empty;
    public override Module Module => typeof(Nullable<>).Module;
    public override Assembly Assembly => typeof(Nullable<>).Assembly;
    public override bool IsGenericType => true;
    public override bool IsConstructedGenericType => true;
    public override bool IsGenericTypeDefinition => false;
    public override bool ContainsGenericParameters => false;
    public override Type GetGenericTypeDefinition() => typeof(Nullable<>);
    public override Type[] GetGenericArguments() => [Underlying];
    public override Type[] GenericTypeArguments => GetGenericArguments();
    protected override bool IsValueTypeImpl() => true;
    protected override bool IsArrayImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override TypeAttributes GetAttributeFlagsImpl() => typeof(int?).Attributes;
    public override Type[] GetInterfaces() => [];
    public override bool IsInstanceOfType(object? o) => o is ScriptObject so && ReferenceEquals(so.Type, Desc.Underlying);
    public override bool IsAssignableFrom(Type? c) => ReferenceEquals(c, this) || ReferenceEquals(c, Underlying);
    public override string ToString() => typeof(Nullable<>).FullName + "[" + Underlying + "]";
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Desc.Underlying.GetHashCode() * 31 + 7;
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}
