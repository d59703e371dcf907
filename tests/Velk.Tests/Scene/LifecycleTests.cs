/*
 * Fixes the order in which a frame calls components, tasks, systems and removals, and what
 * creation, destruction, disabling or an exception in mid-frame does to that order. Each test
 * builds objects, steps the host by hand and compares the static Trace, which Probe components
 * write to. Trace is often cleared after the set-up, so the expected lists hold just the frames
 * under test. Code that relies on the phase order should be checked against these lists.
 */
using System.Collections;
using Velk.Frame;
using Velk.Logging;
using Velk.Scene;
using Velk.Threading;

namespace Velk.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void A_component_is_created_at_once_then_gets_its_first_frame_every_frames_and_destruction_in_order()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        Assert.Equal(["a created"], Trace.Lines);

        // The first of these frames gives both "first" and "every", so two frames make one "first"
        // and two "every" lines.
        Step(2);
        obj.Destroy();
        Step(2);

        Assert.Equal(["a created", "a first", "a every", "a every", "a destroyed"], Trace.Lines);
    }

    [Fact]
    public void One_frame_runs_queue_first_frames_every_frames_tasks_systems_then_removals()
    {
        var system = new TracingSystem("system");
        // The system is registered in a static list that the base class does not reset, hence the
        // finally block that takes it off even when an assertion fails.
        FrameSystems.Register(system);
        try
        {
            var old = new SceneObject("old");
            var oldProbe = old.AddComponent<Probe>();
            // Stepping here gets "old" past its first frame, and the next step does the same for
            // "doomed". In the measured frame "new" is the one object that still has a first-frame
            // call due.
            Step();
            var doomed = new SceneObject("doomed");
            doomed.AddComponent<Probe>();
            Step();
            oldProbe.StartTask(TraceEachFrame("task"));
            oldProbe.EveryFrame = _ => doomed.Destroy();
            new SceneObject("new").AddComponent<Probe>();
            MainThreadQueue.Post(() => Trace.Add("queue"));
            Trace.Lines.Clear();

            Step();

            // "doomed" was destroyed by "old" before its own turn, so it is not called again.
            Assert.Equal(["queue", "new first", "old every", "new every", "task", "system", "doomed destroyed"], Trace.Lines);
        }
        finally
        {
            FrameSystems.Unregister(system);
        }
    }

    [Fact]
    public void Objects_made_during_a_frame_join_the_next_first_frame_phase()
    {
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        Step();
        spawner.EveryFrame = p =>
        {
            // Clears itself so that one child is made, not one per frame. The child is created at
            // once in frame 1, but its "first" and "every" calls both come in frame 2.
            p.EveryFrame = null;
            new SceneObject("child", p.SceneObject).AddComponent<Probe>();
        };
        Trace.Lines.Clear();

        Step(2);

        Assert.Equal(["spawner every", "child created", "child first", "spawner every", "child every"], Trace.Lines);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_stays_in_the_tree_until_the_removal_step()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first", root).AddComponent<Probe>();
        var second = new SceneObject("second", root).AddComponent<Probe>();
        new SceneObject("victim", root);
        Step();
        SceneObject? seen = null;
        first.EveryFrame = _ => root.Find("victim")!.Destroy();
        // "second" runs after "first" in the same frame, so it looks up the victim when that is
        // already destroyed but not yet removed.
        second.EveryFrame = _ => seen = root.Find("victim");

        Step();

        Assert.NotNull(seen);
        Assert.True(seen.IsDestroyed);
        Assert.Null(root.Find("victim"));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_wait_for_their_first_frame_and_get_no_every_frame_calls()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent).AddComponent<Probe>();
        var disabled = new SceneObject("disabled").AddComponent<Probe>();
        disabled.Enabled = false;
        // Deactivating the parent silences the child, whose own component stays enabled. The
        // first-frame call is held back, not lost: it comes in the first frame after both are
        // switched on again.
        parent.SetActive(false);
        Trace.Lines.Clear();

        Step(2);
        Assert.Empty(Trace.Lines);

        parent.SetActive(true);
        disabled.Enabled = true;
        Step();

        Assert.Equal(["child first", "disabled first", "child every", "disabled every"], Trace.Lines);
        Assert.True(child.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_its_text_and_the_frame_goes_on()
    {
        var failing = new SceneObject("failing").AddComponent<Probe>();
        new SceneObject("next").AddComponent<Probe>();
        Step();
        // Probe writes its trace line before it invokes this action, so "failing every" appears in
        // both frames. The second one shows that a throwing component is still called afterwards.
        failing.EveryFrame = _ => throw new InvalidOperationException("every-frame broke");
        Trace.Lines.Clear();

        Step(2);

        Assert.Equal(["failing every", "next every", "failing every", "next every"], Trace.Lines);
        Assert.Equal(2, LogSink.TextsAt(LogLevel.Error).Count(t => t.Contains("every-frame broke")));
    }

    [Fact]
    public void A_first_frame_that_returns_a_task_starts_it_on_the_component()
    {
        var obj = new SceneObject("launcher");
        var starter = obj.AddComponent<TaskStarter>();
        Step();
        Step();

        Assert.Equal(["task step 1", "task step 2"], Trace.Lines);
        // The task belongs to the component, so destroying the object ends it: three more frames
        // add no step.
        obj.Destroy();
        Step(3);
        Assert.Equal(["task step 1", "task step 2"], Trace.Lines);
        Assert.True(starter.IsDestroyed);
    }

    private static IEnumerator TraceEachFrame(string text)
    {
        while (true)
        {
            // Yielding before tracing means that starting the task writes nothing; each later
            // resume writes the text once.
            yield return null;
            Trace.Add(text);
        }
    }

    private sealed class TaskStarter : SceneComponent
    {
        private IEnumerator OnFirstFrame()
        {
            // There is no end condition, so the test can tell that destruction, not completion,
            // stopped the task.
            for (var i = 1; ; i++)
            {
                Trace.Add($"task step {i}");
                yield return null;
            }
        }
    }
}
