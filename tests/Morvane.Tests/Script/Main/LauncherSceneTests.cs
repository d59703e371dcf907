/*
 * Checks what creating a launcher sets up, which player settings it applies per platform, and in
 * what order its per-frame pump delivers posted messages and steps the state machine. The pump
 * tests run one recording node and let it and their message listeners write into the shared list
 * _calls, so one sequence shows who ran first. StartMachineWithoutLaunch has to come before the
 * frames are run, because it provides both the launcher and the running node.
 */
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Logging;
using Velk.Platform;
using Velk.Scene;
using Velk.Tweening;

namespace Morvane.Tests.Script.Main;

public sealed class LauncherSceneTests : LaunchTestBase
{
    private readonly List<string> _calls = [];

    [Theory]
    [InlineData(DevicePlatform.Android, false, true)]
    [InlineData(DevicePlatform.Linux, false, true)]
    [InlineData(DevicePlatform.Windows, false, true)]
    [InlineData(DevicePlatform.MacOS, true, true)]
    [InlineData(DevicePlatform.Windows, true, false)]
    public void Creation_records_the_launcher_and_applies_the_settings_except_in_the_editor_on_Windows(DevicePlatform platform, bool inEditor, bool appliesSettings)
    {
        (PlatformQuery.Platform, PlatformQuery.InEditor) = (platform, inEditor);

        // The engine's own default runs in background; start from the other value so that "left as it was" shows.
        PlayerSettings.RunInBackground = false;

        // Self differs from the TapTap expected in the last row, so a platform written there by
        // mistake would show.
        var launcher = LoadLaunchScene(PlayMode.Offline, GamePlatform.Self);

        Assert.Same(launcher, LauncherScene.Instance);
        Assert.Equal(1, IdGenerater.AppId);
        Assert.True(Tweens.IsInitialized);
        // Compared as one tuple, so a set of settings that is applied only in part fails too.
        var settings = (PlayerSettings.BackgroundLoadingPriority, PlayerSettings.ScreenSleepTimeout, PlayerSettings.TargetFrameRate, PlayerSettings.RunInBackground, AOTHelper.GamePlatform);
        Assert.Equal(
            appliesSettings
                ? (BackgroundLoadingPriority.Low, SleepTimeout.NeverSleep, 60, true, GamePlatform.Self)
                : (BackgroundLoadingPriority.Normal, SleepTimeout.SystemSetting, -1, false, GamePlatform.TapTap),
            settings);
    }

    [Fact]
    public void Each_frame_delivers_earlier_posts_before_the_node_step_and_a_post_from_the_step_waits_a_frame()
    {
        StartMachineWithoutLaunch();
        EventManager.AddListener<Ping>(m => _calls.Add("deliver " + ((Ping)m).Label));
        var node = (RecordingNode)StaticState.FsmNodes[0];
        // The current update is already in _calls when this runs: the count is 1 in the first
        // update, which posts, and 2 in the second, which does not.
        node.Updated = () =>
        {
            if (_calls.Count(c => c.StartsWith("update", StringComparison.Ordinal)) == 1)
            {
                EventManager.PostMessage(new Ping("from the step"));
            }
        };
        EventManager.PostMessage(new Ping("before"));

        // The first frame gives "deliver before" and "update Node"; the step's own post may appear
        // only in the second frame, ahead of that frame's update.
        Frames();
        Frames();

        Assert.Equal(["enter Node", "deliver before", "update Node", "deliver from the step", "update Node"], _calls);
    }

    [Fact]
    public void A_listener_s_error_ends_that_frame_s_pump_before_the_node_step_and_the_next_frame_pumps_again()
    {
        StartMachineWithoutLaunch();
        // Limits the throw to the first delivery, so the second frame can reach the node step
        // whether or not the message comes again.
        var raised = false;
        EventManager.AddListener<Ping>(m =>
        {
            _calls.Add("deliver " + ((Ping)m).Label);
            if (!raised)
            {
                raised = true;
                throw new InvalidOperationException("listener fault");
            }
        });
        EventManager.PostMessage(new Ping("faulty"));

        Frames();
        Assert.Equal(["enter Node", "deliver faulty"], _calls);
        Assert.Contains(Timeline.TextsAt(LogLevel.Error), line => line.Contains("listener fault", StringComparison.Ordinal));

        Frames();
        Assert.Equal("update Node", _calls[^1]);
    }

    [Fact]
    public void A_second_launcher_replaces_the_instance_and_destroying_either_empties_it_and_stops_the_pump()
    {
        var first = LoadLaunchScene(PlayMode.Offline);
        StartMachineWithoutLaunch();
        Frames();
        // Any value but 1 will do here; it proves that the 1 read below was written by the second
        // launcher's creation.
        IdGenerater.AppId = 5;

        var second = new SceneObject("Launcher 2").AddComponent<LauncherScene>();
        Assert.Same(second, LauncherScene.Instance);
        Assert.Equal(1, IdGenerater.AppId);

        // Instance holds the second launcher by now and is still emptied, so a null Instance does
        // not mean that no launcher is alive.
        first.SceneObject.Destroy();
        Frames();
        Assert.Null(LauncherScene.Instance);
        Assert.False(second.IsDestroyed);

        // The second one still pumps; once it is gone too, posts wait and the node stands still.
        second.SceneObject.Destroy();
        Frames();
        // Taken after the last launcher is gone, so a single delivery or node update in the next
        // three frames breaks the equality.
        var before = _calls.Count;
        EventManager.AddListener<Ping>(m => _calls.Add("deliver"));
        EventManager.PostMessage(new Ping("late"));
        Frames(3);
        Assert.Equal(before, _calls.Count);
    }

    // A machine with one recording node, and a launcher whose launch task ends at once (no built-in
    // package in offline mode), so the pump is all that runs.
    private void StartMachineWithoutLaunch()
    {
        // Keeps a launcher the test has loaded itself, as loading another would replace Instance.
        if (LauncherScene.Instance is null)
        {
            LoadLaunchScene(PlayMode.Offline);
        }

        // The node has to be added before Run can start it by name.
        RecordingNode.AddAll(_calls, "Node");
        FsmManager.Run("Node");
    }

    private sealed record Ping(string Label) : IEventMessage;
}
