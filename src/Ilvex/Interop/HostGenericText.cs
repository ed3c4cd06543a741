using System.Collections.Concurrent;
using Ilvex.Runtime;

namespace Ilvex.Interop;

/// <summary>
/// The text <see cref="object.ToString"/> gives for host objects that stand for instantiations over script types: a
/// <c>List&lt;Dog&gt;</c> is a host <c>List&lt;object&gt;</c> and an array of a script class an <c>object[]</c>, whose
/// default text (the type's name) would name <c>System.Object</c> where native code names the script type. Types that
/// override <see cref="object.ToString"/> answer themselves.
/// </summary>
public static class HostGenericText
{
    private static readonly ConcurrentDictionary<Type, bool> DefaultText = new();

    /// <summary>A cheap first look: whether the object could be one whose text differs.</summary>
    public static bool MayDiffer(object o) => o is object?[] || o.GetType().IsConstructedGenericType;

    /// <summary>The native text of the object when it differs from the host's, else null.</summary>
    public static string? Of(object o)
    {
        if (o is object?[] arr && ScriptArrays.TypeOf(arr) is { } arrayType) return ScriptArrays.ReflectionTypeOf(arrayType).ToString();
        if (!HostGenericInstances.MayBeRecorded(o) || !HasDefaultText(o.GetType())) return null;
        return HostGenericInstances.TypeOf(o)?.ReflectionType.ToString();
    }

    /// <summary>The object, or its native text where that differs from the host's (for text-making host code over it).</summary>
    public static object? TextOrSelf(object? o) => o is not null && MayDiffer(o) && Of(o) is { } text ? text : o;

    private static bool HasDefaultText(Type t) => DefaultText.GetOrAdd(t, static type =>
        type.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType == typeof(object));
}
