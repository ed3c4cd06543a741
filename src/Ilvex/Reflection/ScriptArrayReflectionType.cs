/*
 * Presents an array of script elements as a System.Type, although its delegate is the host type
 * object[]. Whatever is not overridden is answered by object[], so each trait that depends on the
 * element has to be overridden here. Instances come from For, which keeps one per element type;
 * equality by reference depends on that.
 */
using System.Reflection;
using Ilvex.Runtime;

namespace Ilvex.Reflection;

/// <summary>A single-dimensional array of a script type seen through <see cref="System.Type"/>.</summary>
public sealed class ScriptArrayReflectionType : TypeDelegator
{
    /// <summary>
    /// Weak keys let an unused script type be collected together with its array type, even though
    /// the cached value refers back to its key.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScriptType, ScriptArrayReflectionType> Cache = new();

    ScriptArrayReflectionType(ScriptType element) : base(typeof(object[])) => Element = element;

    internal static ScriptArrayReflectionType For(ScriptType element) => Cache.GetValue(element, e => new ScriptArrayReflectionType(e));

    public ScriptType Element { get; }

    public override string Name => Element.Name + "[]";
    public override string? FullName => Element.FullName + "[]";
    public override string? Namespace => Element.Namespace;
    public override string? AssemblyQualifiedName => FullName;
    public override Type? BaseType => typeof(Array);
    /// <summary>
    /// Returning itself keeps callers that unwrap a type from ending up with object[].
    /// </summary>
    public override Type UnderlyingSystemType => this;
    public override Guid GUID => Guid.Empty;
    public override Module Module => typeof(ScriptObject).Module;
    public override Assembly Assembly => typeof(ScriptObject).Assembly;
    protected override bool IsArrayImpl() => true;
    protected override bool HasElementTypeImpl() => true;
    protected override bool IsValueTypeImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    public override bool IsSZArray => true;
    public override int GetArrayRank() => 1;
    public override Type GetElementType() => Element.ReflectionType;
    public override bool IsInstanceOfType(object? o) => o is not null && TypeChecks.IsInstance(o, Element.MakeArray());
    /// <summary>
    /// Follows array covariance: an array of a derived script type is accepted where its base's
    /// array is expected. Host array types give false.
    /// </summary>
    public override bool IsAssignableFrom(Type? c) => c is ScriptArrayReflectionType a && a.Element.CanAssignTo(Element);
    public override string ToString() => FullName!;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Element.GetHashCode() * 31 + 1;
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}
