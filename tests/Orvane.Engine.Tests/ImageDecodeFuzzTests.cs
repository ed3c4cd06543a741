/*
 * Builds small valid PNG and BMP images in memory, then checks that the decoder accepts them and
 * refuses damaged ones with InvalidDataException. Png and Bmp write the bytes by hand, so the
 * tests know the offset of each header field and can overwrite the size. The same two seeds feed
 * the fuzz run, which goes through Decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Orvane.Engine;
using Orvane.Testing;

namespace Orvane.Engine.Tests;

/// <summary>Any bytes given as an image give a texture or an <see cref="InvalidDataException"/>, in bounded time and memory.</summary>
public sealed class ImageDecodeFuzzTests : EngineTest
{
    private static byte[] Png(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Writes the length, the type, the body and the checksum. The length counts the body
        // alone, while the checksum also covers the four type letters.
        void Chunk(string type, byte[] body)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            file.Write(word);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
            file.Write(word);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk("IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because that writes out its last
        // block and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte, and 0 means the pixels are stored
                // unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < width; x++) z.Write([(byte)(x * 40), (byte)(y * 40), 128, 255]);
            }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts with all bits set, the lowest bit is
    /// handled first, and the result is inverted.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static byte[] Bmp(int width, int height)
    {
        // BMP rows are padded to a multiple of 4 bytes. For width 5, 15 bytes become 16, so a 5 by
        // 2 image takes 54 + 32 = 86 bytes, where 54 is the 14-byte file header plus the 40-byte
        // info header.
        int row = (width * 3 + 3) & ~3, size = 54 + row * height;
        var data = new byte[size];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(28), 24);
        for (int i = 54; i < size; i++) data[i] = (byte)i;
        return data;
    }

    /// <summary>
    /// Drops the texture so that the method fits the fuzzer's delegate. BMP input gets the .png
    /// name as well.
    /// </summary>
    private static void Decode(byte[] input) => Texture2D.Decode(input, "fuzz.png");

    [Fact]
    public void The_seed_images_decode()
    {
        // Width and height differ in both seeds, so swapping them would fail.
        Assert.Equal((4, 3), (Texture2D.Decode(Png(4, 3)).width, Texture2D.Decode(Png(4, 3)).height));
        Assert.Equal((5, 2), (Texture2D.Decode(Bmp(5, 2)).width, Texture2D.Decode(Bmp(5, 2)).height));
    }

    // A header size the texture cannot hold was an ArgumentOutOfRangeException from the texture, or (for a huge
    // one) a decode that first allocates gigabytes.
    [Theory]
    [InlineData("bmp", 5, 0)]
    [InlineData("bmp", 0, 2)]
    [InlineData("png", 100_000, 100_000)]
    [InlineData("png", 1 << 20, 1 << 9)]
    public void An_image_whose_header_gives_an_impossible_size_is_refused(string format, int width, int height)
    {
        var image = format == "bmp" ? Bmp(5, 2) : Png(4, 3);
        if (format == "bmp")
        {
            BinaryPrimitives.WriteInt32LittleEndian(image.AsSpan(18), width);
            BinaryPrimitives.WriteInt32LittleEndian(image.AsSpan(22), height);
        }
        else
        {
            // The PNG width is at offset 16, after the 8-byte signature and the chunk's length and
            // type; the height follows it.
            BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(16), width);
            BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(20), height);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => Decode(image));
        // The limit is 64 MiB. At 4 bytes a pixel, 2^20 by 2^9 would need 2^31 bytes, one more
        // than an int can hold. The counter covers this thread only, so decoding has to stay on
        // it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the decoder allocated for the header's size");
    }

    [Fact]
    public void Mutated_images_decode_or_are_refused_with_an_invalid_data_error() =>
        Fuzz.Run("image", [Png(4, 3), Bmp(5, 2)], Decode, e => e is InvalidDataException, iterations: 1500, text: false);
}
