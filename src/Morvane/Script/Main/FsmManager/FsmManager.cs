using Velk.Logging;

namespace Morvane;

/// <summary>
/// The process-wide state machine over named nodes. Main thread only; calls from inside a node's
/// operations re-enter it and see the state reached so far. Nothing here catches a node's error.
/// </summary>
public static class FsmManager
{
    // Registered nodes in insertion order; never replaced, nothing is ever removed.
    private static readonly List<IFsmNode> _nodes = [];
    private static IFsmNode? _curNode;
    private static IFsmNode? _preNode;

    public static string CurrentNodeName => _curNode == null ? string.Empty : _curNode.Name;

    public static string PreviousNodeName => _preNode == null ? string.Empty : _preNode.Name;

    /// <summary>
    /// Makes the named node current and previous and enters it. The node it replaces is not
    /// exited; an unknown name leaves the machine idle.
    /// </summary>
    public static void Run(string entryNode)
    {
        _curNode = GetNode(entryNode);
        _preNode = GetNode(entryNode);

        if (_curNode != null)
        {
            _curNode.OnEnter();
        }
        else
        {
            Log.Error("Not found entry node : " + entryNode);
        }
    }

    public static void Update()
    {
        _curNode?.OnUpdate();
    }

    public static void AddNode(IFsmNode node)
    {
        if (node == null)
        {
            throw new ArgumentNullException();
        }

        // Identity, not Equals: another node object with the same name is no duplicate.
        foreach (var existing in _nodes)
        {
            if (ReferenceEquals(existing, node))
            {
                Log.Warning("Node " + node.Name + " already existed");
                return;
            }
        }

        _nodes.Add(node);
    }

    /// <summary>
    /// Leaves the current node and enters the named one, also when it is the current node itself
    /// (retry prompts rely on re-entering). Raises a null-reference error when no node is current.
    /// </summary>
    public static void Transition(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName))
        {
            throw new ArgumentNullException();
        }

        var node = GetNode(nodeName);
        if (node == null)
        {
            Log.Error("Can not found node " + nodeName);
            return;
        }

        // NOTE: with no current node, reading its name throws before anything is logged or changed.
        var current = _curNode!;
        Log.Info("FSM change " + current.Name + " to " + node.Name);

        _preNode = current;
        current.OnExit();
        _curNode = node;
        node.OnEnter();
    }

    public static void RevertToPreviousNode()
    {
        Transition(PreviousNodeName);
    }

    private static bool IsContains(string nodeName)
    {
        return GetNode(nodeName) != null;
    }

    // Reads each node's Name anew: a node is found under the name it reports now.
    private static IFsmNode? GetNode(string nodeName)
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (string.Equals(_nodes[i].Name, nodeName, StringComparison.Ordinal))
            {
                return _nodes[i];
            }
        }

        return null;
    }
}
