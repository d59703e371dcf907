using System.Globalization;
using Velk.Logging;

namespace Morvane;

/// <summary>
/// One process-wide stopwatch and a one-line report of its time at error level. Measurements
/// cannot overlap: each <see cref="Start"/> restarts the same stopwatch. One thread at a time.
/// </summary>
public static class StopwatchTool
{
    private static readonly SpanStopwatch sw = new();

    /// <summary>Where the stopwatch reads time; tests step a manual source here.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Begins a new measurement from zero.</summary>
    public static void Start()
    {
        sw.Reset();
        sw.Start();
    }

    public static void Reset()
    {
        sw.Reset();
    }

    /// <summary>
    /// Stops and logs the elapsed minutes (modulo 60), seconds and milliseconds. The stopwatch
    /// keeps its time, so a second call logs the same line again.
    /// </summary>
    public static void Stop(string? tag = null)
    {
        sw.Stop();
        var m = (long)ElapsedMilliseconds();
        var minutes = m / 60000 % 60;
        var seconds = m / 1000 % 60;
        var milliseconds = m % 1000;

        var line = tag == null
            ? string.Format(CultureInfo.InvariantCulture, " 耗时：{0}分 {1}秒 {2}毫秒", minutes, seconds, milliseconds)
            : string.Format(CultureInfo.InvariantCulture, "{0} 耗时：{1}分 {2}秒 {3}毫秒", tag, minutes, seconds, milliseconds);
        Log.Error(line);
    }

    /// <summary>Whole milliseconds, including the running span; exact up to 16,777,216.</summary>
    public static float ElapsedMilliseconds()
    {
        return sw.ElapsedTicks / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>Ticks of 100 ns, including the running span; exact up to 16,777,216.</summary>
    public static float ElapsedTicks()
    {
        return sw.ElapsedTicks;
    }

    // Adds up the spans from each start to the next stop, in ticks of 100 ns.
    private sealed class SpanStopwatch
    {
        private long _elapsedTicks;
        private long _startTimestamp;
        private bool _running;

        public long ElapsedTicks =>
            _running ? _elapsedTicks + Clock.GetElapsedTime(_startTimestamp).Ticks : _elapsedTicks;

        public void Start()
        {
            if (!_running)
            {
                _startTimestamp = Clock.GetTimestamp();
                _running = true;
            }
        }

        public void Stop()
        {
            if (_running)
            {
                _elapsedTicks += Clock.GetElapsedTime(_startTimestamp).Ticks;
                _running = false;
            }
        }

        public void Reset()
        {
            _elapsedTicks = 0;
            _running = false;
        }
    }
}
