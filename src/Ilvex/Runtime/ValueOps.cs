using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>Conversions between slots and host objects, and value-type copies.</summary>
internal static class ValueOps
{
    public static Slot DefaultSlot(TypeDesc t)
    {
        var s = default(Slot);
        switch (t.Kind)
        {
            case SlotKind.Struct: s.O = ((ScriptType)t).Allocate(); break;
            case SlotKind.HostStruct: s.O = t is HostTypeDesc { DefaultFactory: { } make } ? make() : DefaultBox(t.HostRep); break;
        }
        return s;
    }

    private static readonly ConditionalWeakTable<Type, object> Defaults = new();

    public static object DefaultBox(Type t)
    {
        if (!Defaults.TryGetValue(t, out var proto))
        {
            proto = RuntimeHelpers.GetUninitializedObject(t);
            Defaults.AddOrUpdate(t, proto);
        }
        return RuntimeHelpers.GetObjectValue(proto)!;
    }

    public static bool IsMutableHostBox(object o) => IsMutableHostBox(o.GetType());

    public static bool IsMutableHostBox(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum;

    public static object CloneBox(object o) => RuntimeHelpers.GetObjectValue(o)!;

    /// <summary>A fresh copy of a value held in a slot of the given kind (structs are copied, everything else shared).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? CopyValue(object? o, SlotKind kind) => kind switch
    {
        SlotKind.Struct => (o as ScriptObject)?.Clone(),
        SlotKind.HostStruct => o is null ? null : RuntimeHelpers.GetObjectValue(o),
        _ => o,
    };

    /// <summary>
    /// Stores a struct value (a script struct or a boxed host struct) into storage that holds one of its own (a field,
    /// a static, an array element): the value is copied into the box already there, so references into that storage
    /// stay valid. Storage without a box of the value's type (never written yet) gets a copy, so it never shares the
    /// box it was given.
    /// </summary>
    public static void StoreStruct(ref object? storage, object? value)
    {
        if (value is ScriptObject v)
        {
            if (storage is ScriptObject own && ReferenceEquals(own.Type, v.Type))
            {
                if (!ReferenceEquals(own, v)) own.CopyFrom(v);
            }
            else storage = v.Clone();
            return;
        }
        if (value is null) { storage = null; return; }
        if (ReferenceEquals(storage, value)) return;
        if (storage is null || storage.GetType() != value.GetType() || !HostBoxCopier.TryCopy(storage, value)) storage = CloneBox(value);
    }
    /// <summary>
    /// The value of a field (or static) as host code sees it: a struct is a copy, as native boxing gives, so later
    /// writes by script code into the field do not change what host code already holds.
    /// </summary>
    public static object? Snapshot(ref Slot s, TypeDesc t) => t.Kind switch
    {
        SlotKind.Struct => (s.O as ScriptObject)?.Clone(),
        SlotKind.HostStruct => s.O is null ? null : CloneBox(s.O),
        _ => ToObject(ref s, t),
    };

    /// <summary>Stores a host object into a field (or static): a struct is copied into the field's own box.</summary>
    public static void StoreIntoField(ref Slot s, object? v, TypeDesc t)
    {
        if ((t.Kind == SlotKind.Struct && v is ScriptObject so && ReferenceEquals(so.Type, t))
            || (t.Kind == SlotKind.HostStruct && v is not null && v.GetType() == t.HostRep))
            StoreStruct(ref s.O, v);
        else FromObject(ref s, v, t);
    }

    /// <summary>The value of a slot as a host object (primitives boxed with their exact type).</summary>
    public static object? ToObject(ref Slot s, TypeDesc t)
    {
        switch (t.Kind)
        {
            case SlotKind.Ref:
            case SlotKind.HostStruct:
                return s.O;
            case SlotKind.Struct:
                return s.O;
            case SlotKind.Ptr:
            case SlotKind.Void:
                return null;
        }
        if (t is ScriptType st) // script enum
        {
            var box = st.Allocate();
            box.Fields[0] = s;
            return box;
        }
        var ht = t.HostRep;
        if (ht.IsEnum) return Enum.ToObject(ht, ht.GetEnumUnderlyingType() == typeof(ulong) ? (object)(ulong)s.L : t.Kind == SlotKind.I8 ? s.L : (object)s.I);
        switch (Type.GetTypeCode(ht))
        {
            case TypeCode.Boolean: return s.I != 0;
            case TypeCode.Char: return (char)s.I;
            case TypeCode.SByte: return (sbyte)s.I;
            case TypeCode.Byte: return (byte)s.I;
            case TypeCode.Int16: return (short)s.I;
            case TypeCode.UInt16: return (ushort)s.I;
            case TypeCode.Int32: return s.I;
            case TypeCode.UInt32: return (uint)s.I;
            case TypeCode.Int64: return s.L;
            case TypeCode.UInt64: return (ulong)s.L;
            case TypeCode.Single: return s.F;
            case TypeCode.Double: return s.D;
        }
        if (ht == typeof(IntPtr)) return (IntPtr)s.L;
        if (ht == typeof(UIntPtr)) return (UIntPtr)(ulong)s.L;
        if (t is PointerTypeDesc) return (IntPtr)s.L;
        return s.L;
    }

    /// <summary>Stores a host object into a slot of the given type.</summary>
    public static void FromObject(ref Slot s, object? v, TypeDesc t)
    {
        switch (t.Kind)
        {
            case SlotKind.Ref:
                s.O = v;
                return;
            case SlotKind.Struct:
                if (v is ScriptObject so) { s.O = so.Clone(); return; }
                if (v is null) throw new NullReferenceException($"A null value cannot be used as a {t.FullName}.");
                throw new InvalidCastException($"Unable to cast object of type '{v.GetType().FullName}' to type '{t.FullName}'.");
            case SlotKind.HostStruct:
                s.O = v is null ? DefaultBox(t.HostRep) : CloneBox(v);
                return;
            case SlotKind.Ptr:
            case SlotKind.Void:
                return;
            case SlotKind.R4:
                s.L = 0;
                s.F = v switch { float f => f, ScriptObject o => o.Fields[0].F, _ => Convert.ToSingle(v) };
                return;
            case SlotKind.R8:
                s.D = v switch { double d => d, ScriptObject o => o.Fields[0].D, _ => Convert.ToDouble(v) };
                return;
        }
        if (v is null) throw new NullReferenceException($"A null value cannot be used as a {t.FullName}.");
        if (v is ScriptObject e) { s = e.Fields.Length > 0 ? e.Fields[0] : default; return; }
        s.L = ToRawLong(v);
    }

    /// <summary>The integer bits of a boxed integral, char, bool, enum or pointer value.</summary>
    public static long ToRawLong(object v)
    {
        switch (Type.GetTypeCode(v.GetType()))
        {
            case TypeCode.Boolean: return (bool)v ? 1 : 0;
            case TypeCode.Char: return (char)v;
            case TypeCode.SByte: return v is sbyte sb ? sb : Convert.ToSByte(v);
            case TypeCode.Byte: return v is byte b ? b : Convert.ToByte(v);
            case TypeCode.Int16: return v is short sh ? sh : Convert.ToInt16(v);
            case TypeCode.UInt16: return v is ushort us ? us : Convert.ToUInt16(v);
            case TypeCode.Int32: return v is int i ? i : Convert.ToInt32(v);
            case TypeCode.UInt32: return v is uint ui ? (int)ui : (int)Convert.ToUInt32(v);
            case TypeCode.Int64: return v is long l ? l : Convert.ToInt64(v);
            case TypeCode.UInt64: return v is ulong ul ? (long)ul : (long)Convert.ToUInt64(v);
        }
        return v switch
        {
            IntPtr p => (long)p,
            UIntPtr up => (long)(ulong)up,
            _ => throw new InvalidCastException($"Unable to cast object of type '{v.GetType().FullName}' to an integer."),
        };
    }

    public static bool FieldsEqual(ScriptObject a, ScriptObject b)
    {
        var kinds = a.Type.FieldKinds;
        var fa = a.Fields;
        var fb = b.Fields;
        for (var i = 0; i < fa.Length; i++)
        {
            switch (kinds[i])
            {
                case SlotKind.I4: if (fa[i].I != fb[i].I) return false; break;
                case SlotKind.R4: if (!fa[i].F.Equals(fb[i].F)) return false; break;
                case SlotKind.R8: if (!fa[i].D.Equals(fb[i].D)) return false; break;
                case SlotKind.I8: if (fa[i].L != fb[i].L) return false; break;
                default: if (!Equals(fa[i].O, fb[i].O)) return false; break;
            }
        }
        return true;
    }

    public static int FieldsHash(ScriptObject a)
    {
        var kinds = a.Type.FieldKinds;
        var h = new HashCode();
        for (var i = 0; i < a.Fields.Length; i++)
        {
            var f = a.Fields[i];
            switch (kinds[i])
            {
                case SlotKind.I4: h.Add(f.I); break;
                case SlotKind.R4: h.Add(f.F); break;
                case SlotKind.R8: h.Add(f.D); break;
                case SlotKind.I8: h.Add(f.L); break;
                default: h.Add(f.O); break;
            }
        }
        return h.ToHashCode();
    }
}

/// <summary>Copies the contents of one box of a host struct into another box of the same type.</summary>
internal static class HostBoxCopier
{
    private sealed class Entry(Type type, Action<object, object>? copy)
    {
        public readonly Type Type = type;
        public readonly Action<object, object>? Copy = copy;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Entry> Copiers = new();
    private static Entry? _last; // most stores in a row are of one type

    /// <summary>False when the box is no mutable struct (primitives and enums are never written in place).</summary>
    public static bool TryCopy(object box, object value)
    {
        var t = box.GetType();
        var e = _last;
        if (e is null || e.Type != t) _last = e = Copiers.GetOrAdd(t, Make);
        if (e.Copy is null) return false;
        e.Copy(box, value);
        return true;
    }

    private static Entry Make(Type t)
    {
        if (!ValueOps.IsMutableHostBox(t)) return new Entry(t, null);
        var m = typeof(HostBoxCopier).GetMethod(nameof(CopyBox), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return new Entry(t, m.MakeGenericMethod(t).CreateDelegate<Action<object, object>>());
    }

    private static void CopyBox<T>(object box, object value) where T : struct => Unsafe.Unbox<T>(box) = Unsafe.Unbox<T>(value);
}

/// <summary>Text of script enum values, as <see cref="Enum.ToString()"/> gives it for host enums.</summary>
internal static class ScriptEnums
{
    /// <summary>The text of a value for a format string, as <see cref="Enum.ToString(string)"/> and <see cref="Enum.Format"/> give it.</summary>
    public static string Format(ScriptType t, long v, string? format)
    {
        if (string.IsNullOrEmpty(format)) return Format(t, v);
        if (format.Length == 1)
            switch (format[0])
            {
                case 'G' or 'g': return Format(t, v);
                case 'F' or 'f': return Format(t, v, asFlags: true);
                case 'D' or 'd': return t.EnumUnderlying!.Type == typeof(ulong) ? ((ulong)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
                case 'X' or 'x':
                    var hex = v.ToString(format[0] == 'X' ? "X16" : "x16", System.Globalization.CultureInfo.InvariantCulture);
                    return hex[(16 - 2 * ScriptEnumMethods.HexBytes(t.EnumUnderlying!.Type))..];
            }
        throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\".");
    }

    public static string Format(ScriptType t, long v, bool asFlags = false)
    {
        var flags = asFlags;
        var md = t.Assembly.Reader;
        foreach (var ca in md.GetTypeDefinition(t.Handle).GetCustomAttributes())
            if (AttributeName(md, md.GetCustomAttribute(ca)) == "System.FlagsAttribute") flags = true;
        var names = ScriptEnumStatics.Members(t);
        foreach (var (n, val) in names)
            if (val == v) return n;
        if (flags && v != 0)
        {
            var parts = new List<string>();
            var rest = v;
            foreach (var (n, val) in names.OrderByDescending(x => x.Value))
            {
                if (val != 0 && (rest & val) == val) { parts.Insert(0, n); rest &= ~val; }
            }
            if (rest == 0) return string.Join(", ", parts);
        }
        return v.ToString();
    }

    internal static string? AttributeName(System.Reflection.Metadata.MetadataReader md, System.Reflection.Metadata.CustomAttribute ca)
    {
        System.Reflection.Metadata.EntityHandle parent = ca.Constructor.Kind switch
        {
            System.Reflection.Metadata.HandleKind.MemberReference => md.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)ca.Constructor).Parent,
            System.Reflection.Metadata.HandleKind.MethodDefinition => md.GetMethodDefinition((System.Reflection.Metadata.MethodDefinitionHandle)ca.Constructor).GetDeclaringType(),
            _ => default,
        };
        if (parent.Kind == System.Reflection.Metadata.HandleKind.TypeReference)
        {
            var r = md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)parent);
            return md.GetString(r.Namespace) + "." + md.GetString(r.Name);
        }
        if (parent.Kind == System.Reflection.Metadata.HandleKind.TypeDefinition)
        {
            var d = md.GetTypeDefinition((System.Reflection.Metadata.TypeDefinitionHandle)parent);
            return md.GetString(d.Namespace) + "." + md.GetString(d.Name);
        }
        return null;
    }
}

/// <summary>Assignability between type descriptors and type tests of runtime values.</summary>
internal static class TypeChecks
{
    public static bool IsAssignable(TypeDesc from, TypeDesc to)
    {
        if (ReferenceEquals(from, to)) return true;
        if (from is ScriptType s) return to is HostTypeDesc { ConsultsCreationRecord: true, IsInterface: true } hg ? Interop.HostGenericAssignability.ScriptTypeImplements(s, hg) : s.CanAssignTo(to);
        if (to is ScriptType) return false;
        // instantiations involving script types are told apart although their host types are the same
        if (to is HostTypeDesc { IsConstructedGeneric: true } g && (to is HostGenericTypeDesc || from is HostGenericTypeDesc || InvolvesScriptType(from)))
            return Interop.HostGenericAssignability.IsAssignable(from, g);
        if (from is ArrayTypeDesc fa && to is ArrayTypeDesc ta && (InvolvesScriptType(fa) || InvolvesScriptType(ta)))
            return fa.Rank == ta.Rank && fa.IsSzArray == ta.IsSzArray && !fa.Element.IsValueType && IsAssignable(fa.Element, ta.Element);
        return to.HostRep.IsAssignableFrom(from.HostRep);
    }

    private static bool InvolvesScriptType(TypeDesc t) => Interop.HostGenerics.InvolvesScriptType(t);

    /// <summary>Whether a runtime value (never null) is an instance of the type, as <c>isinst</c> decides.</summary>
    public static bool IsInstance(object o, TypeDesc t)
    {
        if (o is ScriptObject so)
        {
            if (ReferenceEquals(so.Type, t)) return true;
            if (t is ScriptNullableDesc n) return ReferenceEquals(so.Type, n.Underlying);
            return t is HostTypeDesc { ConsultsCreationRecord: true, IsInterface: true } hg ? Interop.HostGenericAssignability.ScriptTypeImplements(so.Type, hg) : so.Type.CanAssignTo(t);
        }
        if (t is ScriptType st)
        {
            if (o is IScriptAdaptor a) return a.Instance.Type.CanAssignTo(st);
            if (st.IsDelegate) return st.DelegateShape.IsInstanceOfType(o);
            return st.IsEnum && o is Enum && ReferenceEquals(Interop.StandIns.ScriptEnumOf(o.GetType()), st);
        }
        if (t is ArrayTypeDesc at && o is Array arr)
        {
            if (at.Element is ScriptType se)
            {
                // an enum array holds numbers (or its stand-in's values), which the runtime lets stand for any enum of that size
                if (se.IsEnum) return at.HostRep.IsInstanceOfType(arr);
                if (!at.IsSzArray || !ScriptArrays.HoldsScriptObjects(se)) return arr.GetType() == at.HostRep && AllInstances(arr, se);
                // an object[] without a record is a plain one, whatever it holds
                return ScriptArrays.TypeOf(arr) is { Element: ScriptType ke } && ke.CanAssignTo(se);
            }
            // an array of a script struct is no object[], though it is held as one
            if (arr is object?[] oa && ScriptArrays.TypeOf(oa) is { Element: ScriptType } madeAs) return IsAssignable(madeAs, at);
        }
        if (!t.HostRep.IsInstanceOfType(o)) return false;
        // a host generic made by script code knows its script type arguments: List<Dog> is no List<Cat> nor List<object>
        return t is not HostTypeDesc { ConsultsCreationRecord: true } g || Interop.HostGenericInstances.CreatedAs(o) is not { } created
            || IsAssignable(created, g);
    }

    /// <summary>A value's type as the runtime names it in a cast failure (<c>List`1[Dog]</c>, not the assembly-qualified form).</summary>
    public static string NameOf(object o) => o switch
    {
        ScriptObject so => so.Type.FullName,
        object?[] arr when ScriptArrays.TypeOf(arr) is { } made => NameOf(made),
        _ => Interop.HostGenericInstances.TypeOf(o)?.FullName ?? o.GetType().ToString(),
    };

    public static string NameOf(TypeDesc t) => t switch
    {
        HostGenericTypeDesc g => g.FullName,
        HostTypeDesc h => h.Type.ToString(),
        _ => t.FullName,
    };

    private static bool AllInstances(Array arr, ScriptType element)
    {
        foreach (var e in arr)
            if (e is not null && !IsInstance(e, element)) return false;
        return true;
    }
}

/// <summary><see cref="Enum"/> instance methods called on boxed script enum values.</summary>
internal static class ScriptEnumMethods
{
    /// <summary>A sequence of script enum values (held as their numbers) as boxed script enums.</summary>
    public static IEnumerable<object> Boxes(System.Collections.IEnumerable numbers, ScriptType enumType)
    {
        foreach (var n in numbers)
        {
            if (n is ScriptObject so) { yield return so; continue; }
            var box = enumType.Allocate();
            box.Fields[0].L = ValueOps.ToRawLong(n!);
            yield return box;
        }
    }

    // hex text of an enum shows every digit of its underlying type
    internal static int HexBytes(Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte or TypeCode.Byte or TypeCode.Boolean => 1,
        TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Char => 2,
        TypeCode.Int32 or TypeCode.UInt32 => 4,
        _ => 8,
    };

    public static object? Call(ScriptObject e, System.Reflection.MethodBase m, object?[] args)
    {
        var v = e.EnumValue;
        switch (m.Name)
        {
            case "HasFlag":
            {
                var other = args[0] switch { ScriptObject so => so.EnumValue, null => throw new ArgumentNullException("flag"), var o => ValueOps.ToRawLong(o) };
                return (v & other) == other;
            }
            case "ToString" when args.Length >= 1 && args[0] is string fmt:
                return ScriptEnums.Format(e.Type, v, fmt);
            case "ToString":
                return e.ToString();
            case "CompareTo":
                return args[0] is ScriptObject o2 ? v.CompareTo(o2.EnumValue) : 1;
            case "GetHashCode":
                return e.GetHashCode();
            case "Equals":
                return e.Equals(args[0]);
            case "GetTypeCode":
                return Type.GetTypeCode(e.Type.EnumUnderlying!.Type);
        }
        throw new NotSupportedException($"Enum.{m.Name} on the script enum {e.Type.FullName} is not supported.");
    }
}
