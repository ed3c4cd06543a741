namespace Ilvex.Conformance.Harness;

/// <summary>A corpus program compiled to an assembly image and its portable PDB.</summary>
public sealed record CompiledProgram(string Name, Build Build, byte[] Image, byte[] Pdb)
{
    public override string ToString() => $"{Name} ({Build})";
}
