using System.Collections.Concurrent;
using Velk.Logging;

namespace AdMediation;

/// <summary>
/// The SDK's own thread for callbacks not asked for on the main thread. One thread, so callbacks
/// keep the order in which the SDK issued them. Started on first use, a background thread for the
/// life of the process. Any thread.
/// </summary>
internal static class CallbackThread
{
    private static readonly BlockingCollection<Action> _queue = [];
    private static readonly Lazy<Thread> _thread = new(StartThread, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Post(Action callback)
    {
        _ = _thread.Value;
        _queue.Add(callback);
    }

    private static Thread StartThread()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = AdMediationSdk.CallbackThreadName };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var callback in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                // As the main-thread queue does: a listener's error is logged and the next callback still runs.
                Log.Error(ex.ToString());
            }
        }
    }
}
