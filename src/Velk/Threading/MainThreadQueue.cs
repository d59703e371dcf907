using System.Collections.Concurrent;
using Velk.Logging;

namespace Velk.Threading;

/// <summary>
/// The one place where other threads hand work to the main thread. Actions posted from
/// any thread run at the start of the next frame, in posting order.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount => _queue.Count;

    /// <summary>Queues an action for the next frame. Any thread.</summary>
    /// <param name="action">The action.</param>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions that were waiting when the call began; actions posted while it runs wait
    /// for the next call. An action's error is logged and does not stop the others.
    /// Main thread, by the frame loop.
    /// </summary>
    /// <returns>How many actions ran.</returns>
    public static int RunPending()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }

        return ran;
    }
}
