using System.Reflection;
using System.Runtime.CompilerServices;
using Ilvex.Interop;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Interop;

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

/// <summary>
/// A binder for the host struct <typeparamref name="T"/>. Operations registered through <c>RegisterOperation</c>
/// read their operands straight from the interpreter's slots and write the result into the slot of the first
/// operand, reusing its box when it holds a <typeparamref name="T"/>: no argument arrays, no reflection, no box per
/// result. (A script struct value on the evaluation stack owns its box, so writing into it is safe.)
/// </summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    public sealed override Type ValueType => typeof(T);

    /// <summary>Writes a value into a slot, reusing the slot's own box when it holds one of this struct.</summary>
    public static void CopyValueToStack(in T value, ref Slot slot)
    {
        if (slot.O is T) Unsafe.Unbox<T>(slot.O) = value;
        else slot.O = value;
    }

    /// <summary>Reads a value from a slot (a struct value is a box of it; an empty slot reads as the default value).</summary>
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

    // ---- operations working on slots ----

    /// <summary>Redirects a static method or property getter without arguments (<c>Vector3.zero</c>).</summary>
    protected static void RegisterOperation<TR>(ScriptDomain domain, MethodBase method, Func<TR> op) =>
        Register(domain, method, 0, new SlotOperation<TR>(op));

    /// <summary>Redirects an instance method or property getter of the struct without arguments (<c>v.magnitude</c>).</summary>
    protected static void RegisterInstanceOperation<TR>(ScriptDomain domain, MethodInfo method, Func<T, TR> op)
    {
        if (method.IsStatic || method.DeclaringType != typeof(T) || method.GetParameters().Length != 0)
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} is not an instance member of {typeof(T).FullName} without parameters.", nameof(method));
        domain.RegisterRedirection(method, new SlotInstanceOperation<T, TR>(op).Handle);
    }

    /// <summary>Redirects a static method, operator or constructor of one argument.</summary>
    protected static void RegisterOperation<TA, TR>(ScriptDomain domain, MethodBase method, Func<TA, TR> op) =>
        Register(domain, method, 1, new SlotOperation<TA, TR>(op));

    /// <summary>Redirects a static method, operator or constructor of two arguments.</summary>
    protected static void RegisterOperation<TA, TB, TR>(ScriptDomain domain, MethodBase method, Func<TA, TB, TR> op) =>
        Register(domain, method, 2, new SlotOperation<TA, TB, TR>(op));

    /// <summary>Redirects a static method or constructor of three arguments.</summary>
    protected static void RegisterOperation<TA, TB, TC, TR>(ScriptDomain domain, MethodBase method, Func<TA, TB, TC, TR> op) =>
        Register(domain, method, 3, new SlotOperation<TA, TB, TC, TR>(op));

    private static void Register(ScriptDomain domain, MethodBase method, int arity, SlotHandler handler)
    {
        if (!method.IsStatic && method is not ConstructorInfo)
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} is an instance method; slot operations are for static methods, operators and constructors.", nameof(method));
        if (method.GetParameters().Length != arity)
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} takes {method.GetParameters().Length} argument(s), not {arity}.", nameof(method));
        domain.RegisterRedirection(method, handler.Handle);
    }
}

/// <summary>A redirection that can also run directly on the caller's slots.</summary>
internal abstract class SlotHandler
{
    /// <summary>Runs the operation on the slots from <c>b</c>; a struct result fills <c>into</c> when given (see <see cref="HostCallStub"/>).</summary>
    public abstract void Run(Slot[] st, int b, object? into);

    /// <summary>The same, for a call site whose first operand's box belongs to a local: the result gets a box of its own.</summary>
    public abstract void RunWithoutReuse(Slot[] st, int b, object? into);

    // The first operand's box may take the result only when that operand is a struct of the result's type: then the
    // slot holds a value the call consumes. Any other slot may still reference a box that lives on elsewhere.
    internal static bool Reuses<TA, TR>() => typeof(TA) == typeof(TR) && typeof(TR).IsValueType && !typeof(TR).IsPrimitive;

    /// <summary>The same operation for callers that only have a call context (reflection-style callers).</summary>
    public abstract void Handle(CallContext ctx);

    internal static TX Read<TX>(ref Slot s)
    {
        if (typeof(TX) == typeof(float)) return (TX)(object)s.F;
        if (typeof(TX) == typeof(int)) return (TX)(object)s.I;
        if (typeof(TX) == typeof(double)) return (TX)(object)s.D;
        if (typeof(TX) == typeof(long)) return (TX)(object)s.L;
        if (typeof(TX) == typeof(bool)) return (TX)(object)(s.I != 0);
        if (typeof(TX).IsValueType) return s.O is TX ? BoxData<TX>(s.O) : default!;
        return (TX)s.O!;
    }

    internal static void Write<TX>(ref Slot s, TX v, bool reuseBox, object? into = null)
    {
        if (typeof(TX) == typeof(float)) { s.L = 0; s.F = (float)(object)v!; return; }
        if (typeof(TX) == typeof(int)) { s.L = (int)(object)v!; return; }
        if (typeof(TX) == typeof(double)) { s.D = (double)(object)v!; return; }
        if (typeof(TX) == typeof(long)) { s.L = (long)(object)v!; return; }
        if (typeof(TX) == typeof(bool)) { s.L = (bool)(object)v! ? 1 : 0; return; }
        if (typeof(TX).IsValueType)
        {
            if (into is TX) { BoxData<TX>(into) = v; s.O = into; }
            else if (reuseBox && s.O is TX) BoxData<TX>(s.O) = v;
            else s.O = v;
            return;
        }
        s.O = v;
    }

    // The value inside a box: a box's data starts where a StrongBox<TX>'s first field does.
    private static ref TX BoxData<TX>(object box) => ref Unsafe.As<StrongBox<TX>>(box).Value!;

    /// <summary>The result of a redirected call; a constructor run on an existing struct (<c>call .ctor</c> on an address) fills that struct.</summary>
    internal static void Result<TX>(CallContext ctx, TX value)
    {
        if (ctx.Method is ConstructorInfo && typeof(TX).IsValueType && ctx.Target is TX) BoxData<TX>(ctx.Target) = value;
        else ctx.SetResult(value);
    }

    internal static TX Arg<TX>(CallContext ctx, int i) => ctx.GetArgument(i) is TX v ? v : default!;
}

internal sealed class SlotOperation<TR>(Func<TR> op) : SlotHandler
{
    // the result slot is the first free one: whatever box it still references may live on elsewhere
    public override void Run(Slot[] st, int b, object? into) => Write(ref st[b], op(), false, into);
    public override void RunWithoutReuse(Slot[] st, int b, object? into) => Write(ref st[b], op(), false, into);
    public override void Handle(CallContext ctx) => Result(ctx, op());
}

/// <summary>An instance member of a struct: its receiver is the address of the value (or the box itself).</summary>
internal sealed class SlotInstanceOperation<T, TR>(Func<T, TR> op) : SlotHandler where T : struct
{
    private static readonly TypeDesc Desc = new HostTypeDesc(typeof(T));

    public override void Run(Slot[] st, int b, object? into)
    {
        var self = Interpreter.DerefObject(ref st[b], Desc);
        Write(ref st[b], op(self is T v ? v : default), false, into);
    }

    public override void RunWithoutReuse(Slot[] st, int b, object? into) => Run(st, b, into);
    public override void Handle(CallContext ctx) => ctx.SetResult(op(ctx.Target is T v ? v : default));
}

internal sealed class SlotOperation<TA, TR>(Func<TA, TR> op) : SlotHandler
{
    public override void Run(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b])), Reuses<TA, TR>(), into);
    public override void RunWithoutReuse(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b])), false, into);
    public override void Handle(CallContext ctx) => Result(ctx, op(Arg<TA>(ctx, 0)));
}

internal sealed class SlotOperation<TA, TB, TR>(Func<TA, TB, TR> op) : SlotHandler
{
    public override void Run(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b]), Read<TB>(ref st[b + 1])), Reuses<TA, TR>(), into);
    public override void RunWithoutReuse(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b]), Read<TB>(ref st[b + 1])), false, into);
    public override void Handle(CallContext ctx) => Result(ctx, op(Arg<TA>(ctx, 0), Arg<TB>(ctx, 1)));
}

internal sealed class SlotOperation<TA, TB, TC, TR>(Func<TA, TB, TC, TR> op) : SlotHandler
{
    public override void Run(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b]), Read<TB>(ref st[b + 1]), Read<TC>(ref st[b + 2])), Reuses<TA, TR>(), into);
    public override void RunWithoutReuse(Slot[] st, int b, object? into) => Write(ref st[b], op(Read<TA>(ref st[b]), Read<TB>(ref st[b + 1]), Read<TC>(ref st[b + 2])), false, into);
    public override void Handle(CallContext ctx) => Result(ctx, op(Arg<TA>(ctx, 0), Arg<TB>(ctx, 1), Arg<TC>(ctx, 2)));
}
