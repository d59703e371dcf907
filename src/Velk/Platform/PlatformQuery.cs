namespace Velk.Platform;

/// <summary>
/// What the player runs on. Both values can be set (from the player's settings) so that tests
/// stand on any platform. (Placeholder shape; the platform layer fills it in.)
/// </summary>
public static class PlatformQuery
{
    /// <summary>The device platform. Main thread.</summary>
    public static DevicePlatform Platform { get; set; } = DevicePlatform.Linux;

    /// <summary>True when running inside the editor rather than as a player build. Main thread.</summary>
    public static bool InEditor { get; set; }
}
