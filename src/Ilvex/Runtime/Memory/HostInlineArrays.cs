using System.Runtime.CompilerServices;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// Host inline-array structs (<c>InlineArray3&lt;T&gt;</c> and the like, which the compiler uses for <c>params</c>
/// spans and collection expressions). A variable of such a type holds one boxed value in one slot, but the compiler's
/// helpers reach its elements as consecutive locations (<c>Unsafe.As&lt;TBuffer, TElement&gt;</c>, then
/// <c>Unsafe.Add</c>). So the first such access expands the variable into a slot per element, and the element
/// references point into those slots, never past the variable.
/// </summary>
internal static class HostInlineArrays
{
    /// <summary>The element count of a host struct marked as an inline array, or 0.</summary>
    public static int Length(Type t) =>
        t.IsValueType && t.GetCustomAttributes(typeof(InlineArrayAttribute), false) is [InlineArrayAttribute a] ? a.Length : 0;

    /// <summary><c>Unsafe.As&lt;TBuffer, TElement&gt;</c> over a host inline array: a reference to its first element slot.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void First(ref Slot dst, ref Slot pointer, in Instr i)
    {
        var elements = Elements(ref pointer, (int)i.K, (TypeDesc)i.Obj!);
        dst.O = elements;
        dst.L = 0;
    }

    /// <summary>The element slots of the inline-array variable <paramref name="pointer"/> refers to, expanding it on first use.</summary>
    public static Slot[] Elements(ref Slot pointer, int length, TypeDesc element)
    {
        if (pointer.O is not Slot[] holder || pointer.L < 0 || pointer.L >= holder.Length)
            throw new NotSupportedException($"An inline array of {element.FullName} is only supported in a local variable, argument or script field.");
        ref var variable = ref holder[pointer.L];
        if (variable.O is Slot[] expanded && expanded.Length == length) return expanded;
        var slots = new Slot[length];
        if (element.Kind is SlotKind.Struct or SlotKind.HostStruct)
            for (var i = 0; i < length; i++) slots[i] = ValueOps.DefaultSlot(element);
        if (variable.O is { } box && Length(box.GetType()) == length) CopyElements(box, slots, element);
        variable.O = slots;
        variable.L = 0;
        return slots;
    }

    private static void CopyElements(object box, Slot[] slots, TypeDesc element)
    {
        var elementType = box.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)[0].FieldType;
        var size = elementType.IsValueType ? RuntimeHelpers.SizeOf(elementType.TypeHandle) : IntPtr.Size;
        ref var data = ref SlotRegion.BoxData(box);
        for (var i = 0; i < slots.Length; i++)
        {
            ref var at = ref Unsafe.Add(ref data, i * size);
            var value = elementType.IsValueType ? RuntimeHelpers.Box(ref at, elementType.TypeHandle) : Unsafe.As<byte, object?>(ref at);
            // an empty element of script structs keeps the default the slot was given
            if (value is not null) ValueOps.FromObject(ref slots[i], value, element);
        }
    }
}
