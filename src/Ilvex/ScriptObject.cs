using Ilvex.Runtime;
using ScriptEnums = Ilvex.Runtime.ScriptEnums;
using Ilvex.TypeSystem;

namespace Ilvex;

/// <summary>
/// An instance of a script class, or the box of a script struct or enum. Its fields are slots, laid out
/// base type first.
/// </summary>
public sealed class ScriptObject : IComparable
{
    internal ScriptObject(ScriptType type)
    {
        Type = type;
        var fields = new Slot[type.InstanceFieldCount];
        var inits = type.FieldInits;
        if (inits.Length != 0)
            foreach (var (index, ft) in inits) fields[index] = ValueOps.DefaultSlot(ft);
        Fields = fields;
        _hostObject = this;
    }

    private ScriptObject(ScriptType type, Slot[] fields, object? hostObject)
    {
        Type = type;
        Fields = fields;
        _hostObject = hostObject;
    }

    public ScriptType Type { get; }

    /// <summary>The script type of this instance (the same as <see cref="Type"/>).</summary>
    public ScriptType ScriptType => Type;
    public Slot[] Fields;
    private object? _hostObject;

    /// <summary>The object that stands for this instance in host code: the adaptor when the class derives from a host class, else itself.</summary>
    public object? HostObject
    {
        get => _hostObject;
        set => _hostObject = value;
    }

    public ScriptDomain Domain => Type.Domain;

    /// <summary>A member-wise copy: struct fields are copied deeply, references are shared.</summary>
    public ScriptObject Clone()
    {
        var src = Fields;
        var copy = new Slot[src.Length];
        src.AsSpan().CopyTo(copy);
        var inits = Type.FieldInits;
        if (inits.Length != 0)
            foreach (var (index, ft) in inits)
                copy[index].O = ValueOps.CopyValue(copy[index].O, ft.Kind);
        var clone = new ScriptObject(Type, copy, null);
        clone._hostObject = ReferenceEquals(_hostObject, this) ? clone : _hostObject;
        return clone;
    }

    // Nested struct fields (script and host structs) keep their boxes through Reset and CopyFrom (their contents are
    // reset or copied in place), so references into them stay valid, as they do into the outer value.

    /// <summary>Sets every field back to its default value (initobj of a struct).</summary>
    internal void Reset()
    {
        var inits = Type.FieldInits;
        if (inits.Length == 0) { Array.Clear(Fields); return; }
        var fields = Fields;
        foreach (var (index, ft) in inits)
        {
            if (ft.Kind == SlotKind.Struct && fields[index].O is ScriptObject nested && ReferenceEquals(nested.Type, ft)) nested.Reset();
            else ValueOps.StoreStruct(ref fields[index].O, ValueOps.DefaultSlot(ft).O);
        }
        var kinds = Type.FieldKinds;
        for (var k = 0; k < fields.Length; k++)
            if (kinds[k] is not (SlotKind.Struct or SlotKind.HostStruct)) fields[k] = default;
    }

    /// <summary>Overwrites this struct box with the contents of <paramref name="source"/>.</summary>
    internal void CopyFrom(ScriptObject source)
    {
        var inits = Type.FieldInits;
        if (inits.Length == 0) { Array.Copy(source.Fields, Fields, Fields.Length); return; }
        var fields = Fields;
        var from = source.Fields;
        var kinds = Type.FieldKinds;
        for (var k = 0; k < fields.Length; k++)
        {
            switch (kinds[k])
            {
                case SlotKind.Struct or SlotKind.HostStruct: ValueOps.StoreStruct(ref fields[k].O, from[k].O); break;
                default: fields[k] = from[k]; break;
            }
        }
    }

    public object? this[string fieldName]
    {
        get
        {
            var f = Type.GetField(fieldName) ?? throw new MissingFieldException(Type.FullName, fieldName);
            return ValueOps.Snapshot(ref Fields[f.Index], f.FieldType);
        }
        set
        {
            var f = Type.GetField(fieldName) ?? throw new MissingFieldException(Type.FullName, fieldName);
            ValueOps.StoreIntoField(ref Fields[f.Index], value, f.FieldType);
        }
    }

    public override string ToString()
    {
        if (Type.IsEnum) return EnumText();
        var m = Type.ResolveHostVirtual(ObjectMethods.ToStringMethod);
        if (m is not null) return Domain.CurrentInterpreter.InvokeMethod(m, this, []) as string ?? "";
        return Type.FullName;
    }

    public override bool Equals(object? obj)
    {
        if (obj is IScriptAdaptor adaptor) obj = adaptor.Instance;
        var m = Type.ResolveHostVirtual(ObjectMethods.EqualsMethod);
        if (m is not null) return Domain.CurrentInterpreter.InvokeMethod(m, this, [obj]) is true;
        if (Type.IsEnum) return obj is ScriptObject oe && oe.Type == Type && oe.EnumValue == EnumValue;
        if (Type.IsValueType) return obj is ScriptObject other && other.Type == Type && ValueOps.FieldsEqual(this, other);
        if (Type.HostBaseType == typeof(Attribute)) return Reflection.ScriptAttributeEquality.Equals(this, obj);
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode()
    {
        if (Type.IsEnum) return Type.EnumUnderlying!.Kind == SlotKind.I8 ? EnumValue.GetHashCode() : Fields[0].I.GetHashCode();
        var m = Type.ResolveHostVirtual(ObjectMethods.GetHashCodeMethod);
        if (m is not null) return Domain.CurrentInterpreter.InvokeMethod(m, this, []) is int h ? h : 0;
        if (Type.IsValueType) return ValueOps.FieldsHash(this);
        if (Type.HostBaseType == typeof(Attribute)) return Reflection.ScriptAttributeEquality.HashCode(this);
        return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }

    /// <summary>
    /// Host comparers over script types see script objects (elements of arrays of script structs are their boxes):
    /// they compare through the script type's <c>IComparable&lt;T&gt;</c> or <c>IComparable</c>.
    /// </summary>
    int IComparable.CompareTo(object? obj)
    {
        var m = ObjectMethods.CompareToOf(Type)
            ?? throw new ArgumentException("At least one object must implement IComparable.");
        var other = obj is IScriptAdaptor a ? a.Instance : obj;
        return Domain.CurrentInterpreter.InvokeMethod(m, this, [other]) is int r ? r : 0;
    }

    internal long EnumValue => Fields.Length == 0 ? 0 : Type.EnumUnderlying!.Kind == SlotKind.I8 ? Fields[0].L : Type.EnumUnderlying.Type == typeof(uint) ? (uint)Fields[0].I : Type.EnumUnderlying.Type == typeof(byte) ? (byte)Fields[0].I : Type.EnumUnderlying.Type == typeof(ushort) ? (ushort)Fields[0].I : Fields[0].I;

    private string EnumText()
    {
        return ScriptEnums.Format(Type, EnumValue);
    }
}

internal static class ObjectMethods
{
    public static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString))!;
    public static readonly System.Reflection.MethodInfo EqualsMethod = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly System.Reflection.MethodInfo GetHashCodeMethod = typeof(object).GetMethod(nameof(GetHashCode))!;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScriptType, System.Runtime.CompilerServices.StrongBox<ScriptMethod?>> CompareTos = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScriptType, System.Runtime.CompilerServices.StrongBox<ScriptMethod?>> TypedEquals = new();

    /// <summary>The script type's implementation of <c>IEquatable&lt;T&gt;.Equals</c> over itself, or null.</summary>
    public static ScriptMethod? TypedEqualsOf(ScriptType type) => TypedEquals.GetValue(type, static t =>
    {
        foreach (var i in t.Interfaces)
            if (i is HostGenericTypeDesc g && g.Definition == typeof(IEquatable<>) && ReferenceEquals(g.ScriptArgs[0], t)
                && t.ResolveHostVirtual(g.Type.GetMethod(nameof(IEquatable<object>.Equals))!) is { } m) return new(m);
        return new(null);
    }).Value;

    /// <summary>The script type's implementation of <c>IComparable&lt;T&gt;.CompareTo</c> (over itself) or of <c>IComparable.CompareTo</c>.</summary>
    public static ScriptMethod? CompareToOf(ScriptType type) => CompareTos.GetValue(type, static t =>
    {
        foreach (var i in t.Interfaces)
        {
            if (i is not HostTypeDesc h) continue;
            var typed = h.Type.IsConstructedGenericType && h.Type.GetGenericTypeDefinition() == typeof(IComparable<>)
                && (h is not HostGenericTypeDesc g || ReferenceEquals(g.ScriptArgs[0], t));
            if (!typed && h.Type != typeof(IComparable)) continue;
            if (t.ResolveHostVirtual(h.Type.GetMethod(nameof(IComparable.CompareTo))!) is { } m) return new(m);
        }
        return new(null);
    }).Value;
}
