using System.Reflection;
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Logging;
using Velk.Platform;
using Velk.Scene;

namespace Morvane.Tests.Script.Main;

public sealed class LaunchSequenceTests : LaunchTestBase
{
    private const string Cdn = "https://cdn.test.example";

    [Fact]
    public void The_host_server_is_the_cdn_root_and_the_platform_path_asked_at_each_call()
    {
        LaunchSettings.CdnRoot = Cdn;
        var launcher = new SceneObject("Launcher").AddComponent<LauncherScene>();
        var url = typeof(LauncherScene).GetMethod("GetHostServerURL", BindingFlags.NonPublic | BindingFlags.Instance)!;

        var seen = new List<string>();
        foreach (var platform in new[] { DevicePlatform.Android, DevicePlatform.IPhone, DevicePlatform.Windows, DevicePlatform.Linux, DevicePlatform.MacOS })
        {
            PlatformQuery.Platform = platform;
            seen.Add((string)url.Invoke(launcher, null)!);
        }

        PlatformQuery.InEditor = true;
        seen.Add((string)url.Invoke(launcher, null)!);

        Assert.Equal(
            [Cdn + "/MRVN/Android", Cdn + "/MRVN/IPhone", Cdn + "/MRVN/PC", Cdn + "/MRVN/PC", Cdn + "/MRVN/PC", Cdn + "/MRVN/PC"],
            seen);
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation, typeof(EditorSimulationParameters), null, null, null)]
    [InlineData(PlayMode.Offline, typeof(OfflineParameters), "GameDecryptionServices", null, null)]
    [InlineData(PlayMode.Host, typeof(HostParameters), "GameDecryptionServices", "GameQueryServices", Cdn + "/MRVN/PC")]
    public void Each_play_mode_initialises_the_package_with_its_own_record(PlayMode mode, Type record, string? decryption, string? query, string? server)
    {
        var world = NewWorld();
        LaunchSettings.CdnRoot = Cdn;
        PrepareLocalContent(world, mode);

        LoadLaunchScene(mode);
        RunUntilLogged("1-准备加载更新界面");

        var parameters = StaticState.ParametersOf(Package)!;
        Assert.IsType(record, parameters);
        Assert.Equal(decryption, parameters.DecryptionService?.GetType().Name);
        Assert.Equal((false, (TimeSpan?)null, int.MaxValue), (parameters.LowerCaseLocations, parameters.LoadingTimeLimitPerFrame, parameters.DownloadRetryCountWhileLoading));
        if (parameters is HostParameters host)
        {
            Assert.Equal((query, server, server), (host.BuiltinFileQuery?.GetType().Name, host.DefaultHostServer, host.FallbackHostServer));
        }
        else if (parameters is EditorSimulationParameters simulation)
        {
            Assert.True(File.Exists(simulation.SimulatedManifestPath));
        }

        Assert.Same(Package, AssetPackageManager.DefaultPackage);
        Assert.Equal(30, AssetPackageManager.TimeSliceMilliseconds);
        Timeline.InOrder($"资源系统运行模式：{mode}", "start PackageInitialization", "开始补丁更新...", "1-准备加载更新界面");
        Assert.Equal($"资源系统运行模式：{mode}", Timeline.Texts[0]);
    }

    [Fact]
    public void A_failed_initialisation_logs_its_error_as_one_warning_and_the_launch_stops_there()
    {
        // Offline with no built-in package: the initialisation fails.
        LoadLaunchScene(PlayMode.Offline);
        RunUntil(() => Timeline.TextsAt(LogLevel.Warning).Count > 0, "warned");
        Frames(30);

        var warning = Assert.Single(Timeline.TextsAt(LogLevel.Warning));
        Assert.Contains("built-in version file", warning);
        Assert.False(StaticState.PatchUpdaterIsRun);
        Assert.Empty(StaticState.FsmNodes);
        Assert.Null(PatchWindow.Ins);
        Assert.NotNull(LauncherScene.Instance);
    }

    [Fact]
    public void A_package_that_exists_is_initialised_again_and_the_default_package_is_left_as_it_was()
    {
        PrepareLocalContent(NewWorld(), PlayMode.Offline);
        AssetPackageManager.Initialize();
        var existing = AssetPackageManager.AddPackage("DefaultPackage");

        LoadLaunchScene(PlayMode.Offline);
        RunUntilLogged("开始补丁更新...");

        Assert.Same(existing, Package);
        Assert.True(existing.IsInitialized);
        Assert.Null(AssetPackageManager.DefaultPackage);
    }

    [Fact]
    public void A_launcher_destroyed_before_the_initialisation_ends_ends_its_task_and_the_flow_never_starts()
    {
        PrepareLocalContent(NewWorld(), PlayMode.Offline);
        var launcher = LoadLaunchScene(PlayMode.Offline);
        Frames();
        Assert.Equal(1, Timeline.Count("start PackageInitialization"));

        launcher.SceneObject.Destroy();
        RunUntil(() => Package.IsInitialized, "initialised");

        // The frame in which the task's second step would have run.
        Frames();

        Assert.Null(LauncherScene.Instance);
        Assert.Equal(-1, Timeline.IndexOf("开始补丁更新..."));
        Assert.False(StaticState.PatchUpdaterIsRun);
        Assert.Empty(StaticState.FsmNodes);
        Assert.Null(PatchWindow.Ins);
    }

    [Fact]
    public void The_flow_starts_once_per_process_with_the_six_nodes_in_order()
    {
        PrepareLocalContent(NewWorld(), PlayMode.Offline);
        LoadLaunchScene(PlayMode.Offline);
        RunUntilLogged("1-准备加载更新界面");
        var nodes = StaticState.FsmNodes;
        Assert.Equal(RecordingNode.PatchNodeNames, nodes.Select(n => n.Name));

        // A later launcher's task reaches the flow again, then the downloaded code calls it.
        new SceneObject("Launcher 2").AddComponent<LauncherScene>().PlayMode = PlayMode.Offline;
        RunUntil(() => Timeline.TextsAt(LogLevel.Warning).Count == 1, "warned");
        var current = FsmManager.CurrentNodeName;
        Morvane.PatchUpdater.Run();

        Assert.Equal(["补丁更新已经正在进行中!", "补丁更新已经正在进行中!"], Timeline.TextsAt(LogLevel.Warning));
        Assert.Equal(1, Timeline.Count("开始补丁更新..."));
        Assert.Equal(nodes, StaticState.FsmNodes);
        Assert.Equal(current, FsmManager.CurrentNodeName);
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation, "only in the editor")]
    [InlineData((PlayMode)7, "play mode 7 is none of EditorSimulation, Offline and Host")]
    public void A_play_mode_that_cannot_run_ends_the_launch_with_an_error_before_any_initialisation(PlayMode mode, string error)
    {
        new SceneObject("Launcher").AddComponent<LauncherScene>().PlayMode = mode;

        Frames(20);

        Assert.Equal($"资源系统运行模式：{mode}", Timeline.Texts[0]);
        Assert.Contains(Timeline.TextsAt(LogLevel.Error), line => line.Contains(error, StringComparison.Ordinal));
        Assert.Equal(-1, Timeline.IndexOf("start PackageInitialization"));
        Assert.False(StaticState.PatchUpdaterIsRun);
    }
}
