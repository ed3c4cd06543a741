using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>How long a native block is expected to live. Both kinds come from the same allocator; the kind is kept for diagnostics.</summary>
public enum NativeMemKind
{
    Temp = 0,
    Persistent = 1,
}

/// <summary>
/// Native memory outside the garbage-collected heap: aligned, zeroed blocks that never move. Every block is
/// tracked, so freeing an unknown or already freed address is refused with an error instead of corrupting the heap.
/// </summary>
public static unsafe class NativeMem
{
    private static readonly ConcurrentDictionary<nint, (long Size, NativeMemKind Kind)> Blocks = new();

    /// <summary>Allocates <paramref name="size"/> zeroed bytes aligned to <paramref name="alignment"/> (a power of two).</summary>
    public static void* Alloc(long size, int alignment, NativeMemKind kind = NativeMemKind.Persistent)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "The block size must be positive.");
        if (alignment <= 0 || (alignment & (alignment - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "The alignment must be a power of two.");
        var p = NativeMemory.AlignedAlloc((nuint)size, (nuint)alignment);
        if (p is null) throw new OutOfMemoryException($"Could not allocate {size} bytes of native memory.");
        NativeMemory.Clear(p, (nuint)size);
        Blocks[(nint)p] = (size, kind);
        return p;
    }

    /// <summary>Allocates as <see cref="Alloc"/> and returns the address as an integer.</summary>
    public static nint AllocAddress(long size, int alignment, NativeMemKind kind = NativeMemKind.Persistent) => (nint)Alloc(size, alignment, kind);

    /// <summary>Frees a block from <see cref="Alloc"/>. A null address does nothing; an unknown one throws.</summary>
    public static void Free(void* block)
    {
        if (block is null) return;
        if (!Blocks.TryRemove((nint)block, out _))
            throw new ArgumentException($"0x{(nint)block:X} is not a live native block (freed twice, or not from NativeMem.Alloc).", nameof(block));
        NativeMemory.AlignedFree(block);
    }

    public static void Free(nint block) => Free((void*)block);

    /// <summary>The size of a live block, or -1.</summary>
    public static long SizeOf(nint block) => Blocks.TryGetValue(block, out var b) ? b.Size : -1;

    /// <summary>Number of live blocks.</summary>
    public static int LiveBlocks => Blocks.Count;

    /// <summary>Bytes in live blocks.</summary>
    public static long LiveBytes
    {
        get
        {
            long total = 0;
            foreach (var b in Blocks.Values) total += b.Size;
            return total;
        }
    }
}
