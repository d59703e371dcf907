namespace AdMediation;

/// <summary>One call of <see cref="RewardedVideoAd.Show"/>, with the playback listener set at that moment.</summary>
/// <param name="Ad">The ad shown.</param>
/// <param name="Listener">The playback listener then set, or none.</param>
/// <param name="CallbackOnMainThread">Whether that listener asked for main-thread callbacks.</param>
/// <param name="Played">False for a second show of the same ad, which plays nothing.</param>
public sealed record RewardedVideoShowRequest(
    RewardedVideoAd Ad,
    IRewardedVideoPlaybackListener? Listener,
    bool CallbackOnMainThread,
    bool Played);
