namespace AdMediation;

/// <summary>
/// Receives the course of one shown ad: <see cref="OnAdShow"/>, then the end of the video
/// (<see cref="OnVideoComplete"/> with <see cref="OnRewardArrived"/>, <see cref="OnVideoSkip"/> or
/// <see cref="OnVideoError"/>), then <see cref="OnAdClose"/>. Called by the SDK on the main thread
/// (through the engine's main-thread queue) when the listener was set asking for it, otherwise on
/// the SDK's callback thread.
/// </summary>
public interface IRewardedVideoPlaybackListener
{
    /// <summary>The ad is on screen.</summary>
    void OnAdShow();

    /// <summary>The viewer clicked the ad's download or detail bar.</summary>
    void OnAdVideoBarClick();

    /// <summary>The ad left the screen; the last callback of a playback.</summary>
    void OnAdClose();

    /// <summary>The video played to its end.</summary>
    void OnVideoComplete();

    /// <summary>The viewer skipped the video; no reward follows.</summary>
    void OnVideoSkip();

    /// <summary>The video could not be played, or the ad was shown a second time.</summary>
    void OnVideoError();

    /// <summary>The reward was decided, after a completed video.</summary>
    /// <param name="isRewardValid">Whether the ad network verified the reward.</param>
    /// <param name="rewardType">The kind of reward; 0 is the slot's base reward.</param>
    /// <param name="extraInfo">The reward's details.</param>
    void OnRewardArrived(bool isRewardValid, int rewardType, RewardExtraInfo extraInfo);
}
