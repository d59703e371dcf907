namespace Velk.Timing;

/// <summary>
/// The engine's frame counter. The frame loop advances it once at the start of every frame.
/// </summary>
public static class FrameClock
{
    /// <summary>The number of the frame under way; 0 before the first frame. Main thread.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>
    /// Starts the next frame. Called by the frame loop (main thread), once per frame;
    /// tests that run no loop may call it to step frames.
    /// </summary>
    public static void AdvanceFrame() => FrameCount++;
}
