using BenchmarkDotNet.Attributes;

namespace Morvane.Bench;

/// <summary>One id drawn from the system clock.</summary>
[MemoryDiagnoser]
public class IdBenchmarks
{
    [GlobalSetup]
    public void Setup() => IdGenerater.AppId = 1;

    [Benchmark]
    public long GenerateId() => IdGenerater.GenerateId();
}
