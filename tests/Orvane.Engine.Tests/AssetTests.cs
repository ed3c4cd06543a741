/*
 * Checks that Resources loads textures, sprites and text from a folder on disk, by a path without
 * the file extension. Each test writes its files into a temporary folder of its own, points
 * Resources.Root at it and loads from there. The image is built in code by a small PNG encoder,
 * which compresses the raw rows and wraps them in checksummed chunks, so the expected pixels
 * follow from a formula.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class AssetTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-assets-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Encodes an RGBA image as a PNG (no filtering, zlib-compressed), enough for the decoder to read.</summary>
    private static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with its filter type, 0 for none, so a row three pixels wide
            // takes 1 + 3 * 4 = 13 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) { var p = pixel(x, y); raw.Write([p.R, p.G, p.B, p.A]); }
        }
        var z = new MemoryStream();
        // The zlib stream writes its last data when disposed, so the using statement must end
        // before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The remaining three bytes stay 0: standard compression, standard filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        // Writes length, type, data and checksum. The length counts the data alone, while the
        // checksum covers type and data; for IEND that is a length of 0 and a checksum over the
        // type.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(data);
            var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
            s.Write(crc);
        }

        // Bitwise CRC-32 as PNG requires it: lowest bit first, starting from all ones and inverted
        // at the end.
        static uint Crc32(byte[] data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                c ^= b;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }

    [Fact]
    public void Images_text_and_bytes_load_from_the_data_folder()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Textures"));
        File.WriteAllBytes(Path.Combine(_dir, "Textures", "logo.png"), Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)));
        // WriteAllText adds no byte order mark by default, so the text brings its own.
        File.WriteAllText(Path.Combine(_dir, "greeting.txt"), "\uFEFF你好");
        Resources.Root = _dir;

        var tex = Resources.Load<Texture2D>("Textures/logo")!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Three pixels of four bytes make 12 bytes a row, without the filter byte, for two rows.
        Assert.Equal(12 * 2, tex.pixels.Length);
        // The formula gives (200, 200, 7) for x = 2, y = 1. Green would be 0 if the rows were
        // loaded upside down.
        Assert.Equal(new Color(200 / 255f, 200 / 255f, 7 / 255f, 1), tex.GetPixel(2, 1));
        Assert.Equal("logo", tex.name);

        var sprite = Resources.Load<Sprite>("Textures/logo")!;
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);

        var text = Resources.Load<RawAsset>("greeting")!;
        Assert.Equal("你好", text.text); // the byte order mark is skipped
        Assert.Equal("greeting", text.name);
        Assert.Contains(text, EngineObject.FindAll<RawAsset>());
    }

    [Fact]
    public void A_damaged_image_fails_with_its_file_named()
    {
        File.WriteAllBytes(Path.Combine(_dir, "broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Resources.Root = _dir;
        var e = Assert.Throws<InvalidDataException>(() => Resources.Load<Texture2D>("broken"));
        Assert.Contains("broken.png", e.Message);
    }
}
