namespace Velk.Events;

/// <summary>A persistent event whose listeners take one typed argument.</summary>
/// <typeparam name="T1">The argument's type.</typeparam>
public class PersistentEvent<T1> : PersistentEventBase<Action<T1>>
{
    /// <summary>
    /// Calls every listener in the order added; a listener's error ends the call. Main thread.
    /// </summary>
    /// <param name="arg1">The argument.</param>
    public void Invoke(T1 arg1)
    {
        foreach (var listener in Listeners)
        {
            listener(arg1);
        }
    }
}

/// <summary>A persistent event whose listeners take two typed arguments.</summary>
/// <typeparam name="T1">The first argument's type.</typeparam>
/// <typeparam name="T2">The second argument's type.</typeparam>
public class PersistentEvent<T1, T2> : PersistentEventBase<Action<T1, T2>>
{
    /// <summary>
    /// Calls every listener in the order added; a listener's error ends the call. Main thread.
    /// </summary>
    /// <param name="arg1">The first argument.</param>
    /// <param name="arg2">The second argument.</param>
    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var listener in Listeners)
        {
            listener(arg1, arg2);
        }
    }
}

/// <summary>A persistent event whose listeners take three typed arguments.</summary>
/// <typeparam name="T1">The first argument's type.</typeparam>
/// <typeparam name="T2">The second argument's type.</typeparam>
/// <typeparam name="T3">The third argument's type.</typeparam>
public class PersistentEvent<T1, T2, T3> : PersistentEventBase<Action<T1, T2, T3>>
{
    /// <summary>
    /// Calls every listener in the order added; a listener's error ends the call. Main thread.
    /// </summary>
    /// <param name="arg1">The first argument.</param>
    /// <param name="arg2">The second argument.</param>
    /// <param name="arg3">The third argument.</param>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        foreach (var listener in Listeners)
        {
            listener(arg1, arg2, arg3);
        }
    }
}
