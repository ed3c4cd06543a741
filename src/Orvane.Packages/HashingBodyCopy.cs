using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Tasks.Sources;

namespace Orvane.Packages;

/// <summary>
/// Copies response bodies into files and feeds every byte to a running SHA-256, with the hashing of one chunk
/// overlapping the reading and writing of the next: chunk N is hashed on a pool thread while chunk N+1 arrives
/// from the connection and goes to the file. Two pooled buffers take turns; nothing is allocated per chunk. A
/// buffer holds twice a chunk, so every read may take at least a chunk's worth from the connection.
/// One instance serves one copy at a time (a download worker keeps two, which take turns file by file).
/// </summary>
sealed class HashingBodyCopy : IThreadPoolWorkItem, IValueTaskSource, IDisposable
{
    /// <summary>A buffer is handed to the hash once it holds at least this many bytes.</summary>
    public const int ChunkSize = 128 * 1024;
    const int BufferSize = 2 * ChunkSize;

    /// <summary>Thrown when a body holds more bytes than the copy may take.</summary>
    public sealed class TooLongException : Exception;

    readonly byte[] _first = ArrayPool<byte>.Shared.Rent(BufferSize);
    readonly byte[] _second = ArrayPool<byte>.Shared.Rent(BufferSize);
    ManualResetValueTaskSourceCore<bool> _hashed;
    IncrementalHash? _hash;
    byte[]? _hashBuffer;
    int _hashCount;
    bool _hashing;
    bool _disposed;

    /// <summary>
    /// Reads <paramref name="body"/> to its end, appends it to <paramref name="part"/> and to <paramref name="hash"/>,
    /// and gives the number of bytes copied; the hash has taken every one of them when this returns.
    /// Every read goes to the file at once and <paramref name="written"/> hears of it then, so a slow link keeps
    /// its silence timer moving and a crash loses nothing that arrived. The hash takes whole chunks on a pool
    /// thread while the next chunk arrives. More than <paramref name="maxBytes"/> bytes end the copy with
    /// <see cref="TooLongException"/>. <paramref name="bodyEnded"/> is called once the whole body is in the file,
    /// while the last chunk may still be hashing: the connection is free from then on. When the connection fails,
    /// the bytes that arrived are already in the file, so a later attempt can resume after them; the hash is then
    /// incomplete and the caller discards it.
    /// </summary>
    public async Task<long> CopyAsync(Stream body, FileStream part, IncrementalHash hash, long maxBytes, Action<int> written, Action bodyEnded, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _hash = hash;
        var buffer = _first;
        long copied = 0;
        int filled = 0;
        try
        {
            while (true)
            {
                int read = await body.ReadAsync(buffer.AsMemory(filled, BufferSize - filled), cancel).ConfigureAwait(false);
                if (read == 0) break;
                if (copied + read > maxBytes) throw new TooLongException();
                part.Write(buffer, filled, read);
                copied += read;
                filled += read;
                written(read);
                if (filled < ChunkSize) continue;
                await WaitForHashAsync().ConfigureAwait(false); // the other buffer is free once its hash is done
                StartHash(buffer, filled);
                buffer = ReferenceEquals(buffer, _first) ? _second : _first;
                filled = 0;
            }
            bodyEnded();
            await WaitForHashAsync().ConfigureAwait(false);
            if (filled > 0) hash.AppendData(buffer, 0, filled);
            return copied;
        }
        finally
        {
            // After a failure a hash may still be reading one of the buffers: it must be done before the buffers
            // are used again and before the caller disposes the hash. Its own outcome no longer matters.
            if (_hashing)
            {
                try { await WaitForHashAsync().ConfigureAwait(false); }
                catch (Exception) { }
            }
            _hash = null;
        }
    }

    void StartHash(byte[] buffer, int count)
    {
        _hashBuffer = buffer;
        _hashCount = count;
        _hashing = true;
        _hashed.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    ValueTask WaitForHashAsync()
    {
        if (!_hashing) return default;
        _hashing = false;
        return new ValueTask(this, _hashed.Version);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            _hash!.AppendData(_hashBuffer!, 0, _hashCount);
            _hashed.SetResult(true);
        }
        catch (Exception e)
        {
            _hashed.SetException(e);
        }
    }

    void IValueTaskSource.GetResult(short token) => _hashed.GetResult(token);
    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _hashed.GetStatus(token);
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _hashed.OnCompleted(continuation, state, token, flags);

    /// <summary>Gives the buffers back; only once no copy is running.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ArrayPool<byte>.Shared.Return(_first);
        ArrayPool<byte>.Shared.Return(_second);
    }
}
