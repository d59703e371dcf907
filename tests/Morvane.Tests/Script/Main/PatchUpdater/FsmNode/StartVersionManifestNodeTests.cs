/*
 * Checks a whole hosted launch step by step, the retries after a failed version request or
 * manifest update, and the rules shared by the patch nodes and their tasks. The launch tests build
 * and serve a world, load the scene and run frames until a line is logged, then read order, frames
 * and times from Timeline. To force a failure they withhold a served file, and they give it back
 * before ClickOk presses the box's button. The node theory needs no scene: it creates nodes by
 * reflection and steps their tasks by hand.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Logging;
using Velk.Tasks;
using Velk.Timing;
using Velk.UI;

namespace Morvane.Tests.Script.Main.PatchUpdater.FsmNode;

/// <summary>The first three patch nodes, what all six share, and a whole launch step by step.</summary>
public sealed class StartVersionManifestNodeTests : LaunchTestBase
{
    /// <summary>
    /// The pause the nodes make before their work; AssertWaited allows it a small frame tolerance.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(0.1);

    [Fact]
    public void A_whole_launch_logs_and_shows_each_step_in_order_and_waits_in_real_time_with_game_time_stopped()
    {
        // Game time stands still, so a wait measured in game time would never end and the launch
        // would hang; only real-time waits pass.
        Clock.GamePerFrame = TimeSpan.Zero;
        var world = NewWorld();
        var version = world.BuildAndServe();

        LoadLaunchScene(PlayMode.Host);
        RunUntilLogged(EntryProbe.CreatedLine);

        var steps = Timeline.InOrder(
            "资源系统运行模式：Host",
            "开始补丁更新...",
            "1-准备加载更新界面",
            "FSM change FsmPatchInit to FsmUpdateStaticVersion",
            "2-更新资源版本号",
            "start VersionRequest",
            "Found static version : " + version,
            "FSM change FsmUpdateStaticVersion to FsmUpdateManifest",
            "3-更新补丁清单",
            "start ManifestUpdate",
            "FSM change FsmUpdateManifest to FsmCreateDownloader",
            "4-创建补丁下载器，下载资源",
            "FSM change FsmCreateDownloader to FsmDownloadWebFiles",
            "5-下载资源",
            "FSM change FsmDownloadWebFiles to FsmPatchDone",
            "6-创建HotUpdatePrefab",
            EntryProbe.CreatedLine);
        // Keyed by text, which works only while the step lines differ from each other; a repeated
        // key would throw here.
        var at = steps.ToDictionary(e => e.Text);

        // The window is up in the frame of the first step line, before the first wait passes.
        Assert.Equal(at["1-准备加载更新界面"].Frame, Timeline.Single("window created").Frame);
        Assert.Equal(at["1-准备加载更新界面"].Frame, Timeline.Single("tips: 正在检测更新...").Frame);
        Assert.True(Timeline.IndexOf("window created") > Timeline.IndexOf("1-准备加载更新界面"));

        // Each wait is 0.1 s of real time to the frame; two of them come before the version request.
        AssertWaited(at["1-准备加载更新界面"], at["FSM change FsmPatchInit to FsmUpdateStaticVersion"]);
        // Only a lower bound, because the span covers two waits, 0.2 s in all, and the frames
        // spent between them.
        Assert.True(at["start VersionRequest"].Time - at["1-准备加载更新界面"].Time >= 2 * Wait);
        AssertWaited(at["2-更新资源版本号"], at["start VersionRequest"]);
        AssertWaited(at["3-更新补丁清单"], at["start ManifestUpdate"]);
        AssertWaited(at["4-创建补丁下载器，下载资源"], at["FSM change FsmCreateDownloader to FsmDownloadWebFiles"]);
        Assert.Equal(TimeSpan.Zero, FrameClock.GameTime);

        // The download state reaches the window at once; the bar then follows the files.
        Assert.Equal(at["5-下载资源"].Frame, Timeline.Single("tips: 正在下载资源...").Frame);
        Assert.Equal(at["5-下载资源"].Frame, Timeline.Single("bar shown").Frame);
        // Bytes become megabytes with one decimal, so 5242880 reads "5.0"; the invariant culture
        // keeps the point whatever the machine's language.
        var (files, size) = (Morvane.PatchUpdater.Downloader!.TotalCount, (Morvane.PatchUpdater.Downloader.TotalBytes / 1048576f).ToString("f1", CultureInfo.InvariantCulture));
        Assert.Equal(world.BundleNames.Count, files);
        Assert.Contains($"tips: {files}/{files} {size}MB/{size}MB", Timeline.Texts);
        // The slider runs from 0 to 1, and a finished download has to leave it exactly full.
        Assert.Equal(1f, Window.SceneObject.Find("UIWindow/Slider")!.GetComponent<Slider>()!.Value);

        // The step lines themselves are logged at error level, so this exact list also proves that
        // no real error was logged.
        Assert.Equal(
            ["1-准备加载更新界面", "2-更新资源版本号", "3-更新补丁清单", "4-创建补丁下载器，下载资源", "5-下载资源", "6-创建HotUpdatePrefab"],
            Timeline.TextsAt(LogLevel.Error));
        Assert.Empty(Timeline.TextsAt(LogLevel.Warning));
        Assert.Equal(version, Morvane.PatchUpdater.PackageVersion);
    }

    [Fact]
    public void A_failed_version_request_keeps_the_version_prompts_and_its_OK_asks_again_after_a_new_wait()
    {
        var world = NewWorld();
        var version = world.BuildAndServe();
        var versionFile = world.Withhold(world.VersionFile);
        // A value from before the launch, to show that a failed request leaves PackageVersion as
        // it was.
        Morvane.PatchUpdater.PackageVersion = "found earlier";

        LoadLaunchScene(PlayMode.Host);
        RunUntilLogged("boxes: 更新失败, 请检查网络状态.");

        var warning = Assert.Single(Timeline.TextsAt(LogLevel.Warning));
        Assert.Contains("DefaultPackage.version", warning);
        Assert.True(Timeline.IndexOf(warning) < Timeline.IndexOf("boxes: 更新失败, 请检查网络状态."));
        Assert.Equal("FsmUpdateStaticVersion", FsmManager.CurrentNodeName);
        Assert.Equal("found earlier", Morvane.PatchUpdater.PackageVersion);
        // After the failure the node stays where it is and does not ask again by itself; only the
        // OK button leads to another request.
        Assert.Equal(1, Timeline.Count("start VersionRequest"));

        // The file has to be served again before the click, or the retry would fail like the first
        // request.
        versionFile.Dispose();
        var retry = Timeline.Entries.Count;
        ClickOk(Window);
        Frames();
        RunUntilLogged("Found static version : " + version);

        // Searched from the click on, since most of these lines were also logged by the first
        // attempt.
        var again = Timeline.InOrderFrom(
            retry,
            "FSM change FsmUpdateStaticVersion to FsmUpdateStaticVersion",
            "2-更新资源版本号",
            "boxes: ",
            "start VersionRequest",
            "Found static version : " + version);
        // Index 1 is the node's step line and index 3 the request; the box line lies between them,
        // so the retry makes the full wait again.
        AssertWaited(again[1], again[3]);
        Assert.Equal(version, Morvane.PatchUpdater.PackageVersion);
    }

    [Fact]
    public void A_failed_manifest_update_prompts_and_its_OK_updates_to_the_version_already_found()
    {
        var world = NewWorld();
        var version = world.BuildAndServe();
        // The version request succeeds and only the manifest is missing, so the flow gets as far
        // as the second network step.
        var manifest = world.Withhold(world.ManifestFile(version));

        LoadLaunchScene(PlayMode.Host);
        RunUntilLogged("boxes: 更新资源列表失败, 请检查网络状态.");
        Assert.Equal("FsmUpdateManifest", FsmManager.CurrentNodeName);
        Assert.Contains($"DefaultPackage_{version}.manifest", Assert.Single(Timeline.TextsAt(LogLevel.Warning)));

        // A new version request would now find another version; the retry must not ask.
        manifest.Dispose();
        // Written before the click: had the retry asked for the version, PackageVersion would
        // become "another" and the checks below would fail.
        File.WriteAllText(world.VersionFile, "another");
        var retry = Timeline.Entries.Count;
        ClickOk(Window);
        RunUntilLogged("FSM change FsmUpdateManifest to FsmCreateDownloader");

        Timeline.InOrderFrom(retry, "FSM change FsmUpdateManifest to FsmUpdateManifest", "3-更新补丁清单", "start ManifestUpdate", "FSM change FsmUpdateManifest to FsmCreateDownloader");
        // Counted over the whole timeline: the one entry is from before the failure, so the retry
        // re-enters only the manifest node.
        Assert.Equal(1, Timeline.Count("2-更新资源版本号"));
        Assert.Equal(version, Package.ManifestVersion);
        Assert.Equal(version, Morvane.PatchUpdater.PackageVersion);
    }

    /// <summary>
    /// Each row gives the node's class, the non-public method that makes its task, and whether the
    /// class is public; null means that no task is examined.
    /// </summary>
    [Theory]
    [InlineData("FsmPatchInit", "Begin", false)]
    [InlineData("FsmUpdateStaticVersion", "GetStaticVersion", false)]
    [InlineData("FsmUpdateManifest", "UpdateManifest", true)]
    [InlineData("FsmCreateDownloader", "CreateDownloader", true)]
    [InlineData("FsmDownloadWebFiles", "BeginDownload", true)]
    [InlineData("FsmPatchDone", null, false)]
    public void A_node_is_named_after_its_class_and_its_task_waits_refuses_a_reset_and_stays_finished(string node, string? makeTask, bool isPublic)
    {
        var type = typeof(Morvane.PatchUpdater).Assembly.GetType("Morvane." + node)!;
        var instance = (IFsmNode)Activator.CreateInstance(type)!;
        Assert.Equal(node, instance.Name);
        Assert.Equal(isPublic, type.IsPublic);
        // GetMethod with a name alone finds public methods only, so null means the three steps
        // cannot be called on the class itself, only through IFsmNode.
        Assert.All(new[] { "OnEnter", "OnUpdate", "OnExit" }, name => Assert.Null(type.GetMethod(name)));
        if (makeTask is null)
        {
            return;
        }

        var task = (IEnumerator)type.GetMethod(makeTask, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(instance, null)!;
        // Each call makes a task of its own, so entering a node again starts from the beginning
        // and not from a used task.
        Assert.NotSame(task, type.GetMethod(makeTask, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(instance, null));
        if (node == "FsmDownloadWebFiles")
        {
            // Its first step takes the downloader at once: without one it fails and stays finished.
            Assert.Throws<InvalidOperationException>(() => task.MoveNext());
        }
        else
        {
            // The first step does nothing but hand out the delay, which is why it works without a
            // package or a scene.
            Assert.True(task.MoveNext());
            var delay = Assert.IsType<RealtimeDelay>(task.Current);
            Assert.Throws<NotSupportedException>(task.Reset);
            // The refused reset must not disturb the task: it still shows the same delay.
            Assert.Same(delay, task.Current);
        }

        ((IDisposable)task).Dispose();
        // Only these two tasks are stepped further. Both have to answer false twice, so a finished
        // task does not come to life again when it is asked once more.
        if (node == "FsmPatchInit" || node == "FsmDownloadWebFiles")
        {
            // With no nodes added, the transition only logs that the next node is missing.
            Assert.False(task.MoveNext());
            Assert.False(task.MoveNext());
        }
    }

    private static void AssertWaited(Timeline.Entry from, Timeline.Entry to)
    {
        var waited = to.Time - from.Time;
        // The upper bound leaves 15 ms for the frame in which the wait is noticed: 0.112 s passes,
        // 0.116 s fails.
        Assert.True(waited >= Wait && waited < Wait + TimeSpan.FromSeconds(0.015), $"waited {waited.TotalSeconds} s from \"{from.Text}\" to \"{to.Text}\"");
    }

    /// <summary>Clicks the OK button of the box on top, as the player's tap would.</summary>
    internal static void ClickOk(PatchWindow window)
    {
        // Closed boxes can remain as inactive children, so only active ones count, and the last
        // child is the one drawn on top.
        var box = window.SceneObject.Find("UIWindow")!.Children.Last(c => c.Name == "MessgeBox" && c.ActiveSelf);
        // Click has to return true, so a click that was not accepted fails here and not later as a
        // launch that never goes on.
        Assert.True(box.Find("btn_ok")!.GetComponent<Button>()!.Click());
    }
}
