namespace Velk.Tweening;

/// <summary>
/// The tweening layer's set-up. <see cref="Init"/> sets the defaults once; later calls do nothing,
/// so settings changed after the first call stay. Main thread.
/// </summary>
public static class Tweens
{
    /// <summary>True once <see cref="Init"/> has run. Main thread.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The easing of a tween that names none. Main thread.</summary>
    public static Ease DefaultEase { get; set; }

    /// <summary>The duration in seconds of a tween that names none. Main thread.</summary>
    public static float DefaultDuration { get; set; }

    /// <summary>Whether tweens follow the unscaled (real) clock by default. Main thread.</summary>
    public static bool DefaultUsesRealTime { get; set; }

    /// <summary>Sets the defaults, once per process. Main thread.</summary>
    public static void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        DefaultEase = Ease.OutQuad;
        DefaultDuration = 0.3f;
        DefaultUsesRealTime = false;
        IsInitialized = true;
    }
}
