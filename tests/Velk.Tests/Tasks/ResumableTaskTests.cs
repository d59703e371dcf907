/*
 * Checks tasks written as iterators that a scene component runs step by step across frames.
 * StartTask runs the iterator up to its first yield, and what it yields decides when it goes on:
 * null waits a frame, while a delay, a pending operation, a nested iterator or another task holds
 * it until that is done. The small iterators at the end write to Trace, so the order of lines
 * shows the order of steps.
 */
using System.Collections;
using Velk.Logging;
using Velk.Scene;
using Velk.Tasks;
using Velk.Timing;

namespace Velk.Tests.Tasks;

public sealed class ResumableTaskTests : EngineTest
{
    /// <summary>
    /// Owns the started tasks, so destroying its object ends them.
    /// </summary>
    private readonly TaskHost _host;

    // Made after the base has cleaned the scene.
    public ResumableTaskTests() => _host = new SceneObject("host").AddComponent<TaskHost>();

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_each_later_step_once_per_frame()
    {
        _host.StartTask(Steps("one", "two", "three"));
        Assert.Equal(["one"], Trace.Lines);

        Step();
        Assert.Equal(["one", "two"], Trace.Lines);
        Step(5);
        Assert.Equal(["one", "two", "three"], Trace.Lines);
    }

    /// <summary>
    /// One frame is run, so the delay sees 0.09, 0.1 or 0.11 seconds; the boundary itself counts as
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(0.09, false)]
    [InlineData(0.1, true)]
    [InlineData(0.11, true)]
    public void A_real_time_delay_passes_at_its_boundary_while_game_time_stands_still(double realSeconds, bool passed)
    {
        FrameClock.TimeScale = 0;
        Clock.RealPerFrame = TimeSpan.FromSeconds(realSeconds);
        // Set by the lambda, which StartTask runs before it returns, so it is not null afterwards.
        RealtimeDelay? delay = null;
        var task = _host.StartTask(WaitThen(() => delay = new RealtimeDelay(0.1), "after delay"));

        Step();

        Assert.Equal(passed, delay!.IsDone);
        Assert.Equal(passed, Trace.Lines.Contains("after delay"));
        Assert.Equal(passed, task.IsDone);
        Assert.Equal(TimeSpan.Zero, FrameClock.GameTime);
    }

    [Fact]
    public void A_real_time_delay_made_of_many_short_frames_passes_exactly_at_its_length()
    {
        Clock.RealPerFrame = TimeSpan.FromSeconds(0.01);
        Clock.GamePerFrame = TimeSpan.Zero;
        _host.StartTask(WaitThen(() => new RealtimeDelay(0.1), "after delay"));

        // Nine frames make 0.09 seconds and the tenth makes 0.1. TimeSpan counts whole ticks, so
        // adding frames brings no rounding drift.
        Step(9);
        Assert.DoesNotContain("after delay", Trace.Lines);
        Step();
        Assert.Contains("after delay", Trace.Lines);
    }

    [Fact]
    public void A_game_delay_waits_while_the_time_scale_is_zero_and_a_real_time_delay_does_not()
    {
        FrameClock.TimeScale = 0;
        _host.StartTask(WaitThen(() => new RealtimeDelay(0.1), "real"));
        _host.StartTask(WaitThen(() => new GameDelay(0.1), "game"));

        Step(60);
        Assert.Equal(["real"], Trace.Lines);

        FrameClock.TimeScale = 1;
        Step(7);
        Assert.Equal(["real", "game"], Trace.Lines);
    }

    [Fact]
    public void A_pending_operation_resumes_the_task_in_the_first_task_phase_in_which_it_is_done()
    {
        var operation = new FakeOperation();
        _host.StartTask(WaitThen(() => operation, "resumed"));
        Step(3);
        Assert.Empty(Trace.Lines);

        operation.IsDone = true;
        Step();

        Assert.Equal(["resumed"], Trace.Lines);
    }

    [Fact]
    public void A_task_ends_with_its_component_and_never_runs_again()
    {
        var task = _host.StartTask(Steps("one", "two", "three"));
        _host.SceneObject.Destroy();

        Step(3);

        Assert.Equal(["one"], Trace.Lines);
        Assert.True(task.IsDone);
        Assert.Throws<InvalidOperationException>(() => _host.StartTask(Steps("late")));
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_only_its_own_task()
    {
        // Starting it does not throw, as the exception lies behind the first yield and comes up in
        // the next Step.
        var failing = _host.StartTask(Failing());
        _host.StartTask(Steps("a", "b"));

        Step();

        Assert.True(failing.IsDone);
        Assert.Equal(["a", "b"], Trace.Lines);
        Assert.Contains(LogSink.TextsAt(LogLevel.Error), t => t.Contains("step two failed"));
    }

    [Fact]
    public void A_nested_task_runs_inline_and_a_task_can_wait_on_another()
    {
        var inner = _host.StartTask(Steps("inner 1", "inner 2", "inner 3"));
        _host.StartTask(Outer(inner));

        Step(4);

        // Starting both writes "inner 1" and "nested 1". Frame one gives "inner 2" and "nested 2",
        // as the task started first runs first. In frame two "inner 3" comes before "after
        // nested", and the wait on inner then finds it finished.
        Assert.Equal(["inner 1", "nested 1", "inner 2", "nested 2", "inner 3", "after nested", "after inner task"], Trace.Lines);
    }

    [Fact]
    public void A_stopped_task_runs_no_further_step()
    {
        var task = _host.StartTask(Steps("one", "two"));
        task.Stop();

        Step(2);

        Assert.Equal(["one"], Trace.Lines);
        Assert.True(task.IsDone);
    }

    private static IEnumerator Steps(params string[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            Trace.Add(lines[i]);
            // No yield follows the last line, so the task is done in that same step: three lines
            // need the start call and two frames.
            if (i < lines.Length - 1)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Takes a function so that the wait object is made when the task runs, not when the iterator
    /// is created.
    /// </summary>
    private static IEnumerator WaitThen(Func<object> wait, string line)
    {
        yield return wait();
        Trace.Add(line);
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("step two failed");
    }

    private static IEnumerator Outer(ResumableTask inner)
    {
        yield return Nested();
        Trace.Add("after nested");
        yield return inner;
        Trace.Add("after inner task");
    }

    private static IEnumerator Nested()
    {
        Trace.Add("nested 1");
        yield return null;
        Trace.Add("nested 2");
        // This yield costs Outer one more frame before it goes on.
        yield return null;
    }

    private sealed class TaskHost : SceneComponent
    {
    }

    private sealed class FakeOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
