namespace Velk.Timing;

/// <summary>
/// Where the frame clock takes its time from: the system's clock when the player runs, a
/// <see cref="ManualTimeSource"/> when a test says how much time passes per frame.
/// </summary>
public interface ITimeSource
{
    /// <summary>
    /// Real time since the source began, read at this moment. A manual source moves only in
    /// <see cref="BeginFrame"/>. Main thread.
    /// </summary>
    TimeSpan RealElapsed { get; }

    /// <summary>
    /// Tells the source a frame begins. Main thread, by <see cref="FrameClock.AdvanceFrame"/>,
    /// before it reads <see cref="RealElapsed"/>.
    /// </summary>
    void BeginFrame();

    /// <summary>
    /// The unscaled game time that a frame adds, given the real time since the previous frame.
    /// The frame clock multiplies it by <see cref="FrameClock.TimeScale"/>. Main thread.
    /// </summary>
    /// <param name="realDelta">Real time since the previous frame began.</param>
    /// <returns>The unscaled game time of this frame.</returns>
    TimeSpan GameDelta(TimeSpan realDelta);
}
