using Velk.Logging;

namespace Morvane;

/// <summary>
/// One subscriber's record of the listeners it put on the bus, so that it can take them all off
/// with one call before it goes away. Dropping a group unregisters nothing. Main thread only.
/// </summary>
public class EventGroup
{
    // What this group asked the bus to hold; changes made on the bus directly are not seen here.
    private readonly Dictionary<Type, List<Action<IEventMessage>>> _cachedListener;

    public EventGroup()
    {
        _cachedListener = [];
    }

    /// <summary>Registers under the type argument itself, not under the class of any message.</summary>
    public void AddListener<TEvent>(Action<IEventMessage> listener)
        where TEvent : class, IEventMessage
    {
        var eventType = typeof(TEvent);
        if (!_cachedListener.TryGetValue(eventType, out var list))
        {
            list = [];
            _cachedListener.Add(eventType, list);
        }

        if (list.Contains(listener))
        {
            Log.Warning(string.Format("Event listener is exist : {0}", eventType.FullName));
            return;
        }

        list.Add(listener);
        EventManager.AddListener(eventType, listener);
    }

    public void RemoveAllListener()
    {
        foreach (var (eventType, list) in _cachedListener)
        {
            for (var i = 0; i < list.Count; i++)
            {
                EventManager.RemoveListener(eventType, list[i]);
            }

            list.Clear();
        }

        _cachedListener.Clear();
    }
}
