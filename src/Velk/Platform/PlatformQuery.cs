namespace Velk.Platform;

/// <summary>
/// What the player runs on. Both values can be set (from the player's settings) so that tests
/// and runs stand on any platform; by default the platform is the operating system's and the
/// player is no editor.
/// </summary>
public static class PlatformQuery
{
    /// <summary>The device platform. Main thread.</summary>
    public static DevicePlatform Platform { get; set; } = Detect();

    /// <summary>True when running inside the editor rather than as a player build. Main thread.</summary>
    public static bool InEditor { get; set; }

    /// <summary>True on a Windows, Linux or macOS desktop. Main thread.</summary>
    public static bool IsDesktop => Platform is DevicePlatform.Windows or DevicePlatform.Linux or DevicePlatform.MacOS;

    /// <summary>Sets both values back to the operating system's platform and no editor (tests). Main thread.</summary>
    public static void Reset()
    {
        Platform = Detect();
        InEditor = false;
    }

    private static DevicePlatform Detect() =>
        OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : OperatingSystem.IsAndroid() ? DevicePlatform.Android
        : OperatingSystem.IsIOS() ? DevicePlatform.IPhone
        : DevicePlatform.Linux;
}
