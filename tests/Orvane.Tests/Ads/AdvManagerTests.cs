/*
 * Drives AdvManager with substitute ad sources and checks what reaches the scripts, the log and
 * the held video. The constructor resets the static state of the SDK and the manager and installs
 * a newly loaded script domain before each test. A test then calls into that domain through
 * Script, steps frames with FramesUntil until work done on other threads has shown its effect, and
 * compares the playbacks, the recorder and the script's Completed counter. StartAds has to run
 * before a load, since otherwise no request reaches the source.
 */
using HotUpdateScripts;
using Ilvex;
using Orvane.AdNet;
using Orvane.AdNet.Sources;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Ads;

/// <summary>
/// Rewarded video ads end to end on the headless engine: a compiled script assembly asks for a video through
/// the interpreter, the SDK loads and plays it on its own clock, and the completion reaches the script's UserMgr.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AdvManagerTests : IDisposable
{
    /// <summary>
    /// Script and Completions find these types and methods by string, so a rename here compiles but
    /// fails when they are invoked.
    /// </summary>
    private const string Scripts = """
        namespace HotUpdateScripts
        {
            public static class UserMgr
            {
                public static int Completed;
                public static void OnVideoComplete() { Completed++; }
                public static int CompletedCount() => Completed;
            }
            public static class AdScene
            {
                public static void Start() { AdvManager.Instance.Init(); }
                public static void Watch() { AdvManager.Instance.LoadRewardAd(); }
            }
        }
        """;

    /// <summary>
    /// Used by the source and by the early-close test, which sleeps for twice this length to get
    /// past the moment a reward would have come.
    /// </summary>
    private static readonly TimeSpan VideoLength = TimeSpan.FromMilliseconds(150);

    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly ScriptDomain _domain = ScriptCompiler.Load(Scripts);
    /// <summary>
    /// Filled by the PlaybackStarted event, so index 0 is the video that started first, not
    /// necessarily the one requested first.
    /// </summary>
    private readonly List<AdPlayback> _playbacks = [];
    private readonly Recorder _recorder = new();

    public AdvManagerTests()
    {
        AdNetSdk.Reset();
        AdNetSdk.DebugOutput = _ => { };
        // The 20 ms load leaves a gap in which a second load can be requested before the first
        // arrives, and a zero SkippableAfter lets a test close the video as soon as it starts.
        AdNetSdk.Source = new RecordingSource(new LocalAdSource { LoadTime = TimeSpan.FromMilliseconds(20), VideoLength = VideoLength, SkippableAfter = TimeSpan.Zero }, _recorder);
        AdNetSdk.PlaybackStarted += _playbacks.Add;
        AdvManager.ResetForTests();
        InitOrvane.Appdomain = _domain;
    }

    /// <summary>
    /// The static manager, SDK and Appdomain are let go before the domain is disposed, so that
    /// Appdomain never points at a disposed one.
    /// </summary>
    public void Dispose()
    {
        AdvManager.ResetForTests();
        AdNetSdk.Reset();
        InitOrvane.Appdomain = null;
        _domain.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    private int Completions() => (int)_domain.Invoke("HotUpdateScripts.UserMgr", "CompletedCount", null)!;

    private void Script(string method) => _domain.Invoke("HotUpdateScripts.AdScene", method, null);

    /// <summary>Runs frames until <paramref name="done"/> holds; the SDK works on the thread pool and its own timers.</summary>
    private static void FramesUntil(Func<bool> done)
    {
        // The limit is ten seconds of real time, not a number of frames. The condition is tested
        // before the first step, so one that already holds runs no frame.
        var until = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > until) throw new TimeoutException("the awaited ad event never came");
            Orvane.Engine.Engine.Step();
            Thread.Sleep(1);
        }
    }

    private void StartAds()
    {
        Script("Start");
        // This is the last of the three lines logged at start, so waiting for it means the SDK has
        // reported whether it is ready; stopping at an earlier line could let a load be requested
        // too soon.
        FramesUntil(() => _log.Lines(LogLevel.Info).Any(l => l.StartsWith("ADNET_Vorrel sdk是否初始化成功")));
    }

    [Fact]
    public void Init_configures_the_sdk_from_the_settings_and_logs_its_start()
    {
        StartAds();

        Assert.Equal(
            ["广告管理器初始化", "ADNET_Vorrel sdk初始化结束：success: True, message: ok", "ADNET_Vorrel sdk是否初始化成功, IsSdkReady: True"],
            _log.Lines(LogLevel.Info).Where(l => l.Contains("广告") || l.StartsWith("ADNET")));
        Assert.Equal(Environment.CurrentManagedThreadId, AdvManager.MainThreadId);
        var config = AdNetSdk.Config!;
        Assert.Equal((OrvaneSettings.Get("AdAppId"), "Tolvaen", false, true, 0), (config.AppId, config.AppName, config.UseMediation, config.Debug, config.AgeGroup));
        Assert.Matches("^[0-9]{7}$", config.AppId);
        Assert.Equal(new GeoLocation(39.4, 115.7), config.Privacy.FixedLocation);
        // The chain of ors is negated as a whole, so a single permission switched on fails the
        // test.
        Assert.False(config.Privacy.CanUseLocation || config.Privacy.CanUsePhoneState || config.Privacy.Mediation.CanUseOaid);
    }

    [Fact]
    public void A_video_watched_to_the_end_calls_OnVideoComplete_once_then_is_disposed_on_close()
    {
        StartAds();
        Script("Watch");
        // The playback's state and the manager's handling of the close are separate things, so
        // both are awaited before disposal is checked.
        FramesUntil(() => _playbacks.Count == 1 && _playbacks[0].State == PlaybackState.Closed && AdvManager.Instance.rewardAd is null);

        Assert.Equal(1, Completions());
        var slot = _recorder.Requests.Single().Slot;
        Assert.Equal((OrvaneSettings.Get("AdGoldCodeId"), OrvaneSettings.Get("AdUserId"), "media_extra", 1080, 1920, AdOrientation.Horizontal, true),
            (slot.CodeId, slot.UserId, slot.MediaExtra, slot.ImageAcceptedWidth, slot.ImageAcceptedHeight, slot.Orientation, slot.SupportDeepLink));
        Assert.True(_playbacks[0].Ad.IsDisposed);
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Exceptions);
    }

    [Fact]
    public void Closing_the_video_before_its_end_gives_no_reward_and_disposes_it()
    {
        // Handlers run in the order they were added, so the constructor's has already recorded the
        // playback when this one closes it.
        AdNetSdk.PlaybackStarted += p => p.Close();
        StartAds();
        Script("Watch");
        FramesUntil(() => _playbacks.Count == 1 && AdvManager.Instance.rewardAd is null);
        // Sleeps 300 ms, twice the video's length, then steps three frames, so a completion that
        // wrongly still fired would have time to reach the script before the count is compared
        // with zero.
        Thread.Sleep(VideoLength * 2);
        Orvane.Engine.Engine.RunFrames(3);

        Assert.True(_playbacks[0].Skipped);
        Assert.True(_playbacks[0].Ad.IsDisposed);
        Assert.Equal(0, Completions());
    }

    [Fact]
    public void A_new_load_while_a_video_is_held_disposes_the_held_one_first()
    {
        AdNetSdk.CloseOnCompletion = false; // the finished video stays held until closed
        StartAds();
        Script("Watch");
        FramesUntil(() => _playbacks.Count == 1 && _playbacks[0].State == PlaybackState.Completed && Completions() == 1);
        var first = AdvManager.Instance.rewardAd!;
        Assert.False(first.IsDisposed);

        Script("Watch");
        // No frame is stepped after Watch, so the old video has to be disposed and cleared inside
        // the LoadRewardAd call itself, not when the new one arrives.
        Assert.True(first.IsDisposed);
        Assert.Null(AdvManager.Instance.rewardAd);
        FramesUntil(() => _playbacks.Count == 2 && Completions() == 2);
        Assert.NotSame(first, AdvManager.Instance.rewardAd);
    }

    [Fact]
    public void Two_loads_in_flight_leave_no_video_undisposed_and_the_later_one_is_the_one_kept()
    {
        StartAds();
        Script("Watch");
        Script("Watch"); // the first has not loaded yet, so nothing is held to dispose
        // The replaced playback is expected to end as Closed too, not just the one that ran to its
        // end.
        FramesUntil(() => _playbacks.Count == 2 && _playbacks.All(p => p.State == PlaybackState.Closed) && AdvManager.Instance.rewardAd is null);

        Assert.True(_playbacks[0].Ad.IsDisposed);
        Assert.True(_playbacks[1].Ad.IsDisposed);
        Assert.Equal(1, Completions()); // the first was replaced while playing: only the second reached its end
        Assert.Empty(_log.Exceptions);
    }

    [Fact]
    public void Load_failure_and_playback_error_are_silent_and_give_no_reward()
    {
        StartAds();
        AdNetSdk.Source = new RecordingSource(new FailingSource(), _recorder);
        Script("Watch");
        FramesUntil(() => _recorder.Failures == 1);
        // The recorder counts a failure before the exception gets back to the SDK, so a few more
        // frames let any reaction reach the log or the playback list.
        Orvane.Engine.Engine.RunFrames(3);
        Assert.Empty(_playbacks);

        AdNetSdk.Source = new RecordingSource(new BrokenVideoSource(), _recorder);
        Script("Watch");
        // Remembers that a video was seen. At first rewardAd is null and held is false, so the
        // wait goes on; once a video appears held stays true, and the wait ends when rewardAd is
        // null again. Without it the initial null would look like the finished state.
        bool held = false;
        FramesUntil(() => (held |= AdvManager.Instance.rewardAd is not null) && AdvManager.Instance.rewardAd is null);
        Orvane.Engine.Engine.RunFrames(3);

        Assert.Null(AdvManager.Instance.rewardAd);
        Assert.Equal(0, Completions());
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Exceptions);
    }

    [Fact]
    public void Without_a_started_sdk_nothing_loads_and_showing_without_a_video_logs_the_error()
    {
        Script("Watch");
        Orvane.Engine.Engine.RunFrames(5);
        Assert.Empty(_recorder.Requests);
        Assert.Null(AdvManager.Instance.rewardAd);

        AdvManager.Instance.ShowRewardAd();
        Assert.Equal(["ADNET_Vorrel 请先加载广告"], _log.Errors);
        Assert.Equal(0, Completions());
    }

    [Fact]
    public void Without_a_reward_callback_in_the_scripts_a_completed_video_is_silent()
    {
        // Takes the place of the constructor's domain in Appdomain only. StartAds still runs
        // through _domain, which keeps its AdScene and is released by Dispose; this second domain
        // has no other owner, so the finally block disposes it.
        InitOrvane.Appdomain = ScriptCompiler.Load("namespace HotUpdateScripts { public static class Other { } }");
        try
        {
            StartAds();
            AdvManager.Instance.LoadRewardAd();
            FramesUntil(() => _playbacks.Count == 1 && _playbacks[0].State == PlaybackState.Closed && AdvManager.Instance.rewardAd is null);
            Assert.Empty(_log.Errors);
            Assert.Empty(_log.Exceptions);
        }
        finally
        {
            InitOrvane.Appdomain!.Dispose();
        }
    }

    /// <summary>
    /// Nothing is deciphered here: the test needs valid JSON and a message that is non-empty
    /// Base64, and malformed text fails it by throwing.
    /// </summary>
    [Fact]
    public void The_mediation_configuration_ships_as_a_json_object_with_an_enciphered_message()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(AdvManager.MediationLocalConfig);
        var message = doc.RootElement.GetProperty("message").GetString()!;
        Assert.NotEmpty(Convert.FromBase64String(message));
    }

    /// <summary>
    /// Written from whichever thread the SDK loads on, hence the lock around Requests and the
    /// interlocked counters.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<AdRequest> Requests = [];
        public int Failures;
        public int Loaded;
    }

    private sealed class RecordingSource(IAdSource inner, Recorder recorder) : IAdSource
    {
        public async Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken)
        {
            // Recorded before the inner load runs, so a request that later fails is listed as
            // well.
            lock (recorder) recorder.Requests.Add(request);
            try
            {
                var content = await inner.LoadRewardVideoAsync(request, cancellationToken);
                Interlocked.Increment(ref recorder.Loaded);
                return content;
            }
            catch
            {
                Interlocked.Increment(ref recorder.Failures);
                // Rethrown so that the SDK meets the same failure it would get from the inner
                // source.
                throw;
            }
        }
    }

    /// <summary>
    /// Returns a faulted task instead of throwing from the call, so the error surfaces where the
    /// load is awaited.
    /// </summary>
    private sealed class FailingSource : IAdSource
    {
        public Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken) =>
            Task.FromException<AdContent>(new AdLoadException(AdErrorCode.NoFill, "no ad"));
    }

    /// <summary>
    /// The load itself succeeds, which lets the manager hold a video; the failure comes later, when
    /// the bytes turn out not to be playable.
    /// </summary>
    private sealed class BrokenVideoSource : IAdSource
    {
        public Task<AdContent> LoadRewardVideoAsync(AdRequest request, CancellationToken cancellationToken) =>
            Task.FromResult(new AdContent { Title = "broken", Video = "not a video"u8.ToArray() });
    }
}
