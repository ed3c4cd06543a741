/*
 * Fetches a rewarded video in two HTTP steps: a query that returns JSON describing the ad, then a
 * download of the video that JSON names. LoadRewardVideoAsync drives both steps; Query builds the
 * request string, and GetAsync carries out each transfer and turns transport problems into
 * AdLoadException. The description is parsed completely before the video is requested, so a
 * refusal or a malformed answer costs no download. Only the base address and the HTTP client are
 * kept between calls, and both are fixed by the constructor.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Orvane.AdNet.Sources;

/// <summary>
/// Ads from an ad server over HTTP. The request is
/// GET {base}rewarded_video?app_id=..&amp;code_id=..&amp;user_id=..&amp;width=..&amp;height=..&amp;orientation=..&amp;media_extra=..&amp;age_group=..&amp;deep_link=0|1[&amp;lat=..&amp;lon=..]
/// (the position only when the app supplies a fixed one); the answer is
/// {"code":0,"message":"","ad":{"title":..,"video_url":..,"skippable_after_ms":..,"download_bar":..,"reward_type":..,"reward_name":..,"reward_amount":..}}
/// with a non-zero code for a refusal. The video is then fetched from video_url, which must stay on the server's own origin.
/// </summary>
public sealed class HttpAdSource : IAdSource
{
    private readonly HttpClient _client;
    private readonly Uri _baseAddress;

    public HttpAdSource(Uri baseAddress, HttpClient? client = null)
    {
        // Both checks run before AbsoluteUri is read below, because that property throws on a
        // relative Uri.
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The ad server address {baseAddress} must be an absolute http or https address.", nameof(baseAddress));
        // Relative resolution replaces whatever follows the last slash, so a base path of /ads
        // would lose its last segment and give /rewarded_video, while /ads/ gives
        // /ads/rewarded_video.
        _baseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // The 15 second limit applies only to the client created here; a client passed in keeps
        // its own timeout and settings.
        _client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
    }

    public async Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken)
    {
        var answer = await GetAsync(new Uri(_baseAddress, "rewarded_video" + Query(request)), cancellationToken).ConfigureAwait(false);
        AdContent content;
        string videoUrl;
        try
        {
            // The document is disposed at the end of the try block, so everything needed later is
            // copied out as strings and numbers before then.
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            int code = root.GetProperty("code").GetInt32();
            // A refusal carries the server's own code to the caller; a missing or null message
            // becomes an empty string.
            if (code != 0)
                throw new AdLoadException(code, root.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "");
            var ad = root.GetProperty("ad");
            videoUrl = ad.GetProperty("video_url").GetString() ?? throw new FormatException("video_url is null");
            // Optional fields fall back to a default only when absent: no skippable_after_ms means
            // 5000, so 5 seconds. A field that is present with the wrong type, such as a null or
            // quoted reward_amount, throws and rejects the whole answer as BadResponse.
            content = new AdContent
            {
                Title = ad.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "",
                Video = [],
                SkippableAfter = TimeSpan.FromMilliseconds(ad.TryGetProperty("skippable_after_ms", out var s) ? s.GetInt32() : 5000),
                ShowDownloadBar = ad.TryGetProperty("download_bar", out var d) && d.GetBoolean(),
                RewardType = ad.TryGetProperty("reward_type", out var rt) ? rt.GetInt32() : 0,
                RewardName = ad.TryGetProperty("reward_name", out var rn) ? rn.GetString() ?? "" : "",
                RewardAmount = ad.TryGetProperty("reward_amount", out var ra) ? ra.GetInt32() : 0,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new AdLoadException(AdErrorCode.BadResponse, "the ad server's answer is not understood: " + e.Message, e);
        }

        // A relative video_url is resolved against the base address, while an absolute one
        // replaces it, which is why the result is compared with the base next.
        var video = new Uri(_baseAddress, videoUrl);
        // Scheme, host and port must all match, ignoring case; the same host on another port or
        // under the other scheme is refused too.
        if (Uri.Compare(video, _baseAddress, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) != 0)
            throw new AdLoadException(AdErrorCode.BadResponse, $"the ad server pointed the video at another server ({video.Host}); refused");
        var bytes = await GetAsync(video, cancellationToken).ConfigureAwait(false);
        // The first content object has an empty Video because the bytes arrive only now. A
        // property added to the parsing above must also be copied here, or its value is lost.
        return new AdContent
        {
            Title = content.Title,
            Video = bytes,
            SkippableAfter = content.SkippableAfter,
            ShowDownloadBar = content.ShowDownloadBar,
            RewardType = content.RewardType,
            RewardName = content.RewardName,
            RewardAmount = content.RewardAmount,
        };
    }

    private async Task<byte[]> GetAsync(Uri uri, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            // This overload completes after the body has been buffered, so a connection lost or a
            // timeout during the body also reaches the handlers below.
            response = await _client.GetAsync(uri, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new AdLoadException(AdErrorCode.Network, $"the ad server at {uri.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation. The filter tells the two
            // apart: if the caller's token was cancelled, the exception passes through unchanged
            // and is not reported as a network error.
            throw new AdLoadException(AdErrorCode.Network, $"the ad server at {uri.GetLeftPart(UriPartial.Authority)} did not answer in time", e);
        }
        using (response)
        {
            // 204 counts as a success status, so it has to be tested before the general check;
            // otherwise an empty body would go on to the JSON parser.
            if (response.StatusCode == HttpStatusCode.NoContent)
                throw new AdLoadException(AdErrorCode.NoFill, "the ad server has no ad for this slot");
            if (!response.IsSuccessStatusCode)
                throw new AdLoadException(AdErrorCode.Network, $"the ad server answered {(int)response.StatusCode} {response.ReasonPhrase} for {uri.AbsolutePath}");
            return await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private static string Query(AdRequest request)
    {
        var slot = request.Slot;
        var config = request.Config;
        var q = new StringBuilder("?");
        void Add(string key, string value)
        {
            // The builder starts with "?", so a length of 1 means no pair has been written yet and
            // no separator is needed.
            if (q.Length > 1) q.Append('&');
            q.Append(key).Append('=').Append(Uri.EscapeDataString(value));
        }
        Add("app_id", config.AppId);
        Add("code_id", slot.CodeId);
        Add("user_id", slot.UserId);
        Add("width", slot.ImageAcceptedWidth.ToString(CultureInfo.InvariantCulture));
        Add("height", slot.ImageAcceptedHeight.ToString(CultureInfo.InvariantCulture));
        Add("orientation", slot.Orientation == AdOrientation.Horizontal ? "horizontal" : "vertical");
        Add("media_extra", slot.MediaExtra);
        Add("age_group", config.AgeGroup.ToString(CultureInfo.InvariantCulture));
        Add("deep_link", slot.SupportDeepLink ? "1" : "0");
        // Coordinates are sent only when CanUseLocation is false and a fixed location is set; in
        // other cases both keys are left out.
        if (!config.Privacy.CanUseLocation && config.Privacy.FixedLocation is { } at)
        {
            // Invariant formatting keeps the decimal point; a culture with decimal commas would
            // send 52,5 instead of 52.5.
            Add("lat", at.Latitude.ToString(CultureInfo.InvariantCulture));
            Add("lon", at.Longitude.ToString(CultureInfo.InvariantCulture));
        }
        return q.ToString();
    }
}
