using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// Keeps managed objects alive while native-side records refer to them. A pin gives a 64-bit handle
/// (released with <see cref="Release"/>) and the object's identity key. The collector may move objects,
/// so the key is not an address: it is a number given to the object the first time it is asked for and
/// kept for the object's whole life. Safe to use from any thread.
/// </summary>
/// <remarks>
/// A handle is a slot number and the slot's generation, so a released or made-up handle is recognised
/// and refused instead of reaching freed memory. Slots live in fixed chunks that never move; pinning and
/// reading allocate nothing once a chunk exists, and reading takes no lock.
/// </remarks>
public static class Pins
{
    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;
    private const int MaxChunks = 1 << 14; // 16M pins

    private struct Slot
    {
        public GCHandle Handle;
        public uint Generation; // odd while pinned, even while free
        public int NextFree;
    }

    private static readonly Slot[]?[] Chunks = new Slot[MaxChunks][];
    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<object, StrongBox<ulong>> Keys = new();
    private static int _used;        // slots ever handed out
    private static int _freeHead = -1;
    private static int _live;
    private static long _nextKey;

    /// <summary>Keeps <paramref name="obj"/> alive until the returned handle is released; <paramref name="key"/> receives its identity key.</summary>
    public static ulong Pin(object obj, out ulong key)
    {
        key = KeyOf(obj);
        return Pin(obj);
    }

    /// <summary>Keeps <paramref name="obj"/> alive until the returned handle is released.</summary>
    public static ulong Pin(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (Gate)
        {
            int index;
            if (_freeHead >= 0)
            {
                index = _freeHead;
                _freeHead = SlotAt(index).NextFree;
            }
            else
            {
                index = _used;
                if (index >> ChunkBits >= MaxChunks) throw new InvalidOperationException($"More than {MaxChunks * ChunkSize} objects are pinned at once; release pins that are no longer needed.");
                Chunks[index >> ChunkBits] ??= new Slot[ChunkSize];
                _used++;
            }
            ref var slot = ref SlotAt(index);
            slot.Handle = GCHandle.Alloc(obj, GCHandleType.Normal);
            slot.Generation++;
            _live++;
            return ((ulong)slot.Generation << 32) | (uint)(index + 1);
        }
    }

    /// <summary>The object a live pin holds, or null for 0 and for unknown or released handles.</summary>
    public static object? Target(ulong handle)
    {
        if (!TryLocate(handle, out var chunk, out var offset)) return null;
        ref var slot = ref chunk[offset];
        var generation = Volatile.Read(ref slot.Generation);
        if (generation != (uint)(handle >> 32) || (generation & 1) == 0) return null;
        return slot.Handle.Target;
    }

    /// <summary>Releases a pin. Releasing 0 does nothing; an unknown or already released handle is refused with an error.</summary>
    public static void Release(ulong handle)
    {
        if (handle == 0) return;
        lock (Gate)
        {
            if (!TryLocate(handle, out var chunk, out var offset) || chunk[offset].Generation != (uint)(handle >> 32) || (chunk[offset].Generation & 1) == 0)
                throw new ArgumentException($"0x{handle:X} is not a live pin handle (released twice, or never pinned).", nameof(handle));
            ref var slot = ref chunk[offset];
            slot.Handle.Free();
            slot.Handle = default;
            Volatile.Write(ref slot.Generation, slot.Generation + 1);
            var index = (int)(uint)handle - 1;
            slot.NextFree = _freeHead;
            _freeHead = index;
            _live--;
        }
    }

    /// <summary>True while <paramref name="handle"/> is a live pin.</summary>
    public static bool IsPinned(ulong handle) => Target(handle) is not null;

    /// <summary>The object's identity key: non-zero, never shared with another object, stable for the object's life.</summary>
    public static ulong KeyOf(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Keys.GetValue(obj, static _ => new StrongBox<ulong>((ulong)Interlocked.Increment(ref _nextKey))).Value;
    }

    /// <summary>Number of live pins.</summary>
    public static int Count => Volatile.Read(ref _live);

    private static bool TryLocate(ulong handle, out Slot[] chunk, out int offset)
    {
        var index = (long)(uint)handle - 1;
        chunk = null!;
        offset = 0;
        if (index < 0 || (index >> ChunkBits) >= MaxChunks) return false;
        var c = Volatile.Read(ref Chunks[index >> ChunkBits]);
        if (c is null) return false;
        chunk = c;
        offset = (int)(index & (ChunkSize - 1));
        return true;
    }

    private static ref Slot SlotAt(int index) => ref Chunks[index >> ChunkBits]![index & (ChunkSize - 1)];
}
