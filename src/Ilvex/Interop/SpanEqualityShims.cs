using System.Reflection;

namespace Ilvex.Interop;

/// <summary>
/// Span searches of <see cref="MemoryExtensions"/> whose element type must implement <see cref="IEquatable{T}"/>, for
/// spans over script types: their host form (<c>object</c>) cannot meet the constraint. Elements compare through the
/// script type's <c>IEquatable&lt;T&gt;.Equals</c> (its host-side object implements the host form of the interface),
/// else through <c>Equals(object)</c>, as the constrained originals do.
/// </summary>
public static class SpanEqualityShims
{
    private static readonly MethodInfo[] Shims = typeof(SpanEqualityShims).GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.IsGenericMethodDefinition).ToArray();

    /// <summary>The shim standing in for a generic method definition of <see cref="MemoryExtensions"/>, or null.</summary>
    internal static MethodInfo? For(MethodInfo definition)
    {
        if (definition.DeclaringType != typeof(MemoryExtensions)) return null;
        var shape = Shape(definition);
        return Shims.FirstOrDefault(s => s.Name == definition.Name && Shape(s) == shape);
    }

    private static string Shape(MethodInfo m) =>
        m.ReturnType.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    private static bool Same<T>(T a, T b)
    {
        if (a is null) return b is null;
        if (a is IEquatable<object> typed) return typed.Equals(b);
        if (a is ScriptObject so && ObjectMethods.TypedEqualsOf(so.Type) is { } equals)
            return so.Domain.CurrentInterpreter.InvokeMethod(equals, so, [b is Runtime.IScriptAdaptor ad ? ad.Instance : b]) is true;
        return a.Equals(b);
    }

    public static int IndexOf<T>(ReadOnlySpan<T> span, T value)
    {
        for (var i = 0; i < span.Length; i++)
            if (Same(span[i], value)) return i;
        return -1;
    }

    public static int IndexOf<T>(Span<T> span, T value) => IndexOf((ReadOnlySpan<T>)span, value);

    public static int LastIndexOf<T>(ReadOnlySpan<T> span, T value)
    {
        for (var i = span.Length - 1; i >= 0; i--)
            if (Same(span[i], value)) return i;
        return -1;
    }

    public static int LastIndexOf<T>(Span<T> span, T value) => LastIndexOf((ReadOnlySpan<T>)span, value);

    public static bool Contains<T>(ReadOnlySpan<T> span, T value) => IndexOf(span, value) >= 0;

    public static bool Contains<T>(Span<T> span, T value) => IndexOf((ReadOnlySpan<T>)span, value) >= 0;

    public static int Count<T>(ReadOnlySpan<T> span, T value)
    {
        var n = 0;
        foreach (var e in span)
            if (Same(e, value)) n++;
        return n;
    }

    public static int Count<T>(Span<T> span, T value) => Count((ReadOnlySpan<T>)span, value);

    public static bool SequenceEqual<T>(ReadOnlySpan<T> span, ReadOnlySpan<T> other)
    {
        if (span.Length != other.Length) return false;
        for (var i = 0; i < span.Length; i++)
            if (!Same(span[i], other[i])) return false;
        return true;
    }

    public static bool SequenceEqual<T>(Span<T> span, ReadOnlySpan<T> other) => SequenceEqual((ReadOnlySpan<T>)span, other);

    public static bool StartsWith<T>(ReadOnlySpan<T> span, ReadOnlySpan<T> value) =>
        value.Length <= span.Length && SequenceEqual(span[..value.Length], value);

    public static bool StartsWith<T>(Span<T> span, ReadOnlySpan<T> value) => StartsWith((ReadOnlySpan<T>)span, value);

    public static bool EndsWith<T>(ReadOnlySpan<T> span, ReadOnlySpan<T> value) =>
        value.Length <= span.Length && SequenceEqual(span[(span.Length - value.Length)..], value);

    public static bool EndsWith<T>(Span<T> span, ReadOnlySpan<T> value) => EndsWith((ReadOnlySpan<T>)span, value);

    public static int IndexOf<T>(ReadOnlySpan<T> span, ReadOnlySpan<T> value)
    {
        for (var i = 0; i + value.Length <= span.Length; i++)
            if (SequenceEqual(span.Slice(i, value.Length), value)) return i;
        return -1;
    }

    public static int IndexOf<T>(Span<T> span, ReadOnlySpan<T> value) => IndexOf((ReadOnlySpan<T>)span, value);
}
