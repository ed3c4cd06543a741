/*
 * Carries out numeric conversions and boxing on Slot values. Convert unpacks its packed operand
 * and picks FromInt, FromULong or FromDouble by source category; these write the result to dst or
 * throw on overflow or a target they do not handle. Boxing moves values between slots and objects:
 * Box wraps them, UnboxAny checks the type and copies the value out, and Unbox builds an address,
 * leaning on UnboxAny for everything but script structs. Neither class has mutable fields of its
 * own.
 */
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;
namespace Ilvex.Runtime;

/// <summary>The less common numeric conversions, including the checked forms.</summary>
internal static class Conversions
{
    // K layout: source category << 16 | target << 8 | ovf(1) | un(2); categories as in the decoder: I4 0, I8 1, R4 2, R8 3
    public static void Convert(ref Slot dst, ref Slot src, long k)
    {
        // For example, (1 << 16) | (target << 8) | 3 is a checked conversion of an unsigned 64-bit
        // source. The target is masked to eight bits, so the category must stay above bit 15.
        var cat = (int)(k >> 16);
        var target = (Decoder.ConvTarget)((k >> 8) & 0xFF);
        var ovf = (k & 1) != 0;
        var un = (k & 2) != 0;
        switch (cat)
        {
            // The unsigned flag zero-extends: the int -1 enters as 4294967295 with it and as -1
            // without it. The source is passed by value, so dst may be the same slot as src.
            case 0: FromInt(ref dst, un ? (uint)src.I : src.I, un, target, ovf); return;
            // An unsigned 64-bit source takes its own path because values above long.MaxValue
            // would look negative to the range checks in FromInt.
            case 1: if (un) FromULong(ref dst, (ulong)src.L, target, ovf); else FromInt(ref dst, src.L, false, target, ovf); return;
            // A float widens to double without loss; the last argument records that the source was
            // single precision.
            case 2: FromDouble(ref dst, src.F, target, ovf, true); return;
            case 3: FromDouble(ref dst, src.D, target, ovf, false); return;
        }
        throw new InvalidProgramException("Bad conversion.");
    }

    /// <summary>
    /// Takes a source already widened to 64 bits. Without ovf the first switch wraps to the
    /// target's width; with ovf the second throws OverflowException when the value does not fit.
    /// The second has no floating targets, so a checked conversion to one ends in
    /// InvalidProgramException.
    /// </summary>
    private static void FromInt(ref Slot dst, long v, bool un, Decoder.ConvTarget t, bool ovf)
    {
        if (!ovf)
        {
            switch (t)
            {
                case Decoder.ConvTarget.I1: dst.L = (sbyte)v; return;
                case Decoder.ConvTarget.U1: dst.L = (byte)v; return;
                case Decoder.ConvTarget.I2: dst.L = (short)v; return;
                case Decoder.ConvTarget.U2: dst.L = (ushort)v; return;
                case Decoder.ConvTarget.I4: dst.L = (int)v; return;
                // A 32-bit result is stored sign-extended even when unsigned: 4294967295 is held
                // as -1.
                case Decoder.ConvTarget.U4: dst.L = (int)(uint)v; return;
                case Decoder.ConvTarget.I8: case Decoder.ConvTarget.U8: dst.L = v; return;
                // Zeroing L first leaves no stale bits beside the narrower float.
                case Decoder.ConvTarget.R4: { var f = (float)v; dst.L = 0; dst.F = f; return; }
                case Decoder.ConvTarget.R8: dst.D = v; return;
                // Without un the low 32 bits are read as unsigned, so a sign-extended int -1 gives
                // 4294967295.0.
                case Decoder.ConvTarget.RUn: dst.D = un ? (double)(ulong)v : (double)(uint)v; return;
            }
        }
        switch (t)
        {
            case Decoder.ConvTarget.I1: dst.L = checked((sbyte)v); return;
            case Decoder.ConvTarget.U1: dst.L = checked((byte)v); return;
            case Decoder.ConvTarget.I2: dst.L = checked((short)v); return;
            case Decoder.ConvTarget.U2: dst.L = checked((ushort)v); return;
            case Decoder.ConvTarget.I4: dst.L = checked((int)v); return;
            // The range check is made as uint and the bits are then kept as int: 3000000000 passes
            // and is stored as -1294967296.
            case Decoder.ConvTarget.U4: { var u = checked((uint)v); dst.L = unchecked((int)u); return; }
            case Decoder.ConvTarget.I8: dst.L = v; return;
            case Decoder.ConvTarget.U8: { var u = checked((ulong)v); dst.L = unchecked((long)u); return; }
        }
        throw new InvalidProgramException("Bad conversion.");
    }

    /// <summary>
    /// The unsigned 64-bit counterpart of FromInt, with the same storage forms.
    /// </summary>
    private static void FromULong(ref Slot dst, ulong v, Decoder.ConvTarget t, bool ovf)
    {
        if (!ovf)
        {
            // Wrapping to an integer depends on the low bits alone, so FromInt can do it on the
            // reinterpreted value. Floating results are recomputed below, because ulong.MaxValue
            // would come out of the signed path as -1.0.
            FromInt(ref dst, (long)v, true, t, false);
            if (t == Decoder.ConvTarget.R8 || t == Decoder.ConvTarget.RUn) dst.D = v;
            else if (t == Decoder.ConvTarget.R4) { var f = (float)v; dst.L = 0; dst.F = f; }
            return;
        }
        switch (t)
        {
            case Decoder.ConvTarget.I1: dst.L = checked((sbyte)v); return;
            case Decoder.ConvTarget.U1: dst.L = checked((byte)v); return;
            case Decoder.ConvTarget.I2: dst.L = checked((short)v); return;
            case Decoder.ConvTarget.U2: dst.L = checked((ushort)v); return;
            case Decoder.ConvTarget.I4: dst.L = checked((int)v); return;
            case Decoder.ConvTarget.U4: { var u = checked((uint)v); dst.L = unchecked((int)u); return; }
            // Values above long.MaxValue throw here, while U8 below accepts the full range and
            // keeps the bits.
            case Decoder.ConvTarget.I8: dst.L = checked((long)v); return;
            case Decoder.ConvTarget.U8: dst.L = unchecked((long)v); return;
        }
        throw new InvalidProgramException("Bad conversion.");
    }

    /// <summary>
    /// The single flag matters to CkFinite alone, which hands back the source's own precision
    /// instead of converting it.
    /// </summary>
    private static void FromDouble(ref Slot dst, double v, Decoder.ConvTarget t, bool ovf, bool single)
    {
        if (t == Decoder.ConvTarget.CkFinite)
        {
            // Infinities are rejected as well as NaN, whatever the message says.
            if (!double.IsFinite(v)) throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
            if (single) { var f = (float)v; dst.L = 0; dst.F = f; } else dst.D = v;
            return;
        }
        if (!ovf)
        {
            switch (t)
            {
                // Small targets go through int first and then wrap: 300.7 becomes 300, and as a
                // byte 44.
                case Decoder.ConvTarget.I1: dst.L = (sbyte)(int)v; return;
                case Decoder.ConvTarget.U1: dst.L = (byte)(int)v; return;
                case Decoder.ConvTarget.I2: dst.L = (short)(int)v; return;
                case Decoder.ConvTarget.U2: dst.L = (ushort)(int)v; return;
                case Decoder.ConvTarget.I4: dst.L = (int)v; return;
                case Decoder.ConvTarget.U4: dst.L = (int)(uint)v; return;
                case Decoder.ConvTarget.I8: dst.L = (long)v; return;
                case Decoder.ConvTarget.U8: dst.L = (long)(ulong)v; return;
                case Decoder.ConvTarget.R4: { var f = (float)v; dst.L = 0; dst.F = f; return; }
                case Decoder.ConvTarget.R8: case Decoder.ConvTarget.RUn: dst.D = v; return;
            }
        }
        switch (t)
        {
            // Checked casts drop the fraction before testing the range: 255.9 fits a byte as 255,
            // while 256.0 and NaN throw OverflowException.
            case Decoder.ConvTarget.I1: dst.L = checked((sbyte)v); return;
            case Decoder.ConvTarget.U1: dst.L = checked((byte)v); return;
            case Decoder.ConvTarget.I2: dst.L = checked((short)v); return;
            case Decoder.ConvTarget.U2: dst.L = checked((ushort)v); return;
            case Decoder.ConvTarget.I4: dst.L = checked((int)v); return;
            case Decoder.ConvTarget.U4: { var u = checked((uint)v); dst.L = unchecked((int)u); return; }
            case Decoder.ConvTarget.I8: dst.L = checked((long)v); return;
            case Decoder.ConvTarget.U8: { var u = checked((ulong)v); dst.L = unchecked((long)u); return; }
        }
        throw new InvalidProgramException("Bad conversion.");
    }
}

/// <summary>box, unbox and unbox.any over slots.</summary>
internal static class Boxing
{
    public static readonly TypeDesc ObjectDesc = new HostTypeDesc(typeof(object));

    /// <summary>
    /// Script objects report their script type's name rather than that of the host class carrying
    /// them. The argument must not be null.
    /// </summary>
    public static string TypeName(object o) => o is ScriptObject so ? so.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    public static void Box(ref Slot src, ref Slot dst, TypeDesc t)
    {
        switch (t.Kind)
        {
            case SlotKind.Ref:
            case SlotKind.HostStruct:
            case SlotKind.Struct:
                // These kinds already hold an object in the slot, so the reference is passed on
                // and nothing is cloned here.
                dst.O = src.O;
                return;
        }
        dst.O = ValueOps.ToObject(ref src, t);
    }

    public static void UnboxAny(ref Slot src, ref Slot dst, TypeDesc t)
    {
        var o = src.O;
        switch (t.Kind)
        {
            case SlotKind.Struct:
            {
                // Null is told apart first, because Cast needs an object to name.
                if (o is not ScriptObject so) throw o is null ? new NullReferenceException() : Cast(o, t);
                if (!ReferenceEquals(so.Type, t)) throw Cast(o, t);
                // The clone keeps later writes to the unboxed struct from changing the box.
                dst.O = so.Clone();
                return;
            }
            case SlotKind.HostStruct:
                if (o is null) throw new NullReferenceException();
                if (o.GetType() != t.HostRep) throw Cast(o, t);
                dst.O = ValueOps.CloneBox(o);
                return;
            case SlotKind.Ref:
                dst.O = o;
                return;
        }
        if (o is null) throw new NullReferenceException();
        if (o is ScriptObject se)
        {
            // A boxed script enum unboxes to that same enum or to its underlying host type;
            // another script type or host type is refused.
            if (!se.Type.IsEnum || (t is ScriptType ts && !ReferenceEquals(ts, se.Type)) || (t is HostTypeDesc h && h.Type != se.Type.EnumUnderlying!.Type))
                throw Cast(o, t);
            dst = se.Fields[0];
            return;
        }
        var ot = o.GetType();
        var want = t.HostRep;
        if (ot != want)
        {
            // Enums compare by underlying type, so a boxed int unboxes as an int-based host enum
            // and back, but not as a long.
            var ou = ot.IsEnum ? Enum.GetUnderlyingType(ot) : ot;
            var wu = want.IsEnum ? Enum.GetUnderlyingType(want) : want;
            // a value of a script enum's host stand-in is a value of the script enum
            if (ou != wu || (t is ScriptType && !ReferenceEquals(Interop.StandIns.ScriptEnumOf(ot), t))) throw Cast(o, t);
        }
        ValueOps.FromObject(ref dst, o, t);
    }

    /// <summary>
    /// Produces an address in dst: O is the container and L the position in it, with -1 standing
    /// for a whole script struct.
    /// </summary>
    public static void Unbox(ref Slot src, ref Slot dst, TypeDesc t)
    {
        var o = src.O ?? throw new NullReferenceException();
        if (t.Kind == SlotKind.Struct)
        {
            if (o is not ScriptObject so || !ReferenceEquals(so.Type, t)) throw Cast(o, t);
            dst.O = so;
            dst.L = -1;
            return;
        }
        var holder = new Slot[1];
        // UnboxAny does the type check and fills a one-slot array, which then serves as the
        // storage the address points to.
        UnboxAny(ref src, ref holder[0], t);
        if (t.Kind == SlotKind.HostStruct) holder[0].O = o; // keep the box itself so calls through the address see one value
        dst.O = holder;
        dst.L = 0;
    }

    private static InvalidCastException Cast(object o, TypeDesc t) =>
        new($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
}
