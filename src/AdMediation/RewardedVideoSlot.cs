namespace AdMediation;

/// <summary>
/// What a rewarded-video load asks for: the placement and the reward. Made by
/// <see cref="RewardedVideoSlotBuilder"/>; never changes once built. Any thread.
/// </summary>
public sealed class RewardedVideoSlot
{
    internal RewardedVideoSlot(
        string codeId,
        string userId,
        string mediaExtra,
        AdOrientation orientation,
        string rewardName,
        int rewardAmount,
        MediationSlot? mediationSlot)
    {
        CodeId = codeId;
        UserId = userId;
        MediaExtra = mediaExtra;
        Orientation = orientation;
        RewardName = rewardName;
        RewardAmount = rewardAmount;
        MediationSlot = mediationSlot;
    }

    /// <summary>The ad network's id of the placement; a load without one fails.</summary>
    public string CodeId { get; }

    /// <summary>The app's id for the user, handed back with the reward.</summary>
    public string UserId { get; }

    /// <summary>Free text handed back with the reward.</summary>
    public string MediaExtra { get; }

    /// <summary>The screen orientation the ad is made for.</summary>
    public AdOrientation Orientation { get; }

    /// <summary>The reward's name, as the player sees it.</summary>
    public string RewardName { get; }

    /// <summary>The reward's amount.</summary>
    public int RewardAmount { get; }

    /// <summary>The mediation part, or none.</summary>
    public MediationSlot? MediationSlot { get; }
}
