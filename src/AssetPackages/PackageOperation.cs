using System.Collections.Concurrent;
using Velk.Logging;
using Velk.Tasks;

namespace AssetPackages;

/// <summary>
/// An asynchronous operation of the asset package manager. Its disk and network work runs off
/// the main thread; its status, progress and callbacks change only on the main thread, inside the
/// manager's per-frame work, so a resumable task can wait on it through <see cref="IsDone"/>.
/// </summary>
public abstract class PackageOperation : IPendingOperation
{
    private readonly ConcurrentQueue<Action> _results = new();
    private Action<PackageOperation>? _completed;

    /// <summary>Where the operation stands. Main thread.</summary>
    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; empty otherwise. Main thread.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>How far the operation has come, 0 to 1. Main thread.</summary>
    public float Progress { get; protected set; }

    /// <summary>True once the operation has succeeded or failed. Main thread.</summary>
    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>
    /// Called once, on the main thread, with the finished operation. A handler attached after the
    /// end runs at once, inside the attach. Main thread.
    /// </summary>
    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Sets the operation under way and hands it to the per-frame work. Main thread.</summary>
    internal void Start()
    {
        if (Status != OperationStatus.None)
        {
            return;
        }

        Status = OperationStatus.Processing;
        AssetPackageManager.Track(this);
        OnStart();
    }

    /// <summary>One step of per-frame work: runs what the background work handed back. Main thread.</summary>
    internal void RunFrameWork()
    {
        var count = _results.Count;
        for (var i = 0; i < count && !IsDone && _results.TryDequeue(out var result); i++)
        {
            result();
        }

        if (!IsDone)
        {
            OnFrame();
        }
    }

    /// <summary>Ends the operation on a shutdown, with no callback. Main thread.</summary>
    internal void Abandon()
    {
        if (!IsDone)
        {
            Status = OperationStatus.Failed;
            Error = "the asset package manager was shut down";
            _completed = null;
        }
    }

    /// <summary>What starting does; runs once. Main thread.</summary>
    private protected virtual void OnStart()
    {
    }

    /// <summary>Per-frame work after the handed-back results. Main thread.</summary>
    private protected virtual void OnFrame()
    {
    }

    /// <summary>Hands a result from a background thread to the main thread's next per-frame work. Any thread.</summary>
    private protected void Post(Action result) => _results.Enqueue(result);

    /// <summary>Runs background work and posts its outcome: success, or failure with the error text. Main thread.</summary>
    private protected void RunInBackground<T>(Func<CancellationToken, Task<T>> work, Action<T> onSuccess)
    {
        var shutdown = AssetPackageManager.ShutdownToken;
        AssetPackageManager.TrackBackground(Task.Run(async () =>
        {
            try
            {
                var value = await work(shutdown).ConfigureAwait(false);
                Post(() => onSuccess(value));
            }
            catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
            {
            }
            catch (PackageException ex)
            {
                Post(() => Fail(ex.Message));
            }
            catch (Exception ex)
            {
                // Disk errors and anything unforeseen still end the operation, never leave it hanging.
                Post(() => Fail(ex is IOException or UnauthorizedAccessException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}"));
            }
        }));
    }

    /// <summary>Runs a caller's callback; what it raises is logged and stops neither the operation nor the frame. Main thread.</summary>
    private protected static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    /// <summary>Ends the operation well and calls the completion handlers. Main thread.</summary>
    private protected void Succeed()
    {
        Progress = 1;
        Finish(OperationStatus.Succeeded, string.Empty);
    }

    /// <summary>Ends the operation with an error and calls the completion handlers. Main thread.</summary>
    private protected void Fail(string error) => Finish(OperationStatus.Failed, error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Status = status;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<PackageOperation>>())
        {
            RunCallback(() => handler(this));
        }
    }
}
