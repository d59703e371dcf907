using BenchmarkDotNet.Attributes;

namespace Morvane.Bench;

/// <summary>
/// One transition along a chain of six nodes, the last leading back to the first. Each lookup
/// walks the node list by name, and each transition builds its "FSM change" line.
/// </summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private static readonly string[] Names =
        ["FsmPatchInit", "FsmUpdateStaticVersion", "FsmUpdateManifest", "FsmCreateDownloader", "FsmDownloadWebFiles", "FsmPatchDone"];

    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        foreach (var name in Names)
        {
            FsmManager.AddNode(new ChainNode(name));
        }

        FsmManager.Run(Names[0]);
        _next = 1;
    }

    [Benchmark]
    public void TransitionAlongTheChain()
    {
        FsmManager.Transition(Names[_next]);
        _next = (_next + 1) % Names.Length;
    }

    private sealed class ChainNode(string name) : IFsmNode
    {
        public string Name { get; } = name;

        public void OnEnter()
        {
        }

        public void OnUpdate()
        {
        }

        public void OnExit()
        {
        }
    }
}
