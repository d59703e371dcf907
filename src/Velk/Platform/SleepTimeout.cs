namespace Velk.Platform;

/// <summary>The special values of <see cref="PlayerSettings.ScreenSleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never sleeps while the player runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}
