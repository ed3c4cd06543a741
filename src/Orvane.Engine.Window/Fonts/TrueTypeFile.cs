using System.Buffers.Binary;

namespace Orvane.Engine.Window.Fonts;

/// <summary>Vertical metrics of a font face in font units.</summary>
public readonly record struct FaceMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Pixels per font unit when the face is drawn so that ascender to descender spans <paramref name="pixelHeight"/>.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / Math.Max(1, Ascender - Descender);
}

/// <summary>
/// Reads the few parts of a TrueType/OpenType file the renderer needs: a single face out of a font
/// collection (.ttc) and the face's vertical metrics. The glyph rasteriser takes single-face files
/// only, so faces of a collection are rebuilt as a standalone file.
/// </summary>
public static class TrueTypeFile
{
    private const uint TagTtcf = 0x74746366; // 'ttcf'

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TagTtcf;

    /// <summary>Number of faces: 1 for a plain font file, the face count for a collection.</summary>
    /// <exception cref="InvalidDataException">A collection's face list runs past the end of the data.</exception>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        Need(data, 12, 4L * faces);
        return (int)faces;
    }

    /// <summary>Returns face <paramref name="index"/> as a standalone font file (the data itself for a plain file).</summary>
    /// <exception cref="InvalidDataException">The data is not a font file or is cut short.</exception>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data))
        {
            ValidateDirectory(data, 0);
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), index, "a plain font file has one face");
            return data;
        }
        int faces = FaceCount(data);
        if ((uint)index >= (uint)faces) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collection has {faces} faces");
        int offsetPos = 12 + 4 * index;
        Need(data, offsetPos, 4);
        int faceOffset = Offset(data, BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offsetPos)));
        int numTables = ValidateDirectory(data, faceOffset);

        int headerSize = 12 + 16 * numTables;
        long total = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            var rec = data.AsSpan(faceOffset + 12 + 16 * t);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            total += (len + 3) & ~3u;
        }
        var result = new byte[checked((int)total)];
        data.AsSpan(faceOffset, headerSize).CopyTo(result);
        int write = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            var rec = data.AsSpan(faceOffset + 12 + 16 * t);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            data.AsSpan(off, len).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * t + 8), (uint)write);
            write += (len + 3) & ~3;
        }
        return result;
    }

    /// <summary>Reads the vertical metrics from the 'head' and 'hhea' tables of a single-face file.</summary>
    public static FaceMetrics ReadMetrics(ReadOnlySpan<byte> face)
    {
        int numTables = ValidateDirectory(face, 0);
        int head = -1, hhea = -1;
        for (int t = 0; t < numTables; t++)
        {
            var rec = face[(12 + 16 * t)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == 0x68656164) head = off;        // 'head'
            else if (tag == 0x68686561) hhea = off;   // 'hhea'
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException("the font has no 'head' or 'hhea' table");
        Need(face, head, 20);
        Need(face, hhea, 12);
        int upem = BinaryPrimitives.ReadUInt16BigEndian(face[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(face[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(face[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(face[(hhea + 8)..]);
        if (upem == 0 || asc - desc <= 0) throw new InvalidDataException("the font's vertical metrics are invalid");
        return new FaceMetrics(upem, asc, desc, gap);
    }

    private static int ValidateDirectory(ReadOnlySpan<byte> data, int offset)
    {
        Need(data, offset, 12);
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        // TrueType 1.0, 'true', or 'OTTO' (CFF outlines)
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
            throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (numTables == 0) throw new InvalidDataException("the font has no tables");
        Need(data, offset + 12, 16 * numTables);
        // every table must lie inside the data before any of it is copied or read
        for (int t = 0; t < numTables; t++)
        {
            var rec = data[(offset + 12 + 16 * t)..];
            Need(data, BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        return numTables;
    }

    private static int Offset(ReadOnlySpan<byte> data, uint offset)
    {
        Need(data, offset, 0);
        return (int)offset;
    }

    private static void Need(ReadOnlySpan<byte> data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new InvalidDataException("the font file is cut short or its table directory is damaged");
    }
}
