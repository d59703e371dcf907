using Velk.Timing;

namespace Velk.Tasks;

/// <summary>
/// A wait of real time for a resumable task: it passes once at least the given time has elapsed
/// since it was made, the boundary included, however slow or stopped game time runs.
/// Made and checked on the main thread.
/// </summary>
public sealed class RealtimeDelay : IPendingOperation
{
    private readonly TimeSpan _start = FrameClock.RealTimeNow;
    private readonly TimeSpan _duration;

    /// <summary>Starts a delay now.</summary>
    /// <param name="seconds">Real seconds to wait; 0 or less passes at the next task phase.</param>
    public RealtimeDelay(double seconds)
    {
        _duration = TimeSpan.FromSeconds(Math.Max(0, seconds));
    }

    /// <summary>True once the real time has elapsed. Main thread.</summary>
    public bool IsDone => FrameClock.RealTimeNow - _start >= _duration;
}
