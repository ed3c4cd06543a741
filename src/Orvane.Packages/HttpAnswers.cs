using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Orvane.Packages;

/// <summary>
/// How the client reads answers of servers it did not write: which requests it makes, what an unusual status
/// means in words, when a busy server wants to be asked again, and how a body that came with a content
/// encoding nobody asked for becomes the file's own bytes.
/// </summary>
internal static class HttpAnswers
{
    /// <summary>Redirects followed for one request; more than that is taken for a loop.</summary>
    public const int MaxRedirects = 10;
    /// <summary>The longest pause a Retry-After may impose; a server asking for more is given up for this update.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A GET for <paramref name="url"/> that asks for the bytes as they are stored. <paramref name="revalidate"/>
    /// asks every cache on the way to check with the origin (a version file must never come stale).
    /// </summary>
    public static HttpRequestMessage Get(string url, bool revalidate = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        if (revalidate)
        {
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache")); // for HTTP/1.0 caches
        }
        return request;
    }

    /// <summary>A failed status in words, with what it most likely means when the status alone would puzzle.</summary>
    public static string DescribeStatus(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        var text = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
        if (response.StatusCode == HttpStatusCode.NotModified)
            return text + " to a request that was not conditional (a cache on the way answers wrongly)";
        if (code is >= 300 and < 400)
        {
            var location = response.Headers.Location is { } l ? $" to {l}" : " without a Location";
            return text + location + $": the redirect was not followed (more than {MaxRedirects} redirects in a row, a redirect loop, or one from https to http)";
        }
        if (RetryAfter(response, TimeProvider.System) is { } after)
            return text + $" (the server asks to be asked again in {after.TotalSeconds:0.#} s)";
        return text;
    }

    /// <summary>The pause a 429 or 503 answer asks for (seconds or a date); none for other answers.</summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response, TimeProvider clock)
    {
        if (response.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)) return null;
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header?.Date is { } date)
        {
            var wait = date - clock.GetUtcNow();
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }
        return null;
    }

    /// <summary>Whether the body carries a content encoding other than identity.</summary>
    public static bool IsEncoded(HttpResponseMessage response)
    {
        foreach (var coding in response.Content.Headers.ContentEncoding)
            if (!coding.Equals("identity", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The body's own bytes: <paramref name="body"/> unwrapped from each content encoding, in the reverse order
    /// of the header. An encoding this client has no decoder for is refused in words.
    /// </summary>
    public static Stream Decode(HttpResponseMessage response, Stream body)
    {
        var codings = response.Content.Headers.ContentEncoding.ToList();
        for (int i = codings.Count - 1; i >= 0; i--)
        {
            body = codings[i].ToLowerInvariant() switch
            {
                "identity" => body,
                "gzip" or "x-gzip" => new GZipStream(body, CompressionMode.Decompress),
                "deflate" => new ZLibStream(body, CompressionMode.Decompress),
                "br" => new BrotliStream(body, CompressionMode.Decompress),
                var other => throw new PackageException(
                    $"the server sent the answer with Content-Encoding {other}, which this client does not decode; serve the files as they are (turn that compression off for them)."),
            };
        }
        return body;
    }

    /// <summary>Text from a server, shortened and flattened onto one line for an error message.</summary>
    public static string Excerpt(string text, int max = 60)
    {
        var flat = new StringBuilder(Math.Min(text.Length, max + 1));
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = flat.Length > 0;
                continue;
            }
            if (space) flat.Append(' ');
            space = false;
            flat.Append(c);
            if (flat.Length >= max) return flat + "…";
        }
        return flat.ToString();
    }

    /// <summary>Puts a message that may hold line breaks (from a server or a lower layer) on one line.</summary>
    public static string OneLine(string text) =>
        text.Contains('\n') || text.Contains('\r') ? string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) : text;
}
