using System.Globalization;

namespace AdMediation;

/// <summary>The details that come with a reward. Never changes. Any thread.</summary>
public sealed class RewardExtraInfo
{
    internal RewardExtraInfo(RewardedVideoSlot slot)
    {
        CodeId = slot.CodeId;
        RewardName = slot.RewardName;
        RewardAmount = slot.RewardAmount;
        UserId = slot.UserId;
        MediaExtra = slot.MediaExtra;
    }

    /// <summary>The placement the reward was earned on.</summary>
    public string CodeId { get; }

    /// <summary>The reward's name, from the slot.</summary>
    public string RewardName { get; }

    /// <summary>The reward's amount, from the slot.</summary>
    public int RewardAmount { get; }

    /// <summary>The app's id for the user, from the slot.</summary>
    public string UserId { get; }

    /// <summary>The free text of the slot.</summary>
    public string MediaExtra { get; }

    /// <summary>A readable line, for logs: "{codeId=…, rewardName=…, rewardAmount=…, userId=…, mediaExtra=…}".</summary>
    /// <returns>The text.</returns>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{codeId={CodeId}, rewardName={RewardName}, rewardAmount={RewardAmount}, userId={UserId}, mediaExtra={MediaExtra}}}");
}
