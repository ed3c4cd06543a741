/*
 * Executes decoded script instructions against a shared slot stack and a stack of frame records.
 * Execute starts Run on the innermost frame; when an exception escapes, it asks Unwind for a
 * handler and starts Run again there, or throws the exception on to its own caller. Run takes the
 * instruction at pc, switches on its op and lets the case move pc, while script calls and returns
 * swap the frame, the code and the slot base inside the same loop. The frame must already be
 * pushed when Execute is called. ResolveVirtual finds call targets that the loop's table lookup
 * misses, and SlowOps holds out-of-line steps and throws.
 */
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Ilvex.Runtime.Decoding;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

internal sealed partial class Interpreter
{
    /// <summary>
    /// Runs the innermost frame from <paramref name="pc"/>. Exceptions are handled by clauses inside
    /// [regionStart, regionEnd) of that frame (the whole method, or a finally or filter block run as a sub-execution of
    /// the same frame) and by the whole bodies of the script frames it calls. Returns at its ret, endfinally or endfilter.
    /// An exception that leaves it has popped the frame when it ran the whole method, and leaves it in place for a block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Execute(MethodBody body, int bp, int pc, int regionStart, int regionEnd)
    {
        // The depth and stack top are taken before the loop because Run changes both fields as
        // script calls push and pop frames. After a failure several calls deep, _depth no longer
        // names the frame this call began with, so Unwind gets these saved values to know where
        // its search ends.
        var baseDepth = _depth;
        var baseTop = _top;
        // With 40 instructions in the body, a region of 0 to 40 is the whole method, while a
        // finally block at 12 to 18 is not. The flag decides below who removes the frame when no
        // handler is found.
        var wholeMethod = regionStart == 0 && regionEnd == body.Code.Length;
        // A turn of this loop is one stretch of running: it ends in a normal return, in an
        // exception that goes on to the caller, or in a handler at which the next turn resumes.
        for (; ; )
        {
            Exception ex;
            try
            {
                // A plain return from Run means the work is finished: the entry frame reached its
                // ret, or a block run alone reached its endfinally or endfilter. The frame record
                // is not popped here in that case, so that stays with the code that pushed it.
                Run(body, bp, pc);
                return;
            }
            catch (Exception e)
            {
                // The exception is only noted here and dealt with after the catch has ended, so
                // the handler search and the script code resumed later do not run nested inside
                // this native catch clause.
                ex = e;
            }
            // Unwind receives the exception by reference, so the one thrown on below is whatever
            // ex holds afterwards, which need not be the one caught. A negative result means that
            // no handler inside the given limits took it; any other value is the instruction index
            // at which to go on.
            pc = Unwind(ref ex, baseDepth, baseTop, regionStart, regionEnd);
            if (pc < 0)
            {
                if (wholeMethod) PopFrame();
                // ExceptionDispatchInfo keeps the stack trace already collected in the exception,
                // where a plain "throw ex" would start a new one at this line.
                ExceptionDispatchInfo.Throw(ex);
            }
            // The handler may belong to another frame than the one that was passed in. If this
            // call began at depth 3, the fault happened at depth 5 and the handler sits at depth
            // 4, then _depth is now 4, and both the code and the slot base have to be taken from
            // that record before Run starts again.
            body = _frames[_depth].Body;
            bp = _frames[_depth].Bp;
        }
    }

    /// <summary>
    /// The dispatch loop. Script-to-script calls run in the same loop: a call pushes the callee's frame record and
    /// switches to its code, a return pops back to the caller, so a call costs no native frame. The loop has no
    /// exception handler of its own, so the JIT keeps its state in registers; the innermost frame record's pc is kept
    /// current at branches, calls, throws and exception-region boundaries (Mark), and <see cref="_depth"/> names the
    /// innermost frame, which is all the handler search in <see cref="Execute"/> needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(MethodBody body, int bp, int pc)
    {
        // body, bp and the stack array are read from the frame record and fields where needed, so the loop's registers
        // stay free for f, i0, pc and fr
        ref Frame fr = ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_frames), _depth);
        // The starting position is recorded before anything runs. Simple instructions such as a
        // division do not write fr.Pc, so if one of the first of them fails, the handler search
        // would otherwise see the position left over from earlier.
        fr.Pc = pc;
            ref Slot f = ref _stack[bp];
            // every pc comes from the decoder (branch targets are checked there, and each body ends in a trap),
            // so instructions are read without a bounds check
            ref Instr i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(body.Code);
            // The loop adds nothing to pc itself. A case that completes must set pc and then
            // continue; one that left pc alone would run the same instruction again without end.
            for (; ; )
            {
                // The instruction is used in place and not copied. Because i is a ref local, the
                // fused operations further down can point it at the following instruction and then
                // jump into that instruction's case, which reads its operands through i.
                ref Instr i = ref Unsafe.Add(ref i0, pc);
                switch (i.Op)
                {
                    case Op.Nop: pc++; continue;
                    case Op.Mov:
                    {
                        // a loop copies the same reference into the same slot again and again: skip the write barrier then
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        ref var b = ref Unsafe.Add(ref f, i.B);
                        // The two parts of the slot are copied separately so that the reference
                        // write can be left out on its own. L is copied in either case, since two
                        // slots may hold the same reference with different numbers beside it.
                        if (!ReferenceEquals(a.O, b.O)) a.O = b.O;
                        a.L = b.L;
                        pc++; continue;
                    }
                    // Copies L alone. The destination keeps the reference it held before, so a
                    // later instruction that reads O from that slot would see the old one; use Mov
                    // when both parts matter.
                    case Op.MovL: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L; pc++; continue;
                    case Op.MovClone:
                    {
                        // Gives the destination a copy of the value made by CopyValue for the slot
                        // kind in K, where Mov would leave two slots sharing one box. Only O is
                        // written, and the destination's L stays as it was.
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a.O = ValueOps.CopyValue(Unsafe.Add(ref f, i.B).O, (SlotKind)i.K);
                        pc++; continue;
                    }
                    case Op.LdcI4: Unsafe.Add(ref f, i.A).L = i.K; pc++; continue;
                    case Op.LdcI8: Unsafe.Add(ref f, i.A).L = i.K; pc++; continue;
                    case Op.LdcR4: { ref var a = ref Unsafe.Add(ref f, i.A); a.L = 0; a.I = (int)i.K; pc++; continue; }
                    case Op.LdcR8: Unsafe.Add(ref f, i.A).L = i.K; pc++; continue;
                    // Clears both parts, whereas LdConst on the next line sets O and leaves L
                    // alone.
                    case Op.LdNull: { ref var a = ref Unsafe.Add(ref f, i.A); a.O = null; a.L = 0; pc++; continue; }
                    case Op.LdConst: Unsafe.Add(ref f, i.A).O = i.Obj; pc++; continue;
                    // The address of a local is a pair: the stack array and an index counted from
                    // the start of that array. With Bp = 100 and B = 3 the index is 103. Since it
                    // does not count from the frame, a callee with another Bp still reaches the
                    // same slot through it.
                    case Op.AddrLocal: { ref var a = ref Unsafe.Add(ref f, i.A); a.O = _stack; a.L = fr.Bp + i.B; pc++; continue; }

                    // ---- int32 ----
                    case Op.AddI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I; pc++; continue;
                    // The plain integer operations carry no checked keyword, so under the
                    // compiler's default setting they wrap: -2147483648 minus 1 gives 2147483647.
                    // Script code that needs an overflow exception is served by the Ovf cases
                    // below.
                    case Op.SubI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.MulI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * Unsafe.Add(ref f, i.C).I; pc++; continue;
                    // A zero divisor raises DivideByZeroException from the division itself, and
                    // int.MinValue / -1 raises an overflow exception. Neither is tested for here;
                    // the exception simply leaves Run and is sorted out in Execute, using the last
                    // position written to fr.Pc.
                    case Op.DivI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I / Unsafe.Add(ref f, i.C).I; pc++; continue;
                    // Both operands are reinterpreted as unsigned before dividing. For -2 and 2
                    // this computes 4294967294 / 2 = 2147483647, where the signed case above gives
                    // -1. The outer cast only puts the bits back into the signed form of the slot.
                    case Op.DivUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I / (uint)Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.RemI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I % Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.RemUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I % (uint)Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.AndI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.OrI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I | Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.XorI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ Unsafe.Add(ref f, i.C).I; pc++; continue;
                    // C# uses the low five bits of the count for a 32-bit shift, so a count of 33
                    // shifts by one: 1 << 33 gives 2. The constant forms below follow the same
                    // rule.
                    case Op.ShlI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I << Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.ShrI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I >> Unsafe.Add(ref f, i.C).I; pc++; continue;
                    // The uint cast makes the shift bring in zeros from the left. For -8 and a
                    // count of 1 the result is 2147483644, while the signed shift above yields -4.
                    case Op.ShrUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I >> Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.NegI4: Unsafe.Add(ref f, i.A).I = -Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.NotI4: Unsafe.Add(ref f, i.A).I = ~Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.AddOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I); pc++; continue;
                    // The inner unchecked casts are needed because an enclosing checked also
                    // covers conversions, and a negative int would then throw before the addition.
                    // Only the unsigned sum is checked: 2147483647 + 1 passes and is stored as
                    // -2147483648, while -1 + 1 stands for 4294967295 + 1 and throws.
                    case Op.AddOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) + unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;
                    case Op.SubOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I - Unsafe.Add(ref f, i.C).I); pc++; continue;
                    // An unsigned difference below zero counts as overflow, so 1 - 2 throws here,
                    // although the signed check above accepts it and stores -1.
                    case Op.SubOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) - unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;
                    case Op.MulOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I * Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.MulOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) * unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;

                    // In the forms ending in K the right operand comes from the instruction itself
                    // and saves a slot read. The cast to int keeps its low 32 bits.
                    case Op.AddI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K; pc++; continue;
                    case Op.SubI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - (int)i.K; pc++; continue;
                    case Op.MulI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * (int)i.K; pc++; continue;
                    case Op.AndI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K; pc++; continue;
                    case Op.OrI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I | (int)i.K; pc++; continue;
                    case Op.XorI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ (int)i.K; pc++; continue;
                    case Op.ShlI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I << (int)i.K; pc++; continue;
                    case Op.ShrI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I >> (int)i.K; pc++; continue;
                    case Op.ShrUnI4K: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I >> (int)i.K); pc++; continue;
                    case Op.RemI4K: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I % (int)i.K; pc++; continue;
                    // The branches share one pattern. A is an instruction index here and not a
                    // slot: at pc 12 with A = 5, a true test goes to 5 and a false one to 13. The
                    // new position is recorded before Stop is looked at, so the poll works with
                    // the branch target. Testing at branches is enough to interrupt a loop, since
                    // a loop has to pass through one to repeat.
                    case Op.BeqI4K: pc = Unsafe.Add(ref f, i.B).I == (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BneI4K: pc = Unsafe.Add(ref f, i.B).I != (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BltI4K: pc = Unsafe.Add(ref f, i.B).I < (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleI4K: pc = Unsafe.Add(ref f, i.B).I <= (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtI4K: pc = Unsafe.Add(ref f, i.B).I > (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeI4K: pc = Unsafe.Add(ref f, i.B).I >= (int)i.K ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;

                    // ---- int64 ----
                    case Op.AddI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.SubI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L - Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.MulI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L * Unsafe.Add(ref f, i.C).L; pc++; continue;
                    // Fails as the 32-bit division does: DivideByZeroException for a zero divisor,
                    // an overflow exception for long.MinValue / -1.
                    case Op.DivI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L / Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.DivUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L / (ulong)Unsafe.Add(ref f, i.C).L); pc++; continue;
                    case Op.RemI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L % Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.RemUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L % (ulong)Unsafe.Add(ref f, i.C).L); pc++; continue;
                    case Op.AndI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L & Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.OrI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L | Unsafe.Add(ref f, i.C).L; pc++; continue;
                    case Op.XorI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L ^ Unsafe.Add(ref f, i.C).L; pc++; continue;
                    // The count is read as a 32-bit value even though the shifted value has 64
                    // bits, and C# uses its low six bits here, so 65 shifts by one.
                    case Op.ShlI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L << Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.ShrI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L >> Unsafe.Add(ref f, i.C).I; pc++; continue;
                    case Op.ShrUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L >> Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.NegI8: Unsafe.Add(ref f, i.A).L = -Unsafe.Add(ref f, i.B).L; pc++; continue;
                    case Op.NotI8: Unsafe.Add(ref f, i.A).L = ~Unsafe.Add(ref f, i.B).L; pc++; continue;
                    case Op.AddOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).L); pc++; continue;
                    // Follows the 32-bit unsigned check with ulong: reading the operands must not
                    // throw, adding them may, and the cast back to long only reinterprets the sum.
                    case Op.AddOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) + unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;
                    case Op.SubOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L - Unsafe.Add(ref f, i.C).L); pc++; continue;
                    case Op.SubOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) - unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;
                    case Op.MulOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L * Unsafe.Add(ref f, i.C).L); pc++; continue;
                    case Op.MulOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) * unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;

                    // ---- floats ----
                    case Op.AddR4: Unsafe.Add(ref f, i.A).F = Unsafe.Add(ref f, i.B).F + Unsafe.Add(ref f, i.C).F; pc++; continue;
                    case Op.SubR4: Unsafe.Add(ref f, i.A).F = Unsafe.Add(ref f, i.B).F - Unsafe.Add(ref f, i.C).F; pc++; continue;
                    case Op.MulR4: Unsafe.Add(ref f, i.A).F = Unsafe.Add(ref f, i.B).F * Unsafe.Add(ref f, i.C).F; pc++; continue;
                    // Floating-point division raises no exception. 1 / 0 gives infinity and 0 / 0
                    // gives NaN, which then flows on into later operations and comparisons.
                    case Op.DivR4: Unsafe.Add(ref f, i.A).F = Unsafe.Add(ref f, i.B).F / Unsafe.Add(ref f, i.C).F; pc++; continue;
                    // The C# remainder takes the sign of the left operand: -5.5 % 2 gives -1.5.
                    // That differs from Math.IEEERemainder, which must not be put in its place.
                    case Op.RemR4: Unsafe.Add(ref f, i.A).F = Unsafe.Add(ref f, i.B).F % Unsafe.Add(ref f, i.C).F; pc++; continue;
                    case Op.NegR4: Unsafe.Add(ref f, i.A).F = -Unsafe.Add(ref f, i.B).F; pc++; continue;
                    case Op.AddR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D; pc++; continue;
                    case Op.SubR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D - Unsafe.Add(ref f, i.C).D; pc++; continue;
                    case Op.MulR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D * Unsafe.Add(ref f, i.C).D; pc++; continue;
                    case Op.DivR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D / Unsafe.Add(ref f, i.C).D; pc++; continue;
                    case Op.RemR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D % Unsafe.Add(ref f, i.C).D; pc++; continue;
                    case Op.NegR8: Unsafe.Add(ref f, i.A).D = -Unsafe.Add(ref f, i.B).D; pc++; continue;

                    // ---- comparisons ----
                    case Op.CeqI4: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I == Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                    // Comparison results are written through L as 1 or 0, which sets the number in
                    // full whatever the slot held before.
                    case Op.CgtI4: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I > Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                    // Compared as unsigned numbers, so -1 counts as 4294967295 and is greater than
                    // 1.
                    case Op.CgtUnI4: Unsafe.Add(ref f, i.A).L = (uint)Unsafe.Add(ref f, i.B).I > (uint)Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                    case Op.CltI4: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I < Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                    case Op.CltUnI4: Unsafe.Add(ref f, i.A).L = (uint)Unsafe.Add(ref f, i.B).I < (uint)Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                    case Op.CeqI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L == Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                    case Op.CgtI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L > Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                    case Op.CgtUnI8: Unsafe.Add(ref f, i.A).L = (ulong)Unsafe.Add(ref f, i.B).L > (ulong)Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                    case Op.CltI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L < Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                    case Op.CltUnI8: Unsafe.Add(ref f, i.A).L = (ulong)Unsafe.Add(ref f, i.B).L < (ulong)Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                    case Op.CeqR8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).D == Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                    case Op.CgtR8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).D > Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                    // The negated <= is deliberate. Comparisons with NaN are false, so NaN against
                    // 1.0 yields !(false) = 1, which is what the unordered form has to report.
                    // Writing it as a plain > would turn that into 0 and make it equal to CgtR8.
                    // CltUnR8 uses >= in the same way.
                    case Op.CgtUnR8: Unsafe.Add(ref f, i.A).L = !(Unsafe.Add(ref f, i.B).D <= Unsafe.Add(ref f, i.C).D) ? 1 : 0; pc++; continue;
                    case Op.CltR8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).D < Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                    case Op.CltUnR8: Unsafe.Add(ref f, i.A).L = !(Unsafe.Add(ref f, i.B).D >= Unsafe.Add(ref f, i.C).D) ? 1 : 0; pc++; continue;
                    case Op.CeqRef: { var r = ReferenceEquals(Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).O) ? 1 : 0; Unsafe.Add(ref f, i.A).L = r; pc++; continue; }
                    // For references, "greater, unsigned" comes down to "not the same reference".
                    // Compilers emit this comparison against null to express "is not null", so no
                    // ordering of references is needed.
                    case Op.CgtUnRef: { var r = !ReferenceEquals(Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).O) ? 1 : 0; Unsafe.Add(ref f, i.A).L = r; pc++; continue; }

                    // ---- conversions ----
                    case Op.ConvI4I8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I; pc++; continue;
                    // Widens without the sign: -1 becomes 4294967295, while ConvI4I8 above turns
                    // it into -1 as a 64-bit value.
                    case Op.ConvI4U8: Unsafe.Add(ref f, i.A).L = (uint)Unsafe.Add(ref f, i.B).I; pc++; continue;
                    // Drops the upper half and then widens the result again with its sign, since L
                    // takes a long: 4294967297 becomes 1, and 2147483648 becomes -2147483648.
                    case Op.ConvI8I4: { var v = (int)Unsafe.Add(ref f, i.B).L; Unsafe.Add(ref f, i.A).L = v; pc++; continue; }
                    case Op.ConvI4R8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).I; pc++; continue;
                    // The value is converted into a local before A is touched, so the input is
                    // still intact when A and B name the same slot. Rounding happens here as in
                    // C#: 16777217 becomes 16777216.
                    case Op.ConvI4R4: { var v = (float)Unsafe.Add(ref f, i.B).I; ref var a = ref Unsafe.Add(ref f, i.A); a.L = 0; a.F = v; pc++; continue; }
                    case Op.ConvI8R8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).L; pc++; continue;
                    // Cuts towards zero, so 2.7 gives 2 and -2.7 gives -2. No checked is used, so
                    // under the default setting NaN or a value outside the int range does not
                    // raise an exception.
                    case Op.ConvR8I4: { var v = (int)Unsafe.Add(ref f, i.B).D; Unsafe.Add(ref f, i.A).L = v; pc++; continue; }
                    case Op.ConvR8I8: Unsafe.Add(ref f, i.A).L = (long)Unsafe.Add(ref f, i.B).D; pc++; continue;
                    case Op.ConvR4R8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).F; pc++; continue;
                    case Op.ConvR8R4: { var v = (float)Unsafe.Add(ref f, i.B).D; ref var a = ref Unsafe.Add(ref f, i.A); a.L = 0; a.F = v; pc++; continue; }
                    // The narrowing conversions keep the low bits and widen them again, by sign
                    // for the signed types and with zeros for the others. 200 becomes -56 as
                    // sbyte, 300 becomes 44 as byte, and -1 becomes 65535 as ushort.
                    case Op.ConvI4I1: Unsafe.Add(ref f, i.A).L = (sbyte)Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.ConvI4U1: Unsafe.Add(ref f, i.A).L = (byte)Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.ConvI4I2: Unsafe.Add(ref f, i.A).L = (short)Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.ConvI4U2: Unsafe.Add(ref f, i.A).L = (ushort)Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.Conv: Conversions.Convert(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), i.K); pc++; continue;
                    case Op.TypeFromHandle:
                    {
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        var v = Unsafe.Add(ref f, i.B).O;
                        // Two kinds of handle can arrive: a token of the decoder's type system,
                        // which carries its type object, and a real RuntimeTypeHandle, which is
                        // looked up. Any other content, null included, gives null instead of an
                        // exception.
                        a.O = v is TypeToken tt ? tt.TypeObject : v is RuntimeTypeHandle rth ? Reflection.ScriptTypeIdentities.TypeFromHandle(rth) : null;
                        pc++; continue;
                    }

                    // ---- branches ----
                    case Op.Br: pc = i.A; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BrTrueI4: pc = Unsafe.Add(ref f, i.B).I != 0 ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BrFalseI4: pc = Unsafe.Add(ref f, i.B).I == 0 ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BrTrueI8: pc = Unsafe.Add(ref f, i.B).L != 0 ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BrFalseI8: pc = Unsafe.Add(ref f, i.B).L == 0 ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    // Only O is tested. A slot with no reference counts as null here, whatever
                    // number stands beside it in L.
                    case Op.BrTrueRef: pc = Unsafe.Add(ref f, i.B).O is not null ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BrFalseRef: pc = Unsafe.Add(ref f, i.B).O is null ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BeqI4: pc = Unsafe.Add(ref f, i.B).I == Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BneI4: pc = Unsafe.Add(ref f, i.B).I != Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BltI4: pc = Unsafe.Add(ref f, i.B).I < Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleI4: pc = Unsafe.Add(ref f, i.B).I <= Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtI4: pc = Unsafe.Add(ref f, i.B).I > Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeI4: pc = Unsafe.Add(ref f, i.B).I >= Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    // Reading both sides as unsigned lets one test cover a range: an index of -1
                    // becomes 4294967295 and is not below any array length.
                    case Op.BltUnI4: pc = (uint)Unsafe.Add(ref f, i.B).I < (uint)Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleUnI4: pc = (uint)Unsafe.Add(ref f, i.B).I <= (uint)Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtUnI4: pc = (uint)Unsafe.Add(ref f, i.B).I > (uint)Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeUnI4: pc = (uint)Unsafe.Add(ref f, i.B).I >= (uint)Unsafe.Add(ref f, i.C).I ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BeqI8: pc = Unsafe.Add(ref f, i.B).L == Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BneI8: pc = Unsafe.Add(ref f, i.B).L != Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BltI8: pc = Unsafe.Add(ref f, i.B).L < Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleI8: pc = Unsafe.Add(ref f, i.B).L <= Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtI8: pc = Unsafe.Add(ref f, i.B).L > Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeI8: pc = Unsafe.Add(ref f, i.B).L >= Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BltUnI8: pc = (ulong)Unsafe.Add(ref f, i.B).L < (ulong)Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleUnI8: pc = (ulong)Unsafe.Add(ref f, i.B).L <= (ulong)Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtUnI8: pc = (ulong)Unsafe.Add(ref f, i.B).L > (ulong)Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeUnI8: pc = (ulong)Unsafe.Add(ref f, i.B).L >= (ulong)Unsafe.Add(ref f, i.C).L ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BeqR8: pc = Unsafe.Add(ref f, i.B).D == Unsafe.Add(ref f, i.C).D ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    // Written as a negated equality so that the branch is taken when either side
                    // is NaN, since NaN == x is false.
                    case Op.BneUnR8: pc = !(Unsafe.Add(ref f, i.B).D == Unsafe.Add(ref f, i.C).D) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BltR8: pc = Unsafe.Add(ref f, i.B).D < Unsafe.Add(ref f, i.C).D ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleR8: pc = Unsafe.Add(ref f, i.B).D <= Unsafe.Add(ref f, i.C).D ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtR8: pc = Unsafe.Add(ref f, i.B).D > Unsafe.Add(ref f, i.C).D ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeR8: pc = Unsafe.Add(ref f, i.B).D >= Unsafe.Add(ref f, i.C).D ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    // The Un forms for doubles jump on "less, or not comparable". With NaN against
                    // 1.0, BltR8 falls through and this one jumps, because NaN >= 1.0 is false.
                    // Replacing the negated test with the direct one would send NaN down the other
                    // path.
                    case Op.BltUnR8: pc = !(Unsafe.Add(ref f, i.B).D >= Unsafe.Add(ref f, i.C).D) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BleUnR8: pc = !(Unsafe.Add(ref f, i.B).D > Unsafe.Add(ref f, i.C).D) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgtUnR8: pc = !(Unsafe.Add(ref f, i.B).D <= Unsafe.Add(ref f, i.C).D) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BgeUnR8: pc = !(Unsafe.Add(ref f, i.B).D < Unsafe.Add(ref f, i.C).D) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BeqRef: pc = ReferenceEquals(Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).O) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.BneRef: pc = !ReferenceEquals(Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).O) ? i.A : pc + 1; fr.Pc = pc; if (fr.Stop) goto Poll; continue;
                    case Op.Switch:
                    {
                        var t = (int[])i.Obj!;
                        var v = (uint)Unsafe.Add(ref f, i.B).I;
                        // The unsigned view folds the two range checks into one. With three
                        // targets, 2 goes to t[2], 3 falls through to the next instruction, and so
                        // does -1, which reads as 4294967295.
                        pc = v < (uint)t.Length ? t[v] : pc + 1;
                        fr.Pc = pc;
                        if (fr.Stop) goto Poll;
                        continue;
                    }

                    // ---- script fields ----
                    case Op.LdFld:
                    {
                        // A null reference passes the cast and raises NullReferenceException at
                        // Fields. The field's slot is copied as it stands, so for a struct field
                        // the destination ends up with the same box as the object; nothing is
                        // cloned here.
                        var so = (ScriptObject)Unsafe.Add(ref f, i.B).O!;
                        Unsafe.Add(ref f, i.A) = so.Fields[i.K];
                        pc++; continue;
                    }
                    case Op.LdFldL:
                    {
                        var so = (ScriptObject)Unsafe.Add(ref f, i.B).O!;
                        Unsafe.Add(ref f, i.A).L = so.Fields[i.K].L;
                        pc++; continue;
                    }
                    case Op.StFldL:
                    {
                        // In the store instructions A names the slot that holds the object and B
                        // the value, so A is read and not written. ObjectLoadFolding relies on
                        // this when it replaces A with the variable's own slot.
                        var so = (ScriptObject)Unsafe.Add(ref f, i.A).O!;
                        so.Fields[i.K].L = Unsafe.Add(ref f, i.B).L;
                        pc++; continue;
                    }
                    case Op.StFld:
                    {
                        var so = (ScriptObject)Unsafe.Add(ref f, i.A).O!;
                        // C = 1: a struct field (script or host struct), which keeps its own box
                        if (i.C == 0) so.Fields[i.K] = Unsafe.Add(ref f, i.B);
                        else ValueOps.StoreStruct(ref so.Fields[i.K].O, Unsafe.Add(ref f, i.B).O);
                        pc++; continue;
                    }
                    case Op.LdFlda:
                    {
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        var so = (ScriptObject)Unsafe.Add(ref f, i.B).O!;
                        // A field address is the object's field array plus an index, the same
                        // shape as a local's address. Holding the array keeps it alive even if the
                        // slot with the object is overwritten. The object was read into so
                        // beforehand, so A and B may be the same slot.
                        a.O = so.Fields; a.L = i.K;
                        pc++; continue;
                    }
                    case Op.LdFldPtr:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        // A pointer to a struct has two forms. Into a MemoryRegion, the field has
                        // to be read from raw memory, which needs the ScriptField from the
                        // instruction; otherwise DerefStruct yields the script object behind the
                        // pointer and K indexes its fields directly. StFldPtr and LdFldaPtr split
                        // the same way.
                        if (p.O is MemoryRegion) { PointerOps.LoadField(ref p, (ScriptField)i.Obj!, ref Unsafe.Add(ref f, i.A)); pc++; continue; }
                        var so = DerefStruct(ref p, (ScriptField)i.Obj!);
                        Unsafe.Add(ref f, i.A) = so.Fields[i.K];
                        pc++; continue;
                    }
                    case Op.StFldPtr:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.A);
                        if (p.O is MemoryRegion) { PointerOps.StoreField(ref p, (ScriptField)i.Obj!, ref Unsafe.Add(ref f, i.B)); pc++; continue; }
                        var so = DerefStruct(ref p, (ScriptField)i.Obj!);
                        // As in StFld, C decides between replacing the whole slot and copying a
                        // struct into the box the field already has. Replacing the box would
                        // detach code that holds a pointer into it.
                        if (i.C == 0) so.Fields[i.K] = Unsafe.Add(ref f, i.B);
                        else ValueOps.StoreStruct(ref so.Fields[i.K].O, Unsafe.Add(ref f, i.B).O);
                        pc++; continue;
                    }
                    case Op.LdFldaPtr:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        if (p.O is MemoryRegion) { PointerOps.FieldAddress(ref p, (ScriptField)i.Obj!, ref Unsafe.Add(ref f, i.A)); pc++; continue; }
                        var so = DerefStruct(ref p, (ScriptField)i.Obj!);
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a.O = so.Fields; a.L = i.K;
                        pc++; continue;
                    }
                    case Op.LdSFld:
                    {
                        // Unsafe.As does not check the type, so the decoder must place a
                        // ScriptType in Obj for the static-field instructions. Once the statics
                        // are ready, one flag test leads straight to the field. Until then the
                        // slow path runs the initializer, and pc is recorded first because that
                        // initializer can throw.
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (t.StaticsReady) Unsafe.Add(ref f, i.A) = StaticSlot(t, i.K);
                        else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFld, ref f, in i); }
                        pc++; continue;
                    }
                    case Op.LdSFldL:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (t.StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(t, i.K).L;
                        else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++; continue;
                    }
                    case Op.StSFldL:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (t.StaticsReady) StaticSlot(t, i.K).L = Unsafe.Add(ref f, i.B).L;
                        else { fr.Pc = pc; SlowOps.StaticAccess(Op.StSFldL, ref f, in i); }
                        pc++; continue;
                    }
                    case Op.StSFld:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        // The initializer runs before Statics is used, so the script's store lands
                        // on top of whatever value the initializer gave the field and is not
                        // overwritten by it later.
                        if (!t.StaticsReady) t.EnsureStaticInit();
                        if (i.C == 0) t.Statics[i.K] = Unsafe.Add(ref f, i.B);
                        else ValueOps.StoreStruct(ref t.Statics[i.K].O, Unsafe.Add(ref f, i.B).O);
                        pc++; continue;
                    }
                    case Op.LdSFlda:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (!t.StaticsReady) t.EnsureStaticInit();
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        // The address of a static field is the type's statics array and the
                        // field's index, so loads and stores through it need no special case for
                        // statics.
                        a.O = t.Statics; a.L = i.K;
                        pc++; continue;
                    }
                    case Op.LdTSFld:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (!t.StaticsReady) t.EnsureStaticInit();
                        // The array comes from ThreadStatics(t) at each access and not from
                        // t.Statics, with the same K as index. StTSFld and LdTSFlda go through the
                        // same call.
                        Unsafe.Add(ref f, i.A) = ThreadStatics(t)[i.K];
                        pc++; continue;
                    }
                    case Op.StTSFld:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (!t.StaticsReady) t.EnsureStaticInit();
                        if (i.C == 0) ThreadStatics(t)[i.K] = Unsafe.Add(ref f, i.B);
                        else ValueOps.StoreStruct(ref ThreadStatics(t)[i.K].O, Unsafe.Add(ref f, i.B).O);
                        pc++; continue;
                    }
                    case Op.LdTSFlda:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        if (!t.StaticsReady) t.EnsureStaticInit();
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a.O = ThreadStatics(t); a.L = i.K;
                        pc++; continue;
                    }
                    // Host fields are reached through the site object built into the instruction.
                    // It gets the slots by reference and writes the result or the field itself, so
                    // this case has nothing left to do but move on.
                    case Op.LdHostFld: ((HostFieldSite)i.Obj!).Load(this, ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), i.K != 0); pc++; continue;
                    case Op.StHostFld: ((HostFieldSite)i.Obj!).Store(this, ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), i.K != 0); pc++; continue;
                    case Op.LdHostFlda: ((HostFieldSite)i.Obj!).Address(this, ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), i.K != 0); pc++; continue;
                    case Op.LdHostSFld: ((HostFieldSite)i.Obj!).LoadStatic(ref Unsafe.Add(ref f, i.A)); pc++; continue;
                    case Op.StHostSFld: ((HostFieldSite)i.Obj!).StoreStatic(ref Unsafe.Add(ref f, i.B)); pc++; continue;
                    // A static host field has no script slot whose address could be taken, so its
                    // address is a HostFieldRef without a target object. A new one is created each
                    // time the instruction runs.
                    case Op.LdHostSFlda: { ref var a = ref Unsafe.Add(ref f, i.A); a.O = new HostFieldRef(((HostFieldSite)i.Obj!).Field, null); a.L = 0; pc++; continue; }

                    // ---- calls ----
                    case Op.CallS:
                    {
                        // The position of the call itself is recorded, not that of the next
                        // instruction. The return adds one to it, and the handler search can tell
                        // which region of the caller the call sits in.
                        fr.Pc = pc;
                        var callee = Unsafe.As<ScriptMethod>(i.Obj!).Body;
                        // If the callee has a compiled form that accepts the call, it has run to
                        // its end once this returns true, and execution goes on after the call. On
                        // false nothing has been done yet and the method is interpreted as usual.
                        if (callee.Tier is not null && TryRunCompiled(callee, fr.Bp + i.B)) { pc++; continue; }
                        // The callee's frame begins at the caller's first argument, so the
                        // arguments become its first slots without being copied. With Bp = 100 and
                        // B = 6, the callee's slot 0 is stack index 106.
                        PushFrame(callee, fr.Bp + i.B);
                        // The new record is reached by stepping one place on from the current one.
                        // This holds only as long as PushFrame puts the record right after it in
                        // the same array; if PushFrame ever moved _frames to a new array, fr would
                        // have to be fetched again.
                        fr = ref Unsafe.Add(ref fr, 1);
                        f = ref Unsafe.Add(ref f, i.B);
                        i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(callee.Code);
                        pc = 0;
                        continue;
                    }
                    case Op.CallVirtS:
                    {
                        // As with CallS, the return resumes one past this position. It is recorded
                        // before the target is looked up because ResolveVirtual throws for a null
                        // receiver.
                        fr.Pc = pc;
                        ref var self = ref Unsafe.Add(ref f, i.B);
                        var site = Unsafe.As<VirtualSite>(i.Obj!);
                        // a class virtual on a script object: one load from the receiver type's table, without a call
                        ScriptMethod? target = null;
                        // A negative ClassSlot means the method has no index in the class table,
                        // as with interface and generic virtual methods. Those sites, and
                        // receivers that are not script objects, leave target null and go to
                        // ResolveVirtual.
                        if (site.ClassSlot >= 0 && self.O is ScriptObject receiver)
                        {
                            var vt = receiver.Type.VTable;
                            if ((uint)site.ClassSlot < (uint)vt.Length) target = vt[site.ClassSlot];
                        }
                        // A target declared by a value type goes the long way as well, even though
                        // it was found, because ResolveVirtual also sets the receiver's L to -1,
                        // the form in which a struct method expects its own address.
                        if (target is null || target.DeclaringType.IsValueType) target = ResolveVirtual(site, ref self);
                        var callee = target.Body;
                        if (callee.Tier is not null && TryRunCompiled(callee, fr.Bp + i.B)) { pc++; continue; }
                        PushFrame(callee, fr.Bp + i.B);
                        fr = ref Unsafe.Add(ref fr, 1);
                        // The receiver is the first argument, so its slot is the callee's slot 0
                        // and becomes the new base directly. ResolveVirtual may have replaced the
                        // object in it, and the callee then sees the replacement.
                        f = ref self;
                        i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(callee.Code);
                        pc = 0;
                        continue;
                    }
                    case Op.CallHost:
                        // Host code can throw, so the position is recorded before leaving the
                        // loop. The arguments stay on the script stack; the site is given the
                        // array and the index of the first one.
                        fr.Pc = pc;
                        Unsafe.As<HostCallSite>(i.Obj!).Invoke(this, _stack, fr.Bp + i.B);
                        pc++; continue;
                    case Op.InitType:
                    {
                        var t = Unsafe.As<ScriptType>(i.Obj!);
                        // The position is written only when the initializer has to run, so the
                        // common case costs a single flag test.
                        if (!t.StaticsReady) { fr.Pc = pc; t.EnsureStaticInit(); }
                        pc++; continue;
                    }
                    case Op.NewObjS:
                    {
                        fr.Pc = pc;
                        var ctor = (ScriptMethod)i.Obj!;
                        var st = _stack;
                        var b = fr.Bp + i.B;
                        var obj = Allocate(ctor.DeclaringType);
                        // A constructor with an inline form runs without a frame. It reads its
                        // arguments from b onwards, so the object may be written to st[b] only
                        // afterwards; the other order would destroy the first argument.
                        if (ctor.Body.InlineConstructor is { } inline)
                        {
                            inline.Run(obj, st, b);
                            st[b].O = obj;
                            pc++; continue;
                        }
                        // Makes room for the object in front of the arguments. With two arguments
                        // x and y, y moves from b + 1 to b + 2 first, then x from b to b + 1.
                        // Going upwards would copy x over y before y had been moved.
                        for (var k = i.C - 1; k >= 0; k--) st[b + k + 1] = st[b + k];
                        st[b].O = obj;
                        // the constructor runs in this loop like any call; its return puts the object in the result slot
                        var callee = ctor.Body;
                        PushFrame(callee, b);
                        fr = ref Unsafe.Add(ref fr, 1);
                        // The object is remembered in the callee's record because the constructor
                        // returns nothing and may overwrite its own slot 0. RetVoid picks it up
                        // from there.
                        fr.Constructed = obj;
                        f = ref Unsafe.Add(ref f, i.B);
                        i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(callee.Code);
                        pc = 0;
                        continue;
                    }
                    case Op.NewStructS:
                    {
                        fr.Pc = pc;
                        var ctor = (ScriptMethod)i.Obj!;
                        var st = _stack;
                        var b = fr.Bp + i.B;
                        // The inline form needs neither a frame nor room for the object, so the
                        // arguments stay where they are. Without it, the longer path after this
                        // block is used.
                        if (ctor.Body.InlineConstructor is { } inline)
                        {
                            ScriptObject obj;
                            // K = 0 asks for a new object on each run. Any other value names a
                            // slot of the frame that keeps a box for reuse, shifted by one: K = 5
                            // means slot 4. The first run finds no object there, allocates one and
                            // leaves it in the slot.
                            if (i.K == 0) obj = ctor.DeclaringType.Allocate();
                            else
                            {
                                // a site whose values all die before it runs again builds each one in the same box
                                ref var keep = ref Unsafe.Add(ref f, (int)i.K - 1);
                                if (keep.O is ScriptObject reused)
                                {
                                    obj = reused;
                                    // A reused box still holds the values of its last use. If the
                                    // constructor sets each field they are overwritten anyway;
                                    // otherwise the fields must be emptied first, or old values
                                    // would show through in those it skips.
                                    if (!inline.StoresEveryField) Array.Clear(obj.Fields);
                                }
                                else keep.O = obj = ctor.DeclaringType.Allocate();
                            }
                            inline.Run(obj, st, b);
                            // The constructor has already taken its arguments at this point, so A
                            // may name one of their slots. The -1 in L marks the box itself as the
                            // struct's address, as in ResolveVirtual.
                            ref var dst = ref Unsafe.Add(ref f, i.A);
                            dst.O = obj;
                            dst.L = -1;
                            pc++; continue;
                        }
                        // Without an inline form, the struct is set up as in NewObjS: the
                        // arguments move up by one and the new box goes in front as the receiver.
                        // Here, however, the constructor runs through Invoke and not in this loop,
                        // so it has finished when the next line is reached. The local keeps the
                        // box, whatever the constructor leaves in its slots.
                        var fresh = ctor.DeclaringType.Allocate();
                        for (var k = i.C - 1; k >= 0; k--) st[b + k + 1] = st[b + k];
                        st[b].O = fresh;
                        st[b].L = -1;
                        Invoke(ctor, b);
                        // the value lands in A (the decoder may put it straight where the caller wants it)
                        ref var result = ref Unsafe.Add(ref f, i.A);
                        result.O = fresh;
                        result.L = -1;
                        pc++; continue;
                    }
                    case Op.NewHost:
                        fr.Pc = pc;
                        Unsafe.As<HostCallSite>(i.Obj!).Construct(this, _stack, fr.Bp + i.B);
                        pc++; continue;
                    case Op.NewDelegate:
                    {
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        // The target is read from A before the delegate is stored in that same
                        // slot. The function comes from the slot after B, where LdFtn or LdVirtFtn
                        // can have left it as an object.
                        var target = a.O;
                        var fn = Unsafe.Add(ref f, i.B + 1).O;
                        a.O = ScriptDelegates.Create(Domain, (Type)i.Obj!, fn!, target);
                        pc++; continue;
                    }
                    case Op.LdFtn: { ref var a = ref Unsafe.Add(ref f, i.A); a.O = i.Obj; a.L = i.K; pc++; continue; }
                    case Op.LdVirtFtn:
                    {
                        // A null receiver fails here, when the function is loaded, and not later
                        // when the delegate or pointer is called.
                        var obj = Unsafe.Add(ref f, i.B).O ?? throw new NullReferenceException();
                        object fn = i.Obj!;
                        // The function that ends up in the slot depends on the receiver. A virtual
                        // script method becomes the override of the receiver's type, and a host
                        // method becomes the script override if the type has one. In other cases
                        // the method named by the instruction stays. The number in L is looked up
                        // for the method finally chosen, as it cannot be fixed in advance the way
                        // LdFtn does with K.
                        if (fn is ScriptMethod sm && sm.IsVirtual && obj is ScriptObject so) fn = so.Type.ResolveVirtual(sm);
                        else if (fn is System.Reflection.MethodInfo hm && obj is ScriptObject so2 && so2.Type.ResolveHostVirtual(hm) is { } ov) fn = ov;
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a.O = fn;
                        a.L = FunctionPointers.IdOf(fn);
                        pc++; continue;
                    }
                    case Op.Ret:
                        // The result goes into the callee's slot 0, which is the slot where the
                        // caller's arguments began, so the caller finds it at the B of its call
                        // instruction. A nonzero K means that copying L is enough.
                        if (i.K != 0) f.L = Unsafe.Add(ref f, i.B).L;
                        else f = Unsafe.Add(ref f, i.B);
                        goto case Op.RetVoid;
                    case Op.RetVoid:
                    {
                        // An Entry frame was started from outside this loop, so its return ends
                        // Run. Nothing is popped on this path: _depth and _top still describe the
                        // finished frame.
                        if (fr.Entry) return;
                        // back in the caller, after its call instruction
                        _top = fr.SavedTop;
                        _depth--;
                        // Has to be read before fr steps back, because the field lies in the
                        // record of the constructor that is ending.
                        var made = fr.Constructed;
                        fr = ref Unsafe.Subtract(ref fr, 1);
                        // The caller recorded the index of its call instruction, so a call at 17
                        // resumes at 18.
                        pc = fr.Pc + 1;
                        // The caller's slot base is worked out again from its own Bp, since the
                        // distance between the two frames depends on which call instruction was
                        // used and is not kept.
                        f = ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_stack), fr.Bp);
                        i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(fr.Body.Code);
                        // The caller's NewObjS instruction is still found at fr.Pc and tells which
                        // slot takes the object. The field is cleared afterwards because the
                        // record will serve for later calls; a leftover object would be handed out
                        // as the result of some ordinary method and would be kept alive meanwhile.
                        if (made is not null)
                        {
                            // a constructor run by NewObjS: the new object is its result
                            Unsafe.Add(ref f, Unsafe.Add(ref i0, fr.Pc).B).O = made;
                            Unsafe.Add(ref fr, 1).Constructed = null;
                        }
                        continue;
                    }

                    // ---- objects ----
                    case Op.Box: Boxing.Box(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.UnboxAny: Boxing.UnboxAny(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.Unbox: Boxing.Unbox(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.IsInst:
                    {
                        var o = Unsafe.Add(ref f, i.B).O;
                        var t = (TypeDesc)i.Obj!;
                        // The exact type match is tried first, since it needs only a reference
                        // comparison, and the general check runs only if it fails. Null passes
                        // through as null, which is also the answer for an object of the wrong
                        // type.
                        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, t)) && !TypeChecks.IsInstance(o, t)) o = null;
                        Unsafe.Add(ref f, i.A).O = o;
                        pc++; continue;
                    }
                    case Op.CastClass:
                    {
                        var o = Unsafe.Add(ref f, i.B).O;
                        var t = (TypeDesc)i.Obj!;
                        // Uses the same order of tests as IsInst, but a mismatch throws. Null is
                        // accepted for any type, as a cast of null is in C#.
                        if (o is not null && !(o is ScriptObject so && ReferenceEquals(so.Type, t)) && !TypeChecks.IsInstance(o, t))
                            SlowOps.ThrowCast(o, t);
                        Unsafe.Add(ref f, i.A).O = o;
                        pc++; continue;
                    }
                    case Op.NewArr: ArrayOps.NewArr(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.A), (TypeDesc)i.Obj!); pc++; continue;
                    // A null array passes the cast and raises NullReferenceException at Length.
                    case Op.LdLen: Unsafe.Add(ref f, i.A).L = ((Array)Unsafe.Add(ref f, i.B).O!).Length; pc++; continue;
                    case Op.LdElemI4:
                    {
                        // Unsafe.As trusts the decoder to use this operation for arrays with
                        // 32-bit integer elements and does no type test. The ordinary indexing
                        // after it still checks the bounds, so a bad index raises
                        // IndexOutOfRangeException. The double versions work in the same way.
                        var arr = Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException();
                        Unsafe.Add(ref f, i.A).L = arr[Unsafe.Add(ref f, i.C).I];
                        pc++; continue;
                    }
                    case Op.StElemI4:
                    {
                        // The roles shift for element stores: A holds the array, B the index and C
                        // the value, so no slot is written.
                        var arr = Unsafe.As<int[]>(Unsafe.Add(ref f, i.A).O!) ?? throw new NullReferenceException();
                        arr[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).I;
                        pc++; continue;
                    }
                    case Op.LdElemR8:
                    {
                        var arr = Unsafe.As<double[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException();
                        Unsafe.Add(ref f, i.A).D = arr[Unsafe.Add(ref f, i.C).I];
                        pc++; continue;
                    }
                    case Op.StElemR8:
                    {
                        var arr = Unsafe.As<double[]>(Unsafe.Add(ref f, i.A).O!) ?? throw new NullReferenceException();
                        arr[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).D;
                        pc++; continue;
                    }
                    case Op.LdElemRef:
                    {
                        var arr = (object?[])Unsafe.Add(ref f, i.B).O!;
                        // host-side objects of script instances (stored by stelem, or by host code) read back as the instances
                        var element = arr[Unsafe.Add(ref f, i.C).I];
                        Unsafe.Add(ref f, i.A).O = element is IScriptAdaptor adapted ? adapted.Instance : element;
                        pc++; continue;
                    }
                    case Op.StElemRef:
                    {
                        var arr = (object?[])Unsafe.Add(ref f, i.A).O!;
                        // Typed reference arrays are checked by the runtime when an element is
                        // stored, but an object[] accepts any reference. CheckStore is therefore
                        // called for exactly that array type, and null needs no check.
                        if (Unsafe.Add(ref f, i.C).O is { } stored && arr.GetType() == typeof(object[])) ScriptArrays.CheckStore(arr, stored);
                        // The conversion to the host form follows the element type of the array at
                        // run time, which can be more specific than the type the script code was
                        // compiled with.
                        arr[Unsafe.Add(ref f, i.B).I] = Domain.Bridge.ToHost(Unsafe.Add(ref f, i.C).O, arr.GetType().GetElementType()!);
                        pc++; continue;
                    }
                    case Op.LdElem:
                    {
                        var arr = (Array)Unsafe.Add(ref f, i.B).O!;
                        ArrayOps.Load(arr ?? throw new NullReferenceException(), Unsafe.Add(ref f, i.C).I, (TypeDesc)i.Obj!, ref Unsafe.Add(ref f, i.A));
                        pc++; continue;
                    }
                    case Op.StElem:
                    {
                        var arr = (Array)Unsafe.Add(ref f, i.A).O!;
                        ArrayOps.Store(arr ?? throw new NullReferenceException(), Unsafe.Add(ref f, i.B).I, (TypeDesc)i.Obj!, ref Unsafe.Add(ref f, i.C));
                        pc++; continue;
                    }
                    case Op.LdElema:
                    {
                        var arr = (Array)Unsafe.Add(ref f, i.B).O! ?? throw new NullReferenceException();
                        var idx = Unsafe.Add(ref f, i.C).I;
                        // The index is checked when the address is taken, not when it is used. One
                        // unsigned comparison covers both ends: -1 reads as 4294967295 and fails,
                        // and so does an index equal to the length.
                        if ((uint)idx >= (uint)arr.Length) throw new IndexOutOfRangeException();
                        // K tells whether the array's real element type must match the one in the
                        // instruction. This matters for reference arrays, where a string[] can be
                        // seen as an object[], and writing through an address has no store check
                        // of its own.
                        if (i.K != 0) ArrayOps.CheckExactElement(arr, (TypeDesc)i.Obj!);
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        if (!ReferenceEquals(a.O, arr)) a.O = arr;
                        a.L = idx;
                        pc++; continue;
                    }
                    case Op.InitObj: InitPtr(ref Unsafe.Add(ref f, i.A), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.LdObj: SlowOps.LdObj(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.StObj:
                    {
                        var t = (TypeDesc)i.Obj!;
                        ref var v = ref Unsafe.Add(ref f, i.B);
                        // A struct value is copied before it is stored, so that the place written
                        // to does not share its box with the slot or variable the value came from.
                        // Later changes to one would otherwise show in the other.
                        if (t.Kind is SlotKind.Struct or SlotKind.HostStruct) v.O = ValueOps.CopyValue(v.O, t.Kind);
                        StorePtr(ref Unsafe.Add(ref f, i.A), ref v, t);
                        pc++; continue;
                    }
                    case Op.LdRefI4:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        // A reference into an int array is the common case and is read directly.
                        // Any other kind of address, such as one to a local or a field, goes
                        // through SlowOps.LdObj. The index is taken before A is written, so A and
                        // B may be the same slot; ReferenceCopyFolding looks for exactly that
                        // form.
                        if (p.O is int[] ia) Unsafe.Add(ref f, i.A).L = ia[(int)p.L];
                        else SlowOps.LdObj(ref Unsafe.Add(ref f, i.A), ref p, (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.LdRefI8:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        if (p.O is long[] la) Unsafe.Add(ref f, i.A).L = la[(int)p.L];
                        else SlowOps.LdObj(ref Unsafe.Add(ref f, i.A), ref p, (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.LdRefR8:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        if (p.O is double[] da) Unsafe.Add(ref f, i.A).D = da[(int)p.L];
                        else SlowOps.LdObj(ref Unsafe.Add(ref f, i.A), ref p, (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.StRefI4:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.A);
                        // The store takes the same shortcut as the load: a plain int array is
                        // written in place, and StorePtr handles all other addresses with the type
                        // from the instruction.
                        if (p.O is int[] ia) ia[(int)p.L] = Unsafe.Add(ref f, i.B).I;
                        else StorePtr(ref p, ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.StRefI8:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.A);
                        if (p.O is long[] la) la[(int)p.L] = Unsafe.Add(ref f, i.B).L;
                        else StorePtr(ref p, ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.StRefR8:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.A);
                        if (p.O is double[] da) da[(int)p.L] = Unsafe.Add(ref f, i.B).D;
                        else StorePtr(ref p, ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.AddElemI4:
                        // Reads, adds and writes back in one instruction. The type test fails for
                        // null and for other element types alike, so both cases are left to
                        // ArrayOps, which is given the element type.
                        if (Unsafe.Add(ref f, i.A).O is int[] ai) ai[Unsafe.Add(ref f, i.B).I] += Unsafe.Add(ref f, i.C).I;
                        else ArrayOps.AddToElement(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, ref Unsafe.Add(ref f, i.C), (TypeDesc)i.Obj!);
                        pc++; continue;
                    case Op.AddElemI4K:
                        if (Unsafe.Add(ref f, i.A).O is int[] ak) ak[Unsafe.Add(ref f, i.B).I] += (int)i.K;
                        else ArrayOps.AddConstantToElement(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, (int)i.K, (TypeDesc)i.Obj!);
                        pc++; continue;
                    case Op.AddElemR8:
                        if (Unsafe.Add(ref f, i.A).O is double[] ad) ad[Unsafe.Add(ref f, i.B).I] += Unsafe.Add(ref f, i.C).D;
                        else ArrayOps.AddToElement(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, ref Unsafe.Add(ref f, i.C), (TypeDesc)i.Obj!);
                        pc++; continue;
                    case Op.AddFldI4: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].I += Unsafe.Add(ref f, i.B).I; pc++; continue;
                    // K is already taken by the field index, so the constant to add travels in C.
                    // The other field and static-field forms ending in K do the same.
                    case Op.AddFldI4K: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].I += i.C; pc++; continue;
                    case Op.SubFldI4: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].I -= Unsafe.Add(ref f, i.B).I; pc++; continue;
                    case Op.AddFldI8: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].L += Unsafe.Add(ref f, i.B).L; pc++; continue;
                    case Op.AddFldI8K: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].L += i.C; pc++; continue;
                    case Op.SubFldI8: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].L -= Unsafe.Add(ref f, i.B).L; pc++; continue;
                    case Op.AddFldR8: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].D += Unsafe.Add(ref f, i.B).D; pc++; continue;
                    case Op.SubFldR8: ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].D -= Unsafe.Add(ref f, i.B).D; pc++; continue;
                    // The type must be initialized before the addition, because the initializer
                    // may set the field's starting value. Adding first would lose the sum or build
                    // on the wrong value.
                    case Op.AddSFldI4: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].I += Unsafe.Add(ref f, i.B).I; pc++; continue; }
                    case Op.AddSFldI4K: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].I += i.C; pc++; continue; }
                    case Op.SubSFldI4: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].I -= Unsafe.Add(ref f, i.B).I; pc++; continue; }
                    case Op.AddSFldI8: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].L += Unsafe.Add(ref f, i.B).L; pc++; continue; }
                    case Op.AddSFldI8K: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].L += i.C; pc++; continue; }
                    case Op.SubSFldI8: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].L -= Unsafe.Add(ref f, i.B).L; pc++; continue; }
                    case Op.AddSFldR8: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].D += Unsafe.Add(ref f, i.B).D; pc++; continue; }
                    case Op.SubSFldR8: { var t = Unsafe.As<ScriptType>(i.Obj!); if (!t.StaticsReady) t.EnsureStaticInit(); t.Statics[i.K].D -= Unsafe.Add(ref f, i.B).D; pc++; continue; }
                    // K packs two selectors, the low 32 bits for B and the high 32 bits for C.
                    // Zero takes the double in the slot and n takes field n - 1 of the object in
                    // it. With a low half of 0 and a high half of 3, the result is the value in
                    // slot B plus field 2 of the object in slot C.
                    case Op.AddR8F: Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) + FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32)); pc++; continue;
                    case Op.SubR8F: Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) - FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32)); pc++; continue;
                    case Op.MulR8F: Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) * FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32)); pc++; continue;
                    case Op.NewStructInto:
                    {
                        // a constructor that only copies its arguments builds the value in the local's own box
                        var ctor = (ScriptMethod)i.Obj!;
                        // Requires a constructor with an inline form; the decoder must not emit
                        // this operation for any other.
                        var inline = ctor.Body.InlineConstructor!;
                        ref var dst = ref Unsafe.Add(ref f, i.A);
                        // The local's box is reused only if it has exactly the type being built,
                        // since the inline constructor writes the fields by position. Any other
                        // content, including an empty slot, is replaced with a new box.
                        if (dst.O is ScriptObject own && ReferenceEquals(own.Type, ctor.DeclaringType))
                        {
                            if (!inline.StoresEveryField) Array.Clear(own.Fields);
                        }
                        else dst.O = own = ctor.DeclaringType.Allocate();
                        inline.Run(own, _stack, fr.Bp + i.B);
                        pc++; continue;
                    }
                    case Op.StLocStruct:
                    {
                        // a struct local keeps its own box: the value is copied into it, so pointers into the local stay valid
                        ref var dst = ref Unsafe.Add(ref f, i.A);
                        var src = Unsafe.Add(ref f, i.B).O;
                        // Copying into the existing box requires equal types on both sides,
                        // because the fields are carried over one for one. Assigning a value to
                        // itself is skipped. Otherwise the local gets a clone of its own, and
                        // content that is not a script object, null included, is stored as it is.
                        if (dst.O is ScriptObject own && src is ScriptObject value && ReferenceEquals(own.Type, value.Type))
                        {
                            if (!ReferenceEquals(own, value)) own.CopyFrom(value);
                        }
                        else dst.O = (src as ScriptObject)?.Clone() ?? src;
                        pc++; continue;
                    }
                    case Op.CpObj: SlowOps.CpObj(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.NullableHasValue: SlowOps.NullableHasValue(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B)); pc++; continue;
                    case Op.NullableValue:
                    // Both operations share one helper, which looks at the op again to decide what
                    // a missing value means.
                    case Op.NullableGetValueOrDefault: SlowOps.NullableValue(ref f, ref i); pc++; continue;
                    case Op.NullableCtor: SlowOps.NullableCtor(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!); pc++; continue;
                    case Op.ArrayGet: ArrayOps.MdGet(_stack, fr.Bp + i.B, i.C, (ArrayTypeDesc)i.Obj!); pc++; continue;
                    case Op.ArraySet: ArrayOps.MdSet(_stack, fr.Bp + i.B, i.C, (ArrayTypeDesc)i.Obj!); pc++; continue;
                    case Op.ArrayAddress: ArrayOps.MdAddress(_stack, fr.Bp + i.B, i.C, (ArrayTypeDesc)i.Obj!); pc++; continue;
                    case Op.NewMdArr: ArrayOps.NewMd(_stack, fr.Bp + i.B, i.C, (ArrayTypeDesc)i.Obj!); pc++; continue;
                    case Op.AddNative:
                    case Op.SubNative:
                    {
                        ref var b1 = ref Unsafe.Add(ref f, i.B);
                        ref var c1 = ref Unsafe.Add(ref f, i.C);
                        // In a sum of a pointer and a number either side can be the pointer. K = 0
                        // says it is B, any other value C, and the result belongs to that side's
                        // memory. Owner and sum are computed into locals first because A may be
                        // the same slot as B or C. A pointer at 1000 plus 8 becomes 1008 with the
                        // same owner.
                        var owner = i.K == 0 ? b1.O : c1.O;
                        var v = i.Op == Op.AddNative ? b1.L + c1.L : b1.L - c1.L;
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        if (!ReferenceEquals(a.O, owner)) a.O = owner; // most often the same region: skip the write barrier
                        a.L = v;
                        pc++; continue;
                    }
                    case Op.AddNativeScaled:
                    {
                        ref var b1 = ref Unsafe.Add(ref f, i.B);
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        if (!ReferenceEquals(a.O, b1.O)) a.O = b1.O;
                        // Does the work of a multiplication and a pointer addition: for a base of
                        // 1000, index 3 and K = 4 the result is 1012. The index is signed, so -1
                        // leads to 996.
                        a.L = b1.L + Unsafe.Add(ref f, i.C).I * i.K;
                        pc++; continue;
                    }
                    case Op.AddNativeK:
                    {
                        ref var b1 = ref Unsafe.Add(ref f, i.B);
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        if (!ReferenceEquals(a.O, b1.O)) a.O = b1.O;
                        a.L = b1.L + i.K;
                        pc++; continue;
                    }
                    case Op.EnumSequence:
                    {
                        // A null or non-enumerable operand gives null here and no exception; any
                        // failure is left to the code that uses the result.
                        var seq = Unsafe.Add(ref f, i.B).O as System.Collections.IEnumerable;
                        Unsafe.Add(ref f, i.A).O = seq is null ? null : ScriptEnumMethods.Boxes(seq, (ScriptType)i.Obj!);
                        pc++; continue;
                    }
                    case Op.CpBlk: PointerOps.CopyBlock(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), Unsafe.Add(ref f, i.C).I); pc++; continue;
                    // The fill value is cut down to one byte, so 511 fills with 255.
                    case Op.InitBlk: PointerOps.InitBlock(ref Unsafe.Add(ref f, i.A), (byte)Unsafe.Add(ref f, i.B).I, Unsafe.Add(ref f, i.C).I); pc++; continue;
                    case Op.PtrSame: Unsafe.Add(ref f, i.A) = Unsafe.Add(ref f, i.B); pc++; continue;
                    case Op.PtrInlineFirst:
                    {
                        // The address of the first element of an inline array is the address of
                        // field 0 of the struct behind the pointer. PtrAdd then moves on from
                        // there.
                        var so = DerefStruct(ref Unsafe.Add(ref f, i.B));
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a.O = so.Fields; a.L = 0;
                        pc++; continue;
                    }
                    case Op.PtrHostInlineFirst: HostInlineArrays.First(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), in i); pc++; continue;
                    case Op.PtrAdd:
                    {
                        // The count is read before A is overwritten, because A and C may be the
                        // same slot. What the step means depends on the kind of address: in a
                        // MemoryRegion positions are scaled by K, elsewhere they count slots or
                        // elements. A count of 3 with K = 4 moves by 12 in the first case and by 3
                        // in the second.
                        var n = Unsafe.Add(ref f, i.C).I;
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        a = Unsafe.Add(ref f, i.B);
                        a.L += a.O is MemoryRegion ? n * i.K : n;
                        pc++; continue;
                    }
                    case Op.Atomic: Atomics.Invoke((System.Reflection.MethodBase)i.Obj!, _stack, fr.Bp + i.B); pc++; continue;
                    case Op.CallSpan:
                        fr.Pc = pc;
                        ((SpanCallSite)i.Obj!).Invoke(this, _stack, fr.Bp + i.B);
                        pc++; continue;
                    case Op.Localloc: PointerOps.Localloc(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).L); pc++; continue;
                    case Op.LdIndNative:
                    {
                        // C is the access size
                        ref var p = ref Unsafe.Add(ref f, i.B);
                        // The direct read requires the whole access to lie inside the buffer. With
                        // 16 bytes and an access size of 4, offsets 0 to 12 pass and 13 does not.
                        // The size is subtracted on the right, so an access larger than the buffer
                        // gives a negative limit and fails, and no sum can overflow. What fits
                        // neither test goes to PointerOps.Load.
                        if (p.O is StackBuffer sb && p.L - sb.Base is var so && so >= 0 && so <= sb.Length - i.C)
                            NativeMemory.Load(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(sb.Bytes), (nint)so), (TypeCode)i.K);
                        else if (p.O is ContiguousRegion r && p.L - r.Base is var off && off >= 0 && off <= r.Readable - i.C)
                            NativeMemory.Load(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref r.Data, (nint)off), (TypeCode)i.K);
                        else PointerOps.Load(ref p, (TypeCode)i.K, ref Unsafe.Add(ref f, i.A));
                        pc++; continue;
                    }
                    case Op.StIndNative:
                    {
                        ref var p = ref Unsafe.Add(ref f, i.A);
                        // Eight-byte stores do not take the stack-buffer path. A contiguous region
                        // takes them only if the value has no MemoryRegion in O, because plain
                        // bytes would keep the number of such a pointer and lose its owner. The
                        // limit for stores is Length, while the load above uses Readable.
                        // Remaining cases go to PointerOps.Store.
                        if (p.O is StackBuffer sb && p.L - sb.Base is var so && so >= 0 && so <= sb.Length - i.C && i.C < 8)
                            NativeMemory.Store(ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(sb.Bytes), (nint)so), ref Unsafe.Add(ref f, i.B), (TypeCode)i.K);
                        else if (p.O is ContiguousRegion r && p.L - r.Base is var off && off >= 0 && off <= r.Length - i.C
                            && (i.C < 8 || Unsafe.Add(ref f, i.B).O is not MemoryRegion))
                            NativeMemory.Store(ref Unsafe.Add(ref r.Data, (nint)off), ref Unsafe.Add(ref f, i.B), (TypeCode)i.K);
                        else PointerOps.Store(ref p, (TypeCode)i.K, ref Unsafe.Add(ref f, i.B));
                        pc++; continue;
                    }
                    case Op.ToNative: PointerOps.ToNative(ref Unsafe.Add(ref f, i.A), (TypeDesc?)i.Obj); pc++; continue;
                    case Op.PinString: PointerOps.Pin(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O as string); pc++; continue;
                    case Op.PtrEscape: PointerOps.Escape(ref Unsafe.Add(ref f, i.A)); pc++; continue;
                    case Op.PtrFromInteger: PointerOps.FromInteger(ref Unsafe.Add(ref f, i.A)); pc++; continue;
                    case Op.MkRefAny:
                    {
                        ref var a = ref Unsafe.Add(ref f, i.A);
                        // The typed reference takes in the whole address slot together with the
                        // type, so RefAnyVal and RefAnyType need only that one object.
                        a.O = new ScriptTypedReference(Unsafe.Add(ref f, i.B), (TypeDesc)i.Obj!);
                        pc++; continue;
                    }
                    case Op.RefAnyVal: ScriptTypedReference.Value(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O, (TypeDesc)i.Obj!); pc++; continue;
                    case Op.RefAnyType: ScriptTypedReference.TypeOf(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O); pc++; continue;
                    case Op.CallIndirect:
                        // The function to call sits in slot C, apart from the arguments that start
                        // at B. The position is recorded first, as for the other calls that leave
                        // this loop.
                        fr.Pc = pc;
                        ((IndirectCallSite)i.Obj!).Invoke(this, _stack, fr.Bp + i.B, ref Unsafe.Add(ref f, i.C));
                        pc++; continue;
                    case Op.InitArray: ArrayOps.InitializeArray(_stack, fr.Bp + i.B); pc++; continue;

                    // ---- exceptions ----
                    case Op.Throw:
                    {
                        fr.Pc = pc;
                        var o = Unsafe.Add(ref f, i.B).O;
                        // A thrown object can be a host exception or a script object whose host
                        // part is one. If it is neither, ex is null and the helper raises an error
                        // of its own.
                        var ex = o as Exception ?? (o as ScriptObject)?.HostObject as Exception;
                        // The helper throws on each of its paths, so the break behind it is there
                        // for the compiler and is not reached.
                        SlowOps.Throw(o, ex);
                        break;
                    }
                    // Does nothing but record the position. Plain instructions do not write fr.Pc,
                    // so after a Mark at 20 a failing division at 23 is looked up as 20, on the
                    // correct side of a try boundary. Removing or moving a Mark across such a
                    // boundary would pick the wrong handlers.
                    case Op.Mark: fr.Pc = pc; pc++; continue;
                    case Op.Rethrow:
                        fr.Pc = pc;
                        // Keeps the stack trace collected when the exception was first thrown,
                        // unlike Throw, which starts a new one.
                        ExceptionDispatchInfo.Throw((Exception)Unsafe.Add(ref f, i.B).O!);
                        break;
                    case Op.Leave:
                    {
                        // the finally blocks run in this loop; the endfinally of each goes on to the next, then to the target
                        // checked at the leave itself, inside its try: a stop runs the finally blocks as any exception does
                        if (fr.Stop) { fr.Pc = pc; Interrupted(); }
                        // With finally blocks to run, BeginLeave gives the index at which to go
                        // on, and the EndFinally cases later lead to the target in A. Without any,
                        // the jump goes there directly.
                        pc = i.Obj is int[] fins ? BeginLeave(fins, i.A, fr.Body) : i.A;
                        fr.Pc = pc;
                        continue;
                    }
                    // ---- fused pairs: the first operation, then the next instruction's handler without a dispatch ----
                    case Op.AddI4KBltI4:
                        // The first half of the pair runs here, then pc and i both move to the
                        // next instruction and control enters its case directly. Both must move:
                        // the branch computes pc + 1 from its own position and reads its operands
                        // through i. The op is tested because the second instruction keeps its own
                        // entry and may have become another operation; in that case the loop
                        // dispatches it normally from the pc already advanced.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.BltI4) goto case Op.BltI4;
                        continue;
                    case Op.AddI4KBltI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.BltI4K) goto case Op.BltI4K;
                        continue;
                    case Op.AddI4KStFldL:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StFldL) goto case Op.StFldL;
                        continue;
                    case Op.ConvI4I8AddI8:
                        Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI8) goto case Op.AddI8;
                        // The second instruction may itself start a pair, so three operations can
                        // run after one dispatch: the conversion, the addition and then the field
                        // store.
                        if (i.Op == Op.AddI8StFldL) goto case Op.AddI8StFldL;
                        continue;
                    case Op.AddI8StFldL:
                        Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StFldL) goto case Op.StFldL;
                        continue;
                    case Op.LdFldLAddI4K:
                    {
                        // A null object fails before pc moves and before A is written, just as in
                        // the unfused load.
                        var so = (ScriptObject)Unsafe.Add(ref f, i.B).O!;
                        Unsafe.Add(ref f, i.A).L = so.Fields[i.K].L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4K) goto case Op.AddI4K;
                        if (i.Op == Op.AddI4KStFldL) goto case Op.AddI4KStFldL;
                        continue;
                    }
                    case Op.LdFldLConvI4I8:
                    {
                        var so = (ScriptObject)Unsafe.Add(ref f, i.B).O!;
                        Unsafe.Add(ref f, i.A).L = so.Fields[i.K].L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.ConvI4I8) goto case Op.ConvI4I8;
                        if (i.Op == Op.ConvI4I8AddI8) goto case Op.ConvI4I8AddI8;
                        // Three forms of the following conversion are accepted, since that
                        // instruction may stand alone or be the head of a pair of its own.
                        if (i.Op == Op.ConvI4I8AddFldI8) goto case Op.ConvI4I8AddFldI8;
                        continue;
                    }

                    // ---- pairs fused where the second instruction stays unfused ----
                    case Op.AddI4KLdElemI4:
                        // The add writes its result before the array access reads it, so the index
                        // may be the value just computed. For a[i + 1] with i = 4, the second half
                        // reads element 5.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdElemI4) goto case Op.LdElemI4;
                        continue;
                    case Op.AddI4KSubI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.SubI4K) goto case Op.SubI4K;
                        continue;
                    case Op.AddI4KAndI4K:
                        // The result of the first half is written to its slot even if the second
                        // half is its only reader, because the second case takes its operands from
                        // slots as usual.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AndI4K) goto case Op.AndI4K;
                        continue;
                    case Op.AddI4KStRefI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StRefI4) goto case Op.StRefI4;
                        continue;
                    case Op.SubI4KLdElemI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdElemI4) goto case Op.LdElemI4;
                        continue;
                    case Op.SubI4KBleI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.BleI4) goto case Op.BleI4;
                        continue;
                    case Op.LdElemI4BltI4:
                        // Keeps the null test and the bounds check of the single LdElemI4. If
                        // either fails, the branch behind it does not run.
                        Unsafe.Add(ref f, i.A).L = (Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.C).I];
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.BltI4) goto case Op.BltI4;
                        continue;
                    case Op.LdElemI4BgtI4:
                        Unsafe.Add(ref f, i.A).L = (Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.C).I];
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.BgtI4) goto case Op.BgtI4;
                        continue;
                    case Op.LdElemI4LdElemI4:
                        // Both loads go through complete checks of their own, and the second may
                        // use the element just read as its index, as in a[b[i]].
                        Unsafe.Add(ref f, i.A).L = (Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.C).I];
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdElemI4) goto case Op.LdElemI4;
                        continue;
                    case Op.LdElemI4StElemI4:
                        Unsafe.Add(ref f, i.A).L = (Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.C).I];
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StElemI4) goto case Op.StElemI4;
                        continue;
                    case Op.LdElemI4ConvI4I8:
                        Unsafe.Add(ref f, i.A).L = (Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.C).I];
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.ConvI4I8) goto case Op.ConvI4I8;
                        continue;
                    case Op.StElemI4StElemI4:
                        (Unsafe.As<int[]>(Unsafe.Add(ref f, i.A).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StElemI4) goto case Op.StElemI4;
                        continue;
                    case Op.StElemI4AddI4K:
                        (Unsafe.As<int[]>(Unsafe.Add(ref f, i.A).O!) ?? throw new NullReferenceException())[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4K) goto case Op.AddI4K;
                        continue;
                    case Op.MulI4KAndI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AndI4K) goto case Op.AndI4K;
                        continue;
                    case Op.MulI4KAddI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4) goto case Op.AddI4;
                        continue;
                    case Op.AndI4KAddElemI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddElemI4) goto case Op.AddElemI4;
                        continue;
                    case Op.AndI4KAddElemI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddElemI4K) goto case Op.AddElemI4K;
                        continue;
                    case Op.AndI4KLdElema:
                        // The mask runs first and its result can then serve as the index: 19 & 15
                        // gives 3. LdElema still checks it against the array's length.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdElema) goto case Op.LdElema;
                        continue;
                    case Op.AndI4KRemI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.RemI4K) goto case Op.RemI4K;
                        continue;
                    case Op.AndI4KStFldL:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StFldL) goto case Op.StFldL;
                        continue;
                    case Op.AndI4KLdElemRef:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdElemRef) goto case Op.LdElemRef;
                        continue;
                    case Op.AndI4KAddI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4K) goto case Op.AddI4K;
                        continue;
                    case Op.XorI4AddI4K:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4K) goto case Op.AddI4K;
                        continue;
                    case Op.XorI4StSFldL:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StSFldL) goto case Op.StSFldL;
                        continue;
                    case Op.ShrI4KXorI4:
                        // Shift and exclusive-or together cover the mixing step x ^ (x >> k). With
                        // x = 40 and k = 3 the shift gives 5, and the second half makes 45 of it.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I >> (int)i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.XorI4) goto case Op.XorI4;
                        continue;
                    case Op.AddI4StSFldL:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StSFldL) goto case Op.StSFldL;
                        continue;
                    case Op.AddI4AddI4:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4) goto case Op.AddI4;
                        continue;
                    case Op.AddR8AddR8:
                        Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddR8) goto case Op.AddR8;
                        continue;
                    case Op.AddR8AddI4K:
                        Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4K) goto case Op.AddI4K;
                        continue;
                    case Op.LdcR8MulR8F:
                        // The constant is stored exactly as LdcR8 stores it, and MulR8F then finds
                        // it in its operand slot through a selector of 0.
                        Unsafe.Add(ref f, i.A).L = i.K;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.MulR8F) goto case Op.MulR8F;
                        continue;
                    case Op.MulR8FMulR8F:
                        // Unpacks the two selectors from K before i moves on, since the next
                        // instruction has a K of its own with other selectors.
                        Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) * FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32));
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.MulR8F) goto case Op.MulR8F;
                        continue;
                    case Op.MulR8FAddR8F:
                        Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) * FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32));
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddR8F) goto case Op.AddR8F;
                        continue;
                    case Op.MulR8FAddR8:
                        Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) * FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32));
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddR8) goto case Op.AddR8;
                        continue;
                    case Op.AddR8FAddR8F:
                        Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) + FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32));
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddR8F) goto case Op.AddR8F;
                        continue;
                    case Op.AddR8FStFldL:
                        Unsafe.Add(ref f, i.A).D = FieldOrValue(ref Unsafe.Add(ref f, i.B), (int)i.K) + FieldOrValue(ref Unsafe.Add(ref f, i.C), (int)(i.K >> 32));
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StFldL) goto case Op.StFldL;
                        continue;
                    case Op.StFldLStFldL:
                        ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].L = Unsafe.Add(ref f, i.B).L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.StFldL) goto case Op.StFldL;
                        continue;
                    case Op.StFldLMulR8F:
                        ((ScriptObject)Unsafe.Add(ref f, i.A).O!).Fields[i.K].L = Unsafe.Add(ref f, i.B).L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.MulR8F) goto case Op.MulR8F;
                        continue;
                    case Op.ConvI4I8AddFldI8:
                        Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddFldI8) goto case Op.AddFldI8;
                        continue;
                    case Op.LdSFldLMulI4K:
                        // If the statics are not ready, StaticAccess is given the plain op LdSFldL
                        // and not i.Op. It knows three plain operations and would reject the fused
                        // one as unknown. The call must also come before i is moved, because the
                        // type, the index and the target slot are read from the first instruction.
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.MulI4K) goto case Op.MulI4K;
                        continue;
                    case Op.LdSFldLAddI4:
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AddI4) goto case Op.AddI4;
                        continue;
                    case Op.LdSFldLShrI4K:
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.ShrI4K) goto case Op.ShrI4K;
                        continue;
                    case Op.LdSFldLAndI4K:
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.AndI4K) goto case Op.AndI4K;
                        continue;
                    case Op.LdSFldLRemI4K:
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.RemI4K) goto case Op.RemI4K;
                        continue;
                    case Op.LdSFldLLdSFldL:
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) Unsafe.Add(ref f, i.A).L = StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.LdSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdSFldL) goto case Op.LdSFldL;
                        continue;
                    case Op.StSFldLLdSFldL:
                        // Passes StSFldL for the same reason as the loads above pass theirs. The
                        // load that follows runs the complete LdSFldL case, with its own readiness
                        // test, as it may belong to another type.
                        if (Unsafe.As<ScriptType>(i.Obj!).StaticsReady) StaticSlot(Unsafe.As<ScriptType>(i.Obj!), i.K).L = Unsafe.Add(ref f, i.B).L; else { fr.Pc = pc; SlowOps.StaticAccess(Op.StSFldL, ref f, in i); }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdSFldL) goto case Op.LdSFldL;
                        continue;
                    case Op.LdFldLLdFldL:
                        Unsafe.Add(ref f, i.A).L = ((ScriptObject)Unsafe.Add(ref f, i.B).O!).Fields[i.K].L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdFldL) goto case Op.LdFldL;
                        continue;
                    case Op.LdFldLMulI4:
                        Unsafe.Add(ref f, i.A).L = ((ScriptObject)Unsafe.Add(ref f, i.B).O!).Fields[i.K].L;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.MulI4) goto case Op.MulI4;
                        continue;
                    case Op.MulI4Ret:
                        // Computes the product and goes on into Ret, which copies it to slot 0 and
                        // then ends the frame or returns to the caller. Ret sets pc from the
                        // caller's record, so the increment here matters only if the next op turns
                        // out to be something else.
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.Ret) goto case Op.Ret;
                        continue;
                    case Op.AddI4Ret:
                        Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I;
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.Ret) goto case Op.Ret;
                        continue;
                    case Op.LdElemaLdRefI4:
                        {
                            // The address is stored in A in full before the read, because LdRefI4
                            // fetches it from its operand slot. The checks are those of LdElema,
                            // so a bad index fails while the address is being taken.
                            var arr = (Array)Unsafe.Add(ref f, i.B).O! ?? throw new NullReferenceException();
                            var idx = Unsafe.Add(ref f, i.C).I;
                            if ((uint)idx >= (uint)arr.Length) throw new IndexOutOfRangeException();
                            if (i.K != 0) ArrayOps.CheckExactElement(arr, (TypeDesc)i.Obj!);
                            ref var a = ref Unsafe.Add(ref f, i.A);
                            if (!ReferenceEquals(a.O, arr)) a.O = arr;
                            a.L = idx;
                        }
                        pc++;
                        i = ref Unsafe.Add(ref i, 1);
                        if (i.Op == Op.LdRefI4) goto case Op.LdRefI4;
                        continue;

                    case Op.EndFinally:
                    {
                        // the end of a finally a leave runs: on to the next one or the target; otherwise the end of a block run alone
                        var next = i.K == 0 ? -1 : ContinueLeave((int)i.K - 1, fr.Body);
                        // K = 0 marks a finally block that has no pending leave to continue;
                        // otherwise K - 1 is passed on, so K = 1 stands for entry 0. A negative
                        // answer ends this run and returns to Execute, and any other is the index
                        // of the next finally block or of the leave's target.
                        if (next < 0) return;
                        pc = next;
                        fr.Pc = pc;
                        continue;
                    }
                    case Op.EndFilter:
                        // The filter's answer goes into a field because Run has no return value;
                        // whoever started the filter block reads it there.
                        _filterResult = Unsafe.Add(ref f, i.B).I;
                        return;
                    case Op.Unsupported:
                        // The error is raised when the instruction is reached and not when the
                        // method is decoded, so a method that contains one can still run along its
                        // other paths.
                        SlowOps.ThrowUnsupported((string?)i.Obj);
                        break;
                    default:
                        SlowOps.ThrowUnknown(i.Op);
                        break;
                }
                // Keeps a case that ends in break from sliding into the poll below, which is meant
                // to be reached by goto alone.
                continue;
            // the one place a branch goes when the watchdog has marked the frame: the time limit is checked with pc at the
            // branch target, and a call that may go on continues there
            Poll:
                if (BranchPoll(pc))
                {
                    // When BranchPoll returns true, the loop goes on at the start of FrameReturned
                    // and no longer in the method's own code, with the frame and slots unchanged.
                    // On false nothing is touched, and pc already stands at the branch target.
                    i0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(FrameReturned);
                    pc = 0;
                }
            }
    }

    /// <summary>
    /// A static field of a type whose statics are ready. The index comes from the type's own layout, so it is read
    /// without a bounds check; the type not being ready goes to <see cref="SlowOps.StaticAccess"/>, out of line, so no
    /// value of the fast path has to outlive a call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot StaticSlot(ScriptType t, long k) =>
        ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(t.Statics), (nint)k);

    /// <summary>An operand of the field-reading float ops: the slot's own value, or field <c>field - 1</c> of the object in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double FieldOrValue(ref Slot s, int field) => field == 0 ? s.D : ((ScriptObject)s.O!).Fields[field - 1].D;

    /// <summary>
    /// Finds the method to run for a virtual call and prepares the receiver slot for it. The loop
    /// calls it when its own table lookup finds nothing or finds a method of a value type. An
    /// adaptor, the host-side object of a script instance, is replaced in the slot by the instance,
    /// so the callee sees the script object. A null receiver throws NullReferenceException, and any
    /// other object EntryPointNotFoundException.
    /// </summary>
    private ScriptMethod ResolveVirtual(VirtualSite site, ref Slot self)
    {
        var o = self.O;
        ScriptObject so;
        if (o is ScriptObject s) so = s;
        else if (o is IScriptAdaptor ad) { so = ad.Instance; self.O = so; }
        else if (o is null) throw new NullReferenceException();
        else throw new EntryPointNotFoundException($"{Boxing.TypeName(o)} does not implement {site.Declared}.");
        ScriptMethod target;
        var declared = site.Declared;
        if (site.ClassSlot >= 0)
        {
            // a class virtual: one load from the receiver type's table
            var vt = so.Type.VTable;
            // A slot beyond the end of the table or an empty entry falls back to the declared
            // method, so this branch does not leave the target unset.
            target = site.ClassSlot < vt.Length ? vt[site.ClassSlot] ?? declared : declared;
        }
        else
        {
            // interface and generic virtual methods: a two-entry cache in front of the type's lookup
            var e1 = site.Cache;
            // Each entry is read into a local once, and type and target sit together in one
            // object. A replacement of the cache fields in between can therefore not pair the type
            // of one entry with the target of another.
            var e2 = site.Cache2;
            if (e1 is not null && ReferenceEquals(e1.Type, so.Type)) target = e1.Target;
            else if (e2 is not null && ReferenceEquals(e2.Type, so.Type)) target = e2.Target;
            else
            {
                target = so.Type.ResolveVirtual(declared);
                // The newest lookup takes the first place and the former first moves to the
                // second. A site that alternates between two types finds both; a third type pushes
                // out the older of the two. A hit changes nothing, so the order is that of the
                // lookups and not of use.
                site.Cache2 = e1;
                site.Cache = new VirtualSite.Entry(so.Type, target);
            }
        }
        if (target.DeclaringType.IsValueType) self.L = -1; // the box itself is the struct's address
        return target;
    }
}

/// <summary>Instructions that are rare or need temporaries, kept out of the dispatch loop so its frame stays small.</summary>
internal static class SlowOps
{
    /// <summary>
    /// Loads into a temporary first because dst and ptr may be the same slot, as in a load that
    /// replaces its own address. Writing the parts of the result straight into it could destroy the
    /// pointer while it is still being read.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LdObj(ref Slot dst, ref Slot ptr, TypeDesc t)
    {
        var tmp = default(Slot);
        Interpreter.LoadPtr(ref ptr, t, ref tmp);
        dst = tmp;
    }

    /// <summary>
    /// Copies a value from one address to another without passing through a frame slot. CopyValue
    /// sits between load and store so that, for struct kinds, the two places do not end up with one
    /// shared box.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CpObj(ref Slot dst, ref Slot src, TypeDesc t)
    {
        var tmp = default(Slot);
        Interpreter.LoadPtr(ref src, t, ref tmp);
        tmp.O = ValueOps.CopyValue(tmp.O, t.Kind);
        Interpreter.StorePtr(ref dst, ref tmp, t);
    }

    /// <summary>
    /// A nullable is kept behind its address as a single object: the boxed value, or null for no
    /// value. It is therefore loaded with the descriptor for object, and the test is a plain null
    /// check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NullableHasValue(ref Slot dst, ref Slot ptr)
    {
        var tmp = default(Slot);
        Interpreter.LoadPtr(ref ptr, Boxing.ObjectDesc, ref tmp);
        dst.L = tmp.O is null ? 0 : 1;
    }

    /// <summary>
    /// Reads a nullable's value for both Value and GetValueOrDefault. If one is present, it is
    /// converted from its boxed form into A. If not, Value throws, while GetValueOrDefault takes
    /// the caller's own default from the slot after B when K is 1, and the default of the type
    /// otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NullableValue(ref Slot f, ref Instr i)
    {
        var tmp = default(Slot);
        Interpreter.LoadPtr(ref Unsafe.Add(ref f, i.B), Boxing.ObjectDesc, ref tmp);
        var t = (TypeDesc)i.Obj!;
        ref var a = ref Unsafe.Add(ref f, i.A);
        if (tmp.O is null)
        {
            if (i.Op == Op.NullableValue) throw new InvalidOperationException("Nullable object must have a value.");
            a = i.K == 1 ? Unsafe.Add(ref f, i.B + 1) : ValueOps.DefaultSlot(t);
        }
        else ValueOps.FromObject(ref a, tmp.O, t);
    }

    /// <summary>
    /// Builds a nullable behind a pointer by boxing the value and storing the box as an object,
    /// which is the form that NullableHasValue and NullableValue expect. The value is copied first,
    /// so Box works on a local and not on the caller's slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NullableCtor(ref Slot ptr, ref Slot value, TypeDesc t)
    {
        var v = value;
        var boxed = default(Slot);
        Boxing.Box(ref v, ref boxed, t);
        Interpreter.StorePtr(ref ptr, ref boxed, Boxing.ObjectDesc);
    }

    /// <summary>A static field load or store of a type whose statics are not ready yet: runs its initializer first.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StaticAccess(Op op, ref Slot f, in Instr i)
    {
        var t = (ScriptType)i.Obj!;
        t.EnsureStaticInit();
        // The field is looked up after the initializer has run, so a load sees the value it set
        // and a store replaces that value. Indexing the array normally keeps the bounds check that
        // StaticSlot leaves out.
        ref var field = ref t.Statics[i.K];
        switch (op)
        {
            case Op.LdSFld: Unsafe.Add(ref f, i.A) = field; break;
            case Op.LdSFldL: Unsafe.Add(ref f, i.A).L = field.L; break;
            case Op.StSFldL: field.L = Unsafe.Add(ref f, i.B).L; break;
            // Only the three plain operations are known. A fused instruction has to pass the plain
            // op of its first half, or it ends up here.
            default: ThrowUnknown(op); break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowCast(object o, TypeDesc t) =>
        throw new InvalidCastException($"Unable to cast object of type '{TypeChecks.NameOf(o)}' to type '{TypeChecks.NameOf(t)}'.");

    /// <summary>
    /// Raises the exception for a throw instruction and does not return. Throwing null gives
    /// NullReferenceException, as in .NET, and an object that is no exception gives
    /// InvalidProgramException. The "StackTrace" entry is removed from Data first, so an exception
    /// object thrown a second time does not carry the entry of its earlier throw; removing a
    /// missing key does nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Throw(object? o, Exception? ex)
    {
        if (o is null) throw new NullReferenceException();
        if (ex is null) throw new InvalidProgramException($"Thrown object of type {Boxing.TypeName(o)} is not an exception.");
        ex.Data.Remove("StackTrace");
        throw ex;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowUnsupported(string? what) => throw new NotSupportedException(what);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowUnknown(Op op) => throw new InvalidProgramException($"Unknown instruction {op}.");
}
