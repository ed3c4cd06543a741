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

    /// <summary>Whether arrays of the element type need their script element type remembered.</summary>
    public static bool NeedsRecord(TypeDesc element) => element is ScriptType;

    public static void Record(Array arr, ArrayTypeDesc type) => Types.AddOrUpdate(arr, type);

    public static ArrayTypeDesc? TypeOf(Array arr) =>
        arr.GetType() == typeof(object[]) && Types.TryGetValue(arr, out var t) ? t : null;

    /// <summary>A new single-dimensional array of a script element type, as <c>newarr</c> makes it.</summary>
    public static object?[] Create(ScriptType element, int length)
    {
        var type = element.MakeArray();
        var arr = new object?[length];
        if (element.Kind == SlotKind.Struct)
            for (var i = 0; i < length; i++) arr[i] = element.Allocate();
        Record(arr, type);
        return arr;
    }

    /// <summary><see cref="Array.CreateInstance(Type, int)"/> as script code calls it: script element types make script arrays.</summary>
    public static Array CreateInstance(Type elementType, int length) => elementType switch
    {
        ScriptReflectionType s => Create(s.ScriptType, length),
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
        type.IsSzArray && type.Element is ScriptType element ? ScriptArrayReflectionType.For(element) : type.HostRep;
}
