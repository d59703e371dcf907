using Velk.Frame;
using Velk.Logging;
using Velk.Scene;
using Velk.Threading;
using Velk.Timing;
using Velk.UI;

namespace Velk.Hosting;

/// <summary>
/// Runs the frame loop. The thread that makes a host is its main thread: every frame, and every
/// engine call the frame makes, runs there. One host runs at a time in a process, and a host runs
/// once: idle, running, stopping, stopped.
/// </summary>
public abstract class Host : IDisposable
{
    private static readonly Action _runFrameSystems = FrameSystems.RunAll;
    private static Host? _current;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private volatile bool _exitRequested;
    private int _state = (int)HostState.Idle;
    private bool _steppedByCalls;

    // Made once: a method group turned into a delegate in every frame would allocate.
    private readonly Action _processInput;

    /// <summary>Makes a host on this thread, which becomes its main thread.</summary>
    protected Host()
    {
        _processInput = ProcessInput;
    }

    /// <summary>The host running now, or null. Main thread.</summary>
    public static Host? Current => _current;

    /// <summary>The host's state. Any thread.</summary>
    public HostState State => (HostState)Volatile.Read(ref _state);

    /// <summary>The managed id of the host's main thread (the thread that made it). Any thread.</summary>
    public int MainThreadId => _mainThreadId;

    /// <summary>
    /// Runs frames until exit is requested (or the host's own end, such as the window closing),
    /// then stops: every object is destroyed and every destruction call runs. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">The host is not idle, another host runs, or
    /// this is not the host's main thread.</exception>
    public void Run()
    {
        Start(nameof(Run));
        try
        {
            while (State == HostState.Running && ShouldContinue())
            {
                RunFrame();
                if (_exitRequested)
                {
                    break;
                }

                WaitForNextFrame();
            }
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>
    /// Runs a number of frames and returns, leaving the host running (tests, tools). The first
    /// call starts the host. When exit is requested during a frame, that frame is the last and the
    /// host stops. Main thread.
    /// </summary>
    /// <param name="frames">How many frames to run.</param>
    /// <returns>How many frames ran.</returns>
    /// <exception cref="InvalidOperationException">The host was started by <see cref="Run"/>, has
    /// stopped, another host runs, or this is not the host's main thread.</exception>
    public int Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (State == HostState.Idle)
        {
            Start(nameof(Step));
            _steppedByCalls = true;
        }
        else
        {
            CheckThread(nameof(Step));
            if (!_steppedByCalls || State == HostState.Stopped)
            {
                throw new InvalidOperationException(State == HostState.Stopped
                    ? "Step cannot run frames: the host has stopped, and a host runs once. Make a new one."
                    : "Step cannot run frames: the host is running under Run.");
            }

            if (State == HostState.Stopping)
            {
                Stop();
                return 0;
            }
        }

        var ran = 0;
        while (ran < frames)
        {
            if (!ShouldContinue())
            {
                Stop();
                break;
            }

            RunFrame();
            ran++;
            if (_exitRequested)
            {
                Stop();
                break;
            }
        }

        return ran;
    }

    /// <summary>
    /// Asks the loop to end. Inside a frame it takes effect at the end of that frame; between
    /// frames, before the next one. Any thread.
    /// </summary>
    public void RequestExit()
    {
        _exitRequested = true;
        Interlocked.CompareExchange(ref _state, (int)HostState.Stopping, (int)HostState.Running);
    }

    /// <summary>
    /// Stops the host now: every object (kept ones too) is destroyed and every destruction call
    /// runs, then the host's own resources close. Stopping a stopped host does nothing; an idle
    /// host just becomes stopped. Main thread.
    /// </summary>
    public void Stop()
    {
        if (State == HostState.Stopped)
        {
            return;
        }

        CheckThread(nameof(Stop));
        var wasStarted = State != HostState.Idle;
        Volatile.Write(ref _state, (int)HostState.Stopped);
        if (!wasStarted)
        {
            return;
        }

        try
        {
            Scenes.DestroyAll();
            UiPointer.Reset();
            OnStopped();
        }
        finally
        {
            Interlocked.CompareExchange(ref _current, null, this);
        }
    }

    /// <summary>Stops the host (see <see cref="Stop"/>). Main thread.</summary>
    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs one frame. This is the one place where the order of a frame is fixed:
    /// <list type="number">
    /// <item>the frame counter and the clock advance (<see cref="FrameClock.AdvanceFrame"/>);</item>
    /// <item>the main-thread queue runs what was posted before this point
    /// (<see cref="MainThreadQueue.RunPending"/>);</item>
    /// <item>input: the pointer moves hover and press looks and clicks buttons (<see cref="ProcessInput"/>; none headless);</item>
    /// <item>first-frame calls of the components created since the last first-frame phase (and of
    /// waiting ones now enabled and active), each followed by the start of the task it returns;</item>
    /// <item>every-frame calls of the started components, in the order of their first frames;</item>
    /// <item>tasks: each task running when this phase begins is advanced once, if what it waits
    /// on allows (tasks started in this frame wait for the next one);</item>
    /// <item>per-frame work of the registered systems (<see cref="FrameSystems.RunAll"/>);</item>
    /// <item>deferred removals: objects destroyed so far get their destruction calls and leave
    /// the tree;</item>
    /// <item>drawing (<see cref="Draw"/>; none headless).</item>
    /// </list>
    /// Objects made during a frame are in the tree at once, and their components join at the next
    /// first-frame phase (the next frame's, when made after this frame's). Objects destroyed
    /// during a frame stay in the tree, uncalled, until the removal step of that frame. An
    /// exception from a component callback or a task step is logged at error level and the frame
    /// goes on with the next one. Main thread.
    /// </summary>
    protected void RunFrame()
    {
        FrameClock.AdvanceFrame();
        MainThreadQueue.RunPending();
        Guard(_processInput);
        SceneRuntime.RunFirstFrameCalls();
        SceneRuntime.RunEveryFrameCalls();
        SceneRuntime.RunTasks();
        Guard(_runFrameSystems);
        SceneRuntime.RunRemovals();
        Draw();
    }

    /// <summary>Called once when the host starts, before the first frame. Main thread.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Called once when the host stops, after every destruction call. Main thread.</summary>
    protected virtual void OnStopped()
    {
    }

    /// <summary>False when the host's own end has come (the window was closed). Main thread, before each frame.</summary>
    /// <returns>Whether to run another frame.</returns>
    protected virtual bool ShouldContinue() => true;

    /// <summary>The frame's input step. Main thread.</summary>
    protected virtual void ProcessInput()
    {
    }

    /// <summary>The frame's drawing step. Main thread.</summary>
    protected virtual void Draw()
    {
    }

    /// <summary>Waits between two frames of <see cref="Run"/> (pacing). Main thread.</summary>
    protected virtual void WaitForNextFrame()
    {
    }

    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    private void Start(string operation)
    {
        CheckThread(operation);
        if (State != HostState.Idle)
        {
            throw new InvalidOperationException(State == HostState.Stopped
                ? $"{operation} cannot start the host: it has stopped, and a host runs once. Make a new one."
                : $"{operation} cannot start the host: it is already {State}.");
        }

        var other = Interlocked.CompareExchange(ref _current, this, null);
        if (other is not null)
        {
            throw new InvalidOperationException($"{operation} cannot start the host: another host ({other.GetType().Name}) is running in this process.");
        }

        Volatile.Write(ref _state, (int)HostState.Running);
        try
        {
            OnStarted();
        }
        catch
        {
            Volatile.Write(ref _state, (int)HostState.Stopped);
            Interlocked.CompareExchange(ref _current, null, this);
            throw;
        }
    }

    private void CheckThread(string operation)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != _mainThreadId)
        {
            throw new InvalidOperationException($"{operation} must be called on the host's main thread (thread {_mainThreadId}, which made it), not on thread {current}.");
        }
    }
}
