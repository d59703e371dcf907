namespace Velk.Platform;

/// <summary>
/// The player's run-time settings that the game sets from code. The hosts read
/// <see cref="TargetFrameRate"/> before every frame and <see cref="RunInBackground"/> while the
/// window is unfocused; the asset package manager may read <see cref="BackgroundLoadingPriority"/>
/// for its worker threads. Main thread.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The frame rate used when <see cref="TargetFrameRate"/> is 0 or less.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>How the engine's background loading shares the processor with the frames. Main thread.</summary>
    public static BackgroundLoadingPriority BackgroundLoadingPriority { get; set; } = BackgroundLoadingPriority.Normal;

    /// <summary>
    /// Seconds of no input before the screen may sleep; <see cref="SleepTimeout.NeverSleep"/> keeps
    /// it on, <see cref="SleepTimeout.SystemSetting"/> leaves it to the device. On a desktop the
    /// screen follows the desktop's own settings and the value is only kept. Main thread.
    /// </summary>
    public static int ScreenSleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Frames per second the hosts aim at; 0 or less means <see cref="DefaultFrameRate"/>. Main thread.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether frames keep running while the window has no focus. Main thread.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Puts every setting back to its start value (tests). Main thread.</summary>
    public static void Reset()
    {
        BackgroundLoadingPriority = BackgroundLoadingPriority.Normal;
        ScreenSleepTimeout = SleepTimeout.SystemSetting;
        TargetFrameRate = -1;
        RunInBackground = true;
    }
}
