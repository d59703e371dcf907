namespace Velk.Timing;

/// <summary>
/// The engine's clock: the frame counter, real time since start and game time. The frame loop
/// calls <see cref="AdvanceFrame"/> once at the start of every frame; every value here is then
/// fixed for the rest of that frame, except <see cref="RealTimeNow"/>.
/// </summary>
public static class FrameClock
{
    private static ITimeSource _source = new SystemTimeSource();
    private static TimeSpan _lastReal;
    private static double _timeScale = 1;

    // Real time of the clock when the current source was set, and the source's own reading then.
    private static TimeSpan _originReal;
    private static TimeSpan _sourceOrigin;

    /// <summary>The number of the frame under way; 0 before the first frame. Main thread.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real time since start, as it stood when this frame began. Main thread.</summary>
    public static TimeSpan RealTime { get; private set; }

    /// <summary>Real time since start at this moment (between frames too). Main thread.</summary>
    public static TimeSpan RealTimeNow => _source.RealElapsed - _sourceOrigin + _originReal;

    /// <summary>Real time between the start of the previous frame and this one. Main thread.</summary>
    public static TimeSpan RealDeltaTime { get; private set; }

    /// <summary>Game time since start: the sum of every frame's scaled game time. Main thread.</summary>
    public static TimeSpan GameTime { get; private set; }

    /// <summary>Game time that this frame added (scaled). Main thread.</summary>
    public static TimeSpan GameDeltaTime { get; private set; }

    /// <summary>
    /// How fast game time runs against the source's game time: 1 normal, 0 stands still.
    /// Real time is never scaled. Main thread.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative or non-finite scale.</exception>
    public static double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!double.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            _timeScale = value;
        }
    }

    /// <summary>
    /// The source of time. Setting it keeps the times reached so far and goes on from there with
    /// the new source. Main thread, between frames.
    /// </summary>
    public static ITimeSource TimeSource
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _originReal = RealTimeNow;
            _source = value;
            _sourceOrigin = value.RealElapsed;
            _lastReal = _originReal;
        }
    }

    /// <summary>
    /// Starts the next frame: counts it and takes this frame's real and game time from the source.
    /// Called by the frame loop (main thread), once per frame; tests that run no loop may call it
    /// to step frames.
    /// </summary>
    public static void AdvanceFrame()
    {
        FrameCount++;
        _source.BeginFrame();
        var real = RealTimeNow;
        RealDeltaTime = real - _lastReal;
        _lastReal = real;
        RealTime = real;
        GameDeltaTime = _source.GameDelta(RealDeltaTime) * _timeScale;
        GameTime += GameDeltaTime;
    }

    /// <summary>
    /// Puts the clock back to its start: frame 0, zero times, time scale 1, and the given source
    /// (the system's clock when none). For tests and a fresh start; main thread, no host running.
    /// </summary>
    /// <param name="source">The source to use from now on.</param>
    public static void Reset(ITimeSource? source = null)
    {
        FrameCount = 0;
        RealTime = RealDeltaTime = GameTime = GameDeltaTime = TimeSpan.Zero;
        _timeScale = 1;
        _source = source ?? new SystemTimeSource();
        _sourceOrigin = _source.RealElapsed;
        _originReal = TimeSpan.Zero;
        _lastReal = TimeSpan.Zero;
    }
}
