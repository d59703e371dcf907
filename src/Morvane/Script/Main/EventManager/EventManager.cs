using Velk.Timing;

namespace Morvane;

/// <summary>
/// The process-wide message bus. Main thread only: nothing here is locked.
/// A message's event id is the hash code of its concrete type; explicit integer ids share the
/// same table, so an explicit id equal to a type's id reaches that type's listeners too.
/// </summary>
public static class EventManager
{
    // One per posted message; dropped after delivery, never pooled.
    private class PostWrapper
    {
        public int PostFrame;
        public int EventID;
        public IEventMessage Message = null!;

        public void OnRelease()
        {
            PostFrame = 0;
            EventID = 0;
            Message = null!;
        }
    }

    // Listeners per id in registration order. Delegate equality (same method, same target)
    // decides duplicates and removal. An id's list stays when it empties; only ClearListeners drops ids.
    private static readonly Dictionary<int, List<Action<IEventMessage>>> _listeners = new(1000);

    private static readonly List<PostWrapper> _postWrappers = new(1000);

    // Set while Update walks the posted records, so that a listener calling Update again cannot
    // shift the records under the outer walk; the outer walk delivers everything due anyway.
    private static bool _updating;

    public static void AddListener<TEvent>(Action<IEventMessage> listener)
        where TEvent : class, IEventMessage
    {
        AddListener(typeof(TEvent), listener);
    }

    public static void AddListener(Type eventType, Action<IEventMessage> listener)
    {
        AddListener(eventType.GetHashCode(), listener);
    }

    public static void AddListener(int eventId, Action<IEventMessage> listener)
    {
        if (!_listeners.TryGetValue(eventId, out var list))
        {
            list = [];
            _listeners.Add(eventId, list);
        }

        if (!list.Contains(listener))
        {
            list.Add(listener);
        }
    }

    public static void RemoveListener<TEvent>(Action<IEventMessage> listener)
        where TEvent : class, IEventMessage
    {
        RemoveListener(typeof(TEvent), listener);
    }

    public static void RemoveListener(Type eventType, Action<IEventMessage> listener)
    {
        RemoveListener(eventType.GetHashCode(), listener);
    }

    public static void RemoveListener(int eventId, Action<IEventMessage> listener)
    {
        if (_listeners.TryGetValue(eventId, out var list))
        {
            list.Remove(listener);
        }
    }

    public static void SendMessage(IEventMessage message)
    {
        SendMessage(message.GetType().GetHashCode(), message);
    }

    /// <summary>
    /// Delivers at once, newest listener first, on the caller's thread. The walk goes over the
    /// live list by index from the count read at the start: listeners added meanwhile are not
    /// called, and removals that leave the next index past the end raise
    /// <see cref="ArgumentOutOfRangeException"/>. A listener's error ends the delivery.
    /// </summary>
    public static void SendMessage(int eventId, IEventMessage message)
    {
        if (!_listeners.TryGetValue(eventId, out var list))
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            list[i](message);
        }
    }

    public static void PostMessage(IEventMessage message)
    {
        PostMessage(message.GetType().GetHashCode(), message);
    }

    /// <summary>Holds the message until the first <see cref="Update"/> of a later frame.</summary>
    public static void PostMessage(int eventId, IEventMessage message)
    {
        _postWrappers.Add(new PostWrapper
        {
            PostFrame = FrameClock.FrameCount,
            EventID = eventId,
            Message = message,
        });
    }

    /// <summary>
    /// Delivers every message posted in an earlier frame, newest post first. A record leaves the
    /// list only after its delivery returns, so a listener's error keeps it (and the older ones)
    /// for the next call. Messages posted meanwhile wait for a later frame.
    /// </summary>
    public static void Update()
    {
        if (_updating)
        {
            return;
        }

        _updating = true;
        try
        {
            for (var i = _postWrappers.Count - 1; i >= 0; i--)
            {
                var wrapper = _postWrappers[i];
                if (FrameClock.FrameCount > wrapper.PostFrame)
                {
                    SendMessage(wrapper.EventID, wrapper.Message);
                    _postWrappers.RemoveAt(i);
                }
            }
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>
    /// Empties every list in place, so that a delivery in progress sees it empty, then drops every
    /// id. Posted messages stay and go to whoever listens when they fall due.
    /// </summary>
    public static void ClearListeners()
    {
        foreach (var list in _listeners.Values)
        {
            list.Clear();
        }

        _listeners.Clear();
    }

    private static int GetAllListenerCount()
    {
        var count = 0;
        foreach (var list in _listeners.Values)
        {
            count += list.Count;
        }

        return count;
    }
}
