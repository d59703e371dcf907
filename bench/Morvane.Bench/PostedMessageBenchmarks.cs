/*
 * Measures posting through EventManager together with the later delivery to a single counting
 * listener.
 */
using BenchmarkDotNet.Attributes;
using Velk.Timing;

namespace Morvane.Bench;

/// <summary>100 posts, one frame step, one delivering update; figures are per message.</summary>
[MemoryDiagnoser]
public class PostedMessageBenchmarks
{
    /// <summary>
    /// Serves as both loop bound and OperationsPerInvoke, so the figures stay per message when it
    /// changes.
    /// </summary>
    private const int PostCount = 100;

    private readonly MessageBusBenchmarks.BenchMessage _message = new();
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        // Listeners left from earlier would add to the delivery cost.
        EventManager.ClearListeners();
        EventManager.AddListener<MessageBusBenchmarks.BenchMessage>(_ => _delivered++);
    }

    [Benchmark(OperationsPerInvoke = PostCount)]
    public void PostHundredThenUpdate()
    {
        for (var i = 0; i < PostCount; i++)
        {
            EventManager.PostMessage(_message);
        }

        FrameClock.AdvanceFrame();
        EventManager.Update();
    }
}
