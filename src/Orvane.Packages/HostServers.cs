using System.Net;

namespace Orvane.Packages;

/// <summary>
/// The default and fallback base URLs of one package, which of them to try first, and small requests against
/// them. A server that failed a request is demoted behind the others for the rest of the update, so one that
/// is down or never answers costs one answer time-out, not one per request.
/// </summary>
internal sealed class HostServers
{
    private readonly HttpClient _http;
    private readonly TimeSpan _answerTimeout;
    private readonly Lock _gate = new();
    // Servers in the order to try them: healthy ones in their configured order, then demoted ones, longest demoted first.
    private string[] _order;

    public IReadOnlyList<string> BaseUrls { get; }

    /// <summary>A blank fallback means the default server alone.</summary>
    public HostServers(HttpClient http, string defaultServer, string fallbackServer, TimeSpan answerTimeout)
    {
        _http = http;
        _answerTimeout = answerTimeout;
        var urls = new List<string>();
        foreach (var url in new[] { defaultServer, fallbackServer })
        {
            if (string.IsNullOrWhiteSpace(url)) continue;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new PackageException($"Host server URL \"{url}\" is not an absolute http or https URL.");
            var trimmed = url.TrimEnd('/');
            if (!urls.Contains(trimmed, StringComparer.Ordinal)) urls.Add(trimmed);
        }
        if (urls.Count == 0) throw new PackageException("Host mode needs at least one resource server URL.");
        BaseUrls = urls;
        _order = [.. urls];
    }

    public static string Join(string baseUrl, string relative) => baseUrl + "/" + relative;

    /// <summary>How long a server may take to accept the connection and begin its answer.</summary>
    public TimeSpan AnswerTimeout => _answerTimeout;

    /// <summary>The servers in the order to try them now.</summary>
    public string[] Order
    {
        get { lock (_gate) return _order; }
    }

    /// <summary>The server to try next: a retry after a failure goes elsewhere, as the failing server was demoted.</summary>
    public string Preferred => Order[0];

    /// <summary>Moves <paramref name="baseUrl"/> behind every server that has not failed since.</summary>
    public void Demote(string baseUrl)
    {
        lock (_gate)
        {
            if (_order.Length < 2 || _order[^1] == baseUrl) return;
            _order = [.. _order.Where(u => u != baseUrl), baseUrl];
        }
    }

    /// <summary>A new update trusts every server again, in the configured order.</summary>
    public void Restore()
    {
        lock (_gate) _order = [.. BaseUrls];
    }

    /// <summary>
    /// GETs <paramref name="relative"/> from the servers in order and gives the first body that arrives whole
    /// within <paramref name="timeout"/> and <paramref name="maxBytes"/> (decoded, when a server compressed it).
    /// A server gets <see cref="AnswerTimeout"/> (at most <paramref name="timeout"/>) to begin its answer; one that
    /// fails is demoted. When every server failed and some said they are busy (429 or 503 with Retry-After), the
    /// servers are asked once more after the shortest pause they asked for, if it fits in the time-out.
    /// <paramref name="revalidate"/> asks the caches on the way to check with the origin.
    /// </summary>
    public async Task<byte[]> GetSmallAsync(string relative, TimeSpan timeout, long maxBytes, string what, bool revalidate = false)
    {
        var errors = new List<string>();
        var begun = Environment.TickCount64;
        for (int round = 0; round < 2; round++)
        {
            TimeSpan? busyFor = null;
            foreach (var baseUrl in Order)
            {
                var url = Join(baseUrl, relative);
                var answerTimeout = _answerTimeout < timeout ? _answerTimeout : timeout;
                using var cts = new CancellationTokenSource(answerTimeout);
                bool answered = false;
                var started = Environment.TickCount64;
                try
                {
                    using var request = HttpAnswers.Get(url, revalidate);
                    using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                    answered = true;
                    var left = timeout - TimeSpan.FromMilliseconds(Environment.TickCount64 - started);
                    cts.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        if (HttpAnswers.RetryAfter(response, TimeProvider.System) is { } after && (busyFor is null || after < busyFor)) busyFor = after;
                        throw new PackageException(HttpAnswers.DescribeStatus(response));
                    }
                    if (!HttpAnswers.IsEncoded(response) && response.Content.Headers.ContentLength > maxBytes)
                        throw new PackageException($"the answer is larger than {maxBytes} bytes");
                    await using var body = HttpAnswers.Decode(response, await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false));
                    using var buffer = new MemoryStream();
                    var chunk = new byte[16 * 1024];
                    int read;
                    while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                    {
                        if (buffer.Length + read > maxBytes) throw new PackageException($"the answer is larger than {maxBytes} bytes");
                        buffer.Write(chunk, 0, read);
                    }
                    return buffer.ToArray();
                }
                catch (OperationCanceledException) when (cts.IsCancellationRequested)
                {
                    errors.Add(answered
                        ? $"{url}: no complete answer within {timeout.TotalSeconds:0.#} s (time-out)"
                        : $"{url}: no answer within {answerTimeout.TotalSeconds:0.#} s (time-out)");
                    Demote(baseUrl);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or PackageException)
                {
                    errors.Add($"{url}: {DescribeHttpError(e)}");
                    Demote(baseUrl);
                }
            }
            var spent = TimeSpan.FromMilliseconds(Environment.TickCount64 - begun);
            if (round > 0 || busyFor is not { } pause || pause > HttpAnswers.MaxRetryAfter || spent + pause >= timeout) break;
            await Task.Delay(pause).ConfigureAwait(false);
        }
        throw new PackageException($"Could not get the {what}: " + string.Join("; ", errors), PackageFailure.DownloadFailed);
    }

    /// <summary>
    /// Arm order matters: a connection error takes the first arm even when it has an inner
    /// exception.
    /// </summary>
    public static string DescribeHttpError(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "could not connect: " + e.Message,
        HttpRequestException or IOException when e.InnerException is not null => $"{e.Message} ({e.InnerException.Message})",
        _ => e.Message,
    };
}
