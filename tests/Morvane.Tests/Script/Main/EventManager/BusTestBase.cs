using System.Collections;
using System.Reflection;
using Velk.Logging;

namespace Morvane.Tests;

public class MessageA : IEventMessage
{
}

public class MessageB : IEventMessage
{
}

public class BaseMessage : IEventMessage
{
}

public sealed class DerivedMessage : BaseMessage
{
}

/// <summary>
/// Starts each test with an empty bus (no listeners, no posted records) and a log capture.
/// The bus is process-wide, so whatever a test leaves behind is cleared again afterwards.
/// </summary>
public abstract class BusTestBase : IDisposable
{
    private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

    protected BusTestBase()
    {
        ResetBus();
        Log.AddSink(LogSink);
    }

    protected CaptureLogSink LogSink { get; } = new();

    /// <summary>Names of the listeners called so far, in call order.</summary>
    protected List<string> Calls { get; } = [];

    protected static Dictionary<int, List<Action<IEventMessage>>> ListenerTable =>
        (Dictionary<int, List<Action<IEventMessage>>>)typeof(EventManager).GetField("_listeners", PrivateStatic)!.GetValue(null)!;

    protected static int PostedCount => PostedRecords.Count;

    protected static int AllListenerCount =>
        (int)typeof(EventManager).GetMethod("GetAllListenerCount", PrivateStatic)!.Invoke(null, null)!;

    private static IList PostedRecords => (IList)typeof(EventManager).GetField("_postWrappers", PrivateStatic)!.GetValue(null)!;

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        ResetBus();
        GC.SuppressFinalize(this);
    }

    protected static int IdOf<T>() => typeof(T).GetHashCode();

    /// <summary>A listener that records its name; a new delegate object on each call.</summary>
    protected Action<IEventMessage> Recorder(string name) => _ => Calls.Add(name);

    private static void ResetBus()
    {
        EventManager.ClearListeners();
        PostedRecords.Clear();
    }
}

/// <summary>A receiving object: its method bound twice gives two equal listeners.</summary>
public sealed class Subscriber(List<string> calls, string name)
{
    public void OnMessage(IEventMessage message) => calls.Add(name + ":" + message.GetType().Name);
}
