using System.Collections;
using Velk.Logging;
using Velk.Scene;
using Velk.Timing;

namespace Velk.Tasks;

/// <summary>
/// A resumable task running on a component (<see cref="SceneComponent.StartTask"/>). Its first
/// step runs inside the start call; after that the frame loop advances it once per frame, in the
/// task phase, when what it waits on allows:
/// <list type="bullet">
/// <item><c>null</c> (or any value not listed here): the next frame;</item>
/// <item>an <see cref="IPendingOperation"/> (<see cref="RealtimeDelay"/>, an asynchronous
/// operation, another task): the first task phase in which it is done;</item>
/// <item>an <see cref="IEnumerator"/>: runs that one as a nested task at once, and goes on when it ends.</item>
/// </list>
/// It ends when its steps run out, when it is stopped, when a step throws (logged at error level)
/// or when its component is destroyed. A task is itself a pending operation, so tasks can wait
/// on each other. Main thread.
/// </summary>
public sealed class ResumableTask : IPendingOperation
{
    private readonly Stack<IEnumerator> _outer = new();
    private IEnumerator _steps;
    private object? _waitingOn;
    private int _startFrame;

    internal ResumableTask(SceneComponent host, IEnumerator steps)
    {
        Host = host;
        _steps = steps;
    }

    /// <summary>The component the task runs on. Main thread.</summary>
    public SceneComponent Host { get; }

    /// <summary>True once the task has ended, whatever the reason. Main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the task waits on now: the value of its last step. Main thread.</summary>
    public object? WaitingOn => _waitingOn;

    /// <summary>Ends the task; its remaining steps never run. Main thread.</summary>
    public void Stop()
    {
        IsDone = true;
        _waitingOn = null;
        _outer.Clear();
    }

    // The first step, inside the start call. The frame that started it does not advance it again.
    internal void Begin()
    {
        _startFrame = FrameClock.FrameCount;
        Step();
    }

    // Called by the task phase: advances the task if its wait is over.
    internal void Advance()
    {
        if (IsDone || _startFrame == FrameClock.FrameCount)
        {
            return;
        }

        if (_waitingOn is IPendingOperation pending && !pending.IsDone)
        {
            return;
        }

        Step();
    }

    private void Step()
    {
        while (true)
        {
            bool more;
            try
            {
                more = _steps.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
                Stop();
                return;
            }

            if (IsDone)
            {
                // The step stopped its own task.
                return;
            }

            if (!more)
            {
                if (_outer.Count == 0)
                {
                    Stop();
                    return;
                }

                _steps = _outer.Pop();
                continue;
            }

            var value = _steps.Current;
            if (value is IEnumerator nested)
            {
                _outer.Push(_steps);
                _steps = nested;
                continue;
            }

            _waitingOn = value;
            return;
        }
    }
}
