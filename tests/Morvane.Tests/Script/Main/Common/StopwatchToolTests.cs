/*
 * Checks the static StopwatchTool with a clock moved by hand and a sink that captures its log.
 * Start begins a span, Stop ends it and logs it at error level, and the Elapsed methods read it
 * without logging. Because the tool is shared by the whole process, the constructor installs the
 * clock and resets the tool, and Dispose undoes this for later tests.
 */
using Velk.Logging;

namespace Morvane.Tests;

public sealed class StopwatchToolTests : IDisposable
{
    /// <summary>
    /// Starts away from zero, so a raw timestamp cannot pass for an elapsed time of zero.
    /// </summary>
    private readonly ManualTimeProvider _clock = new() { Timestamp = 1_000_000 };
    private readonly CaptureLogSink _log = new();

    public StopwatchToolTests()
    {
        StopwatchTool.Clock = _clock;
        StopwatchTool.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Reset comes before the clock is restored, so no span measured on the manual clock is
        // left to be read against the system clock.
        StopwatchTool.Reset();
        StopwatchTool.Clock = TimeProvider.System;
    }

    /// <summary>
    /// The minutes leave out whole hours: 3,725,000 ms is 62 minutes and 5 seconds and logs as 2分
    /// 5秒.
    /// </summary>
    [Theory]
    [InlineData(0, " 耗时：0分 0秒 0毫秒")]
    [InlineData(1_500, " 耗时：0分 1秒 500毫秒")]
    [InlineData(45_000, " 耗时：0分 45秒 0毫秒")]
    [InlineData(59_999, " 耗时：0分 59秒 999毫秒")]
    [InlineData(60_000, " 耗时：1分 0秒 0毫秒")]
    [InlineData(83_456, " 耗时：1分 23秒 456毫秒")]
    [InlineData(3_599_999, " 耗时：59分 59秒 999毫秒")]
    [InlineData(3_725_000, " 耗时：2分 5秒 0毫秒")]
    public void Stop_logs_minutes_seconds_and_milliseconds_at_error_level(long elapsed, string line)
    {
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(elapsed);

        StopwatchTool.Stop();

        Assert.Equal([new LogEntry(LogLevel.Error, line)], _log.Entries);
    }

    /// <summary>
    /// Null and empty tags give the same line, and braces in a tag are kept as text, not treated as
    /// a format placeholder.
    /// </summary>
    [Theory]
    [InlineData(null, " 耗时：0分 2秒 5毫秒")]
    [InlineData("", " 耗时：0分 2秒 5毫秒")]
    [InlineData("加载 {0}", "加载 {0} 耗时：0分 2秒 5毫秒")]
    public void A_tag_leads_the_line_unchanged(string? tag, string line)
    {
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(2_005);

        StopwatchTool.Stop(tag);

        Assert.Equal([line], _log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void Stop_without_a_start_logs_zero()
    {
        // Time passes here, yet nothing was started, so none of it may be counted.
        _clock.AdvanceMilliseconds(5_000);

        StopwatchTool.Stop("t");

        Assert.Equal(["t 耗时：0分 0秒 0毫秒"], _log.Texts);
    }

    [Fact]
    public void After_stop_the_time_stands_and_a_second_stop_logs_it_again()
    {
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(1_250);
        StopwatchTool.Stop();
        _clock.AdvanceMilliseconds(9_000);
        StopwatchTool.Stop();

        Assert.Equal([" 耗时：0分 1秒 250毫秒", " 耗时：0分 1秒 250毫秒"], _log.Texts);
        Assert.Equal(1_250f, StopwatchTool.ElapsedMilliseconds());
    }

    [Fact]
    public void Each_start_measures_from_zero()
    {
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(7_000);
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(300);

        StopwatchTool.Stop();

        Assert.Equal([" 耗时：0分 0秒 300毫秒"], _log.Texts);
    }

    [Fact]
    public void Readings_include_the_running_span_and_change_nothing()
    {
        StopwatchTool.Start();
        // 12,345,678 ticks are 1,234.5678 ms. The reading is 1,234, so the fraction is cut off;
        // rounding would give 1,235. The tick count is below 2^24, so a float holds it exactly.
        _clock.Timestamp += 12_345_678;

        Assert.Equal(1_234f, StopwatchTool.ElapsedMilliseconds());
        Assert.Equal(12_345_678f, StopwatchTool.ElapsedTicks());
        _clock.AdvanceMilliseconds(1);
        Assert.Equal(1_235f, StopwatchTool.ElapsedMilliseconds());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Reset_after_start_stops_at_zero_until_the_next_start()
    {
        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(400);
        StopwatchTool.Reset();
        // These 400 ms follow the reset and would show in the readings if the stopwatch were still
        // running.
        _clock.AdvanceMilliseconds(400);

        Assert.Equal(0f, StopwatchTool.ElapsedMilliseconds());
        Assert.Equal(0f, StopwatchTool.ElapsedTicks());

        StopwatchTool.Start();
        _clock.AdvanceMilliseconds(50);
        Assert.Equal(50f, StopwatchTool.ElapsedMilliseconds());
    }
}
