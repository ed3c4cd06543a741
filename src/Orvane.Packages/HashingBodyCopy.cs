using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Threading.Tasks.Sources;

namespace Orvane.Packages;

/// <summary>
/// Copies response bodies into files and feeds every byte to a running SHA-256, as a two-stage pipeline: the
/// connection's reader only moves bytes from the socket into a ring of pooled buffers, and a second stage on a
/// pool thread appends each piece that arrived to the file and to the hash, in order. So the reader never waits
/// for the disk or the hash while they keep up, and a connection moves bytes as fast as a plain copy does. The
/// ring holds <see cref="BufferCount"/> buffers; nothing is allocated per read. One instance serves one copy at a
/// time (a download worker keeps two, which take turns file by file).
/// </summary>
internal sealed class HashingBodyCopy : IThreadPoolWorkItem, IValueTaskSource, IDisposable
{
    private const int BufferCount = 4;
    private const int BufferSize = 256 * 1024;
    /// <summary>A read is offered at least this much room; a buffer with less left is done with.</summary>
    private const int MinimumRead = 64 * 1024;

    /// <summary>Thrown when a body holds more bytes than the copy may take.</summary>
    public sealed class TooLongException : Exception;

    private readonly record struct Piece(int Buffer, int Offset, int Count);

    private readonly byte[][] _buffers = new byte[BufferCount][];
    private readonly Lock _gate = new();
    // Guarded by _gate: the pieces the second stage has yet to store, how many of them lie in each buffer,
    // whether the second stage is running, its failure, and what the reader waits for (a buffer index, or -1
    // for the end of every piece).
    private readonly Queue<Piece> _pieces = new(64);
    private readonly int[] _outstanding = new int[BufferCount];
    private bool _storing;
    private ExceptionDispatchInfo? _storeFailure;
    private bool _readerWaits;
    private int _waitingFor;
    private ManualResetValueTaskSourceCore<bool> _wake = new() { RunContinuationsAsynchronously = true };

    private FileStream? _part;
    private IncrementalHash? _hash;
    private bool _disposed;

    public HashingBodyCopy()
    {
        for (int i = 0; i < BufferCount; i++) _buffers[i] = ArrayPool<byte>.Shared.Rent(BufferSize);
    }

    /// <summary>
    /// Reads <paramref name="body"/> to its end, appends it to <paramref name="part"/> and to <paramref name="hash"/>,
    /// and gives the number of bytes copied; the file and the hash have taken every one of them when this returns.
    /// <paramref name="arrived"/> hears of every read as it arrives, so a slow link keeps its silence timer
    /// moving; each read is stored as soon as the second stage gets to it, however small. More than
    /// <paramref name="maxBytes"/> bytes end the copy with <see cref="TooLongException"/>. <paramref name="bodyEnded"/>
    /// is called once the whole body is in, while the last pieces may still be stored: the connection is free from
    /// then on. When the connection fails, the bytes that arrived before are stored before this throws, so a later
    /// attempt can resume after them; the hash is then incomplete and the caller discards it. A failure to write
    /// the file ends the copy with that failure.
    /// </summary>
    public async Task<long> CopyAsync(Stream body, FileStream part, IncrementalHash hash, long maxBytes, Action<int> arrived, Action bodyEnded, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _part = part;
        _hash = hash;
        _storeFailure = null;
        long copied = 0;
        int buffer = 0, filled = 0;
        try
        {
            while (true)
            {
                if (BufferSize - filled < MinimumRead)
                {
                    buffer = (buffer + 1) % BufferCount;
                    filled = 0;
                    await WaitAsync(buffer).ConfigureAwait(false);
                }
                int read = await body.ReadAsync(_buffers[buffer].AsMemory(filled, BufferSize - filled), cancel).ConfigureAwait(false);
                if (read == 0) break;
                if (copied + read > maxBytes) throw new TooLongException();
                Store(new Piece(buffer, filled, read));
                copied += read;
                filled += read;
                arrived(read);
            }
            bodyEnded();
            await WaitAsync(-1).ConfigureAwait(false);
            return copied;
        }
        finally
        {
            // After a failure the second stage may still be storing what arrived: it must be done before the
            // buffers are used again and before the caller closes the file or disposes the hash.
            if (!IsIdle(-1))
            {
                try { await WaitAsync(-1).ConfigureAwait(false); }
                catch (Exception) { } // the first failure is the one that counts
            }
            _part = null;
            _hash = null;
        }
    }

    private void Store(Piece piece)
    {
        bool start;
        lock (_gate)
        {
            if (_storeFailure is not null) _storeFailure.Throw();
            _pieces.Enqueue(piece);
            _outstanding[piece.Buffer]++;
            start = !_storing;
            _storing = true;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The second stage: stores pieces in order until none is left.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        var part = _part!;
        var hash = _hash!;
        while (true)
        {
            Piece piece;
            lock (_gate)
            {
                if (!_pieces.TryDequeue(out piece))
                {
                    _storing = false;
                    WakeReaderIfDone();
                    return;
                }
            }
            try
            {
                var bytes = _buffers[piece.Buffer];
                part.Write(bytes, piece.Offset, piece.Count);
                hash.AppendData(bytes, piece.Offset, piece.Count);
            }
            catch (Exception e)
            {
                lock (_gate)
                {
                    _storeFailure = ExceptionDispatchInfo.Capture(e);
                    _pieces.Clear();
                    Array.Clear(_outstanding);
                    _storing = false;
                    WakeReaderIfDone();
                }
                return;
            }
            lock (_gate)
            {
                _outstanding[piece.Buffer]--;
                WakeReaderIfDone();
            }
        }
    }

    // Under _gate.
    private bool IsIdleLocked(int buffer) => buffer < 0 ? !_storing && _pieces.Count == 0 : _outstanding[buffer] == 0;

    private bool IsIdle(int buffer)
    {
        lock (_gate) return IsIdleLocked(buffer);
    }

    // Under _gate.
    private void WakeReaderIfDone()
    {
        if (!_readerWaits || !(IsIdleLocked(_waitingFor) || _storeFailure is not null)) return;
        _readerWaits = false;
        _wake.SetResult(true);
    }

    /// <summary>Waits until <paramref name="buffer"/> holds nothing left to store (-1: until every piece is stored); throws a failure of the second stage.</summary>
    private ValueTask WaitAsync(int buffer)
    {
        lock (_gate)
        {
            if (_storeFailure is not null) _storeFailure.Throw();
            if (IsIdleLocked(buffer)) return default;
            _wake.Reset();
            _waitingFor = buffer;
            _readerWaits = true;
            return new ValueTask(this, _wake.Version);
        }
    }

    void IValueTaskSource.GetResult(short token)
    {
        _wake.GetResult(token);
        ExceptionDispatchInfo? failure;
        lock (_gate) failure = _storeFailure;
        failure?.Throw();
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _wake.GetStatus(token);
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _wake.OnCompleted(continuation, state, token, flags);

    /// <summary>Gives the buffers back; only once no copy is running.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var buffer in _buffers) ArrayPool<byte>.Shared.Return(buffer);
    }
}
