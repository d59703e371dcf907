namespace AdMediation;

/// <summary>One call of <see cref="AdLoader.LoadRewardedVideo"/>, as the SDK received it, with its outcome.</summary>
/// <param name="Slot">The slot asked for.</param>
/// <param name="Listener">The load listener.</param>
/// <param name="CallbackOnMainThread">Whether main-thread callbacks were asked for.</param>
/// <param name="Ad">The ad the load found, or none when it failed.</param>
/// <param name="ErrorCode">The error code the load failed with; 0 when it found an ad.</param>
/// <param name="ErrorMessage">The error message the load failed with; empty when it found an ad.</param>
public sealed record RewardedVideoLoadRequest(
    RewardedVideoSlot Slot,
    IRewardedVideoLoadListener Listener,
    bool CallbackOnMainThread,
    RewardedVideoAd? Ad,
    int ErrorCode,
    string ErrorMessage);
