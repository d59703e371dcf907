namespace AdMediation;

/// <summary>
/// Receives the outcome of one rewarded-video load: either <see cref="OnError"/>, or
/// <see cref="OnRewardVideoAdLoad"/> followed by the cached callbacks. Called by the SDK on the
/// main thread (through the engine's main-thread queue) when the load asked for it, otherwise on
/// the SDK's callback thread.
/// </summary>
public interface IRewardedVideoLoadListener
{
    /// <summary>The load failed.</summary>
    /// <param name="code">The SDK's error code (see <see cref="AdErrorCodes"/>, or the configured no-fill code).</param>
    /// <param name="message">What went wrong, for people.</param>
    void OnError(int code, string message);

    /// <summary>An ad was found for the slot; its video is still loading.</summary>
    /// <param name="ad">The ad.</param>
    void OnRewardVideoAdLoad(RewardedVideoAd ad);

    /// <summary>The ad's video is cached and can be shown at once.</summary>
    void OnRewardVideoCached();

    /// <summary>The ad was also found in its express (template-drawn) form; only when the settings ask for it.</summary>
    /// <param name="expressAd">The express ad.</param>
    void OnExpressRewardVideoAdLoad(ExpressRewardedVideoAd expressAd);

    /// <summary>The ad's video is cached and can be shown at once; comes after the form without an argument.</summary>
    /// <param name="ad">The ad, the one <see cref="OnRewardVideoAdLoad"/> gave.</param>
    void OnRewardVideoCached(RewardedVideoAd ad);
}
