using System.Text;

namespace Orvane.Engine;

/// <summary>
/// An HTTP GET through one shared client. Start it with <see cref="Send"/>; the returned task can be
/// yielded from a routine or awaited. Afterwards <see cref="error"/> is null on success (a 2xx answer) and
/// otherwise says what failed; <see cref="text"/> and <see cref="data"/> hold the body in both cases.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private byte[] _data = [];
    private string? _text;

    private WebRequest(Uri uri) => this.uri = uri;

    /// <summary>Creates a GET request for an absolute http or https URL.</summary>
    public static WebRequest Get(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{url}\" is not an absolute http:// or https:// URL.", nameof(url));
        return new WebRequest(uri);
    }

    public Uri uri { get; }

    /// <summary>Seconds before the request gives up (default 30; 0 waits forever).</summary>
    public float timeout { get; set; } = 30;

    /// <summary>Largest body accepted (default 64 MiB); a longer answer fails.</summary>
    public long maxResponseBytes { get; set; } = 64L << 20;

    public bool isDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (network failure, time-out, or "HTTP 404 Not Found").</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    public byte[] data => _data;

    /// <summary>The body decoded as UTF-8.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(_data);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_task is not null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _headers[name] = value ?? "";
    }

    /// <summary>Sends the request (once; later calls return the same task). The task never faults: failures land in <see cref="error"/>.</summary>
    public Task Send() => _task ??= Run();

    /// <summary>Cancels a running request; it completes with an error.</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    private async Task Run()
    {
        try
        {
            if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (k, v) in _headers)
                if (!request.Headers.TryAddWithoutValidation(k, v)) throw new ArgumentException($"The header \"{k}\" cannot be set on a GET request.");
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } len && len > maxResponseBytes)
                throw new InvalidDataException($"the answer is {len} bytes, more than the limit of {maxResponseBytes}.");
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxResponseBytes) throw new InvalidDataException($"the answer is longer than the limit of {maxResponseBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            _data = buffer.ToArray();
            if (!response.IsSuccessStatusCode) error = $"HTTP {responseCode} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            error = _cancel.IsCancellationRequested && timeout > 0 && !_aborted ? $"timed out after {timeout} s" : "aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or ArgumentException)
        {
            error = e is HttpRequestException h && h.InnerException is { } inner ? $"{h.Message} ({inner.Message})" : e.Message;
        }
        finally
        {
            isDone = true;
        }
    }

    private bool _aborted;

    public void Dispose()
    {
        if (!isDone) { _aborted = true; _cancel.Cancel(); }
        if (_task is null || _task.IsCompleted) _cancel.Dispose();
    }
}
