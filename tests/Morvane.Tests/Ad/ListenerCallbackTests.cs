/*
 * Calls the callbacks of the bridge's load and playback listeners directly and checks three
 * effects: the log line, the result given to the game and the ad the bridge still stores. The
 * constructor first obtains real ads and reward details from the SDK through Catcher, because the
 * callbacks take them as arguments. Callbacks supplies the expected outcome by callback name,
 * Callback turns a name into a call, and RunOn makes that call on the test's thread, which counts
 * as the main one, or on a new thread. The remaining tests cover a missing game callback, a
 * missing stored ad and a game callback replaced before the result.
 */
using AdMediation;
using Velk.Logging;

namespace Morvane.Tests.Ad;

/// <summary>Each SDK callback of both listeners, called on the main thread and on another one.</summary>
public sealed class ListenerCallbackTests : BridgeTest
{
    private readonly AdSDK _bridge;
    /// <summary>
    /// The ad put into the bridge before a callback; a callback that leaves the stored ad alone
    /// must leave this very object.
    /// </summary>
    private readonly RewardedVideoAd _held;
    /// <summary>
    /// The ad passed to the callbacks, kept apart from the held one so that a reference comparison
    /// tells which of the two the bridge stored or showed.
    /// </summary>
    private readonly RewardedVideoAd _argument;
    private readonly ExpressRewardedVideoAd _express;
    private readonly RewardExtraInfo _extra;

    public ListenerCallbackTests()
    {
        // Must come before the loads: a request to an SDK that has not started is answered with an
        // error, and Catcher fails the test on one.
        _bridge = StartedBridge();

        // Real SDK objects, from loads and a show of the test's own.
        Settings.ExpressAd = true;
        var catcher = new Catcher();
        var loader = AdMediationSdk.CreateAdLoader();
        var slot = new RewardedVideoSlotBuilder().SetCodeId("103177421").SetRewardName("银币").SetRewardAmount(777).Build();
        // Loaded twice to get two ads, one to hold and one to pass as the argument; both arrive in
        // the frame stepped below.
        loader.LoadRewardedVideo(slot, catcher, true);
        loader.LoadRewardedVideo(slot, catcher, true);
        Step();
        (_held, _argument, _express) = (catcher.Ads[0], catcher.Ads[1], catcher.Express!);
        // The listener has to be set before the show, since the reward details come only through
        // its OnRewardArrived. The show itself stays in the SDK's record, which the later checks
        // on shows have to allow for.
        _argument.SetPlaybackListener(catcher, true);
        _argument.Show();
        Step();
        _extra = catcher.Extra!;
        // Tests compare the bridge's lines exactly, so whatever the setup logged must go first.
        Logs.Clear();
    }

    /// <summary>What the bridge's ad is after a callback.</summary>
    public enum StoredAd
    {
        Kept,
        TheArgument,
        /// <summary>
        /// The bridge's ad field is null.
        /// </summary>
        None,
    }

    /// <summary>
    /// Expected outcomes by callback. A null text means no line and a null result means nothing is
    /// reported to the game. The {0} takes the thread flag as "True" or "False", and because the
    /// text goes through string.Format, the literal braces in the OnRewardArrived row are doubled.
    /// </summary>
    public static TheoryData<string, bool, LogLevel?, string?, int?, StoredAd> Callbacks()
    {
        (string Name, LogLevel? Level, string? Text, int? Result, StoredAd After)[] rows =
        [
            ("OnError", LogLevel.Error, "ADM_Velk OnRewardError:no fill here on main thread:{0}", -1, StoredAd.Kept),
            ("OnRewardVideoAdLoad", LogLevel.Information, "ADM_Velk OnRewardVideoAdLoad on main thread: {0}", null, StoredAd.TheArgument),
            ("OnRewardVideoCached()", LogLevel.Information, "ADM_Velk OnRewardVideoCached on main thread: {0}", null, StoredAd.Kept),
            ("OnExpressRewardVideoAdLoad", null, null, null, StoredAd.Kept),
            ("OnRewardVideoCached(ad)", LogLevel.Information, "ADM_Velk OnRewardVideoCached RewardVideoAd ad on main thread: {0}", null, StoredAd.Kept),
            ("OnAdShow", LogLevel.Information, "ADM_Velk rewardVideoAd show on main thread: {0}", null, StoredAd.Kept),
            ("OnAdVideoBarClick", LogLevel.Information, "ADM_Velk rewardVideoAd bar click on main thread: {0}", null, StoredAd.Kept),
            ("OnAdClose", LogLevel.Information, "ADM_Velk  关闭 on main thread: {0}", 1, StoredAd.None),
            ("OnVideoComplete", LogLevel.Information, "ADM_Velk 完成 on main thread: {0}", null, StoredAd.Kept),
            ("OnVideoSkip", LogLevel.Information, "ADM_Velk 跳过 on main thread: {0}", null, StoredAd.Kept),
            ("OnVideoError", LogLevel.Error, "ADM_Velk 错误 on main thread: {0}", -1, StoredAd.Kept),
            ("OnRewardArrived", LogLevel.Information, "ADM_Velk OnRewardArrived verify:False rewardType:3 extraInfo: {{codeId=103177421, rewardName=银币, rewardAmount=777, userId=, mediaExtra=}} on main thread: {0}", null, StoredAd.Kept),
        ];
        var data = new TheoryData<string, bool, LogLevel?, string?, int?, StoredAd>();
        // Twelve rows on two threads give 24 cases. The expected result is stored unchanged for
        // both threads; the test itself drops it off the main thread.
        foreach (var onMainThread in new[] { true, false })
        {
            foreach (var (name, level, text, result, after) in rows)
            {
                data.Add(name, onMainThread, level, text, result, after);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_writes_its_line_at_its_level_and_reports_only_on_the_main_thread(
        string callback, bool onMainThread, LogLevel? level, string? text, int? result, StoredAd after)
    {
        (_bridge.rewardAd, _bridge.awardAdCom) = (_held, Results.Add);
        // The constructor's own show is already recorded, so only shows after this count belong to
        // the callback.
        var shows = AdMediationSdk.Record.Shows.Count;

        RunOn(onMainThread, Callback(callback));

        // The level is read only when there is a text, so the express row, where both are null,
        // yields an empty list.
        LogEntry[] expected = text is null ? [] : [new(level!.Value, string.Format(text, onMainThread ? "True" : "False"))];
        Assert.Equal(expected, BridgeLines);
        // OnAdClose, for example, must give [1] on the main thread and an empty list on another
        // one.
        Assert.Equal(onMainThread && result is { } code ? [code] : [], Results);
        // The stored ad is checked without regard to the thread: OnAdClose must clear it even
        // where no result is reported.
        Assert.Same(after switch { StoredAd.Kept => _held, StoredAd.TheArgument => _argument, _ => null }, _bridge.rewardAd);

        // Only the cached callback with the ad shows, and it shows the stored ad, on either thread.
        var newShows = AdMediationSdk.Record.Shows.Skip(shows).Select(s => s.Ad);
        // The callback is handed the argument ad, yet the held one must be shown.
        Assert.Equal(callback == "OnRewardVideoCached(ad)" ? [_held] : [], newShows);
    }

    [Theory]
    [InlineData("OnError", "ADM_Velk OnRewardError:no fill here on main thread:True")]
    [InlineData("OnAdClose", "ADM_Velk  关闭 on main thread: True")]
    [InlineData("OnVideoError", "ADM_Velk 错误 on main thread: True")]
    public void A_result_due_with_no_game_callback_is_a_null_reference_after_the_line_and_the_ad_stays(string callback, string line)
    {
        (_bridge.rewardAd, _bridge.awardAdCom) = (_held, null);

        // Called straight on the test's thread, because a result is due only on the main thread
        // and only then is the missing callback invoked.
        Assert.Throws<NullReferenceException>(Callback(callback));

        Assert.Equal([line], BridgeLines.Select(e => e.Text));
        // This matters for OnAdClose, which otherwise clears the ad: the result is reported before
        // the clearing, so the exception leaves the ad in place.
        Assert.Same(_held, _bridge.rewardAd);
    }

    [Fact]
    public void The_cached_callback_with_no_stored_ad_writes_its_line_and_then_the_show_error()
    {
        (_bridge.rewardAd, _bridge.awardAdCom) = (null, Results.Add);

        new RewardVideo.RewardVideoAdListener(_bridge).OnRewardVideoCached(_argument);
        // Stepping frames gives a show or a result that was merely queued the chance to appear
        // before the checks.
        Step(2);

        Assert.Equal(
            [Info("ADM_Velk OnRewardVideoCached RewardVideoAd ad on main thread: True"), Error("ADM_Velk 请先加载广告")],
            BridgeLines);
        // The single show is the one the constructor made; the callback added none, although it
        // was given an ad.
        Assert.Single(AdMediationSdk.Record.Shows);
        Assert.Empty(Results);
    }

    [Fact]
    public void A_result_goes_to_the_callback_set_at_the_moment_of_the_result()
    {
        var earlier = new List<int>();
        var playback = new RewardVideo.RewardAdInteractionListener(_bridge);
        _bridge.awardAdCom = earlier.Add;

        // Replaced after the listener was made, so a listener that had kept the earlier callback
        // would be caught.
        _bridge.awardAdCom = Results.Add;
        playback.OnAdClose();

        Assert.Empty(earlier);
        Assert.Equal([1], Results);
    }

    /// <summary>The named callback of a new listener of the bridge, with the arguments the SDK would pass.</summary>
    private Action Callback(string name)
    {
        // Both listeners work on the same bridge, so their effects can be read from it and from
        // the log whichever one is called.
        var load = new RewardVideo.RewardVideoAdListener(_bridge);
        var playback = new RewardVideo.RewardAdInteractionListener(_bridge);
        // Nothing runs here; the caller chooses the thread and invokes the returned action. An
        // unknown name throws, so a mistyped row cannot pass unnoticed. The code 20001 given to
        // OnError does not appear in the expected line, only the message does.
        return name switch
        {
            "OnError" => () => load.OnError(20001, "no fill here"),
            "OnRewardVideoAdLoad" => () => load.OnRewardVideoAdLoad(_argument),
            "OnRewardVideoCached()" => load.OnRewardVideoCached,
            "OnExpressRewardVideoAdLoad" => () => load.OnExpressRewardVideoAdLoad(_express),
            "OnRewardVideoCached(ad)" => () => load.OnRewardVideoCached(_argument),
            "OnAdShow" => playback.OnAdShow,
            "OnAdVideoBarClick" => playback.OnAdVideoBarClick,
            "OnAdClose" => playback.OnAdClose,
            "OnVideoComplete" => playback.OnVideoComplete,
            "OnVideoSkip" => playback.OnVideoSkip,
            "OnVideoError" => playback.OnVideoError,
            "OnRewardArrived" => () => playback.OnRewardArrived(false, 3, _extra),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
        };
    }

    private static void RunOn(bool mainThread, Action call)
    {
        if (mainThread)
        {
            call();
            return;
        }

        // An exception that escapes a thread of its own would end the test process, so it is kept
        // here and asserted on the test's thread. Join makes sure the callback has finished before
        // that check and before the caller looks at the results.
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                error = ex;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(error);
    }

    /// <summary>
    /// Collects what the SDK hands out during the constructor's loads and show. The callbacks that
    /// carry nothing needed later are empty, and a load error fails the test at once with its code
    /// and message.
    /// </summary>
    private sealed class Catcher : IRewardedVideoLoadListener, IRewardedVideoPlaybackListener
    {
        public List<RewardedVideoAd> Ads { get; } = [];

        /// <summary>
        /// Stays null unless an express ad arrives, which is why the constructor turns ExpressAd on
        /// before loading.
        /// </summary>
        public ExpressRewardedVideoAd? Express { get; private set; }

        public RewardExtraInfo? Extra { get; private set; }

        public void OnError(int code, string message) => Assert.Fail($"load failed: {code} {message}");

        public void OnRewardVideoAdLoad(RewardedVideoAd ad) => Ads.Add(ad);

        public void OnRewardVideoCached()
        {
        }

        public void OnExpressRewardVideoAdLoad(ExpressRewardedVideoAd expressAd) => Express = expressAd;

        public void OnRewardVideoCached(RewardedVideoAd ad)
        {
        }

        public void OnAdShow()
        {
        }

        public void OnAdVideoBarClick()
        {
        }

        public void OnAdClose()
        {
        }

        public void OnVideoComplete()
        {
        }

        public void OnVideoSkip()
        {
        }

        public void OnVideoError()
        {
        }

        /// <summary>
        /// The verification flag and the type are ignored; only the details object is needed, to be
        /// passed on to the bridge's own listener.
        /// </summary>
        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardExtraInfo extraInfo) => Extra = extraInfo;
    }
}
