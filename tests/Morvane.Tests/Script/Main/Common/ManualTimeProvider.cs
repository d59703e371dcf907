namespace Morvane.Tests;

/// <summary>A clock that stands still until the test moves it; timestamps count 100 ns ticks.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = DateTimeOffset.UnixEpoch;

    public long Timestamp { get; set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override long GetTimestamp() => Timestamp;

    public void AdvanceMilliseconds(long milliseconds) => Timestamp += milliseconds * TimeSpan.TicksPerMillisecond;
}
