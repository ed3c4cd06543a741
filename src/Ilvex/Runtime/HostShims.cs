/*
 * Formats interpolated strings for script code and answers the object members of nullables and
 * spans that are held as plain objects. Substitute picks the shim for a host handler type; a shim
 * is then constructed, receives its literals and values in order, and is finished by
 * ToStringAndClear or by a static method that takes it by reference. Values that need a format, an
 * alignment or a provider go through HostShims.AppendValue, so these rules are kept in one place.
 * The shims differ in where the text gathers: in a builder of their own, in the caller's builder,
 * or in one made only when an assertion fails. The static classes at the end keep no state and
 * work from the object passed in.
 */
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
    /// <summary>
    /// Matches by exact type identity and hands back the type itself when it has no shim, so a
    /// caller can pass any type through. A by-ref type built from one of these handlers is a
    /// different Type and comes back unchanged; its element type has to be passed instead.
    /// </summary>
    public static Type Substitute(Type t)
    {
        if (t == typeof(DefaultInterpolatedStringHandler)) return typeof(InterpolatedStringShim);
        if (t == typeof(StringBuilder.AppendInterpolatedStringHandler)) return typeof(AppendInterpolatedShim);
        if (t == typeof(MemoryExtensions.TryWriteInterpolatedStringHandler)) return typeof(TryWriteInterpolatedShim);
        if (t == typeof(System.Diagnostics.Debug.AssertInterpolatedStringHandler)) return typeof(AssertInterpolatedShim);
        return t;
    }

    /// <summary>
    /// The static method script code's <c>new</c> of a host class calls instead of the constructor, where the host
    /// class cannot serve script assemblies itself; null for every other constructor.
    /// </summary>
    public static System.Reflection.MethodInfo? ConstructorShim(System.Reflection.ConstructorInfo ctor)
    {
        // DeclaringType is the class that declares the constructor, so a constructor of a class
        // derived from ResourceManager gives null here and is called as usual.
        if (ctor.DeclaringType != typeof(System.Resources.ResourceManager)) return null;
        var parameters = ctor.GetParameters().Select(p => p.ParameterType).ToArray();
        // The lookup goes by the constructor's parameter types in their order, so each constructor
        // to be replaced needs a public Create overload that takes the same list. Where none fits,
        // GetMethod gives null, which a caller can't tell from a constructor that needs no shim.
        return typeof(Reflection.ScriptResourceManager).GetMethod(nameof(Reflection.ScriptResourceManager.Create), parameters);
    }

    /// <summary>
    /// IFormattable declares a single ToString, so the lookup by name alone is unambiguous.
    /// AppendValue uses this method as the key for finding a script object's own implementation.
    /// </summary>
    private static readonly System.Reflection.MethodInfo FormattableToString = typeof(IFormattable).GetMethod(nameof(IFormattable.ToString))!;

    /// <summary>
    /// Works in three steps: get the text, let a custom formatter replace it, then pad. A positive
    /// alignment is a minimum width with the text at the right, a negative one with the text at the
    /// left, and zero means no padding. Text longer than the width is never cut.
    /// </summary>
    internal static void AppendValue<T>(StringBuilder sb, IFormatProvider? provider, T value, int alignment, string? format)
    {
        // The first matching arm wins. A script object for which ResolveHostVirtual finds a method
        // is formatted by running that method in the interpreter, with the arguments in the order
        // IFormattable.ToString takes them; one without it falls through to the later arms. A
        // result that is not a string becomes null and ends up as empty text.
        string? text = value switch
        {
            null => null,
            ScriptObject so when so.Type.ResolveHostVirtual(FormattableToString) is { } m =>
                so.Domain.CurrentInterpreter.InvokeMethod(m, so, [format, provider]) as string,
            IFormattable f => f.ToString(format, provider),
            _ => value.ToString(),
        };
        // A custom formatter has the last word, even for a null value, and its result replaces the
        // text found above, whose formatting code has already run by then. An ordinary CultureInfo
        // returns null for this request, so the text stands.
        if (provider?.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter cf) text = cf.Format(format, value, provider);
        // Must come before the padding, which reads the length: a null value with alignment 3
        // gives three spaces.
        text ??= "";
        // With "ab" and alignment 5, 5 - 2 = 3 spaces go in front of the text. With alignment -5
        // this test fails and the one after the text adds -(-5) - 2 = 3 spaces behind it.
        if (alignment > 0 && text.Length < alignment) sb.Append(' ', alignment - text.Length);
        sb.Append(text);
        if (alignment < 0 && text.Length < -alignment) sb.Append(' ', -alignment - text.Length);
    }
}

/// <summary>Stands for <see cref="DefaultInterpolatedStringHandler"/> in script code.</summary>
public sealed class InterpolatedStringShim
{
    private readonly StringBuilder _sb;
    /// <summary>
    /// Fixed at construction and used for each value that goes through AppendValue, which is why
    /// the static Create methods can ignore the provider they are given.
    /// </summary>
    private readonly IFormatProvider? _provider;

    public InterpolatedStringShim(int literalLength, int formattedCount) : this(literalLength, formattedCount, null) { }

    /// <summary>The host's handler starts in the given buffer; the text is the same without it.</summary>
    public InterpolatedStringShim(int literalLength, int formattedCount, IFormatProvider? provider, Span<char> initialBuffer) : this(literalLength, formattedCount, provider) { }

    public InterpolatedStringShim(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        // Only a starting capacity, with 11 characters reckoned for each formatted value: a
        // literal length of 10 and two values give 32. The builder grows past it when the text is
        // longer.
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
    public void AppendFormatted(ReadOnlySpan<char> value) => _sb.Append(value);
    /// <summary>
    /// The characters are copied into a string first, because a span cannot be the type argument of
    /// AppendValue.
    /// </summary>
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value.ToString(), alignment, format);

    /// <summary>
    /// Takes the text before emptying the builder, so a second call returns an empty string unless
    /// more was appended in between. ToString leaves the content in place.
    /// </summary>
    public string ToStringAndClear()
    {
        var s = _sb.ToString();
        _sb.Clear();
        return s;
    }

    public override string ToString() => _sb.ToString();

    /// <summary>Replaces <c>string.Create(IFormatProvider, ref DefaultInterpolatedStringHandler)</c>: the handler already formats with the provider.</summary>
    public static string Create(IFormatProvider? provider, ref InterpolatedStringShim handler) => handler.ToStringAndClear();

    /// <summary>Replaces <c>string.Create(IFormatProvider, Span&lt;char&gt;, ref DefaultInterpolatedStringHandler)</c>.</summary>
    public static string Create(IFormatProvider? provider, Span<char> initialBuffer, ref InterpolatedStringShim handler) => handler.ToStringAndClear();
}

/// <summary>Stands for <see cref="StringBuilder.AppendInterpolatedStringHandler"/> in script code.</summary>
public sealed class AppendInterpolatedShim
{
    /// <summary>
    /// The caller's own builder, not a buffer of the shim.
    /// </summary>
    private readonly StringBuilder _sb;
    private readonly IFormatProvider? _provider;

    public AppendInterpolatedShim(int literalLength, int formattedCount, StringBuilder stringBuilder) : this(literalLength, formattedCount, stringBuilder, null) { }

    public AppendInterpolatedShim(int literalLength, int formattedCount, StringBuilder stringBuilder, IFormatProvider? provider)
    {
        // Each append writes straight into the target, so the text is already there when the
        // static Append or AppendLine runs. Those only return the builder or add the line end;
        // appending the handler's content there would write it twice.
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
    public void AppendFormatted(ReadOnlySpan<char> value) => _sb.Append(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => HostShims.AppendValue(_sb, _provider, value.ToString(), alignment, format);

    /// <summary>Replaces <c>StringBuilder.Append(ref AppendInterpolatedStringHandler)</c>.</summary>
    public static StringBuilder Append(StringBuilder sb, ref AppendInterpolatedShim handler) => sb;

    /// <summary>Replaces <c>StringBuilder.AppendLine(ref AppendInterpolatedStringHandler)</c>.</summary>
    public static StringBuilder AppendLine(StringBuilder sb, ref AppendInterpolatedShim handler) => sb.AppendLine();

    /// <summary>Replaces <c>StringBuilder.Append(IFormatProvider, ref AppendInterpolatedStringHandler)</c>: the handler already formats with the provider.</summary>
    public static StringBuilder Append(StringBuilder sb, IFormatProvider? provider, ref AppendInterpolatedShim handler) => sb;

    /// <summary>Replaces <c>StringBuilder.AppendLine(IFormatProvider, ref AppendInterpolatedStringHandler)</c>.</summary>
    public static StringBuilder AppendLine(StringBuilder sb, IFormatProvider? provider, ref AppendInterpolatedShim handler) => sb.AppendLine();

    /// <summary>The replacement of a StringBuilder method taking the handler as its last parameter, or null when there is none.</summary>
    internal static System.Reflection.MethodInfo? Replacing(string name, int parameterCount) =>
        typeof(AppendInterpolatedShim).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameterCount + 1);
}

/// <summary>
/// Stands for <see cref="MemoryExtensions.TryWriteInterpolatedStringHandler"/> in script code: the text is formatted
/// first and copied into the destination when all of it fits, as the host's handler leaves it.
/// </summary>
public sealed class TryWriteInterpolatedShim
{
    /// <summary>
    /// Collects the whole text apart from the destination, so the destination is written only once
    /// the full length is known.
    /// </summary>
    private readonly StringBuilder _sb = new();
    private readonly IFormatProvider? _provider;

    public TryWriteInterpolatedShim(int literalLength, int formattedCount, Span<char> destination, out bool shouldAppend) : this(literalLength, formattedCount, destination, null, out shouldAppend) { }

    /// <summary>
    /// The destination is not kept, since a class cannot have a span field; TryWrite receives it
    /// again and passes it to CopyTo. The provider has to be stored here because TryWrite ignores
    /// its own.
    /// </summary>
    public TryWriteInterpolatedShim(int literalLength, int formattedCount, Span<char> destination, IFormatProvider? provider, out bool shouldAppend)
    {
        _provider = provider;
        // Always true, as whether the text fits is decided only in CopyTo.
        shouldAppend = true;
    }

    /// <summary>
    /// Like the other appends of this class it returns true whatever the length, so a caller that
    /// stops at the first false goes on to the last piece.
    /// </summary>
    public bool AppendLiteral(string value) { _sb.Append(value); return true; }
    public bool AppendFormatted<T>(T value) { HostShims.AppendValue(_sb, _provider, value, 0, null); return true; }
    public bool AppendFormatted<T>(T value, string? format) { HostShims.AppendValue(_sb, _provider, value, 0, format); return true; }
    public bool AppendFormatted<T>(T value, int alignment) { HostShims.AppendValue(_sb, _provider, value, alignment, null); return true; }
    public bool AppendFormatted<T>(T value, int alignment, string? format) { HostShims.AppendValue(_sb, _provider, value, alignment, format); return true; }
    public bool AppendFormatted(string? value) { _sb.Append(value); return true; }
    public bool AppendFormatted(string? value, int alignment = 0, string? format = null) { HostShims.AppendValue(_sb, _provider, value, alignment, format); return true; }
    public bool AppendFormatted(object? value, int alignment = 0, string? format = null) { HostShims.AppendValue(_sb, _provider, value, alignment, format); return true; }
    public bool AppendFormatted(ReadOnlySpan<char> value) { _sb.Append(value); return true; }
    public bool AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) { HostShims.AppendValue(_sb, _provider, value.ToString(), alignment, format); return true; }

    /// <summary>Replaces <c>MemoryExtensions.TryWrite(Span&lt;char&gt;, ref TryWriteInterpolatedStringHandler, out int)</c>.</summary>
    public static bool TryWrite(Span<char> destination, ref TryWriteInterpolatedShim handler, out int charsWritten) => handler.CopyTo(destination, out charsWritten);

    /// <summary>Replaces <c>MemoryExtensions.TryWrite(Span&lt;char&gt;, IFormatProvider, ref TryWriteInterpolatedStringHandler, out int)</c>.</summary>
    public static bool TryWrite(Span<char> destination, IFormatProvider? provider, ref TryWriteInterpolatedShim handler, out int charsWritten) => handler.CopyTo(destination, out charsWritten);

    /// <summary>
    /// All or nothing: five characters for a destination of four give false, a count of 0 and an
    /// untouched destination, while a destination of exactly five is filled. Empty text fits an
    /// empty destination and gives true with 0. The builder is not cleared.
    /// </summary>
    private bool CopyTo(Span<char> destination, out int charsWritten)
    {
        if (_sb.Length > destination.Length)
        {
            charsWritten = 0;
            return false;
        }
        _sb.CopyTo(0, destination, _sb.Length);
        charsWritten = _sb.Length;
        return true;
    }
}

/// <summary>Stands for <see cref="System.Diagnostics.Debug.AssertInterpolatedStringHandler"/>: formats only when the assertion fails.</summary>
public sealed class AssertInterpolatedShim
{
    /// <summary>
    /// Null exactly when the condition held, so it also serves as the flag that turns appends into
    /// no-ops.
    /// </summary>
    private readonly StringBuilder? _sb;

    public AssertInterpolatedShim(int literalLength, int formattedCount, bool condition, out bool shouldAppend)
    {
        // False when the condition holds, which tells the calling code to skip the appends and
        // with them the evaluation of the message's values.
        shouldAppend = !condition;
        if (!condition) _sb = new StringBuilder(literalLength);
    }

    public void AppendLiteral(string value) => _sb?.Append(value);
    public void AppendFormatted<T>(T value) => Append(value, 0, null);
    public void AppendFormatted<T>(T value, string? format) => Append(value, 0, format);
    public void AppendFormatted<T>(T value, int alignment) => Append(value, alignment, null);
    public void AppendFormatted<T>(T value, int alignment, string? format) => Append(value, alignment, format);
    public void AppendFormatted(string? value) => _sb?.Append(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => Append(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => Append(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _sb?.Append(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Append(value.ToString(), alignment, format);

    /// <summary>
    /// Common path for the formatted overloads. The null test keeps a value's formatting code from
    /// running when the assertion held, even if an append is called anyway. No provider is passed,
    /// as the constructor takes none.
    /// </summary>
    private void Append<T>(T value, int alignment, string? format)
    {
        if (_sb is not null) HostShims.AppendValue(_sb, null, value, alignment, format);
    }

    /// <summary>
    /// Gives empty text when the condition held, so both Assert methods can call it without testing
    /// the outcome first.
    /// </summary>
    public override string ToString() => _sb?.ToString() ?? "";

    /// <summary>Replaces <c>Debug.Assert(bool, ref AssertInterpolatedStringHandler)</c>.</summary>
    public static void Assert(bool condition, ref AssertInterpolatedShim message) => System.Diagnostics.Debug.Assert(condition, message.ToString());

    /// <summary>Replaces <c>Debug.Assert(bool, ref AssertInterpolatedStringHandler, ref AssertInterpolatedStringHandler)</c>.</summary>
    public static void Assert(bool condition, ref AssertInterpolatedShim message, ref AssertInterpolatedShim detailMessage) =>
        System.Diagnostics.Debug.Assert(condition, message.ToString(), detailMessage.ToString());
}

/// <summary>Object members of a nullable held as null or its boxed value.</summary>
public static class NullableObjectMethods
{
    /// <summary>
    /// A nullable without a value is boxed as null, so null must answer here rather than throw:
    /// empty text, hash code 0, and equality only with another null.
    /// </summary>
    public static string ToString(object? value) => value?.ToString() ?? "";
    public static int GetHashCode(object? value) => value?.GetHashCode() ?? 0;
    /// <summary>
    /// Null with null gives true and null with 3 gives false; otherwise the boxed value's own
    /// Equals decides, so a boxed 3 equals another boxed 3 but not null. The new modifier is there
    /// because the signature matches the static object.Equals.
    /// </summary>
    public static new bool Equals(object? value, object? other) => value is null ? other is null : value.Equals(other);
}

/// <summary>
/// Object members of a span held as a <see cref="SpanValue"/>, or null when empty: the text a span's own ToString gives,
/// and Equals and GetHashCode failing as a span's own do.
/// </summary>
public static class SpanObjectMethods<T>
{
#pragma warning disable CS0618 // a span's Equals and GetHashCode are obsolete because they always throw; that is the behaviour wanted
    /// <summary>
    /// For null the text comes from a real empty span of T, since it depends on the element type:
    /// empty text for char, but "System.Span&lt;Int32&gt;[0]" for int.
    /// </summary>
    public static string ToString(object? value) => value?.ToString() ?? default(Span<T>).ToString();
    /// <summary>
    /// The arguments play no part: the call on a default span throws NotSupportedException, as does
    /// the one in Equals.
    /// </summary>
    public static int GetHashCode(object? value) => default(Span<T>).GetHashCode();
    public static new bool Equals(object? value, object? other) => default(Span<T>).Equals(other);
#pragma warning restore CS0618
}

/// <summary>The same for a read-only span.</summary>
public static class ReadOnlySpanObjectMethods<T>
{
#pragma warning disable CS0618
    /// <summary>
    /// Where the backing is neither a string nor a char array, the span's text names its type, so
    /// "System.Span&lt;Int32&gt;[3]" is turned into "System.ReadOnlySpan&lt;Int32&gt;[3]".
    /// Character spans skip the replacement because their text is content, which could itself
    /// contain the searched words. A null value fails the pattern and gets the text of an empty
    /// read-only span.
    /// </summary>
    public static string ToString(object? value) => value is SpanValue { Backing: not string and not char[] } span
        ? span.ToString().Replace("System.Span<", "System.ReadOnlySpan<", StringComparison.Ordinal)
        : value?.ToString() ?? default(ReadOnlySpan<T>).ToString();
    public static int GetHashCode(object? value) => default(ReadOnlySpan<T>).GetHashCode();
    public static new bool Equals(object? value, object? other) => default(ReadOnlySpan<T>).Equals(other);
#pragma warning restore CS0618
}
