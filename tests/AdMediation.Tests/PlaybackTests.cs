/*
 * Checks which playback callbacks an ad gives, in which order, on which thread and at which
 * moment. No test here waits for real playback time: the fake clock is advanced by hand, and
 * NextFrame then delivers what was queued for the main thread. The constructor starts the SDK with
 * a 15 s video and a 5 s skip time, and tests change Settings before they call Show, as the show
 * fixes them. The shared listener records the callbacks, which the tests compare as an ordered
 * list.
 */
using Velk.Logging;

namespace AdMediation.Tests;

public class PlaybackTests : SdkTestBase
{
    private readonly RecordingPlaybackListener _listener = new();

    public PlaybackTests()
    {
        InitialiseAndStart();
        Settings.AdDuration = TimeSpan.FromSeconds(15);
        // Has no effect until a test also sets Skip; without it the ad runs its full 15 s.
        Settings.SkipAfter = TimeSpan.FromSeconds(5);
    }

    /// <summary>
    /// Sets the listener before the show, so that it gets the callbacks from OnAdShow on.
    /// </summary>
    private RewardedVideoAd Show(bool onMainThread = true)
    {
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, onMainThread);
        ad.Show();
        return ad;
    }

    /// <summary>Lets the clock run to a moment after the show, then runs a frame.</summary>
    private void At(TimeSpan sinceShow, ref TimeSpan clock)
    {
        Time.Advance(sinceShow - clock);
        clock = sinceShow;
        NextFrame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_ad_completes_at_its_duration_with_the_configured_reward_then_closes(bool rewardValid)
    {
        Settings.RewardValid = rewardValid;
        var clock = TimeSpan.Zero;

        Show();
        // The show itself calls nothing back; OnAdShow waits for the next frame.
        Assert.Empty(_listener.Calls);
        NextFrame();
        Assert.Equal(["OnAdShow"], _listener.Names);

        // One tick before the end nothing more may have come, which together with the next step
        // pins the completion to exactly 15 s.
        At(TimeSpan.FromSeconds(15) - TimeSpan.FromTicks(1), ref clock);
        Assert.Equal(["OnAdShow"], _listener.Names);

        At(TimeSpan.FromSeconds(15), ref clock);
        var calls = _listener.Calls;
        // Compares c.Name because Names would add the arguments to any callback that has them, as
        // OnRewardArrived does.
        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], calls.Select(c => c.Name));
        // An invalid reward is still reported; only the flag tells the listener that it does not
        // count.
        Assert.Equal(rewardValid, calls[2].Args[0]);
        Assert.Equal(0, calls[2].Args[1]);
        var extra = Assert.IsType<RewardExtraInfo>(calls[2].Args[2]);
        Assert.Equal(("银币", 777, "user123", "media_extra"), (extra.RewardName, extra.RewardAmount, extra.UserId, extra.MediaExtra));
        Assert.All(calls, c => Assert.Equal(MainThreadId, c.ThreadId));
    }

    [Fact]
    public void A_skipping_viewer_skips_at_the_skip_time_and_gets_no_reward()
    {
        Settings.Skip = true;
        var clock = TimeSpan.Zero;

        Show();
        At(TimeSpan.FromSeconds(5) - TimeSpan.FromTicks(1), ref clock);
        Assert.Equal(["OnAdShow"], _listener.Names);

        At(TimeSpan.FromSeconds(5), ref clock);
        Assert.Equal(["OnAdShow", "OnVideoSkip", "OnAdClose"], _listener.Names);

        // Passing the 15 s at which the video would have ended must not add a completion or a
        // reward.
        At(TimeSpan.FromSeconds(30), ref clock);
        Assert.Equal(3, _listener.Calls.Count);
    }

    [Fact]
    public void A_skip_no_earlier_than_the_end_is_a_completion()
    {
        Settings.Skip = true;
        // Skip time and duration are equal here, and the completion wins the tie, so the reward
        // arrives.
        Settings.SkipAfter = TimeSpan.FromSeconds(15);
        var clock = TimeSpan.Zero;

        Show();
        At(TimeSpan.FromSeconds(15), ref clock);

        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], _listener.Calls.Select(c => c.Name));
    }

    [Fact]
    public void A_failing_video_reports_its_error_then_closes()
    {
        Settings.PlaybackError = true;

        Show();
        // The clock has not moved, so the error does not wait for the video's 15 s.
        NextFrame();

        Assert.Equal(["OnAdShow", "OnVideoError", "OnAdClose"], _listener.Names);
    }

    [Fact]
    public void An_ad_of_no_duration_plays_out_on_the_next_frame()
    {
        Settings.AdDuration = TimeSpan.Zero;

        Show();
        NextFrame();

        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], _listener.Calls.Select(c => c.Name));
    }

    /// <summary>
    /// The first row has a listener that does not ask for the main thread; in the second it asks,
    /// but the setting overrules it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Playback_callbacks_not_for_the_main_thread_come_on_the_callback_thread(bool askMainThread, bool offMainThread)
    {
        Settings.CallbacksOffMainThread = offMainThread;

        Show(askMainThread);
        Time.Advance(TimeSpan.FromSeconds(15));

        // No frame is run after the show, so callbacks queued for the main thread would not arrive
        // and the wait would fail after its 10 s.
        var calls = _listener.WaitFor(4);
        Assert.Equal(["OnAdShow", "OnVideoComplete", "OnRewardArrived", "OnAdClose"], calls.Select(c => c.Name));
        Assert.All(calls, c => Assert.Equal(AdMediationSdk.CallbackThreadName, c.ThreadName));
    }

    [Fact]
    public void A_second_show_of_an_ad_plays_nothing_and_reports_an_error()
    {
        // This presenter makes no reports of its own, so any callback that arrives comes from the
        // second show.
        var presenter = new KeepingPresenter();
        AdMediationSdk.Presenter = presenter;
        var ad = Show();

        ad.Show();
        NextFrame();

        Assert.Single(presenter.Presentations);
        Assert.Equal(["OnVideoError"], _listener.Names);
        // Both shows are recorded and counted, but the second is marked as not played and does not
        // reach the presenter.
        Assert.Equal([true, false], AdMediationSdk.Record.Shows.Select(s => s.Played));
        Assert.Equal(2, ad.ShowCount);
        Assert.Contains($"AdMediation: {ad} was shown already; an ad plays once", Logs.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void The_show_records_the_listener_and_thread_wish_of_that_moment()
    {
        var ad = Show(onMainThread: false);
        // Taking the listener off afterwards changes the ad but not the record, which keeps the
        // listener and the false from the moment of the show.
        ad.SetPlaybackListener(null, true);

        var show = Assert.Single(AdMediationSdk.Record.Shows);
        Assert.Same(ad, show.Ad);
        Assert.Same(_listener, show.Listener);
        Assert.False(show.CallbackOnMainThread);
        Assert.Null(ad.PlaybackListener);
    }

    [Fact]
    public void Callbacks_go_to_the_listener_set_when_they_are_delivered()
    {
        var other = new RecordingPlaybackListener();
        var ad = Show();
        NextFrame();

        // The change falls between OnAdShow and the end of the video, so the one playback is split
        // over two listeners.
        ad.SetPlaybackListener(other, true);
        Time.Advance(TimeSpan.FromSeconds(15));
        NextFrame();

        Assert.Equal(["OnAdShow"], _listener.Names);
        Assert.Equal(["OnVideoComplete", "OnRewardArrived", "OnAdClose"], other.Calls.Select(c => c.Name));
    }

    [Fact]
    public void A_reset_stops_an_ad_that_is_playing()
    {
        Show();
        NextFrame();

        AdMediationSdk.Reset();
        // The full duration passes after the reset, so a timer that was still alive would now add
        // a completion.
        Time.Advance(TimeSpan.FromSeconds(15));
        NextFrame();

        Assert.Equal(["OnAdShow"], _listener.Names);
    }

    [Fact]
    public void The_reward_details_read_as_text()
    {
        Settings.AdDuration = TimeSpan.Zero;

        Show();
        NextFrame();

        // Single also fails the test if the reward arrives twice.
        var extra = _listener.Calls.Single(c => c.Name == "OnRewardArrived").Args[2];
        Assert.Equal("{codeId=103177421, rewardName=银币, rewardAmount=777, userId=user123, mediaExtra=media_extra}", extra!.ToString());
    }

    [Fact]
    public void With_debug_mode_off_a_whole_request_writes_no_line()
    {
        Settings.AdDuration = TimeSpan.Zero;

        Show();
        NextFrame();

        // The log sink was added before the SDK was initialised, so this covers the start and the
        // load as well as the playback.
        Assert.Empty(Logs.Entries);
    }
}
