using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// The static <see cref="Enum"/> members run over script enums. The host's versions need a runtime enum type: the
/// <see cref="Type"/> overloads reject a script type, and the generic ones only get a stand-in host enum for their
/// type argument (<see cref="Interop.HostGenerics"/>), whose own members must never be seen. Values come back as the
/// interpreter holds them: single values as boxed script enums, the underlying values as an array of the underlying
/// integer type; GetValues(Type), typed Array, an array of the enum's host stand-in, whose elements are enum values to host code.
/// </summary>
internal static class ScriptEnumStatics
{
    /// <summary>A replacement for a static <see cref="Enum"/> member, when the call can involve a script enum.</summary>
    public static RedirectedCall? Find(MethodBase m, TypeDesc[]? scriptArgs)
    {
        if (m.DeclaringType != typeof(Enum) || !m.IsStatic || m is not MethodInfo mi) return null;
        // The type argument is already known here, so anything but a single script enum gets null
        // and no replacement.
        if (mi.IsGenericMethod)
            return scriptArgs is [ScriptType { IsEnum: true } st] ? (_, method, _, args) => CallGeneric(st, method, args) : null;
        // The enum type is an ordinary argument here, unknown until the call, so the handler is
        // returned for all such overloads and chooses each time. Host enums go on to the host
        // method, and DoNotWrapExceptions lets its exceptions through without a
        // TargetInvocationException around them.
        if (mi.GetParameters() is [{ ParameterType: var p0 }, ..] && p0 == typeof(Type))
            return (_, method, _, args) => args[0] is ScriptReflectionType { ScriptType.IsEnum: true } srt
                ? CallWithType(srt.ScriptType, method, args)
                : method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
        return null;
    }

    private static object? CallGeneric(ScriptType st, MethodBase m, object?[] args)
    {
        RejectSpans(st, m);
        switch (m.Name)
        {
            case nameof(Enum.GetNames): return Names(st);
            // a TEnum[] is held as script code holds its enum arrays, so host generics over the enum read it as they read those
            case nameof(Enum.GetValues) or nameof(Enum.GetValuesAsUnderlyingType): return Values(st);
            case nameof(Enum.GetName): return NameOf(st, Raw(st, args[0]));
            case nameof(Enum.IsDefined): return NameOf(st, Raw(st, args[0])) is not null;
            case nameof(Enum.Parse): return Box(st, Parse(st, (string?)args[0], args.Length > 1 && (bool)args[1]!, out _, true));
            case nameof(Enum.TryParse):
            {
                var value = Parse(st, (string?)args[0], args.Length > 2 && (bool)args[1]!, out var ok, false);
                args[^1] = Box(st, ok ? value : 0);
                return ok;
            }
        }
        throw Unsupported(st, m);
    }

    private static object? CallWithType(ScriptType st, MethodBase m, object?[] args)
    {
        RejectSpans(st, m);
        switch (m.Name)
        {
            case nameof(Enum.GetNames): return Names(st);
            case nameof(Enum.GetValues): return Interop.StandIns.EnumValues(st);
            case nameof(Enum.GetValuesAsUnderlyingType): return Values(st);
            case nameof(Enum.GetUnderlyingType): return st.EnumUnderlying!.Type;
            case nameof(Enum.GetName): return NameOf(st, Raw(st, args[1]));
            case nameof(Enum.IsDefined): return IsDefined(st, args[1]);
            case nameof(Enum.ToObject): return Box(st, Raw(st, args[1]));
            case nameof(Enum.Format): return ScriptEnums.Format(st, Raw(st, args[1] ?? throw new ArgumentNullException("value")), (string?)args[2] ?? throw new ArgumentNullException("format"));
            case nameof(Enum.Parse): return Box(st, Parse(st, (string?)args[1], args.Length > 2 && (bool)args[2]!, out _, true));
            case nameof(Enum.TryParse):
            {
                var value = Parse(st, (string?)args[1], args.Length > 3 && (bool)args[2]!, out var ok, false);
                args[^1] = ok ? Box(st, value) : null;
                return ok;
            }
        }
        throw Unsupported(st, m);
    }

    private static void RejectSpans(ScriptType st, MethodBase m)
    {
        if (m.GetParameters().Any(p => p.ParameterType.IsByRefLike)) throw Unsupported(st, m);
    }

    private static NotSupportedException Unsupported(ScriptType st, MethodBase m) =>
        new($"Enum.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))}) over the script enum {st.FullName} is not supported.");

    /// <summary>The named values in the order the host lists them: by value, compared as unsigned numbers.</summary>
    public static List<(string Name, long Value)> Members(ScriptType t)
    {
        var md = t.Assembly.Reader;
        var members = new List<(string Name, long Value)>();
        foreach (var f in t.Fields)
        {
            // Enum members are static literals; this passes over the instance field that holds an
            // enum's value.
            if (!f.IsStatic || !f.IsLiteral) continue;
            var c = md.GetFieldDefinition(f.Handle).GetDefaultValue();
            if (c.IsNil) continue;
            var cv = md.GetConstant(c);
            var br = md.GetBlobReader(cv.Value);
            // Each constant is read at its own width and extended by its own sign rule: an sbyte
            // of -1 stays -1, a byte of 255 stays 255. A UInt64 above long.MaxValue turns negative
            // but keeps its bits, and the unsigned sort below still puts it last. By that sort,
            // -1, 0 and 2 come out as 0, 2, -1.
            long value = cv.TypeCode switch
            {
                ConstantTypeCode.SByte => br.ReadSByte(),
                ConstantTypeCode.Byte => br.ReadByte(),
                ConstantTypeCode.Int16 => br.ReadInt16(),
                ConstantTypeCode.UInt16 => br.ReadUInt16(),
                ConstantTypeCode.Int32 => br.ReadInt32(),
                ConstantTypeCode.UInt32 => br.ReadUInt32(),
                ConstantTypeCode.Int64 => br.ReadInt64(),
                ConstantTypeCode.UInt64 => (long)br.ReadUInt64(),
                ConstantTypeCode.Char => br.ReadChar(),
                ConstantTypeCode.Boolean => br.ReadBoolean() ? 1 : 0,
                _ => 0,
            };
            members.Add((f.Name, value));
        }
        // a stable sort: names sharing a value keep their declaration order
        return [.. members.OrderBy(x => (ulong)x.Value)];
    }

    public static string[] Names(ScriptType st) => Members(st).Select(x => x.Name).ToArray();

    public static Array Values(ScriptType st)
    {
        var members = Members(st);
        var u = st.EnumUnderlying!.Type;
        var result = Array.CreateInstance(u, members.Count);
        // SetValue does not narrow, so a boxed long would be refused by an int array; Narrow boxes
        // the value as the element type first.
        for (var i = 0; i < members.Count; i++) result.SetValue(Narrow(u, members[i].Value), i);
        return result;
    }

    /// <summary>
    /// The value must be extended the way Members extends it, or equal bits will not compare equal.
    /// Among names sharing a value the first declared wins. Only exact matches count: with members
    /// 1 and 2, the value 3 gives null.
    /// </summary>
    public static string? NameOf(ScriptType st, long value)
    {
        foreach (var (name, v) in Members(st))
            if (v == value) return name;
        return null;
    }

    public static bool IsDefined(ScriptType st, object? value)
    {
        // A string is matched as a name, case-sensitively and untrimmed. A script object must be
        // of this very enum type, and any other value must have exactly the underlying type, so a
        // long given for an int enum throws.
        switch (value)
        {
            case null: throw new ArgumentNullException(nameof(value));
            case string s: return Members(st).Any(x => x.Name == s);
            case ScriptObject so when ReferenceEquals(so.Type, st): return NameOf(st, so.EnumValue) is not null;
            case ScriptObject so:
                throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{so.Type.FullName}'; the enum type was '{st.FullName}'.");
        }
        var u = st.EnumUnderlying!.Type;
        if (value.GetType() != u)
            throw new ArgumentException($"Enum underlying type and the object must be same type or object must be a String. Type passed in was '{value.GetType().FullName}'; the enum underlying type was '{u.FullName}'.");
        return NameOf(st, ValueOps.ToRawLong(value)) is not null;
    }

    /// <summary>The value of a script enum, a host enum stand-in or an integer, as the enum's underlying type holds it.</summary>
    private static long Raw(ScriptType st, object? value) => value switch
    {
        null => throw new ArgumentNullException(nameof(value)),
        ScriptObject so => so.EnumValue,
        _ => Widen(st.EnumUnderlying!.Type, ValueOps.ToRawLong(value)),
    };

    public static ScriptObject Box(ScriptType st, long value)
    {
        var box = st.Allocate();
        // Widening here lets callers pass a long that is not yet normalised. Parsing "4294967295"
        // for a uint enum yields -1 from ToRawLong, and this stores 4294967295, the form Members
        // uses.
        box.Fields[0].L = Widen(st.EnumUnderlying!.Type, value);
        return box;
    }

    // an integer cut to the underlying type's width and read back as the enum reads its values
    private static long Widen(Type u, long v) => Type.GetTypeCode(u) switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 or TypeCode.Char => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.Boolean => v != 0 ? 1 : 0,
        _ => v,
    };

    private static object Narrow(Type u, long v) => Type.GetTypeCode(u) switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Char => (char)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.UInt64 => (ulong)v,
        TypeCode.Boolean => v != 0,
        _ => v,
    };

    /// <summary>Names and numbers separated by commas, combined as flags; <paramref name="ok"/> tells whether all parts were understood.</summary>
    private static long Parse(ScriptType st, string? text, bool ignoreCase, out bool ok, bool throwOnFailure)
    {
        ok = false;
        if (text is null)
        {
            if (throwOnFailure) throw new ArgumentNullException("value");
            return 0;
        }
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            if (throwOnFailure) throw new ArgumentException("Must specify valid information for parsing in the string.", "value");
            return 0;
        }
        var u = st.EnumUnderlying!.Type;
        var first = trimmed[0];
        if (char.IsAsciiDigit(first) || first == '-' || first == '+')
        {
            try
            {
                ok = true;
                return ValueOps.ToRawLong(Convert.ChangeType(trimmed, u, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException && !throwOnFailure)
            {
                ok = false;
                return 0;
            }
        }
        var members = Members(st);
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        long result = 0;
        foreach (var part in trimmed.Split(','))
        {
            var name = part.Trim();
            var found = members.FindIndex(x => string.Equals(x.Name, name, comparison));
            if (found < 0)
            {
                if (throwOnFailure) throw new ArgumentException($"Requested value '{text}' was not found.");
                return 0;
            }
            result |= members[found].Value;
        }
        ok = true;
        return result;
    }
}
