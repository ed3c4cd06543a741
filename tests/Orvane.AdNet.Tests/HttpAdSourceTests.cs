/*
 * Runs HttpAdSource against a real HTTP listener on the loopback interface, so the request, the
 * answer and the video download go over actual sockets. The listener's background loop takes one
 * request at a time: paths ending in /rewarded_video go to a delegate the test sets, other paths
 * are looked up in a dictionary of media bytes. A test sets its answer first, then loads through
 * the SDK and pumps the main thread until the listener has heard the outcome. The delegate is
 * called when the request arrives, so it has to be in place before the load starts.
 */
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.AdNet.Sources;

namespace Orvane.AdNet.Tests;

/// <summary>A loopback ad server whose answers each test sets.</summary>
internal sealed class LoopbackAdServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public Uri BaseAddress { get; }
    public Func<NameValueCollection, (int Status, string Body)> Answer { get; set; } = _ => (204, "");
    public Dictionary<string, byte[]> Media { get; } = [];
    public List<NameValueCollection> Queries { get; } = [];

    public LoopbackAdServer()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a concrete number in its
        // prefix, so the probe reads the port and gives it up first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The closing slash is required in a listener prefix, and it makes relative addresses
        // resolve below /ads/: media/dragon.oavd becomes /ads/media/dragon.oavd, the form the
        // Media keys use.
        BaseAddress = new Uri($"http://127.0.0.1:{port}/ads/");
        _listener.Prefixes.Add(BaseAddress.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener in Dispose fails the pending wait, and that exception ends the
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = context.Request.Url!.AbsolutePath;
            byte[] body;
            int status;
            if (path.EndsWith("/rewarded_video"))
            {
                lock (Queries) Queries.Add(context.Request.QueryString);
                var (s, text) = Answer(context.Request.QueryString);
                (status, body) = (s, Encoding.UTF8.GetBytes(text));
            }
            else if (Media.TryGetValue(path, out var media)) (status, body) = (200, media);
            else (status, body) = (404, []);
            context.Response.StatusCode = status;
            // A 204 answer may not carry a body, so only the other statuses write one, if need be
            // an empty one.
            if (status != 204) await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

public sealed class HttpAdSourceTests : SdkTest
{
    private readonly LoopbackAdServer _server = new();

    public HttpAdSourceTests()
    {
        // The base constructor has already installed the manual clock, which moves only through
        // Advance. Nothing in this class advances it, so it is replaced before the SDK starts.
        AdNetSdk.Time = TimeProvider.System; // real network, real time
        AdNetSdk.Source = new HttpAdSource(_server.BaseAddress);
        StartSdk();
    }

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private static string Ad(string videoUrl) => $$$"""
        {"code":0,"message":"","ad":{"title":"Dragon","video_url":"{{{videoUrl}}}","skippable_after_ms":2000,"download_bar":true,"reward_type":2,"reward_name":"gem","reward_amount":5}}
        """;

    [Fact]
    public void A_served_ad_arrives_with_its_video_and_the_request_carries_the_slot_and_the_fixed_position()
    {
        var video = PlaceholderVideo.Create(32, 18, TimeSpan.FromSeconds(3));
        _server.Media["/ads/media/dragon.oavd"] = video;
        _server.Answer = _ => (200, Ad("media/dragon.oavd"));

        var ad = Load();
        Assert.Equal(["loaded", "cached", "cached(ad)"], Listener.Snapshot());
        Assert.Equal(video, ad.Content.Video);
        Assert.Equal(("Dragon", TimeSpan.FromSeconds(2), true, 2, "gem", 5),
            (ad.Content.Title, ad.Content.SkippableAfter, ad.Content.ShowDownloadBar, ad.Content.RewardType, ad.Content.RewardName, ad.Content.RewardAmount));

        // Single also shows that one load asks for an ad once; the media download is not recorded,
        // as its path takes the other branch of Serve.
        var q = _server.Queries.Single();
        Assert.Equal(("5412873", "960318452", "104729", "1080", "1920", "horizontal", "media_extra", "0", "1", "39.4", "115.7"),
            (q["app_id"], q["code_id"], q["user_id"], q["width"], q["height"], q["orientation"], q["media_extra"], q["age_group"], q["deep_link"], q["lat"], q["lon"]));
    }

    /// <summary>
    /// The kind selects the answer in the test below, and a kind without its own arm there gets the
    /// last one, as "video missing" does. The code 20001 comes from the server's JSON and is passed
    /// on unchanged.
    /// </summary>
    public static TheoryData<string, int, string> Failures() => new()
    {
        { "refused", 20001, "no ad for you" },
        { "no content", AdErrorCode.NoFill, "no ad for this slot" },
        { "server error", AdErrorCode.Network, "answered 500" },
        { "not json", AdErrorCode.BadResponse, "not understood" },
        { "video elsewhere", AdErrorCode.BadResponse, "another server" },
        { "video missing", AdErrorCode.Network, "answered 404" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_of_the_ad_server_reach_the_listener_as_load_errors(string kind, int code, string messagePart)
    {
        _server.Answer = _ => kind switch
        {
            "refused" => (200, """{"code":20001,"message":"no ad for you"}"""),
            "no content" => (204, ""),
            "server error" => (500, "oops"),
            "not json" => (200, "<html>"),
            "video elsewhere" => (200, Ad("http://203.0.113.9/v.oavd")),
            _ => (200, Ad("media/none.oavd")),
        };
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), Listener);
        // Waiting for "loaded" as well lets an unexpected success fail at the next assertion
        // instead of running into the timeout.
        Main.PumpUntil(() => Listener.Heard("error") || Listener.Heard("loaded"));
        Assert.Equal(["error"], Listener.Snapshot());
        Assert.Equal(code, Listener.Error!.Value.Code);
        Assert.Contains(messagePart, Listener.Error.Value.Message);
    }

    [Fact]
    public void An_unreachable_server_is_a_network_error()
    {
        // The port is taken and released again, so the connection finds nobody listening.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        AdNetSdk.Source = new HttpAdSource(new Uri($"http://127.0.0.1:{port}/"));
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), Listener);
        Main.PumpUntil(() => Listener.Heard("error"));
        Assert.Equal(AdErrorCode.Network, Listener.Error!.Value.Code);
        Assert.Contains("cannot be reached", Listener.Error.Value.Message);
    }

    [Fact]
    public void Only_http_addresses_are_accepted_for_the_ad_server()
    {
        Assert.Throws<ArgumentException>(() => new HttpAdSource(new Uri("file:///etc/passwd")));
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
