/*
 * Presents arrays of script types as System.Type objects on top of a host object array, which
 * answers whatever is not overridden. Instances come only from the two For methods, which cache
 * them, because equality is by reference and relies on one object per element type and rank. A
 * stored rank of zero marks the ordinary single-dimensional array and steers the name, the
 * descriptor and the assignability checks.
 */
using System.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

/// <summary>An array of a script type (single-dimensional, or of a rank) seen through <see cref="System.Type"/>.</summary>
public sealed class ScriptArrayReflectionType : TypeDelegator
{
    /// <summary>
    /// Weakly keyed, so an entry here does not by itself keep its script type alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScriptType, ScriptArrayReflectionType> Cache = new();
    /// <summary>
    /// GetOrAdd may run its factory twice under a race, but all callers receive the one stored
    /// object.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(ScriptType, int), ScriptArrayReflectionType> MultiDimensional = new();

    /// <summary>
    /// Zero for an ordinary array, otherwise the rank of a general array. This keeps a general
    /// array of rank 1 apart from the ordinary one.
    /// </summary>
    private readonly int _rank;

    private ScriptArrayReflectionType(ScriptType element, int rank) : base(rank == 0 ? typeof(object[]) : typeof(object).MakeArrayType(rank))
    {
        Element = element;
        _rank = rank;
    }

    internal static ScriptArrayReflectionType For(ScriptType element) => Cache.GetValue(element, e => new ScriptArrayReflectionType(e, 0));

    /// <summary>The multi-dimensional array type of the rank.</summary>
    internal static ScriptArrayReflectionType For(ScriptType element, int rank) =>
        MultiDimensional.GetOrAdd((element, rank), static k => new ScriptArrayReflectionType(k.Item1, k.Item2));

    public ScriptType Element { get; }

    /// <summary>The descriptor of this array type.</summary>
    internal TypeDesc Desc => _rank == 0 ? Element.MakeArray() : Element.Domain.MdArray(Element, _rank);

    /// <summary>
    /// Rank 3 gives [,,], one comma fewer than the rank, while a general array of rank 1 is marked
    /// [*].
    /// </summary>
    private string Brackets => _rank == 0 ? "[]" : _rank == 1 ? "[*]" : "[" + new string(',', _rank - 1) + "]";

    public override string Name => Element.Name + Brackets;
    public override string? FullName => Element.ReflectionType.FullName + Brackets;
    public override string? Namespace => Element.Namespace;
    public override string? AssemblyQualifiedName => FullName + ", " + Element.Assembly.ReflectionAssembly.FullName;
    public override Type? BaseType => typeof(Array);
    /// <summary>
    /// Returning itself keeps code that unwraps types from ending up at the host object array
    /// underneath.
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
    public override bool IsSZArray => _rank == 0;
    /// <summary>
    /// The stored zero still has to be reported as one dimension.
    /// </summary>
    public override int GetArrayRank() => Math.Max(_rank, 1);
    public override Type GetElementType() => Element.ReflectionType;
    public override bool IsInstanceOfType(object? o) => o is not null && TypeChecks.IsInstance(o, Desc);
    /// <summary>
    /// Arrays are covariant in their element type, but the stored ranks must be equal, so a [*]
    /// array does not fit a [] one. Null and types of any other class give false.
    /// </summary>
    public override bool IsAssignableFrom(Type? c) => c is ScriptArrayReflectionType a && a._rank == _rank && a.Element.CanAssignTo(Element);
    public override string ToString() => Element.ReflectionType.ToString() + Brackets;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    /// <summary>
    /// The rank is mixed in so that arrays of one element type differ: rank 0 adds 1 and rank 2
    /// adds 3.
    /// </summary>
    public override int GetHashCode() => Element.GetHashCode() * 31 + 1 + _rank;
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}
