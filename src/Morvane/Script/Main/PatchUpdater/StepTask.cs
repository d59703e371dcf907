using System.Collections;

namespace Morvane;

/// <summary>
/// A resumable task written as numbered steps: each advance runs the step it stands at, and a
/// step either waits on something (<see cref="Wait"/>) or ends the task. A step that raises leaves
/// the task finished, so the engine never runs it twice. Advancing a finished task does nothing
/// and reports false; a task cannot be restarted. Main thread.
/// </summary>
internal abstract class StepTask : IEnumerator<object?>
{
    private const int Finished = -1;

    private int _step;

    /// <summary>What the task waits on now: a real-time delay or an asynchronous operation.</summary>
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_step == Finished)
        {
            return false;
        }

        var step = _step;
        _step = Finished;
        Current = null;
        return RunStep(step);
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
    }

    /// <summary>Runs one step, from 0 on; returns what <see cref="Wait"/> returns, or false to end.</summary>
    protected abstract bool RunStep(int step);

    /// <summary>Waits on <paramref name="on"/>, then goes on with <paramref name="nextStep"/>.</summary>
    protected bool Wait(object on, int nextStep)
    {
        Current = on;
        _step = nextStep;
        return true;
    }
}
