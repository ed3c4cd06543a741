using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvane.Engine;

namespace Orvane.Core.DO_NOT_USE;

/// <summary>
/// Keeps objects alive for the runtime's unmanaged records and gives every object a stable identity key.
/// The collector moves objects, so a raw address is no identity; the key is a number that never changes
/// for the object's lifetime and lies outside the range of sign-extended 32-bit values, so it can never
/// equal a task key (a GUID's hash).
/// </summary>
/// <remarks>
/// The frame passes read two or three pins per item, and records are claimed from any thread, so a pin
/// here is a bare collector handle: reading one is a single load and taking or releasing one allocates
/// nothing. The engine's general-purpose pins validate every handle through a shared table, which costs
/// an allocation per pin and a lookup per read; that is right for occasional use and too slow here.
/// </remarks>
internal static class RuntimePins
{
    private const long FirstKey = 1L << 32;

    // Lives exactly as long as its object (the weak table keeps it alive through the object); when the
    // object is gone the box is finalized and takes the object's entry out of the reverse table.
    private sealed class KeyBox(nint key)
    {
        public readonly nint Key = key;

        ~KeyBox()
        {
            if (ByKey.TryRemove(Key, out var weak)) weak.Free();
        }
    }

    private static readonly ConditionalWeakTable<object, KeyBox> Keys = new();
    private static readonly ConcurrentDictionary<nint, GCHandle> ByKey = new();
    private static long _nextKey = FirstKey;

    /// <summary>Pins <paramref name="obj"/> and returns the pin handle; <paramref name="key"/> receives its identity key.</summary>
    public static ulong Pin(object obj, out nint key)
    {
        key = KeyOf(obj);
        return Pin(obj);
    }

    // A handle is the address of a collector handle's slot (pointer-aligned, so its low bits are free);
    // bit 1 says the pinned object is an engine object, so a pass can tell a destroyed instance without
    // a type check.
    private const ulong EngineObjectTag = 2;
    private const ulong TagBits = 7;

    /// <summary>Pins <paramref name="obj"/> and returns the pin handle, a stable address through which the object is read back.</summary>
    public static ulong Pin(object obj)
    {
        var handle = (ulong)GCHandle.ToIntPtr(GCHandle.Alloc(obj, GCHandleType.Normal));
        return obj is EngineObject ? handle | EngineObjectTag : handle;
    }

    /// <summary>The object held by a pin handle (which must be live).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe object? Resolve(ulong handle) =>
        // A strong collector handle is a slot holding the object reference; the collector keeps the slot
        // up to date when the object moves. Reading it directly skips the checks of the general API.
        Unsafe.As<nint, object?>(ref *(nint*)(handle & ~TagBits));

    /// <summary>True when the handle holds an engine object that was destroyed (a destroyed object reads as none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool HoldsDestroyedEngineObject(ulong handle) =>
        (handle & EngineObjectTag) != 0 && Unsafe.As<EngineObject>(Resolve(handle))!.IsDestroyed;

    public static void Release(ulong handle) => GCHandle.FromIntPtr((nint)(handle & ~TagBits)).Free();

    /// <summary>The stable identity key of <paramref name="obj"/>.</summary>
    public static nint KeyOf(object obj)
    {
        if (Keys.TryGetValue(obj, out var box)) return box.Key;
        box = Keys.GetValue(obj, static o =>
        {
            var k = (nint)Interlocked.Increment(ref _nextKey);
            ByKey[k] = GCHandle.Alloc(o, GCHandleType.Weak);
            return new KeyBox(k);
        });
        return box.Key;
    }

    /// <summary>Number of objects that currently have an identity key (for diagnostics and tests).</summary>
    public static int KeyedObjects => ByKey.Count;

    /// <summary>True while <paramref name="key"/> is remembered for an object.</summary>
    public static bool IsKnown(nint key) => ByKey.ContainsKey(key);

    /// <summary>The live object with identity key <paramref name="key"/>, or none.</summary>
    public static object? FromKey(nint key) => ByKey.TryGetValue(key, out var h) ? h.Target : null;
}
