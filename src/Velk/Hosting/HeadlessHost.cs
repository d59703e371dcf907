using System.Diagnostics;
using Velk.Platform;

namespace Velk.Hosting;

/// <summary>
/// A host without window, input or drawing. Tests step it frame by frame with a manual clock
/// (<see cref="Host.Step"/>); the player runs it paced to <see cref="PlayerSettings.TargetFrameRate"/>
/// in real time when there is no display.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly bool _paced;
    private long _nextFrame;

    /// <summary>Makes a headless host on this thread (its main thread).</summary>
    /// <param name="paced">True to wait between frames of <see cref="Host.Run"/> so that they
    /// keep the target frame rate in real time; false to run them back to back.</param>
    public HeadlessHost(bool paced = false)
    {
        _paced = paced;
    }

    /// <inheritdoc />
    protected override void OnStarted() => _nextFrame = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    protected override void WaitForNextFrame()
    {
        if (!_paced)
        {
            return;
        }

        var rate = PlayerSettings.TargetFrameRate > 0 ? PlayerSettings.TargetFrameRate : PlayerSettings.DefaultFrameRate;
        _nextFrame += Stopwatch.Frequency / rate;
        var now = Stopwatch.GetTimestamp();
        if (_nextFrame <= now)
        {
            // Late (a long frame): start again from now rather than rushing frames to catch up.
            _nextFrame = now;
            return;
        }

        Thread.Sleep(TimeSpan.FromSeconds((double)(_nextFrame - now) / Stopwatch.Frequency));
    }
}
