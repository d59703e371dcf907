/*
 * Checks that TimeUtils turns its clock's UTC time into whole milliseconds and seconds since 1970.
 * The clock is static, so each test installs a manual one and Dispose puts the system clock back.
 */
namespace Morvane.Tests;

public sealed class TimeUtilsTests : IDisposable
{
    private readonly ManualTimeProvider _clock = new();

    public TimeUtilsTests() => TimeUtils.Clock = _clock;

    public void Dispose() => TimeUtils.Clock = TimeProvider.System;

    /// <summary>
    /// Now and ClientNow must agree on each row. The 2106 row is 2^32 - 1 seconds, which an int
    /// could not hold. The last row is -1.5 s and gives -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000Z", 0, 0)]
    [InlineData("1970-01-01T00:00:00.0009999Z", 0, 0)]
    [InlineData("1970-01-01T00:00:00.0010000Z", 1, 0)]
    [InlineData("1970-01-01T00:00:01.9999999Z", 1999, 1)]
    [InlineData("2024-01-01T00:00:00.0000000Z", 1_704_067_200_000, 1_704_067_200)]
    [InlineData("2106-02-07T06:28:15.0000000Z", 4_294_967_295_000, 4_294_967_295)]
    // Before 1970 the divisions truncate toward zero, not downward.
    [InlineData("1969-12-31T23:59:59.9995000Z", 0, 0)]
    [InlineData("1969-12-31T23:59:58.5000000Z", -1500, -1)]
    public void The_clock_counts_from_1970_truncated_toward_zero(string instant, long milliseconds, long seconds)
    {
        _clock.UtcNow = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(milliseconds, TimeUtils.ClientNow());
        Assert.Equal(milliseconds, TimeUtils.Now());
        Assert.Equal(seconds, TimeUtils.ClientNowSeconds());
    }

    [Fact]
    public void An_instant_with_an_offset_counts_as_the_same_utc_time()
    {
        // 08:00 at offset +8 is midnight UTC, the same instant as 1,704,067,200.
        _clock.UtcNow = new DateTimeOffset(2024, 1, 1, 8, 0, 0, TimeSpan.FromHours(8));

        Assert.Equal(1_704_067_200, TimeUtils.ClientNowSeconds());
    }
}
