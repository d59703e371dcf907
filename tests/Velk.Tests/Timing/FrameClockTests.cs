/*
 * Checks that FrameClock adds up real and game time frame by frame, scales game time alone, keeps
 * its total when the source changes and refuses bad scales.
 */
using Velk.Timing;

namespace Velk.Tests.Timing;

public sealed class FrameClockTests : EngineTest
{
    /// <summary>
    /// At scale 0.5, four frames of 0.25 seconds give 1 second of real time and 0.5 of game time.
    /// These fractions are exact in binary, so plain equality holds.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.25, 0.25)]
    [InlineData(0.5, 0.25, 0.125)]
    [InlineData(0.0, 0.25, 0.0)]
    public void Game_time_follows_the_time_scale_and_real_time_does_not(double scale, double step, double gamePerFrame)
    {
        Clock.RealPerFrame = Clock.GamePerFrame = TimeSpan.FromSeconds(step);
        FrameClock.TimeScale = scale;

        Step(4);

        Assert.Equal(4, FrameClock.FrameCount);
        Assert.Equal(TimeSpan.FromSeconds(step * 4), FrameClock.RealTime);
        Assert.Equal(TimeSpan.FromSeconds(step), FrameClock.RealDeltaTime);
        Assert.Equal(TimeSpan.FromSeconds(gamePerFrame * 4), FrameClock.GameTime);
        Assert.Equal(TimeSpan.FromSeconds(gamePerFrame), FrameClock.GameDeltaTime);
    }

    [Fact]
    public void Changing_the_source_keeps_the_time_reached_so_far()
    {
        Clock.RealPerFrame = TimeSpan.FromSeconds(1);
        Step(2);

        FrameClock.TimeSource = new ManualTimeSource(0.5);
        Step(1);

        // Two frames of 1 second plus one of 0.5 from the new source.
        Assert.Equal(TimeSpan.FromSeconds(2.5), FrameClock.RealTime);
        Assert.Equal(TimeSpan.FromSeconds(0.5), FrameClock.RealDeltaTime);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_scale_below_zero_or_not_finite_is_refused(double scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameClock.TimeScale = scale);
        // The refused value must leave the old scale in place.
        Assert.Equal(1, FrameClock.TimeScale);
    }
}
