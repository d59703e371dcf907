/*
 * Checks EventGroup, which registers listeners on the process-wide EventManager and keeps its own
 * list of them, so that one RemoveAllListener call takes them all off. Messages are sent through
 * EventManager, and Calls shows who received them and in which order. BusTestBase empties the bus
 * around each test.
 */
using Velk.Logging;

namespace Morvane.Tests;

public sealed class EventGroupTests : BusTestBase
{
    private readonly EventGroup _group = new();

    private string DuplicateWarning<T>() => "Event listener is exist : " + typeof(T).FullName;

    [Fact]
    public void Adding_the_same_listener_twice_warns_once_and_registers_once()
    {
        // Each use of subscriber.OnMessage makes a new delegate, but delegates with the same
        // target and method are equal, so the second add counts as a duplicate.
        var subscriber = new Subscriber(Calls, "s");

        _group.AddListener<MessageA>(subscriber.OnMessage);
        Assert.Empty(LogSink.Entries);
        _group.AddListener<MessageA>(subscriber.OnMessage);

        Assert.Equal([new LogEntry(LogLevel.Warning, DuplicateWarning<MessageA>())], LogSink.Entries);
        EventManager.SendMessage(new MessageA());
        Assert.Equal(["s:MessageA"], Calls);
    }

    [Fact]
    public void Removing_all_takes_a_listener_off_under_every_type_it_was_added_under()
    {
        var subscriber = new Subscriber(Calls, "s");
        _group.AddListener<MessageA>(subscriber.OnMessage);
        _group.AddListener<MessageB>(subscriber.OnMessage);
        _group.AddListener<MessageB>(Recorder("other"));
        EventManager.SendMessage(new MessageA());
        EventManager.SendMessage(new MessageB());
        // For MessageB the listener added last is called first.
        Assert.Equal(["s:MessageA", "other", "s:MessageB"], Calls);

        _group.RemoveAllListener();
        // The second call finds an empty list and must neither throw nor log a warning.
        _group.RemoveAllListener();
        EventManager.SendMessage(new MessageA());
        EventManager.SendMessage(new MessageB());

        Assert.Equal(3, Calls.Count);
        Assert.Equal(0, AllListenerCount);
        Assert.Empty(LogSink.Entries);
    }

    /// <summary>
    /// Listeners are found by the exact type of the message, so a DerivedMessage does not reach a
    /// listener added for BaseMessage.
    /// </summary>
    [Fact]
    public void The_type_argument_counts_not_the_class_of_the_messages()
    {
        _group.AddListener<BaseMessage>(Recorder("base"));

        EventManager.SendMessage(new DerivedMessage());
        Assert.Empty(Calls);

        EventManager.SendMessage(new BaseMessage());
        Assert.Equal(["base"], Calls);
    }

    [Fact]
    public void Equal_listeners_from_two_groups_share_one_registration()
    {
        var subscriber = new Subscriber(Calls, "s");
        var other = new EventGroup();
        _group.AddListener<MessageA>(subscriber.OnMessage);
        other.AddListener<MessageA>(subscriber.OnMessage);
        Assert.Equal(1, AllListenerCount);

        // Registrations are not counted per group: removing through one group also silences the
        // other, although that group never removed anything.
        other.RemoveAllListener();
        EventManager.SendMessage(new MessageA());

        Assert.Empty(Calls);
    }

    [Fact]
    public void Removing_all_also_removes_an_equal_listener_registered_on_the_bus_directly()
    {
        var subscriber = new Subscriber(Calls, "s");
        EventManager.AddListener<MessageA>(subscriber.OnMessage);
        _group.AddListener<MessageA>(subscriber.OnMessage);
        Assert.Equal(1, AllListenerCount);

        _group.RemoveAllListener();

        Assert.Equal(0, AllListenerCount);
    }

    [Fact]
    public void After_the_bus_is_cleared_the_group_still_lists_its_listeners_until_it_removes_all()
    {
        var subscriber = new Subscriber(Calls, "s");
        _group.AddListener<MessageA>(subscriber.OnMessage);
        EventManager.ClearListeners();

        // The group checks its own list, which clearing the bus does not touch. It therefore warns
        // about a duplicate and registers nothing, and the listener stays off the bus until
        // RemoveAllListener empties the list.
        _group.AddListener<MessageA>(subscriber.OnMessage);
        Assert.Equal([DuplicateWarning<MessageA>()], LogSink.TextsAt(LogLevel.Warning));
        Assert.Equal(0, AllListenerCount);

        _group.RemoveAllListener();
        _group.AddListener<MessageA>(subscriber.OnMessage);
        EventManager.SendMessage(new MessageA());
        Assert.Equal(["s:MessageA"], Calls);
    }
}
