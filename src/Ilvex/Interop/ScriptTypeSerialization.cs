using System.Reflection;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

/// <summary>
/// Script code handing script types to the host's reflection-based JSON serializer. The serializer reads the members
/// of a value's host type, and the host-side object of a script instance (a script record, class, struct or enum, a
/// host collection holding them) has none of the script type's properties or constructors: it would write the
/// interpreter's own objects or fail on their cycles, and read nothing. Such a call is refused with a
/// <see cref="NotSupportedException"/> that names the script type and what to use instead; calls over host types run
/// as usual.
/// </summary>
internal static class ScriptTypeSerialization
{
    private const string SerializerName = "System.Text.Json.JsonSerializer";

    /// <summary>The guard of a host call, or null when the call is not one of the serializer's.</summary>
    public static RedirectedCall? Find(MethodBase method, TypeDesc[]? scriptTypeArgs)
    {
        if (method.DeclaringType?.FullName != SerializerName || !method.IsStatic) return null;
        var typeArgument = scriptTypeArgs?.FirstOrDefault(HostGenerics.InvolvesScriptType);
        return (_, m, _, args) =>
        {
            var what = (typeArgument is not null ? $"the script type {ScriptTypeIn(typeArgument)?.FullName}" : null) ?? ScriptPart(args);
            if (what is not null)
                throw new NotSupportedException(
                    $"JsonSerializer.{m.Name} was given {what}: System.Text.Json reads the members of host types, and a script type's host-side object "
                    + "has none of its properties or constructors. Read and write such values with JsonNode, JsonDocument or Utf8JsonWriter "
                    + "(by their properties), or serialize host types only.");
            return m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
        };
    }

    // the script type an argument names (Item of List<Item[]>)
    private static ScriptType? ScriptTypeIn(TypeDesc t) => t switch
    {
        ScriptType s => s,
        ScriptNullableDesc n => n.Underlying,
        ArrayTypeDesc a => ScriptTypeIn(a.Element),
        HostGenericTypeDesc g => g.ScriptArgs.Select(ScriptTypeIn).FirstOrDefault(x => x is not null),
        _ => null,
    };

    private static string? ScriptPart(object?[] args)
    {
        foreach (var a in args)
            if (ScriptPart(a, 0) is { } what) return what;
        return null;
    }

    private static string? ScriptPart(object? arg, int depth)
    {
        switch (arg)
        {
            case null or string: return null;
            case ScriptObject o: return $"a value of the script type {o.Type.FullName}";
            case IScriptAdaptor a: return $"a value of the script type {a.Instance.Type.FullName}";
            case ScriptReflectionType s: return $"the script type {s.ScriptType.FullName}";
            case ScriptArrayReflectionType a: return $"the script type {a.Element.FullName}";
            case HostGenericReflectionType g: return $"the script type {ScriptTypeIn(g.Desc)?.FullName}";
            case ScriptNullableReflectionType n: return $"the script type {n.Desc.Underlying.FullName}";
            case object?[] arr when ScriptArrays.TypeOf(arr) is { } made: return $"an array of the script type {made.Element.FullName}";
            case System.Collections.IEnumerable items when depth == 0 && arg.GetType().IsConstructedGenericType:
                if (HostGenericInstances.TypeOf(arg) is { } created)
                    return $"a {created.Definition.Name} over the script type {ScriptTypeIn(created)?.FullName}";
                foreach (var item in items)
                    if (ScriptPart(item, depth + 1) is { } inner) return inner;
                return null;
            default: return null;
        }
    }
}
