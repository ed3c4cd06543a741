using System.Buffers.Binary;
using System.Reflection.Metadata;

namespace Ilvex.Metadata;

internal enum EhKind : byte { Catch, Filter, Finally, Fault }

/// <summary>
/// Offsets count from the start of the IL and the ends are exclusive. TokenOrFilter is the clause's
/// last four bytes as read; its meaning depends on Kind.
/// </summary>
internal sealed record EhClauseRaw(EhKind Kind, int TryStart, int TryEnd, int HandlerStart, int HandlerEnd, int TokenOrFilter);

/// <summary>A method body as stored in the image: IL bytes, local signature and exception clauses.</summary>
internal sealed class RawBody
{
    public required byte[] Il { get; init; }
    public int MaxStack { get; init; }
    public bool InitLocals { get; init; }
    /// <summary>
    /// Nil when the header's token is zero, which means the method has no locals, and for tiny
    /// bodies.
    /// </summary>
    public StandaloneSignatureHandle LocalSignature { get; init; }
    public required EhClauseRaw[] Clauses { get; init; }

    private const int MaxCodeSize = 1 << 26;

    public static RawBody Read(ScriptAssembly asm, int offset)
    {
        var first = asm.ReadAt(offset, 1)[0];
        if ((first & 3) == 2)
        {
            var size = first >> 2;
            return new RawBody { Il = asm.ReadAt(offset + 1, size), MaxStack = 8, InitLocals = false, Clauses = [] };
        }
        if ((first & 3) != 3) throw new BadImageFormatException($"Method body at offset {offset} has an unknown header format.");
        var header = asm.ReadAt(offset, 12);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header);
        var headerSize = (flags >> 12) * 4;
        if (headerSize < 12) throw new BadImageFormatException($"Method body at offset {offset} has a fat header of {headerSize} bytes.");
        var maxStack = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
        var codeSize = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        var localSig = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        if (localSig != 0 && (uint)localSig >> 24 != 0x11) throw new BadImageFormatException($"Method body at offset {offset} names its locals with token 0x{localSig:X8}, which is no signature.");
        if (codeSize < 0 || codeSize > MaxCodeSize) throw new BadImageFormatException($"Method body at offset {offset} claims {codeSize} bytes of code.");
        var il = asm.ReadAt(offset + headerSize, codeSize);
        var clauses = new List<EhClauseRaw>();
        if ((flags & 0x8) != 0)
        {
            long pos = offset + headerSize + codeSize;
            while (true)
            {
                pos = (pos + 3) & ~3L;
                var sh = asm.ReadAt(pos, 4);
                var kind = sh[0];
                var fat = (kind & 0x40) != 0;
                var dataSize = fat ? sh[1] | (sh[2] << 8) | (sh[3] << 16) : sh[1];
                if ((kind & 0x1) == 0) throw new BadImageFormatException($"Method body at offset {offset} has an unknown extra data section.");
                var per = fat ? 24 : 12;
                if (dataSize < 4 || (dataSize - 4) % per != 0) throw new BadImageFormatException($"Method body at offset {offset} has an exception section of {dataSize} bytes.");
                var data = asm.ReadAt(pos + 4, dataSize - 4);
                for (var i = 0; i < data.Length; i += per)
                {
                    var s = data.AsSpan(i);
                    int f, ts, tl, hs, hl, tok;
                    if (fat)
                    {
                        f = BinaryPrimitives.ReadInt32LittleEndian(s);
                        ts = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
                        tl = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
                        hs = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
                        hl = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
                        tok = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
                    }
                    else
                    {
                        f = BinaryPrimitives.ReadUInt16LittleEndian(s);
                        ts = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]);
                        tl = s[4];
                        hs = BinaryPrimitives.ReadUInt16LittleEndian(s[5..]);
                        hl = s[7];
                        tok = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
                    }
                    var k = f switch { 0 => EhKind.Catch, 1 => EhKind.Filter, 2 => EhKind.Finally, 4 => EhKind.Fault,
                        _ => throw new BadImageFormatException($"Unknown exception clause kind {f}.") };
                    if (ts < 0 || tl < 0 || hs < 0 || hl < 0 || (long)ts + tl > codeSize || (long)hs + hl > codeSize)
                        throw new BadImageFormatException("An exception clause lies outside the method's code.");
                    clauses.Add(new EhClauseRaw(k, ts, ts + tl, hs, hs + hl, tok));
                }
                pos += dataSize;
                if ((kind & 0x80) == 0) break;
            }
        }
        return new RawBody
        {
            Il = il,
            MaxStack = maxStack,
            InitLocals = (flags & 0x10) != 0,
            LocalSignature = localSig == 0 ? default : (StandaloneSignatureHandle)System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(localSig),
            Clauses = [.. clauses],
        };
    }
}
