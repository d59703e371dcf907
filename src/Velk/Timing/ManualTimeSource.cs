namespace Velk.Timing;

/// <summary>
/// A clock that moves only when told: every frame adds <see cref="RealPerFrame"/> of real time
/// and <see cref="GamePerFrame"/> of (unscaled) game time. Time is kept in whole ticks, so ten
/// frames of 0.01 s make exactly 0.1 s. For tests and deterministic runs; main thread.
/// </summary>
public sealed class ManualTimeSource : ITimeSource
{
    private TimeSpan _real;

    /// <summary>Creates a source with the given steps per frame.</summary>
    /// <param name="realSecondsPerFrame">Real seconds that each frame adds.</param>
    /// <param name="gameSecondsPerFrame">Unscaled game seconds that each frame adds; when
    /// omitted, the same as the real step.</param>
    public ManualTimeSource(double realSecondsPerFrame = 1.0 / 60, double? gameSecondsPerFrame = null)
    {
        RealPerFrame = TimeSpan.FromSeconds(realSecondsPerFrame);
        GamePerFrame = TimeSpan.FromSeconds(gameSecondsPerFrame ?? realSecondsPerFrame);
    }

    /// <summary>Real time that each frame adds. Main thread.</summary>
    public TimeSpan RealPerFrame { get; set; }

    /// <summary>Unscaled game time that each frame adds. Main thread.</summary>
    public TimeSpan GamePerFrame { get; set; }

    /// <inheritdoc />
    public TimeSpan RealElapsed => _real;

    /// <inheritdoc />
    public void BeginFrame() => _real += RealPerFrame;

    /// <inheritdoc />
    public TimeSpan GameDelta(TimeSpan realDelta) => GamePerFrame;

    /// <summary>
    /// Moves real time on between frames, as if the process had stalled. Main thread.
    /// </summary>
    /// <param name="real">The real time to add.</param>
    public void Skip(TimeSpan real) => _real += real;
}
