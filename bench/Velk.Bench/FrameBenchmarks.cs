using BenchmarkDotNet.Attributes;
using Velk.Hosting;
using Velk.Scene;
using Velk.Timing;

namespace Velk.Bench;

/// <summary>
/// One headless frame with many components that have an every-frame call, against a plain loop
/// over the same number of delegate calls doing the same work. The frame should allocate nothing
/// in steady state and cost at most a few times the plain loop per component.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Action[] _plain = [];

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scenes.DestroyAll();
        FrameClock.Reset(new ManualTimeSource());
        for (var i = 0; i < Components; i++)
        {
            new SceneObject("counter " + i).AddComponent<Counter>();
        }

        _plain = [.. Enumerable.Range(0, Components).Select(_ => (Action)new PlainCounter().Tick)];
        _host = new HeadlessHost();
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Stop();

    [Benchmark(Baseline = true, Description = "plain loop of delegate calls")]
    public void PlainDelegateLoop()
    {
        foreach (var call in _plain)
        {
            call();
        }
    }

    [Benchmark(Description = "headless frame")]
    public void HeadlessFrame() => _host.Step(1);

    private sealed class Counter : SceneComponent
    {
        public int Count { get; private set; }

        private void OnEveryFrame() => Count++;
    }

    private sealed class PlainCounter
    {
        public int Count { get; private set; }

        public void Tick() => Count++;
    }
}
