using System.Runtime.CompilerServices;
using Ilvex.Reflection;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>
/// The script element types of arrays. An array of a script type is a host <c>object[]</c> of script instances, so the
/// script element type is remembered per array; type checks, covariant stores and <c>GetType()</c> answer from it.
/// An <c>object[]</c> without a record is a plain one: arrays of script types reach script code only through
/// <c>newarr</c>, host results typed as such arrays and by-reference write-backs, which all record them. Plain
/// <c>object[]</c>s (argument lists, <c>params</c>) are the common case and stay free of a record.
/// </summary>
internal static class ScriptArrays
{
    private static readonly ConditionalWeakTable<Array, ArrayTypeDesc> Types = new();

    /// <summary>Whether arrays of the element type are <c>object[]</c> of script instances (not enums or delegates, which have host shapes).</summary>
    public static bool HoldsScriptObjects(TypeDesc element) => element is ScriptType s && s.HostRep == typeof(object);

    public static void Record(Array arr, ArrayTypeDesc type) => Types.AddOrUpdate(arr, type);

    /// <summary>What a plain <c>object[]</c> is, for checks against host generics over script types.</summary>
    public static readonly ArrayTypeDesc PlainObjects = new HostTypeDesc(typeof(object)).MakeArray();

    /// <summary>
    /// What an <c>object[]</c> is known to be: its record, else a plain <c>object[]</c>. Empty unrecorded arrays are not
    /// known: host code shares one per element type (<c>Array.Empty&lt;Dog&gt;()</c> is the empty <c>object[]</c>).
    /// </summary>
    public static ArrayTypeDesc? KnownTypeOf(object?[] arr) =>
        arr.GetType() != typeof(object[]) ? null : TypeOf(arr) ?? (arr.Length > 0 ? PlainObjects : null);

    public static ArrayTypeDesc? TypeOf(Array arr) =>
        arr.GetType() == typeof(object[]) && Types.TryGetValue(arr, out var t) ? t : null;

    /// <summary>A new <c>object[]</c> as <c>newarr</c> makes it for a script element type, recorded as that array type.</summary>
    public static object?[] Create(TypeDesc element, int length)
    {
        var type = element.MakeArray();
        var arr = new object?[length];
        if (element is ScriptType { Kind: SlotKind.Struct } st)
            for (var i = 0; i < length; i++) arr[i] = st.Allocate();
        Record(arr, type);
        return arr;
    }

    /// <summary><see cref="Array.CreateInstance(Type, int)"/> as script code calls it: script element types make script arrays.</summary>
    public static Array CreateInstance(Type elementType, int length) => elementType switch
    {
        ScriptReflectionType s when HoldsScriptObjects(s.ScriptType) => Create(s.ScriptType, length),
        ScriptReflectionType s => Array.CreateInstance(s.ScriptType.HostRep, length),
        ScriptArrayReflectionType => Array.CreateInstance(typeof(object[]), length),
        _ => Array.CreateInstance(elementType, length),
    };

    /// <summary>
    /// A host call replaced an array passed by reference (<c>Array.Resize(ref units, n)</c>): the new array keeps the
    /// script array type of the one it replaced.
    /// </summary>
    public static void Replaced(object? before, object? after)
    {
        if (after is object?[] { Length: > 0 } made && !ReferenceEquals(before, after) && made.GetType() == typeof(object[])
            && before is object?[] old && TypeOf(old) is { } type && TypeOf(made) is null)
            Record(made, type);
    }

    /// <summary>
    /// Whether a host parameter of type <paramref name="parameter"/> only reads the sequence it is given: the sequence
    /// interfaces without an indexer that writes (a script struct array passed there goes as <see cref="SequenceSnapshot"/>).
    /// </summary>
    public static bool ReadsSequence(Type parameter) => ReadsSequence(parameter, null);

    /// <summary>
    /// <see cref="ReadsSequence(Type)"/> for a parameter of a method declared by <paramref name="declaring"/>: the query
    /// operators never write their source, so their array parameters (<c>Reverse(T[])</c>) read a sequence too.
    /// </summary>
    public static bool ReadsSequence(Type parameter, Type? declaring)
    {
        if (parameter.IsArray && declaring == typeof(System.Linq.Enumerable)) return true;
        if (!parameter.IsInterface || !typeof(System.Collections.IEnumerable).IsAssignableFrom(parameter)) return false;
        if (typeof(System.Collections.IList).IsAssignableFrom(parameter)) return false;
        return !parameter.IsGenericType || parameter.GetGenericTypeDefinition() != typeof(IList<>);
    }

    /// <summary>
    /// An array of a script struct as host code reading it as a sequence gets it: a copy holding copies of the
    /// elements. Host code keeps what it reads (a list made from the array, the elements a query picked) while the
    /// script writes the array's elements in place, so it must not hold the elements' own boxes. Anything else is
    /// returned as it is.
    /// </summary>
    public static object? SequenceSnapshot(object? value)
    {
        if (value is not object?[] arr || TypeOf(arr) is not { Element: ScriptType { Kind: SlotKind.Struct } } type) return value;
        var copy = new object?[arr.Length];
        // elements host code stored (host-side objects of the struct) are copies already
        for (var i = 0; i < arr.Length; i++) copy[i] = arr[i] is ScriptObject element ? element.Clone() : arr[i];
        Record(copy, type);
        return copy;
    }

    /// <summary>
    /// <see cref="Array.Clone"/> as script code calls it: a script array's copy is an array of the same script type, and
    /// a struct element is copied as the runtime copies the values of a struct array (a box shared by both would make
    /// a change through one array show in the other).
    /// </summary>
    public static object Clone(Array arr)
    {
        if (arr is not object?[] objects || TypeOf(objects) is not { } type) return arr.Clone();
        var copy = (object?[])objects.Clone();
        if (type.Element is ScriptType { Kind: SlotKind.Struct })
            for (var i = 0; i < copy.Length; i++)
                if (copy[i] is ScriptObject element) copy[i] = element.Clone();
        Record(copy, type);
        return copy;
    }

    /// <summary><c>array[range]</c> of a script array: a recorded array holding copies of struct elements.</summary>
    public static Array SubArray(Array arr, Range range)
    {
        var (start, length) = range.GetOffsetAndLength(arr.Length);
        if (arr is not object?[] objects || TypeOf(objects) is not { } type)
        {
            var plain = Array.CreateInstance(arr.GetType().GetElementType()!, length);
            Array.Copy(arr, start, plain, 0, length);
            return plain;
        }
        var copy = new object?[length];
        Array.Copy(objects, start, copy, 0, length);
        Record(copy, type);
        CopiedValues(copy, 0, length);
        return copy;
    }

    /// <summary>
    /// After host code copied elements into a script struct array (Array.Copy, CopyTo): the elements written are boxes
    /// of the source array, and become copies of them.
    /// </summary>
    internal static void CopiedValues(Array destination, long start, long length)
    {
        if (destination is not object?[] objects || TypeOf(objects) is not { Element: ScriptType { Kind: SlotKind.Struct } }) return;
        for (var i = start; i < start + length && i < objects.Length; i++)
            if (objects[i] is ScriptObject element) objects[i] = element.Clone();
    }

    /// <summary>The covariant store check of <c>stelem.ref</c> for an array of a script element type.</summary>
    public static void CheckStore(object?[] arr, object value)
    {
        if (TypeOf(arr) is { Element: var element } && !TypeChecks.IsInstance(value, element))
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>The reflection type of an array type with a script element, one object per array type.</summary>
    public static Type ReflectionTypeOf(ArrayTypeDesc type) =>
        !HoldsScriptObjects(type.Element) ? type.HostRep
        : type.IsSzArray ? ScriptArrayReflectionType.For((ScriptType)type.Element) : ScriptArrayReflectionType.For((ScriptType)type.Element, type.Rank);
}

/// <summary>
/// The element-copying members of <see cref="Array"/> as script code calls them: the same copies, then the elements
/// written into a script struct array become values of their own (<see cref="ScriptArrays.CopiedValues"/>).
/// </summary>
internal static class ScriptArrayCopies
{
    public static void Copy(Array sourceArray, Array destinationArray, int length)
    {
        Array.Copy(sourceArray, destinationArray, length);
        ScriptArrays.CopiedValues(destinationArray, 0, length);
    }

    public static void Copy(Array sourceArray, Array destinationArray, long length)
    {
        Array.Copy(sourceArray, destinationArray, length);
        ScriptArrays.CopiedValues(destinationArray, 0, length);
    }

    public static void Copy(Array sourceArray, int sourceIndex, Array destinationArray, int destinationIndex, int length)
    {
        Array.Copy(sourceArray, sourceIndex, destinationArray, destinationIndex, length);
        ScriptArrays.CopiedValues(destinationArray, destinationIndex, length);
    }

    public static void Copy(Array sourceArray, long sourceIndex, Array destinationArray, long destinationIndex, long length)
    {
        Array.Copy(sourceArray, sourceIndex, destinationArray, destinationIndex, length);
        ScriptArrays.CopiedValues(destinationArray, destinationIndex, length);
    }

    public static void ConstrainedCopy(Array sourceArray, int sourceIndex, Array destinationArray, int destinationIndex, int length)
    {
        Array.ConstrainedCopy(sourceArray, sourceIndex, destinationArray, destinationIndex, length);
        ScriptArrays.CopiedValues(destinationArray, destinationIndex, length);
    }

    public static void CopyTo(Array self, Array array, int index)
    {
        self.CopyTo(array, index);
        ScriptArrays.CopiedValues(array, index, self.Length);
    }

    public static void CopyTo(Array self, Array array, long index)
    {
        self.CopyTo(array, index);
        ScriptArrays.CopiedValues(array, index, self.Length);
    }

    /// <summary>The replacement of an element-copying member of Array, or null for any other member.</summary>
    public static System.Reflection.MethodInfo? For(System.Reflection.MethodInfo m)
    {
        if (m.DeclaringType != typeof(Array) || m.Name is not (nameof(Array.Copy) or nameof(Array.ConstrainedCopy) or nameof(Array.CopyTo))) return null;
        var types = m.GetParameters().Select(p => p.ParameterType);
        if (!m.IsStatic) types = types.Prepend(typeof(Array));
        return typeof(ScriptArrayCopies).GetMethod(m.Name, [.. types]);
    }
}

