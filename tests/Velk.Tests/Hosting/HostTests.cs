/*
 * Checks the life of a host, from Idle through Running and Stopping to Stopped, and the ways a run
 * ends: a requested exit, an explicit Stop or the host's own ShouldContinue. Probes on scene
 * objects write their callbacks to the static Trace, which shows whether a frame was finished and
 * when destruction calls came. The base class supplies a new headless host for each test; tests
 * that need a second host must stop the first one before the second can run.
 */
using Velk.Hosting;
using Velk.Scene;
using Velk.Timing;

namespace Velk.Tests.Hosting;

public sealed class HostTests : EngineTest
{
    [Fact]
    public void A_host_goes_from_idle_to_running_to_stopped_and_exit_takes_effect_at_the_end_of_its_frame()
    {
        var asker = new SceneObject("asker").AddComponent<Probe>();
        new SceneObject("later").AddComponent<Probe>();
        Assert.Equal(HostState.Idle, Host.State);
        // One frame first, so that the creation and first-frame lines are out of the way before
        // the trace is cleared.
        Step(1);
        Assert.Equal(HostState.Running, Host.State);
        asker.EveryFrame = _ =>
        {
            Host.RequestExit();
            Assert.Equal(HostState.Stopping, Host.State);
        };
        Trace.Lines.Clear();

        // Step returns the frames it ran: the exit is asked for in the first of the ten, that
        // frame is completed, and the other nine are dropped.
        Assert.Equal(1, Host.Step(10));

        // The rest of the frame ran, then every destruction call.
        Assert.Equal(["asker every", "later every", "asker destroyed", "later destroyed"], Trace.Lines);
        Assert.Equal(HostState.Stopped, Host.State);
        Assert.Empty(Scenes.Roots);
    }

    [Fact]
    public void Run_loops_until_exit_is_requested_and_stopping_destroys_kept_objects_too()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var counter = kept.AddComponent<Probe>();
        counter.EveryFrame = _ =>
        {
            // The callback runs inside the frame it counts, so a request at frame 3 lets that
            // frame finish and leaves the counter at 3.
            if (FrameClock.FrameCount == 3)
            {
                Host.RequestExit();
            }
        };

        Host.Run();

        Assert.Equal(3, FrameClock.FrameCount);
        Assert.Equal("kept destroyed", Trace.Lines[^1]);
        Assert.Equal(HostState.Stopped, Host.State);
    }

    [Fact]
    public void The_hosts_own_end_stops_the_loop_and_runs_every_destruction_call()
    {
        new SceneObject("probe").AddComponent<Probe>();
        using var host = new EndingHost(framesBeforeEnd: 2);
        // Stopping the base host before it has run leaves the probe alive, as the trace shows: its
        // frames and its single destruction come under the other host.
        Host.Stop();

        host.Run();

        Assert.Equal(["probe created", "probe first", "probe every", "probe every", "probe destroyed"], Trace.Lines);
        Assert.Equal(HostState.Stopped, host.State);
    }

    [Fact]
    public void A_host_runs_once_and_says_so()
    {
        Step(1);
        Assert.Contains("already Running", Assert.Throws<InvalidOperationException>(Host.Run).Message);

        Host.Stop();

        Assert.Contains("a host runs once", Assert.Throws<InvalidOperationException>(Host.Run).Message);
        Assert.Contains("a host runs once", Assert.Throws<InvalidOperationException>(() => Host.Step(1)).Message);
    }

    [Fact]
    public void Running_from_another_thread_fails_with_a_message_that_names_both_threads()
    {
        Exception? error = null;
        // An exception that escapes a thread ends the process, so it is recorded there and checked
        // after Join. The refused step must also leave the host Idle, still able to run on its
        // main thread.
        var thread = new Thread(() => error = Record.Exception(() => Host.Step(1)));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains($"main thread (thread {Host.MainThreadId}", error.Message);
        Assert.Equal(HostState.Idle, Host.State);
    }

    [Fact]
    public void A_second_host_cannot_run_while_one_runs()
    {
        // The host stays Running between steps, and that alone blocks the second one. The refusal
        // doesn't use up the second host: it steps normally once the first has stopped.
        Step(1);
        using var second = new HeadlessHost();

        Assert.Contains("another host", Assert.Throws<InvalidOperationException>(() => second.Step(1)).Message);

        Host.Stop();
        Assert.Equal(1, second.Step(1));
    }

    [Fact]
    public void Exit_requested_between_frames_ends_the_host_before_the_next_frame()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Step(1);
        Trace.Lines.Clear();

        Host.RequestExit();

        // With the exit already pending no frame runs, so the count is 0 and the probe gets its
        // destruction call without another "every".
        Assert.Equal(0, Host.Step(5));
        Assert.Equal(["probe destroyed"], Trace.Lines);
        Assert.True(probe.IsDestroyed);
    }

    // Ends by itself, as the window host does when its window is closed.
    private sealed class EndingHost(int framesBeforeEnd) : Host
    {
        /// <summary>
        /// Counts down once per check: with 2 the checks see 2, 1 and 0, which gives two frames and
        /// then the end.
        /// </summary>
        private int _left = framesBeforeEnd;

        protected override bool ShouldContinue() => _left-- > 0;
    }
}
