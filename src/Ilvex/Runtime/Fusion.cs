namespace Ilvex.Runtime;

/// <summary>
/// Pairs of adjacent instructions that are common in loops (the step and test of a counter, widening an int before a
/// long addition, reading a field to add to it) get a fused opcode on the first one. A fused instruction does its
/// own operation and then jumps straight to the handler of the next instruction instead of going back through the
/// dispatch switch; it checks that the next instruction still has the opcode it was fused with and dispatches as
/// usual otherwise. The second instruction stays in place with its operands, so branch targets, pc numbers, IL
/// offsets and exception regions are unchanged, and code that copies or rewrites instructions sees the same program.
/// </summary>
internal static class Fusion
{
    static Op Fused(Op first, Op second) => (first, second) switch
    {
        (Op.AddI4K, Op.BltI4) => Op.AddI4KBltI4,
        (Op.AddI4K, Op.BltI4K) => Op.AddI4KBltI4K,
        (Op.ConvI4I8, Op.AddI8) => Op.ConvI4I8AddI8,
        (Op.LdFldL, Op.AddI4K) => Op.LdFldLAddI4K,
        (Op.LdFldL, Op.ConvI4I8) => Op.LdFldLConvI4I8,
        _ => first,
    };

    public static void Apply(Instr[] code)
    {
        for (var k = 0; k + 1 < code.Length; k++)
        {
            var fused = Fused(code[k].Op, code[k + 1].Op);
            if (fused == code[k].Op) continue;
            code[k].Op = fused;
            k++; // the second one keeps its own opcode: it runs alone only when something branches to it
        }
    }
}
