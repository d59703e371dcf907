/*
 * Checks how the patch flow makes a downloader, downloads, reports a lost file, retries, and skips
 * the download when nothing is needed. Each test serves or prepares a test world, loads the launch
 * scene and runs frames until a given line or condition appears. The order of steps is read from
 * the shared Timeline, while the messages sent on the way collect in _messages. Positions in both
 * are noted before a retry or a second entry, so that later checks see only what came after.
 */
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Scene;

namespace Morvane.Tests.Script.Main.PatchUpdater.FsmNode;

/// <summary>The downloader node and the download node.</summary>
public sealed class DownloadNodeTests : LaunchTestBase
{
    private readonly List<IEventMessage> _messages = [];

    /// <summary>
    /// Listens for each public message class nested in PatchEventMessageDefine, so an unexpected
    /// message is recorded too; this has to happen before the scene is loaded.
    /// </summary>
    public DownloadNodeTests()
    {
        foreach (var type in typeof(PatchEventMessageDefine).GetNestedTypes())
        {
            EventManager.AddListener(type, _messages.Add);
        }
    }

    [Fact]
    public void A_file_that_fails_for_good_shows_one_box_and_its_OK_makes_a_downloader_of_only_what_is_missing()
    {
        var world = NewWorld(dataBundles: 4);
        world.BuildAndServe();
        var missing = world.BundleFile("d2");
        // The bundle is kept from being served until this is disposed, which lets the first
        // download fail and the retry succeed.
        var withheld = world.Withhold(missing);

        LoadLaunchScene(PlayMode.Host);
        RunUntil(() => Failures.Count > 0, "failed");
        // Held now because the retry puts another downloader in its place.
        var first = Morvane.PatchUpdater.Downloader!;
        // The failure is reported before the downloader has ended; the extra frames after its end
        // would expose a second box or a move to the last node.
        RunUntil(() => first.IsDone, "ended");
        Frames(20);

        var failure = Assert.Single(Failures);
        Assert.Equal(Path.GetFileName(missing), failure.FileName);
        Assert.False(string.IsNullOrEmpty(failure.Error));
        Assert.Equal(["下载失败 : " + Path.GetFileName(missing)], Timeline.ShownBoxTexts(Window));
        Assert.Equal("FsmDownloadWebFiles", FsmManager.CurrentNodeName);
        Assert.Equal(-1, Timeline.IndexOf("FSM change FsmDownloadWebFiles to FsmPatchDone"));
        Assert.Equal(world.BundleNames.Count, first.TotalCount);
        // The other bundles are still fetched, so the count stops exactly one short of the total.
        Assert.Equal(world.BundleNames.Count - 1, first.CurrentCount);

        withheld.Dispose();
        // Noted before the click, so the checks below skip the messages and lines of the first
        // attempt.
        var retry = _messages.Count;
        var at = Timeline.Entries.Count;
        StartVersionManifestNodeTests.ClickOk(Window);
        RunUntilLogged(EntryProbe.CreatedLine);

        Timeline.InOrderFrom(at, "FSM change FsmDownloadWebFiles to FsmCreateDownloader", "4-创建补丁下载器，下载资源", "boxes: ", "5-下载资源", "FSM change FsmDownloadWebFiles to FsmPatchDone");
        var second = Morvane.PatchUpdater.Downloader!;
        Assert.NotSame(first, second);
        Assert.Equal([Path.GetFileName(missing)], second.FileNames);
        var afterRetry = _messages.Skip(retry).ToList();
        // The first message after the click is already the state change, so making the new
        // downloader sent none before it.
        Assert.Equal(EPatchStates.DownloadWebFiles, Assert.IsType<PatchEventMessageDefine.PatchStatesChange>(afterRetry[0]).CurrentStates);
        // Progress counts only the new downloader's work: a total of 1, not the whole set of
        // bundles.
        Assert.All(afterRetry.OfType<PatchEventMessageDefine.DownloadProgressUpdate>(), p => Assert.Equal(1, p.TotalDownloadCount));
        Assert.Single(Failures);
    }

    [Fact]
    public void Entering_the_download_again_after_it_succeeded_begins_nothing_new_and_runs_the_last_node_once_more()
    {
        NewWorld().BuildAndServe();
        LoadLaunchScene(PlayMode.Host);
        RunUntilLogged(EntryProbe.CreatedLine);
        var downloader = Morvane.PatchUpdater.Downloader!;
        var (at, sent) = (Timeline.Entries.Count, _messages.Count);

        // Only the downloaded code can do this: the flow itself enters the download from the downloader node alone.
        Morvane.PatchUpdater.HandleOperation(EPatchOperation.BeginDownloadWebFiles);
        RunUntil(() => Timeline.IndexOf(EntryProbe.CreatedLine, at) >= 0, "at a second entry object");

        Timeline.InOrderFrom(at, "FSM change FsmPatchDone to FsmDownloadWebFiles", "5-下载资源", "FSM change FsmDownloadWebFiles to FsmPatchDone", "6-创建HotUpdatePrefab", EntryProbe.CreatedLine);
        // Cuts the name out of each line: "LoadMetadataForAOTAssembly:System.Core. ret:OK" gives
        // "System.Core", since the cut is at ". ret:" and not at the first dot.
        Assert.Equal(
            ["mscorlib", "System", "System.Core"],
            Timeline.Texts.Skip(at).Where(t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).Select(t => t["LoadMetadataForAOTAssembly:".Length..t.IndexOf(". ret:", StringComparison.Ordinal)]));
        Assert.Same(downloader, Morvane.PatchUpdater.Downloader);
        // Counted over the whole timeline, so the one start is that of the first download.
        Assert.Equal(1, Timeline.Count("start BundleDownloader"));
        var again = Assert.Single(_messages.Skip(sent));
        Assert.Equal(EPatchStates.DownloadWebFiles, Assert.IsType<PatchEventMessageDefine.PatchStatesChange>(again).CurrentStates);
        // The last node does not look for an earlier entry object: its second run leaves two at
        // the top level.
        Assert.Equal(2, Scenes.Roots.Count(r => r.Name == "Lumewing"));
        Assert.Equal("FsmPatchDone", FsmManager.CurrentNodeName);
    }

    [Theory]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.EditorSimulation)]
    public void With_nothing_to_download_the_downloader_node_goes_straight_to_the_last_node(PlayMode mode)
    {
        PrepareLocalContent(NewWorld(), mode);

        LoadLaunchScene(mode);
        RunUntilLogged(HotFixImage.CreatedLine);

        var steps = Timeline.InOrder("4-创建补丁下载器，下载资源", "FSM change FsmCreateDownloader to FsmPatchDone", "6-创建HotUpdatePrefab");
        var waited = steps[1].Time - steps[0].Time;
        // One wait of 0.1 s, plus up to 15 ms because the change can only happen on a frame.
        Assert.InRange(waited.TotalSeconds, 0.1, 0.115);
        Assert.Equal(-1, Timeline.IndexOf("5-下载资源"));
        // Not even the state change is sent, as that comes with entering the download node.
        Assert.Empty(_messages);
        Assert.Empty(Timeline.ShownBoxTexts(Window));
        // The downloader is still made, with zero files, so Downloader is not null after this
        // path.
        Assert.Equal(0, Morvane.PatchUpdater.Downloader!.TotalCount);
    }

    /// <summary>
    /// Filtered anew at each access, so the condition given to RunUntil sees messages as they
    /// arrive.
    /// </summary>
    private List<PatchEventMessageDefine.WebFileDownloadFailed> Failures => [.. _messages.OfType<PatchEventMessageDefine.WebFileDownloadFailed>()];
}
