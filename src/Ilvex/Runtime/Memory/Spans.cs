/*
 * Script code cannot hold a real ref struct in a slot, so a span travels through the interpreter
 * as a heap object naming a backing store, a start and a length. A call site classifies its host
 * member once, when constructed; Invoke then either carries out the span operation directly on the
 * slots or runs a generated method that builds real spans from the arguments and maps a returned
 * span back to its backing store. Generated methods are cached per member and shared by call
 * sites. By-ref arguments come back through the argument array and are written to their script
 * locations before the result replaces the first slot. Separate helpers move primitive values
 * between slots and raw bytes.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// A <c>Span&lt;T&gt;</c> or <c>ReadOnlySpan&lt;T&gt;</c> as script code holds it: a view over an array, a string or
/// raw memory (a stack buffer, where <see cref="Start"/> counts bytes). Null stands for the empty span.
/// </summary>
public sealed class SpanValue
{
    /// <summary>
    /// Nothing is checked here, so backing, start and length must already agree. The unit of start
    /// depends on the backing: elements for arrays, strings and slots, bytes for memory regions.
    /// </summary>
    internal SpanValue(object backing, int start, int length)
    {
        Backing = backing;
        Start = start;
        Length = length;
    }

    /// <summary>
    /// The runtime type of this object picks the branch taken when the span is indexed, converted
    /// to a host span or printed, so a new kind of backing needs an arm in each of those places.
    /// </summary>
    public object Backing { get; }

    /// <summary>For a span over script slots (an inline array inside a script struct): the element type.</summary>
    internal TypeDesc? SlotElement { get; init; }

    /// <summary>For a span over raw memory: the element type (unmanaged) and its size.</summary>
    internal Type? MemoryElement { get; init; }
    /// <summary>
    /// Stays zero for array, string and slot backings, whose Start counts elements. Slice turns
    /// that zero into a step of one, so the same formula serves both units.
    /// </summary>
    internal int ElementSize { get; init; }

    /// <summary>A live span over raw memory: elements of an unmanaged type, bounds checked here once.</summary>
    internal static SpanValue? OverMemory(ref Slot pointer, int length, Type element, ScriptType? scriptElement = null)
    {
        if (scriptElement is { IsValueType: true, IsEnum: false })
        {
            // script structs: the span's elements are read and written as structs in raw memory
            var ssize = NativeLayout.Of(scriptElement).Size;
            // The checked product throws OverflowException when the byte count does not fit an
            // int, instead of wrapping to a small count that would pass the bounds check.
            var sregion = PointerOps.Resolve(ref pointer, checked(ssize * length), true, out var soffset);
            // MemoryElement stays null here because the element has no host type of its own;
            // ToString takes the name from SlotElement instead.
            return new SpanValue(sregion, soffset, length) { SlotElement = scriptElement, ElementSize = ssize };
        }
        var size = PointerOps.UnmanagedSize(element);
        // A null result means that no live view can be made, not that the span is empty. The stack
        // constructor then falls back to an array of its own, while CreateSpan throws.
        if (size == 0 || length < 0) return null;
        // Resolve gets the whole extent in bytes, so ten ints ask for 4 * 10 = 40 bytes, and the
        // offset it hands back becomes Start, also in bytes.
        var region = PointerOps.Resolve(ref pointer, checked(size * length), true, out var offset);
        // MemorySpan builds a host span from one reference plus an offset, which needs the bytes
        // to lie in one contiguous block.
        if (region is not ContiguousRegion) return null;
        return new SpanValue(region, offset, length) { MemoryElement = element, ElementSize = size };
    }

    /// <summary>
    /// Length is taken as a count of T, whatever element type the span was made with. With Start 8,
    /// Length 4 and T as int, the region must hold at least 8 + 4 * 4 = 24 bytes. The sum is done
    /// in long so that it cannot wrap, and types containing references are refused because raw
    /// bytes cannot hold object references.
    /// </summary>
    private static Span<T> MemorySpan<T>(ContiguousRegion r, SpanValue s)
    {
        // the bounds were checked for the element type the span was made with; a host view must not reach further
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() || (long)s.Start + (long)s.Length * Unsafe.SizeOf<T>() > r.Length)
            throw new InvalidCastException($"A span over raw memory cannot be used as a span of {typeof(T).Name}.");
        return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref Unsafe.Add(ref r.Data, s.Start)), s.Length);
    }

    /// <summary>
    /// Slots do not have the memory layout of T, so the elements are converted one by one into a
    /// new array. The result is detached: what a host method writes into it does not reach the
    /// slots.
    /// </summary>
    private static T[] CopyOut<T>(Slot[] slots, int start, int length, TypeDesc element)
    {
        var r = new T[length];
        for (var i = 0; i < length; i++) r[i] = (T)ValueOps.ToObject(ref slots[start + i], element)!;
        return r;
    }
    public int Start { get; }
    public int Length { get; }

    /// <summary>
    /// Arrays and contiguous memory give a span over the same storage, so host writes are visible
    /// to the script, while slots go through CopyOut. A string backing has no arm here and ends in
    /// the exception, because its characters must not become writable.
    /// </summary>
    public static Span<T> ToSpan<T>(object? o) => o switch
    {
        null => default,
        SpanValue { Backing: Slot[] sl } s => CopyOut<T>(sl, s.Start, s.Length, s.SlotElement!),
        SpanValue { Backing: T[] a } s => new Span<T>(a, s.Start, s.Length),
        SpanValue { Backing: ContiguousRegion r } s => MemorySpan<T>(r, s),
        T[] a => a,
        _ => throw new InvalidCastException($"A read-only span cannot be used as a Span<{typeof(T).Name}>."),
    };

    /// <summary>
    /// Accepts what ToSpan does and also strings, bare or as a backing. The test that T is char is
    /// what makes reinterpreting the character reference as T valid, so it must stay on both string
    /// arms.
    /// </summary>
    public static ReadOnlySpan<T> ToReadOnlySpan<T>(object? o) => o switch
    {
        null => default,
        SpanValue { Backing: Slot[] sl } s => CopyOut<T>(sl, s.Start, s.Length, s.SlotElement!),
        SpanValue { Backing: T[] a } s => new ReadOnlySpan<T>(a, s.Start, s.Length),
        SpanValue { Backing: ContiguousRegion r } s => MemorySpan<T>(r, s),
        SpanValue { Backing: string str } s when typeof(T) == typeof(char) =>
            MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(str.AsSpan(s.Start, s.Length))), s.Length),
        T[] a => a,
        string str when typeof(T) == typeof(char) => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(str.AsSpan())), str.Length),
        _ => throw new InvalidCastException($"Value is not a span of {typeof(T).Name}."),
    };

    /// <summary>
    /// SpanValue does not record whether a span was writable, so both kinds of returned span share
    /// one search. Generated code calls this with the returned span and its own argument array.
    /// </summary>
    public static object? FromSpan<T>(Span<T> s, object?[] sources) => FromReadOnlySpan((ReadOnlySpan<T>)s, sources);

    /// <summary>Finds the array or string among the call's arguments that a returned span points into; copies otherwise.</summary>
    public static object? FromReadOnlySpan<T>(ReadOnlySpan<T> s, object?[] sources)
    {
        // The empty span becomes null, the form the rest of the code expects. There is also no
        // element whose address could be searched for.
        if (s.IsEmpty) return null;
        // The search works by address: the first element's distance from the start of each
        // candidate tells whether the span lies inside it.
        ref var target = ref MemoryMarshal.GetReference(s);
        foreach (var src in sources)
        {
            var backing = src is SpanValue sv ? sv.Backing : src;
            if (backing is T[] arr && arr.Length > 0)
            {
                // The byte distance is divided by the element size to give an index. A span
                // starting at element 3 of an int array is 12 bytes in, so off is 12 / 4 = 3, and
                // it is accepted if 3 plus its length stays within the array.
                var off = Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(arr), ref target) / Unsafe.SizeOf<T>();
                if (off >= 0 && off + s.Length <= arr.Length) return new SpanValue(arr, (int)off, s.Length);
            }
            else if (backing is ContiguousRegion region && !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            {
                // Not divided by the element size, unlike the array case, because Start counts
                // bytes for a memory region. The end check therefore scales the length to bytes as
                // well.
                var off = Unsafe.ByteOffset(ref region.Data, ref Unsafe.As<T, byte>(ref target));
                if (off >= 0 && off + (long)s.Length * Unsafe.SizeOf<T>() <= region.Length)
                    return new SpanValue(region, (int)off, s.Length) { MemoryElement = typeof(T), ElementSize = Unsafe.SizeOf<T>() };
            }
            else if (backing is string str && typeof(T) == typeof(char) && str.Length > 0)
            {
                ref var first = ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(str.AsSpan()));
                var off = Unsafe.ByteOffset(ref first, ref target) / sizeof(char);
                if (off >= 0 && off + s.Length <= str.Length) return new SpanValue(str, (int)off, s.Length);
            }
        }
        // No argument contains the span, for instance when the host returned its own storage. The
        // script gets a snapshot, so later writes on either side are not seen by the other.
        return new SpanValue(s.ToArray(), 0, s.Length);
    }

    /// <summary>As a span's own ToString: the characters of a char span, else the element type and length.</summary>
    public override string ToString() => Backing switch
    {
        string s => s.Substring(Start, Length),
        char[] c => new string(c, Start, Length),
        ContiguousRegion r when MemoryElement == typeof(char) => new string(MemorySpan<char>(r, this)),
        MemoryRegion => $"System.Span<{MemoryElement?.Name ?? (SlotElement as ScriptType)?.Name}>[{Length}]",
        Array a => $"System.Span<{a.GetType().GetElementType()!.Name}>[{Length}]",
        _ => "",
    };
}

/// <summary>Span members the interpreter runs itself; <see cref="None"/> for members called through an invoker.</summary>
internal enum SpanIntrinsic
{
    /// <summary>
    /// Must stay the first member: a call site whose member matches no special case keeps the
    /// default value zero, and that is what makes it build an invoker.
    /// </summary>
    None,
    /// <summary><c>span[i]</c>: a reference to the element.</summary>
    Item,
    Slice,
    Length,
    /// <summary><c>new Span&lt;T&gt;(ref T)</c>: a span of one element.</summary>
    RefConstructor,
    /// <summary><c>new Span&lt;T&gt;(void*, int)</c>: a span over raw memory (stackalloc).</summary>
    StackConstructor,
    PinnableReference,
    /// <summary>
    /// Static members of TypedReference. It is a by-ref-like type though not a span, so its calls
    /// are routed here by the same test.
    /// </summary>
    TypedReference,
    /// <summary><c>CollectionsMarshal.AsSpan</c>: a span over a list's own storage.</summary>
    ListSpan,
    /// <summary><c>RuntimeHelpers.CreateSpan</c>: a span over a field's initial data.</summary>
    StaticData,
    /// <summary><c>MemoryMarshal.CreateSpan</c> and <c>CreateReadOnlySpan</c>.</summary>
    CreateSpan,
    /// <summary>A member that returns a reference or takes a span by reference: refused when called.</summary>
    Unsupported,
}

/// <summary>
/// A host call that takes or returns spans. Reflection cannot pass ref structs, so each such member gets a small
/// generated method that turns <see cref="SpanValue"/> arguments into real spans and maps a returned span back.
/// </summary>
internal sealed class SpanCallSite
{
    /// <summary>
    /// Keyed by the member alone, which works because a generated method depends on nothing but the
    /// argument array it is given. Two threads may both build one for the same member, but GetOrAdd
    /// keeps a single delegate for later callers.
    /// </summary>
    private static readonly ConcurrentDictionary<MethodBase, Func<object?[], object?>> Invokers = new();

    private readonly ScriptDomain _domain;
    private readonly MethodBase _method;
    /// <summary>
    /// Parameter types with any by-ref stripped; _byRef at the same index tells whether the slot
    /// holds the value or a reference to it.
    /// </summary>
    private readonly TypeDesc[] _params;
    /// <summary>
    /// Null for void methods and for constructors, whose result goes through Store instead.
    /// </summary>
    private readonly TypeDesc? _ret;
    /// <summary>
    /// False for constructors even though they are instance members, because they receive no
    /// existing object as an argument.
    /// </summary>
    private readonly bool _hasThis;
    /// <summary>
    /// When set, st[b] holds a reference to the location being constructed and the arguments start
    /// at b + 1. Otherwise the arguments start at b and the new value replaces st[b].
    /// </summary>
    private readonly bool _ctorInPlace;
    private readonly TypeDesc _declaring;
    /// <summary>
    /// Null whenever _intrinsic is not None. Invoke returns or throws inside its switch for those
    /// kinds, so the delegate is not reached while null.
    /// </summary>
    private readonly Func<object?[], object?>? _invoke;
    private readonly SpanIntrinsic _intrinsic;
    /// <summary>
    /// The span's element type. Set for members of the two span types, CreateSpan on RuntimeHelpers
    /// and the MemoryMarshal creators; null for others, so an intrinsic that uses it must be
    /// assigned along with it.
    /// </summary>
    private readonly Type? _elem;
    private readonly bool[] _byRef;
    private readonly bool _isDelegateInvoke;

    /// <summary>The member this site calls.</summary>
    internal MethodBase Method => _method;

    /// <summary>What the interpreter does itself instead of calling the member through its generated invoker.</summary>
    internal SpanIntrinsic Intrinsic => _intrinsic;

    /// <summary>The script struct a span's element type stands for, where the host type only says object.</summary>
    internal ScriptType? ScriptElement { get; init; }

    /// <summary>
    /// Tells whether a member needs this kind of call site: its declaring type, return type or a
    /// parameter is by-ref-like. By-refs are stripped before the test because a reference to a span
    /// does not itself report as by-ref-like. The member must have a declaring type.
    /// </summary>
    public static bool Involves(MethodBase m)
    {
        if (m.DeclaringType!.IsByRefLike) return true;
        if (m is MethodInfo mi && Strip(mi.ReturnType).IsByRefLike) return true;
        foreach (var p in m.GetParameters())
            if (Strip(p.ParameterType).IsByRefLike) return true;
        return false;
    }

    private static Type Strip(Type t) => t.IsByRef ? t.GetElementType()! : t;

    /// <summary>
    /// Does the reflection and name matching once, so that Invoke only switches on the stored kind.
    /// It can throw NotSupportedException, because building the invoker rejects members returning a
    /// ref struct other than a span.
    /// </summary>
    public SpanCallSite(ScriptDomain d, MethodBase m, bool ctorInPlace)
    {
        _domain = d;
        _method = m;
        _ctorInPlace = ctorInPlace;
        var ps = m.GetParameters();
        _params = ps.Select(p => d.Describe(Strip(p.ParameterType))).ToArray();
        _byRef = ps.Select(p => p.ParameterType.IsByRef).ToArray();
        _declaring = d.Describe(m.DeclaringType!);
        _hasThis = !m.IsStatic && m is not ConstructorInfo;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) _ret = d.Describe(Strip(mi.ReturnType));
        var dt = m.DeclaringType!;
        // IsGenericType has to be tested first, since GetGenericTypeDefinition throws on a type
        // that is not generic.
        var isSpan = dt.IsGenericType && (dt.GetGenericTypeDefinition() == typeof(Span<>) || dt.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));
        if (isSpan)
        {
            _elem = dt.GetGenericArguments()[0];
            // Span members outside this chain, such as CopyTo or ToArray, keep the kind None and
            // run as real host calls on converted spans.
            if (m.Name == "get_Item") _intrinsic = SpanIntrinsic.Item;
            else if (m.Name == "Slice") _intrinsic = SpanIntrinsic.Slice;
            else if (m.Name == "get_Length") _intrinsic = SpanIntrinsic.Length;
            else if (m is ConstructorInfo && ps.Length == 1 && ps[0].ParameterType.IsByRef) _intrinsic = SpanIntrinsic.RefConstructor;
            else if (m is ConstructorInfo && ps.Length == 2 && ps[0].ParameterType.IsPointer) _intrinsic = SpanIntrinsic.StackConstructor;
            else if (m.Name == "GetPinnableReference") _intrinsic = SpanIntrinsic.PinnableReference;
        }
        _isDelegateInvoke = m.Name == "Invoke" && dt.IsSubclassOf(typeof(Delegate));
        if (dt == typeof(TypedReference) && m.Name is nameof(TypedReference.ToObject) or nameof(TypedReference.GetTargetType)
            or nameof(TypedReference.TargetTypeToken) or nameof(TypedReference.SetTypedReference))
            _intrinsic = SpanIntrinsic.TypedReference;
        if (dt == typeof(CollectionsMarshal) && m.Name == "AsSpan")
            _intrinsic = SpanIntrinsic.ListSpan;
        if (dt == typeof(RuntimeHelpers) && m.Name == "CreateSpan")
        {
            _intrinsic = SpanIntrinsic.StaticData;
            _elem = m.GetGenericArguments()[0];
        }
        // The or belongs to the is pattern, so the declaring type test guards both names.
        if (dt == typeof(MemoryMarshal) && m.Name is "CreateSpan" or "CreateReadOnlySpan")
        {
            _intrinsic = SpanIntrinsic.CreateSpan;
            _elem = m.GetGenericArguments()[0];
        }
        if (_intrinsic == SpanIntrinsic.None)
        {
            // A returned reference cannot travel as an object, and a by-ref span could not be
            // boxed into the argument array to be written back. The refusal is deferred to Invoke,
            // so creating the site for such a member does no harm if the call is not reached.
            if ((m is MethodInfo r && r.ReturnType.IsByRef) || ps.Any(p => p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike))
                _intrinsic = SpanIntrinsic.Unsupported;
            else _invoke = Invokers.GetOrAdd(m, Build);
        }
    }

    /// <summary>
    /// On entry the receiver, if there is one, and the arguments lie in consecutive slots from
    /// st[b]; on return a result has replaced st[b], or was stored through it for an in-place
    /// constructor. The interpreter argument is needed just for calls that lead back into script
    /// code.
    /// </summary>
    public void Invoke(Interpreter it, Slot[] st, int b)
    {
        // a script delegate called from script code gets the spans as the script holds them, without the host's copies
        if (_isDelegateInvoke && st[b].O is Delegate { HasSingleTarget: true, Target: Interop.IScriptDelegateGlue { Callable: ScriptClosure closure } })
        {
            closure.InvokeInPlace(it, st, b, _params.Length);
            return;
        }
        var n = _params.Length + (_hasThis ? 1 : 0);
        switch (_intrinsic)
        {
            case SpanIntrinsic.Item:
            {
                var sv = (SpanValue?)Interpreter.DerefObject(ref st[b], _declaring);
                var i = st[b + 1].I;
                // The unsigned comparison covers both ends at once, since an index of -1 becomes
                // 4294967295 and fails. A null span has no valid index.
                if (sv is null || (uint)i >= (uint)sv.Length) throw new IndexOutOfRangeException();
                // A reference is a pair of container and position. For arrays, slot arrays
                // included, the position is an index: Start 2 and i 3 give 5.
                if (sv.Backing is Array arr) { st[b].O = arr; st[b].L = sv.Start + i; }
                else if (sv.Backing is MemoryRegion mem) { st[b].O = mem; st[b].L = mem.Base + sv.Start + (long)i * sv.ElementSize; }
                else { var h = new Slot[1]; h[0].L = ((string)sv.Backing)[sv.Start + i]; st[b].O = h; st[b].L = 0; }
                return;
            }
            case SpanIntrinsic.Slice:
            {
                var sv = (SpanValue?)Interpreter.DerefObject(ref st[b], _declaring);
                var len = sv?.Length ?? 0;
                var from = st[b + 1].I;
                var count = _params.Length == 2 ? st[b + 2].I : len - from;
                // The order matters: once from is known to lie within 0 to len, len - from cannot
                // be negative. With len 10 and from 4, a count of 7 exceeds the 6 left and throws.
                // In the one-argument form, a from beyond len is caught by the first test.
                if ((uint)from > (uint)len || (uint)count > (uint)(len - from)) throw new ArgumentOutOfRangeException();
                st[b].O = sv is null || count == 0 ? null
                    : new SpanValue(sv.Backing, sv.Start + from * Math.Max(1, sv.ElementSize), count) { SlotElement = sv.SlotElement, MemoryElement = sv.MemoryElement, ElementSize = sv.ElementSize };
                return;
            }
            case SpanIntrinsic.Length:
            {
                var sv = (SpanValue?)Interpreter.DerefObject(ref st[b], _declaring);
                st[b].L = sv?.Length ?? 0;
                return;
            }
            case SpanIntrinsic.RefConstructor:
            {
                var v = Interpreter.DerefObject(ref st[_ctorInPlace ? b + 1 : b], _domain.Describe(_elem!));
                var arr = Array.CreateInstance(_elem!, 1);
                arr.SetValue(v, 0);
                Store(st, b, new SpanValue(arr, 0, 1));
                return;
            }
            case SpanIntrinsic.ListSpan:
            {
                // the list's own storage, so writes through the span (collection expressions) land in the list
                var list = st[b].O;
                if (list is null) { st[b].O = null; return; }
                var items = (Array)list.GetType().GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;
                // The storage array may have spare capacity, so the span is limited to the count:
                // five items in an array of eight give a span of five.
                var count = (int)list.GetType().GetProperty("Count")!.GetValue(list)!;
                st[b].O = count == 0 ? null : new SpanValue(items, 0, count);
                return;
            }
            case SpanIntrinsic.StaticData:
            {
                var rva = st[b].O as RvaData ?? throw new NotSupportedException("RuntimeHelpers.CreateSpan needs a field of the script assembly.");
                var size = rva.Size();
                // Marshal.SizeOf gives marshalled sizes, which differ from the managed ones for
                // char (1 instead of 2) and bool (4 instead of 1), and it rejects enums. Those
                // types are replaced by integers of the right width; twelve bytes of int data then
                // give 12 / 4 = 3 elements.
                var elemSize = System.Runtime.InteropServices.Marshal.SizeOf(_elem!.IsEnum ? Enum.GetUnderlyingType(_elem) : _elem == typeof(char) ? typeof(ushort) : _elem == typeof(bool) ? typeof(byte) : _elem);
                st[b].O = size == 0 ? null : new SpanValue(rva.ToArray(_elem!, size / elemSize), 0, size / elemSize);
                return;
            }
            // Tries three sources in order: constant data of the assembly, copied into an array;
            // memory that can be viewed live; and last a new array, filled from the region where
            // that is possible.
            case SpanIntrinsic.StackConstructor:
            {
                if (st[_ctorInPlace ? b + 1 : b].O is RvaData data)
                {
                    // a span over constant data of the assembly (a ReadOnlySpan<byte> property returning a literal)
                    var count = st[_ctorInPlace ? b + 2 : b + 1].I;
                    Store(st, b, count == 0 ? null : new SpanValue(data.ToArray(_elem!, count), 0, count));
                    return;
                }
                var len = st[_ctorInPlace ? b + 2 : b + 1].I;
                ref var src = ref st[_ctorInPlace ? b + 1 : b];
                if (len > 0 && (src.O is MemoryRegion || src.L != 0) && SpanValue.OverMemory(ref src, len, _elem!, ScriptElement) is { } live)
                {
                    // new Span<T>(pointer, length): a view of the memory itself, so writes through either are seen by both
                    Store(st, b, live);
                    return;
                }
                // Reached for a zero length and for memory that OverMemory could not view. A
                // negative length ends here too, because CreateInstance throws on it.
                var made = Array.CreateInstance(_elem!, len);
                if (src.O is MemoryRegion && len > 0 && _elem!.IsPrimitive)
                {
                    // a span over stack memory (stackalloc with an initializer): the span gets the memory's contents
                    var bytes = Buffer.ByteLength(made);
                    Buffer.BlockCopy(PointerOps.ReadBytes(ref src, bytes), 0, made, 0, bytes);
                }
                Store(st, b, len == 0 ? null : new SpanValue(made, 0, len));
                return;
            }
            case SpanIntrinsic.CreateSpan:
            {
                ref var p = ref st[b];
                var len = st[b + 1].I;
                if (len == 0) { st[b].O = null; return; }
                object? made = null;
                // The element type must match exactly, because array conversion rules would also
                // let an int array pass as a uint array. Slot arrays are excluded since they need
                // SlotElement to be read.
                if (p.O is Array a && a is not Slot[] && a.GetType().GetElementType() == _elem) made = new SpanValue(a, (int)p.L, len);
                else if (p.O is MemoryRegion) made = SpanValue.OverMemory(ref p, len, _elem!) ?? throw new NotSupportedException("A span over this kind of memory is not supported in script code.");
                else if (p.O is Slot[] sa)
                {
                    // a span over slots (an inline array in a script struct): a live view; host calls get a copy
                    if (p.L < 0 || p.L + len > sa.Length) throw new IndexOutOfRangeException();
                    made = new SpanValue(sa, (int)p.L, len) { SlotElement = _domain.Describe(_elem!) };
                }
                else throw new NotSupportedException("A span over this kind of location is not supported in script code.");
                st[b].O = made;
                return;
            }
            case SpanIntrinsic.TypedReference:
            {
                // TypedReference's static members over a __makeref made by script code
                var tr = st[b].O as ScriptTypedReference ?? throw new ArgumentNullException("value", "The TypedReference must be initialized.");
                // Held in a local because LoadPtr takes the pointer by reference.
                var at = tr.Pointer;
                switch (_method.Name)
                {
                    case nameof(TypedReference.ToObject):
                    {
                        var v = default(Slot);
                        Interpreter.LoadPtr(ref at, tr.Type, ref v);
                        if (tr.Type.Kind is SlotKind.Struct or SlotKind.HostStruct) v.O = ValueOps.CopyValue(v.O, tr.Type.Kind); // a box is a copy
                        Boxing.Box(ref v, ref st[b], tr.Type);
                        return;
                    }
                    case nameof(TypedReference.SetTypedReference):
                        throw new NotSupportedException("Specified method is not supported."); // as the runtime does
                    default:
                        // TypeOf leaves a type token in st[b], which is already the answer for
                        // TargetTypeToken; GetTargetType needs the Type object inside it.
                        ScriptTypedReference.TypeOf(ref st[b], tr);
                        if (_method.Name == nameof(TypedReference.GetTargetType)) st[b].O = ((TypeToken)st[b].O!).TypeObject;
                        return;
                }
            }
            case SpanIntrinsic.PinnableReference:
            {
                // fixed (T* p = span): a reference to the first element, null for an empty span
                var sv = (SpanValue?)Interpreter.DerefObject(ref st[b], _declaring);
                ref var r = ref st[b];
                if (sv is null || sv.Length == 0) { r.O = null; r.L = 0; return; }
                if (sv.Backing is string text)
                {
                    PointerOps.Pin(ref r, text);
                    // Start counts characters while the pinned pointer counts bytes, so Start 3
                    // moves it by 6.
                    r.L += sv.Start * sizeof(char);
                    return;
                }
                // Start is already in bytes for memory, so unlike the string case it is added
                // unscaled.
                if (sv.Backing is MemoryRegion mem) { r.O = mem; r.L = mem.Base + sv.Start; return; }
                r.O = sv.Backing;
                r.L = sv.Start;
                return;
            }
            case SpanIntrinsic.Unsupported:
                throw new NotSupportedException($"{_method.DeclaringType}.{_method.Name} is not supported on spans in script code.");
        }
        var first = _ctorInPlace ? b + 1 : b;
        var args = new object?[n];
        var k = 0;
        // A slot holding one of these containers is a reference to the receiver and has to be read
        // through; anything else is taken as the receiver itself.
        if (_hasThis) args[k++] = st[b].O is Slot[] or Array or HostRef or MemoryRegion ? Interpreter.DerefObject(ref st[b], _declaring) : st[b].O;
        var argBase = first + (_hasThis ? 1 : 0);
        if (_hasThis && args[0] is ScriptObject receiver)
        {
            // a script class deriving from the host class (a TextWriter, a Stream): its override answers a virtual
            // member, else the host implementation runs on its host-side object
            if (_method is MethodInfo { IsVirtual: true, IsFinal: false } virtualMember && !_byRef.Contains(true)
                && receiver.Type.ResolveHostVirtual(virtualMember) is { } scriptOverride)
            {
                var scriptArgs = new object?[_params.Length];
                for (var i = 0; i < _params.Length; i++) scriptArgs[i] = ValueOps.ToObject(ref st[argBase + i], _params[i]);
                var returned = it.InvokeMethod(scriptOverride, receiver, scriptArgs);
                if (_ret is not null) ValueOps.FromObject(ref st[b], returned, _ret);
                return;
            }
            args[0] = _domain.Bridge.ToHost(receiver, _method.DeclaringType!);
        }
        for (var i = 0; i < _params.Length; i++, k++)
        {
            ref var slot = ref st[argBase + i];
            // A null reference becomes a null argument, for which the generated method leaves its
            // local at the default value instead of unboxing.
            var v = _byRef[i] ? (slot.O is null ? null : Interpreter.DerefObject(ref slot, _params[i])) : ValueOps.ToObject(ref slot, _params[i]);
            if (v is ScriptObject) v = _domain.Bridge.ToHost(v, _params[i].HostRep);
            args[k] = v;
        }
        var result = _invoke!(args);
        // Copies the final values of by-ref arguments back to their script locations. This must
        // come before the result is stored: for a static method st[b] is also the first argument's
        // slot, and an early result would overwrite the reference. The index into args is shifted
        // by one when a receiver occupies args[0].
        for (var i = 0; i < _params.Length; i++)
        {
            if (!_byRef[i] || st[argBase + i].O is null) continue;
            var back = default(Slot);
            ValueOps.FromObject(ref back, _domain.Bridge.FromHost(args[i + (_hasThis ? 1 : 0)]), _params[i]);
            Interpreter.StorePtr(ref st[argBase + i], ref back, _params[i]);
        }
        if (_method is ConstructorInfo) Store(st, b, result);
        else if (_ret is not null) ValueOps.FromObject(ref st[b], _domain.Bridge.FromHost(result), _ret);
    }

    /// <summary>
    /// Delivers a constructed value either through the reference in st[b] or as the new content of
    /// st[b]. StorePtr takes its value as a slot, hence the temporary.
    /// </summary>
    private void Store(Slot[] st, int b, object? value)
    {
        if (_ctorInPlace)
        {
            var tmp = default(Slot);
            tmp.O = value;
            Interpreter.StorePtr(ref st[b], ref tmp, _declaring);
        }
        else st[b].O = value;
    }

    /// <summary>
    /// Both out values have meaning just when the result is true; elem is set to object otherwise
    /// to satisfy definite assignment.
    /// </summary>
    private static bool IsSpanType(Type t, out Type elem, out bool readOnly)
    {
        elem = typeof(object);
        readOnly = false;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(Span<>)) { elem = t.GetGenericArguments()[0]; return true; }
        if (def == typeof(ReadOnlySpan<>)) { elem = t.GetGenericArguments()[0]; readOnly = true; return true; }
        return false;
    }

    /// <summary>
    /// Open generic methods, closed over the element type when code is emitted. They are found by
    /// name alone, so adding a public overload of one of them would make GetMethod throw during
    /// type initialisation.
    /// </summary>
    private static readonly MethodInfo ToSpanM = typeof(SpanValue).GetMethod(nameof(SpanValue.ToSpan))!;
    private static readonly MethodInfo ToRoSpanM = typeof(SpanValue).GetMethod(nameof(SpanValue.ToReadOnlySpan))!;
    private static readonly MethodInfo FromSpanM = typeof(SpanValue).GetMethod(nameof(SpanValue.FromSpan))!;
    private static readonly MethodInfo FromRoSpanM = typeof(SpanValue).GetMethod(nameof(SpanValue.FromReadOnlySpan))!;

    /// <summary>
    /// Emits code that leaves args[index] on the evaluation stack, converted to t. Spans are
    /// rebuilt by a call to SpanValue, value types unboxed, and references cast, which lets null
    /// through. By-ref parameters are handled in Build, since they need an address.
    /// </summary>
    private static void EmitLoadArg(ILGenerator il, Type t, int index)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_Ref);
        if (IsSpanType(t, out var e, out var ro)) il.Emit(OpCodes.Call, (ro ? ToRoSpanM : ToSpanM).MakeGenericMethod(e));
        else if (t.IsValueType) il.Emit(OpCodes.Unbox_Any, t);
        else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
    }

    /// <summary>
    /// Emits a method that unpacks the argument array, calls the member and boxes what it returns.
    /// The order of the array is fixed: the receiver first if there is one, then the parameters as
    /// declared, just as Invoke fills it.
    /// </summary>
    private static Func<object?[], object?> Build(MethodBase m)
    {
        var dm = new DynamicMethod("span " + m.Name, typeof(object), [typeof(object?[])], typeof(SpanCallSite).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var k = 0;
        var dt = m.DeclaringType!;
        if (!m.IsStatic && m is not ConstructorInfo)
        {
            if (dt.IsValueType)
            {
                // An instance method on a value type expects the address of its receiver, so the
                // value is put in a local and that local's address is pushed.
                var local = il.DeclareLocal(dt);
                EmitLoadArg(il, dt, k++);
                il.Emit(OpCodes.Stloc, local);
                il.Emit(OpCodes.Ldloca, local);
            }
            else EmitLoadArg(il, dt, k++);
        }
        var refLocals = new List<(int Index, LocalBuilder Local)>();
        foreach (var p in m.GetParameters())
        {
            if (p.ParameterType.IsByRef)
            {
                // a by-ref argument lives in a local for the call; its final value goes back into the argument array
                var et = p.ParameterType.GetElementType()!;
                var local = il.DeclareLocal(et);
                // An out parameter has no incoming value to load; the callee is the one to assign
                // it.
                if (!p.IsOut)
                {
                    il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ldc_I4, k); il.Emit(OpCodes.Ldelem_Ref);
                    var skip = il.DefineLabel();
                    var done = il.DefineLabel();
                    // Dup keeps a copy of the value for the conversion after the test. On the null
                    // path that copy is still on the stack, so the pop at the skip label is needed
                    // to leave both paths with the same stack depth; unboxing the null would
                    // throw.
                    il.Emit(OpCodes.Dup); il.Emit(OpCodes.Brfalse, skip);
                    if (et.IsValueType) il.Emit(OpCodes.Unbox_Any, et); else il.Emit(OpCodes.Castclass, et);
                    il.Emit(OpCodes.Stloc, local); il.Emit(OpCodes.Br, done);
                    il.MarkLabel(skip); il.Emit(OpCodes.Pop);
                    il.MarkLabel(done);
                }
                il.Emit(OpCodes.Ldloca, local);
                // The array index is recorded together with the local, since k counts the receiver
                // as well and so can differ from the parameter's position.
                refLocals.Add((k, local));
                k++;
                continue;
            }
            EmitLoadArg(il, p.ParameterType, k++);
        }
        Type ret;
        if (m is ConstructorInfo ci) { il.Emit(OpCodes.Newobj, ci); ret = dt; }
        else
        {
            var mi = (MethodInfo)m;
            // Callvirt lets an override of the receiver's own class answer. A value type receiver
            // is passed as an address, so it uses a plain call.
            il.Emit(mi.IsVirtual && !dt.IsValueType ? OpCodes.Callvirt : OpCodes.Call, mi);
            ret = mi.ReturnType;
        }
        LocalBuilder? resultLocal = null;
        // The result is set aside while the by-ref locals are copied back. A span result stays on
        // the evaluation stack beneath those stores instead.
        if (refLocals.Count > 0 && ret != typeof(void) && !IsSpanType(ret, out _, out _))
        {
            resultLocal = il.DeclareLocal(ret);
            il.Emit(OpCodes.Stloc, resultLocal);
        }
        foreach (var (index, local) in refLocals)
        {
            // Puts the final value into the argument array, boxed if it is a value type, where
            // Invoke picks it up after the call.
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ldc_I4, index); il.Emit(OpCodes.Ldloc, local);
            if (local.LocalType.IsValueType) il.Emit(OpCodes.Box, local.LocalType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        if (resultLocal is not null) il.Emit(OpCodes.Ldloc, resultLocal);
        if (ret == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (IsSpanType(ret, out var e, out var ro))
        {
            // Pushes the argument array as the second operand after the returned span, so that the
            // search for its backing store can look through the call's own arguments.
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, (ro ? FromRoSpanM : FromSpanM).MakeGenericMethod(e));
        }
        else if (ret.IsByRefLike) throw new NotSupportedException($"{dt}.{m.Name} returns a ref struct that script code cannot hold.");
        else if (ret.IsValueType) il.Emit(OpCodes.Box, ret);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object?[], object?>>();
    }
}

/// <summary>Primitive values in raw bytes, as unmanaged pointers see them.</summary>
internal static class NativeMemory
{
    /// <summary>
    /// Codes outside the listed ones count as eight bytes, which covers Int64, UInt64 and Double.
    /// The default arms of Load and Store move eight bytes to match.
    /// </summary>
    public static int SizeOf(TypeCode code) => code switch
    {
        TypeCode.SByte or TypeCode.Byte or TypeCode.Boolean => 1,
        TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Char => 2,
        TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
        _ => 8,
    };

    /// <summary>
    /// Widens the value to fill the slot, by sign for signed types and with zeros for unsigned
    /// ones: the byte 0xFF gives -1 as SByte but 255 as Byte. Unaligned reads are used because a
    /// pointer into raw bytes may have any address.
    /// </summary>
    public static void Load(ref Slot dst, ref byte p, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.SByte: dst.L = (sbyte)p; break;
            case TypeCode.Byte: case TypeCode.Boolean: dst.L = p; break;
            case TypeCode.Int16: dst.L = Unsafe.ReadUnaligned<short>(ref p); break;
            case TypeCode.UInt16: case TypeCode.Char: dst.L = Unsafe.ReadUnaligned<ushort>(ref p); break;
            case TypeCode.Int32: dst.L = Unsafe.ReadUnaligned<int>(ref p); break;
            case TypeCode.UInt32: dst.L = Unsafe.ReadUnaligned<uint>(ref p); break;
            // L is cleared before F is set, so the slot keeps nothing of its earlier value beside
            // the float; the opposite order could wipe out the float itself.
            case TypeCode.Single: { var v = Unsafe.ReadUnaligned<float>(ref p); dst.L = 0; dst.F = v; break; }
            case TypeCode.Double: dst.D = Unsafe.ReadUnaligned<double>(ref p); break;
            default: dst.L = Unsafe.ReadUnaligned<long>(ref p); break;
        }
    }

    /// <summary>
    /// The reverse of Load, writing just the bytes that belong to the type. Signed and unsigned
    /// types of one width share a case because their low bits are the same: 65535 and -1 both store
    /// as FF FF, and Load restores the sign or zeros from the type code.
    /// </summary>
    public static void Store(ref byte p, ref Slot v, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Boolean: p = (byte)v.I; break;
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Char: Unsafe.WriteUnaligned(ref p, (short)v.I); break;
            case TypeCode.Int32: case TypeCode.UInt32: Unsafe.WriteUnaligned(ref p, v.I); break;
            case TypeCode.Single: Unsafe.WriteUnaligned(ref p, v.F); break;
            case TypeCode.Double: Unsafe.WriteUnaligned(ref p, v.D); break;
            default: Unsafe.WriteUnaligned(ref p, v.L); break;
        }
    }
}
