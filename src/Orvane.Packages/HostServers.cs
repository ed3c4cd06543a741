/*
 * Checks and normalises a package's server URLs once, in the constructor, then tries them in order
 * for each small request. GetSmallAsync buffers a body in memory under a time and size limit and
 * returns at the first success. A server that fails adds one entry to an error list, and the
 * caller gets a single PackageException with all entries once no server is left.
 */
using System.Net;

namespace Orvane.Packages;

/// <summary>The default and fallback base URLs of one package, and small requests against them.</summary>
sealed class HostServers
{
    readonly HttpClient _http;

    public IReadOnlyList<string> BaseUrls { get; }

    public HostServers(HttpClient http, string defaultServer, string fallbackServer)
    {
        _http = http;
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
    }

    public static string Join(string baseUrl, string relative) => baseUrl + "/" + relative;

    /// <summary>
    /// GETs <paramref name="relative"/> from the default server, then from the fallback, and gives the
    /// first body that arrives whole within <paramref name="timeout"/> and <paramref name="maxBytes"/>.
    /// </summary>
    public async Task<byte[]> GetSmallAsync(string relative, TimeSpan timeout, long maxBytes, string what)
    {
        var errors = new List<string>();
        foreach (var baseUrl in BaseUrls)
        {
            var url = Join(baseUrl, relative);
            // Each server gets a fresh time limit covering headers and body, so two servers at 10
            // s each can take about 20 s.
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // The catch below turns this exception into an error entry, and the loop goes on
                // to the next server.
                if (response.StatusCode != HttpStatusCode.OK)
                    throw new PackageException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                // Without a declared length this comparison with null is false, and the count in
                // the read loop enforces the limit.
                if (response.Content.Headers.ContentLength > maxBytes)
                    throw new PackageException($"the answer is larger than {maxBytes} bytes");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing, so the buffer never exceeds the limit: with maxBytes
                    // 100 and 90 held, 10 more pass and 11 throw.
                    if (buffer.Length + read > maxBytes) throw new PackageException($"the answer is larger than {maxBytes} bytes");
                    buffer.Write(chunk, 0, read);
                }
                return buffer.ToArray();
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                errors.Add($"{url}: no complete answer within {timeout.TotalSeconds:0.#} s (time-out)");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or PackageException)
            {
                errors.Add($"{url}: {DescribeHttpError(e)}");
            }
        }
        throw new PackageException($"Could not get the {what}: " + string.Join("; ", errors));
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
