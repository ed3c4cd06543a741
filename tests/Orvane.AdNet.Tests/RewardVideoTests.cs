/*
 * Drives a reward video from load to close on a manual clock and checks the order of the callbacks
 * its listener hears. Most tests get an ad from LoadFixed, show it, move the clock with Advance
 * and then call Main.Pump, because callbacks are queued for the main thread and reach the recorder
 * only when pumped. A successful load records three entries, loaded, cached and cached(ad), which
 * the playback assertions skip with [3..]. Two tests ask for callbacks off the main thread instead
 * and wrap the recorder in a listener that signals completion or throws.
 */
using Orvane.AdNet;
using Orvane.AdNet.Sources;

namespace Orvane.AdNet.Tests;

public sealed class RewardVideoTests : SdkTest
{
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(10);

    /// <summary>
    /// One recorder serves as load listener and interaction listener, so a single list holds the
    /// whole order. The interaction listener is set before the caller shows the ad, so that "show"
    /// is heard too.
    /// </summary>
    private RewardVideoAd LoadFixed(AdContent content)
    {
        AdNetSdk.Source = new FixedSource(_ => content);
        StartSdk();
        var ad = Load();
        ad.SetRewardAdInteractionListener(Listener);
        return ad;
    }

    [Fact]
    public void Local_source_delivers_after_its_load_time_loaded_then_both_cached_on_the_main_thread()
    {
        AdNetSdk.Source = new LocalAdSource { LoadTime = TimeSpan.FromSeconds(1), VideoLength = TimeSpan.FromSeconds(4) };
        StartSdk();
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), Listener);

        // The load sets its timer on a background thread, and the timer counts from the clock's
        // current time. If the clock moved by 0.5 s first, the timer would be due at 1.5 s instead
        // of 1 s.
        Clock.WaitForTimer();
        Clock.Advance(TimeSpan.FromSeconds(0.5));
        Main.Pump();
        Assert.Empty(Listener.Snapshot());

        Clock.Advance(TimeSpan.FromSeconds(0.5));
        // The timer fires inside Advance, but the rest of the load may finish on the thread pool,
        // so a single Pump could come too early.
        Main.PumpUntil(() => Listener.Heard("cached(ad)"));
        Assert.Equal(["loaded", "cached", "cached(ad)"], Listener.Snapshot());
        Assert.All(Listener.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));

        var video = PlaceholderVideo.Parse(Listener.Ad!.Content.Video);
        Assert.Equal((1920, 1080), (video.Width, video.Height)); // horizontal slot of 1080 x 1920
        Assert.Equal(TimeSpan.FromSeconds(4), video.Duration);
    }

    [Fact]
    public void A_video_played_to_the_end_reports_show_reward_complete_close_in_that_order()
    {
        var ad = LoadFixed(Content(Length));
        AdPlayback? presented = null;
        AdNetSdk.PlaybackStarted += p => presented = p;

        ad.ShowRewardVideoAd();
        Assert.Same(ad.Playback, presented);
        Clock.Advance(Length / 2);
        // Five of ten seconds have passed. Progress is read before any pump, so it follows the
        // clock and not the delivered callbacks.
        Assert.Equal(0.5, presented!.Progress, 3);
        Assert.NotEqual(presented.CurrentColor, PlaceholderVideo.Parse(ad.Content.Video).FrameColor(0));
        Main.Pump();
        Assert.Equal(["loaded", "cached", "cached(ad)", "show"], Listener.Snapshot());

        Clock.Advance(Length / 2);
        Main.Pump();
        // The 3 is the RewardType that Content sets. The reward comes before "complete", and
        // "close" follows without a call to Close.
        Assert.Equal(["show", "reward(True,3)", "complete", "close"], Listener.Snapshot()[3..]);
        Assert.Equal("gold", Listener.RewardExtra!["reward_name"]);
        Assert.Equal("media_extra", Listener.RewardExtra["media_extra"]);
        Assert.Equal(PlaybackState.Closed, presented.State);
        Assert.Equal(1.0, presented.Progress);
    }

    [Fact]
    public void Skipping_is_refused_before_the_skip_time_and_afterwards_ends_without_reward()
    {
        var ad = LoadFixed(Content(Length, skippableAfter: TimeSpan.FromSeconds(3)));
        ad.ShowRewardVideoAd();
        Clock.Advance(TimeSpan.FromSeconds(2));
        // At 2 s the limit of 3 s is not reached; the refusal leaves no entry in the list. One
        // second later the clock stands exactly on the limit, which already allows the skip.
        Assert.False(ad.Playback!.Skip());

        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(ad.Playback.Skip());
        Clock.Advance(Length); // past the end: the timer is gone
        Main.Pump();
        Assert.Equal(["show", "skip", "close"], Listener.Snapshot()[3..]);
        Assert.True(ad.Playback.Skipped);
    }

    [Fact]
    public void Closing_before_the_end_counts_as_a_skip_and_the_download_bar_is_reported_while_playing()
    {
        var ad = LoadFixed(Content(Length));
        ad.ShowRewardVideoAd();
        ad.Playback!.ClickDownloadBar();
        // The clock still stands at zero, short of the 5 s that Content sets as skip time, so
        // Close is not bound by that limit. It reports "skip" before "close".
        ad.Playback.Close();
        ad.Playback.ClickDownloadBar(); // closed: no longer reported
        Clock.Advance(Length);
        Main.Pump();
        Assert.Equal(["show", "bar", "skip", "close"], Listener.Snapshot()[3..]);
    }

    [Fact]
    public void With_close_on_completion_off_the_end_card_waits_for_close()
    {
        AdNetSdk.CloseOnCompletion = false;
        var ad = LoadFixed(Content(Length));
        ad.ShowRewardVideoAd();
        Clock.Advance(Length);
        Main.Pump();
        Assert.Equal(["show", "reward(True,3)", "complete"], Listener.Snapshot()[3..]);
        // The state stays Completed until Close is called. The video has ended by then, so Skip is
        // refused and Close adds "close" without a "skip".
        Assert.Equal(PlaybackState.Completed, ad.Playback!.State);
        Assert.False(ad.Playback.Skip());

        ad.Playback.Close();
        Main.Pump();
        Assert.Equal("close", Listener.Snapshot()[^1]);
        Assert.False(ad.Playback.Skipped);
    }

    /// <summary>
    /// The third column is the second at which playback fails, 0 meaning as soon as it is shown.
    /// The wrong version replaces byte 4 only. The cut keeps the header and 40 groups of three
    /// bytes, and as it fails at 4 s, ten groups last one second.
    /// </summary>
    public static TheoryData<string, byte[], double> BrokenVideos()
    {
        var whole = PlaceholderVideo.Create(16, 9, TimeSpan.FromSeconds(10));
        return new TheoryData<string, byte[], double>
        {
            { "not a video", "hello, world"u8.ToArray(), 0 },
            { "wrong version", [.. whole[..4], 9, .. whole[5..]], 0 },
            { "cut after 4 s", whole[..(PlaceholderVideo.HeaderSize + 40 * 3)], 4 },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenVideos))]
    public void A_broken_video_ends_in_a_playback_error_and_no_reward(string _, byte[] video, double failsAfterSeconds)
    {
        var ad = LoadFixed(Content(Length, video: video));
        ad.ShowRewardVideoAd();
        if (failsAfterSeconds > 0)
        {
            // Stops at 3.999 s to show that nothing fails early; the last millisecond then reaches
            // 4 s exactly.
            Clock.Advance(TimeSpan.FromSeconds(failsAfterSeconds) - TimeSpan.FromMilliseconds(1));
            Main.Pump();
            Assert.Equal(["show"], Listener.Snapshot()[3..]);
            Clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        // Runs well past the point of failure, so that a late reward or "complete" would show up
        // in the list.
        Clock.Advance(Length);
        Main.Pump();
        Assert.Equal(["show", "video error", "close"], Listener.Snapshot()[3..]);
        Assert.True(ad.Playback!.Failed);
    }

    [Fact]
    public void A_disposed_video_reports_nothing_more_and_cannot_be_shown()
    {
        var ad = LoadFixed(Content(Length));
        ad.ShowRewardVideoAd();
        Main.Pump();
        // "show" has been delivered and 9 of 10 s are played; the next Advance would pass the end
        // if disposal had left the playback running.
        Clock.Advance(Length - TimeSpan.FromSeconds(1));
        ad.Dispose();
        Clock.Advance(Length);
        Main.Pump();
        Assert.Equal(["show"], Listener.Snapshot()[3..]);
        Assert.Throws<ObjectDisposedException>(ad.ShowRewardVideoAd);
    }

    [Fact]
    public void Callbacks_already_posted_are_dropped_when_the_video_is_disposed_before_they_run()
    {
        var ad = LoadFixed(Content(Length));
        ad.ShowRewardVideoAd();
        Clock.Advance(Length); // the end batch is posted, not yet run
        // PumpedContext has no way to take entries back out, so the posted callbacks still run in
        // Pump and have to find out there that the ad is disposed.
        ad.Dispose();
        Main.Pump();
        Assert.DoesNotContain("complete", Listener.Snapshot());
    }

    [Fact]
    public void A_video_is_shown_at_most_once()
    {
        var ad = LoadFixed(Content(Length));
        ad.ShowRewardVideoAd();
        // Assert.Throws wants the exact type, so the derived ObjectDisposedException of a disposed
        // ad would not pass here.
        Assert.Throws<InvalidOperationException>(ad.ShowRewardVideoAd);
    }

    [Fact]
    public void Callbacks_off_the_main_thread_run_where_they_are_produced()
    {
        AdNetSdk.Source = new FixedSource(_ => Content(Length));
        StartSdk();
        var done = new ManualResetEventSlim();
        var listener = new Recorder();
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), new Forwarding(listener, done), callbackOnMainThread: false);
        // This thread blocks without pumping, so callbacks posted to the main thread by mistake
        // would let the wait time out.
        Assert.True(done.Wait(10_000));
        Assert.Equal(0, Main.Pending);
        Assert.Equal(["loaded", "cached", "cached(ad)"], listener.Snapshot());
    }

    [Fact]
    public void A_listener_that_fails_off_the_main_thread_is_reported_on_the_debug_output()
    {
        AdNetSdk.Source = new FixedSource(_ => Content(Length));
        StartSdk();
        // The line is written on a background thread while this one reads, hence the concurrent
        // queue. PumpUntil serves here merely as a polling loop.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        AdNetSdk.DebugOutput = lines.Enqueue;
        var listener = new Recorder();
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), new Throwing(listener), callbackOnMainThread: false);
        Main.PumpUntil(() => lines.Any(l => l.Contains("a listener failed") && l.Contains("listener bug")));
        // The exception from the first callback keeps the two cached callbacks from following.
        Assert.Equal(["loaded"], listener.Snapshot());
    }

    /// <summary>
    /// Records the load before throwing, so the list proves that the callback was reached.
    /// </summary>
    private sealed class Throwing(Recorder inner) : IRewardVideoAdListener
    {
        public void OnError(int code, string message) => inner.OnError(code, message);
        public void OnRewardVideoAdLoad(RewardVideoAd ad) { inner.OnRewardVideoAdLoad(ad); throw new InvalidOperationException("listener bug"); }
        public void OnRewardVideoCached() => inner.OnRewardVideoCached();
        public void OnRewardVideoCached(RewardVideoAd ad) => inner.OnRewardVideoCached(ad);
    }

    /// <summary>
    /// Signals after the last callback of a load or after an error, so a failed load ends the wait
    /// at once. The recorder is called before Set; otherwise the test could take its snapshot
    /// without the last entry.
    /// </summary>
    private sealed class Forwarding(Recorder inner, ManualResetEventSlim done) : IRewardVideoAdListener
    {
        public void OnError(int code, string message) { inner.OnError(code, message); done.Set(); }
        public void OnRewardVideoAdLoad(RewardVideoAd ad) => inner.OnRewardVideoAdLoad(ad);
        public void OnRewardVideoCached() => inner.OnRewardVideoCached();
        public void OnRewardVideoCached(RewardVideoAd ad) { inner.OnRewardVideoCached(ad); done.Set(); }
    }
}
