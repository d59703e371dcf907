using System.Collections;
using System.Reflection;
using Velk.Logging;

namespace Morvane.Tests;

public sealed class FsmManagerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    // What the nodes did, with the two name properties as they read at that moment.
    private readonly List<string> _trace = [];

    public FsmManagerTests()
    {
        ResetMachine();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        ResetMachine();
    }

    [Fact]
    public void An_idle_machine_has_no_names_does_nothing_on_update_and_finds_no_node()
    {
        FsmManager.Update();
        FsmManager.Transition("FsmPatchInit");

        Assert.Equal("", FsmManager.CurrentNodeName);
        Assert.Equal("", FsmManager.PreviousNodeName);
        Assert.Equal([new LogEntry(LogLevel.Error, "Can not found node FsmPatchInit")], _log.Entries);
    }

    [Fact]
    public void Transition_to_a_registered_node_while_idle_is_a_null_reference_and_enters_nothing()
    {
        FsmManager.AddNode(Node("A"));

        Assert.Throws<NullReferenceException>(() => FsmManager.Transition("A"));
        Assert.Empty(_trace);
        Assert.Empty(_log.Entries);
        Assert.Equal("", FsmManager.CurrentNodeName);
    }

    [Fact]
    public void Run_makes_the_entry_node_current_and_previous_and_enters_it_once_without_a_line()
    {
        AddNodes("FsmPatchInit", "FsmUpdateStaticVersion");

        FsmManager.Run("FsmPatchInit");

        Assert.Equal(["FsmPatchInit.OnEnter cur=FsmPatchInit pre=FsmPatchInit"], _trace);
        Assert.Equal("FsmPatchInit", FsmManager.CurrentNodeName);
        Assert.Equal("FsmPatchInit", FsmManager.PreviousNodeName);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Run_with_an_unknown_name_drops_to_idle_without_exiting_the_current_node()
    {
        AddNodes("A");
        FsmManager.Run("A");
        _trace.Clear();

        FsmManager.Run("Missing");
        FsmManager.Update();

        Assert.Empty(_trace);
        Assert.Equal([new LogEntry(LogLevel.Error, "Not found entry node : Missing")], _log.Entries);
        Assert.Equal("", FsmManager.CurrentNodeName);
        Assert.Equal("", FsmManager.PreviousNodeName);
    }

    [Fact]
    public void A_second_run_enters_the_named_node_without_exiting_the_old_one()
    {
        AddNodes("A", "B");
        FsmManager.Run("A");
        FsmManager.Run("B");

        Assert.Equal(["A.OnEnter cur=A pre=A", "B.OnEnter cur=B pre=B"], _trace);
    }

    [Fact]
    public void Transition_logs_then_exits_the_old_node_then_enters_the_new_one()
    {
        AddNodes("A", "B");
        FsmManager.Run("A");
        _trace.Clear();

        FsmManager.Transition("B");

        Assert.Equal(["A.OnExit cur=A pre=A", "B.OnEnter cur=B pre=A"], _trace);
        Assert.Equal([new LogEntry(LogLevel.Information, "FSM change A to B")], _log.Entries);
        Assert.Equal("A", FsmManager.PreviousNodeName);
    }

    [Fact]
    public void Transition_to_the_current_node_exits_and_enters_it_again()
    {
        AddNodes("FsmUpdateStaticVersion");
        FsmManager.Run("FsmUpdateStaticVersion");
        _trace.Clear();

        FsmManager.Transition("FsmUpdateStaticVersion");

        Assert.Equal(
            ["FsmUpdateStaticVersion.OnExit cur=FsmUpdateStaticVersion pre=FsmUpdateStaticVersion",
             "FsmUpdateStaticVersion.OnEnter cur=FsmUpdateStaticVersion pre=FsmUpdateStaticVersion"],
            _trace);
        Assert.Equal(["FSM change FsmUpdateStaticVersion to FsmUpdateStaticVersion"], _log.Texts);
    }

    [Fact]
    public void Reverting_alternates_between_the_last_two_nodes()
    {
        AddNodes("A", "B");
        FsmManager.Run("A");
        FsmManager.Transition("B");
        _trace.Clear();
        _log.Clear();

        FsmManager.RevertToPreviousNode();
        Assert.Equal(["B.OnExit cur=B pre=B", "A.OnEnter cur=A pre=B"], _trace);
        Assert.Equal("B", FsmManager.PreviousNodeName);

        FsmManager.RevertToPreviousNode();
        Assert.Equal("B", FsmManager.CurrentNodeName);
        Assert.Equal(["FSM change B to A", "FSM change A to B"], _log.Texts);
    }

    [Fact]
    public void Reverting_right_after_run_re_enters_the_entry_node()
    {
        AddNodes("A");
        FsmManager.Run("A");
        _trace.Clear();

        FsmManager.RevertToPreviousNode();

        Assert.Equal(["A.OnExit cur=A pre=A", "A.OnEnter cur=A pre=A"], _trace);
    }

    public static TheoryData<string, Action> ArgumentNullCases => new()
    {
        { "transition to no name", () => FsmManager.Transition(null!) },
        { "transition to an empty name", () => FsmManager.Transition("") },
        { "revert with no previous node", FsmManager.RevertToPreviousNode },
        { "add no node", () => FsmManager.AddNode(null!) },
    };

    [Theory]
    [MemberData(nameof(ArgumentNullCases))]
    public void Missing_arguments_raise_an_unnamed_argument_null_error_and_change_nothing(string _, Action call)
    {
        AddNodes("A");

        var error = Assert.Throws<ArgumentNullException>(call);

        Assert.Null(error.ParamName);
        Assert.Empty(_log.Entries);
        Assert.Empty(_trace);
        Assert.Single(Nodes);
    }

    [Theory]
    [InlineData("fsmpatchinit")]
    [InlineData("FsmPatchInit ")]
    [InlineData("Missing")]
    public void Names_match_exactly_and_an_unknown_target_changes_nothing(string target)
    {
        AddNodes("FsmPatchInit");
        FsmManager.Run("FsmPatchInit");
        _trace.Clear();

        FsmManager.Transition(target);

        Assert.Equal(["Can not found node " + target], _log.TextsAt(LogLevel.Error));
        Assert.Empty(_trace);
        Assert.Equal("FsmPatchInit", FsmManager.CurrentNodeName);
    }

    [Fact]
    public void The_same_node_object_is_added_once_with_a_warning()
    {
        var node = Node("A");
        FsmManager.AddNode(node);
        FsmManager.AddNode(node);

        Assert.Equal([new LogEntry(LogLevel.Warning, "Node A already existed")], _log.Entries);
        Assert.Single(Nodes);
    }

    [Fact]
    public void Nodes_with_the_same_name_are_all_added_and_every_lookup_finds_the_first()
    {
        var first = Node("A", "first");
        var second = Node("A", "second");
        FsmManager.AddNode(first);
        FsmManager.AddNode(second);
        FsmManager.Run("A");
        FsmManager.Transition("A");

        Assert.Empty(_log.TextsAt(LogLevel.Warning));
        Assert.Equal(2, Nodes.Count);
        Assert.All(_trace, line => Assert.StartsWith("first.", line));
    }

    [Fact]
    public void A_node_is_found_under_the_name_it_reports_now()
    {
        var node = Node("Old");
        FsmManager.AddNode(node);
        FsmManager.Run("Old");
        node.Name = "New";

        FsmManager.Transition("New");

        Assert.Equal("New", FsmManager.CurrentNodeName);
        Assert.Equal(["FSM change New to New"], _log.TextsAt(LogLevel.Information));
    }

    [Fact]
    public void Update_steps_the_node_current_at_its_start_once_even_when_it_transitions()
    {
        var a = Node("A");
        a.OnUpdateAction = () => FsmManager.Transition("B");
        FsmManager.AddNode(a);
        AddNodes("B");
        FsmManager.Run("A");
        _trace.Clear();

        FsmManager.Update();
        Assert.Equal(["A.OnUpdate cur=A pre=A", "A.OnExit cur=A pre=A", "B.OnEnter cur=B pre=A"], _trace);

        FsmManager.Update();
        Assert.Equal("B.OnUpdate cur=B pre=A", _trace[^1]);
    }

    [Fact]
    public void Nodes_may_be_added_while_the_machine_runs()
    {
        var a = Node("A");
        a.OnEnterAction = () => FsmManager.AddNode(Node("B"));
        FsmManager.AddNode(a);
        FsmManager.Run("A");

        FsmManager.Transition("B");

        Assert.Equal("B", FsmManager.CurrentNodeName);
    }

    [Fact]
    public void An_error_in_on_exit_leaves_the_old_node_current_and_previous_and_enters_nothing()
    {
        var a = Node("A");
        FsmManager.AddNode(a);
        AddNodes("B", "C");
        FsmManager.Run("A");
        FsmManager.Transition("B");
        FsmManager.RevertToPreviousNode();
        a.OnExitAction = () => throw new InvalidOperationException("exit");
        _trace.Clear();

        Assert.Throws<InvalidOperationException>(() => FsmManager.Transition("C"));

        Assert.Equal(["A.OnExit cur=A pre=A"], _trace);
        Assert.Equal("A", FsmManager.CurrentNodeName);
        Assert.Equal("A", FsmManager.PreviousNodeName);
    }

    [Fact]
    public void An_error_in_on_enter_leaves_the_target_current_and_the_old_node_previous()
    {
        var b = Node("B");
        b.OnEnterAction = () => throw new InvalidOperationException("enter");
        AddNodes("A");
        FsmManager.AddNode(b);
        FsmManager.Run("A");

        Assert.Throws<InvalidOperationException>(() => FsmManager.Transition("B"));

        Assert.Equal("B", FsmManager.CurrentNodeName);
        Assert.Equal("A", FsmManager.PreviousNodeName);
    }

    [Fact]
    public void Errors_of_the_entry_node_and_of_on_update_reach_the_caller_and_keep_the_state()
    {
        var a = Node("A");
        a.OnEnterAction = () => throw new InvalidOperationException("enter");
        a.OnUpdateAction = () => throw new FormatException("update");
        FsmManager.AddNode(a);

        Assert.Throws<InvalidOperationException>(() => FsmManager.Run("A"));
        Assert.Throws<FormatException>(FsmManager.Update);

        Assert.Equal("A", FsmManager.CurrentNodeName);
        Assert.Equal("A", FsmManager.PreviousNodeName);
    }

    private static IList Nodes => (IList)Field("_nodes").GetValue(null)!;

    private static FieldInfo Field(string name) =>
        typeof(FsmManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    // The machine is process-wide: tests start from an idle machine with no nodes.
    private static void ResetMachine()
    {
        Nodes.Clear();
        Field("_curNode").SetValue(null, null);
        Field("_preNode").SetValue(null, null);
    }

    private TraceNode Node(string name, string? label = null) => new(name, label ?? name, _trace);

    private void AddNodes(params string[] names)
    {
        foreach (var name in names)
        {
            FsmManager.AddNode(Node(name));
        }
    }

    private sealed class TraceNode(string name, string label, List<string> trace) : IFsmNode
    {
        public string Name { get; set; } = name;

        public Action? OnEnterAction { get; set; }

        public Action? OnUpdateAction { get; set; }

        public Action? OnExitAction { get; set; }

        public void OnEnter() => Record(nameof(OnEnter), OnEnterAction);

        public void OnUpdate() => Record(nameof(OnUpdate), OnUpdateAction);

        public void OnExit() => Record(nameof(OnExit), OnExitAction);

        private void Record(string step, Action? then)
        {
            trace.Add($"{label}.{step} cur={FsmManager.CurrentNodeName} pre={FsmManager.PreviousNodeName}");
            then?.Invoke();
        }
    }
}
