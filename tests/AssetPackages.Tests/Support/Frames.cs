/*
 * Drives frame-based work from the calling test thread by advancing the frame clock and then
 * running the frame systems, until a condition holds or the deadline passes.
 */
using System.Diagnostics;
using Velk.Frame;
using Velk.Tasks;
using Velk.Timing;

namespace AssetPackages.Tests.Support;

/// <summary>Steps frames until something holds; a generous deadline turns a hang into a failure.</summary>
public static class Frames
{
    public static int RunUntil(Func<bool> done, double deadlineSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        // The condition is tested before the deadline, so it returns 0 if already met, and late
        // success still counts.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > deadlineSeconds)
            {
                throw new TimeoutException($"not done after {deadlineSeconds} s ({frames} frames)");
            }

            FrameClock.AdvanceFrame();
            FrameSystems.RunAll();
            frames++;
            Thread.Yield();
        }

        return frames;
    }

    public static int RunUntilDone(IPendingOperation operation, double deadlineSeconds = 60) => RunUntil(() => operation.IsDone, deadlineSeconds);
}
