/*
 * Checks a rewarded-video request on the calling thread, then loads it on a pool thread through
 * the ad source set in AdNetSdk. Readiness, configuration, callback context and source are read
 * before the task starts, so a later Reset or Init does not alter a load under way. Outcomes go to
 * the listener through AdNetSdk.Deliver, which posts to the chosen context or, without one, runs
 * the callbacks on the current thread.
 */
namespace Orvane.AdNet;

/// <summary>Loads ads for slots from the SDK's ad source.</summary>
public sealed class AdLoader
{
    internal AdLoader() { }

    /// <summary>
    /// Loads a rewarded video for <paramref name="slot"/>. Exactly one outcome reaches <paramref name="listener"/>:
    /// <see cref="IRewardVideoAdListener.OnError"/>, or the loaded callback followed by both cached callbacks.
    /// </summary>
    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener, bool callbackOnMainThread = true)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        // Resolved here because the pool thread below would not see the caller's
        // SynchronizationContext.Current. Throws InvalidOperationException, with no listener
        // callback, when the main thread is requested but none is known.
        var context = AdNetSdk.CallbackContext(callbackOnMainThread);
        var config = AdNetSdk.Config;
        if (!AdNetSdk.IsSdkReady || config is null)
        {
            // With a null context this runs OnError before the method returns.
            AdNetSdk.Deliver(context, () => listener.OnError(AdErrorCode.SdkNotReady, "the ad SDK is not ready: call Init and Start first"));
            return;
        }
        if (string.IsNullOrEmpty(slot.CodeId) || slot.ImageAcceptedWidth <= 0 || slot.ImageAcceptedHeight <= 0)
        {
            AdNetSdk.Deliver(context, () => listener.OnError(AdErrorCode.InvalidSlot, "the ad slot needs a code id and an accepted image size"));
            return;
        }
        AdNetSdk.Debug($"load rewarded video for slot {slot.CodeId}");
        var source = AdNetSdk.Source;
        var request = new AdRequest { Slot = slot, Config = config };
        _ = Task.Run(async () =>
        {
            AdContent content;
            try
            {
                content = await source.LoadRewardVideoAsync(request, CancellationToken.None).ConfigureAwait(false);
            }
            catch (AdLoadException e)
            {
                AdNetSdk.Debug($"load failed: {e.Code} {e.Message}");
                AdNetSdk.Deliver(context, () => listener.OnError(e.Code, e.Message));
                return;
            }
            catch (Exception e)
            {
                // The task is discarded, so an exception escaping it would leave the listener
                // without an outcome.
                AdNetSdk.Deliver(context, () => listener.OnError(AdErrorCode.Internal, "the ad source failed: " + e.Message));
                return;
            }
            var ad = new RewardVideoAd(content, slot);
            // One batch keeps the order; if a callback throws, the later ones are skipped.
            AdNetSdk.Deliver(context, () =>
            {
                listener.OnRewardVideoAdLoad(ad);
                listener.OnRewardVideoCached();
                listener.OnRewardVideoCached(ad);
            });
        });
    }
}
