using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// Memory script code may reach through an unmanaged pointer: a stack buffer it allocated, an array or string it
/// pinned, or a variable whose address it took. A pointer is a slot whose object part is the region and whose number
/// part is a made-up address inside the region's range; ranges never overlap, so the number alone names the region and
/// pointers compare, subtract and convert to integers as real addresses do. Script code never sees a real address.
/// </summary>
internal abstract class MemoryRegion
{
    protected MemoryRegion(int length, int readable)
    {
        Length = length;
        Readable = readable;
        Base = AddressSpace.Reserve(readable);
    }

    /// <summary>The made-up address of the region's first byte.</summary>
    public readonly long Base;

    /// <summary>Bytes script code may write.</summary>
    public readonly int Length;

    /// <summary>Bytes script code may read (a string's terminator is readable, not writable).</summary>
    public readonly int Readable;

    internal bool Published;

    /// <summary>Reads a primitive at a checked offset.</summary>
    public abstract void Load(int offset, TypeCode code, ref Slot dst);

    /// <summary>Writes a primitive at a checked offset.</summary>
    public abstract void Store(int offset, TypeCode code, ref Slot v);
}

/// <summary>A region whose bytes lie together in one managed object.</summary>
internal abstract class ContiguousRegion : MemoryRegion
{
    protected ContiguousRegion(int length, int readable) : base(length, readable) { }

    public abstract ref byte Data { get; }

    /// <summary>The object to pin when host code needs a real address.</summary>
    public abstract object Owner { get; }

    public override void Load(int offset, TypeCode code, ref Slot dst) => NativeMemory.Load(ref dst, ref Unsafe.Add(ref Data, offset), code);

    public override void Store(int offset, TypeCode code, ref Slot v) => NativeMemory.Store(ref Unsafe.Add(ref Data, offset), ref v, code);
}

/// <summary>Memory from <c>localloc</c> (<c>stackalloc</c>): lives as long as a pointer refers to it.</summary>
internal sealed class StackBuffer : ContiguousRegion
{
    public readonly byte[] Bytes;
    public StackBuffer(int size) : base(size, size) => Bytes = new byte[Math.Max(size, 1)];
    public override ref byte Data => ref MemoryMarshal.GetArrayDataReference(Bytes);
    public override object Owner => Bytes;
}

/// <summary>The elements of a pinned array of primitives, enums or unmanaged host structs.</summary>
internal sealed class ArrayMemory : ContiguousRegion
{
    private readonly Array _array;
    public ArrayMemory(Array array, int elementSize) : base(checked(array.Length * elementSize), checked(array.Length * elementSize))
    {
        _array = array;
        ElementSize = elementSize;
    }

    public int ElementSize { get; }
    public override ref byte Data => ref MemoryMarshal.GetArrayDataReference(_array);
    public override object Owner => _array;
}

/// <summary>The characters of a pinned string, and its terminating zero (readable only).</summary>
internal sealed class StringMemory : ContiguousRegion
{
    private readonly string _text;
    public StringMemory(string text) : base(text.Length * 2, text.Length * 2 + 2) => _text = text;
    public override ref byte Data => ref Unsafe.As<char, byte>(ref Unsafe.AsRef(in _text.GetPinnableReference()));
    public override object Owner => _text;
}

/// <summary>
/// Values held in interpreter slots: a primitive variable, or script structs (a variable, a box, the elements of a
/// struct array). Each primitive field's bytes are the low bytes of its slot's number part.
/// </summary>
internal abstract class SlotRegion : MemoryRegion
{
    protected SlotRegion(int elementSize, int count, NativeLayout.Leaf[] leaves) : base(elementSize * count, elementSize * count)
    {
        ElementSize = elementSize;
        Leaves = leaves;
    }

    public int ElementSize { get; }
    public NativeLayout.Leaf[] Leaves { get; }

    /// <summary>The slot holding a primitive field of the element.</summary>
    public abstract ref Slot LeafSlot(int element, in NativeLayout.Leaf leaf);

    /// <summary>The bytes of a leaf: the number part of its slot, or the data of the host struct box it holds.</summary>
    private static ref byte LeafBytes(ref Slot s, in NativeLayout.Leaf leaf) =>
        ref leaf.Host is null ? ref Unsafe.As<long, byte>(ref s.L) : ref BoxData(s.O ?? throw new NullReferenceException());

    /// <summary>The first byte of a boxed value's data.</summary>
    internal static ref byte BoxData(object box) => ref Unsafe.As<RawData>(box).Data;

    private sealed class RawData
    {
        public byte Data;
    }

    private int FindLeaf(int inner)
    {
        var ls = Leaves;
        for (var k = 0; k < ls.Length; k++)
            if (inner >= ls[k].Offset && inner < ls[k].Offset + ls[k].Size) return k;
        return -1;
    }

    /// <summary>Whether the bytes [offset, offset + size) lie inside one leaf of one element, and which.</summary>
    private bool WithinOneLeaf(int offset, int size, out int element, out int leaf, out int inner)
    {
        element = offset / ElementSize;
        inner = offset % ElementSize;
        leaf = FindLeaf(inner);
        return leaf >= 0 && inner + size <= Leaves[leaf].Offset + Leaves[leaf].Size;
    }

    public override void Load(int offset, TypeCode code, ref Slot dst)
    {
        var size = NativeMemory.SizeOf(code);
        if (WithinOneLeaf(offset, size, out var element, out var k, out var inner))
        {
            ref var leaf = ref Leaves[k];
            ref var s = ref LeafSlot(element, leaf);
            if (leaf.IsPointer && inner == leaf.Offset && size == 8) { dst = s; return; }
            NativeMemory.Load(ref dst, ref Unsafe.Add(ref LeafBytes(ref s, leaf), inner - leaf.Offset), code);
            return;
        }
        // a read across fields (or padding) gathers byte by byte
        long bits = 0;
        for (var b = 0; b < size; b++) bits |= (long)ByteAt(offset + b) << (8 * b);
        var tmp = default(Slot);
        tmp.L = bits;
        NativeMemory.Load(ref dst, ref Unsafe.As<long, byte>(ref tmp.L), code);
    }

    public override void Store(int offset, TypeCode code, ref Slot v)
    {
        var size = NativeMemory.SizeOf(code);
        if (WithinOneLeaf(offset, size, out var element, out var k, out var inner))
        {
            ref var leaf = ref Leaves[k];
            ref var s = ref LeafSlot(element, leaf);
            if (leaf.IsPointer && inner == leaf.Offset && size == 8) { s = v; return; }
            NativeMemory.Store(ref Unsafe.Add(ref LeafBytes(ref s, leaf), inner - leaf.Offset), ref v, code);
            if (leaf.Host is null) Normalize(ref s, leaf.Code);
            return;
        }
        var tmp = default(Slot);
        NativeMemory.Store(ref Unsafe.As<long, byte>(ref tmp.L), ref v, code);
        for (var b = 0; b < size; b++) SetByteAt(offset + b, (byte)(tmp.L >> (8 * b)));
    }

    private byte ByteAt(int offset)
    {
        var inner = offset % ElementSize;
        var k = FindLeaf(inner);
        if (k < 0) return 0; // padding
        ref var leaf = ref Leaves[k];
        return Unsafe.Add(ref LeafBytes(ref LeafSlot(offset / ElementSize, leaf), leaf), inner - leaf.Offset);
    }

    private void SetByteAt(int offset, byte value)
    {
        var inner = offset % ElementSize;
        var k = FindLeaf(inner);
        if (k < 0) return;
        ref var leaf = ref Leaves[k];
        ref var s = ref LeafSlot(offset / ElementSize, leaf);
        Unsafe.Add(ref LeafBytes(ref s, leaf), inner - leaf.Offset) = value;
        if (leaf.Host is null) Normalize(ref s, leaf.Code);
    }

    /// <summary>After a write of some of its bytes, a slot holds its value the way the interpreter keeps it.</summary>
    private static void Normalize(ref Slot s, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.SByte: s.L = (sbyte)s.L; break;
            case TypeCode.Byte: case TypeCode.Boolean: s.L = (byte)s.L; break;
            case TypeCode.Int16: s.L = (short)s.L; break;
            case TypeCode.UInt16: case TypeCode.Char: s.L = (ushort)s.L; break;
            case TypeCode.Int32: s.L = (int)s.L; break;
            case TypeCode.UInt32: case TypeCode.Single: s.L = (uint)s.L; break;
        }
    }
}

/// <summary>A primitive variable: a local, an argument, a static field or a field of a script object.</summary>
internal sealed class VariableMemory : SlotRegion
{
    private readonly Slot[] _slots;
    private readonly int _index;

    public VariableMemory(Slot[] slots, int index, TypeCode code, bool isPointer) : this(slots, index, new NativeLayout.Leaf(0, code, isPointer, [])) { }

    public VariableMemory(Slot[] slots, int index, NativeLayout.Leaf leaf) : base(leaf.Size, 1, [leaf])
    {
        _slots = slots;
        _index = index;
    }

    public override ref Slot LeafSlot(int element, in NativeLayout.Leaf leaf) => ref _slots[_index];
}

/// <summary>Script structs: the one in a variable or box, or the elements of a struct array.</summary>
internal sealed class StructMemory : SlotRegion
{
    private readonly Slot[]? _slots;
    private readonly int _index;
    private readonly ScriptObject? _box;
    private readonly object?[]? _array;

    private StructMemory(ScriptType type, NativeLayout layout, int count) : base(layout.Size, count, layout.Leaves)
    {
        Type = type;
        Layout = layout;
    }

    public StructMemory(ScriptType type, Slot[] slots, int index) : this(type, NativeLayout.Of(type), 1)
    {
        _slots = slots;
        _index = index;
    }

    public StructMemory(ScriptType type, ScriptObject box) : this(type, NativeLayout.Of(type), 1) => _box = box;

    public StructMemory(ScriptType type, object?[] array) : this(type, NativeLayout.Of(type), array.Length) => _array = array;

    public ScriptType Type { get; }
    public NativeLayout Layout { get; }

    /// <summary>The struct value at an element, as the variable or array holds it now.</summary>
    public ScriptObject Element(int element)
    {
        if (_box is not null) return _box;
        var held = _slots is not null ? _slots[_index].O : _array![element];
        // a variable whose frame has ended may hold something else by now: its address leads nowhere
        if (held is ScriptObject so && ReferenceEquals(so.Type, Type)) return so;
        throw new AccessViolationException("Script code accessed a variable through a pointer after the variable went out of scope.");
    }

    public override ref Slot LeafSlot(int element, in NativeLayout.Leaf leaf)
    {
        var path = leaf.Path;
        ref var s = ref Element(element).Fields[path[0]];
        for (var k = 1; k < path.Length; k++) s = ref ((ScriptObject)s.O!).Fields[path[k]];
        return ref s;
    }
}

/// <summary>
/// The range of made-up addresses. Regions take disjoint ranges, never reused. A region whose address escapes into
/// a plain integer or into memory (where only the number is kept) is published, so the number finds it again.
/// </summary>
internal static class AddressSpace
{
    private const long Start = 0x0000_1000_0000_0000;
    private const long Gap = 64;
    private static long _next = Start;

    private static readonly object Lock = new();
    private static readonly List<(long Base, long End, WeakReference<MemoryRegion> Region)> Published = new();
    private static int _compactAt = 1024;
    private static long _publishedEnd; // no published region lies at or above this address

    public static long Reserve(int size)
    {
        var span = (size + Gap + Gap - 1) / Gap * Gap;
        return Interlocked.Add(ref _next, span) - span;
    }

    public static void Publish(MemoryRegion r)
    {
        if (r.Published) return;
        lock (Lock)
        {
            if (r.Published) return;
            if (Published.Count >= _compactAt)
            {
                Published.RemoveAll(e => !e.Region.TryGetTarget(out _));
                _compactAt = Math.Max(1024, Published.Count * 2);
            }
            var at = Published.Count;
            while (at > 0 && Published[at - 1].Base > r.Base) at--;
            Published.Insert(at, (r.Base, r.Base + r.Readable, new WeakReference<MemoryRegion>(r)));
            if (r.Base + r.Readable > _publishedEnd) Volatile.Write(ref _publishedEnd, r.Base + r.Readable);
            r.Published = true;
        }
    }

    public static MemoryRegion? Find(long address)
    {
        if (address < Start || address >= Volatile.Read(ref _publishedEnd)) return null;
        lock (Lock)
        {
            int lo = 0, hi = Published.Count - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                var e = Published[mid];
                if (address < e.Base) hi = mid - 1;
                else if (address >= e.End) lo = mid + 1;
                else return e.Region.TryGetTarget(out var r) ? r : null;
            }
            return null;
        }
    }
}
