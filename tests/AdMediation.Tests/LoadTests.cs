/*
 * Tests what a rewarded video load reports to its listener, when, on which thread, and what
 * AdMediationSdk.Record keeps of it. A test brings the SDK up, changes Settings, calls Load and
 * then compares the calls gathered by the recording listener. Callbacks for the main thread are
 * delivered by NextFrame, so those tests must run a frame before they look; callbacks on the
 * callback thread are awaited with WaitFor instead. Latency runs on the manual clock Time, which
 * moves only when a test advances it.
 */
namespace AdMediation.Tests;

public class LoadTests : SdkTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so calls never carry over from
    /// one case to another.
    /// </summary>
    private readonly RecordingLoadListener _listener = new();

    /// <summary>
    /// Uses the default slot when none is given. With onMainThread left true the answer waits for
    /// NextFrame, unless Settings.CallbacksOffMainThread overrides the request.
    /// </summary>
    private void Load(RewardedVideoSlot? slot = null, bool onMainThread = true) =>
        AdMediationSdk.CreateAdLoader().LoadRewardedVideo(slot ?? Slot(), _listener, onMainThread);

    /// <summary>
    /// How far the SDK is brought up before the load; FailedStart is initialised and then refused
    /// at the start.
    /// </summary>
    public enum Before
    {
        Nothing,
        Initialise,
        FailedStart,
        Start,
    }

    /// <summary>
    /// The rows go one step further each time: not initialised, not started, start refused, slot
    /// without a code id, and at last a valid load without fill. The first four keep fill true, so
    /// that a missing ad cannot be the cause of their error. The last row expects the code and
    /// message the settings hold when the test does not change them.
    /// </summary>
    public static TheoryData<Before, string, bool, int, string> Failures => new()
    {
        { Before.Nothing, "103177421", true, AdErrorCodes.NotInitialised, "the SDK is not initialised" },
        { Before.Initialise, "103177421", true, AdErrorCodes.NotStarted, "the SDK has not started" },
        { Before.FailedStart, "103177421", true, AdErrorCodes.NotStarted, "the SDK has not started" },
        { Before.Start, "", true, AdErrorCodes.MissingCodeId, "the slot has no code id" },
        { Before.Start, "103177421", false, 20001, "no ad to fill" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_cannot_be_served_reports_one_error(Before before, string codeId, bool fill, int code, string message)
    {
        if (before != Before.Nothing)
        {
            AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId("5001121").Build());
        }

        if (before is Before.FailedStart or Before.Start)
        {
            // Only the start itself sees the refusal. The setting goes back to true before the
            // load, so for FailedStart the NotStarted error must come from the remembered outcome
            // of the start and not from the current setting.
            Settings.StartSucceeds = before == Before.Start;
            AdMediationSdk.Start((_, _) => { });
            Settings.StartSucceeds = true;
        }

        Settings.Fill = fill;

        Load(Slot(codeId));
        NextFrame();

        // Comparing the whole list proves that one error came and no other callback with it.
        Assert.Equal([$"OnError({code}, {message})"], _listener.Names);
        // A load that fails is recorded too, with its code and message and without an ad.
        var load = Assert.Single(AdMediationSdk.Record.Loads);
        Assert.Null(load.Ad);
        Assert.Equal((code, message), (load.ErrorCode, load.ErrorMessage));
    }

    [Fact]
    public void No_fill_reports_the_configured_code_and_message()
    {
        InitialiseAndStart();
        Settings.Fill = false;
        // The code and message of a load without fill come from the settings, not from fixed
        // constants.
        Settings.LoadErrorCode = 40029;
        Settings.LoadErrorMessage = "";

        Load();
        NextFrame();

        Assert.Equal(["OnError(40029, )"], _listener.Names);
    }

    [Theory]
    [InlineData(false, new[] { "OnRewardVideoAdLoad", "OnRewardVideoCached", "OnRewardVideoCached" })]
    [InlineData(true, new[] { "OnRewardVideoAdLoad", "OnExpressRewardVideoAdLoad", "OnRewardVideoCached", "OnRewardVideoCached" })]
    public void A_filled_load_reports_the_ad_then_its_cache_on_the_next_frame(bool expressAd, string[] names)
    {
        InitialiseAndStart();
        Settings.ExpressAd = expressAd;

        Load();
        // Even without a latency the listener is not called from inside the load call; it has to
        // wait for the frame.
        Assert.Empty(_listener.Calls);
        NextFrame();

        var calls = _listener.Calls;
        Assert.Equal(names, calls.Select(c => c.Name));
        Assert.All(calls, c => Assert.Equal(MainThreadId, c.ThreadId));
        var ad = Assert.IsType<RewardedVideoAd>(calls[0].Args[0]);
        // The cache is reported twice, first without arguments and then with the ad. Counting from
        // the end finds both calls whether there are three callbacks or, with an express ad, four.
        Assert.Empty(calls[^2].Args);
        Assert.Same(ad, Assert.Single(calls[^1].Args));
        if (expressAd)
        {
            // The express callback carries a wrapper around the same ad, not a second ad.
            Assert.Same(ad, Assert.IsType<ExpressRewardedVideoAd>(calls[1].Args[0]).Ad);
        }

        Assert.Same(ad, AdMediationSdk.Record.Loads[0].Ad);
        Assert.Equal(1, ad.Id);
    }

    [Fact]
    public void The_load_answers_after_the_latency_and_not_a_tick_before()
    {
        InitialiseAndStart();
        Settings.Latency = TimeSpan.FromSeconds(2);

        Load();
        // Stops one tick (100 ns) short of the two seconds, so a latency rounded down anywhere
        // would show as an early call.
        Time.Advance(TimeSpan.FromSeconds(2) - TimeSpan.FromTicks(1));
        NextFrame();
        Assert.Empty(_listener.Calls);

        Time.Advance(TimeSpan.FromTicks(1));
        // Reaching the latency is not enough: the due callbacks still wait for the next frame. The
        // three calls that follow are the ad and its two cache reports.
        Assert.Empty(_listener.Calls);
        NextFrame();
        Assert.Equal(3, _listener.Calls.Count);
    }

    [Fact]
    public void The_settings_of_the_moment_of_the_load_decide_it()
    {
        InitialiseAndStart();
        Settings.Latency = TimeSpan.FromSeconds(1);

        Load();
        // Changed while the load is waiting. The ad must still arrive, so the settings are read
        // when the load is made and not when it is answered.
        Settings.Fill = false;
        Time.Advance(TimeSpan.FromSeconds(1));
        NextFrame();

        Assert.Equal("OnRewardVideoAdLoad", _listener.Calls[0].Name);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Callbacks_not_for_the_main_thread_come_in_order_on_the_callback_thread(bool askMainThread, bool offMainThread)
    {
        InitialiseAndStart();
        // There are two ways off the main thread: the caller does not ask for it (first row), or
        // the setting overrides a caller who does (second row).
        Settings.CallbacksOffMainThread = offMainThread;
        Settings.ExpressAd = true;

        Load(onMainThread: askMainThread);

        // No frame is run, since these callbacks do not depend on one; the test blocks until the
        // other thread has made four calls.
        var calls = _listener.WaitFor(4);
        Assert.Equal(["OnRewardVideoAdLoad", "OnExpressRewardVideoAdLoad", "OnRewardVideoCached", "OnRewardVideoCached"], calls.Select(c => c.Name));
        Assert.All(calls, c =>
        {
            Assert.NotEqual(MainThreadId, c.ThreadId);
            Assert.Equal(AdMediationSdk.CallbackThreadName, c.ThreadName);
        });
        // The record keeps what the caller asked for, even where the setting sent the callbacks
        // elsewhere.
        Assert.Equal(askMainThread, AdMediationSdk.Record.Loads[0].CallbackOnMainThread);
    }

    [Fact]
    public void A_listener_that_throws_on_the_callback_thread_does_not_stop_the_next_callbacks()
    {
        InitialiseAndStart();
        // Runs inside the callback, so the exception is thrown on the callback thread in the first
        // of three calls. The throwing call counts among the three; the other two prove that the
        // thread went on.
        _listener.During = name =>
        {
            if (name == "OnRewardVideoAdLoad")
            {
                throw new InvalidOperationException("listener fault");
            }
        };

        Load(onMainThread: false);

        Assert.Equal(3, _listener.WaitFor(3).Count);
        Assert.Contains(Logs.Entries, e => e.Level == Velk.Logging.LogLevel.Error && e.Text.Contains("listener fault"));
    }

    [Fact]
    public void Every_slot_and_mediation_slot_setting_is_recorded()
    {
        InitialiseAndStart();
        var mediationSlot = new MediationSlotBuilder()
            .SetExtraValue("mediationExtra", "mediation-server-reward-extra-velk")
            .SetExtraValue("network", "networkCustomData")
            .SetScenarioId("reward-m-scenarioId")
            .SetBidNotification(true)
            .SetSurfaceView(false)
            .Build();
        var slot = new RewardedVideoSlotBuilder()
            .SetCodeId("103177421")
            .SetUserId("user123")
            .SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Horizontal)
            .SetRewardName("银币")
            .SetRewardAmount(777)
            .SetMediationSlot(mediationSlot)
            .Build();
        // A listener of its own, although this test never runs a frame: the record must hold the
        // very instance passed to the loader.
        var listener = new RecordingLoadListener();

        AdMediationSdk.CreateAdLoader().LoadRewardedVideo(slot, listener, true);

        var load = Assert.Single(AdMediationSdk.Record.Loads);
        Assert.Same(listener, load.Listener);
        Assert.True(load.CallbackOnMainThread);
        Assert.Equal(
            ("103177421", "user123", "media_extra", AdOrientation.Horizontal, "银币", 777),
            (load.Slot.CodeId, load.Slot.UserId, load.Slot.MediaExtra, load.Slot.Orientation, load.Slot.RewardName, load.Slot.RewardAmount));
        var recorded = load.Slot.MediationSlot!;
        Assert.Equal(
            [new("mediationExtra", "mediation-server-reward-extra-velk"), new KeyValuePair<string, string?>("network", "networkCustomData")],
            recorded.ExtraValues);
        Assert.Equal(("reward-m-scenarioId", true, false), (recorded.ScenarioId, recorded.BidNotification, recorded.SurfaceView));
        Assert.Equal(1, AdMediationSdk.Record.AdLoaderCount);
    }

    [Fact]
    public void A_mediation_extra_value_set_again_keeps_its_place_and_a_built_slot_does_not_change()
    {
        var builder = new MediationSlotBuilder().SetExtraValue("a", "1").SetExtraValue("b", "2");
        var first = builder.Build();

        // The same builder is used again after Build, so the first slot must hold its own copy of
        // the values. Setting "a" again replaces it in place: the order is a=3, b=2 and not b=2,
        // a=3.
        var second = builder.SetExtraValue("a", "3").Build();

        Assert.Equal(["a=1", "b=2"], first.ExtraValues.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(["a=3", "b=2"], second.ExtraValues.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal("3", second.ExtraValue("a"));
        Assert.Null(second.ExtraValue("c"));
    }

    [Fact]
    public void Ads_are_numbered_in_load_order()
    {
        InitialiseAndStart();

        Load();
        Load();
        NextFrame();

        // Both loads are answered in one frame; the numbers start at 1 and follow the order of the
        // calls.
        Assert.Equal([1, 2], AdMediationSdk.Record.Loads.Select(l => l.Ad!.Id));
    }

    [Fact]
    public void A_reset_drops_callbacks_still_waiting_for_their_latency_or_their_frame()
    {
        InitialiseAndStart();
        Settings.Latency = TimeSpan.FromSeconds(1);
        // This load is held by its latency, the one below only by the next frame, so the reset has
        // to clear both kinds of waiting.
        Load();
        Settings.Latency = TimeSpan.Zero;
        Load();

        AdMediationSdk.Reset();
        // Gives the SDK the test's clock again after the reset. The full second and the frame that
        // follow would deliver both loads if either were still waiting.
        AdMediationSdk.TimeProvider = Time;
        Time.Advance(TimeSpan.FromSeconds(1));
        NextFrame();

        Assert.Empty(_listener.Calls);
        Assert.Empty(AdMediationSdk.Record.Loads);
    }
}
