using System.Runtime.CompilerServices;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>Array creation and element access. Arrays are host arrays of the element's host representation.</summary>
internal static class ArrayOps
{
    public static void NewArr(ref Slot len, ref Slot dst, TypeDesc elem)
    {
        var n = len.I;
        // Checked before any allocation, so a negative length gives the same exception for each
        // element type; zero passes and makes an empty array.
        if (n < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        // Must come before the plain object case: such a script type also has object as its host
        // representation, and would otherwise never reach ScriptArrays.
        if (elem is ScriptType && elem.HostRep == typeof(object)) { dst.O = ScriptArrays.Create(elem, n); return; }
        if (elem.HostRep == typeof(object)) { dst.O = new object?[n]; return; }
        var arr = Array.CreateInstanceFromArrayType(elem.MakeArray().HostRep, n);
        if (elem.Kind == SlotKind.Struct)
        {
            var oa = (object?[])arr;
            var st = (ScriptType)elem;
            for (var i = 0; i < n; i++) oa[i] = st.Allocate();
        }
        dst.O = arr;
    }

    public static void Load(Array arr, int idx, TypeDesc t, ref Slot dst)
    {
        switch (t.Kind)
        {
            case SlotKind.Ref:
            case SlotKind.Struct:
                var element = arr is object?[] oa ? oa[idx] : arr.GetValue(idx);
                dst.O = element is IScriptAdaptor adapted ? adapted.Instance : element;
                return;
            case SlotKind.HostStruct:
                dst.O = arr.GetValue(idx);
                return;
        }
        var ht = t.HostRep;
        if (ht.IsEnum) ht = Enum.GetUnderlyingType(ht);
        if (!SameElementWidth(arr, ht, out _)) { ValueOps.FromObject(ref dst, arr.GetValue(idx), t); return; }
        switch (Type.GetTypeCode(ht))
        {
            case TypeCode.SByte: dst.L = Unsafe.As<sbyte[]>(arr)[idx]; return;
            case TypeCode.Byte: case TypeCode.Boolean: dst.L = Unsafe.As<byte[]>(arr)[idx]; return;
            case TypeCode.Int16: dst.L = Unsafe.As<short[]>(arr)[idx]; return;
            case TypeCode.UInt16: case TypeCode.Char: dst.L = Unsafe.As<ushort[]>(arr)[idx]; return;
            case TypeCode.Int32: case TypeCode.UInt32: dst.L = Unsafe.As<int[]>(arr)[idx]; return;
            case TypeCode.Int64: case TypeCode.UInt64: dst.L = Unsafe.As<long[]>(arr)[idx]; return;
            case TypeCode.Single: { var v = Unsafe.As<float[]>(arr)[idx]; dst.L = 0; dst.F = v; return; }
            case TypeCode.Double: dst.D = Unsafe.As<double[]>(arr)[idx]; return;
        }
        ValueOps.FromObject(ref dst, arr.GetValue(idx), t);
    }

    public static void Store(Array arr, int idx, TypeDesc t, ref Slot v)
    {
        switch (t.Kind)
        {
            case SlotKind.Ref:
                if (arr is object?[] oa) { oa[idx] = v.O; return; }
                arr.SetValue(v.O, idx);
                return;
            case SlotKind.Struct:
                // an element keeps its own box: references into it stay valid
                if (arr.GetType() == typeof(object[])) { ValueOps.StoreStruct(ref Unsafe.As<object?[]>(arr)[idx], v.O); return; }
                arr.SetValue(ValueOps.CopyValue(v.O, SlotKind.Struct), idx);
                return;
            case SlotKind.HostStruct:
                arr.SetValue(v.O, idx);
                return;
        }
        var ht = t.HostRep;
        if (ht.IsEnum) ht = Enum.GetUnderlyingType(ht);
        if (!SameElementWidth(arr, ht, out _)) { arr.SetValue(ValueOps.ToObject(ref v, t), idx); return; }
        switch (Type.GetTypeCode(ht))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Boolean: Unsafe.As<byte[]>(arr)[idx] = (byte)v.I; return;
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Char: Unsafe.As<short[]>(arr)[idx] = (short)v.I; return;
            case TypeCode.Int32: case TypeCode.UInt32: Unsafe.As<int[]>(arr)[idx] = v.I; return;
            case TypeCode.Int64: case TypeCode.UInt64: Unsafe.As<long[]>(arr)[idx] = v.L; return;
            case TypeCode.Single: Unsafe.As<float[]>(arr)[idx] = v.F; return;
            case TypeCode.Double: Unsafe.As<double[]>(arr)[idx] = v.D; return;
        }
        arr.SetValue(ValueOps.ToObject(ref v, t), idx);
    }

    /// <summary>
    /// An element updated in place when the array is not the exact primitive array the instruction expects: through
    /// the general element access, with the checks of taking the element's address.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddToElement(object? array, int idx, ref Slot added, TypeDesc t)
    {
        var arr = (Array?)array ?? throw new NullReferenceException();
        if ((uint)idx >= (uint)arr.Length) throw new IndexOutOfRangeException();
        var v = default(Slot);
        Load(arr, idx, t, ref v);
        if (t.Kind == SlotKind.R8) v.D += added.D;
        else v.I += added.I;
        Store(arr, idx, t, ref v);
    }

    /// <summary><see cref="AddToElement"/> with a constant.</summary>
    public static void AddConstantToElement(object? array, int idx, int constant, TypeDesc t)
    {
        var added = new Slot { L = constant };
        AddToElement(array, idx, ref added, t);
    }

    /// <summary>
    /// The address of an element of reference type is taken only in an array of exactly that element type: through
    /// it any object of the type could be stored, which a covariant array (strings seen as objects) must refuse.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CheckExactElement(Array arr, TypeDesc t)
    {
        var element = ScriptArrays.TypeOf(arr) is { Element: var recorded } ? recorded : null;
        var exact = element is not null ? ReferenceEquals(element, t) || (element is not ScriptType && t is not ScriptType && element.HostRep == t.HostRep)
            : t is ScriptType || arr.GetType().GetElementType() == t.HostRep;
        if (!exact) throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>
    /// Whether the array's elements are primitives as wide as <paramref name="primitive"/>, so an element can be read
    /// or written through a view of the array as an array of that type. Arrays of references and of structs are read
    /// and written as objects; primitives of another width are refused, as a view of them would reach past the array.
    /// </summary>
    private static bool SameElementWidth(Array arr, Type primitive, out Type element)
    {
        element = arr.GetType().GetElementType()!;
        if (element.IsEnum) element = Enum.GetUnderlyingType(element);
        if (!element.IsPrimitive || !primitive.IsPrimitive) return false;
        if (PrimitiveWidth(element) != PrimitiveWidth(primitive))
            throw new InvalidProgramException($"An element of {arr.GetType().Name} is read or written as {primitive.Name}, which is not as wide.");
        return true;
    }

    /// <summary>The size in bytes of a primitive type (native ints count as 64-bit).</summary>
    internal static int PrimitiveWidth(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => 1,
        TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
        TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
        _ => 8,
    };

    private static int[] Indices(Slot[] st, int b, int rank)
    {
        var idx = new int[rank];
        for (var i = 0; i < rank; i++) idx[i] = st[b + 1 + i].I;
        return idx;
    }

    public static void MdGet(Slot[] st, int b, int rank, ArrayTypeDesc at)
    {
        var arr = (Array)st[b].O! ?? throw new NullReferenceException();
        var v = arr.GetValue(Indices(st, b, rank));
        ValueOps.FromObject(ref st[b], v is IScriptAdaptor adapted ? adapted.Instance : v, at.Element);
    }

    public static void MdSet(Slot[] st, int b, int rank, ArrayTypeDesc at)
    {
        var arr = (Array)st[b].O! ?? throw new NullReferenceException();
        var indices = Indices(st, b, rank);
        if (at.Element.Kind == SlotKind.Struct && arr.GetType().GetElementType() == typeof(object))
        {
            // an element keeps its own box: references into it stay valid
            var element = arr.GetValue(indices);
            ValueOps.StoreStruct(ref element, st[b + 1 + rank].O);
            // GetValue filled a local variable, not the element itself, so the reference is
            // written back in case StoreStruct changed it.
            arr.SetValue(element, indices);
            return;
        }
        arr.SetValue(ValueOps.ToObject(ref st[b + 1 + rank], at.Element), indices);
    }

    public static void MdAddress(Slot[] st, int b, int rank, ArrayTypeDesc at)
    {
        var arr = (Array)st[b].O! ?? throw new NullReferenceException();
        var idx = Indices(st, b, rank);
        // A struct's address is its own box, marked by L = -1, the same form Boxing.Unbox
        // produces. Other elements have no box to point to and get an MdElementRef with L = 0.
        if (at.Element.Kind == SlotKind.Struct) { st[b].O = arr.GetValue(idx); st[b].L = -1; return; }
        st[b].O = new MdElementRef(arr, idx);
        st[b].L = 0;
    }

    public static void NewMd(Slot[] st, int b, int argc, ArrayTypeDesc at)
    {
        var rank = at.Rank;
        Array arr;
        // As many arguments as dimensions means lengths only. Otherwise each dimension brings a
        // pair, lower bound first: with rank 2, the arguments 1, 3, 0, 2 give index ranges 1..3
        // and 0..1.
        if (argc == rank)
        {
            var lens = new int[rank];
            for (var i = 0; i < rank; i++) lens[i] = st[b + i].I;
            arr = Array.CreateInstance(at.Element.HostRep, lens);
        }
        else
        {
            var lows = new int[rank];
            var lens = new int[rank];
            for (var i = 0; i < rank; i++) { lows[i] = st[b + 2 * i].I; lens[i] = st[b + 2 * i + 1].I; }
            arr = Array.CreateInstance(at.Element.HostRep, lens, lows);
        }
        if (at.Element.Kind == SlotKind.Struct)
        {
            var st0 = (ScriptType)at.Element;
            var flat = new int[rank];
            FillStructs(arr, st0, flat, 0);
        }
        st[b].O = arr;
    }

    private static void FillStructs(Array arr, ScriptType t, int[] idx, int dim)
    {
        if (dim == idx.Length) { arr.SetValue(t.Allocate(), idx); return; }
        for (var i = arr.GetLowerBound(dim); i <= arr.GetUpperBound(dim); i++)
        {
            idx[dim] = i;
            FillStructs(arr, t, idx, dim + 1);
        }
    }

    public static void InitializeArray(Slot[] st, int b)
    {
        var arr = (Array)st[b].O! ?? throw new NullReferenceException();
        var data = st[b + 1].O as RvaData ?? throw new NotSupportedException("Array initialization from a host field is not supported.");
        var elem = arr.GetType().GetElementType()!;
        // The array decides how much data is read: an int[3] asks for 12 bytes.
        var size = Buffer.ByteLength(arr);
        var bytes = data.Field.DeclaringType.Assembly.ReadFieldData(data.Field.Handle, size);
        if (!elem.IsPrimitive) throw new NotSupportedException($"Array initialization of {elem} elements is not supported.");
        // A raw byte copy in storage order, so it needs no per-element conversion and works for
        // arrays of more than one dimension.
        Buffer.BlockCopy(bytes, 0, arr, 0, size);
    }
}

/// <summary>The address of an element of a multi-dimensional array.</summary>
internal sealed class MdElementRef : HostRef
{
    private readonly Array _arr;
    private readonly int[] _idx;
    public MdElementRef(Array arr, int[] idx) { _arr = arr; _idx = idx; }

    /// <summary>The element's position counted through the array's storage (rows one after the other).</summary>
    public (Array Array, long Linear) Position()
    {
        long linear = 0;
        // Each step scales by the dimension's length and adds the zero-based index. With lengths 2
        // and 3, index [1, 2] gives 1, then 1 * 3 + 2 = 5.
        for (var d = 0; d < _idx.Length; d++) linear = linear * _arr.GetLength(d) + (_idx[d] - _arr.GetLowerBound(d));
        return (_arr, linear);
    }
    public override object? Get() => _arr.GetValue(_idx);
    public override void Set(object? value) => _arr.SetValue(value, _idx);
}
