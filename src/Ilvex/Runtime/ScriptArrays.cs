using System.Runtime.CompilerServices;
using Ilvex.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// The script element types of arrays. An array of a script type is a host <c>object[]</c> of script instances, so the
/// script element type is remembered per array; type checks, covariant stores and <c>GetType()</c> answer from it.
/// An <c>object[]</c> without a record is a plain one: arrays of script types reach script code only through
/// <c>newarr</c>, host results typed as such arrays and by-reference write-backs, which all record them. Plain
/// <c>object[]</c>s (argument lists, <c>params</c>) are the common case and stay free of a record.
/// </summary>
internal static class ScriptArrays
{
    private static readonly ConditionalWeakTable<Array, ArrayTypeDesc> Types = new();

    /// <summary>Whether arrays of the element type are <c>object[]</c> of script instances (not enums or delegates, which have host shapes).</summary>
    public static bool HoldsScriptObjects(TypeDesc element) => element is ScriptType s && s.HostRep == typeof(object);

    public static void Record(Array arr, ArrayTypeDesc type) => Types.AddOrUpdate(arr, type);

    /// <summary>What a plain <c>object[]</c> is, for checks against host generics over script types.</summary>
    public static readonly ArrayTypeDesc PlainObjects = new HostTypeDesc(typeof(object)).MakeArray();

    /// <summary>
    /// What an <c>object[]</c> is known to be: its record, else a plain <c>object[]</c>. Empty unrecorded arrays are not
    /// known: host code shares one per element type (<c>Array.Empty&lt;Dog&gt;()</c> is the empty <c>object[]</c>).
    /// </summary>
    public static ArrayTypeDesc? KnownTypeOf(object?[] arr) =>
        arr.GetType() != typeof(object[]) ? null : TypeOf(arr) ?? (arr.Length > 0 ? PlainObjects : null);

    public static ArrayTypeDesc? TypeOf(Array arr) =>
        arr.GetType() == typeof(object[]) && Types.TryGetValue(arr, out var t) ? t : null;

    /// <summary>A new <c>object[]</c> as <c>newarr</c> makes it for a script element type, recorded as that array type.</summary>
    public static object?[] Create(TypeDesc element, int length)
    {
        var type = element.MakeArray();
        var arr = new object?[length];
        if (element is ScriptType { Kind: SlotKind.Struct } st)
            for (var i = 0; i < length; i++) arr[i] = st.Allocate();
        Record(arr, type);
        return arr;
    }

    /// <summary><see cref="Array.CreateInstance(Type, int)"/> as script code calls it: script element types make script arrays.</summary>
    public static Array CreateInstance(Type elementType, int length) => elementType switch
    {
        ScriptReflectionType s when HoldsScriptObjects(s.ScriptType) => Create(s.ScriptType, length),
        ScriptReflectionType s => Array.CreateInstance(s.ScriptType.HostRep, length),
        ScriptArrayReflectionType => Array.CreateInstance(typeof(object[]), length),
        _ => Array.CreateInstance(elementType, length),
    };

    /// <summary>
    /// A host call replaced an array passed by reference (<c>Array.Resize(ref units, n)</c>): the new array keeps the
    /// script array type of the one it replaced.
    /// </summary>
    public static void Replaced(object? before, object? after)
    {
        if (after is object?[] { Length: > 0 } made && !ReferenceEquals(before, after) && made.GetType() == typeof(object[])
            && before is object?[] old && TypeOf(old) is { } type && TypeOf(made) is null)
            Record(made, type);
    }

    /// <summary>The covariant store check of <c>stelem.ref</c> for an array of a script element type.</summary>
    public static void CheckStore(object?[] arr, object value)
    {
        if (TypeOf(arr) is { Element: var element } && !TypeChecks.IsInstance(value, element))
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>The reflection type of an array type with a script element, one object per array type.</summary>
    public static Type ReflectionTypeOf(ArrayTypeDesc type) =>
        !HoldsScriptObjects(type.Element) ? type.HostRep
        : type.IsSzArray ? ScriptArrayReflectionType.For((ScriptType)type.Element) : ScriptArrayReflectionType.For((ScriptType)type.Element, type.Rank);
}
