using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// Unmanaged pointers in script code: making them (stackalloc, <c>fixed</c>, taking an address), reading and writing
/// through them, and handing them to host code. Every access is checked against the region the pointer refers to.
/// </summary>
internal static class PointerOps
{
    private const string OutsideMessage = "Script code accessed memory outside the buffer, array, string or variable its pointer refers to.";

    private static Exception Outside() => new AccessViolationException(OutsideMessage);

    /// <summary>The region a pointer refers to and the offset of an access of <paramref name="size"/> bytes in it.</summary>
    public static MemoryRegion Resolve(ref Slot p, int size, bool write, out int offset)
    {
        if (p.O is MemoryRegion r && Within(r, p.L, size, write, out offset)) return r;
        r = AddressSpace.Find(p.L)!;
        if (r is not null && Within(r, p.L, size, write, out offset))
        {
            p.O = r;
            return r;
        }
        if (p.O is null && p.L == 0) throw new NullReferenceException();
        throw Outside();
    }

    private static bool Within(MemoryRegion r, long address, int size, bool write, out int offset)
    {
        var off = address - r.Base;
        offset = (int)off;
        return off >= 0 && off <= (write ? r.Length : r.Readable) - size;
    }

    // ---------- making pointers ----------

    /// <summary>The most one stackalloc may take; a native stack this size would overflow long before.</summary>
    private const int MaxStackalloc = 1 << 24;

    public static void Localloc(ref Slot dst, long size)
    {
        if (size < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        if (size > MaxStackalloc)
            throw new InsufficientExecutionStackException($"stackalloc of {size} bytes is more than the {MaxStackalloc} bytes script code may take at once; use an array.");
        var mem = new StackBuffer((int)size);
        dst.O = mem;
        dst.L = mem.Base;
    }

    private static readonly ConditionalWeakTable<object, MemoryRegion> Pinned = new();
    private static readonly ConditionalWeakTable<Slot[], Dictionary<(int, object), MemoryRegion>> Variables = new();

    /// <summary>
    /// conv.u of a managed pointer (an address taken with <c>&amp;</c> or pinned by <c>fixed</c>): the same location as an
    /// unmanaged pointer. <paramref name="element"/> is the type the managed pointer points to.
    /// </summary>
    public static void ToNative(ref Slot p, TypeDesc? element)
    {
        switch (p.O)
        {
            case null:
            case MemoryRegion:
                return;
            case Slot[] slots:
            {
                var index = (int)p.L;
                if ((uint)index >= (uint)slots.Length) throw Outside();
                if (element is null or { Kind: SlotKind.Ref } && slots[index].O is ScriptObject { Type: { IsValueType: true } vt })
                    element = vt;
                var r = VariableRegion(slots, index, element);
                p.O = r;
                p.L = r.Base;
                return;
            }
            case ScriptObject { Type: { IsValueType: true } st } box:
            {
                var r = Pinned.GetValue(box, b => st.IsEnum
                    ? new VariableMemory(((ScriptObject)b).Fields, 0, Type.GetTypeCode(st.EnumUnderlying!.Type), false)
                    : new StructMemory(st, (ScriptObject)b));
                p.O = r;
                p.L = r.Base;
                return;
            }
            case object?[] structs when element is ScriptType { IsValueType: true, IsEnum: false } st:
            {
                var r = (StructMemory)Pinned.GetValue(structs, a => new StructMemory(st, (object?[])a));
                var index = p.L;
                p.O = r;
                p.L = r.Base + index * r.ElementSize;
                return;
            }
            case Array array when ElementSize(array) is var size and > 0:
            {
                // (fixed in a loop pins the same array again and again: no closure once its region exists)
                if (!Pinned.TryGetValue(array, out var r)) r = Pinned.GetValue(array, a => new ArrayMemory((Array)a, size));
                var index = p.L;
                p.O = r;
                p.L = r.Base + index * size;
                return;
            }
            case string s:
                Pin(ref p, s);
                return;
            case MdElementRef md when md.Position() is var (mdArray, linear) && ElementSize(mdArray) is var mdSize and > 0:
            {
                // fixed over a multi-dimensional array: its elements lie row after row
                var r = Pinned.GetValue(mdArray, a => new ArrayMemory((Array)a, mdSize));
                p.O = r;
                p.L = r.Base + linear * mdSize;
                return;
            }
            default:
                throw new NotSupportedException($"Script code cannot take an unmanaged pointer to this location ({p.O.GetType().Name}).");
        }
    }

    /// <summary>The address of a string's first character, as <c>fixed (char* p = text)</c> takes it.</summary>
    public static void Pin(ref Slot p, string? text)
    {
        if (text is null) throw new NullReferenceException();
        if (!Pinned.TryGetValue(text, out var r)) r = Pinned.GetValue(text, static t => new StringMemory((string)t));
        p.O = r;
        p.L = r.Base;
    }

    private static MemoryRegion VariableRegion(Slot[] slots, int index, TypeDesc? element)
    {
        object key = element is ScriptType { IsValueType: true, IsEnum: false } ? element
            : element is not null && NativeLayout.LeafCode(element, out var c, out var isPtr) ? (isPtr ? (object)"ptr" : c)
            : element is not null && NativeLayout.HostStructSize(element) > 0 ? element.HostRep
            : throw new NotSupportedException($"Script code cannot take an unmanaged pointer to a variable of type {element?.FullName ?? "unknown"}.");
        var table = Variables.GetValue(slots, _ => new());
        lock (table)
        {
            if (table.TryGetValue((index, key), out var r)) return r;
            r = key switch
            {
                ScriptType st => new StructMemory(st, slots, index),
                Type host => new VariableMemory(slots, index, new NativeLayout.Leaf(0, TypeCode.Object, false, [], host, NativeLayout.HostStructSize(element!))),
                "ptr" => new VariableMemory(slots, index, TypeCode.Int64, true),
                _ => new VariableMemory(slots, index, (TypeCode)key, false),
            };
            table[(index, key)] = r;
            return r;
        }
    }

    private static readonly ConcurrentDictionary<Type, int> ElementSizes = new();

    /// <summary>Bytes per element of an array script code may pin, or 0 (elements holding references).</summary>
    private static int ElementSize(Array a) => ElementSizes.GetOrAdd(a.GetType().GetElementType()!, static t => ComputeElementSize(t));

    private static int ComputeElementSize(Type t)
    {
        if (!t.IsValueType && !t.IsPointer) return 0;
        if (t.IsPointer) return IntPtr.Size;
        if (t.IsByRefLike || t.ContainsGenericParameters) return 0;
        var contains = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
        return contains ? 0 : (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
    }

    /// <summary>Bytes per value of an unmanaged host type (primitives, enums, structs without references), or 0.</summary>
    public static int UnmanagedSize(Type t) => ElementSizes.GetOrAdd(t, static t => ComputeElementSize(t));

    /// <summary>conv.i8/conv.u8 of a pointer: the number may outlive the slot's reference to the region.</summary>
    public static void Escape(ref Slot p)
    {
        if (p.O is MemoryRegion r) AddressSpace.Publish(r);
    }

    /// <summary>conv.i/conv.u of a number: the published region holding that address, or none.</summary>
    public static void FromInteger(ref Slot p) => p.O = p.L == 0 ? null : AddressSpace.Find(p.L);

    // ---------- reading and writing ----------

    public static void Load(ref Slot p, TypeCode code, ref Slot dst)
    {
        var r = Resolve(ref p, NativeMemory.SizeOf(code), false, out var off);
        r.Load(off, code, ref dst);
    }

    public static void Store(ref Slot p, TypeCode code, ref Slot v)
    {
        var r = Resolve(ref p, NativeMemory.SizeOf(code), true, out var off);
        // a pointer written into memory keeps only its number there
        if (code is TypeCode.Int64 or TypeCode.UInt64 && v.O is MemoryRegion escaping) AddressSpace.Publish(escaping);
        r.Store(off, code, ref v);
    }

    /// <summary>ldobj/ldind through an unmanaged pointer, or through a managed pointer made from one.</summary>
    public static void LoadTyped(ref Slot p, TypeDesc t, ref Slot dst)
    {
        if (NativeLayout.LeafCode(t, out var code, out _)) { Load(ref p, code, ref dst); return; }
        if (t is ScriptType { IsValueType: true } st) { dst.O = LoadStruct(ref p, st); return; }
        if (NativeLayout.HostStructSize(t) is var hs and > 0) { dst.O = LoadHostStruct(ref p, t.HostRep, hs); return; }
        throw new NotSupportedException($"Script code cannot read a {t.FullName} through an unmanaged pointer.");
    }

    public static void StoreTyped(ref Slot p, TypeDesc t, ref Slot v)
    {
        if (NativeLayout.LeafCode(t, out var code, out _)) { Store(ref p, code, ref v); return; }
        if (t is ScriptType { IsValueType: true } st && v.O is ScriptObject so) { StoreStruct(ref p, st, so); return; }
        if (NativeLayout.HostStructSize(t) is var hs and > 0 && v.O is { } box) { WriteBytes(ref p, MemoryMarshal.CreateReadOnlySpan(ref SlotRegion.BoxData(box), hs)); return; }
        throw new NotSupportedException($"Script code cannot write a {t.FullName} through an unmanaged pointer.");
    }

    /// <summary>An unmanaged host struct read from memory, as a new box.</summary>
    private static object LoadHostStruct(ref Slot p, Type t, int size)
    {
        var bytes = ReadBytes(ref p, size);
        var box = RuntimeHelpers.GetUninitializedObject(t);
        bytes.CopyTo(MemoryMarshal.CreateSpan(ref SlotRegion.BoxData(box), size));
        return box;
    }

    /// <summary>The live struct a pointer refers to when it points at a whole struct held in slots.</summary>
    private static bool TryStructAt(ref Slot p, ScriptType st, out ScriptObject so)
    {
        so = null!;
        if (p.O is not StructMemory sm || sm.Type != st) return false;
        var off = p.L - sm.Base;
        if (off < 0 || off >= sm.Length || off % sm.ElementSize != 0) return false;
        so = sm.Element((int)(off / sm.ElementSize));
        return true;
    }

    /// <summary>The struct a pointer refers to, for operations that work on it in place.</summary>
    public static ScriptObject LiveStruct(ref Slot p)
    {
        if (p.O is StructMemory sm && p.L - sm.Base is var off && off >= 0 && off < sm.Length && off % sm.ElementSize == 0)
            return sm.Element((int)(off / sm.ElementSize));
        throw new NotSupportedException("A script struct in raw memory (a stack buffer) cannot be used in place here; copy it into a variable first.");
    }

    /// <summary>The struct a pointer refers to: the live one when it is held in slots, else a copy of the bytes.</summary>
    public static ScriptObject LoadStruct(ref Slot p, ScriptType st)
    {
        if (TryStructAt(ref p, st, out var live)) return live;
        var layout = NativeLayout.Of(st);
        if (!layout.IsAllPrimitive) throw NotInRawMemory(st);
        Resolve(ref p, layout.Size, false, out _);
        var made = st.Allocate();
        var at = p;
        foreach (var leaf in layout.Leaves)
        {
            at.L = p.L + leaf.Offset;
            ref var s = ref LeafOf(made, leaf);
            if (leaf.Host is not null) { s.O = LoadHostStruct(ref at, leaf.Host, leaf.HostSize); continue; }
            Load(ref at, leaf.Code, ref s);
            if (!leaf.IsPointer) s.O = null;
        }
        return made;
    }

    public static void StoreStruct(ref Slot p, ScriptType st, ScriptObject value)
    {
        if (TryStructAt(ref p, st, out var live))
        {
            if (!ReferenceEquals(live, value)) live.CopyFrom(value);
            return;
        }
        var layout = NativeLayout.Of(st);
        if (!layout.IsAllPrimitive) throw NotInRawMemory(st);
        Resolve(ref p, layout.Size, true, out _);
        var at = p;
        foreach (var leaf in layout.Leaves)
        {
            at.L = p.L + leaf.Offset;
            ref var s = ref LeafOf(value, leaf);
            if (leaf.Host is not null) { WriteBytes(ref at, MemoryMarshal.CreateReadOnlySpan(ref SlotRegion.BoxData(s.O!), leaf.HostSize)); continue; }
            Store(ref at, leaf.Code, ref s);
        }
    }

    private static NotSupportedException NotInRawMemory(ScriptType st) =>
        new($"The struct {st.FullName} has fields that are not numbers, chars, bools, enums or pointers; script code cannot keep it in raw memory.");

    private static ref Slot LeafOf(ScriptObject so, in NativeLayout.Leaf leaf)
    {
        ref var s = ref so.Fields[leaf.Path[0]];
        for (var k = 1; k < leaf.Path.Length; k++) s = ref ((ScriptObject)s.O!).Fields[leaf.Path[k]];
        return ref s;
    }

    /// <summary>initobj through an unmanaged pointer.</summary>
    public static void Clear(ref Slot p, TypeDesc t)
    {
        if (t is ScriptType { IsValueType: true, IsEnum: false } st && TryStructAt(ref p, st, out var live)) { live.Reset(); return; }
        var (size, _) = NativeLayout.SizeOf(t);
        var r = Resolve(ref p, size, true, out var off);
        var zero = default(Slot);
        for (var k = 0; k < size; k++) r.Store(off + k, TypeCode.Byte, ref zero);
    }

    // ---------- fields of structs in memory ----------

    public static void LoadField(ref Slot p, ScriptField f, ref Slot dst)
    {
        if (TryStructAt(ref p, f.DeclaringType, out var live)) { dst = live.Fields[f.Index]; return; }
        var at = p;
        at.L += NativeLayout.Of(f.DeclaringType).OffsetOfSlot(f.Index);
        LoadTyped(ref at, f.FieldType, ref dst);
    }

    public static void StoreField(ref Slot p, ScriptField f, ref Slot v)
    {
        if (TryStructAt(ref p, f.DeclaringType, out var live))
        {
            if (f.FieldType.Kind is SlotKind.Struct or SlotKind.HostStruct) ValueOps.StoreStruct(ref live.Fields[f.Index].O, v.O);
            else live.Fields[f.Index] = v;
            return;
        }
        var at = p;
        at.L += NativeLayout.Of(f.DeclaringType).OffsetOfSlot(f.Index);
        StoreTyped(ref at, f.FieldType, ref v);
    }

    /// <summary>ldflda through an unmanaged pointer: the field's address in the same region.</summary>
    public static void FieldAddress(ref Slot p, ScriptField f, ref Slot dst)
    {
        if (!NativeLayout.LeafCode(f.FieldType, out _, out _) && f.FieldType is not ScriptType { IsValueType: true } && NativeLayout.HostStructSize(f.FieldType) == 0
            && TryStructAt(ref p, f.DeclaringType, out var live))
        {
            // a field no raw access can reach (a reference): a managed pointer to its slot
            dst.O = live.Fields;
            dst.L = f.Index;
            return;
        }
        var r = p.O as MemoryRegion ?? Resolve(ref p, 0, false, out _);
        dst.O = r;
        dst.L = p.L + NativeLayout.Of(f.DeclaringType).OffsetOfSlot(f.Index);
    }

    // ---------- blocks ----------

    /// <summary>The bytes at a pointer: from a region, the assembly's constant data or a primitive array element.</summary>
    public static byte[] ReadBytes(ref Slot p, int size)
    {
        if (size < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var bytes = new byte[size];
        if (size == 0) return bytes;
        switch (p.O)
        {
            case RvaData data:
                data.Field.DeclaringType.Assembly.ReadFieldData(data.Field.Handle, size).CopyTo(bytes);
                return bytes;
            case Array a and not Slot[] and not object?[]:
            {
                // an element of a primitive array (the constant data of a span)
                var esz = ElementSize(a);
                if (esz == 0) break;
                var from = checked((int)p.L * esz);
                if (from < 0 || from + size > a.Length * esz) throw Outside();
                MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(a), a.Length * esz).Slice(from, size).CopyTo(bytes);
                return bytes;
            }
        }
        var r = Resolve(ref p, size, false, out var off);
        if (r is ContiguousRegion c) MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref c.Data, off), size).CopyTo(bytes);
        else
        {
            var tmp = default(Slot);
            for (var k = 0; k < size; k++) { r.Load(off + k, TypeCode.Byte, ref tmp); bytes[k] = (byte)tmp.L; }
        }
        return bytes;
    }

    public static void WriteBytes(ref Slot p, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return;
        var r = Resolve(ref p, bytes.Length, true, out var off);
        if (r is ContiguousRegion c) bytes.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref c.Data, off), bytes.Length));
        else
        {
            var tmp = default(Slot);
            for (var k = 0; k < bytes.Length; k++) { tmp.L = bytes[k]; r.Store(off + k, TypeCode.Byte, ref tmp); }
        }
    }

    /// <summary>cpblk.</summary>
    public static void CopyBlock(ref Slot dst, ref Slot src, int size) => WriteBytes(ref dst, ReadBytes(ref src, size));

    /// <summary>initblk.</summary>
    public static void InitBlock(ref Slot dst, byte value, int size)
    {
        if (size < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        if (size == 0) return;
        var r = Resolve(ref dst, size, true, out var off);
        if (r is ContiguousRegion c) MemoryMarshal.CreateSpan(ref Unsafe.Add(ref c.Data, off), size).Fill(value);
        else
        {
            var tmp = default(Slot);
            tmp.L = value;
            for (var k = 0; k < size; k++) r.Store(off + k, TypeCode.Byte, ref tmp);
        }
    }
}
