/*
 * Decides by reflection which fields of a type are stored and deep-copies values made of them.
 * Compute walks a type's class chain and keeps the fields that KindOf can classify; KindOf
 * recurses into element types and leaves nested data types to IsPlain. Copy switches on the same
 * classification and calls Of for plain objects, so storing and cloning follow one field list.
 * Both caches are keyed by type and filled on first request.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>How a stored value is written, read and copied.</summary>
internal enum ValueKind { Primitive, String, Enum, Vector2, Vector3, Quaternion, Color, Rect, Reference, Array, List, Plain }

/// <summary>One stored field: its name in files, the field and the kind of value.</summary>
internal sealed record StoredField(string Key, FieldInfo Field, ValueKind Kind, string? FormerKey = null);

/// <summary>
/// The fields of a component or plain data class that scene files store and cloning copies: public
/// instance fields (unless marked <see cref="NotStoredAttribute"/>) and non-public ones marked
/// <see cref="StoredAttribute"/>, of a supported type. In files a field's key is its name without leading underscores.
/// </summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, StoredField[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>
    /// Callers receive the cached array itself, so changing an element would change the result for
    /// later callers.
    /// </summary>
    public static StoredField[] Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static StoredField[] Compute(Type type)
    {
        var chain = new List<Type>();
        // Stopping at the engine base classes keeps their own fields out of the result.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        // Base classes come first, so on a key clash the base field gets the trimmed name.
        chain.Reverse();
        var result = new List<StoredField>();
        var keys = new HashSet<string>();
        // Reflection on a derived type omits private base fields, hence one DeclaredOnly pass per
        // level, which also avoids listing inherited public fields twice.
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(bf))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                var wanted = f.IsPublic ? !f.IsDefined(typeof(NotStoredAttribute)) : f.IsDefined(typeof(StoredAttribute));
                if (!wanted) continue;
                // A field of an unsupported type is skipped silently, even when marked as stored.
                if (KindOf(f.FieldType) is not { } kind) continue;
                var key = f.Name.TrimStart('_');
                // With "speed" in a base class and "_speed" in a derived one, the second trims to
                // a taken key and keeps "_speed". A name made only of underscores also stays
                // whole.
                if (key.Length == 0 || !keys.Add(key)) key = f.Name;
                keys.Add(key);
                result.Add(new StoredField(key, f, kind, f.GetCustomAttribute<FormerlyStoredAsAttribute>()?.Key));
            }
        }
        return result.ToArray();
    }

    public static ValueKind? KindOf(Type t) => KindOf(t, 0);

    private static ValueKind? KindOf(Type t, int depth)
    {
        // Depth grows by one per array or list layer: List<int[]> reaches int at depth 2. An
        // element type at depth 9 makes the whole type unsupported.
        if (depth > 8) return null;
        if (t.IsPrimitive) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? null : ValueKind.Primitive;
        if (t == typeof(decimal)) return ValueKind.Primitive;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(Rect)) return ValueKind.Rect;
        if (t.IsAssignableTo(typeof(EngineObject))) return ValueKind.Reference;
        // Jagged arrays pass through the recursion; multidimensional ones are rejected.
        if (t.IsArray) return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!, depth + 1) is not null ? ValueKind.Array : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0], depth + 1) is not null ? ValueKind.List : null;
        if (IsPlain(t)) return ValueKind.Plain;
        return null;
    }

    /// <summary>A nested plain data type: a non-abstract class with a parameterless constructor, or a struct, that is not a delegate, collection or engine type.</summary>
    public static bool IsPlain(Type t) => PlainCache.GetOrAdd(t, static t =>
    {
        // Only the type itself is examined, not its fields, so a class that refers to itself
        // causes no endless recursion here.
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (t.IsAssignableTo(typeof(Delegate)) || t.IsAssignableTo(typeof(IEnumerable)) || t.IsAssignableTo(typeof(EngineObject))) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (t.IsValueType) return true;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    });

    public static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>Deep-copies a stored value, mapping engine references through <paramref name="remap"/>.</summary>
    public static object? Copy(object? value, Type type, Func<EngineObject, EngineObject> remap, int depth = 0)
    {
        if (value is null) return null;
        // Depth 65 throws, which turns a cycle of plain objects into a catchable exception instead
        // of a stack overflow.
        if (depth > 64) throw new InvalidOperationException($"Stored data of type {type.FullName} nests deeper than 64 levels (a reference cycle?).");
        switch (KindOf(type))
        {
            case ValueKind.Reference:
                return value is EngineObject eo ? remap(eo) : null;
            case ValueKind.Array:
            {
                var src = (Array)value;
                var et = ElementType(type);
                var dst = Array.CreateInstance(et, src.Length);
                for (var i = 0; i < src.Length; i++) dst.SetValue(Copy(src.GetValue(i), et, remap, depth + 1), i);
                return dst;
            }
            case ValueKind.List:
            {
                var src = (IList)value;
                var et = ElementType(type);
                // The count binds to the list's capacity constructor; the new list starts empty.
                var dst = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) dst.Add(Copy(item, et, remap, depth + 1));
                return dst;
            }
            case ValueKind.Plain:
            {
                // Using the runtime type preserves a subclass held in a base-typed field. Fields
                // that are not stored keep what the constructor gave them.
                var actual = value.GetType();
                var dst = Activator.CreateInstance(actual, nonPublic: true)!;
                foreach (var f in Of(actual))
                    f.Field.SetValue(dst, Copy(f.Field.GetValue(value), f.Field.FieldType, remap, depth + 1));
                return dst;
            }
            default:
                return value;
        }
    }
}
