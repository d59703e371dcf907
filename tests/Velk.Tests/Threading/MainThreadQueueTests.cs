/*
 * Checks the static queue that takes actions from several threads and runs them when RunPending is
 * called: a run covers what was queued when it began, returns that count, and goes on past an
 * action that throws.
 */
using Velk.Logging;
using Velk.Threading;

namespace Velk.Tests.Threading;

public sealed class MainThreadQueueTests
{
    /// <summary>
    /// The queue is shared by the whole process, so leftovers of earlier tests are run off first.
    /// </summary>
    public MainThreadQueueTests() => MainThreadQueue.RunPending();

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_run()
    {
        var order = new List<string>();
        MainThreadQueue.Post(() =>
        {
            order.Add("a");
            MainThreadQueue.Post(() => order.Add("posted by a"));
        });
        MainThreadQueue.Post(() => order.Add("b"));

        Assert.Equal(2, MainThreadQueue.RunPending());
        Assert.Equal(["a", "b"], order);

        Assert.Equal(1, MainThreadQueue.RunPending());
        Assert.Equal(["a", "b", "posted by a"], order);
    }

    [Fact]
    public void Posts_from_other_threads_all_arrive()
    {
        var count = 0;
        // The increment needs no lock: the posting threads just queue it, and RunPending runs all
        // 1000 on this thread.
        Parallel.For(0, 1000, _ => MainThreadQueue.Post(() => count++));

        MainThreadQueue.RunPending();

        Assert.Equal(1000, count);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var ran = false;
            MainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
            MainThreadQueue.Post(() => ran = true);

            MainThreadQueue.RunPending();

            Assert.True(ran);
            Assert.Contains(sink.TextsAt(LogLevel.Error), t => t.Contains("boom"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
