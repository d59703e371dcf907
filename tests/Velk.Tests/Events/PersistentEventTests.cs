/*
 * Pins down how PersistentEvent treats its listener list: call order, changes made in the middle
 * of a call, removal by equality and refusal of null. Listeners write to the shared _calls list,
 * which is compared after Invoke returns; xUnit's new instance per test keeps both fields fresh.
 */
using Velk.Events;

namespace Velk.Tests.Events;

public sealed class PersistentEventTests
{
    private readonly List<string> _calls = [];
    private readonly PersistentEvent<string, int> _event = new();

    [Fact]
    public void Listeners_are_called_in_the_order_added_with_the_arguments()
    {
        _event.AddListener((s, n) => _calls.Add($"first {s} {n}"));
        _event.AddListener((s, n) => _calls.Add($"second {s} {n}"));

        _event.Invoke("x", 2);

        Assert.Equal(["first x 2", "second x 2"], _calls);
    }

    [Fact]
    public void Changes_made_during_an_invocation_take_effect_from_the_next_one()
    {
        Action<string, int> late = (_, _) => _calls.Add("late");
        Action<string, int>? second = null;
        _event.AddListener((_, _) =>
        {
            _calls.Add("first");
            // The lambda reads the captured variable only when invoked, by which time it is
            // assigned. The first Invoke still calls "second" and not "late"; the next calls
            // "late" once, although this listener adds it again during that call.
            _event.RemoveListener(second!);
            _event.AddListener(late);
        });
        second = (_, _) => _calls.Add("second");
        _event.AddListener(second);

        _event.Invoke("", 0);
        _event.Invoke("", 0);

        Assert.Equal(["first", "second", "first", "late"], _calls);
    }

    [Fact]
    public void Removing_takes_off_one_equal_listener_and_removing_all_empties_the_event()
    {
        Action<string, int> listener = (_, _) => _calls.Add("l");
        _event.AddListener(listener);
        _event.AddListener(listener);
        // The clone is another delegate object with the same method and target, so it matches by
        // equality, not by reference. Of the two added, one remains, and removing an unknown
        // listener on the next line changes nothing.
        _event.RemoveListener((Action<string, int>)listener.Clone());
        _event.RemoveListener((_, _) => { });

        _event.Invoke("", 0);
        Assert.Equal(["l"], _calls);

        _event.RemoveAllListeners();
        _event.Invoke("", 0);
        Assert.Equal(0, _event.ListenerCount);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_missing_listener_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _event.AddListener(null!));
    }
}
