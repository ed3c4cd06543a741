using System.Security.Cryptography;
using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

/// <summary>
/// The body copy stores what the connection's reader puts into its ring of buffers on a second thread. Whatever
/// the sizes of the reads, the file and the hash must get every byte exactly once and in order, also when a body
/// goes several times round the ring, when the connection fails, and when the file cannot be written.
/// </summary>
public class HashingBodyCopyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-copy-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A body that hands out its bytes in reads of the given sizes (in turn), then fails if asked to.</summary>
    private sealed class ScriptedBody(byte[] bytes, int[] readSizes, int failAfter = -1) : Stream
    {
        private int _position, _read;
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            if (_read++ % 7 == 0) await Task.Yield(); // some reads complete later, as from a socket
            if (failAfter >= 0 && _position >= failAfter) throw new IOException("the connection was reset");
            int limit = failAfter >= 0 ? failAfter : bytes.Length;
            int count = Math.Min(Math.Min(buffer.Length, readSizes[_read % readSizes.Length]), limit - _position);
            bytes.AsSpan(_position, count).CopyTo(buffer.Span);
            _position += count;
            return count;
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    public static TheoryData<int, int[]> Bodies => new()
    {
        { 0, [1000] },
        { 1, [1] },
        { 5000, [1, 7, 300] },                          // many small reads into one buffer
        { 3_000_000, [300_000] },                       // reads larger than a buffer, many trips round the ring
        { 3_000_000, [65_536, 200_000, 4096, 262_144] }, // buffers left with little room, reads that fill one exactly
        { 1_100_000, [16_384] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Every_byte_reaches_the_file_and_the_hash_once_and_in_order(int size, int[] readSizes)
    {
        var bytes = TestProject.RandomBytes(size, size + readSizes.Length);
        var path = Path.Combine(_folder, "part");
        using var copy = new HashingBodyCopy();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long arrived = 0;
        bool ended = false;
        long copied;
        await using (var part = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            copied = await copy.CopyAsync(new ScriptedBody(bytes, readSizes), part, hash, size, read => arrived += read, () => ended = true, default);

        Assert.Equal(size, copied);
        Assert.Equal(size, arrived);
        Assert.True(ended);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(SHA256.HashData(bytes), hash.GetHashAndReset());

        // The same instance serves the next copy from a clean start.
        var again = TestProject.RandomBytes(700_000, 3);
        await using (var part = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            await copy.CopyAsync(new ScriptedBody(again, [100_000]), part, hash, again.Length, _ => { }, () => { }, default);
        Assert.Equal(again, File.ReadAllBytes(path));
        Assert.Equal(SHA256.HashData(again), hash.GetHashAndReset());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(262_144)]
    [InlineData(1_500_000)]
    public async Task A_failed_connection_leaves_exactly_the_bytes_that_arrived_in_the_file(int failAfter)
    {
        var bytes = TestProject.RandomBytes(2_000_000, 8);
        var path = Path.Combine(_folder, "part");
        using var copy = new HashingBodyCopy();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        await using (var part = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            var failure = await Assert.ThrowsAsync<IOException>(() =>
                copy.CopyAsync(new ScriptedBody(bytes, [50_000, 131_072], failAfter), part, hash, bytes.Length, _ => { }, () => Assert.Fail("the body did not end"), default));
            Assert.Equal("the connection was reset", failure.Message);
        }
        Assert.Equal(bytes.AsSpan(0, failAfter).ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public async Task More_bytes_than_allowed_end_the_copy_after_what_was_allowed_is_stored()
    {
        var bytes = TestProject.RandomBytes(600_000, 9);
        var path = Path.Combine(_folder, "part");
        using var copy = new HashingBodyCopy();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        await using var part = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        await Assert.ThrowsAsync<HashingBodyCopy.TooLongException>(() =>
            copy.CopyAsync(new ScriptedBody(bytes, [100_000]), part, hash, 450_000, _ => { }, () => { }, default));
        part.Dispose();
        Assert.Equal(bytes.AsSpan(0, 400_000).ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_ends_the_copy_with_that_failure()
    {
        var bytes = TestProject.RandomBytes(3_000_000, 10);
        var path = Path.Combine(_folder, "part");
        File.WriteAllBytes(path, []);
        using var copy = new HashingBodyCopy();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // A stream opened for reading refuses every write, as a full disk would.
        await using var part = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 0);
        var copying = copy.CopyAsync(new ScriptedBody(bytes, [200_000]), part, hash, bytes.Length, _ => { }, () => { }, default);
        Assert.Same(copying, await Task.WhenAny(copying, Task.Delay(TimeSpan.FromSeconds(30))));
        await Assert.ThrowsAsync<NotSupportedException>(() => copying);
    }
}
