namespace AdMediation;

/// <summary>Loads ads for the app; made by <see cref="AdMediationSdk.CreateAdLoader"/>. Any thread.</summary>
public sealed class AdLoader
{
    internal AdLoader()
    {
    }

    /// <summary>
    /// Asks for a rewarded video for the slot and returns at once. After the configured latency the
    /// listener gets either <see cref="IRewardedVideoLoadListener.OnError"/> or, in this order,
    /// <see cref="IRewardedVideoLoadListener.OnRewardVideoAdLoad"/>, the express form when the
    /// settings ask for it, <see cref="IRewardedVideoLoadListener.OnRewardVideoCached()"/> and
    /// <see cref="IRewardedVideoLoadListener.OnRewardVideoCached(RewardedVideoAd)"/>. Callbacks never
    /// run on the caller's thread inside this call, even with no latency. Any thread.
    /// </summary>
    /// <param name="slot">What to load.</param>
    /// <param name="listener">Receives the outcome.</param>
    /// <param name="callbackOnMainThread">True to have the callbacks on the main thread, through the engine's main-thread queue.</param>
    public void LoadRewardedVideo(RewardedVideoSlot slot, IRewardedVideoLoadListener listener, bool callbackOnMainThread) =>
        AdMediationSdk.LoadRewardedVideo(slot, listener, callbackOnMainThread);
}
