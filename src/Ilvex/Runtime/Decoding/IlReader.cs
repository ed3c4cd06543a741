using System.Buffers.Binary;
using System.Reflection.Metadata;

namespace Ilvex.Runtime.Decoding;

/// <summary>The kind of inline operand an IL opcode carries.</summary>
internal enum IlOperand : byte { None, Int8, UInt8, UInt16, Int32, Int64, Float32, Float64, Token, ShortBranch, Branch, Switch, Invalid }

/// <summary>
/// Reads a method's IL one instruction at a time: the opcode, then its operand through the member that fits it.
/// Every read is checked against the end of the body, so a cut instruction fails as invalid IL naming the method and
/// the instruction's offset.
/// </summary>
internal struct IlReader(byte[] il, object method)
{
    private int _pos;

    /// <summary>The <c>no.</c> prefix (skip a type, range or null check), which <see cref="ILOpCode"/> has no name for.</summary>
    public const ILOpCode NoPrefix = (ILOpCode)0xFE19;

    /// <summary>Offset of the instruction being read.</summary>
    public int Offset { get; private set; }

    /// <summary>Offset just after what has been read so far (after the operand: the next instruction).</summary>
    public readonly int Position => _pos;

    public readonly bool AtEnd => _pos >= il.Length;

    public void MoveTo(int offset) => _pos = offset;

    public ILOpCode ReadOpCode()
    {
        Offset = _pos;
        int b = UInt8();
        return b == 0xFE ? (ILOpCode)(0xFE00 | UInt8()) : (ILOpCode)b;
    }

    public byte UInt8() => _pos < il.Length ? il[_pos++] : throw Truncated();
    public sbyte Int8() => (sbyte)UInt8();

    public ushort UInt16()
    {
        if (_pos + 2 > il.Length) throw Truncated();
        var v = BinaryPrimitives.ReadUInt16LittleEndian(il.AsSpan(_pos));
        _pos += 2;
        return v;
    }

    public int Int32()
    {
        if (_pos + 4 > il.Length) throw Truncated();
        var v = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(_pos));
        _pos += 4;
        return v;
    }

    public long Int64()
    {
        if (_pos + 8 > il.Length) throw Truncated();
        var v = BinaryPrimitives.ReadInt64LittleEndian(il.AsSpan(_pos));
        _pos += 8;
        return v;
    }

    public int Token() => Int32();

    /// <summary>The absolute target of a branch whose displacement is read now (counted from the next instruction).</summary>
    public int BranchTarget(bool shortForm)
    {
        var d = shortForm ? Int8() : Int32();
        return (int)Math.Clamp((long)_pos + d, int.MinValue, int.MaxValue);
    }

    /// <summary>The absolute targets of a switch.</summary>
    public int[] SwitchTargets()
    {
        var n = Int32();
        if (n < 0 || n > (il.Length - _pos) / 4) throw Truncated();
        var targets = new int[n];
        for (var i = 0; i < n; i++) targets[i] = Int32();
        for (var i = 0; i < n; i++) targets[i] = (int)Math.Clamp((long)_pos + targets[i], int.MinValue, int.MaxValue);
        return targets;
    }

    /// <summary>Skips the operand of the opcode just read.</summary>
    public void SkipOperand(ILOpCode code)
    {
        switch (OperandOf(code))
        {
            case IlOperand.None: break;
            case IlOperand.Int8 or IlOperand.UInt8 or IlOperand.ShortBranch: UInt8(); break;
            case IlOperand.UInt16: UInt16(); break;
            case IlOperand.Int32 or IlOperand.Token or IlOperand.Float32 or IlOperand.Branch: Int32(); break;
            case IlOperand.Int64 or IlOperand.Float64: Int64(); break;
            case IlOperand.Switch: SwitchTargets(); break;
            default: throw IlErrors.Invalid(method, Offset, $"unknown opcode 0x{(int)code:X2}");
        }
    }

    private readonly InvalidProgramException Truncated() => IlErrors.Invalid(method, Offset, "the body ends inside this instruction");

    /// <summary>The operand every opcode of the instruction set carries; <see cref="IlOperand.Invalid"/> for byte values that are none.</summary>
    public static IlOperand OperandOf(ILOpCode code) => code switch
    {
        ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or ILOpCode.Stloc_s
            or ILOpCode.Unaligned or NoPrefix => IlOperand.UInt8,
        ILOpCode.Ldc_i4_s => IlOperand.Int8,
        ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => IlOperand.UInt16,
        ILOpCode.Ldc_i4 => IlOperand.Int32,
        ILOpCode.Ldc_i8 => IlOperand.Int64,
        ILOpCode.Ldc_r4 => IlOperand.Float32,
        ILOpCode.Ldc_r8 => IlOperand.Float64,
        ILOpCode.Jmp or ILOpCode.Call or ILOpCode.Calli or ILOpCode.Callvirt or ILOpCode.Cpobj or ILOpCode.Ldobj or ILOpCode.Ldstr
            or ILOpCode.Newobj or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Unbox or ILOpCode.Ldfld or ILOpCode.Ldflda
            or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld or ILOpCode.Stobj or ILOpCode.Box
            or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Unbox_any
            or ILOpCode.Refanyval or ILOpCode.Mkrefany or ILOpCode.Ldtoken or ILOpCode.Ldftn or ILOpCode.Ldvirtftn
            or ILOpCode.Initobj or ILOpCode.Constrained or ILOpCode.Sizeof => IlOperand.Token,
        >= ILOpCode.Br_s and <= ILOpCode.Blt_un_s or ILOpCode.Leave_s => IlOperand.ShortBranch,
        >= ILOpCode.Br and <= ILOpCode.Blt_un or ILOpCode.Leave => IlOperand.Branch,
        ILOpCode.Switch => IlOperand.Switch,
        >= ILOpCode.Nop and <= ILOpCode.Ldnull or >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8 or ILOpCode.Dup or ILOpCode.Pop
            or ILOpCode.Ret or >= ILOpCode.Ldind_i1 and <= ILOpCode.Conv_u8 or ILOpCode.Conv_r_un or ILOpCode.Throw
            or >= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un or ILOpCode.Ldlen or >= ILOpCode.Ldelem_i1 and <= ILOpCode.Stelem_ref
            or >= ILOpCode.Conv_ovf_i1 and <= ILOpCode.Conv_ovf_u8 or ILOpCode.Ckfinite or >= ILOpCode.Conv_u2 and <= ILOpCode.Endfinally
            or ILOpCode.Stind_i or ILOpCode.Conv_u or >= ILOpCode.Arglist and <= ILOpCode.Clt_un or ILOpCode.Localloc
            or ILOpCode.Endfilter or ILOpCode.Volatile or ILOpCode.Tail or ILOpCode.Cpblk or ILOpCode.Initblk or ILOpCode.Rethrow
            or ILOpCode.Refanytype or ILOpCode.Readonly => IlOperand.None,
        _ => IlOperand.Invalid,
    };
}

/// <summary>How a body that the runtime's verifier would refuse fails: as an invalid program, naming the method and offset.</summary>
internal static class IlErrors
{
    public static InvalidProgramException Invalid(object method, int offset, string what) =>
        new($"Invalid IL in {method} at IL_{offset:X4}: {what}.");
}
