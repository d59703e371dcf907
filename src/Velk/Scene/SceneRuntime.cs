using System.Collections;
using System.Runtime.InteropServices;
using Velk.Logging;
using Velk.Tasks;

namespace Velk.Scene;

/// <summary>
/// The scene's live state and the component phases of a frame. The frame loop
/// (<see cref="Hosting.Host.RunFrame"/>) calls the phases in its fixed order. Main thread.
/// </summary>
internal static class SceneRuntime
{
    private static readonly List<SceneComponent> _awaitingFirstFrame = [];
    private static readonly List<EveryFrameEntry> _everyFrame = [];
    private static readonly List<ResumableTask> _tasks = [];
    private static readonly List<SceneObject> _pendingRemoval = [];
    private static bool _everyFrameHasDead;

    public static List<SceneObject> Roots { get; } = [];

    public static void AddCreated(SceneComponent component) => _awaitingFirstFrame.Add(component);

    public static void AddTask(ResumableTask task) => _tasks.Add(task);

    public static void AddPendingRemoval(SceneObject obj) => _pendingRemoval.Add(obj);

    /// <summary>First-frame calls of the components that were waiting when the phase began and are
    /// now enabled and active; the others keep waiting.</summary>
    public static void RunFirstFrameCalls()
    {
        var count = _awaitingFirstFrame.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var component = _awaitingFirstFrame[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.Enabled || !component.SceneObject.ActiveInHierarchy)
            {
                _awaitingFirstFrame[kept++] = component;
                continue;
            }

            component.AdvanceStage(ComponentStage.Started);
            if (component.Callbacks.BindEveryFrame(component) is { } everyFrame)
            {
                _everyFrame.Add(new EveryFrameEntry(component, everyFrame));
            }

            StartFirstFrame(component);
        }

        // Components created during the phase stay, behind the ones still waiting.
        var added = _awaitingFirstFrame.Count - count;
        for (var i = 0; i < added; i++)
        {
            _awaitingFirstFrame[kept + i] = _awaitingFirstFrame[count + i];
        }

        _awaitingFirstFrame.RemoveRange(kept + added, _awaitingFirstFrame.Count - kept - added);
    }

    /// <summary>Every-frame calls, in first-frame order, of the components started before the phase began.</summary>
    public static void RunEveryFrameCalls()
    {
        // Entries are added only by the first-frame phase and removed only by the removal phase,
        // so the list's storage stays put while this phase walks it.
        var entries = CollectionsMarshal.AsSpan(_everyFrame);
        var i = 0;
        while (i < entries.Length)
        {
            // One protected region for the whole walk; after an exception the walk goes on with
            // the next entry.
            try
            {
                for (; i < entries.Length; i++)
                {
                    ref readonly var entry = ref entries[i];
                    if (entry.Component is not { IsCallable: true })
                    {
                        continue;
                    }

                    entry.Call();
                }
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
                i++;
            }
        }
    }

    /// <summary>Advances, once, every task that was running when the phase began.</summary>
    public static void RunTasks()
    {
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            _tasks[i].Advance();
        }

        var kept = 0;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone)
            {
                task.Host.ForgetTask(task);
            }
            else
            {
                _tasks[kept++] = task;
            }
        }

        _tasks.RemoveRange(kept, _tasks.Count - kept);
    }

    /// <summary>Removes the objects destroyed so far: destruction calls (each object before its
    /// children), then out of the tree. Objects destroyed by a destruction call go too.</summary>
    public static void RunRemovals()
    {
        for (var i = 0; i < _pendingRemoval.Count; i++)
        {
            var obj = _pendingRemoval[i];
            RunDestroyedCalls(obj);
            obj.DetachRemoved();
            _everyFrameHasDead = true;
        }

        _pendingRemoval.Clear();
        if (_everyFrameHasDead)
        {
            _everyFrame.RemoveAll(e => e.Component.Stage == ComponentStage.Destroyed);
            _everyFrameHasDead = false;
        }
    }

    /// <summary>Destroys every object, kept ones included, and runs every destruction call now.</summary>
    public static void DestroyAll()
    {
        // Destroying only marks; the objects leave the list in the removal below.
        foreach (var root in Roots)
        {
            root.Destroy();
        }

        RunRemovals();
        foreach (var task in _tasks)
        {
            task.Stop();
        }

        _tasks.Clear();
        _awaitingFirstFrame.Clear();
        _everyFrame.Clear();
    }

    private static void StartFirstFrame(SceneComponent component)
    {
        IEnumerator? task;
        try
        {
            task = component.Callbacks.BindFirstFrame(component)?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return;
        }

        if (task is not null && !component.IsDestroyed)
        {
            component.StartTask(task);
        }
    }

    private static void RunDestroyedCalls(SceneObject obj)
    {
        foreach (var component in obj.ComponentList)
        {
            if (component.Stage == ComponentStage.Destroying)
            {
                component.AdvanceStage(ComponentStage.Destroyed);
                SceneComponent.Invoke(component.Callbacks.BindDestroyed(component));
            }
        }

        // A destruction call may add children to an object being removed; walk by index.
        for (var i = 0; i < obj.ChildList.Count; i++)
        {
            RunDestroyedCalls(obj.ChildList[i]);
        }
    }

    private readonly record struct EveryFrameEntry(SceneComponent Component, Action Call);
}
