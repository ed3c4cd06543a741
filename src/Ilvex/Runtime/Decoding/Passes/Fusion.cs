namespace Ilvex.Runtime.Decoding.Passes;

/// <summary>
/// Pairs of adjacent instructions that are common in loops (the step and test of a counter, widening an int before a
/// long addition, reading a field to add to it) get a fused opcode on the first one. A fused instruction does its
/// own operation and then jumps straight to the handler of the next instruction instead of going back through the
/// dispatch switch; it checks that the next instruction still has the opcode it was fused with and dispatches as
/// usual otherwise. The second instruction stays in place with its operands (and may itself be fused with the one
/// after it), so branch targets, pc numbers, IL
/// offsets and exception regions are unchanged, and code that copies or rewrites instructions sees the same program.
/// </summary>
internal static class Fusion
{
    private static Op Fused(Op first, Op second) => (first, second) switch
    {
        (Op.AddI4K, Op.BltI4) => Op.AddI4KBltI4,
        (Op.AddI4K, Op.BltI4K) => Op.AddI4KBltI4K,
        (Op.AddI4K, Op.StFldL) => Op.AddI4KStFldL,
        (Op.ConvI4I8, Op.AddI8) => Op.ConvI4I8AddI8,
        (Op.AddI8, Op.StFldL) => Op.AddI8StFldL,
        (Op.LdFldL, Op.AddI4K) => Op.LdFldLAddI4K,
        (Op.LdFldL, Op.ConvI4I8) => Op.LdFldLConvI4I8,
        (Op.ConvI4I8, Op.AddFldI8) => Op.ConvI4I8AddFldI8,
        _ => first,
    };

    /// <summary>
    /// Pairs formed after the chains above, among instructions those left alone: the second instruction of such a pair
    /// is never fused itself, so the first goes on to exactly one handler.
    /// </summary>
    private static Op Paired(Op first, Op second) => (first, second) switch
    {
        (Op.AddI4K, Op.LdElemI4) => Op.AddI4KLdElemI4,
        (Op.AddI4K, Op.SubI4K) => Op.AddI4KSubI4K,
        (Op.AddI4K, Op.AndI4K) => Op.AddI4KAndI4K,
        (Op.AddI4K, Op.StRefI4) => Op.AddI4KStRefI4,
        (Op.SubI4K, Op.LdElemI4) => Op.SubI4KLdElemI4,
        (Op.SubI4K, Op.BleI4) => Op.SubI4KBleI4,
        (Op.LdElemI4, Op.BltI4) => Op.LdElemI4BltI4,
        (Op.LdElemI4, Op.BgtI4) => Op.LdElemI4BgtI4,
        (Op.LdElemI4, Op.LdElemI4) => Op.LdElemI4LdElemI4,
        (Op.LdElemI4, Op.StElemI4) => Op.LdElemI4StElemI4,
        (Op.LdElemI4, Op.ConvI4I8) => Op.LdElemI4ConvI4I8,
        (Op.StElemI4, Op.StElemI4) => Op.StElemI4StElemI4,
        (Op.StElemI4, Op.AddI4K) => Op.StElemI4AddI4K,
        (Op.MulI4K, Op.AndI4K) => Op.MulI4KAndI4K,
        (Op.MulI4K, Op.AddI4) => Op.MulI4KAddI4,
        (Op.AndI4K, Op.AddElemI4) => Op.AndI4KAddElemI4,
        (Op.AndI4K, Op.AddElemI4K) => Op.AndI4KAddElemI4K,
        (Op.AndI4K, Op.LdElema) => Op.AndI4KLdElema,
        (Op.AndI4K, Op.RemI4K) => Op.AndI4KRemI4K,
        (Op.AndI4K, Op.StFldL) => Op.AndI4KStFldL,
        (Op.AndI4K, Op.LdElemRef) => Op.AndI4KLdElemRef,
        (Op.AndI4K, Op.AddI4K) => Op.AndI4KAddI4K,
        (Op.XorI4, Op.AddI4K) => Op.XorI4AddI4K,
        (Op.XorI4, Op.StSFldL) => Op.XorI4StSFldL,
        (Op.ShrI4K, Op.XorI4) => Op.ShrI4KXorI4,
        (Op.AddI4, Op.StSFldL) => Op.AddI4StSFldL,
        (Op.AddI4, Op.AddI4) => Op.AddI4AddI4,
        (Op.AddR8, Op.AddR8) => Op.AddR8AddR8,
        (Op.AddR8, Op.AddI4K) => Op.AddR8AddI4K,
        (Op.LdcR8, Op.MulR8F) => Op.LdcR8MulR8F,
        (Op.MulR8F, Op.MulR8F) => Op.MulR8FMulR8F,
        (Op.MulR8F, Op.AddR8F) => Op.MulR8FAddR8F,
        (Op.MulR8F, Op.AddR8) => Op.MulR8FAddR8,
        (Op.AddR8F, Op.AddR8F) => Op.AddR8FAddR8F,
        (Op.AddR8F, Op.StFldL) => Op.AddR8FStFldL,
        (Op.StFldL, Op.StFldL) => Op.StFldLStFldL,
        (Op.StFldL, Op.MulR8F) => Op.StFldLMulR8F,
        (Op.LdSFldL, Op.MulI4K) => Op.LdSFldLMulI4K,
        (Op.LdSFldL, Op.AddI4) => Op.LdSFldLAddI4,
        (Op.LdSFldL, Op.ShrI4K) => Op.LdSFldLShrI4K,
        (Op.LdSFldL, Op.AndI4K) => Op.LdSFldLAndI4K,
        (Op.LdSFldL, Op.RemI4K) => Op.LdSFldLRemI4K,
        (Op.LdSFldL, Op.LdSFldL) => Op.LdSFldLLdSFldL,
        (Op.StSFldL, Op.LdSFldL) => Op.StSFldLLdSFldL,
        (Op.LdFldL, Op.LdFldL) => Op.LdFldLLdFldL,
        (Op.LdFldL, Op.MulI4) => Op.LdFldLMulI4,
        (Op.MulI4, Op.Ret) => Op.MulI4Ret,
        (Op.AddI4, Op.Ret) => Op.AddI4Ret,
        (Op.LdElema, Op.LdRefI4) => Op.LdElemaLdRefI4,
        _ => first,
    };

    /// <summary>The operation a fused instruction does first (the instruction's own for one that is not fused).</summary>
    public static Op FirstOf(Op op) => op switch
    {
        Op.AddI4KBltI4 or Op.AddI4KBltI4K or Op.AddI4KStFldL => Op.AddI4K,
        Op.ConvI4I8AddI8 => Op.ConvI4I8,
        Op.AddI8StFldL => Op.AddI8,
        Op.LdFldLAddI4K or Op.LdFldLConvI4I8 => Op.LdFldL,
        Op.AddI4KLdElemI4 => Op.AddI4K,
        Op.AddI4KSubI4K => Op.AddI4K,
        Op.AddI4KAndI4K => Op.AddI4K,
        Op.AddI4KStRefI4 => Op.AddI4K,
        Op.SubI4KLdElemI4 => Op.SubI4K,
        Op.SubI4KBleI4 => Op.SubI4K,
        Op.LdElemI4BltI4 => Op.LdElemI4,
        Op.LdElemI4BgtI4 => Op.LdElemI4,
        Op.LdElemI4LdElemI4 => Op.LdElemI4,
        Op.LdElemI4StElemI4 => Op.LdElemI4,
        Op.LdElemI4ConvI4I8 => Op.LdElemI4,
        Op.StElemI4StElemI4 => Op.StElemI4,
        Op.StElemI4AddI4K => Op.StElemI4,
        Op.MulI4KAndI4K => Op.MulI4K,
        Op.MulI4KAddI4 => Op.MulI4K,
        Op.AndI4KAddElemI4 => Op.AndI4K,
        Op.AndI4KAddElemI4K => Op.AndI4K,
        Op.AndI4KLdElema => Op.AndI4K,
        Op.AndI4KRemI4K => Op.AndI4K,
        Op.AndI4KStFldL => Op.AndI4K,
        Op.AndI4KLdElemRef => Op.AndI4K,
        Op.AndI4KAddI4K => Op.AndI4K,
        Op.XorI4AddI4K => Op.XorI4,
        Op.XorI4StSFldL => Op.XorI4,
        Op.ShrI4KXorI4 => Op.ShrI4K,
        Op.AddI4StSFldL => Op.AddI4,
        Op.AddI4AddI4 => Op.AddI4,
        Op.AddR8AddR8 => Op.AddR8,
        Op.AddR8AddI4K => Op.AddR8,
        Op.LdcR8MulR8F => Op.LdcR8,
        Op.MulR8FMulR8F => Op.MulR8F,
        Op.MulR8FAddR8F => Op.MulR8F,
        Op.MulR8FAddR8 => Op.MulR8F,
        Op.AddR8FAddR8F => Op.AddR8F,
        Op.AddR8FStFldL => Op.AddR8F,
        Op.StFldLStFldL => Op.StFldL,
        Op.StFldLMulR8F => Op.StFldL,
        Op.ConvI4I8AddFldI8 => Op.ConvI4I8,
        Op.LdSFldLMulI4K => Op.LdSFldL,
        Op.LdSFldLAddI4 => Op.LdSFldL,
        Op.LdSFldLShrI4K => Op.LdSFldL,
        Op.LdSFldLAndI4K => Op.LdSFldL,
        Op.LdSFldLRemI4K => Op.LdSFldL,
        Op.LdSFldLLdSFldL => Op.LdSFldL,
        Op.StSFldLLdSFldL => Op.StSFldL,
        Op.LdFldLLdFldL => Op.LdFldL,
        Op.LdFldLMulI4 => Op.LdFldL,
        Op.MulI4Ret => Op.MulI4,
        Op.AddI4Ret => Op.AddI4,
        Op.LdElemaLdRefI4 => Op.LdElema,
        _ => op,
    };

    /// <summary>
    /// Fuses every instruction with its successor where the pair is known. Pairs overlap into chains (a field read,
    /// an add, a field write): a fused instruction goes on to its successor's handler whether that one is fused too
    /// or not, so each decision only looks at the original opcodes.
    /// </summary>
    public static void Apply(Instr[] code)
    {
        var next = code.Length > 0 ? code[0].Op : Op.Nop;
        for (var k = 0; k + 1 < code.Length; k++)
        {
            var own = next;
            next = code[k + 1].Op;
            code[k].Op = Fused(own, next);
        }
        // then the other pairs, left to right and without overlap, among instructions the chains did not touch
        for (var k = 0; k + 1 < code.Length; k++)
        {
            var first = code[k].Op;
            var second = code[k + 1].Op;
            if (FirstOf(first) != first || FirstOf(second) != second || (k > 0 && FirstOf(code[k - 1].Op) != code[k - 1].Op))
                continue;
            var paired = Paired(first, second);
            if (paired == first) continue;
            code[k].Op = paired;
            k++; // the second stays as it is
        }
    }
}
