using System.Collections;
using Velk.Logging;
using Velk.Tasks;

namespace Velk.Scene;

/// <summary>
/// Base of every component on a scene object. A component type declares up to four private
/// callbacks by name, and the engine finds them once per type:
/// <list type="bullet">
/// <item><c>void OnCreated()</c>: inside the call that adds the component (and inside a template's
/// instantiation, once the whole tree and every field value are in place), whether or not the
/// object is active;</item>
/// <item><c>void OnFirstFrame()</c> or <c>IEnumerator OnFirstFrame()</c>: once, in the first frame
/// after creation in which the component is enabled and its object active; a returned task is
/// started on this component;</item>
/// <item><c>void OnEveryFrame()</c>: every frame from that frame on, while enabled and active;</item>
/// <item><c>void OnDestroyed()</c>: when its object is removed, at the end of the frame in which it
/// was destroyed.</item>
/// </list>
/// An exception from a callback is logged at error level and the frame goes on. Main thread.
/// </summary>
public abstract class SceneComponent
{
    private SceneObject? _sceneObject;
    private List<ResumableTask>? _tasks;
    private bool _enabled = true;

    internal ComponentStage Stage { get; private set; }

    /// <summary>Started, enabled and on an active object: what the every-frame phase checks,
    /// kept up to date by every change of those three so that the check is one field.</summary>
    internal bool IsCallable { get; private set; }

    /// <summary>The type's callbacks; each is bound to this component only when it is due, so the
    /// every-frame delegates of a scene are made together, in one run of memory.</summary>
    internal ComponentCallbacks Callbacks { get; private set; } = null!;

    /// <summary>The object this component is on. Main thread.</summary>
    /// <exception cref="InvalidOperationException">The component was made with <c>new</c> and never added to an object.</exception>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().FullName} is on no scene object: add components with SceneObject.AddComponent.");

    /// <summary>
    /// Whether the component gets its first-frame and every-frame calls. A disabled component
    /// keeps its tasks and its place. Main thread.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshCallable();
        }
    }

    /// <summary>True from the moment its object is destroyed. Main thread.</summary>
    public bool IsDestroyed => Stage >= ComponentStage.Destroying;

    /// <summary>
    /// Starts a resumable task on this component. Its first step runs now, inside this call; after
    /// that the frame loop advances it once per frame (from the next frame on) for as long as this
    /// component exists, and it ends with the component. An exception from a step is logged at
    /// error level and ends the task. Main thread.
    /// </summary>
    /// <param name="task">The task's steps.</param>
    /// <returns>The running task; it is done once it has ended.</returns>
    /// <exception cref="InvalidOperationException">The component is destroyed or on no object.</exception>
    public ResumableTask StartTask(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (IsDestroyed || _sceneObject is null)
        {
            throw new InvalidOperationException($"A task cannot start on {GetType().FullName}: it is {(IsDestroyed ? "destroyed" : "on no scene object")}.");
        }

        var running = new ResumableTask(this, task);
        (_tasks ??= []).Add(running);
        SceneRuntime.AddTask(running);
        running.Begin();
        return running;
    }

    /// <summary>Ends every task running on this component. Main thread.</summary>
    public void StopAllTasks()
    {
        if (_tasks is null)
        {
            return;
        }

        foreach (var task in _tasks)
        {
            task.Stop();
        }

        _tasks.Clear();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object. Main thread.</summary>
    /// <typeparam name="T">The type, or a base type or interface of it.</typeparam>
    /// <returns>The component, or null.</returns>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal void ForgetTask(ResumableTask task) => _tasks?.Remove(task);

    // Joins the object. The creation call comes later, from the caller.
    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Callbacks = ComponentCallbacks.For(GetType());
    }

    internal void RunCreated()
    {
        AdvanceStage(ComponentStage.Created);
        Invoke(Callbacks.BindCreated(this));
    }

    /// <summary>The one place where a component's stage changes; stages only move forward.</summary>
    internal void AdvanceStage(ComponentStage next)
    {
        if (next <= Stage)
        {
            throw new InvalidOperationException($"{GetType().FullName} cannot go from {Stage} back to {next}.");
        }

        Stage = next;
        RefreshCallable();
        if (next == ComponentStage.Destroying)
        {
            StopAllTasks();
        }
    }

    internal void RefreshCallable() =>
        IsCallable = Stage == ComponentStage.Started && _enabled && _sceneObject is { ActiveInHierarchy: true };

    internal static void Invoke(Action? call)
    {
        if (call is null)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }
}
