using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// What host objects of a host generic over script types were created as. A <c>new List&lt;Dog&gt;()</c> is a host
/// <c>List&lt;object&gt;</c>, the same as a <c>List&lt;Cat&gt;</c>; the instantiation script code asked for is kept
/// beside the object, so type checks against constructed generic types and <c>GetType()</c> can answer as for a
/// native instantiation. Objects that were not recorded (made by host code) are judged by their host type alone.
/// </summary>
internal static class HostGenericInstances
{
    private static readonly ConditionalWeakTable<object, HostGenericTypeDesc> Created = new();

    public static HostGenericTypeDesc? TypeOf(object o) => Created.TryGetValue(o, out var t) ? t : null;

    /// <summary>Whether the object's type is one a record can exist for (a constructed generic), before looking it up.</summary>
    public static bool MayBeRecorded(object o) => o.GetType().IsConstructedGenericType;

    /// <summary>
    /// The instantiation a value of a type check was created as, when known: a recorded host generic, an array of a
    /// script type, or a plain non-empty <c>object[]</c>.
    /// </summary>
    public static TypeDesc? CreatedAs(object o) =>
        o is object?[] arr ? Runtime.ScriptArrays.KnownTypeOf(arr) : Created.TryGetValue(o, out var t) ? t : null;

    /// <summary>Records a host object that <c>newobj</c> has just made as <paramref name="type"/>.</summary>
    public static object? Constructed(object? o, HostGenericTypeDesc type)
    {
        if (o is not null && o.GetType() == type.Type) Created.AddOrUpdate(o, type);
        return o;
    }

    /// <summary>
    /// Records a host object returned as <paramref name="type"/> (<c>ToList&lt;Dog&gt;()</c> returns <c>List&lt;Dog&gt;</c>)
    /// when it is exactly that instantiation's host type and not yet recorded; an object of another type (a subclass,
    /// an iterator behind an interface) is left alone.
    /// </summary>
    public static object? Returned(object? o, HostGenericTypeDesc type)
    {
        if (o is not null && o.GetType() == type.Type && !Created.TryGetValue(o, out _)) Created.AddOrUpdate(o, type);
        return o;
    }

    /// <summary>
    /// Records an <c>object[]</c> a host method returned as an array of a script type (<c>ToArray&lt;Dog&gt;()</c>)
    /// when nothing is known of it yet. Empty arrays are left alone: host code shares them (<c>Array.Empty</c>).
    /// </summary>
    public static object? ReturnedArray(object? o, ArrayTypeDesc type)
    {
        if (o is object?[] { Length: > 0 } arr && arr.GetType() == typeof(object[]) && Runtime.ScriptArrays.TypeOf(arr) is null) Runtime.ScriptArrays.Record(arr, type);
        return o;
    }
}

