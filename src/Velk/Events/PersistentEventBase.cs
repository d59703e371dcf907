namespace Velk.Events;

/// <summary>
/// The listener list behind the persistent events: listeners are kept for the life of the event
/// object and called in the order added. Main thread.
/// </summary>
/// <typeparam name="TListener">The callback type, one per argument list.</typeparam>
public abstract class PersistentEventBase<TListener>
    where TListener : Delegate
{
    // Replaced, never changed in place: an invocation walks the array it started with, so
    // listeners added or removed meanwhile take effect from the next invocation.
    private TListener[] _listeners = [];

    /// <summary>The number of listeners. Main thread.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>The listeners in call order, as they stand now. Main thread.</summary>
    protected TListener[] Listeners => _listeners;

    /// <summary>Adds a listener at the end; the same listener may be added more than once. Main thread.</summary>
    /// <param name="listener">The callback.</param>
    /// <exception cref="ArgumentNullException"><paramref name="listener"/> is null.</exception>
    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>
    /// Removes the last-added listener equal to <paramref name="listener"/> (same method, same
    /// target); does nothing when there is none. Main thread.
    /// </summary>
    /// <param name="listener">The callback.</param>
    public void RemoveListener(TListener listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners.AsSpan(0, index), .. _listeners.AsSpan(index + 1)];
        }
    }

    /// <summary>Removes every listener. Main thread.</summary>
    public void RemoveAllListeners()
    {
        _listeners = [];
    }
}
