namespace Ilvex;

/// <summary>Compilation modes of a script domain. The values are stable and persisted in scene settings.</summary>
[Flags]
public enum IlvexJITFlag
{
    None = 0,
    JITOnDemand = 1,
    JITImmediately = 2,
    NoJIT = 4,
    ForceInline = 8,
}
