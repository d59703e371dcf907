using Velk.Timing;

namespace Morvane.Tests;

public sealed class EventManagerTests : BusTestBase
{
    [Fact]
    public void Sending_reaches_the_listeners_newest_first()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.AddListener<MessageA>(Recorder("B"));
        EventManager.AddListener<MessageA>(Recorder("C"));
        EventManager.AddListener<MessageB>(Recorder("other type"));

        EventManager.SendMessage(new MessageA());

        Assert.Equal(["C", "B", "A"], Calls);
    }

    [Fact]
    public void Listeners_are_equal_when_they_call_the_same_method_on_the_same_object()
    {
        var first = new Subscriber(Calls, "first");
        var second = new Subscriber(Calls, "second");

        EventManager.AddListener<MessageA>(first.OnMessage);
        EventManager.AddListener<MessageA>(first.OnMessage);
        EventManager.AddListener<MessageA>(second.OnMessage);
        EventManager.SendMessage(new MessageA());

        Assert.Equal(["second:MessageA", "first:MessageA"], Calls);

        // A fresh delegate object for the same method and object removes the registration.
        EventManager.RemoveListener<MessageA>(first.OnMessage);
        Calls.Clear();
        EventManager.SendMessage(new MessageA());

        Assert.Equal(["second:MessageA"], Calls);
    }

    [Fact]
    public void Removing_the_last_listener_keeps_the_id_with_an_empty_list()
    {
        var subscriber = new Subscriber(Calls, "s");
        EventManager.AddListener(7, subscriber.OnMessage);
        EventManager.AddListener(7, subscriber.OnMessage);
        Assert.Equal(1, AllListenerCount);

        EventManager.RemoveListener(7, subscriber.OnMessage);
        EventManager.RemoveListener(7, subscriber.OnMessage);
        EventManager.RemoveListener(8, subscriber.OnMessage);
        EventManager.SendMessage(7, new MessageA());
        EventManager.SendMessage(12345, new MessageA());

        Assert.Empty(Calls);
        Assert.True(ListenerTable.ContainsKey(7));
        Assert.Empty(ListenerTable[7]);
        Assert.False(ListenerTable.ContainsKey(8));
        Assert.Equal(0, AllListenerCount);
    }

    public static TheoryData<string, Action<Action<IEventMessage>>, bool> Registrations => new()
    {
        { "under the derived class", l => EventManager.AddListener<DerivedMessage>(l), true },
        { "under the base class", l => EventManager.AddListener<BaseMessage>(l), false },
        { "under the marker interface", l => EventManager.AddListener<IEventMessage>(l), false },
        { "under the derived class's id", l => EventManager.AddListener(IdOf<DerivedMessage>(), l), true },
        { "under the derived class's type descriptor", l => EventManager.AddListener(typeof(DerivedMessage), l), true },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_message_goes_out_under_its_own_concrete_class(string _, Action<Action<IEventMessage>> register, bool reached)
    {
        register(Recorder("listener"));

        EventManager.SendMessage(new DerivedMessage());

        Assert.Equal(reached, Calls.Count == 1);
    }

    [Fact]
    public void Sending_with_the_base_class_id_reaches_the_base_class_listeners()
    {
        EventManager.AddListener<BaseMessage>(Recorder("base"));

        EventManager.SendMessage(IdOf<BaseMessage>(), new DerivedMessage());

        Assert.Equal(["base"], Calls);
    }

    [Fact]
    public void A_posted_message_waits_for_the_first_update_of_a_later_frame()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.PostMessage(new MessageA());

        EventManager.Update();
        Assert.Empty(Calls);

        FrameClock.AdvanceFrame();
        EventManager.Update();
        Assert.Equal(["A"], Calls);
        Assert.Equal(0, PostedCount);

        FrameClock.AdvanceFrame();
        EventManager.Update();
        Assert.Equal(["A"], Calls);
    }

    [Fact]
    public void Due_posts_go_out_newest_first_and_later_posts_keep_their_place()
    {
        var delivered = new List<string>();
        EventManager.AddListener(1, m => delivered.Add(((Named)m).Name));
        EventManager.PostMessage(1, new Named("X"));
        EventManager.PostMessage(1, new Named("Y"));
        FrameClock.AdvanceFrame();
        EventManager.PostMessage(1, new Named("late1"));
        EventManager.PostMessage(1, new Named("Z"));
        EventManager.PostMessage(1, new Named("late2"));
        EventManager.Update();
        Assert.Equal(["Y", "X"], delivered);
        Assert.Equal(3, PostedCount);

        FrameClock.AdvanceFrame();
        EventManager.Update();
        Assert.Equal(["Y", "X", "late2", "Z", "late1"], delivered);
    }

    [Fact]
    public void Clearing_drops_every_listener_but_keeps_posted_messages()
    {
        EventManager.AddListener<MessageA>(Recorder("before"));
        EventManager.AddListener(3, Recorder("before, explicit id"));
        EventManager.PostMessage(new MessageA());

        EventManager.ClearListeners();
        EventManager.SendMessage(new MessageA());
        EventManager.SendMessage(3, new MessageA());
        Assert.Empty(Calls);
        Assert.Empty(ListenerTable);

        EventManager.AddListener<MessageA>(Recorder("after"));
        FrameClock.AdvanceFrame();
        EventManager.Update();
        Assert.Equal(["after"], Calls);
    }

    [Fact]
    public void A_listener_added_during_a_delivery_is_not_called_by_it()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("B adds C");
            EventManager.AddListener<MessageA>(Recorder("C"));
        });

        EventManager.SendMessage(new MessageA());
        Assert.Equal(["B adds C", "A"], Calls);

        Calls.Clear();
        EventManager.SendMessage(new MessageA());
        Assert.Equal(["C", "B adds C", "A"], Calls);
    }

    [Fact]
    public void A_listener_that_removes_itself_does_not_disturb_the_older_ones()
    {
        Action<IEventMessage>? self = null;
        self = _ =>
        {
            Calls.Add("C");
            EventManager.RemoveListener<MessageA>(self!);
        };
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.AddListener<MessageA>(Recorder("B"));
        EventManager.AddListener<MessageA>(self);

        EventManager.SendMessage(new MessageA());

        Assert.Equal(["C", "B", "A"], Calls);
    }

    [Fact]
    public void Removing_a_listener_not_yet_called_calls_the_remover_twice_and_skips_the_removed()
    {
        var a = Recorder("A");
        var b = Recorder("B");
        EventManager.AddListener<MessageA>(a);
        EventManager.AddListener<MessageA>(b);
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("C");
            EventManager.RemoveListener<MessageA>(b);
        });

        EventManager.SendMessage(new MessageA());

        Assert.Equal(["C", "C", "A"], Calls);
    }

    public static TheoryData<string, int, string[]> ShrinkingDeliveries => new()
    {
        // Index of the listener (0 oldest .. 2 newest) that clears the bus while delivering.
        { "the newest clears", 2, ["2"] },
        { "a middle one clears", 1, ["2", "1"] },
    };

    [Theory]
    [MemberData(nameof(ShrinkingDeliveries))]
    public void Clearing_during_a_delivery_with_older_listeners_to_come_is_out_of_range(string _, int clearer, string[] called)
    {
        for (var i = 0; i < 3; i++)
        {
            var name = i.ToString();
            EventManager.AddListener<MessageA>(i == clearer
                ? _ =>
                {
                    Calls.Add(name);
                    EventManager.ClearListeners();
                }
            : Recorder(name));
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => EventManager.SendMessage(new MessageA()));
        Assert.Equal(called, Calls);
    }

    [Fact]
    public void The_oldest_listener_may_clear_the_bus()
    {
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("A clears");
            EventManager.ClearListeners();
        });
        EventManager.AddListener<MessageA>(Recorder("B"));

        EventManager.SendMessage(new MessageA());

        Assert.Equal(["B", "A clears"], Calls);
    }

    [Fact]
    public void The_newest_removing_itself_and_an_older_one_is_out_of_range()
    {
        var a = Recorder("A");
        Action<IEventMessage>? self = null;
        self = _ =>
        {
            Calls.Add("C");
            EventManager.RemoveListener<MessageA>(self!);
            EventManager.RemoveListener<MessageA>(a);
        };
        EventManager.AddListener<MessageA>(a);
        EventManager.AddListener<MessageA>(Recorder("B"));
        EventManager.AddListener<MessageA>(self);

        Assert.Throws<ArgumentOutOfRangeException>(() => EventManager.SendMessage(new MessageA()));
        Assert.Equal(["C"], Calls);
    }

    [Fact]
    public void A_listener_error_ends_the_delivery_before_the_older_listeners()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.AddListener<MessageA>(_ => throw new InvalidOperationException("boom"));
        EventManager.AddListener<MessageA>(Recorder("C"));

        Assert.Throws<InvalidOperationException>(() => EventManager.SendMessage(new MessageA()));
        Assert.Equal(["C"], Calls);
    }

    [Fact]
    public void A_missing_listener_is_stored_and_fails_when_the_delivery_reaches_it()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));
        EventManager.AddListener<MessageA>(null!);
        EventManager.AddListener<MessageA>(Recorder("C"));

        Assert.Throws<NullReferenceException>(() => EventManager.SendMessage(new MessageA()));
        Assert.Equal(["C"], Calls);
        Assert.Equal(3, AllListenerCount);
    }

    [Fact]
    public void A_listener_error_in_update_keeps_its_record_and_the_older_ones_for_the_next_update()
    {
        var fail = true;
        EventManager.AddListener<MessageA>(Recorder("A1"));
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("A2");
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });
        EventManager.AddListener<MessageA>(Recorder("A3"));
        EventManager.AddListener<MessageB>(Recorder("B"));
        EventManager.PostMessage(new MessageB());
        EventManager.PostMessage(new MessageA());
        FrameClock.AdvanceFrame();

        Assert.Throws<InvalidOperationException>(EventManager.Update);
        Assert.Equal(["A3", "A2"], Calls);
        Assert.Equal(2, PostedCount);

        fail = false;
        Calls.Clear();
        EventManager.Update();
        Assert.Equal(["A3", "A2", "A1", "B"], Calls);
        Assert.Equal(0, PostedCount);
    }

    [Fact]
    public void Messages_from_inside_a_listener_go_out_at_once_when_sent_and_next_frame_when_posted()
    {
        EventManager.AddListener<MessageB>(Recorder("B"));
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("A sends B");
            EventManager.SendMessage(new MessageB());
            Calls.Add("A posts B");
            EventManager.PostMessage(new MessageB());
        });
        EventManager.PostMessage(new MessageA());
        FrameClock.AdvanceFrame();

        EventManager.Update();
        Assert.Equal(["A sends B", "B", "A posts B"], Calls);
        Assert.Equal(1, PostedCount);

        FrameClock.AdvanceFrame();
        EventManager.Update();
        Assert.Equal(["A sends B", "B", "A posts B", "B"], Calls);
    }

    [Fact]
    public void Update_called_from_a_listener_delivers_nothing_twice()
    {
        EventManager.AddListener<MessageA>(_ =>
        {
            Calls.Add("A");
            EventManager.Update();
        });
        EventManager.AddListener<MessageB>(Recorder("B"));
        EventManager.PostMessage(new MessageB());
        EventManager.PostMessage(new MessageA());
        EventManager.PostMessage(new MessageB());
        FrameClock.AdvanceFrame();

        EventManager.Update();

        Assert.Equal(["B", "A", "B"], Calls);
        Assert.Equal(0, PostedCount);
    }

    [Fact]
    public void A_missing_message_or_type_fails_before_anything_changes()
    {
        EventManager.AddListener<MessageA>(Recorder("A"));

        Assert.Throws<NullReferenceException>(() => EventManager.SendMessage(null!));
        Assert.Throws<NullReferenceException>(() => EventManager.PostMessage(null!));
        Assert.Throws<NullReferenceException>(() => EventManager.AddListener(null!, Recorder("x")));
        Assert.Throws<NullReferenceException>(() => EventManager.RemoveListener(null!, Recorder("x")));

        Assert.Empty(Calls);
        Assert.Equal(0, PostedCount);
        Assert.Equal(1, AllListenerCount);
    }

    [Fact]
    public void The_explicit_id_forms_hand_a_missing_message_to_the_listeners()
    {
        var received = new List<IEventMessage?>();
        EventManager.AddListener(5, m => received.Add(m));

        EventManager.SendMessage(5, null!);
        EventManager.PostMessage(5, null!);
        FrameClock.AdvanceFrame();
        EventManager.Update();

        Assert.Equal([null, null], received);
    }

    private sealed record Named(string Name) : IEventMessage;
}
