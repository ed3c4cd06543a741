/*
 * Exercises OrvStream, a read-only seekable stream that decrypts an in-memory image on demand.
 * Most tests build a seeded random image, encrypt it through DllMgr and compare what the stream
 * returns with the expected decrypted view, padding included. Others check key selection, refusal
 * of damaged images at construction, positioning errors and behaviour after disposal. The static
 * DecryptObserver hook is shared by all streams, so tests that set it filter on their own stream
 * and clear it in a finally block.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class OrvStreamTests
{
    /// <summary>
    /// Sixteen ASCII characters make sixteen UTF-8 bytes, the shortest key the stream takes without
    /// falling back to another.
    /// </summary>
    private const string Key = "0123456789abcdef";

    /// <summary>A plain image of <paramref name="size"/> bytes, its packaged form and the decrypted view (image + padding).</summary>
    private static (byte[] Plain, byte[] Cipher, byte[] View) Image(int size, int seed = 7)
    {
        var plain = new byte[size];
        new Random(seed).NextBytes(plain);
        // Starts as the same array as plain; the ref call then puts the longer encrypted array in
        // this variable, while plain stays usable for building the view.
        var cipher = plain;
        DllMgr.SimulateEncryption(ref cipher, Key);
        // Between 1 and 16 bytes are added, and each holds the count: size 15 gets one byte of 1,
        // while 0 and 16 get a whole block of 16s.
        var padding = 16 - size % 16;
        var view = plain.Concat(Enumerable.Repeat((byte)padding, padding)).ToArray();
        return (plain, cipher, view);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Any_range_read_equals_the_same_range_of_the_decrypted_image(int size)
    {
        var (_, cipher, view) = Image(size);
        using var stream = new OrvStream(cipher, Key);
        Assert.Equal(view.Length, stream.Length);
        // A step of 5 shares no factor with the block size of 16, so the starts fall at varying
        // offsets inside blocks.
        for (int start = 0; start <= view.Length; start += 5)
        {
            foreach (var count in new[] { 1, 3, 16, 17, 40, 100 })
            {
                stream.Position = start;
                // Writing from index 4 shows that the destination offset is honoured.
                var destination = new byte[count + 4];
                int n = stream.Read(destination, 4, count);
                // Near the end the count shrinks to what is left: for size 17 the view has 32
                // bytes, so reading 3 from 30 gives 2. A single Read must deliver all of it, which
                // is stricter than Stream requires.
                int expected = Math.Clamp(view.Length - start, 0, count);
                Assert.Equal(expected, n);
                Assert.Equal(view.AsSpan(start, expected).ToArray(), destination.AsSpan(4, n).ToArray());
                Assert.Equal(start + expected, stream.Position);
            }
        }
    }

    [Fact]
    public void Whole_stream_is_the_plain_image_followed_by_its_padding()
    {
        var (plain, cipher, _) = Image(1234);
        using var stream = new OrvStream(cipher, Key);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var all = copy.ToArray();
        Assert.Equal(plain, all[..plain.Length]);
        // 1234 leaves a remainder of 2 after division by 16, so 14 padding bytes are expected,
        // each with the value 14.
        int padding = all.Length - plain.Length;
        Assert.InRange(padding, 1, 16);
        Assert.All(all[plain.Length..], b => Assert.Equal(padding, b));
    }

    [Fact]
    public void Reads_of_nothing_at_or_after_the_end_return_zero_and_keep_the_position()
    {
        var (_, cipher, view) = Image(100);
        using var stream = new OrvStream(cipher, Key);

        stream.Position = 10;
        Assert.Equal(0, stream.Read(new byte[4], 0, 0));
        Assert.Equal(10, stream.Position);

        stream.Position = view.Length;
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
        Assert.Equal(view.Length, stream.Position);

        // Nothing is examined for an empty read, not even the destination.
        Assert.Equal(0, stream.Read(null!, 99, 4));

        // Seeking past the end is allowed: the view has 112 bytes, so the position becomes 162 and
        // later reads return zero.
        Assert.Equal(view.Length + 50, stream.Seek(50, SeekOrigin.End));
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
        Assert.Equal(view.Length + 50, stream.Position);
    }

    [Fact]
    public void A_read_past_the_end_delivers_up_to_the_length()
    {
        var (_, cipher, view) = Image(100);
        using var stream = new OrvStream(cipher, Key);
        // Position 107 of 112 leaves five bytes, which are all padding, since the image itself
        // ends at 100.
        stream.Position = view.Length - 5;
        var destination = new byte[64];
        Assert.Equal(5, stream.Read(destination, 0, 64));
        Assert.Equal(view[^5..], destination[..5]);
        Assert.Equal(view.Length, stream.Position);
    }

    [Fact]
    public void Reads_decrypt_only_the_covering_blocks_and_one_more()
    {
        var (_, cipher, _) = Image(64 * 1024);
        var seen = new List<(int Start, int Bytes)>();
        using var stream = new OrvStream(cipher, Key);
        // Set after construction, so decryption done while opening is not recorded. The hook is
        // static, and the reference check drops calls from other streams.
        OrvStream.DecryptObserver = (s, start, bytes) => { if (ReferenceEquals(s, stream)) seen.Add((start, bytes)); };
        try
        {
            stream.Position = 40_003;
            stream.ReadExactly(new byte[10]);
            stream.Position = 100;
            stream.ReadExactly(new byte[4096]);
        }
        finally
        {
            OrvStream.DecryptObserver = null;
        }
        // Ten bytes from 40003 fit in the block at 40000, so 16 + 16 bytes are decrypted. From
        // 100, the range ends at 4196; starting at 96 it covers 257 blocks, or 4112 bytes, and one
        // more block makes 4128.
        Assert.Equal([(40_000, 32), (96, 4096 + 32)], seen);
    }

    [Fact]
    public void Unencrypted_reads_return_the_stored_bytes()
    {
        var (_, stored, _) = Image(50);
        // The initializer runs after the constructor, so the image must still pass the opening
        // check as ciphertext before decryption is turned off.
        using var stream = new OrvStream(stored, Key) { Encrypted = false };
        stream.Position = 7;
        var destination = new byte[10];
        Assert.Equal(10, stream.Read(destination, 0, 10));
        Assert.Equal(stored[7..17], destination);
    }

    [Fact]
    public void The_key_is_masked_between_reads_also_after_a_failed_read()
    {
        var (_, cipher, _) = Image(64);
        using var stream = new OrvStream(cipher, Key);
        // Found by name through reflection, so renaming the private field breaks this test at run
        // time, not at compile time.
        var field = typeof(OrvStream).GetField("_key", BindingFlags.NonPublic | BindingFlags.Instance)!;
        // Each key byte is XORed with its index: '1' at index 1 goes from 0x31 to 0x30.
        var masked = Encoding.UTF8.GetBytes(Key).Select((b, i) => (byte)(b ^ i)).ToArray();

        Assert.Equal(masked, (byte[])field.GetValue(stream)!);
        stream.ReadExactly(new byte[20]);
        Assert.Equal(masked, (byte[])field.GetValue(stream)!);

        using var log = new LogCapture();
        // Throwing from the observer breaks the read partway, while the key is in use. The stream
        // must log the error, let it through, mask the key again and stay at position 20.
        OrvStream.DecryptObserver = (s, _, _) => { if (ReferenceEquals(s, stream)) throw new IOException("read broken on purpose"); };
        try
        {
            Assert.Throws<IOException>(() => stream.ReadExactly(new byte[4]));
        }
        finally
        {
            OrvStream.DecryptObserver = null;
        }
        Assert.Equal(masked, (byte[])field.GetValue(stream)!);
        Assert.Contains(log.Errors, e => e.Contains("read broken on purpose"));
        Assert.Equal(20, stream.Position);
    }

    [Fact]
    public void A_key_of_twenty_characters_is_used_whole_and_refused_when_the_stream_opens()
    {
        var (_, cipher, _) = Image(64);
        using var log = new LogCapture();

        // AES takes keys of 16, 24 or 32 bytes. Twenty is long enough to avoid the fallback, so
        // the key is neither cut nor replaced, and the cipher's own error is logged and surfaces
        // as InvalidDataException.
        var e = Assert.Throws<InvalidDataException>(() => new OrvStream(cipher, "01234567890123456789"));

        Assert.Contains("20 bytes", e.Message);
        Assert.Contains("CryptographicException", Assert.Single(log.Errors));
    }

    /// <summary>An image that ends like an assembly file, in zeros, so a cut at a block boundary leaves a block of zeros last.</summary>
    private static byte[] ZeroEndedCipher()
    {
        var plain = new byte[1024];
        // The last 24 of 1024 bytes stay zero. The length is a multiple of 16, so a full padding
        // block follows and the ciphertext has 1040 bytes.
        new Random(3).NextBytes(plain.AsSpan(0, 1000));
        DllMgr.SimulateEncryption(ref plain, Key);
        return plain;
    }

    /// <summary>
    /// Cutting 16 bytes removes the padding block and leaves zeros last, and 0 is no valid padding
    /// count. Cutting 5 leaves 1035 bytes, which is not a whole number of blocks. The delegates
    /// build a fresh array per case, so the flipped byte cannot leak into another.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DamagedImages => new()
    {
        { "truncated at a block boundary", () => ZeroEndedCipher()[..^16], Key },
        { "last byte flipped", () => { var c = ZeroEndedCipher(); c[^1] ^= 0x01; return c; }, Key },
        { "wrong key", ZeroEndedCipher, "fedcba9876543210" },
        { "truncated inside a block", () => ZeroEndedCipher()[..^5], Key },
        { "empty", () => [], Key },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void A_damaged_image_or_a_wrong_key_is_refused_when_the_stream_opens(string _, Func<byte[]> image, string key)
    {
        var cipher = image();

        var e = Assert.Throws<InvalidDataException>(() => new OrvStream(cipher, key));

        Assert.Contains("again", e.Message);
        // The undamaged image opens with the right key, which shows that the refusal comes from
        // the damage or the key and not from the image.
        using var intact = new OrvStream(ZeroEndedCipher(), Key);
        Assert.Equal(1024 + 16, intact.Length);
    }

    [Fact]
    public void A_key_shorter_than_sixteen_is_replaced_by_the_boot_key_or_the_default_key()
    {
        using var engine = new HeadlessEngine();
        var boot = new Orvane.Engine.SceneObject("boot").AddComponent<InitOrvane>();
        // The boot component's key is consulted because the one passed below has 15 characters.
        boot.key = "bootkey-16-chars";

        var fromBoot = Encoding.UTF8.GetBytes("boot key payload");
        var cipherBoot = CryptoMgr.AesEncrypt(fromBoot, "bootkey-16-chars");
        // The payload fills exactly one block, so a padding block follows it and the comparison
        // takes just the leading bytes.
        using (var stream = new OrvStream(cipherBoot, "0123456789abcde")) // 15 characters
            Assert.Equal(fromBoot, ReadAll(stream)[..fromBoot.Length]);

        // Five characters make the boot key unusable too, which moves the choice on to the default
        // key.
        boot.key = "short";
        var defaultKey = OrvaneSettings.DefaultStreamKey!;
        Assert.Equal(16, defaultKey.Length);
        var cipherDefault = CryptoMgr.AesEncrypt(fromBoot, defaultKey);
        using (var stream = new OrvStream(cipherDefault, ""))
            Assert.Equal(fromBoot, ReadAll(stream)[..fromBoot.Length]);
    }

    [Fact]
    public void Construction_fails_without_ciphertext_key_or_a_usable_fallback()
    {
        using var engine = new HeadlessEngine();
        // Precondition for the last case: without a boot component, a short key has nothing to
        // fall back on. A null key is refused outright, unlike an empty one, which counts as
        // short.
        Assert.True(InitOrvane.Instance == null);
        Assert.Throws<ArgumentNullException>(() => new OrvStream(null!, Key));
        Assert.Throws<ArgumentNullException>(() => new OrvStream(new byte[16], null!));
        var e = Assert.Throws<InvalidOperationException>(() => new OrvStream(new byte[16], "short"));
        Assert.Contains("16", e.Message);
    }

    [Fact]
    public void The_caller_array_is_copied_not_kept()
    {
        var (_, cipher, view) = Image(32);
        using var stream = new OrvStream(cipher, Key);
        // Wiping the caller's array after construction must not change what is read, so callers
        // may reuse their buffer.
        Array.Clear(cipher);
        Assert.Equal(view, ReadAll(stream));
    }

    /// <summary>
    /// The cases run at position 20 of a 112-byte stream, so -21 from the current position lands at
    /// -1. The upper limit for positions is int.MaxValue, not the length. The offset of -(1L
    /// &lt;&lt; 40) has 32 zero low bits, so narrowing it to int too early would turn it into 0 and
    /// let the seek succeed.
    /// </summary>
    public static TheoryData<string, Action<OrvStream>, Type, string?> PositioningFailures => new()
    {
        { "position below 0", s => s.Position = -1, typeof(ArgumentOutOfRangeException), "value < 0 is invalid" },
        { "position above max", s => s.Position = (long)int.MaxValue + 1, typeof(ArgumentOutOfRangeException), "value > stream length is invalid" },
        { "seek offset above max", s => s.Seek((long)int.MaxValue + 1, SeekOrigin.Begin), typeof(ArgumentOutOfRangeException), "offset > stream length is invalid" },
        { "seek negative from begin", s => s.Seek(-1, SeekOrigin.Begin), typeof(IOException), "offset < 0 from the beginning of stream is invalid" },
        { "seek before start from current", s => s.Seek(-21, SeekOrigin.Current), typeof(IOException), "offset is before the stream which is invalid" },
        { "seek before start from end", s => s.Seek(-1000, SeekOrigin.End), typeof(IOException), "offset is before the stream which is invalid" },
        { "seek beyond max from end", s => s.Seek(int.MaxValue, SeekOrigin.End), typeof(IOException), "offset is before the stream which is invalid" },
        { "seek far below from current", s => s.Seek(-(1L << 40), SeekOrigin.Current), typeof(IOException), "offset is before the stream which is invalid" },
        { "other origin", s => s.Seek(0, (SeekOrigin)7), typeof(ArgumentException), "invalid seek origin" },
        { "set length", s => s.SetLength(10), typeof(NotImplementedException), null },
        { "write", s => s.Write(new byte[4], 0, 4), typeof(NotSupportedException), "OrvStream does not support write method!" },
        { "null destination", s => _ = s.Read(null!, 0, 4), typeof(NullReferenceException), null },
        { "offset outside destination", s => _ = s.Read(new byte[4], 4, 1), typeof(IndexOutOfRangeException), null },
        { "negative offset", s => _ = s.Read(new byte[4], -1, 1), typeof(IndexOutOfRangeException), null },
        { "destination too short", s => _ = s.Read(new byte[4], 2, 3), typeof(ArgumentOutOfRangeException), null },
    };

    [Theory]
    [MemberData(nameof(PositioningFailures))]
    public void Invalid_operations_fail_with_their_error_and_leave_the_stream_unchanged(string _, Action<OrvStream> operation, Type error, string? message)
    {
        var (_, cipher, _) = Image(100);
        using var stream = new OrvStream(cipher, Key);
        stream.Position = 20;
        // Assert.Throws demands the exact type, not a derived one. The message is compared by its
        // start because .NET appends the parameter name to argument errors.
        var e = Assert.Throws(error, () => operation(stream));
        if (message is not null) Assert.StartsWith(message, e.Message);
        Assert.Equal(20, stream.Position);
    }

    [Fact]
    public void A_short_destination_is_never_written_past_its_end()
    {
        var (_, cipher, _) = Image(100);
        using var stream = new OrvStream(cipher, Key);
        var destination = new byte[4];
        // Offset 2 plus count 3 needs five bytes where four exist. The read must fail as a whole,
        // without first filling the two that fit.
        Assert.ThrowsAny<ArgumentException>(() => stream.Read(destination, 2, 3));
        Assert.Equal(new byte[4], destination);
    }

    [Fact]
    public void Seeking_computes_positions_from_each_origin()
    {
        var (_, cipher, view) = Image(100);
        using var stream = new OrvStream(cipher, Key);
        Assert.Equal(30, stream.Seek(30, SeekOrigin.Begin));
        Assert.Equal(25, stream.Seek(-5, SeekOrigin.Current));
        Assert.Equal(view.Length - 1, stream.Seek(-1, SeekOrigin.End));
        // Reads byte 111, the last padding byte, and moves to the end, so the next ReadByte
        // returns -1.
        Assert.Equal(view[^1], (byte)stream.ReadByte());
        Assert.Equal(-1, stream.ReadByte());
        Assert.True(stream.CanRead && stream.CanSeek);
        Assert.False(stream.CanWrite);
        Assert.Equal(view.Length, stream.Capacity);
        stream.Flush();
    }

    [Fact]
    public void A_closed_stream_logs_and_answers_from_its_stored_values_and_refuses_reads()
    {
        var (_, cipher, view) = Image(100);
        var stream = new OrvStream(cipher, Key);
        stream.Position = 12;
        stream.Dispose();

        // Opened after Dispose, so it collects what the closed stream logs from here on.
        using var log = new LogCapture();
        Assert.False(stream.CanRead);
        Assert.False(stream.CanSeek);
        Assert.Equal(view.Length, stream.Length);
        Assert.Equal(12, stream.Position);
        Assert.Equal(view.Length, stream.Capacity);
        Assert.Equal(15, stream.Seek(3, SeekOrigin.Current));
        stream.Position = 4;
        // Length, the Position getter, Capacity, Seek and the Position setter make five logged
        // accesses; the two Can checks add nothing.
        Assert.Equal(5, log.Errors.Count());
        Assert.All(log.Errors, line => Assert.Equal(Log.ErrorPrefix + "stream is closed", line));

        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[8], 0, 8));
        stream.Dispose(); // a second disposal is harmless
    }

    private static byte[] ReadAll(Stream stream)
    {
        // Copies from the current position until a read returns zero, so the result includes the
        // padding.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
