using System.Runtime.CompilerServices;

namespace Ilvex.Lua.Bench;

/// <summary>Host code the workloads call into: a static method for native and Ilvex code, registered into Lua as "mix".</summary>
public static class BenchHost
{
    // Kept out of line so the native side pays for a real call as the others do.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Mix(int a, int b) => (a ^ b) & 0xFF;
}
