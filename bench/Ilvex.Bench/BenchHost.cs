using System.Runtime.CompilerServices;

namespace Ilvex.Bench;

/// <summary>Host code the workloads call into.</summary>
public static class BenchHost
{
    // Kept out of line so the native side pays for a real call as the interpreted side does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Mix(int a, int b) => (a ^ b) & 0xFF;
}
