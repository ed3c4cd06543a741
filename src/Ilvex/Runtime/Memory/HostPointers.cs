using System.Reflection;
using System.Runtime.InteropServices;

namespace Ilvex.Runtime.Memory;

/// <summary>
/// Pointers script code hands to a host method: each region an argument points into gets a real address for the
/// duration of the call only. Arrays, strings and stack buffers are pinned in place; values held in slots are copied
/// into pinned memory and copied back when the call returns. A pointer the host returns into one of these regions
/// maps back to the script's address; any other returned address stays a plain number script code cannot use.
/// </summary>
internal sealed class HostPointers
{
    private readonly List<(MemoryRegion Region, GCHandle Handle, byte[]? Copy, long Real)> _pins = new(2);

    /// <summary>Which parameters of a host method take pointers or native integers, or null when none do.</summary>
    public static bool[]? Parameters(Type[] parameterTypes)
    {
        bool[]? r = null;
        for (var i = 0; i < parameterTypes.Length; i++)
            if (IsPointerLike(parameterTypes[i])) (r ??= new bool[parameterTypes.Length])[i] = true;
        return r;
    }

    public static bool IsPointerLike(Type t) => t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr);

    /// <summary>Whether any of the marked arguments points into a script memory region.</summary>
    public static bool AnyRegion(Slot[] st, int first, bool[] marked)
    {
        for (var i = 0; i < marked.Length; i++)
            if (marked[i] && st[first + i].O is MemoryRegion) return true;
        return false;
    }

    /// <summary>The argument as host code takes it: a real address when the slot points into a script region.</summary>
    public object? Argument(ref Slot s, Type hostType)
    {
        long address = s.L;
        if (hostType.IsPointer && s.L != 0)
        {
            // a pointer that leads nowhere script code may go is refused here rather than handed to host code
            var region = PointerOps.Resolve(ref s, 0, false, out var offset);
            address = RealBase(region) + offset;
        }
        else if (ScriptAddress(ref s) is { } r)
            address = RealBase(r) + (s.L - r.Base); // a native int is often just a number (a handle): only a script address is translated
        if (hostType.IsPointer) return NewPointer(address, hostType);
        if (hostType == typeof(UIntPtr)) return (UIntPtr)(ulong)address;
        return (IntPtr)address;
    }

    /// <summary>The region a native int's number lies in, if it is a script address at all.</summary>
    private static MemoryRegion? ScriptAddress(ref Slot s)
    {
        if (s.O is MemoryRegion r && s.L >= r.Base && s.L <= r.Base + r.Readable) return r;
        return AddressSpace.Find(s.L);
    }

    private static unsafe object NewPointer(long address, Type t) => Pointer.Box((void*)address, t);

    private long RealBase(MemoryRegion r)
    {
        foreach (var p in _pins)
            if (ReferenceEquals(p.Region, r)) return p.Real;
        GCHandle handle = default;
        byte[]? copy = null;
        long real;
        if (r is ContiguousRegion c && TryPin(c.Owner, out handle))
            real = (long)handle.AddrOfPinnedObject();
        else
        {
            // slots are no memory host code can see: it works on a pinned copy
            copy = GC.AllocateArray<byte>(Math.Max(1, r.Readable), pinned: true);
            var at = default(Slot);
            at.O = r;
            at.L = r.Base;
            PointerOps.ReadBytes(ref at, r.Readable).CopyTo(copy, 0);
            unsafe { fixed (byte* p = copy) real = (long)p; }
        }
        _pins.Add((r, handle, copy, real));
        return real;
    }

    private static bool TryPin(object owner, out GCHandle handle)
    {
        try
        {
            handle = GCHandle.Alloc(owner, GCHandleType.Pinned);
            return true;
        }
        catch (ArgumentException)
        {
            // elements the runtime will not pin in place (not blittable)
            handle = default;
            return false;
        }
    }

    /// <summary>A pointer result: back to the script address when it lies in a region of this call.</summary>
    public unsafe void Result(object? result, ref Slot dst)
    {
        long real = result switch
        {
            Pointer p => (long)Pointer.Unbox(p),
            IntPtr ip => (long)ip,
            UIntPtr up => (long)(ulong)up,
            _ => 0,
        };
        dst.O = null;
        dst.L = real;
        foreach (var p in _pins)
            if (real >= p.Real && real < p.Real + p.Region.Readable)
            {
                dst.O = p.Region;
                dst.L = p.Region.Base + (real - p.Real);
                return;
            }
    }

    /// <summary>Ends the call: copies written back into slots, pins released.</summary>
    public void Release()
    {
        foreach (var (region, handle, copy, _) in _pins)
        {
            if (handle.IsAllocated) handle.Free();
            if (copy is null) continue;
            var at = default(Slot);
            at.O = region;
            at.L = region.Base;
            PointerOps.WriteBytes(ref at, copy.AsSpan(0, region.Length));
        }
        _pins.Clear();
    }
}
