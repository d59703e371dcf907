using Velk.Logging;

namespace AdMediation;

/// <summary>
/// Work that runs once after a delay on a <see cref="TimeProvider"/>: real time in the player,
/// manual time in tests. Keeps its timers alive until they fire or are cancelled. Any thread.
/// </summary>
internal sealed class ScheduledWork
{
    private readonly object _gate = new();
    private readonly HashSet<Entry> _pending = [];

    /// <summary>
    /// Runs the work after the delay, on the thread the time provider fires its timers on; with no
    /// delay it runs at once on the caller's thread.
    /// </summary>
    public void Schedule(TimeProvider time, TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Run(work);
            return;
        }

        var entry = new Entry(this, work);
        lock (_gate)
        {
            _pending.Add(entry);
        }

        entry.Start(time, delay);
    }

    /// <summary>Drops every work not yet run.</summary>
    public void CancelAll()
    {
        Entry[] pending;
        lock (_gate)
        {
            pending = [.. _pending];
            _pending.Clear();
        }

        foreach (var entry in pending)
        {
            entry.Stop();
        }
    }

    private static void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            // A timer thread has no one to throw to.
            Log.Error("AdMediation: scheduled work failed: " + ex);
        }
    }

    private void Fire(Entry entry)
    {
        lock (_gate)
        {
            if (!_pending.Remove(entry))
            {
                return;
            }
        }

        entry.Stop();
        Run(entry.Work);
    }

    private sealed class Entry(ScheduledWork owner, Action work)
    {
        private readonly object _gate = new();
        private ITimer? _timer;
        private bool _stopped;

        public Action Work { get; } = work;

        public void Start(TimeProvider time, TimeSpan delay)
        {
            var timer = time.CreateTimer(static state => ((Entry)state!).OnTimer(), this, delay, Timeout.InfiniteTimeSpan);
            lock (_gate)
            {
                if (!_stopped)
                {
                    _timer = timer;
                    return;
                }
            }

            // Fired or cancelled before the timer was even stored.
            timer.Dispose();
        }

        public void Stop()
        {
            ITimer? timer;
            lock (_gate)
            {
                _stopped = true;
                timer = _timer;
                _timer = null;
            }

            timer?.Dispose();
        }

        private void OnTimer() => owner.Fire(this);
    }
}
