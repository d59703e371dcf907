namespace Morvane.Tests.Support;

/// <summary>A state-machine node that writes what the machine did with it into a shared list.</summary>
public sealed class RecordingNode(string name, List<string> calls) : IFsmNode
{
    public string Name => name;

    /// <summary>Runs on entry, after the record.</summary>
    public Action? Entered { get; set; }

    /// <summary>Runs on the per-frame step, after the record.</summary>
    public Action? Updated { get; set; }

    public void OnEnter()
    {
        calls.Add("enter " + name);
        Entered?.Invoke();
    }

    public void OnUpdate()
    {
        calls.Add("update " + name);
        Updated?.Invoke();
    }

    public void OnExit() => calls.Add("exit " + name);

    /// <summary>Adds one recording node per name, in order.</summary>
    public static Dictionary<string, RecordingNode> AddAll(List<string> calls, params string[] names)
    {
        var nodes = new Dictionary<string, RecordingNode>();
        foreach (var node in names.Select(n => new RecordingNode(n, calls)))
        {
            FsmManager.AddNode(node);
            nodes.Add(node.Name, node);
        }

        return nodes;
    }

    /// <summary>The six patch nodes' names, in flow order.</summary>
    public static readonly string[] PatchNodeNames =
        ["FsmPatchInit", "FsmUpdateStaticVersion", "FsmUpdateManifest", "FsmCreateDownloader", "FsmDownloadWebFiles", "FsmPatchDone"];
}
