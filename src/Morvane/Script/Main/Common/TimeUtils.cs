namespace Morvane;

/// <summary>
/// The client clock: current UTC time since 1970-01-01T00:00:00 UTC, truncated toward zero
/// (a clock set before 1970 gives negative values). Any thread; each call reads the clock once.
/// </summary>
public static class TimeUtils
{
    // 1970-01-01T00:00:00 UTC in ticks of 100 ns since 0001-01-01.
    private static readonly long epoch = 621355968000000000L;

    /// <summary>Where the current UTC time comes from; tests put a fixed instant here.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Milliseconds since 1970-01-01T00:00:00 UTC.</summary>
    public static long ClientNow()
    {
        return (Clock.GetUtcNow().UtcTicks - epoch) / 10000;
    }

    /// <summary>Whole seconds since 1970-01-01T00:00:00 UTC.</summary>
    public static long ClientNowSeconds()
    {
        return (Clock.GetUtcNow().UtcTicks - epoch) / 10000000;
    }

    public static long Now()
    {
        return ClientNow();
    }
}
