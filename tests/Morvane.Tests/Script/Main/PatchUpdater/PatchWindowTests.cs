/*
 * Drives a real patch window through the static event dispatcher and reads the result back from
 * its scene objects: the tip line, the progress bar and the message boxes cloned from a hidden
 * template. The constructor first starts recording nodes at FsmPatchInit, then instantiates the
 * window, whose creation registers its listeners. A test then sends messages, clicks OK where a
 * prompt is shown, and compares the visible texts with the node moves in the shared list. Private
 * fields of the window and the event manager are read by reflection, so renaming them breaks these
 * tests at run time, not at compile time.
 */
using System.Globalization;
using System.Reflection;
using Morvane.Tests.Support;
using Velk.Logging;
using Velk.Resources;
using Velk.Scene;
using Velk.UI;

namespace Morvane.Tests.Script.Main.PatchUpdater;

/// <summary>The patch window made from the player's own template, driven by the patch messages.</summary>
public sealed class PatchWindowTests : LaunchTestBase
{
    private readonly List<string> _calls = [];
    private readonly PatchWindow _window;

    public PatchWindowTests()
    {
        // A node has to be current before any OK is clicked, because the expected moves begin with
        // "exit FsmPatchInit". Clearing the list removes that node's own entry.
        RecordingNode.AddAll(_calls, RecordingNode.PatchNodeNames);
        FsmManager.Run("FsmPatchInit");
        _calls.Clear();
        _window = BuiltinResources.Load("PatchWindow").Instantiate().GetComponent<PatchWindow>()!;
    }

    /// <summary>
    /// Each row gives the message to send, the exact box text and the node its OK must enter. The
    /// null row shows that a missing file name leaves nothing after the colon, and 5,242,880 bytes
    /// / 1,048,576 gives 5.0MB.
    /// </summary>
    public static TheoryData<Action, string, string> Prompts => new()
    {
        { PatchEventDispatcher.SendStaticVersionUpdateFailedMsg, "更新失败, 请检查网络状态.", "FsmUpdateStaticVersion" },
        { PatchEventDispatcher.SendPatchManifestUpdateFailedMsg, "更新资源列表失败, 请检查网络状态.", "FsmUpdateManifest" },
        { () => PatchEventDispatcher.SendWebFileDownloadFailedMsg("b1_0a.bundle", "timed out"), "下载失败 : b1_0a.bundle", "FsmCreateDownloader" },
        { () => PatchEventDispatcher.SendWebFileDownloadFailedMsg(null, null), "下载失败 : ", "FsmCreateDownloader" },
        { () => PatchEventDispatcher.SendFoundUpdateFilesMsg(12, 5_242_880), "Found update patch files, Total count 12 Total szie 5.0MB", "FsmDownloadWebFiles" },
    };

    private SceneObject UI => _window.SceneObject.Find("UIWindow")!;

    private SceneObject Template => UI.Find("MessgeBox")!;

    /// <summary>
    /// Clones carry the template's name, so the template is left out by reference. The list is
    /// rebuilt on each read in child order, so a box brought to the top moves to the end and
    /// indexes may change between reads.
    /// </summary>
    private List<SceneObject> Boxes => [.. UI.Children.Where(c => c.Name == "MessgeBox" && !ReferenceEquals(c, Template))];

    private string Tips => UI.Find("txt_tips")!.GetComponent<Text>()!.Content;

    private SceneObject Bar => UI.Find("Slider")!;

    [Fact]
    public void Creation_shows_the_checking_text_hides_the_box_template_listens_for_the_six_messages_and_outlives_scene_loads()
    {
        Assert.Same(_window, PatchWindow.Ins);
        Assert.Equal("正在检测更新...", Tips);
        Assert.False(Template.ActiveSelf);
        Assert.False(Bar.ActiveSelf);
        // The listener table is keyed by the hash code of the message type. Exactly one entry per
        // nested message class shows that none was missed or registered twice.
        var listeners = (Dictionary<int, List<Action<IEventMessage>>>)typeof(EventManager).GetField("_listeners", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        Assert.All(typeof(PatchEventMessageDefine).GetNestedTypes(), type => Assert.Single(listeners[type.GetHashCode()]));

        Scenes.Load(SceneData.Parse("Next", """{ "name": "Next", "objects": [] }"""));
        Assert.False(_window.IsDestroyed);
    }

    [Theory]
    [InlineData(EPatchStates.UpdateStaticVersion, "检测资源版本中...", false)]
    [InlineData(EPatchStates.UpdateManifest, "获取资源列表中...", false)]
    [InlineData(EPatchStates.CreateDownloader, "准备下载资源中...", false)]
    [InlineData(EPatchStates.DownloadWebFiles, "正在下载资源...", true)]
    [InlineData(EPatchStates.PatchDone, "进入游戏中", false)]
    public void Each_state_sets_its_tip_and_only_the_download_shows_the_bar(EPatchStates state, string tips, bool barShown)
    {
        PatchEventDispatcher.SendPatchStepsChangeMsg(state);

        Assert.Equal((tips, barShown), (Tips, Bar.ActiveSelf));
    }

    [Fact]
    public void The_bar_moves_while_hidden_shows_with_the_download_and_stays_through_the_end()
    {
        PatchEventDispatcher.SendDownloadProgressUpdateMsg(4, 1, 400, 100);
        Assert.False(Bar.ActiveSelf);
        Assert.Equal(0.25f, Bar.GetComponent<Slider>()!.Value);

        PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.DownloadWebFiles);
        // PatchDone leaves the bar as it finds it: shown here after the download, hidden in the
        // theory above where no download came first.
        PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.PatchDone);
        Assert.Equal(("进入游戏中", true), (Tips, Bar.ActiveSelf));

        var error = Assert.Throws<NotImplementedException>(() => PatchEventDispatcher.SendPatchStepsChangeMsg((EPatchStates)5));
        Assert.Equal("5", error.Message);
        Assert.Equal("进入游戏中", Tips);
    }

    /// <summary>
    /// The bar follows files, not bytes: 1 of 2 files gives 0.5 although 99 of 100 million bytes
    /// are done. 9 of 5 is held at 1 while the text keeps 9/5, and a total of 0 gives 0 instead of
    /// a division result. Megabytes are bytes / 1,048,576, so 99,000,000 becomes 94.4.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10_485_760, 1_572_864, 0.3f, "3/10 1.5MB/10.0MB")]
    [InlineData(2, 1, 100_000_000, 99_000_000, 0.5f, "1/2 94.4MB/95.4MB")]
    [InlineData(7, 0, 0, 0, 0f, "0/7 0.0MB/0.0MB")]
    [InlineData(5, 9, 1_048_576, 2_097_152, 1f, "9/5 2.0MB/1.0MB")]
    [InlineData(0, 0, 0, 0, 0f, "0/0 0.0MB/0.0MB")]
    public void Progress_moves_the_bar_by_files_and_writes_counts_and_megabytes_on_any_locale(int total, int current, long totalBytes, long currentBytes, float bar, string tips)
    {
        WithCommaDecimals(() => PatchEventDispatcher.SendDownloadProgressUpdateMsg(total, current, totalBytes, currentBytes));

        Assert.Equal(bar, Bar.GetComponent<Slider>()!.Value, 1e-6f);
        Assert.Equal(tips, Tips);
    }

    /// <summary>
    /// Zero bytes are raised to 0.1, and 104,857 lies just under a tenth of 1,048,576. Larger sizes
    /// are written as they are, to one decimal.
    /// </summary>
    [Theory]
    [InlineData(0, "0.1")]
    [InlineData(104_857, "0.1")]
    [InlineData(1_572_864, "1.5")]
    [InlineData(10_485_760, "10.0")]
    public void The_found_files_prompt_never_announces_less_than_a_tenth_of_a_megabyte(long bytes, string size)
    {
        WithCommaDecimals(() => PatchEventDispatcher.SendFoundUpdateFilesMsg(3, bytes));

        Assert.Equal([$"Found update patch files, Total count 3 Total szie {size}MB"], ShownTexts());
    }

    [Theory]
    [MemberData(nameof(Prompts))]
    public void Each_prompt_shows_its_text_and_its_OK_enters_its_node_then_hides_the_box(Action send, string text, string node)
    {
        send();
        Assert.Equal([text], ShownTexts());

        Click(Boxes[0]);

        Assert.Equal(["exit FsmPatchInit", "enter " + node], _calls);
        Assert.Empty(ShownTexts());
        // Hiding also empties the text; the box itself stays among the children for reuse.
        Assert.Equal("", Content(Boxes[0]));
    }

    [Fact]
    public void Boxes_are_cloned_in_the_template_s_place_only_when_all_are_shown_and_reused_first_free_first_on_top()
    {
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        // The first box is still shown, so this prompt needs a second clone, which becomes the
        // last child.
        PatchEventDispatcher.SendPatchManifestUpdateFailedMsg();
        var (first, second) = (Boxes[0], Boxes[1]);
        Assert.Same(second, UI.Children[^1]);
        Assert.All(Boxes, box => Assert.Equal((Template.LocalPosition, Template.LocalRotation, Template.LocalScale, Template.Rect), (box.LocalPosition, box.LocalRotation, box.LocalScale, box.Rect)));

        // Each OK runs its own box's action and hides that box alone.
        Click(first);
        Assert.Equal(["exit FsmPatchInit", "enter FsmUpdateStaticVersion"], _calls);
        Assert.Equal((false, true), (first.ActiveSelf, second.ActiveSelf));

        // The next prompt takes the first free box and brings it to the top; no new clone.
        PatchEventDispatcher.SendWebFileDownloadFailedMsg("d2.bundle", "404");
        Assert.Equal([second, first], Boxes);
        Assert.Same(first, UI.Children[^1]);
        Assert.Equal(["更新资源列表失败, 请检查网络状态.", "下载失败 : d2.bundle"], ShownTexts());

        // Two boxes of one prompt share one action.
        Click(first);
        Click(second);
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        Assert.Same(Action(first), Action(second));
        Assert.Equal(2, Boxes.Count);
    }

    [Fact]
    public void A_prompt_shown_by_a_running_OK_action_gets_another_box_and_the_clicked_one_still_hides()
    {
        ((RecordingNode)StaticState.FsmNodes[1]).Entered = PatchEventDispatcher.SendStaticVersionUpdateFailedMsg;
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        var first = Boxes[0];

        // The action runs before the box is hidden. Entering FsmUpdateStaticVersion sends the
        // prompt again while this box still counts as shown, so a second box is cloned; had the
        // box been free already, the new prompt would have taken it and then been hidden with it.
        Click(first);

        Assert.Equal(2, Boxes.Count);
        Assert.False(first.ActiveSelf);
        Assert.Equal(["更新失败, 请检查网络状态."], ShownTexts());
    }

    [Fact]
    public void An_OK_action_that_raises_leaves_its_box_shown_with_its_action()
    {
        ((RecordingNode)StaticState.FsmNodes[2]).Entered = () => throw new InvalidOperationException("no manifest today");
        PatchEventDispatcher.SendPatchManifestUpdateFailedMsg();

        // The exception ends up in the error log instead of reaching the test, and the hiding that
        // follows the action is not reached, so the user can click OK again.
        Click(Boxes[0]);

        Assert.Equal(["更新资源列表失败, 请检查网络状态."], ShownTexts());
        Assert.NotNull(Action(Boxes[0]));
        Assert.Contains(Timeline.TextsAt(LogLevel.Error), l => l.Contains("no manifest today", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_of_another_class_or_none_raises_and_changes_nothing()
    {
        // Sends under a registered id but with a foreign payload, so the window's own listener
        // receives a class it has no case for.
        var id = typeof(PatchEventMessageDefine.PatchStatesChange).GetHashCode();

        var error = Assert.Throws<NotImplementedException>(() => EventManager.SendMessage(id, new Stranger()));
        Assert.Equal(typeof(Stranger).FullName, error.Message);
        Assert.Throws<NullReferenceException>(() => EventManager.SendMessage(id, null!));
        Assert.Equal("正在检测更新...", Tips);
        Assert.Empty(Boxes);
    }

    [Fact]
    public void Removal_unregisters_every_listener_and_destroys_the_window_but_Ins_still_refers_to_it()
    {
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();

        _window.OnRemove();

        Assert.True(_window.SceneObject.IsDestroyed);
        Assert.All(Boxes, box => Assert.True(box.IsDestroyed));
        Assert.Same(_window, PatchWindow.Ins);
        // With the listeners gone these messages change nothing: the tip keeps its creation text
        // and the box count stays at one.
        PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.PatchDone);
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        Assert.Equal("正在检测更新...", Tips);
        Assert.Single(Boxes);
    }

    [Fact]
    public void A_template_without_the_tip_line_fails_its_creation_naming_the_missing_child()
    {
        // This template has the window and the bar but no txt_tips, so creation fails at that
        // lookup.
        var broken = Velk.Templates.Template.Parse("Broken", """
            { "name": "Broken", "components": [ { "type": "Morvane.PatchWindow" } ],
              "children": [ { "name": "UIWindow", "children": [ { "name": "Slider", "components": [ { "type": "Velk.UI.Slider" } ] } ] } ] }
            """);

        var made = broken.Instantiate().GetComponent<PatchWindow>();

        // Ins is set before the failing lookup, so it refers to the half-made window.
        Assert.Same(made, PatchWindow.Ins);
        Assert.Contains(Timeline.TextsAt(LogLevel.Error), l => l.Contains("NullReferenceException", StringComparison.Ordinal) && l.Contains("\"UIWindow/txt_tips\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// German formatting writes 1.5 as "1,5", so text built with the current culture would fail the
    /// comparison. The old culture is restored even when the action throws.
    /// </summary>
    private static void WithCommaDecimals(Action action)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static string Content(SceneObject box) => box.Find("txt_content")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// A click that returns false fails the test here, not at a later comparison.
    /// </summary>
    private static void Click(SceneObject box) => Assert.True(box.Find("btn_ok")!.GetComponent<Button>()!.Click());

    private IReadOnlyList<string> ShownTexts() => Timeline.ShownBoxTexts(_window);

    // The action the box's OK runs now.
    private object? Action(SceneObject box)
    {
        // Finds the window's private record whose clone is this very box, then reads its current
        // OK delegate.
        var boxes = (System.Collections.IList)typeof(PatchWindow).GetField("_msgBoxList", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_window)!;
        var record = boxes.Cast<object>().Single(b => ReferenceEquals(b.GetType().GetField("_cloneObject", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(b), box));
        return record.GetType().GetField("_clickOK", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(record);
    }

    private sealed class Stranger : IEventMessage
    {
    }
}
