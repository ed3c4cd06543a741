using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Compilation;

/// <summary>
/// The type check of compiled stores of objects into script arrays, remembered for the last array and class
/// that passed. The array's recorded type is a lookup in a weak table; a loop that fills one array with objects of
/// one class makes it once. One per interpreter, so per thread; the array is held weakly, so the cache keeps
/// nothing alive.
/// </summary>
/// <remarks>
/// Only arrays with a recorded type are remembered: a recorded type never changes, while an unrecorded array may be
/// recorded later (host generics over script types record the arrays they are handed).
/// </remarks>
internal sealed class ElementStoreCache
{
    private readonly WeakReference<object?[]?> _array = new(null);
    private object? _passed;

    /// <summary>What the check of a stored value depends on: a script object's script class, any other object's class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object ClassOf(object value) => value is ScriptObject so ? so.Type : value.GetType();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Passed(object?[] array, object valueClass) =>
        ReferenceEquals(valueClass, _passed) && _array.TryGetTarget(out var last) && ReferenceEquals(last, array);

    /// <summary>The full check (it throws on a mismatch); an array with a recorded type is remembered once it passes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void Check(object?[] array, object value)
    {
        ScriptArrays.CheckStore(array, value);
        if (ScriptArrays.TypeOf(array) is null) return;
        _array.SetTarget(array);
        _passed = ClassOf(value);
    }
}
