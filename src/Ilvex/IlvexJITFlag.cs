namespace Ilvex;

/// <summary>Compilation modes of a script domain. The values are stable and persisted in scene settings.</summary>
/// <remarks>
/// Where the runtime compiles dynamic code, <see cref="JITImmediately"/> compiles a script method to host code on its
/// first call and <see cref="JITOnDemand"/> once it has been called often; <see cref="NoJIT"/> (which wins over both)
/// and <see cref="None"/> interpret every method. A method the compiler does not cover (one with exception handlers,
/// or an instruction outside its set) is interpreted in every mode, and calls go both ways between the two tiers.
/// </remarks>
[Flags]
public enum IlvexJITFlag
{
    None = 0,
    JITOnDemand = 1,
    JITImmediately = 2,
    NoJIT = 4,
    ForceInline = 8,
}
