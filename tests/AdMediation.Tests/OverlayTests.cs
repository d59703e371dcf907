/*
 * Plays ads through AdOverlayPresenter on a headless host and checks the overlay's objects
 * together with the callbacks they lead to. Show loads an ad and puts up the overlay, Step runs
 * frames of half a second, and Click, Content and Active reach into the overlay by path. Callbacks
 * come on a frame after their cause, so a test steps once more before it reads CallNames. Scenes
 * and FrameClock are static, so the constructor and Dispose both clear them.
 */
using Velk.Hosting;
using Velk.Scene;
using Velk.Timing;
using Velk.UI;

namespace AdMediation.Tests;

/// <summary>The ad overlay on the headless host: made, timed and clicked as in the window, only not drawn.</summary>
public sealed class OverlayTests : SdkTestBase
{
    private const string CountdownPath = AdOverlayPresenter.ObjectName + "/Countdown";
    private const string ClosePath = AdOverlayPresenter.ObjectName + "/Close";

    private readonly RecordingPlaybackListener _listener = new();
    /// <summary>
    /// Created in the constructor body because a field initialiser would run before the scenes and
    /// the clock are reset.
    /// </summary>
    private readonly HeadlessHost _host;

    public OverlayTests()
    {
        Scenes.DestroyAll();
        // Each frame takes 0.5 s, so the 1.5 s ad set below ends on the third frame after its
        // show.
        FrameClock.Reset(new ManualTimeSource(0.5));
        _host = new HeadlessHost();
        InitialiseAndStart();
        AdMediationSdk.Presenter = new AdOverlayPresenter();
        Settings.AdDuration = TimeSpan.FromSeconds(1.5);
        Step();
    }

    public override void Dispose()
    {
        // The host stops before the scene and the clock it runs on are taken away.
        _host.Stop();
        Scenes.DestroyAll();
        FrameClock.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_overlay_counts_down_in_real_time_then_offers_the_close_which_ends_the_ad()
    {
        var overlay = Show();

        // Roots are drawn in list order, so the last root covers all others.
        Assert.Same(overlay, Scenes.Roots[^1]);
        Assert.True(overlay.IsKeptAcrossSceneLoads);
        // Seconds are rounded up: 1.5 s left reads 2, while 1 s and 0.5 s both read 1.
        var countdowns = new List<string> { Content(CountdownPath) };
        for (var frame = 0; frame < 2; frame++)
        {
            Assert.False(Click(ClosePath), "the close button works before the video has ended");
            Step();
            countdowns.Add(Content(CountdownPath));
        }

        Assert.True(Click(AdOverlayPresenter.ObjectName + "/Bar"));

        // 0.5 s frames: 1.5 s left at the show, 1 s, 0.5 s; the end comes at 1.5 s exactly.
        Assert.Equal(["2 秒后获得奖励", "1 秒后获得奖励", "1 秒后获得奖励"], countdowns);
        // The third frame brings the time to 1.5 s; the overlay changes in this frame, and the
        // step after it lets the callbacks arrive.
        Step();
        Assert.Equal((false, true, "视频播放完毕"), (Active(CountdownPath), Active(ClosePath), Content(AdOverlayPresenter.ObjectName + "/Video/Title")));
        Step();
        Assert.Equal(["OnAdShow", "OnAdVideoBarClick", "OnVideoComplete", "OnRewardArrived"], CallNames());

        Assert.True(Click(ClosePath));
        Step();

        Assert.Equal(["OnAdShow", "OnAdVideoBarClick", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], CallNames());
        Assert.Null(Scenes.Find(AdOverlayPresenter.ObjectName));
    }

    [Fact]
    public void A_failing_video_shows_its_failure_and_the_close_at_once()
    {
        Settings.PlaybackError = true;

        Show();

        // Checked without a step, so the failure must be visible as soon as Show returns.
        Assert.Equal((false, true, "视频播放失败"), (Active(CountdownPath), Active(ClosePath), Content(AdOverlayPresenter.ObjectName + "/Video/Title")));
        // Three frames cover the whole 1.5 s, proving that neither completion nor reward follows
        // an error.
        Step(3);
        Assert.Equal(["OnAdShow", "OnVideoError"], CallNames());

        Assert.True(Click(ClosePath));
        Step();

        Assert.Equal(["OnAdShow", "OnVideoError", "OnAdClose"], CallNames());
    }

    [Fact]
    public void A_viewer_who_skips_leaves_at_the_skip_time_with_a_skip_and_a_close()
    {
        (Settings.Skip, Settings.SkipAfter, Settings.AdDuration) = (true, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(15));
        Show();

        // At 0.5 s the overlay is still there; the next step reaches the skip time of 1 s and
        // removes it. The 15 s duration keeps the normal end out of the way.
        Step();
        Assert.NotNull(Scenes.Find(AdOverlayPresenter.ObjectName));
        Step();
        Assert.Null(Scenes.Find(AdOverlayPresenter.ObjectName));
        Step();

        Assert.Equal(["OnAdShow", "OnVideoSkip", "OnAdClose"], CallNames());
    }

    [Theory]
    [InlineData(1, new[] { "OnAdShow", "OnVideoError", "OnAdClose" })]
    [InlineData(3, new[] { "OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose" })]
    public void An_overlay_removed_before_its_close_still_ends_the_playback(int frames, string[] calls)
    {
        var overlay = Show();
        Step(frames);

        // After one frame the video is unfinished (0.5 s of 1.5 s), so the removal reports an
        // error and a close. After three it has ended, so only the close is added.
        overlay.Destroy();
        Step(2);

        Assert.Equal(calls, CallNames());
    }

    [Fact]
    public void The_overlay_stays_on_top_of_what_opens_later_and_across_scene_loads()
    {
        var overlay = Show();
        // Opens a root after the overlay, which takes the last place until the overlay moves back
        // behind it in the step below.
        new SceneObject("Later").AddComponent<Panel>();

        Scenes.Load(SceneData.Parse("Next", """{ "name": "Next", "objects": [ { "name": "Game" } ] }"""));
        Step();

        Assert.Same(overlay, Scenes.Roots[^1]);
        Assert.False(overlay.IsDestroyed);
    }

    [Fact]
    public void Shown_off_the_main_thread_the_overlay_comes_at_the_next_frame()
    {
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, true);

        var thread = new Thread(ad.Show);
        thread.Start();
        // Waits until Show has returned, so the missing overlay below means it was deferred and
        // not that the thread had yet to run.
        thread.Join();

        Assert.Null(Scenes.Find(AdOverlayPresenter.ObjectName));
        Step();
        Assert.NotNull(Scenes.Find(AdOverlayPresenter.ObjectName));
        Step();
        Assert.Equal(["OnAdShow"], CallNames());
    }

    /// <summary>
    /// Calls the button directly, without UiPointer or a hit test, so it says nothing about what
    /// covers the button. The result tells whether the click was taken.
    /// </summary>
    private static bool Click(string path) => Scenes.Find(path)!.GetComponent<Button>()!.Click();

    private static string Content(string path) => Scenes.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the object's own flag. Find must return inactive objects too, or the checks that
    /// expect false would fail on null.
    /// </summary>
    private static bool Active(string path) => Scenes.Find(path)!.ActiveSelf;

    private SceneObject Show()
    {
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, true);
        ad.Show();
        return Scenes.Find(AdOverlayPresenter.ObjectName)!;
    }

    /// <summary>
    /// The host returns how many frames it ran, so a host that stops early fails here and not in a
    /// later, less clear assertion.
    /// </summary>
    private void Step(int frames = 1) => Assert.Equal(frames, _host.Step(frames));

    private string[] CallNames() => [.. _listener.Calls.Select(c => c.Name)];
}
