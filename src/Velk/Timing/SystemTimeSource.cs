using System.Diagnostics;

namespace Velk.Timing;

/// <summary>The system's monotonic clock; a frame's game time equals its real time.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public TimeSpan RealElapsed => Stopwatch.GetElapsedTime(_start);

    /// <inheritdoc />
    public void BeginFrame()
    {
    }

    /// <inheritdoc />
    public TimeSpan GameDelta(TimeSpan realDelta) => realDelta;
}
