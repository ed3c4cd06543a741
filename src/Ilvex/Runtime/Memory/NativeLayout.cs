using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// Where the fields of a script struct lie in memory when the runtime lays it out: what <c>sizeof</c> reports and how
/// pointers into raw memory (a stack buffer holding structs) or into a struct see its bytes.
/// </summary>
internal sealed class NativeLayout
{
    /// <summary>
    /// A primitive field somewhere inside the struct, nested structs and inline array elements unfolded; or an
    /// unmanaged host struct (<see cref="Host"/>), whose bytes are the data of the box its slot holds.
    /// </summary>
    internal readonly record struct Leaf(int Offset, TypeCode Code, bool IsPointer, int[] Path, Type? Host = null, int HostSize = 0)
    {
        public int Size => Host is null ? NativeMemory.SizeOf(Code) : HostSize;
    }

    /// <summary>An unmanaged host struct held boxed in a slot: its size, or 0.</summary>
    public static int HostStructSize(TypeDesc t) => t is HostTypeDesc { Kind: SlotKind.HostStruct, Type: var ht } ? PointerOps.UnmanagedSize(ht) : 0;

    private NativeLayout(int size, int align, int[] slotOffsets, Leaf[] leaves, bool allLeaves)
    {
        Size = size;
        Align = align;
        _slotOffsets = slotOffsets;
        Leaves = leaves;
        IsAllPrimitive = allLeaves;
    }

    /// <summary>Whether every field, nested ones included, is a primitive: the struct's bytes are its leaves alone.</summary>
    public bool IsAllPrimitive { get; }

    public int Size { get; }
    public int Align { get; }

    /// <summary>The primitive fields by offset. A struct with reference or host struct fields has those left out.</summary>
    public Leaf[] Leaves { get; }

    private readonly int[] _slotOffsets;

    /// <summary>Byte offset of an instance field slot (the field's index in the object's slots).</summary>
    public int OffsetOfSlot(int index) => _slotOffsets[index];

    private static readonly ConditionalWeakTable<ScriptType, NativeLayout> Cache = new();

    public static NativeLayout Of(ScriptType t)
    {
        if (Cache.TryGetValue(t, out var l)) return l;
        l = Build(t, 0);
        return Cache.GetOrAdd(t, l);
    }

    /// <summary>Size and alignment of a value of the type in memory (references count as a pointer).</summary>
    public static (int Size, int Align) SizeOf(TypeDesc t, int depth = 0)
    {
        if (LeafCode(t, out var code, out _)) { var s = NativeMemory.SizeOf(code); return (s, s); }
        switch (t)
        {
            case ScriptType { IsValueType: true } st:
            {
                var l = depth == 0 ? Of(st) : Build(st, depth);
                return (l.Size, l.Align);
            }
            case HostTypeDesc { Type: { IsValueType: true } ht }:
            {
                var s = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(ht).Invoke(null, null)!;
                return (s, HostAlign(ht, 0));
            }
            case ScriptNullableDesc n:
            {
                var (s, a) = SizeOf(n.Underlying, depth + 1);
                return (AlignUp(AlignUp(1, a) + s, a), a);
            }
            default:
                return (IntPtr.Size, IntPtr.Size);
        }
    }

    /// <summary>The alignment the runtime gives a host value type: its largest primitive field, within its packing.</summary>
    private static int HostAlign(Type t, int depth)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (t.IsPointer || !t.IsValueType || t == typeof(IntPtr) || t == typeof(UIntPtr)) return IntPtr.Size;
        if (t.IsPrimitive) return Math.Max(1, System.Runtime.InteropServices.Marshal.SizeOf(t == typeof(char) ? typeof(ushort) : t == typeof(bool) ? typeof(byte) : t));
        if (depth > 16) return 8;
        var align = 1;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            align = Math.Max(align, HostAlign(f.FieldType, depth + 1));
        var pack = t.StructLayoutAttribute?.Pack ?? 0;
        return pack > 0 ? Math.Min(align, pack) : Math.Min(align, 8);
    }

    /// <summary>Whether values of the type are one primitive in memory: numbers, chars, bools, enums and pointers.</summary>
    public static bool LeafCode(TypeDesc t, out TypeCode code, out bool isPointer)
    {
        isPointer = false;
        code = TypeCode.Empty;
        switch (t)
        {
            case PointerTypeDesc:
                isPointer = true;
                code = TypeCode.Int64;
                return true;
            case ScriptType { IsEnum: true } e:
                code = Type.GetTypeCode(e.EnumUnderlying!.Type);
                return true;
            case HostTypeDesc h:
            {
                var ht = h.Type;
                if (ht.IsEnum) ht = Enum.GetUnderlyingType(ht);
                if (ht == typeof(IntPtr) || ht == typeof(UIntPtr) || ht.IsPointer || ht.IsFunctionPointer)
                {
                    isPointer = true;
                    code = TypeCode.Int64;
                    return true;
                }
                if (!ht.IsPrimitive) return false;
                code = Type.GetTypeCode(ht);
                return true;
            }
            default:
                return false;
        }
    }

    private static int AlignUp(int v, int a) => (v + a - 1) / a * a;

    /// <summary>
    /// The element count of a fixed-size buffer (<c>fixed int Data[4]</c>): the compiler's struct with one primitive
    /// field, marked as an unsafe value type and sized for all elements. 0 for any other struct. Its elements live in
    /// the struct's slots like those of an inline array.
    /// </summary>
    internal static int FixedBufferLength(ScriptType t, System.Reflection.Metadata.MetadataReader md, System.Reflection.Metadata.TypeDefinition def, GenericContext ctx)
    {
        var size = def.GetLayout().Size;
        if (size <= 0) return 0;
        var unsafeValueType = false;
        foreach (var ch in def.GetCustomAttributes())
            if (ScriptEnums.AttributeName(md, md.GetCustomAttribute(ch)) == "System.Runtime.CompilerServices.UnsafeValueTypeAttribute") unsafeValueType = true;
        if (!unsafeValueType) return 0;
        TypeDesc? element = null;
        foreach (var fh in def.GetFields())
        {
            var f = md.GetFieldDefinition(fh);
            if ((f.Attributes & FieldAttributes.Static) != 0) continue;
            if (element is not null) return 0;
            element = f.DecodeSignature(t.Assembly.SignatureProvider, ctx);
        }
        if (element is null || !LeafCode(element, out var code, out _)) return 0;
        var n = size / NativeMemory.SizeOf(code);
        return n > 1 ? n : 0;
    }

    private static NativeLayout Build(ScriptType t, int depth)
    {
        if (depth > 64) throw new TypeLoadException($"Struct {t.FullName} contains itself.");
        var md = t.Assembly.Reader;
        var def = md.GetTypeDefinition(t.Handle);
        var typeLayout = def.GetLayout();
        var explicitLayout = (t.Attributes & TypeAttributes.LayoutMask) == TypeAttributes.ExplicitLayout;
        var pack = typeLayout.PackingSize > 0 ? typeLayout.PackingSize : 8;
        var instance = t.Fields.Where(f => !f.IsStatic && !f.IsLiteral).ToList();
        var repeat = Math.Max(1, t.InlineLength);

        // the runtime lays out a struct holding references automatically: references first
        var hasRefs = instance.Any(f => f.FieldType.Kind is SlotKind.Ref && !LeafCode(f.FieldType, out _, out _));
        var order = instance;
        if (hasRefs && !explicitLayout)
            order = [.. instance.OrderBy(f => f.FieldType.Kind == SlotKind.Ref && !LeafCode(f.FieldType, out _, out _) ? 0 : 1)
                .ThenByDescending(f => SizeOf(f.FieldType, depth + 1).Align)];

        var slotOffsets = new int[t.InstanceFieldCount];
        var leaves = new List<Leaf>();
        var allLeaves = true;
        var offset = 0;
        var maxAlign = 1;
        var end = 0;
        foreach (var f in order)
        {
            var (size, align) = SizeOf(f.FieldType, depth + 1);
            align = Math.Min(align, pack);
            maxAlign = Math.Max(maxAlign, align);
            int at;
            if (explicitLayout)
            {
                var o = md.GetFieldDefinition(f.Handle).GetOffset();
                at = o < 0 ? 0 : o;
            }
            else at = AlignUp(offset, align);
            for (var k = 0; k < repeat; k++)
            {
                var slot = f.Index + k;
                var elemAt = at + k * size;
                slotOffsets[slot] = elemAt;
                allLeaves &= AddLeaves(leaves, f.FieldType, elemAt, [slot], depth);
            }
            offset = at + size * repeat;
            end = Math.Max(end, offset);
        }
        var total = Math.Max(1, AlignUp(end, maxAlign));
        if (typeLayout.Size > total) total = typeLayout.Size;
        leaves.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        return new NativeLayout(total, maxAlign, slotOffsets, [.. leaves], allLeaves);
    }

    private static bool AddLeaves(List<Leaf> leaves, TypeDesc ft, int at, int[] path, int depth)
    {
        if (LeafCode(ft, out var code, out var isPtr))
        {
            leaves.Add(new Leaf(at, code, isPtr, path));
            return true;
        }
        if (HostStructSize(ft) is var hs and > 0)
        {
            leaves.Add(new Leaf(at, TypeCode.Object, false, path, ft.HostRep, hs));
            return true;
        }
        if (ft is not ScriptType { IsValueType: true, IsEnum: false } nested) return false;
        var inner = depth == 0 ? Of(nested) : Build(nested, depth + 1);
        foreach (var l in inner.Leaves) leaves.Add(l with { Offset = at + l.Offset, Path = [.. path, .. l.Path] });
        return inner.IsAllPrimitive;
    }
}
