namespace AdMediation;

/// <summary>
/// The express (template-drawn) form of a loaded rewarded video, announced only when the settings
/// ask for it. It is shown through its <see cref="RewardedVideoAd"/>. Any thread.
/// </summary>
public sealed class ExpressRewardedVideoAd
{
    internal ExpressRewardedVideoAd(RewardedVideoAd ad)
    {
        Ad = ad;
    }

    /// <summary>The ad this is the express form of.</summary>
    public RewardedVideoAd Ad { get; }

    /// <inheritdoc />
    public override string ToString() => $"express {Ad}";
}
