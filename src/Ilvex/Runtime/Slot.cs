using System.Runtime.InteropServices;

namespace Ilvex.Runtime;

/// <summary>
/// The one value cell of the interpreter: an object reference beside a 64-bit primitive part.
/// Frames, script object fields and statics are all arrays of slots.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct Slot
{
    [FieldOffset(0)] public object? O;
    [FieldOffset(8)] public long L;
    [FieldOffset(8)] public int I;
    [FieldOffset(8)] public double D;
    [FieldOffset(8)] public float F;

    public override readonly string ToString() => O is null ? L.ToString() : $"{O} ({L})";
}
