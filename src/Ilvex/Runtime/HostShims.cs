using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Ilvex.Runtime.Memory;

namespace Ilvex.Runtime;

/// <summary>
/// Host types that script code cannot hold in a slot (ref structs) are replaced by ordinary classes with the same
/// members, so the calls the compiler emits against them bind as usual.
/// </summary>
internal static class HostShims
{
    public static Type Substitute(Type t)
    {
        if (t == typeof(DefaultInterpolatedStringHandler)) return typeof(InterpolatedStringShim);
        if (t == typeof(StringBuilder.AppendInterpolatedStringHandler)) return typeof(AppendInterpolatedShim);
        return t;
    }

    private static readonly System.Reflection.MethodInfo FormattableToString = typeof(IFormattable).GetMethod(nameof(IFormattable.ToString))!;

    internal static void AppendValue<T>(StringBuilder sb, IFormatProvider? provider, T value, int alignment, string? format)
    {
        string? text = value switch
        {
            null => null,
            ScriptObject so when so.Type.ResolveHostVirtual(FormattableToString) is { } m =>
                so.Domain.CurrentInterpreter.InvokeMethod(m, so, [format, provider]) as string,
            IFormattable f => f.ToString(format, provider),
            _ => value.ToString(),
        };
        if (provider?.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter cf) text = cf.Format(format, value, provider);
        text ??= "";
        if (alignment > 0 && text.Length < alignment) sb.Append(' ', alignment - text.Length);
        sb.Append(text);
        if (alignment < 0 && text.Length < -alignment) sb.Append(' ', -alignment - text.Length);
    }
}

/// <summary>Stands for <see cref="DefaultInterpolatedStringHandler"/> in script code.</summary>
public sealed class InterpolatedStringShim
{
    private readonly StringBuilder _sb;
    private readonly IFormatProvider? _provider;

    public InterpolatedStringShim(int literalLength, int formattedCount) : this(literalLength, formattedCount, null) { }

    public InterpolatedStringShim(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        _sb = new StringBuilder(literalLength + formattedCount * 11);
        _provider = provider;
    }

    public void AppendLiteral(string value) => _sb.Append(value);
    public void AppendFormatted<T>(T value) => HostShims.AppendValue(_sb, _provider, value, 0, null);
    public void AppendFormatted<T>(T value, string? format) => HostShims.AppendValue(_sb, _provider, value, 0, format);
    public void AppendFormatted<T>(T value, int alignment) => HostShims.AppendValue(_sb, _provider, value, alignment, null);
    public void AppendFormatted<T>(T value, int alignment, string? format) => HostShims.AppendValue(_sb, _provider, value, alignment, format);
    public void AppendFormatted(string? value) => _sb.Append(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value, alignment, format);

    public string ToStringAndClear()
    {
        var s = _sb.ToString();
        _sb.Clear();
        return s;
    }

    public override string ToString() => _sb.ToString();

    /// <summary>Replaces <c>string.Create(IFormatProvider, ref DefaultInterpolatedStringHandler)</c>: the handler already formats with the provider.</summary>
    public static string Create(IFormatProvider? provider, ref InterpolatedStringShim handler) => handler.ToStringAndClear();
}

/// <summary>Stands for <see cref="StringBuilder.AppendInterpolatedStringHandler"/> in script code.</summary>
public sealed class AppendInterpolatedShim
{
    private readonly StringBuilder _sb;
    private readonly IFormatProvider? _provider;

    public AppendInterpolatedShim(int literalLength, int formattedCount, StringBuilder stringBuilder) : this(literalLength, formattedCount, stringBuilder, null) { }

    public AppendInterpolatedShim(int literalLength, int formattedCount, StringBuilder stringBuilder, IFormatProvider? provider)
    {
        _sb = stringBuilder;
        _provider = provider;
    }

    public void AppendLiteral(string value) => _sb.Append(value);
    public void AppendFormatted<T>(T value) => HostShims.AppendValue(_sb, _provider, value, 0, null);
    public void AppendFormatted<T>(T value, string? format) => HostShims.AppendValue(_sb, _provider, value, 0, format);
    public void AppendFormatted<T>(T value, int alignment) => HostShims.AppendValue(_sb, _provider, value, alignment, null);
    public void AppendFormatted<T>(T value, int alignment, string? format) => HostShims.AppendValue(_sb, _provider, value, alignment, format);
    public void AppendFormatted(string? value) => _sb.Append(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value, alignment, format);

    /// <summary>Replaces <c>StringBuilder.Append(ref AppendInterpolatedStringHandler)</c>.</summary>
    public static StringBuilder Append(StringBuilder sb, ref AppendInterpolatedShim handler) => sb;

    /// <summary>Replaces <c>StringBuilder.AppendLine(ref AppendInterpolatedStringHandler)</c>.</summary>
    public static StringBuilder AppendLine(StringBuilder sb, ref AppendInterpolatedShim handler) => sb.AppendLine();
}

/// <summary>Object members of a nullable held as null or its boxed value.</summary>
public static class NullableObjectMethods
{
    public static string ToString(object? value) => value?.ToString() ?? "";
    public static int GetHashCode(object? value) => value?.GetHashCode() ?? 0;
    public static new bool Equals(object? value, object? other) => value is null ? other is null : value.Equals(other);
}

/// <summary>
/// Object members of a span held as a <see cref="SpanValue"/>, or null when empty: the text a span's own ToString gives,
/// and Equals and GetHashCode failing as a span's own do.
/// </summary>
public static class SpanObjectMethods<T>
{
#pragma warning disable CS0618 // a span's Equals and GetHashCode are obsolete because they always throw; that is the behaviour wanted
    public static string ToString(object? value) => value?.ToString() ?? default(Span<T>).ToString();
    public static int GetHashCode(object? value) => default(Span<T>).GetHashCode();
    public static new bool Equals(object? value, object? other) => default(Span<T>).Equals(other);
#pragma warning restore CS0618
}

/// <summary>The same for a read-only span.</summary>
public static class ReadOnlySpanObjectMethods<T>
{
#pragma warning disable CS0618
    public static string ToString(object? value) => value is SpanValue { Backing: not string and not char[] } span
        ? span.ToString().Replace("System.Span<", "System.ReadOnlySpan<", StringComparison.Ordinal)
        : value?.ToString() ?? default(ReadOnlySpan<T>).ToString();
    public static int GetHashCode(object? value) => default(ReadOnlySpan<T>).GetHashCode();
    public static new bool Equals(object? value, object? other) => default(ReadOnlySpan<T>).Equals(other);
#pragma warning restore CS0618
}
