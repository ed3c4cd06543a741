/*
 * Checks how the SDK starts and which loads it turns down. Start and the loader report through the
 * main-thread context, so a test pumps before it reads an outcome, while debug lines and the
 * refusal for want of a main thread come directly. The SDK is static: tests that call neither Init
 * nor StartSdk first rely on the reset in the base class.
 */
using Orvane.AdNet;

namespace Orvane.AdNet.Tests;

public sealed class SdkStartTests : SdkTest
{
    [Theory]
    [InlineData("5412873", true, "ok")]
    [InlineData("", false, "app id")]
    [InlineData("54x2873", false, "app id")]
    public void Start_reports_success_only_for_a_valid_configuration(string appId, bool expected, string messagePart)
    {
        AdNetSdk.Init(Config(appId));
        (bool Success, string Message)? outcome = null;
        // The outcome starts as null, which tells "not called yet" apart from a reported failure.
        AdNetSdk.Start((success, message) => outcome = (success, message));

        Assert.Null(outcome); // posted to the main thread
        Main.Pump();
        Assert.Equal(expected, outcome!.Value.Success);
        Assert.Contains(messagePart, outcome.Value.Message);
        Assert.Equal(expected, AdNetSdk.IsSdkReady);
    }

    [Fact]
    public void Start_without_init_fails_and_mediation_without_its_configuration_fails()
    {
        string? message = null;
        AdNetSdk.Start((_, m) => message = m);
        Main.Pump();
        Assert.Contains("Init", message);
        Assert.False(AdNetSdk.IsSdkReady);

        // The app id is numeric like the accepted one, so what is left to fail is the missing
        // mediation configuration.
        AdNetSdk.Init(new AdSdkConfig { AppId = "1", AppName = "x", UseMediation = true });
        AdNetSdk.Start((_, m) => message = m);
        Main.Pump();
        Assert.Contains("mediation", message);
        Assert.False(AdNetSdk.IsSdkReady);
    }

    [Fact]
    public void Debug_output_is_written_only_when_the_configuration_asks_for_it()
    {
        var lines = new List<string>();
        AdNetSdk.DebugOutput = lines.Add;
        AdNetSdk.Init(new AdSdkConfig { AppId = "1", AppName = "x", Debug = false });
        AdNetSdk.Start((_, _) => { });
        Assert.Empty(lines);

        AdNetSdk.Init(Config());
        AdNetSdk.Start((_, _) => { });
        // Nothing has been pumped, so the line was written during Start itself and not posted.
        Assert.Contains(lines, l => l.Contains("ready"));
    }

    [Fact]
    public void Load_before_the_sdk_is_ready_fails_with_the_not_ready_code()
    {
        AdNetSdk.Init(Config());
        // Init without Start is not enough to load. The refusal goes to the listener as an error
        // and is not thrown.
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), Listener);
        Main.Pump();
        Assert.Equal(["error"], Listener.Snapshot());
        Assert.Equal(AdErrorCode.SdkNotReady, Listener.Error!.Value.Code);
    }

    [Fact]
    public void Load_with_a_slot_without_code_id_fails_as_invalid()
    {
        StartSdk();
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(codeId: ""), Listener);
        Main.Pump();
        Assert.Equal(AdErrorCode.InvalidSlot, Listener.Error!.Value.Code);
    }

    [Fact]
    public void Main_thread_callbacks_without_a_known_main_thread_are_refused()
    {
        StartSdk();
        // StartSdk needs the pumped context, so it is removed only now. The thread's own context,
        // which a test runner may have set, has to go as well, since the loader could fall back on
        // it; finally restores it for whatever runs on this thread next.
        AdNetSdk.MainThread = null;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        InvalidOperationException e;
        try { e = Assert.Throws<InvalidOperationException>(() => AdNetSdk.CreateAdLoader().LoadRewardVideoAd(Slot(), Listener)); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        Assert.Contains("AdNetSdk.MainThread", e.Message);
    }
}
