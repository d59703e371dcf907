using BenchmarkDotNet.Attributes;

namespace Morvane.Bench;

/// <summary>
/// Delivery to 1, 6 and 24 listeners against the same delegates called in a plain loop: the
/// difference between counts gives the cost per listener, apart from the fixed cost of finding
/// the id (type hash and table lookup). The message is made once, so what is allocated is the
/// bus's own.
/// </summary>
[MemoryDiagnoser]
public class MessageBusBenchmarks
{
    private readonly BenchMessage _message = new();
    private Action<IEventMessage>[] _plain = [];

    [Params(1, 6, 24)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EventManager.ClearListeners();

        // Six distinct methods, on as many receiving objects as needed: a call site that sees
        // several targets, as a real bus does.
        _plain = new Action<IEventMessage>[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            var receiver = new Receiver();
            _plain[i] = (i % 6) switch
            {
                0 => receiver.First,
                1 => receiver.Second,
                2 => receiver.Third,
                3 => receiver.Fourth,
                4 => receiver.Fifth,
                _ => receiver.Sixth,
            };
            EventManager.AddListener<BenchMessage>(_plain[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var listeners = _plain;
        for (var i = listeners.Length - 1; i >= 0; i--)
        {
            listeners[i](_message);
        }
    }

    [Benchmark]
    public void SendMessage() => EventManager.SendMessage(_message);

    public sealed class BenchMessage : IEventMessage
    {
    }

    private sealed class Receiver
    {
        private int _count;

        public void First(IEventMessage message) => _count++;

        public void Second(IEventMessage message) => _count += 2;

        public void Third(IEventMessage message) => _count += 3;

        public void Fourth(IEventMessage message) => _count += 4;

        public void Fifth(IEventMessage message) => _count += 5;

        public void Sixth(IEventMessage message) => _count += 6;
    }
}
