/*
 * Carries out single script instructions for compiled code, reading and writing frame slots
 * through refs so that the JIT can fold most bodies into their caller. An address is handled
 * throughout as a pair in one slot: the holder (slot array, host array or memory region) goes in O
 * and the index or address in L. Common cases are settled here, and the rest goes to helpers such
 * as SlowOps, ArrayOps, PointerOps or the interpreter. A call places the callee's frame at slot ib
 * of the caller's, so a result written to the callee's first slot lands there. Methods that take
 * plain values instead of slots serve compiled code that keeps slots in locals. No state is kept
 * here: it lives in the frame, script objects, static slots and the interpreter.
 */
using System.Runtime.CompilerServices;
using Ilvex.Runtime;
using Ilvex.Runtime.Decoding;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Compilation;

/// <summary>
/// What compiled code does per instruction: each method is the dispatch loop's case for the op of the same name, over
/// the same frame slots, so both tiers agree by construction. The compiler calls them and the JIT inlines them.
/// Parameters are bound by name (see <see cref="TierCompiler"/>): a, b, c are the slots named by A, B, C; f the frame's
/// first slot; k the constant K; ia the A field as a number; it the interpreter; bp the frame's first absolute slot;
/// any other reference-type parameter is the instruction's operand object. A method returning bool is a branch taken
/// when it returns true.
/// </summary>
internal static class CompiledOps
{
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    /// <summary>
    /// Costs one field test while no interruption is pending. A nonzero flag hands control to the
    /// interpreter, so compiled code can notice it only where a poll or another call into the
    /// interpreter stands.
    /// </summary>
    [MethodImpl(Inline)]
    public static void Poll(Interpreter it)
    {
        if (it._interrupt != 0) it.TierInterrupted();
    }

    [MethodImpl(Inline)] public static void Nop() { }
    [MethodImpl(Inline)] public static void Mark() { }
    /// <summary>
    /// Copies the whole slot. MovL copies just L and leaves the old a.O in place, so it fits values
    /// whose O is not read afterwards.
    /// </summary>
    [MethodImpl(Inline)] public static void Mov(ref Slot a, ref Slot b) => a = b;
    [MethodImpl(Inline)] public static void MovL(ref Slot a, ref Slot b) => a.L = b.L;
    /// <summary>
    /// The kind travels in k. CopyValue supplies the object for a, where a plain move would leave
    /// both slots sharing one mutable struct. Only a.O is written.
    /// </summary>
    [MethodImpl(Inline)] public static void MovClone(ref Slot a, ref Slot b, long k) => a.O = ValueOps.CopyValue(b.O, (SlotKind)k);
    /// <summary>
    /// Writes L rather than I, so bits left from an earlier value of the slot are replaced as well.
    /// </summary>
    [MethodImpl(Inline)] public static void LdcI4(ref Slot a, long k) => a.L = k;
    [MethodImpl(Inline)] public static void LdcI8(ref Slot a, long k) => a.L = k;
    /// <summary>
    /// k carries the bit pattern of the float, not its value: 1.0f arrives as 0x3F800000. L is
    /// cleared first so that nothing of an older 64-bit value remains beside the 32 bits written.
    /// </summary>
    [MethodImpl(Inline)] public static void LdcR4(ref Slot a, long k) { a.L = 0; a.I = (int)k; }
    /// <summary>
    /// k is the 64-bit pattern of the double, so 1.0 arrives as 0x3FF0000000000000 and no
    /// conversion takes place.
    /// </summary>
    [MethodImpl(Inline)] public static void LdcR8(ref Slot a, long k) => a.L = k;
    [MethodImpl(Inline)] public static void LdNull(ref Slot a) { a.O = null; a.L = 0; }
    [MethodImpl(Inline)] public static void LdConst(ref Slot a, object? obj) => a.O = obj;
    /// <summary>
    /// The address of a local is the interpreter's stack array plus an absolute index. With bp 100
    /// and ib 3, L becomes 103; storing ib alone would point into another frame.
    /// </summary>
    [MethodImpl(Inline)] public static void AddrLocal(ref Slot a, Interpreter it, int bp, int ib) { a.O = it.Stack; a.L = bp + ib; }

    // ---- int32 ----
    [MethodImpl(Inline)] public static void AddI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I + c.I;
    [MethodImpl(Inline)] public static void SubI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I - c.I;
    [MethodImpl(Inline)] public static void MulI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I * c.I;
    /// <summary>
    /// The C# operator supplies the exceptions: a zero divisor raises DivideByZeroException, and
    /// int.MinValue divided by -1 raises OverflowException. Either leaves a unchanged.
    /// </summary>
    [MethodImpl(Inline)] public static void DivI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I / c.I;
    /// <summary>
    /// The casts reinterpret the bits, so -2 divided by 2 is 4294967294 / 2 = 2147483647, not -1.
    /// </summary>
    [MethodImpl(Inline)] public static void DivUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)((uint)b.I / (uint)c.I);
    /// <summary>
    /// The remainder takes the sign of the dividend: -7 % 3 gives -1. A zero divisor throws as in
    /// DivI4.
    /// </summary>
    [MethodImpl(Inline)] public static void RemI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I % c.I;
    /// <summary>
    /// Treats both operands as unsigned: -1 % 10 is 4294967295 % 10, which is 5.
    /// </summary>
    [MethodImpl(Inline)] public static void RemUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)((uint)b.I % (uint)c.I);
    [MethodImpl(Inline)] public static void AndI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I & c.I;
    [MethodImpl(Inline)] public static void OrI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I | c.I;
    [MethodImpl(Inline)] public static void XorI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I ^ c.I;
    /// <summary>
    /// C# masks an int32 shift count to its low five bits, so a count of 33 shifts by 1. The other
    /// int32 shifts behave alike.
    /// </summary>
    [MethodImpl(Inline)] public static void ShlI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I << c.I;
    /// <summary>
    /// Shifts in copies of the sign bit: -8 &gt;&gt; 1 is -4. ShrUnI4 shifts in zeros instead, and
    /// gives 2147483644 for the same operands.
    /// </summary>
    [MethodImpl(Inline)] public static void ShrI4(ref Slot a, ref Slot b, ref Slot c) => a.I = b.I >> c.I;
    [MethodImpl(Inline)] public static void ShrUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)((uint)b.I >> c.I);
    /// <summary>
    /// Negating int.MinValue wraps back to int.MinValue under default unchecked arithmetic; there
    /// is no overflow exception here.
    /// </summary>
    [MethodImpl(Inline)] public static void NegI4(ref Slot a, ref Slot b) => a.I = -b.I;
    [MethodImpl(Inline)] public static void NotI4(ref Slot a, ref Slot b) => a.I = ~b.I;
    /// <summary>
    /// The check runs before the store, so a keeps its old value when OverflowException is thrown.
    /// </summary>
    [MethodImpl(Inline)] public static void AddOvfI4(ref Slot a, ref Slot b, ref Slot c) => a.I = checked(b.I + c.I);
    /// <summary>
    /// The inner unchecked casts let negative ints be read as large unsigned numbers without
    /// throwing, and the check covers the sum alone. 2147483647 + 1 fits in uint and is stored as
    /// int.MinValue, while -1 + 1 is 4294967295 + 1 and throws.
    /// </summary>
    [MethodImpl(Inline)] public static void AddOvfUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)checked(unchecked((uint)b.I) + unchecked((uint)c.I));
    [MethodImpl(Inline)] public static void SubOvfI4(ref Slot a, ref Slot b, ref Slot c) => a.I = checked(b.I - c.I);
    /// <summary>
    /// Throws when the unsigned result would fall below zero: 0 - 1 throws, but -1 - 1 is
    /// 4294967295 - 1 and is stored as -2.
    /// </summary>
    [MethodImpl(Inline)] public static void SubOvfUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)checked(unchecked((uint)b.I) - unchecked((uint)c.I));
    [MethodImpl(Inline)] public static void MulOvfI4(ref Slot a, ref Slot b, ref Slot c) => a.I = checked(b.I * c.I);
    /// <summary>
    /// Overflow is judged against the uint range: 65536 * 32768 is accepted and stored as
    /// int.MinValue, 65536 * 65536 throws.
    /// </summary>
    [MethodImpl(Inline)] public static void MulOvfUnI4(ref Slot a, ref Slot b, ref Slot c) => a.I = (int)checked(unchecked((uint)b.I) * unchecked((uint)c.I));
    /// <summary>
    /// The constant forms narrow k to 32 bits and then follow the same rules as their three-slot
    /// counterparts, wrapping included.
    /// </summary>
    [MethodImpl(Inline)] public static void AddI4K(ref Slot a, ref Slot b, long k) => a.I = b.I + (int)k;
    [MethodImpl(Inline)] public static void SubI4K(ref Slot a, ref Slot b, long k) => a.I = b.I - (int)k;
    [MethodImpl(Inline)] public static void MulI4K(ref Slot a, ref Slot b, long k) => a.I = b.I * (int)k;
    [MethodImpl(Inline)] public static void AndI4K(ref Slot a, ref Slot b, long k) => a.I = b.I & (int)k;
    [MethodImpl(Inline)] public static void OrI4K(ref Slot a, ref Slot b, long k) => a.I = b.I | (int)k;
    [MethodImpl(Inline)] public static void XorI4K(ref Slot a, ref Slot b, long k) => a.I = b.I ^ (int)k;
    /// <summary>
    /// The count comes from the instruction but is still masked to five bits by the C# operator.
    /// </summary>
    [MethodImpl(Inline)] public static void ShlI4K(ref Slot a, ref Slot b, long k) => a.I = b.I << (int)k;
    [MethodImpl(Inline)] public static void ShrI4K(ref Slot a, ref Slot b, long k) => a.I = b.I >> (int)k;
    [MethodImpl(Inline)] public static void ShrUnI4K(ref Slot a, ref Slot b, long k) => a.I = (int)((uint)b.I >> (int)k);
    [MethodImpl(Inline)] public static void RemI4K(ref Slot a, ref Slot b, long k) => a.I = b.I % (int)k;
    [MethodImpl(Inline)] public static bool BeqI4K(ref Slot b, long k) => b.I == (int)k;
    [MethodImpl(Inline)] public static bool BneI4K(ref Slot b, long k) => b.I != (int)k;
    /// <summary>
    /// The ordered constant branches compare as signed int32. An unsigned comparison needs the slot
    /// forms such as BltUnI4.
    /// </summary>
    [MethodImpl(Inline)] public static bool BltI4K(ref Slot b, long k) => b.I < (int)k;
    [MethodImpl(Inline)] public static bool BleI4K(ref Slot b, long k) => b.I <= (int)k;
    [MethodImpl(Inline)] public static bool BgtI4K(ref Slot b, long k) => b.I > (int)k;
    [MethodImpl(Inline)] public static bool BgeI4K(ref Slot b, long k) => b.I >= (int)k;

    // ---- int64 ----
    [MethodImpl(Inline)] public static void AddI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L + c.L;
    [MethodImpl(Inline)] public static void SubI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L - c.L;
    [MethodImpl(Inline)] public static void MulI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L * c.L;
    /// <summary>
    /// Throws for a zero divisor, and also for long.MinValue divided by -1, whose quotient does not
    /// fit.
    /// </summary>
    [MethodImpl(Inline)] public static void DivI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L / c.L;
    /// <summary>
    /// Reads both operands as unsigned, so -1 divided by 2 gives long.MaxValue rather than 0.
    /// </summary>
    [MethodImpl(Inline)] public static void DivUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)((ulong)b.L / (ulong)c.L);
    [MethodImpl(Inline)] public static void RemI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L % c.L;
    [MethodImpl(Inline)] public static void RemUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)((ulong)b.L % (ulong)c.L);
    [MethodImpl(Inline)] public static void AndI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L & c.L;
    [MethodImpl(Inline)] public static void OrI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L | c.L;
    [MethodImpl(Inline)] public static void XorI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L ^ c.L;
    /// <summary>
    /// The count is read from I, since a shift count is an int32 even when the value is 64 bits
    /// wide; L could hold leftover bits there. C# masks the count to six bits, so 65 shifts by 1.
    /// </summary>
    [MethodImpl(Inline)] public static void ShlI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L << c.I;
    [MethodImpl(Inline)] public static void ShrI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L >> c.I;
    [MethodImpl(Inline)] public static void ShrUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)((ulong)b.L >> c.I);
    [MethodImpl(Inline)] public static void NegI8(ref Slot a, ref Slot b) => a.L = -b.L;
    [MethodImpl(Inline)] public static void NotI8(ref Slot a, ref Slot b) => a.L = ~b.L;
    [MethodImpl(Inline)] public static void AddOvfI8(ref Slot a, ref Slot b, ref Slot c) => a.L = checked(b.L + c.L);
    /// <summary>
    /// Same arrangement as AddOvfUnI4 at 64 bits: reinterpret, check the unsigned sum, then
    /// reinterpret back. long.MaxValue + 1 passes and is stored as long.MinValue; -1 + 1 throws.
    /// </summary>
    [MethodImpl(Inline)] public static void AddOvfUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)checked(unchecked((ulong)b.L) + unchecked((ulong)c.L));
    [MethodImpl(Inline)] public static void SubOvfI8(ref Slot a, ref Slot b, ref Slot c) => a.L = checked(b.L - c.L);
    /// <summary>
    /// A borrow below zero throws, so the operands must satisfy b &gt;= c when read as unsigned.
    /// </summary>
    [MethodImpl(Inline)] public static void SubOvfUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)checked(unchecked((ulong)b.L) - unchecked((ulong)c.L));
    [MethodImpl(Inline)] public static void MulOvfI8(ref Slot a, ref Slot b, ref Slot c) => a.L = checked(b.L * c.L);
    [MethodImpl(Inline)] public static void MulOvfUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (long)checked(unchecked((ulong)b.L) * unchecked((ulong)c.L));

    // ---- floats ----
    [MethodImpl(Inline)] public static void AddR4(ref Slot a, ref Slot b, ref Slot c) => a.F = b.F + c.F;
    [MethodImpl(Inline)] public static void SubR4(ref Slot a, ref Slot b, ref Slot c) => a.F = b.F - c.F;
    [MethodImpl(Inline)] public static void MulR4(ref Slot a, ref Slot b, ref Slot c) => a.F = b.F * c.F;
    /// <summary>
    /// Division by zero raises nothing for floats: it yields an infinity, or NaN for 0 / 0. DivR8
    /// does the same.
    /// </summary>
    [MethodImpl(Inline)] public static void DivR4(ref Slot a, ref Slot b, ref Slot c) => a.F = b.F / c.F;
    /// <summary>
    /// The C# float remainder truncates and follows the sign of the dividend: -7.5 % 2 gives -1.5.
    /// It is not the IEEE remainder, which rounds to nearest.
    /// </summary>
    [MethodImpl(Inline)] public static void RemR4(ref Slot a, ref Slot b, ref Slot c) => a.F = b.F % c.F;
    [MethodImpl(Inline)] public static void NegR4(ref Slot a, ref Slot b) => a.F = -b.F;
    [MethodImpl(Inline)] public static void AddR8(ref Slot a, ref Slot b, ref Slot c) => a.D = b.D + c.D;
    [MethodImpl(Inline)] public static void SubR8(ref Slot a, ref Slot b, ref Slot c) => a.D = b.D - c.D;
    [MethodImpl(Inline)] public static void MulR8(ref Slot a, ref Slot b, ref Slot c) => a.D = b.D * c.D;
    [MethodImpl(Inline)] public static void DivR8(ref Slot a, ref Slot b, ref Slot c) => a.D = b.D / c.D;
    [MethodImpl(Inline)] public static void RemR8(ref Slot a, ref Slot b, ref Slot c) => a.D = b.D % c.D;
    [MethodImpl(Inline)] public static void NegR8(ref Slot a, ref Slot b) => a.D = -b.D;

    // ---- comparisons ----
    [MethodImpl(Inline)] public static void CeqI4(ref Slot a, ref Slot b, ref Slot c) => a.L = b.I == c.I ? 1 : 0;
    /// <summary>
    /// Comparison results are written through L as a full 1 or 0, so both the int32 and the int64
    /// branches can test them.
    /// </summary>
    [MethodImpl(Inline)] public static void CgtI4(ref Slot a, ref Slot b, ref Slot c) => a.L = b.I > c.I ? 1 : 0;
    /// <summary>
    /// With unsigned reading -1 counts as 4294967295, so -1 compared with 1 gives 1 here and 0 in
    /// CgtI4.
    /// </summary>
    [MethodImpl(Inline)] public static void CgtUnI4(ref Slot a, ref Slot b, ref Slot c) => a.L = (uint)b.I > (uint)c.I ? 1 : 0;
    [MethodImpl(Inline)] public static void CltI4(ref Slot a, ref Slot b, ref Slot c) => a.L = b.I < c.I ? 1 : 0;
    [MethodImpl(Inline)] public static void CltUnI4(ref Slot a, ref Slot b, ref Slot c) => a.L = (uint)b.I < (uint)c.I ? 1 : 0;
    [MethodImpl(Inline)] public static void CeqI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L == c.L ? 1 : 0;
    [MethodImpl(Inline)] public static void CgtI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L > c.L ? 1 : 0;
    [MethodImpl(Inline)] public static void CgtUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (ulong)b.L > (ulong)c.L ? 1 : 0;
    [MethodImpl(Inline)] public static void CltI8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.L < c.L ? 1 : 0;
    [MethodImpl(Inline)] public static void CltUnI8(ref Slot a, ref Slot b, ref Slot c) => a.L = (ulong)b.L < (ulong)c.L ? 1 : 0;
    /// <summary>
    /// NaN equals nothing, itself included, so a NaN operand gives 0.
    /// </summary>
    [MethodImpl(Inline)] public static void CeqR8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.D == c.D ? 1 : 0;
    [MethodImpl(Inline)] public static void CgtR8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.D > c.D ? 1 : 0;
    /// <summary>
    /// Greater or unordered: negating &lt;= makes the result 1 when either operand is NaN, where
    /// CgtR8 gives 0. Rewriting it as a plain &gt; would lose that case.
    /// </summary>
    [MethodImpl(Inline)] public static void CgtUnR8(ref Slot a, ref Slot b, ref Slot c) => a.L = !(b.D <= c.D) ? 1 : 0;
    [MethodImpl(Inline)] public static void CltR8(ref Slot a, ref Slot b, ref Slot c) => a.L = b.D < c.D ? 1 : 0;
    /// <summary>
    /// Less or unordered, by the same negation: NaN gives 1, while two equal numbers give 0.
    /// </summary>
    [MethodImpl(Inline)] public static void CltUnR8(ref Slot a, ref Slot b, ref Slot c) => a.L = !(b.D >= c.D) ? 1 : 0;
    /// <summary>
    /// Compares identity, not content. The result goes into L and a.O is left as it was, so a later
    /// reader must treat the slot as a number.
    /// </summary>
    [MethodImpl(Inline)] public static void CeqRef(ref Slot a, ref Slot b, ref Slot c) { var r = ReferenceEquals(b.O, c.O) ? 1 : 0; a.L = r; }
    /// <summary>
    /// For references, unsigned greater-than comes down to inequality; IL uses it against null to
    /// ask whether a reference is set.
    /// </summary>
    [MethodImpl(Inline)] public static void CgtUnRef(ref Slot a, ref Slot b, ref Slot c) { var r = !ReferenceEquals(b.O, c.O) ? 1 : 0; a.L = r; }

    // ---- conversions ----
    [MethodImpl(Inline)] public static void ConvI4I8(ref Slot a, ref Slot b) => a.L = b.I;
    /// <summary>
    /// Passing through uint zero-extends: -1 becomes 4294967295. ConvI4I8 sign-extends and keeps
    /// -1.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI4U8(ref Slot a, ref Slot b) => a.L = (uint)b.I;
    /// <summary>
    /// Keeps the low 32 bits and sign-extends them over L: 4294967297 becomes 1, and 2147483648
    /// becomes -2147483648.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI8I4(ref Slot a, ref Slot b) { var v = (int)b.L; a.L = v; }
    [MethodImpl(Inline)] public static void ConvI4R8(ref Slot a, ref Slot b) => a.D = b.I;
    /// <summary>
    /// The value is computed before a is touched because a and b may be the same slot, and clearing
    /// L first would wipe the operand.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI4R4(ref Slot a, ref Slot b) { var v = (float)b.I; a.L = 0; a.F = v; }
    [MethodImpl(Inline)] public static void ConvI8R8(ref Slot a, ref Slot b) => a.D = b.L;
    /// <summary>
    /// Truncates toward zero: -2.9 becomes -2. C# leaves the unchecked result unspecified for NaN
    /// and for values outside the int range, so nothing should depend on it.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvR8I4(ref Slot a, ref Slot b) { var v = (int)b.D; a.L = v; }
    [MethodImpl(Inline)] public static void ConvR8I8(ref Slot a, ref Slot b) => a.L = (long)b.D;
    [MethodImpl(Inline)] public static void ConvR4R8(ref Slot a, ref Slot b) => a.D = b.F;
    /// <summary>
    /// Rounds to the nearest float, and a double beyond the float range becomes an infinity. The
    /// local protects the operand when a and b are one slot.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvR8R4(ref Slot a, ref Slot b) { var v = (float)b.D; a.L = 0; a.F = v; }
    /// <summary>
    /// Keeps the low 8 bits and sign-extends: 200 becomes -56.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI4I1(ref Slot a, ref Slot b) => a.L = (sbyte)b.I;
    /// <summary>
    /// Keeps the low 8 bits and zero-extends: 300 becomes 44 and -1 becomes 255.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI4U1(ref Slot a, ref Slot b) => a.L = (byte)b.I;
    [MethodImpl(Inline)] public static void ConvI4I2(ref Slot a, ref Slot b) => a.L = (short)b.I;
    /// <summary>
    /// Zero-extends from 16 bits, so -1 becomes 65535, where ConvI4I2 keeps -1.
    /// </summary>
    [MethodImpl(Inline)] public static void ConvI4U2(ref Slot a, ref Slot b) => a.L = (ushort)b.I;
    /// <summary>
    /// Conversions without a method of their own come here, with k telling Convert which one is
    /// wanted.
    /// </summary>
    [MethodImpl(Inline)] public static void Conv(ref Slot a, ref Slot b, long k) => Conversions.Convert(ref a, ref b, k);

    // ---- branches (true: taken) ----
    [MethodImpl(Inline)] public static bool BrTrueI4(ref Slot b) => b.I != 0;
    [MethodImpl(Inline)] public static bool BrFalseI4(ref Slot b) => b.I == 0;
    [MethodImpl(Inline)] public static bool BrTrueI8(ref Slot b) => b.L != 0;
    [MethodImpl(Inline)] public static bool BrFalseI8(ref Slot b) => b.L == 0;
    /// <summary>
    /// Tests only O, so a stale number in the same slot does not affect the branch.
    /// </summary>
    [MethodImpl(Inline)] public static bool BrTrueRef(ref Slot b) => b.O is not null;
    [MethodImpl(Inline)] public static bool BrFalseRef(ref Slot b) => b.O is null;
    [MethodImpl(Inline)] public static bool BeqI4(ref Slot b, ref Slot c) => b.I == c.I;
    [MethodImpl(Inline)] public static bool BneI4(ref Slot b, ref Slot c) => b.I != c.I;
    [MethodImpl(Inline)] public static bool BltI4(ref Slot b, ref Slot c) => b.I < c.I;
    [MethodImpl(Inline)] public static bool BleI4(ref Slot b, ref Slot c) => b.I <= c.I;
    [MethodImpl(Inline)] public static bool BgtI4(ref Slot b, ref Slot c) => b.I > c.I;
    [MethodImpl(Inline)] public static bool BgeI4(ref Slot b, ref Slot c) => b.I >= c.I;
    /// <summary>
    /// A negative int reads as a number above int.MaxValue, so this one test against a length
    /// rejects both negative and too large indexes.
    /// </summary>
    [MethodImpl(Inline)] public static bool BltUnI4(ref Slot b, ref Slot c) => (uint)b.I < (uint)c.I;
    [MethodImpl(Inline)] public static bool BleUnI4(ref Slot b, ref Slot c) => (uint)b.I <= (uint)c.I;
    [MethodImpl(Inline)] public static bool BgtUnI4(ref Slot b, ref Slot c) => (uint)b.I > (uint)c.I;
    [MethodImpl(Inline)] public static bool BgeUnI4(ref Slot b, ref Slot c) => (uint)b.I >= (uint)c.I;
    [MethodImpl(Inline)] public static bool BeqI8(ref Slot b, ref Slot c) => b.L == c.L;
    [MethodImpl(Inline)] public static bool BneI8(ref Slot b, ref Slot c) => b.L != c.L;
    [MethodImpl(Inline)] public static bool BltI8(ref Slot b, ref Slot c) => b.L < c.L;
    [MethodImpl(Inline)] public static bool BleI8(ref Slot b, ref Slot c) => b.L <= c.L;
    [MethodImpl(Inline)] public static bool BgtI8(ref Slot b, ref Slot c) => b.L > c.L;
    [MethodImpl(Inline)] public static bool BgeI8(ref Slot b, ref Slot c) => b.L >= c.L;
    [MethodImpl(Inline)] public static bool BltUnI8(ref Slot b, ref Slot c) => (ulong)b.L < (ulong)c.L;
    [MethodImpl(Inline)] public static bool BleUnI8(ref Slot b, ref Slot c) => (ulong)b.L <= (ulong)c.L;
    [MethodImpl(Inline)] public static bool BgtUnI8(ref Slot b, ref Slot c) => (ulong)b.L > (ulong)c.L;
    [MethodImpl(Inline)] public static bool BgeUnI8(ref Slot b, ref Slot c) => (ulong)b.L >= (ulong)c.L;
    [MethodImpl(Inline)] public static bool BeqR8(ref Slot b, ref Slot c) => b.D == c.D;
    /// <summary>
    /// Taken when either operand is NaN, since == is then false.
    /// </summary>
    [MethodImpl(Inline)] public static bool BneUnR8(ref Slot b, ref Slot c) => !(b.D == c.D);
    /// <summary>
    /// The plain float branches are not taken when an operand is NaN. The Un forms further down
    /// are, so the two sets are not interchangeable.
    /// </summary>
    [MethodImpl(Inline)] public static bool BltR8(ref Slot b, ref Slot c) => b.D < c.D;
    [MethodImpl(Inline)] public static bool BleR8(ref Slot b, ref Slot c) => b.D <= c.D;
    [MethodImpl(Inline)] public static bool BgtR8(ref Slot b, ref Slot c) => b.D > c.D;
    [MethodImpl(Inline)] public static bool BgeR8(ref Slot b, ref Slot c) => b.D >= c.D;
    /// <summary>
    /// Each Un form negates the opposite comparison, which makes NaN take the branch: with b NaN, b
    /// &gt;= c is false and the branch is taken.
    /// </summary>
    [MethodImpl(Inline)] public static bool BltUnR8(ref Slot b, ref Slot c) => !(b.D >= c.D);
    [MethodImpl(Inline)] public static bool BleUnR8(ref Slot b, ref Slot c) => !(b.D > c.D);
    [MethodImpl(Inline)] public static bool BgtUnR8(ref Slot b, ref Slot c) => !(b.D <= c.D);
    [MethodImpl(Inline)] public static bool BgeUnR8(ref Slot b, ref Slot c) => !(b.D < c.D);
    [MethodImpl(Inline)] public static bool BeqRef(ref Slot b, ref Slot c) => ReferenceEquals(b.O, c.O);
    [MethodImpl(Inline)] public static bool BneRef(ref Slot b, ref Slot c) => !ReferenceEquals(b.O, c.O);

    /// <summary>The case a switch takes; out of range (as unsigned) means the next instruction.</summary>
    [MethodImpl(Inline)] public static int SwitchValue(ref Slot b) => b.I;

    // ---- script fields ----
    [MethodImpl(Inline)] public static void LdFld(ref Slot a, ref Slot b, long k) { var so = (ScriptObject)b.O!; a = so.Fields[k]; }
    /// <summary>
    /// Moves just L and leaves a.O stale, so it suits numeric fields. A null b passes the cast and
    /// then raises NullReferenceException at Fields.
    /// </summary>
    [MethodImpl(Inline)] public static void LdFldL(ref Slot a, ref Slot b, long k) { var so = (ScriptObject)b.O!; a.L = so.Fields[k].L; }
    [MethodImpl(Inline)] public static void StFldL(ref Slot a, ref Slot b, long k) { var so = (ScriptObject)a.O!; so.Fields[k].L = b.L; }
    /// <summary>
    /// ic picks the kind of store. Zero copies the slot whole; any other value gives the field's O
    /// by reference to StoreStruct, because a whole-slot copy would leave the field and b sharing
    /// one struct object.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StFld(ref Slot a, ref Slot b, long k, int ic)
    {
        var so = (ScriptObject)a.O!;
        if (ic == 0) so.Fields[k] = b;
        else ValueOps.StoreStruct(ref so.Fields[k].O, b.O);
    }
    /// <summary>
    /// A field's address is the object's own Fields array plus the field index, so it has the same
    /// shape as the address of a local and stays usable after the object reference is gone.
    /// </summary>
    [MethodImpl(Inline)] public static void LdFlda(ref Slot a, ref Slot b, long k) { var so = (ScriptObject)b.O!; a.O = so.Fields; a.L = k; }

    /// <summary>
    /// Initialisation must come before t.Statics is read, so static access in this class goes
    /// through here. Once StaticsReady is set, the cost is one test.
    /// </summary>
    [MethodImpl(Inline)] public static Slot[] StaticsOf(ScriptType t) { if (!t.StaticsReady) t.EnsureStaticInit(); return t.Statics; }
    [MethodImpl(Inline)] public static void LdSFld(ref Slot a, long k, ScriptType obj) => a = StaticsOf(obj)[k];
    [MethodImpl(Inline)] public static void LdSFldL(ref Slot a, long k, ScriptType obj) => a.L = StaticsOf(obj)[k].L;
    [MethodImpl(Inline)] public static void StSFldL(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].L = b.L;
    /// <summary>
    /// Follows the rule of StFld: ic zero copies the slot, anything else stores b.O as a struct.
    /// The static initialiser runs before the store, so it cannot overwrite the new value later.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StSFld(ref Slot b, long k, int ic, ScriptType obj)
    {
        var s = StaticsOf(obj);
        if (ic == 0) s[k] = b;
        else ValueOps.StoreStruct(ref s[k].O, b.O);
    }
    [MethodImpl(Inline)] public static void LdSFlda(ref Slot a, long k, ScriptType obj) { var s = StaticsOf(obj); a.O = s; a.L = k; }
    /// <summary>
    /// StaticsOf is called just for its effect, to run the static initialiser; the value itself
    /// comes from the slots the interpreter holds for thread statics of this type.
    /// </summary>
    [MethodImpl(Inline)] public static void LdTSFld(ref Slot a, long k, ScriptType obj, Interpreter it) { StaticsOf(obj); a = it.ThreadStatics(obj)[k]; }
    [MethodImpl(Inline)]
    public static void StTSFld(ref Slot b, long k, int ic, ScriptType obj, Interpreter it)
    {
        // The returned array is dropped on purpose: this call only makes sure the type is
        // initialised before its thread static is written.
        StaticsOf(obj);
        if (ic == 0) it.ThreadStatics(obj)[k] = b;
        else ValueOps.StoreStruct(ref it.ThreadStatics(obj)[k].O, b.O);
    }
    /// <summary>
    /// The address pairs the interpreter's thread-static array with the field index, so it goes on
    /// naming the storage obtained here wherever it is used.
    /// </summary>
    [MethodImpl(Inline)] public static void LdTSFlda(ref Slot a, long k, ScriptType obj, Interpreter it) { StaticsOf(obj); a.O = it.ThreadStatics(obj); a.L = k; }
    [MethodImpl(Inline)] public static void LdHostFld(Interpreter it, ref Slot b, ref Slot a, HostFieldSite obj, long k) => obj.Load(it, ref b, ref a, k != 0);
    [MethodImpl(Inline)] public static void StHostFld(Interpreter it, ref Slot a, ref Slot b, HostFieldSite obj, long k) => obj.Store(it, ref a, ref b, k != 0);
    [MethodImpl(Inline)] public static void LdHostSFld(ref Slot a, HostFieldSite obj) => obj.LoadStatic(ref a);
    [MethodImpl(Inline)] public static void StHostSFld(ref Slot b, HostFieldSite obj) => obj.StoreStatic(ref b);

    // ---- calls ----
    [MethodImpl(Inline)]
    public static void CallS(Interpreter it, ref Slot f, int bp, int ib, ScriptMethod obj)
    {
        // a callee compiled by now is entered straight away; the interpreter's call path counts and compiles the others
        if (obj.IsBodyDecoded && obj.Body is { Tier.Code: { } code } body) it.RunCompiledFrame(body, code, ref Unsafe.Add(ref f, ib), bp + ib);
        else it.CallFromCompiled(obj, bp + ib);
    }
    /// <summary>A call whose callee's body and frame shape were known when the caller was compiled (see the emitter).</summary>
    [MethodImpl(Inline)]
    public static void CallKnown(Interpreter it, ref Slot f, int bp, int ib, ScriptMethod method, MethodBody body, int frameSize, bool init)
    {
        // The body was known when the caller was compiled, but its compiled code may still be
        // missing. It is therefore looked up at each call, and the interpreter's path serves until
        // it exists.
        if (body.Tier is { Code: { } code })
        {
            // The frame has to be entered before the code runs. The returned ref is the callee's
            // pc, which the compiled code receives so that it can record its position.
            ref var pc = ref it.EnterKnownFrame(body, bp + ib, frameSize, init);
            // The new frame is passed in two forms that must agree: a ref to its first slot and
            // its absolute index. With bp 40 and ib 6, the callee gets bp 46.
            code(it, ref Unsafe.Add(ref f, ib), bp + ib, ref pc);
            // Undoes EnterKnownFrame after a normal return; the two calls have to stay paired.
            it.LeaveCompiledFrame();
        }
        else it.CallFromCompiled(method, bp + ib);
    }
    /// <summary>
    /// Resolves the target from the receiver's class and enters its compiled code directly when
    /// possible. A null receiver, a host object or a failed lookup ends in CallVirtualFromCompiled,
    /// which gets b so that it can do its own lookup.
    /// </summary>
    [MethodImpl(Inline)]
    public static void CallVirtS(Interpreter it, ref Slot f, int bp, int ib, ref Slot b, VirtualSite obj)
    {
        // the dispatch loop's lookup (the class's table, or the interface cache's first entry) for a compiled class
        // method; everything else takes the interpreter's path
        if (b.O is ScriptObject receiver)
        {
            // Stays null when neither lookup finds a method, which sends the call down the
            // interpreter's path.
            ScriptMethod? target = null;
            // A nonnegative ClassSlot is an index into the class's table; a negative one means
            // that the target must come from the site's cache.
            if (obj.ClassSlot >= 0)
            {
                var vt = receiver.Type.VTable;
                // A slot beyond the end of the table leaves target null instead of throwing here.
                if ((uint)obj.ClassSlot < (uint)vt.Length) target = vt[obj.ClassSlot];
            }
            else if (obj.Cache is { } e && ReferenceEquals(e.Type, receiver.Type)) target = e.Target;
            // Besides compiled code, the target must not be declared on a value type; such methods
            // are left to the interpreter's path.
            if (target is not null && target.IsBodyDecoded && target.Body is { Tier.Code: { } code } body && !target.DeclaringType.IsValueType)
            {
                it.RunCompiledFrame(body, code, ref Unsafe.Add(ref f, ib), bp + ib);
                // Without this return the call would be made a second time below.
                return;
            }
        }
        it.CallVirtualFromCompiled(obj, ref b, bp + ib);
    }
    /// <summary>
    /// Arguments are found from an absolute index into the interpreter's stack, so the site
    /// receives the stack array and bp + ib rather than a ref.
    /// </summary>
    [MethodImpl(Inline)] public static void CallHost(Interpreter it, int bp, int ib, HostCallSite obj) => obj.Invoke(it, it.Stack, bp + ib);
    [MethodImpl(Inline)] public static void NewHost(Interpreter it, int bp, int ib, HostCallSite obj) => obj.Construct(it, it.Stack, bp + ib);
    /// <summary>A new instance of a script class that needs no host-side object (see the emitter's inline allocation).</summary>
    [MethodImpl(Inline)] public static ScriptObject NewScriptObject(ScriptType t) => t.Allocate();
    [MethodImpl(Inline)] public static void NewObjS(Interpreter it, int bp, int ib, int ic, ScriptMethod obj) => it.NewObjectFromCompiled(obj, bp + ib, ic);
    [MethodImpl(Inline)] public static void NewStructS(Interpreter it, ref Slot f, int bp, int ia, int ib, int ic, long k, ScriptMethod obj) => it.NewStructFromCompiled(obj, ref f, bp, ia, ib, ic, k);
    /// <summary>
    /// pc is set to n before the initialiser starts, so the frame already shows this position if
    /// the initialiser throws or runs script code. When the type is ready, pc is left alone.
    /// </summary>
    [MethodImpl(Inline)]
    public static void InitType(ScriptType obj, ref int pc, int n)
    {
        if (!obj.StaticsReady) { pc = n; obj.EnsureStaticInit(); }
    }
    /// <summary>
    /// The callee's first slot is also the caller's slot ib, so writing f delivers the result
    /// without a further copy. A nonzero k moves L alone and leaves f.O stale, which fits numeric
    /// results.
    /// </summary>
    [MethodImpl(Inline)]
    public static void Ret(ref Slot f, ref Slot b, long k)
    {
        if (k != 0) f.L = b.L;
        else f = b;
    }
    [MethodImpl(Inline)] public static void RetVoid() { }

    // ---- objects and arrays ----
    [MethodImpl(Inline)] public static void Box(ref Slot b, ref Slot a, TypeDesc obj) => Boxing.Box(ref b, ref a, obj);
    [MethodImpl(Inline)] public static void UnboxAny(ref Slot b, ref Slot a, TypeDesc obj) => Boxing.UnboxAny(ref b, ref a, obj);
    /// <summary>
    /// Gives b's object when it is of the type and null otherwise; null stays null without a check.
    /// </summary>
    [MethodImpl(Inline)]
    public static void IsInst(ref Slot a, ref Slot b, TypeDesc obj)
    {
        var o = b.O;
        // The exact class is compared by reference first, which spares the general TypeChecks walk
        // for script objects whose class is the one asked for.
        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, obj)) && !TypeChecks.IsInstance(o, obj)) o = null;
        a.O = o;
    }
    /// <summary>
    /// Makes the same test as IsInst but reports a mismatch through ThrowCast. Null passes, as a
    /// cast of null succeeds for reference types.
    /// </summary>
    [MethodImpl(Inline)]
    public static void CastClass(ref Slot a, ref Slot b, TypeDesc obj)
    {
        var o = b.O;
        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, obj)) && !TypeChecks.IsInstance(o, obj))
            SlowOps.ThrowCast(o, obj);
        a.O = o;
    }
    [MethodImpl(Inline)] public static void NewArr(ref Slot b, ref Slot a, TypeDesc obj) => ArrayOps.NewArr(ref b, ref a, obj);
    /// <summary>
    /// A null b passes the cast and raises NullReferenceException at Length.
    /// </summary>
    [MethodImpl(Inline)] public static void LdLen(ref Slot a, ref Slot b) => a.L = ((Array)b.O!).Length;
    [MethodImpl(Inline)]
    public static void LdElemI4(ref Slot a, ref Slot b, ref Slot c)
    {
        // Unsafe.As checks nothing and hands null on as null, hence the explicit throw. That the
        // object really is an int array rests on the decoder's typing of the operand.
        var arr = Unsafe.As<int[]>(b.O!) ?? throw new NullReferenceException();
        // The array access does the bounds check, and the assignment to L sign-extends the
        // element.
        a.L = arr[c.I];
    }
    /// <summary>
    /// For stores the operand order is a the array, b the index and c the value.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StElemI4(ref Slot a, ref Slot b, ref Slot c)
    {
        var arr = Unsafe.As<int[]>(a.O!) ?? throw new NullReferenceException();
        arr[b.I] = c.I;
    }
    [MethodImpl(Inline)]
    public static void LdElemR8(ref Slot a, ref Slot b, ref Slot c)
    {
        var arr = Unsafe.As<double[]>(b.O!) ?? throw new NullReferenceException();
        a.D = arr[c.I];
    }
    [MethodImpl(Inline)]
    public static void StElemR8(ref Slot a, ref Slot b, ref Slot c)
    {
        var arr = Unsafe.As<double[]>(a.O!) ?? throw new NullReferenceException();
        arr[b.I] = c.D;
    }
    [MethodImpl(Inline)]
    public static void LdElemRef(ref Slot a, ref Slot b, ref Slot c)
    {
        // This cast is checked and lets null through; the indexing that follows then raises
        // NullReferenceException.
        var arr = (object?[])b.O!;
        var element = arr[c.I];
        // An element that is the host-side object of a script instance is replaced by that
        // instance, so script code sees the object it stored.
        a.O = element is IScriptAdaptor adapted ? adapted.Instance : element;
    }
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StElemRef(Interpreter it, ref Slot a, ref Slot b, ref Slot c)
    {
        var arr = (object?[])a.O!;
        // An exact object[] accepts any reference, so the runtime's own store check cannot catch a
        // wrong element there; ElementStores has to. A null array raises NullReferenceException at
        // GetType.
        var plain = arr.GetType() == typeof(object[]);
        // a store of a value of the class last stored into the same script array passes as that one did
        if (c.O is { } stored && plain && !it.ElementStores.Passed(arr, ElementStoreCache.ClassOf(stored))) it.ElementStores.Check(arr, stored);
        // ToHost turns the value into what the array can hold: anything for a plain object array,
        // the real element type otherwise. The type check above comes before this store, so a
        // rejected value leaves the array unchanged.
        arr[b.I] = it.Domain.Bridge.ToHost(c.O, plain ? typeof(object) : arr.GetType().GetElementType()!);
    }
    [MethodImpl(Inline)]
    public static void LdElem(ref Slot a, ref Slot b, ref Slot c, TypeDesc obj)
    {
        // Null passes the cast, and the throw in the next statement turns it into
        // NullReferenceException before ArrayOps is called.
        var arr = (Array)b.O!;
        ArrayOps.Load(arr ?? throw new NullReferenceException(), c.I, obj, ref a);
    }
    [MethodImpl(Inline)]
    public static void StElem(ref Slot a, ref Slot b, ref Slot c, TypeDesc obj)
    {
        var arr = (Array)a.O!;
        ArrayOps.Store(arr ?? throw new NullReferenceException(), b.I, obj, ref c);
    }
    [MethodImpl(Inline)]
    public static void LdElema(ref Slot a, ref Slot b, ref Slot c, long k, TypeDesc obj)
    {
        var arr = (Array)b.O! ?? throw new NullReferenceException();
        var idx = c.I;
        // One unsigned comparison covers both ends, as -1 reads as 4294967295. The check belongs
        // here because the address may be used much later, when the failure would appear in the
        // wrong place.
        if ((uint)idx >= (uint)arr.Length) throw new IndexOutOfRangeException();
        // A nonzero k asks for an exact element type. Arrays are covariant, so a string[] can be
        // seen as object[], and an address typed object would allow a non-string to be written
        // into it.
        if (k != 0) ArrayOps.CheckExactElement(arr, obj);
        a.O = arr; a.L = idx;
    }
    /// <summary>
    /// Reads an operand that is either in the slot or in a field of the object the slot holds. Zero
    /// means the slot itself and n means Fields[n - 1], so 3 reads Fields[2]; the offset by one
    /// keeps zero free for the first case.
    /// </summary>
    [MethodImpl(Inline)]
    private static double FieldOrValue(ref Slot s, int field) => field == 0 ? s.D : ((ScriptObject)s.O!).Fields[field - 1].D;
    /// <summary>
    /// k packs two field numbers, the low 32 bits for b and the high 32 bits for c. With k =
    /// 0x0000000200000000, b is used as a plain value and c is read from Fields[1].
    /// </summary>
    [MethodImpl(Inline)] public static void AddR8F(ref Slot a, ref Slot b, ref Slot c, long k) => a.D = FieldOrValue(ref b, (int)k) + FieldOrValue(ref c, (int)(k >> 32));
    [MethodImpl(Inline)] public static void SubR8F(ref Slot a, ref Slot b, ref Slot c, long k) => a.D = FieldOrValue(ref b, (int)k) - FieldOrValue(ref c, (int)(k >> 32));
    [MethodImpl(Inline)] public static void MulR8F(ref Slot a, ref Slot b, ref Slot c, long k) => a.D = FieldOrValue(ref b, (int)k) * FieldOrValue(ref c, (int)(k >> 32));
    /// <summary>
    /// Assigns a struct to a local with value semantics: afterwards a and b must not share an
    /// object, or a change through one would show in the other.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StLocStruct(ref Slot a, ref Slot b)
    {
        var src = b.O;
        // When a already holds an object of the same type, its fields are overwritten in place,
        // which saves an allocation. Otherwise a gets a clone, or the source itself when it is
        // null or not a script object.
        if (a.O is ScriptObject own && src is ScriptObject value && ReferenceEquals(own.Type, value.Type))
        {
            // Assigning a struct to itself needs no copy.
            if (!ReferenceEquals(own, value)) own.CopyFrom(value);
        }
        else a.O = (src as ScriptObject)?.Clone() ?? src;
    }

    // ---- value forms used by compiled code that keeps slots in locals ----
    // the decoder typed these operands: the casts are the dispatch loop's own unchecked reinterpretations
    [MethodImpl(Inline)] public static int[] AsInts(object? o) => Unsafe.As<int[]>(o)!;
    /// <summary>
    /// Null comes back as null with no exception; the caller's first access to the array raises it.
    /// </summary>
    [MethodImpl(Inline)] public static double[] AsDoubles(object? o) => Unsafe.As<double[]>(o)!;
    /// <summary>An element read from an object array: host-side objects of script instances read back as the instances.</summary>
    /// <remarks>Script objects, the common case, are told by their exact class before the slower interface test.</remarks>
    [MethodImpl(Inline)]
    public static object? AdaptedElement(object? element) =>
        element is null || element.GetType() == typeof(ScriptObject) ? element : element is IScriptAdaptor adapted ? adapted.Instance : element;
    /// <summary>
    /// IsInst for a value held in a local, with the result returned instead of written to a slot.
    /// </summary>
    [MethodImpl(Inline)]
    public static object? IsInstValue(object? o, TypeDesc t)
    {
        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, t)) && !TypeChecks.IsInstance(o, t)) o = null;
        return o;
    }
    /// <summary>
    /// CastClass for a value held in a local; it hands back the same reference once the check has
    /// passed.
    /// </summary>
    [MethodImpl(Inline)]
    public static object? CastValue(object? o, TypeDesc t)
    {
        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, t)) && !TypeChecks.IsInstance(o, t))
            SlowOps.ThrowCast(o, t);
        return o;
    }

    // loads and stores through a pointer of a 32-bit, 64-bit or float64 number, for compiled code that holds the
    // pointer and the number in locals: an element of an array of exactly that type, or a slot, straight away; any
    // other target (arrays of the unsigned or enum types included) as the dispatch loop goes there
    [MethodImpl(Inline)]
    public static Array ElementHolder(object? o, int idx)
    {
        // Null is reported before the index is looked at, so a null array gives
        // NullReferenceException whatever the index is.
        var arr = (Array)o! ?? throw new NullReferenceException();
        if ((uint)idx >= (uint)arr.Length) throw new IndexOutOfRangeException();
        // Only the array is returned: the caller already has the index, and the two together form
        // the address.
        return arr;
    }
    [MethodImpl(Inline)]
    public static void AddConstantToElement(object? arr, int idx, int k, TypeDesc t)
    {
        // The exact type is compared because the runtime also lets uint[] and int-based enum
        // arrays pass as int[]. Those go to ArrayOps, which has the element type t to work with.
        if (arr is not null && arr.GetType() == typeof(int[])) Unsafe.As<int[]>(arr)[idx] += k;
        else ArrayOps.AddConstantToElement(arr, idx, k, t);
    }
    /// <summary>An element address of an array whose elements may be of a derived type: the array must hold exactly <paramref name="t"/>.</summary>
    [MethodImpl(Inline)]
    public static Array ExactElementHolder(object? o, int idx, TypeDesc t)
    {
        // Null and range errors are raised here first, so the type check runs on an array and
        // index already known to be good.
        var arr = ElementHolder(o, idx);
        ArrayOps.CheckExactElement(arr, t);
        return arr;
    }
    /// <summary>
    /// Tries three holders in turn: an exact int array, a slot array (the form that AddrLocal and
    /// LdFlda produce), then the general path. A null holder fails both tests and is left to that
    /// path.
    /// </summary>
    [MethodImpl(Inline)]
    public static int LoadI4Through(object? holder, long index, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(int[])) return Unsafe.As<int[]>(holder)[(int)index];
        if (holder is Slot[] sa) return sa[index].I;
        return LoadThrough(holder, index, t).I;
    }
    [MethodImpl(Inline)]
    public static long LoadI8Through(object? holder, long index, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(long[])) return Unsafe.As<long[]>(holder)[(int)index];
        if (holder is Slot[] sa) return sa[index].L;
        return LoadThrough(holder, index, t).L;
    }
    [MethodImpl(Inline)]
    public static double LoadR8Through(object? holder, long index, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(double[])) return Unsafe.As<double[]>(holder)[(int)index];
        if (holder is Slot[] sa) return sa[index].D;
        return LoadThrough(holder, index, t).D;
    }
    /// <summary>
    /// Puts the split address back into a slot so that the slot-based helper can be reused. Staying
    /// out of line keeps the two temporary slots out of the callers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Slot LoadThrough(object? holder, long index, TypeDesc t)
    {
        var p = new Slot { O = holder, L = index };
        var v = default(Slot);
        SlowOps.LdObj(ref v, ref p, t);
        return v;
    }
    /// <summary>
    /// Mirrors LoadI4Through. For a slot target, O is set to null so that no old reference is kept
    /// alive, and L takes the sign-extended value.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StoreI4Through(object? holder, long index, int value, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(int[])) Unsafe.As<int[]>(holder)[(int)index] = value;
        else if (holder is Slot[] sa) { ref var s = ref sa[index]; s.O = null; s.L = value; }
        else StoreThrough(holder, index, new Slot { L = value }, t);
    }
    [MethodImpl(Inline)]
    public static void StoreI8Through(object? holder, long index, long value, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(long[])) Unsafe.As<long[]>(holder)[(int)index] = value;
        else if (holder is Slot[] sa) { ref var s = ref sa[index]; s.O = null; s.L = value; }
        else StoreThrough(holder, index, new Slot { L = value }, t);
    }
    /// <summary>
    /// The double goes into D for a slot target, and O is cleared as in the integer forms.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StoreR8Through(object? holder, long index, double value, TypeDesc t)
    {
        if (holder is not null && holder.GetType() == typeof(double[])) Unsafe.As<double[]>(holder)[(int)index] = value;
        else if (holder is Slot[] sa) { ref var s = ref sa[index]; s.O = null; s.D = value; }
        else StoreThrough(holder, index, new Slot { D = value }, t);
    }
    /// <summary>
    /// The value arrives as its own copy, so when StObj replaces its O with a copied struct, the
    /// caller's slot is not affected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StoreThrough(object? holder, long index, Slot value, TypeDesc t)
    {
        var p = new Slot { O = holder, L = index };
        StObj(ref p, ref value, t);
    }

    // ---- exceptions ----
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Throw(ref Slot b)
    {
        var o = b.O;
        // The exception is the thrown object itself or, for a script object, the host exception
        // behind it. It is null if neither applies, and both values are passed on.
        var ex = o as Exception ?? (o as ScriptObject)?.HostObject as Exception;
        SlowOps.Throw(o, ex);
    }
    /// <summary>
    /// ExceptionDispatchInfo.Throw keeps the stack trace already recorded in the exception, which a
    /// plain throw of the object would restart.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Rethrow(ref Slot b) => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw((Exception)b.O!);
    // ---- pointers, structs through addresses, delegates and other rarer instructions ----
    [MethodImpl(Inline)]
    public static void LdFldPtr(ref Slot a, ref Slot b, long k, ScriptField obj)
    {
        // A memory region as holder means raw memory, where the field is found through its
        // descriptor obj. Otherwise the pointer leads to a script struct and k indexes its slots.
        if (b.O is MemoryRegion) { PointerOps.LoadField(ref b, obj, ref a); return; }
        var so = Interpreter.DerefStruct(ref b, obj);
        a = so.Fields[k];
    }
    [MethodImpl(Inline)]
    public static void StFldPtr(ref Slot a, ref Slot b, long k, int ic, ScriptField obj)
    {
        // Here a is the pointer and b the value. The raw memory case must return early, as there
        // is no script object to dereference.
        if (a.O is MemoryRegion) { PointerOps.StoreField(ref a, obj, ref b); return; }
        var so = Interpreter.DerefStruct(ref a, obj);
        if (ic == 0) so.Fields[k] = b;
        else ValueOps.StoreStruct(ref so.Fields[k].O, b.O);
    }
    /// <summary>
    /// The result is again an address: one computed by PointerOps for raw memory, or the struct's
    /// Fields array with index k.
    /// </summary>
    [MethodImpl(Inline)]
    public static void LdFldaPtr(ref Slot a, ref Slot b, long k, ScriptField obj)
    {
        if (b.O is MemoryRegion) { PointerOps.FieldAddress(ref b, obj, ref a); return; }
        var so = Interpreter.DerefStruct(ref b, obj);
        a.O = so.Fields; a.L = k;
    }
    [MethodImpl(Inline)] public static void LdHostFlda(Interpreter it, ref Slot b, ref Slot a, HostFieldSite obj, long k) => obj.Address(it, ref b, ref a, k != 0);
    /// <summary>
    /// A static field has no owning object, so the reference is made with a null target and index
    /// 0.
    /// </summary>
    [MethodImpl(Inline)] public static void LdHostSFlda(ref Slot a, HostFieldSite obj) { a.O = new HostFieldRef(obj.Field, null); a.L = 0; }
    /// <summary>
    /// Stores the method together with a ready id from k; LdVirtFtn has to work out both from the
    /// receiver.
    /// </summary>
    [MethodImpl(Inline)] public static void LdFtn(ref Slot a, long k, object? obj) { a.O = obj; a.L = k; }
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LdVirtFtn(ref Slot a, ref Slot b, object obj)
    {
        // The receiver is needed to choose the override, so null throws here and not at the later
        // call.
        var target = b.O ?? throw new NullReferenceException();
        var fn = obj;
        // A script virtual is resolved against the receiver's class. A host method is replaced
        // only if that class overrides it; in other cases the method named by the instruction
        // stands.
        if (fn is ScriptMethod sm && sm.IsVirtual && target is ScriptObject so) fn = so.Type.ResolveVirtual(sm);
        else if (fn is System.Reflection.MethodInfo hm && target is ScriptObject so2 && so2.Type.ResolveHostVirtual(hm) is { } ov) fn = ov;
        a.O = fn;
        // The id must come from the resolved method, since obj may have been replaced by an
        // override.
        a.L = FunctionPointers.IdOf(fn);
    }
    /// <summary>
    /// Reads the target from a and the function from slot ib + 1 before the new delegate overwrites
    /// a.O.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NewDelegate(Interpreter it, ref Slot a, ref Slot f, int ib, Type obj)
    {
        var target = a.O;
        var fn = Unsafe.Add(ref f, ib + 1).O;
        a.O = ScriptDelegates.Create(it.Domain, obj, fn!, target);
    }
    [MethodImpl(Inline)]
    public static void TypeFromHandle(ref Slot a, ref Slot b)
    {
        var v = b.O;
        // Accepts two kinds of handle, a script type token and a boxed runtime handle; anything
        // else, null included, gives null.
        a.O = v is TypeToken tt ? tt.TypeObject : v is RuntimeTypeHandle rth ? Reflection.ScriptTypeIdentities.TypeFromHandle(rth) : null;
    }
    [MethodImpl(Inline)] public static void Unbox(ref Slot b, ref Slot a, TypeDesc obj) => Boxing.Unbox(ref b, ref a, obj);
    [MethodImpl(Inline)] public static void InitObj(ref Slot a, TypeDesc obj) => Interpreter.TierInitPtr(ref a, obj);
    [MethodImpl(Inline)] public static void LdObj(ref Slot a, ref Slot b, TypeDesc obj) => SlowOps.LdObj(ref a, ref b, obj);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StObj(ref Slot a, ref Slot b, TypeDesc obj)
    {
        // A struct is copied before it is stored so that the target does not share the source's
        // object. The copy replaces b.O, so the caller's slot changes as well.
        if (obj.Kind is SlotKind.Struct or SlotKind.HostStruct) b.O = ValueOps.CopyValue(b.O, obj.Kind);
        Interpreter.StorePtr(ref a, ref b, obj);
    }
    [MethodImpl(Inline)] public static void CpObj(ref Slot a, ref Slot b, TypeDesc obj) => SlowOps.CpObj(ref a, ref b, obj);
    /// <summary>
    /// The int[] pattern also matches uint[] and int-based enum arrays at run time, and a wrapping
    /// 32-bit add leaves the right bits in those too. Other arrays, and null, go to ArrayOps.
    /// </summary>
    [MethodImpl(Inline)]
    public static void AddElemI4(ref Slot a, ref Slot b, ref Slot c, TypeDesc obj)
    {
        if (a.O is int[] ai) ai[b.I] += c.I;
        else ArrayOps.AddToElement(a.O, b.I, ref c, obj);
    }
    [MethodImpl(Inline)]
    public static void AddElemI4K(ref Slot a, ref Slot b, long k, TypeDesc obj)
    {
        if (a.O is int[] ai) ai[b.I] += (int)k;
        else ArrayOps.AddConstantToElement(a.O, b.I, (int)k, obj);
    }
    [MethodImpl(Inline)]
    public static void AddElemR8(ref Slot a, ref Slot b, ref Slot c, TypeDesc obj)
    {
        if (a.O is double[] ad) ad[b.I] += c.D;
        else ArrayOps.AddToElement(a.O, b.I, ref c, obj);
    }
    // fields updated in place
    [MethodImpl(Inline)] public static void AddFldI4(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].I += b.I;
    [MethodImpl(Inline)] public static void AddSFldI4(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].I += b.I;
    /// <summary>
    /// The amount comes in ic because k is already taken by the field index.
    /// </summary>
    [MethodImpl(Inline)] public static void AddFldI4K(ref Slot a, long k, int ic) => ((ScriptObject)a.O!).Fields[k].I += ic;
    [MethodImpl(Inline)] public static void AddSFldI4K(long k, int ic, ScriptType obj) => StaticsOf(obj)[k].I += ic;
    [MethodImpl(Inline)] public static void SubFldI4(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].I -= b.I;
    [MethodImpl(Inline)] public static void SubSFldI4(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].I -= b.I;
    [MethodImpl(Inline)] public static void AddFldI8(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].L += b.L;
    [MethodImpl(Inline)] public static void AddSFldI8(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].L += b.L;
    /// <summary>
    /// The int amount is sign-extended before the 64-bit add, so an ic of -1 subtracts 1.
    /// </summary>
    [MethodImpl(Inline)] public static void AddFldI8K(ref Slot a, long k, int ic) => ((ScriptObject)a.O!).Fields[k].L += ic;
    [MethodImpl(Inline)] public static void AddSFldI8K(long k, int ic, ScriptType obj) => StaticsOf(obj)[k].L += ic;
    [MethodImpl(Inline)] public static void SubFldI8(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].L -= b.L;
    [MethodImpl(Inline)] public static void SubSFldI8(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].L -= b.L;
    [MethodImpl(Inline)] public static void AddFldR8(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].D += b.D;
    [MethodImpl(Inline)] public static void AddSFldR8(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].D += b.D;
    [MethodImpl(Inline)] public static void SubFldR8(ref Slot a, ref Slot b, long k) => ((ScriptObject)a.O!).Fields[k].D -= b.D;
    [MethodImpl(Inline)] public static void SubSFldR8(ref Slot b, long k, ScriptType obj) => StaticsOf(obj)[k].D -= b.D;
    /// <summary>
    /// b holds the address, with an int array in O and the element index in L. Other holders, slot
    /// arrays and null among them, are left to SlowOps.LdObj.
    /// </summary>
    [MethodImpl(Inline)]
    public static void LdRefI4(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (b.O is int[] ia) a.L = ia[(int)b.L];
        else SlowOps.LdObj(ref a, ref b, obj);
    }
    [MethodImpl(Inline)]
    public static void LdRefI8(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (b.O is long[] la) a.L = la[(int)b.L];
        else SlowOps.LdObj(ref a, ref b, obj);
    }
    [MethodImpl(Inline)]
    public static void LdRefR8(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (b.O is double[] da) a.D = da[(int)b.L];
        else SlowOps.LdObj(ref a, ref b, obj);
    }
    /// <summary>
    /// Here a holds the address and b the value, the reverse of the loads.
    /// </summary>
    [MethodImpl(Inline)]
    public static void StRefI4(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (a.O is int[] ia) ia[(int)a.L] = b.I;
        else Interpreter.StorePtr(ref a, ref b, obj);
    }
    [MethodImpl(Inline)]
    public static void StRefI8(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (a.O is long[] la) la[(int)a.L] = b.L;
        else Interpreter.StorePtr(ref a, ref b, obj);
    }
    [MethodImpl(Inline)]
    public static void StRefR8(ref Slot a, ref Slot b, TypeDesc obj)
    {
        if (a.O is double[] da) da[(int)a.L] = b.D;
        else Interpreter.StorePtr(ref a, ref b, obj);
    }
    [MethodImpl(Inline)] public static void NullableHasValue(ref Slot a, ref Slot b) => SlowOps.NullableHasValue(ref a, ref b);
    /// <summary>
    /// SlowOps takes its operands from an instruction, so one is rebuilt from the values the
    /// compiler passed. A and B are numbers of slots counted from f.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NullableValue(ref Slot f, int ia, int ib, long k, TypeDesc obj)
    {
        var i = new Instr { Op = Op.NullableValue, A = ia, B = ib, K = k, Obj = obj };
        SlowOps.NullableValue(ref f, ref i);
    }
    /// <summary>
    /// Shares its helper with NullableValue; the Op set in the rebuilt instruction is what tells
    /// the two apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NullableGetValueOrDefault(ref Slot f, int ia, int ib, long k, TypeDesc obj)
    {
        var i = new Instr { Op = Op.NullableGetValueOrDefault, A = ia, B = ib, K = k, Obj = obj };
        SlowOps.NullableValue(ref f, ref i);
    }
    [MethodImpl(Inline)] public static void NullableCtor(ref Slot a, ref Slot b, TypeDesc obj) => SlowOps.NullableCtor(ref a, ref b, obj);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NewStructInto(Interpreter it, ref Slot a, int bp, int ib, ScriptMethod obj)
    {
        // The callee must have an inline constructor; the compiler may use this method for no
        // other constructor.
        var inline = obj.Body.InlineConstructor!;
        if (a.O is ScriptObject own && ReferenceEquals(own.Type, obj.DeclaringType))
        {
            // A reused object still has its former field values, which would show through wherever
            // the constructor stores nothing. Clearing is skipped when it stores every field.
            if (!inline.StoresEveryField) Array.Clear(own.Fields);
        }
        else a.O = own = obj.DeclaringType.Allocate();
        // The arguments are taken from the interpreter's stack, starting at bp + ib.
        inline.Run(own, it.Stack, bp + ib);
    }
    /// <summary>
    /// The operands sit in stack slots found from bp + ib, so the multi-dimensional helpers get the
    /// stack and an absolute index rather than separate refs.
    /// </summary>
    [MethodImpl(Inline)] public static void ArrayGet(Interpreter it, int bp, int ib, int ic, ArrayTypeDesc obj) => ArrayOps.MdGet(it.Stack, bp + ib, ic, obj);
    [MethodImpl(Inline)] public static void ArraySet(Interpreter it, int bp, int ib, int ic, ArrayTypeDesc obj) => ArrayOps.MdSet(it.Stack, bp + ib, ic, obj);
    [MethodImpl(Inline)] public static void ArrayAddress(Interpreter it, int bp, int ib, int ic, ArrayTypeDesc obj) => ArrayOps.MdAddress(it.Stack, bp + ib, ic, obj);
    [MethodImpl(Inline)] public static void NewMdArr(Interpreter it, int bp, int ib, int ic, ArrayTypeDesc obj) => ArrayOps.NewMd(it.Stack, bp + ib, ic, obj);
    [MethodImpl(Inline)] public static void InitArray(Interpreter it, int bp, int ib) => ArrayOps.InitializeArray(it.Stack, bp + ib);
    [MethodImpl(Inline)] public static void Atomic(Interpreter it, int bp, int ib, System.Reflection.MethodBase obj) => Atomics.Invoke(obj, it.Stack, bp + ib);
    [MethodImpl(Inline)] public static void CallSpan(Interpreter it, int bp, int ib, SpanCallSite obj) => obj.Invoke(it, it.Stack, bp + ib);
    [MethodImpl(Inline)] public static void CallIndirect(Interpreter it, int bp, int ib, ref Slot c, IndirectCallSite obj) => obj.Invoke(it, it.Stack, bp + ib, ref c);
    // ---- unmanaged pointers, inline arrays, typed references: the dispatch loop's cases over frame slots ----
    [MethodImpl(Inline)]
    public static void AddNative(ref Slot a, ref Slot b, ref Slot c, long k)
    {
        // The sum of two slots can belong to one memory owner at most; k names the operand it is
        // taken from, b for 0 and c otherwise.
        var owner = k == 0 ? b.O : c.O;
        // Computed before a is written, because a may be the same slot as b or c.
        var v = b.L + c.L;
        // The reference is written only when it changes, which spares the garbage collector's
        // write barrier in loops that step one pointer.
        if (!ReferenceEquals(a.O, owner)) a.O = owner;
        a.L = v;
    }
    [MethodImpl(Inline)]
    public static void SubNative(ref Slot a, ref Slot b, ref Slot c, long k)
    {
        var owner = k == 0 ? b.O : c.O;
        var v = b.L - c.L;
        if (!ReferenceEquals(a.O, owner)) a.O = owner;
        a.L = v;
    }
    [MethodImpl(Inline)]
    public static void AddNativeScaled(ref Slot a, ref Slot b, ref Slot c, long k)
    {
        // Writing O first does no harm even if a and c are one slot, since only numbers are read
        // from here on.
        if (!ReferenceEquals(a.O, b.O)) a.O = b.O;
        // k is a long, so the product is formed in 64 bits: an index of 1000000000 with k 8 gives
        // 8000000000 and does not wrap.
        a.L = b.L + c.I * k;
    }
    [MethodImpl(Inline)]
    public static void AddNativeK(ref Slot a, ref Slot b, long k)
    {
        if (!ReferenceEquals(a.O, b.O)) a.O = b.O;
        a.L = b.L + k;
    }
    [MethodImpl(Inline)]
    public static void EnumSequence(ref Slot a, ref Slot b, ScriptType obj)
    {
        var seq = b.O as System.Collections.IEnumerable;
        // Null, or an object that cannot be enumerated, gives null instead of an exception.
        a.O = seq is null ? null : ScriptEnumMethods.Boxes(seq, obj);
    }
    [MethodImpl(Inline)] public static void CpBlk(ref Slot a, ref Slot b, ref Slot c) => PointerOps.CopyBlock(ref a, ref b, c.I);
    /// <summary>
    /// The cast keeps the low 8 bits of the fill value, so 257 fills with 1.
    /// </summary>
    [MethodImpl(Inline)] public static void InitBlk(ref Slot a, ref Slot b, ref Slot c) => PointerOps.InitBlock(ref a, (byte)b.I, c.I);
    [MethodImpl(Inline)]
    public static void PtrInlineFirst(ref Slot a, ref Slot b)
    {
        var so = Interpreter.DerefStruct(ref b);
        // The first element's address is the struct's Fields array at index 0; PtrAdd can step
        // from there.
        a.O = so.Fields; a.L = 0;
    }
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PtrHostInlineFirst(ref Slot a, ref Slot b, int ia, int ib, int ic, long k, object? obj)
    {
        var i = new Instr { Op = Op.PtrHostInlineFirst, A = ia, B = ib, C = ic, K = k, Obj = obj };
        HostInlineArrays.First(ref a, ref b, in i);
    }
    [MethodImpl(Inline)]
    public static void PtrAdd(ref Slot a, ref Slot b, ref Slot c, long k)
    {
        // The count is read before a is overwritten, because a may be the same slot as c.
        var n = c.I;
        a = b;
        // In a memory region L is a byte address, so the count is scaled by k; with any other
        // holder L is an index and moves by the plain count. For n 3 and k 4 that is 12 against 3.
        a.L += a.O is MemoryRegion ? n * k : n;
    }
    [MethodImpl(Inline)] public static void ToNative(ref Slot a, object? obj) => PointerOps.ToNative(ref a, (TypeDesc?)obj);
    /// <summary>
    /// Anything but a string reaches Pin as null.
    /// </summary>
    [MethodImpl(Inline)] public static void PinString(ref Slot a, ref Slot b) => PointerOps.Pin(ref a, b.O as string);
    [MethodImpl(Inline)] public static void PtrEscape(ref Slot a) => PointerOps.Escape(ref a);
    [MethodImpl(Inline)] public static void PtrFromInteger(ref Slot a) => PointerOps.FromInteger(ref a);
    [MethodImpl(Inline)] public static void MkRefAny(ref Slot a, ref Slot b, TypeDesc obj) => a.O = new ScriptTypedReference(b, obj);
    [MethodImpl(Inline)] public static void RefAnyVal(ref Slot a, ref Slot b, TypeDesc obj) => ScriptTypedReference.Value(ref a, b.O, obj);
    [MethodImpl(Inline)] public static void RefAnyType(ref Slot a, ref Slot b) => ScriptTypedReference.TypeOf(ref a, b.O);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LdIndNative(ref Slot a, ref Slot b, int ic, long k)
    {
        // ic is the access size
        ref var p = ref b;
        // The offset from the buffer's base must leave room for ic bytes: with length 16 and size
        // 4 the last accepted offset is 12. Unsafe.Add checks nothing, so this test has to come
        // first. Addresses that fail it go on to the region test and then to PointerOps.Load.
        if (p.O is StackBuffer sb && p.L - sb.Base is var so && so >= 0 && so <= sb.Length - ic)
            NativeMemory.Load(ref a, ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(sb.Bytes), (nint)so), (TypeCode)k);
        else if (p.O is ContiguousRegion r && p.L - r.Base is var off && off >= 0 && off <= r.Readable - ic)
            NativeMemory.Load(ref a, ref Unsafe.Add(ref r.Data, (nint)off), (TypeCode)k);
        else PointerOps.Load(ref p, (TypeCode)k, ref a);
    }
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StIndNative(ref Slot a, ref Slot b, int ic, long k)
    {
        ref var p = ref a;
        // Eight-byte stores into a stack buffer are left to PointerOps.Store. A contiguous region
        // takes them directly unless the value is itself a pointer with a memory region in O,
        // which a plain write of the number would not carry along. Stores are bounded by Length,
        // whereas loads from a region use Readable.
        if (p.O is StackBuffer sb && p.L - sb.Base is var so && so >= 0 && so <= sb.Length - ic && ic < 8)
            NativeMemory.Store(ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(sb.Bytes), (nint)so), ref b, (TypeCode)k);
        else if (p.O is ContiguousRegion r && p.L - r.Base is var off && off >= 0 && off <= r.Length - ic
            && (ic < 8 || b.O is not MemoryRegion))
            NativeMemory.Store(ref Unsafe.Add(ref r.Data, (nint)off), ref b, (TypeCode)k);
        else PointerOps.Store(ref p, (TypeCode)k, ref b);
    }
    [MethodImpl(Inline)] public static void Localloc(ref Slot a, ref Slot b) => PointerOps.Localloc(ref a, b.L);
    /// <summary>
    /// Copies the whole slot, so the pointer keeps its holder along with the address.
    /// </summary>
    [MethodImpl(Inline)] public static void PtrSame(ref Slot a, ref Slot b) => a = b;
}
