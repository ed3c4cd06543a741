/*
 * Runs Interlocked calls made by script code directly against the storage a script pointer
 * designates, so the real atomic instruction acts on the shared location. Handles decides from the
 * method's name and the type behind its first ref parameter whether a call fits; Invoke then turns
 * the pointer into a ref and passes it to Int, Long or Obj, whose result overwrites the pointer's
 * slot.
 */
using System.Reflection;

namespace Ilvex.Runtime;

/// <summary>
/// <see cref="Interlocked"/> operations on script locations. A location is reached through a pointer; the operation
/// must act on the location itself, not on a copy written back afterwards.
/// </summary>
internal static class Atomics
{
    /// <summary>
    /// The name test comes first because it guarantees a first parameter to inspect. Value types
    /// other than int and long, such as double, give false.
    /// </summary>
    public static bool Handles(MethodBase m) =>
        m.DeclaringType == typeof(Interlocked) && m.Name is "Increment" or "Decrement" or "Add" or "Exchange" or "CompareExchange"
        && m.GetParameters()[0].ParameterType.GetElementType() is { } t && (t == typeof(int) || t == typeof(long) || !t.IsValueType);

    /// <summary>Runs the operation with the pointer at slot <paramref name="b"/> and operands after it; the result goes to slot b.</summary>
    public static void Invoke(MethodBase m, Slot[] st, int b)
    {
        ref var p = ref st[b];
        var elem = m.GetParameters()[0].ParameterType.GetElementType()!;
        switch (p.O)
        {
            case Slot[] sa:
            {
                // Must stay a ref local: a plain local would make the operation atomic only on a
                // private copy.
                ref var loc = ref sa[p.L];
                if (elem == typeof(int)) st[b].L = Int(m.Name, ref loc.I, st, b);
                else if (elem == typeof(long)) st[b].L = Long(m.Name, ref loc.L, st, b);
                else st[b].O = Obj(m.Name, ref loc.O, st, b);
                return;
            }
            case int[] ia when elem == typeof(int): st[b].L = Int(m.Name, ref ia[p.L], st, b); return;
            case long[] la when elem == typeof(long): st[b].L = Long(m.Name, ref la[p.L], st, b); return;
            case object?[] oa when !elem.IsValueType: st[b].O = Obj(m.Name, ref oa[p.L], st, b); return;
        }
        // Also reached when the pointer slot holds null or an array that doesn't match the operand
        // type.
        throw new NotSupportedException($"Interlocked.{m.Name} on this kind of location is not supported in script code.");
    }

    /// <summary>
    /// Add and Increment return the new value, Exchange and CompareExchange the old one: on 5, Add
    /// 3 gives 8, Exchange 3 gives 5. The default arm takes any other name as CompareExchange, so a
    /// name added to Handles needs its own arm.
    /// </summary>
    private static int Int(string op, ref int loc, Slot[] st, int b) => op switch
    {
        "Increment" => Interlocked.Increment(ref loc),
        "Decrement" => Interlocked.Decrement(ref loc),
        "Add" => Interlocked.Add(ref loc, st[b + 1].I),
        "Exchange" => Interlocked.Exchange(ref loc, st[b + 1].I),
        _ => Interlocked.CompareExchange(ref loc, st[b + 1].I, st[b + 2].I),
    };

    private static long Long(string op, ref long loc, Slot[] st, int b) => op switch
    {
        "Increment" => Interlocked.Increment(ref loc),
        "Decrement" => Interlocked.Decrement(ref loc),
        "Add" => Interlocked.Add(ref loc, st[b + 1].L),
        "Exchange" => Interlocked.Exchange(ref loc, st[b + 1].L),
        _ => Interlocked.CompareExchange(ref loc, st[b + 1].L, st[b + 2].L),
    };

    /// <summary>
    /// CompareExchange compares by reference identity, so equal but distinct objects don't match.
    /// </summary>
    private static object? Obj(string op, ref object? loc, Slot[] st, int b) => op switch
    {
        "Exchange" => Interlocked.Exchange(ref loc, st[b + 1].O),
        "CompareExchange" => Interlocked.CompareExchange(ref loc, st[b + 1].O, st[b + 2].O),
        _ => throw new NotSupportedException($"Interlocked.{op} on references."),
    };
}
