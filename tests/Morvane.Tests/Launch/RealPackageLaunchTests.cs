using AssetPackages;
using Morvane.Tests.Support;
using Velk.Platform;
using Velk.Scene;

namespace Morvane.Tests.Launch;

/// <summary>
/// Launches against a package built by the package build tool and served by its loopback server:
/// from an empty cache to the entry object, and again with everything cached.
/// </summary>
public sealed class RealPackageLaunchTests : LaunchTestBase
{
    [Fact]
    public void A_launch_from_an_empty_cache_reaches_the_entry_object_and_the_next_launch_downloads_nothing()
    {
        var world = NewWorld(dataBundles: 4);
        var version = world.BuildAndServe();
        var stale = Path.Combine(PlayerFolders.DataFolder, "AssetPackages", "DefaultPackage", "bundles", "gone_" + new string('0', 64) + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, [1, 2, 3]);

        LoadLaunchScene(PlayMode.Host);
        RunUntilLogged(EntryProbe.CreatedLine);

        Timeline.InOrder(
            "资源系统运行模式：Host",
            "开始补丁更新...",
            "1-准备加载更新界面",
            "2-更新资源版本号",
            "Found static version : " + version,
            "3-更新补丁清单",
            "4-创建补丁下载器，下载资源",
            "5-下载资源",
            "6-创建HotUpdatePrefab",
            "LoadMetadataForAOTAssembly:mscorlib. ret:OK",
            "LoadMetadataForAOTAssembly:System. ret:OK",
            "LoadMetadataForAOTAssembly:System.Core. ret:OK",
            EntryProbe.CreatedLine,
            HotFixImage.CreatedLine);
        Assert.Equal(world.BundleNames.Count, PatchUpdater.Downloader!.TotalCount);
        Assert.Equal(version, Package.ManifestVersion);
        Assert.Equal("FsmPatchDone", FsmManager.CurrentNodeName);
        Assert.NotNull(Scenes.Find("Lumewing"));
        Assert.False(File.Exists(stale), "the clean-up left a bundle the manifest does not list");
        Assert.Equal(world.BundleNames.Count, Directory.GetFiles(Path.GetDirectoryName(stale)!).Length);

        // The next start of the player: a fresh process on the same cache and server. (In this test
        // process the first HotFix.dll stays loaded, so the engine finds its entry component twice
        // and makes the object without it; a real second start has one.)
        RestartProcess();
        var start = Timeline.Entries.Count;
        LoadLaunchScene(PlayMode.Host);
        RunUntil(() => Timeline.IndexOf(EntryProbe.CreatedLine, start) >= 0, "at the entry object again");

        Timeline.InOrderFrom(start, "Found static version : " + version, "4-创建补丁下载器，下载资源", "FSM change FsmCreateDownloader to FsmPatchDone", "6-创建HotUpdatePrefab", "LoadMetadataForAOTAssembly:mscorlib. ret:OK");
        Assert.Equal(-1, Timeline.IndexOf("5-下载资源", start));
        Assert.Equal(0, PatchUpdater.Downloader!.TotalCount);
        Assert.NotNull(Scenes.Find("Lumewing"));
    }
}
