using System.Buffers.Binary;
using Orvane.Engine.Window.Fonts;
using Orvane.Testing;

namespace Orvane.Engine.Window.Tests;

/// <summary>Any bytes given as a font file are read or refused with an <see cref="InvalidDataException"/>.</summary>
public sealed class TrueTypeFileFuzzTests
{
    /// <summary>A one-face font with only a 'head' and an 'hhea' table, plain or wrapped in a collection.</summary>
    private static byte[] TinyFont(bool collection)
    {
        const int directory = 12 + 2 * 16, headLength = 54, hheaLength = 36;
        int faceAt = collection ? 16 : 0;
        var data = new byte[faceAt + directory + headLength + hheaLength];
        var span = data.AsSpan();
        if (collection)
        {
            BinaryPrimitives.WriteUInt32BigEndian(span, 0x74746366);
            BinaryPrimitives.WriteUInt32BigEndian(span[4..], 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(span[8..], 1);
            BinaryPrimitives.WriteUInt32BigEndian(span[12..], (uint)faceAt);
        }
        var face = span[faceAt..];
        BinaryPrimitives.WriteUInt32BigEndian(face, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(face[4..], 2);
        void Table(int index, uint tag, int offset, int length)
        {
            var rec = data.AsSpan(faceAt + 12 + 16 * index);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(faceAt + offset));
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
        }
        Table(0, 0x68656164, directory, headLength);
        Table(1, 0x68686561, directory + headLength, hheaLength);
        BinaryPrimitives.WriteUInt16BigEndian(face[(directory + 18)..], 1000);
        BinaryPrimitives.WriteInt16BigEndian(face[(directory + headLength + 4)..], 800);
        BinaryPrimitives.WriteInt16BigEndian(face[(directory + headLength + 6)..], -200);
        return data;
    }

    private static void ReadFont(byte[] input)
    {
        _ = TrueTypeFile.FaceCount(input);
        TrueTypeFile.ReadMetrics(TrueTypeFile.ExtractFace(input, 0));
    }

    // An index past the faces of a damaged collection says how many faces there are; that is a clear error too.
    private static bool Documented(Exception e) => e is InvalidDataException or ArgumentOutOfRangeException;

    [Fact]
    public void The_tiny_fonts_read_back_their_metrics()
    {
        foreach (var collection in new[] { false, true })
            Assert.Equal(new FaceMetrics(1000, 800, -200, 0), TrueTypeFile.ReadMetrics(TrueTypeFile.ExtractFace(TinyFont(collection), 0)));
    }

    [Fact]
    public void Mutated_font_files_are_read_or_refused_with_an_invalid_data_error() =>
        Fuzz.Run("font file", [TinyFont(false), TinyFont(true)], ReadFont, Documented, iterations: 2000, text: false);

    // Each was an OverflowException, or for a table longer than the file an attempt to allocate gigabytes.
    [Theory]
    [InlineData("face count past int range", 8, 0xFFFFFFFFu)]
    [InlineData("face offset past int range", 12, 0x80000000u)]
    [InlineData("table offset past int range", 16 + 12 + 8, 0xFFFFFFF0u)]
    [InlineData("table length of 2 GB", 16 + 12 + 12, 0x7FFFFFF0u)]
    [InlineData("table length of 4 GB", 16 + 12 + 16 + 12, 0xFFFFFFFFu)]
    public void A_collection_with_a_huge_count_offset_or_length_is_refused(string what, int at, uint value)
    {
        var data = TinyFont(collection: true);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
        var e = Record.Exception(() => ReadFont(data));
        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }
}
