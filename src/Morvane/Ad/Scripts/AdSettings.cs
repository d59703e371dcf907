namespace Morvane;

/// <summary>
/// The ad network's identifiers of the game. The player sets them from its settings before the
/// bridge object's first frame; the defaults only let a development build run. Main thread.
/// </summary>
public static class AdSettings
{
    /// <summary>The ad network's application id of the game, given to the SDK's configuration on the bridge's first frame.</summary>
    public static string AppId { get; set; } = "5001121";

    /// <summary>The ad network's rewarded-video slot id (the ad placement), read at every request.</summary>
    public static string RewardVideoSlotId { get; set; } = "103177421";
}
