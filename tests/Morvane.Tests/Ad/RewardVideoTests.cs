/*
 * Runs a rewarded video request through the bridge against an ad SDK that records its calls, and
 * checks the log lines, the results handed to the game and the stored ad. A test first sets how
 * the SDK will behave in Settings, then calls StartPlayAdv, which issues the load at once. The
 * callbacks wait for Step: the first one delivers the load and makes the bridge show the ad, the
 * next one delivers the playback callbacks. BridgeLines, Results and AdMediationSdk.Record then
 * hold what the test compares.
 */
using AdMediation;
using Velk.Logging;

namespace Morvane.Tests.Ad;

public sealed class RewardVideoTests : BridgeTest
{
    /// <summary>
    /// Log lines are compared whole, so the key order, spacing and braces here are part of the
    /// expectation. The reward name, amount, user id and media extra are the values the request
    /// puts into its slot.
    /// </summary>
    private const string Extra = "{codeId=103177421, rewardName=银币, rewardAmount=777, userId=user123, mediaExtra=media_extra}";

    /// <summary>
    /// Every course begins with these three lines, because loading is over before playback can
    /// differ.
    /// </summary>
    private static readonly string[] _loadLines =
    [
        "ADM_Velk OnRewardVideoAdLoad on main thread: True",
        "ADM_Velk OnRewardVideoCached on main thread: True",
        "ADM_Velk OnRewardVideoCached RewardVideoAd ad on main thread: True",
    ];

    private readonly AdSDK _bridge;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one begins with its own started bridge
    /// and no ad requested.
    /// </summary>
    public RewardVideoTests()
    {
        _bridge = StartedBridge();
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method; a less accessible enum would
    /// not compile there.
    /// </summary>
    public enum Course
    {
        Completed,
        CompletedWithoutVerifiedReward,
        Skipped,
        PlaybackError,
    }

    /// <summary>
    /// Each row holds a course, the lines written after loading, and the results in order. An
    /// unverified reward and a skipped ad still give the game 1, so 1 does not mean that a reward
    /// was earned. A playback error gives -1 first and then the same 1, so the game's callback runs
    /// twice for one request.
    /// </summary>
    public static TheoryData<Course, LogEntry[], int[]> Courses => new()
    {
        {
            Course.Completed,
            [Info("ADM_Velk rewardVideoAd show on main thread: True"), Info("ADM_Velk 完成 on main thread: True"), Info($"ADM_Velk OnRewardArrived verify:True rewardType:0 extraInfo: {Extra} on main thread: True"), Info("ADM_Velk  关闭 on main thread: True")],
            [1]
        },
        {
            Course.CompletedWithoutVerifiedReward,
            [Info("ADM_Velk rewardVideoAd show on main thread: True"), Info("ADM_Velk 完成 on main thread: True"), Info($"ADM_Velk OnRewardArrived verify:False rewardType:0 extraInfo: {Extra} on main thread: True"), Info("ADM_Velk  关闭 on main thread: True")],
            [1]
        },
        {
            Course.Skipped,
            [Info("ADM_Velk rewardVideoAd show on main thread: True"), Info("ADM_Velk 跳过 on main thread: True"), Info("ADM_Velk  关闭 on main thread: True")],
            [1]
        },
        {
            Course.PlaybackError,
            [Info("ADM_Velk rewardVideoAd show on main thread: True"), Error("ADM_Velk 错误 on main thread: True"), Info("ADM_Velk  关闭 on main thread: True")],
            [-1, 1]
        },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_request_loads_shows_the_cached_ad_and_reports_its_end(Course course, LogEntry[] playbackLines, int[] results)
    {
        // The express form of the ad comes too, and the bridge writes nothing for it.
        Settings.ExpressAd = true;
        Settings.RewardValid = course != Course.CompletedWithoutVerifiedReward;
        // A zero AdDuration lets the ad finish within the second Step. The skipped course needs an
        // ad that is still running, hence 15 seconds with skipping allowed from the start.
        Settings.PlaybackError = course == Course.PlaybackError;
        (Settings.Skip, Settings.SkipAfter, Settings.AdDuration) = course == Course.Skipped
            ? (true, TimeSpan.Zero, TimeSpan.FromSeconds(15))
            : (false, TimeSpan.FromSeconds(5), TimeSpan.Zero);

        _bridge.StartPlayAdv(Results.Add);
        // The request itself writes nothing; the first lines come with the load callbacks in the
        // next frame.
        Assert.Empty(BridgeLines);
        Step();

        var ad = Assert.Single(AdMediationSdk.Record.Loads).Ad;
        // The bridge must keep the very object the SDK loaded, since showing takes its ad from
        // this field.
        Assert.Same(ad, _bridge.rewardAd);
        var show = Assert.Single(AdMediationSdk.Record.Shows);
        Assert.Equal((ad, true), (show.Ad, show.CallbackOnMainThread));
        Assert.IsType<RewardVideo.RewardAdInteractionListener>(show.Listener);
        // The ad has been shown by now, but its playback callbacks are still waiting, so the game
        // has heard nothing.
        Assert.Empty(Results);

        Step();

        // Comparing the complete list also proves that no extra line was written and that loading
        // precedes playback.
        Assert.Equal([.. _loadLines.Select(Info), .. playbackLines], BridgeLines);
        Assert.Equal(results, Results);
        Assert.Null(_bridge.rewardAd);
    }

    [Fact]
    public void A_request_uses_the_game_slot_with_every_value_and_asks_for_main_thread_callbacks()
    {
        // Set after the constructor has started the bridge, so the test passes only if the slot id
        // is read when the request is made.
        AdSettings.RewardVideoSlotId = "slot-42";

        _bridge.StartPlayAdv(Results.Add);

        // No Step is needed here: the load is recorded during StartPlayAdv.
        var load = Assert.Single(AdMediationSdk.Record.Loads);
        Assert.True(load.CallbackOnMainThread);
        Assert.IsType<RewardVideo.RewardVideoAdListener>(load.Listener);
        var slot = load.Slot;
        Assert.Equal(
            ("slot-42", "user123", "media_extra", AdOrientation.Horizontal, "银币", 777),
            (slot.CodeId, slot.UserId, slot.MediaExtra, slot.Orientation, slot.RewardName, slot.RewardAmount));
        var mediation = slot.MediationSlot!;
        Assert.Equal(
            [new("mediationExtra", "mediation-server-reward-extra-velk"), new("network", "networkCustomData")],
            mediation.ExtraValues);
        Assert.Equal(("reward-m-scenarioId", true, false), (mediation.ScenarioId, mediation.BidNotification, mediation.SurfaceView));
        Assert.Equal(1, AdMediationSdk.Record.AdLoaderCount);
    }

    /// <summary>
    /// Only the message reaches the line, not the code 20001. An empty message leaves nothing
    /// between the colon and " on". Unlike the other lines, this one has no space before True.
    /// </summary>
    [Theory]
    [InlineData("no ad to fill", "ADM_Velk OnRewardError:no ad to fill on main thread:True")]
    [InlineData("", "ADM_Velk OnRewardError: on main thread:True")]
    public void A_load_error_writes_the_message_at_error_level_and_the_game_gets_minus_one(string message, string line)
    {
        (Settings.Fill, Settings.LoadErrorCode, Settings.LoadErrorMessage) = (false, 20001, message);

        _bridge.StartPlayAdv(Results.Add);
        // The load error needs one frame; the second gives a show that wrongly followed it time to
        // appear.
        Step(2);

        Assert.Equal([Error(line)], BridgeLines);
        Assert.Equal([-1], Results);
        Assert.Empty(AdMediationSdk.Record.Shows);
    }

    [Fact]
    public void A_second_request_before_the_first_ends_drops_the_first_ad_and_takes_both_results()
    {
        var first = new List<int>();
        _bridge.StartPlayAdv(first.Add);
        Step();
        // After one frame the first ad is both stored and on show, so the second request arrives
        // in the middle of playback.
        var firstAd = _bridge.rewardAd;
        Assert.NotNull(firstAd);

        // The first ad is playing; its callbacks wait for the next frame.
        _bridge.StartPlayAdv(Results.Add);

        // The second request clears the stored ad immediately, before any frame runs.
        Assert.Null(_bridge.rewardAd);
        Step(2);

        // The bridge holds a single callback, and the second request replaced it. The first ad's
        // end is therefore reported to the second caller, which receives 1 twice while the first
        // caller gets nothing.
        Assert.Empty(first);
        Assert.Equal([1, 1], Results);
        Assert.Equal([firstAd, AdMediationSdk.Record.Loads[1].Ad], AdMediationSdk.Record.Shows.Select(s => s.Ad));
        Assert.Null(_bridge.rewardAd);
    }

    [Fact]
    public void Off_the_main_thread_every_line_says_false_no_result_comes_and_the_ad_is_still_stored_and_shown()
    {
        // Callbacks now run on the SDK's worker thread without waiting for Step, so the test has
        // to synchronise with that thread before it reads the ad or the lines.
        Settings.CallbacksOffMainThread = true;

        _bridge.StartPlayAdv(Results.Add);
        Logs.WaitFor("ADM_Velk  关闭 on main thread: False");

        // The close clears the ad after writing its line. The SDK's worker runs one callback at a
        // time, in the order issued, and the close was issued before its line was written: a start
        // callback issued now runs only once the close has returned.
        using var closeReturned = new ManualResetEventSlim();
        AdMediationSdk.Start((_, _) => closeReturned.Set());
        Assert.True(closeReturned.Wait(TimeSpan.FromSeconds(10)), "the SDK's worker ran no callback after the close within 10 s");
        // Runs a frame so that a result queued for the main thread would show up before Results is
        // checked for being empty.
        Step();

        Assert.Equal(
            [
                Info("ADM_Velk OnRewardVideoAdLoad on main thread: False"),
                Info("ADM_Velk OnRewardVideoCached on main thread: False"),
                Info("ADM_Velk OnRewardVideoCached RewardVideoAd ad on main thread: False"),
                Info("ADM_Velk rewardVideoAd show on main thread: False"),
                Info("ADM_Velk 完成 on main thread: False"),
                Info($"ADM_Velk OnRewardArrived verify:True rewardType:0 extraInfo: {Extra} on main thread: False"),
                Info("ADM_Velk  关闭 on main thread: False"),
            ],
            BridgeLines);
        Assert.Same(AdMediationSdk.Record.Loads.Single().Ad, AdMediationSdk.Record.Shows.Single().Ad);
        Assert.Empty(Results);
        Assert.Null(_bridge.rewardAd);
    }

    [Fact]
    public void Showing_with_no_stored_ad_writes_one_error_line_shows_nothing_and_reports_nothing()
    {
        // Set by hand because no request has been made. With a callback in place, empty Results
        // show that ShowReward did not call it, not that there was nothing to call.
        _bridge.awardAdCom = Results.Add;

        RewardVideo.ShowReward(_bridge);
        Step(2);

        Assert.Equal([Error("ADM_Velk 请先加载广告")], BridgeLines);
        Assert.Empty(AdMediationSdk.Record.Shows);
        Assert.Empty(Results);
    }

    [Fact]
    public void A_second_show_of_the_same_ad_fails_its_playback_and_the_game_gets_minus_one_then_one()
    {
        _bridge.StartPlayAdv(Results.Add);
        Step();
        // Taken between the two frames, because the end of playback in the second one clears the
        // field.
        var ad = _bridge.rewardAd;
        Step();
        // Drops the 1 from the first, successful playback, so that only the second show is
        // measured.
        Results.Clear();

        // Puts the used ad back, as ShowReward takes its ad from this field. One Step is then
        // enough, since nothing has to load.
        _bridge.rewardAd = ad;
        RewardVideo.ShowReward(_bridge);
        Step();

        // Only -1 arrives. Unlike in the PlaybackError course, no 1 follows and the ad stays
        // stored.
        Assert.Equal([-1], Results);
        Assert.Same(ad, _bridge.rewardAd);
        Assert.Contains(Error("ADM_Velk 错误 on main thread: True"), BridgeLines);
    }

    [Fact]
    public void Without_a_bridge_object_load_and_show_raise_a_null_reference_error_before_anything_else()
    {
        Assert.Throws<NullReferenceException>(() => RewardVideo.LoadReward(null!));
        Assert.Throws<NullReferenceException>(() => RewardVideo.ShowReward(null!));

        // A count of zero shows that LoadReward fails on the missing bridge before it creates a
        // loader.
        Assert.Equal(0, AdMediationSdk.Record.AdLoaderCount);
        Assert.Empty(BridgeLines);
    }
}
