using System.Runtime.CompilerServices;
using Ilvex.Runtime;

namespace Ilvex;

/// <summary>
/// Teaches a domain one host struct: how its values move between interpreter slots and host values without extra
/// boxes, and which of its operators and methods run as redirections instead of reflective host calls.
/// </summary>
public abstract class ValueTypeBinder
{
    public abstract Type ValueType { get; }

    /// <summary>Registers the redirections for the struct's operators and methods.</summary>
    public abstract void RegisterRedirections(ScriptDomain domain);
}

/// <inheritdoc />
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    public sealed override Type ValueType => typeof(T);

    /// <summary>Writes a value into a slot, reusing the slot's own box when it holds one of this struct.</summary>
    public static void CopyValueToStack(in T value, ref Slot slot)
    {
        if (slot.O is T) Unsafe.Unbox<T>(slot.O) = value;
        else slot.O = value;
    }

    /// <summary>Reads a value from a slot.</summary>
    public static void AssignFromStack(ref T value, ref Slot slot) =>
        value = slot.O is T ? Unsafe.Unbox<T>(slot.O) : default;

    /// <summary>An operand of a redirected call, read in place from its box.</summary>
    public static ref readonly T Operand(CallContext ctx, int index)
    {
        var v = ctx.GetArgument(index);
        if (v is T) return ref Unsafe.Unbox<T>(v);
        throw new InvalidCastException($"Argument {index} of {ctx.Method.DeclaringType?.FullName}.{ctx.Method.Name} is a {v?.GetType().FullName ?? "null"}, not a {typeof(T).FullName}.");
    }

    /// <summary>The target of a redirected instance call, read in place from its box.</summary>
    public static ref T Target(CallContext ctx)
    {
        var v = ctx.Target;
        if (v is T) return ref Unsafe.Unbox<T>(v);
        throw new InvalidCastException($"The target of {ctx.Method.DeclaringType?.FullName}.{ctx.Method.Name} is a {v?.GetType().FullName ?? "null"}, not a {typeof(T).FullName}.");
    }
}
