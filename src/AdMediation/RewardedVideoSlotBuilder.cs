namespace AdMediation;

/// <summary>
/// Builds a <see cref="RewardedVideoSlot"/>. Starts with empty texts, vertical orientation, a reward
/// amount of 0 and no mediation slot. Each setter returns the builder. Any thread, one builder per thread.
/// </summary>
public sealed class RewardedVideoSlotBuilder
{
    private string _codeId = string.Empty;
    private string _userId = string.Empty;
    private string _mediaExtra = string.Empty;
    private AdOrientation _orientation = AdOrientation.Vertical;
    private string _rewardName = string.Empty;
    private int _rewardAmount;
    private MediationSlot? _mediationSlot;

    /// <summary>Sets the ad network's id of the placement.</summary>
    /// <param name="codeId">The id; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetCodeId(string? codeId)
    {
        _codeId = codeId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the app's id for the user.</summary>
    /// <param name="userId">The id; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetUserId(string? userId)
    {
        _userId = userId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the free text handed back with the reward.</summary>
    /// <param name="mediaExtra">The text; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetMediaExtra(string? mediaExtra)
    {
        _mediaExtra = mediaExtra ?? string.Empty;
        return this;
    }

    /// <summary>Sets the screen orientation the ad is made for.</summary>
    /// <param name="orientation">The orientation.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetOrientation(AdOrientation orientation)
    {
        _orientation = orientation;
        return this;
    }

    /// <summary>Sets the reward's name.</summary>
    /// <param name="rewardName">The name; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetRewardName(string? rewardName)
    {
        _rewardName = rewardName ?? string.Empty;
        return this;
    }

    /// <summary>Sets the reward's amount.</summary>
    /// <param name="rewardAmount">The amount.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetRewardAmount(int rewardAmount)
    {
        _rewardAmount = rewardAmount;
        return this;
    }

    /// <summary>Sets the mediation part.</summary>
    /// <param name="mediationSlot">The mediation slot, or none.</param>
    /// <returns>This builder.</returns>
    public RewardedVideoSlotBuilder SetMediationSlot(MediationSlot? mediationSlot)
    {
        _mediationSlot = mediationSlot;
        return this;
    }

    /// <summary>Makes the slot from what was set so far.</summary>
    /// <returns>The slot.</returns>
    public RewardedVideoSlot Build() =>
        new(_codeId, _userId, _mediaExtra, _orientation, _rewardName, _rewardAmount, _mediationSlot);
}
