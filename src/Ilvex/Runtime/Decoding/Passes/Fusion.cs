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
        _ => first,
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
    }
}
