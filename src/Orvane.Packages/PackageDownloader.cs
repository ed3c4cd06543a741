using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Orvane.Packages;

/// <summary>(total file count, current file count, total bytes, current bytes)</summary>
public delegate void DownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

/// <summary>(content file name, error text) of one failed attempt.</summary>
public delegate void DownloadErrorCallback(string fileName, string error);

/// <summary>
/// Downloads every content file of a package version that is missing locally. Files are fetched by
/// several workers at once, written to their partial files as they arrive, resumed with range requests after an
/// interruption (or a crash), verified (size and SHA-256 over the whole file) and only then moved into the
/// cache. One client at a time downloads into a cache (see <see cref="PackageCache.LockAsync"/>); a second one
/// waits for it and then fetches only what is still missing. The byte counts cover what is left to fetch:
/// bytes already in partial files from an earlier run are not counted again. Callbacks arrive on the thread that called
/// <see cref="BeginDownload"/> (through its SynchronizationContext). When every file is in, the version
/// becomes the package's active one; when any file fails for good, the previous version stays active.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly PackageManifest _target;
    private readonly IReadOnlyList<ManifestAsset> _files;
    private readonly long[] _startLengths;
    private readonly HostServers? _servers;
    private readonly HttpClient? _http;
    private readonly int _maxConcurrency;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();

    private CallbackDispatcher? _callbacks;
    private int _currentCount;
    private long _currentBytes;
    private long _totalBytes;
    private int _progressPending;
    private long _lastProgress = long.MinValue / 2;
    private string? _firstError;
    private volatile bool _stopTakingFiles;
    private Channel<FileJob>? _queue;
    private int _unsettled;
    private FileStream? _cacheLock;

    public int TotalDownloadCount { get; }
    /// <summary>Bytes left to fetch: the files' sizes less what their partial files already hold. It grows when a
    /// partial file has to be fetched again (its server ignored the range request, or it failed verification).</summary>
    public long TotalDownloadBytes => Interlocked.Read(ref _totalBytes);
    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);
    /// <summary>The locations of the files this downloader fetches (one per content file).</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Location).ToList();

    public DownloadProgressCallback? OnDownloadProgress { get; set; }
    public DownloadErrorCallback? OnDownloadError { get; set; }

    internal PackageDownloader(AssetPackage package, PackageManifest target, IReadOnlyList<ManifestAsset> files, HostServers? servers, HttpClient? http,
        int maxConcurrency, int retries, int timeoutSeconds) : base(OperationStatus.None)
    {
        if (maxConcurrency < 1) throw new ArgumentOutOfRangeException(nameof(maxConcurrency), maxConcurrency, "At least one download must be allowed.");
        if (retries < 0) throw new ArgumentOutOfRangeException(nameof(retries), retries, "Retries cannot be negative.");
        if (timeoutSeconds < 1) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "The time-out must be at least one second.");
        _package = package;
        _target = target;
        _files = files;
        _servers = servers;
        _http = http;
        _maxConcurrency = maxConcurrency;
        _retries = retries;
        _timeout = TimeSpan.FromSeconds(timeoutSeconds);
        TotalDownloadCount = files.Count;
        var partial = files.Count == 0 ? [] : package.Cache.PartialLengths();
        _startLengths = files.Select(f => Math.Clamp(partial.GetValueOrDefault(f.File), 0, f.Size)).ToArray();
        _totalBytes = files.Select((f, i) => f.Size - _startLengths[i]).Sum();
    }

    /// <summary>Starts the download; calling it again does nothing.</summary>
    public void BeginDownload()
    {
        if (Status != OperationStatus.None) return;
        MarkProcessing();
        _callbacks = CallbackDispatcher.ForCurrentThread(_package.Options.Log);
        _ = Task.Run(RunAsync);
    }

    /// <summary>Stops the download; files already verified stay in the cache, partial ones are resumed next time.</summary>
    public void CancelDownload() => _cancel.Cancel();

    private async Task RunAsync()
    {
        string? failure = null;
        var kind = PackageFailure.Other;
        try
        {
            failure = await DownloadAllAsync().ConfigureAwait(false);
            if (failure is not null && _firstError is not null) kind = PackageFailure.DownloadFailed;
            if (failure is null) _package.Activate(_target, holdingLock: _cacheLock is not null);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            failure = "The download was cancelled.";
        }
        catch (Exception e)
        {
            failure = e is PackageException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            kind = e switch
            {
                PackageException p => p.Kind,
                IOException or UnauthorizedAccessException => PackageFailure.LocalStorage,
                _ => PackageFailure.Other,
            };
        }
        finally
        {
            _cacheLock?.Dispose();
            _package.EndDownload(this);
        }
        var callbacks = _callbacks!;
        callbacks.Post(ReportProgress);
        callbacks.Post(() => { if (failure is null) Succeed(); else Fail(failure, kind); });
    }

    private async Task<string?> DownloadAllAsync()
    {
        if (_files.Count == 0) return null;
        if (_servers is null || _http is null) return $"Package {_package.Name} cannot download files: it is not in host mode.";
        if (!_package.BeginDownload(this)) return $"A download of package {_package.Name} is already running; wait for it to end.";

        var cache = _package.Cache;
        _cacheLock = await cache.LockAsync(_package.Options.CacheLockWait,
            () => _package.Options.Log(PackageLogLevel.Info, $"Another client is updating the cache of package {_package.Name} at {cache.Root}; waiting for it to finish."),
            _cancel.Token).ConfigureAwait(false);

        // What another client (or an earlier run) stored meanwhile needs no download.
        var jobs = new List<FileJob>();
        for (int i = 0; i < _files.Count; i++)
        {
            var job = new FileJob(_files[i], _startLengths[i]);
            if (cache.Has(job.File)) FileDone(job);
            else jobs.Add(job);
        }
        if (jobs.Count == 0) return null;

        var partial = cache.PartialLengths();
        long needed = jobs.Sum(j => Math.Max(0, j.File.Size - partial.GetValueOrDefault(j.File.File)));
        long free = _package.Options.FreeSpaceProbe(cache.Root);
        if (free < needed + _package.Options.FreeSpaceReserve)
            throw new PackageException($"Not enough free disk space for package {_package.Name}: the download needs {needed} bytes (plus {_package.Options.FreeSpaceReserve} spare), but only {free} are free at {cache.Root}. Free some space and try again.", PackageFailure.LocalStorage);

        // One worker per allowed concurrent download takes files from a queue until every file is settled. A
        // file that failed goes back into the queue after its pause, so a pause holds up no worker.
        _queue = Channel.CreateUnbounded<FileJob>();
        _unsettled = jobs.Count;
        foreach (var job in jobs) _queue.Writer.TryWrite(job);
        var workers = new Task[Math.Min(_maxConcurrency, jobs.Count)];
        for (int i = 0; i < workers.Length; i++) workers[i] = WorkAsync();
        await Task.WhenAll(workers).ConfigureAwait(false);

        if (_cancel.IsCancellationRequested && _firstError is null) return "The download was cancelled.";
        if (_firstError is not null)
        {
            // A failure counts only for files that are still missing now.
            int missing = _files.Count(f => !cache.Has(f));
            if (missing == 0) return null;
            return $"{missing} of {_files.Count} files could not be downloaded; first error: {_firstError}";
        }
        return null;
    }

    /// <summary>
    /// A file to fetch, how many attempts it has had, and its share of the byte counts: the partial file's length
    /// when it was first counted, and the bytes this download added to it.
    /// </summary>
    private sealed class FileJob(ManifestAsset file, long counted)
    {
        public ManifestAsset File { get; } = file;
        public int Attempt { get; set; }
        public long Counted { get; set; } = counted;
        public long Received { get; set; }
        /// <summary>The pause the server asked for before the next attempt (429 or 503 with Retry-After).</summary>
        public TimeSpan? RetryAfter { get; set; }
    }

    private void FileDone(FileJob job)
    {
        Interlocked.Add(ref _currentBytes, job.File.Size - job.Counted - job.Received);
        job.Received = job.File.Size - job.Counted;
        Interlocked.Increment(ref _currentCount);
        RequestProgress(fileFinished: true);
    }

    /// <summary>Bytes that were counted as there (from an earlier run or this one) have been thrown away and must come again.</summary>
    private void Discarded(FileJob job, long onDisk)
    {
        long lost = job.Counted + job.Received - onDisk;
        if (lost <= 0) return;
        long fromThisRun = Math.Min(job.Received, lost);
        Interlocked.Add(ref _currentBytes, -fromThisRun);
        Interlocked.Add(ref _totalBytes, lost - fromThisRun);
        job.Received -= fromThisRun;
        job.Counted -= lost - fromThisRun;
    }

    private async Task WorkAsync()
    {
        var reader = _queue!.Reader;
        // Two transfers take turns: while one waits for its last hash and stores its file, the next file is
        // already on the way over the same connection.
        using var first = new HashingBodyCopy();
        using var second = new HashingBodyCopy();
        Task firstDone = Task.CompletedTask, secondDone = Task.CompletedTask;
        bool useFirst = true;
        try
        {
            while (await reader.WaitToReadAsync(_cancel.Token).ConfigureAwait(false))
                while (reader.TryRead(out var job))
                {
                    await (useFirst ? firstDone : secondDone).ConfigureAwait(false);
                    var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    var attempt = AttemptAsync(job, useFirst ? first : second, received);
                    if (useFirst) firstDone = attempt;
                    else secondDone = attempt;
                    useFirst = !useFirst;
                    await received.Task.ConfigureAwait(false);
                }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
        }
        finally
        {
            // The copies may be given back only once their transfers are over.
            await Task.WhenAll(firstDone, secondDone).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// One attempt at one file, settling it or putting it back into the queue. <paramref name="received"/> is set
    /// once the attempt no longer needs its connection (the body is in, or the attempt failed).
    /// </summary>
    private async Task AttemptAsync(FileJob job, HashingBodyCopy copy, TaskCompletionSource received)
    {
        try
        {
            await AttemptAsync(job, copy, () => received.TrySetResult()).ConfigureAwait(false);
        }
        finally
        {
            received.TrySetResult();
        }
    }

    private async Task AttemptAsync(FileJob job, HashingBodyCopy copy, Action bodyEnded)
    {
        // After a file failed for good no new file starts; files under way finish their attempts.
        if (_cancel.IsCancellationRequested || job.Attempt == 0 && _stopTakingFiles)
        {
            Settle();
            return;
        }
        var server = _servers!.Preferred;
        try
        {
            await FetchVerifiedAsync(job, server, copy, bodyEnded).ConfigureAwait(false);
            _package.MarkVerified(job.File);
            FileDone(job);
            Settle();
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_cancel.IsCancellationRequested)
            {
                Settle();
                return;
            }
            _servers.Demote(server);
            var text = Describe(e, server);
            var name = job.File.Location;
            _callbacks!.Post(() => OnDownloadError?.Invoke(name, text));
            if (job.Attempt == _retries)
            {
                Interlocked.CompareExchange(ref _firstError, $"{name}: {text}", null);
                _stopTakingFiles = true;
                Settle();
                return;
            }
        }
        job.Attempt++;
        var delay = _package.Options.RetryDelay * job.Attempt;
        if (job.RetryAfter is { } asked && asked > delay && asked <= HttpAnswers.MaxRetryAfter) delay = asked;
        job.RetryAfter = null;
        if (delay > TimeSpan.Zero) _ = RequeueAfterAsync(job, delay);
        else _queue!.Writer.TryWrite(job);
    }

    private async Task RequeueAfterAsync(FileJob job, TimeSpan delay)
    {
        try
        {
            await Task.Delay(delay, _cancel.Token).ConfigureAwait(false);
            _queue!.Writer.TryWrite(job);
        }
        catch (OperationCanceledException)
        {
            Settle();
        }
    }

    // A file is settled when it is in the cache, failed for good, or was given up by a cancellation; the queue
    // closes with the last one, which lets the workers end.
    private void Settle()
    {
        if (Interlocked.Decrement(ref _unsettled) == 0) _queue!.Writer.TryComplete();
    }

    private string Describe(Exception e, string server) => e switch
    {
        TimeoutException { Message: NoAnswer } => $"no answer from {server} within {_servers!.AnswerTimeout.TotalSeconds:0.#} s (time-out)",
        TimeoutException => $"no data from {server} for {_timeout.TotalSeconds:0.#} s (time-out)",
        PackageException => $"{e.Message} (from {server})",
        _ => $"{server}: {HostServers.DescribeHttpError(e)}",
    };

    private const string NoAnswer = "no answer";

    /// <summary>
    /// One attempt at one file: fetches what is missing from its partial file (with a range request when part
    /// of it is there), hashing the bytes as they arrive, and moves the file into the cache under its hash
    /// name only when its size and SHA-256 over the whole file match the manifest. A file that does not match
    /// is deleted, so the next try starts afresh.
    /// </summary>
    private async Task FetchVerifiedAsync(FileJob job, string server, HashingBodyCopy copy, Action bodyEnded)
    {
        var file = job.File;
        var cache = _package.Cache;
        var partPath = cache.PartialPath(file.File);
        long have = cache.PartialLength(file);
        if (have > file.Size) { File.Delete(partPath); have = 0; }
        Discarded(job, have);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (have < file.Size)
        {
            have = await FetchRestAsync(job, server, partPath, have, hash, copy, bodyEnded).ConfigureAwait(false);
        }
        else if (have > 0)
        {
            HashFile(partPath, hash);
        }
        else
        {
            File.WriteAllBytes(partPath, []); // an empty file: nothing to fetch, but it still goes through the check
        }

        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(digest, file.Sha256, StringComparison.Ordinal))
        {
            File.Delete(partPath);
            Discarded(job, 0);
            throw new PackageException($"the downloaded bytes do not match the manifest's SHA-256 (got {digest}); the file was discarded.", PackageFailure.DownloadCorrupt);
        }
        File.Move(partPath, cache.ContentPath(file.File), overwrite: true);
    }

    /// <summary>
    /// Appends bytes <paramref name="have"/> onwards to the partial file, hashing everything the file holds, and gives
    /// how many bytes it holds afterwards. A server that cannot serve the range (416, or a compressed answer whose
    /// range counts compressed bytes) is asked once more for the whole file.
    /// </summary>
    private async Task<long> FetchRestAsync(FileJob job, string server, string partPath, long have, IncrementalHash hash, HashingBodyCopy copy, Action bodyEnded)
    {
        var file = job.File;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        // Until the answer begins only the short answer time-out applies; then the silence time-out.
        var answerTimeout = _servers!.AnswerTimeout < _timeout ? _servers.AnswerTimeout : _timeout;
        bool answered = false;
        var url = HostServers.Join(server, PackageLayout.ContentUrl(file.File));
        try
        {
            for (int asked = 0; ; asked++)
            {
                timeout.CancelAfter(answerTimeout);
                answered = false;
                using var request = HttpAnswers.Get(url);
                if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
                using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                answered = true;
                timeout.CancelAfter(_timeout);
                var answer = Admit(job, response, have);
                if (answer == Answer.WholeFileAgain && asked == 0)
                {
                    File.Delete(partPath);
                    Discarded(job, 0);
                    have = 0;
                    continue;
                }
                if (answer == Answer.WholeFileAgain)
                    throw new PackageException($"the server cannot serve the file from byte {have} ({HttpAnswers.DescribeStatus(response)}).");
                bool append = answer == Answer.Append;
                if (append)
                {
                    // The resumed file is verified whole: the bytes on disk go into the hash before the new ones.
                    HashFile(partPath, hash);
                }
                else if (have > 0)
                {
                    // The server ignored the range: start over from the first byte.
                    have = 0;
                    Discarded(job, 0);
                }

                await using var body = HttpAnswers.Decode(response, await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false));
                // Opened only once the answer is good, so a failed request leaves the partial file as it was. Space is
                // not reserved ahead: the file system allocates its blocks when it writes them out, in larger runs.
                await using var part = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 0);
                var silence = new SilenceTimer(_timeout, timeout);
                try
                {
                    have += await copy.CopyAsync(body, part, hash, file.Size - have, read =>
                    {
                        job.Received += read;
                        Interlocked.Add(ref _currentBytes, read);
                        RequestProgress();
                        silence.Heard();
                    }, bodyEnded, timeout.Token).ConfigureAwait(false);
                }
                catch (HashingBodyCopy.TooLongException)
                {
                    part.Dispose();
                    File.Delete(partPath);
                    Discarded(job, 0);
                    throw new PackageException($"the server sent more than the {file.Size} bytes the manifest lists; the file was discarded.", PackageFailure.DownloadCorrupt);
                }
                catch (InvalidDataException e)
                {
                    // A compressed body that does not decode: what was stored of it cannot be trusted.
                    part.Dispose();
                    File.Delete(partPath);
                    Discarded(job, 0);
                    throw new PackageException($"the server's compressed answer does not decode ({e.Message}); the file was discarded.", PackageFailure.DownloadCorrupt);
                }
                break;
            }
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            throw answered ? new TimeoutException() : new TimeoutException(NoAnswer);
        }
        if (have < file.Size)
            throw new PackageException($"the connection ended after {have} of {file.Size} bytes; the rest is fetched on the next try.");
        return have;
    }

    private enum Answer { Whole, Append, WholeFileAgain }

    /// <summary>
    /// Reads the status and headers of the answer to a request for the file from byte <paramref name="have"/>:
    /// whether its body is the whole file or the rest after the partial file, or whether the server must be asked
    /// for the whole file instead. An answer that is not the file throws, and leaves the partial file alone.
    /// </summary>
    private static Answer Admit(FileJob job, HttpResponseMessage response, long have)
    {
        var file = job.File;
        bool encoded = HttpAnswers.IsEncoded(response);
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
                if (!encoded && response.Content.Headers.ContentLength is { } length && length != file.Size)
                    throw new PackageException($"the server announces {length} bytes for this file, but the manifest lists {file.Size}: it serves something else under this name (an error page, or a cache holding another file).", PackageFailure.DownloadCorrupt);
                return Answer.Whole;
            case HttpStatusCode.PartialContent:
                var range = response.Content.Headers.ContentRange;
                if (range?.From is not { } from)
                    throw new PackageException("the server answered 206 Partial Content without a Content-Range, so its bytes cannot be placed in the file.");
                if (encoded)
                {
                    // The range counts compressed bytes, which cannot be appended to the file's own bytes.
                    if (have > 0) return Answer.WholeFileAgain;
                    if (from == 0 && range.Length is { } encodedLength && range.To + 1 == encodedLength) return Answer.Whole;
                    throw new PackageException($"the server answered with a part of a compressed file (Content-Encoding {string.Join(", ", response.Content.Headers.ContentEncoding)}); serve the files as they are.");
                }
                if (range.Length is { } total && total != file.Size)
                    throw new PackageException($"the server announces a file of {total} bytes, but the manifest lists {file.Size}: it serves something else under this name.", PackageFailure.DownloadCorrupt);
                if (from == have) return have > 0 ? Answer.Append : Answer.Whole;
                throw new PackageException($"the server answered the request for bytes from {have} with bytes from {from}.");
            case HttpStatusCode.RequestedRangeNotSatisfiable when have > 0:
                return Answer.WholeFileAgain;
            default:
                job.RetryAfter = HttpAnswers.RetryAfter(response, TimeProvider.System);
                throw new PackageException(HttpAnswers.DescribeStatus(response));
        }
    }

    private static void HashFile(string path, IncrementalHash hash)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        PackageCache.HashStream(stream, hash);
    }

    private const long ProgressIntervalMs = 16;

    // Progress reports are coalesced: at most one waits on the main thread, it reads the newest counts, and
    // chunks report at most about once a frame. A finished file always reports; the end reports the totals.
    private void RequestProgress(bool fileFinished = false)
    {
        long now = Environment.TickCount64;
        long last = Volatile.Read(ref _lastProgress);
        if (!fileFinished && (now - last < ProgressIntervalMs || Interlocked.CompareExchange(ref _lastProgress, now, last) != last)) return;
        if (Interlocked.Exchange(ref _progressPending, 1) == 0)
            _callbacks!.Post(ReportProgress);
    }

    private void ReportProgress()
    {
        Volatile.Write(ref _progressPending, 0);
        OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
    }

    /// <summary>
    /// The silence time-out of one transfer: moves the cancellation on while bytes arrive, however few. It hears
    /// of every read; moving the timer on each would contend on the timer queue, so it moves at most every eighth
    /// of the time-out, which keeps the allowed silence between 7/8 and all of the time-out.
    /// </summary>
    private sealed class SilenceTimer(TimeSpan timeout, CancellationTokenSource cancellation)
    {
        private readonly long _resetEvery = Math.Max(1, (long)timeout.TotalMilliseconds / 8);
        private long _lastReset = Environment.TickCount64;

        public void Heard()
        {
            long now = Environment.TickCount64;
            if (now - _lastReset < _resetEvery) return;
            cancellation.CancelAfter(timeout);
            _lastReset = now;
        }
    }
}
