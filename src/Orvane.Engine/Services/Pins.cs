using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// Keeps managed objects alive while native-side records refer to them. A pin gives a 64-bit handle
/// (released with <see cref="Release"/>) and the object's identity key. The collector may move objects,
/// so the key is not an address: it is a number given to the object the first time it is asked for and
/// kept for the object's whole life. Safe to use from any thread.
/// </summary>
public static class Pins
{
    private static readonly ConditionalWeakTable<object, StrongBox<ulong>> Keys = new();
    private static readonly ConcurrentDictionary<ulong, byte> Live = new();
    private static long _nextKey;

    /// <summary>Keeps <paramref name="obj"/> alive until the returned handle is released; <paramref name="key"/> receives its identity key.</summary>
    public static ulong Pin(object obj, out ulong key)
    {
        ArgumentNullException.ThrowIfNull(obj);
        key = KeyOf(obj);
        var handle = (ulong)(long)GCHandle.ToIntPtr(GCHandle.Alloc(obj, GCHandleType.Normal));
        Live[handle] = 0;
        return handle;
    }

    /// <summary>Keeps <paramref name="obj"/> alive until the returned handle is released.</summary>
    public static ulong Pin(object obj) => Pin(obj, out _);

    /// <summary>The object a live pin holds, or null for 0 and for unknown or released handles.</summary>
    public static object? Target(ulong handle) =>
        handle != 0 && Live.ContainsKey(handle) ? GCHandle.FromIntPtr((nint)(long)handle).Target : null;

    /// <summary>Releases a pin. Releasing 0 does nothing; an unknown or already released handle is refused with an error.</summary>
    public static void Release(ulong handle)
    {
        if (handle == 0) return;
        if (!Live.TryRemove(handle, out _))
            throw new ArgumentException($"0x{handle:X} is not a live pin handle (released twice, or never pinned).", nameof(handle));
        GCHandle.FromIntPtr((nint)(long)handle).Free();
    }

    /// <summary>True while <paramref name="handle"/> is a live pin.</summary>
    public static bool IsPinned(ulong handle) => handle != 0 && Live.ContainsKey(handle);

    /// <summary>The object's identity key: non-zero, never shared with another object, stable for the object's life.</summary>
    public static ulong KeyOf(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Keys.GetValue(obj, static _ => new StrongBox<ulong>((ulong)Interlocked.Increment(ref _nextKey))).Value;
    }

    /// <summary>Number of live pins.</summary>
    public static int Count => Live.Count;
}
