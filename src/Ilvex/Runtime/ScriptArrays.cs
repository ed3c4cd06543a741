using System.Runtime.CompilerServices;
using Ilvex.Reflection;

namespace Ilvex.Runtime;

/// <summary>
/// The script element types of arrays. An array of a script type is a host <c>object[]</c> of script instances, so the
/// script element type is remembered per array; type checks, covariant stores and <c>GetType()</c> answer from it.
/// </summary>
internal static class ScriptArrays
{
    static readonly ConditionalWeakTable<Array, ArrayTypeDesc> Types = new();

    /// <summary>Whether arrays of the element type are <c>object[]</c> of script instances (not enums or delegates, which have host shapes).</summary>
    public static bool HoldsScriptObjects(TypeDesc element) => element is ScriptType s && s.HostRep == typeof(object);

    public static void Record(Array arr, ArrayTypeDesc type) => Types.AddOrUpdate(arr, type);

    public static ArrayTypeDesc? TypeOf(Array arr) =>
        arr.GetType() == typeof(object[]) && Types.TryGetValue(arr, out var t) ? t : null;

    /// <summary>
    /// A new <c>object[]</c> as <c>newarr</c> makes it, for a script element type or <c>object</c> itself: every such
    /// array made by script code is recorded, so an unrecorded one was made by host code.
    /// </summary>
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

    /// <summary>The covariant store check of <c>stelem.ref</c> for an array of a script element type.</summary>
    public static void CheckStore(object?[] arr, object value)
    {
        if (TypeOf(arr) is { Element: var element } && !TypeChecks.IsInstance(value, element))
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>The reflection type of an array type with a script element, one object per array type.</summary>
    public static Type ReflectionTypeOf(ArrayTypeDesc type) =>
        type.IsSzArray && HoldsScriptObjects(type.Element) ? ScriptArrayReflectionType.For((ScriptType)type.Element) : type.HostRep;
}
