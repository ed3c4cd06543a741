/*
 * Tests how a ScriptDomain reads an assembly image: lazily for method bodies, and with
 * BadImageFormatException for images it cannot accept. A recording stream logs the byte ranges
 * read, and BodyOffset finds where a method's body lies in the file, so a test can ask whether
 * that body has been read yet. Damaged images come from a fixed table and from seeded random
 * mutations.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ilvex.Tests;

public class LoadingTests
{
    private const string Source = """
        public static class P
        {
            public static int Small() => 41 + One();
            static int One() => 1;
            public static string Big()
            {
                var s = "";
                for (int i = 0; i < 3; i++) s += i.ToString();
                return s;
            }
        }
        """;

    /// <summary>A stream that remembers which byte ranges were read from it.</summary>
    private sealed class RecordingStream(byte[] data) : MemoryStream(data, writable: false)
    {
        /// <summary>
        /// Guarded by locking the list itself, in both Read overrides and in Touched.
        /// </summary>
        public readonly List<(long Start, int Count)> Reads = new();

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Taken before the base call, which moves Position forward. The count stored is what
            // was really read, so a read at the end of the stream covers no bytes.
            var start = Position;
            var n = base.Read(buffer, offset, count);
            lock (Reads) Reads.Add((start, n));
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            var start = Position;
            var n = base.Read(buffer);
            lock (Reads) Reads.Add((start, n));
            return n;
        }

        /// <summary>
        /// Ranges are half open: a read of 10 bytes at 100 touches 100 to 109 but not 110.
        /// </summary>
        public bool Touched(long offset) { lock (Reads) return Reads.Any(r => offset >= r.Start && offset < r.Start + r.Count); }
    }

    private static long BodyOffset(byte[] image, string method)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        // Single throws when the name is absent or occurs twice, so methods looked up here need
        // names unique in the whole image.
        var h = md.MethodDefinitions.Single(m => md.GetString(md.GetMethodDefinition(m).Name) == method);
        var rva = md.GetMethodDefinition(h).RelativeVirtualAddress;
        var section = pe.PEHeaders.SectionHeaders.Single(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize);
        // Converts a memory address to a file position through the section holding it. For
        // example, address 0x2050 in a section mapped at 0x2000 and stored at 0x200 lies at file
        // offset 0x250.
        return rva - section.VirtualAddress + section.PointerToRawData;
    }

    [Fact]
    public void Method_bodies_are_read_from_the_stream_when_first_called_and_only_once()
    {
        var (dll, _) = ScriptCompiler.Compile(Source);
        var stream = new RecordingStream(dll);
        using var d = new ScriptDomain(IlvexJITFlag.None);
        d.LoadAssembly(stream);
        var small = BodyOffset(dll, "Small");
        var big = BodyOffset(dll, "Big");
        Assert.False(stream.Touched(small));
        Assert.False(stream.Touched(big));

        Assert.Equal(42, d.Invoke("P", "Small", null));
        Assert.True(stream.Touched(small));
        // Small calls One, so running Small must fetch both bodies, while Big stays unread until
        // it is invoked itself.
        Assert.True(stream.Touched(BodyOffset(dll, "One")));
        Assert.False(stream.Touched(big));

        var readsAfterFirstCall = stream.Reads.Count;
        Assert.Equal(42, d.Invoke("P", "Small", null));
        // An unchanged read count shows that the second call worked from what the first had
        // already read.
        Assert.Equal(readsAfterFirstCall, stream.Reads.Count);

        Assert.Equal("012", d.Invoke("P", "Big", null));
        Assert.True(stream.Touched(big));
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var (dll, _) = ScriptCompiler.Compile(Source);
        var notPe = "this is not an assembly at all"u8.ToArray();
        var mzOnly = dll[..128];
        var halfway = dll[..(dll.Length / 2)];
        // Cloned so that the damage stays out of dll. Overwriting the first byte of the BSJB
        // signature leaves the PE headers intact and spoils only the metadata root.
        var noMetadataMagic = (byte[])dll.Clone();
        var bsjb = IndexOf(noMetadataMagic, "BSJB"u8.ToArray());
        noMetadataMagic[bsjb] = (byte)'X';
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", notPe },
            { "header only", mzOnly },
            { "truncated", halfway },
            { "metadata signature damaged", noMetadataMagic },
        };
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        // The bound includes the last position where the needle fits: 10 bytes and a needle of 4
        // give 6. A needle longer than the data skips the loop and ends in the exception.
        for (var i = 0; i <= hay.Length - needle.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("needle not found");
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_fails_loading_with_a_bad_image_format_exception(string what, byte[] image)
    {
        using var d = new ScriptDomain(IlvexJITFlag.None);
        var e = Assert.Throws<BadImageFormatException>(() => d.LoadAssembly(new MemoryStream(image)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // A failed load must leave no types behind in the domain.
        Assert.Empty(d.LoadedTypes);
    }

    [Fact]
    public void Mutated_images_either_load_or_fail_cleanly()
    {
        var (dll, _) = ScriptCompiler.Compile(Source);
        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(12345);
        int loaded = 0, rejected = 0;
        for (var round = 0; round < 400; round++)
        {
            byte[] image;
            // Every fourth round truncates, giving 100 of the 400. The upper bound is exclusive,
            // so the image is always shorter than dll and may be empty.
            if (round % 4 == 0) image = dll[..rng.Next(0, dll.Length)];
            else
            {
                image = (byte[])dll.Clone();
                // One to eight single-bit flips, each at a random byte; two that hit the same bit
                // cancel out.
                var flips = 1 + rng.Next(8);
                for (var k = 0; k < flips; k++) image[rng.Next(image.Length)] ^= (byte)(1 << rng.Next(8));
            }
            using var d = new ScriptDomain(IlvexJITFlag.None);
            try
            {
                d.LoadAssembly(new MemoryStream(image));
                loaded++;
            }
            catch (BadImageFormatException e)
            {
                // Only BadImageFormatException counts as a clean rejection; any other exception
                // escapes and fails the test.
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                rejected++;
            }
        }
        Assert.True(loaded > 0 && rejected > 0, $"loaded {loaded}, rejected {rejected}: the mutations should produce both outcomes");
    }
}
