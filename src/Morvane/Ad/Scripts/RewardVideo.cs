using System.Globalization;
using AdMediation;
using Velk.Logging;

namespace Morvane;

/// <summary>
/// Turns a request of the game into a rewarded-video load, shows the ad once the SDK reports it
/// cached, and hands the outcome to <see cref="AdSDK.awardAdCom"/> of the bridge object. The SDK is
/// asked for main-thread callbacks, and each callback still tests its thread: a result reaches
/// the game only from a callback that runs on the main thread. Stateless; the state lives on the
/// bridge object. No lock guards it.
/// </summary>
public class RewardVideo
{
    private const string Prefix = "ADM_Velk ";

    /// <summary>
    /// Starts a request: drops the ad of an earlier request, then asks the SDK to load a rewarded
    /// video for the game's slot. Returns at once; the outcome comes through the load listener. The
    /// thread of the caller.
    /// </summary>
    /// <param name="example">The bridge object whose state the request uses.</param>
    public static void LoadReward(AdSDK example)
    {
        if (example.rewardAd != null)
        {
            example.rewardAd = null;
        }

        var slotBuilder = new RewardedVideoSlotBuilder()
            .SetCodeId(AdSettings.RewardVideoSlotId)
            .SetUserId("user123")
            .SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Horizontal)
            .SetRewardName("银币")
            .SetRewardAmount(777);
        var mediationSlot = new MediationSlotBuilder()
            .SetExtraValue("mediationExtra", "mediation-server-reward-extra-velk")
            .SetExtraValue("network", "networkCustomData")
            .SetScenarioId("reward-m-scenarioId")
            .SetBidNotification(true)
            .SetSurfaceView(false)
            .Build();
        var slot = slotBuilder.SetMediationSlot(mediationSlot).Build();

        var loader = AdMediationSdk.CreateAdLoader();
        loader.LoadRewardedVideo(slot, new RewardVideoAdListener(example), true);
    }

    /// <summary>
    /// Shows the ad that <see cref="AdSDK.rewardAd"/> holds, with a playback listener that asks for
    /// main-thread callbacks. Without an ad it writes an error line and the game gets no result.
    /// The thread of the caller (the load listener's, for the bridge's own call).
    /// </summary>
    /// <param name="example">The bridge object whose ad is shown.</param>
    public static void ShowReward(AdSDK example)
    {
        var ad = example.rewardAd;
        if (ad == null)
        {
            Log.Error(Prefix + "请先加载广告");
            return;
        }

        ad.SetPlaybackListener(new RewardAdInteractionListener(example), true);
        ad.Show();
    }

    private static bool OnMainThread() => Environment.CurrentManagedThreadId == AdSDK.MainThreadId;

    // Reads the callback at the moment of the result. An empty callback raises a null-reference
    // error here, which the SDK logs.
    private static void Deliver(AdSDK example, int result) => example.awardAdCom!(result);

    /// <summary>Receives the outcome of one load. The SDK's threads.</summary>
    public sealed class RewardVideoAdListener : IRewardedVideoLoadListener
    {
        private readonly AdSDK example;

        /// <summary>Makes the listener of a load for the given bridge object.</summary>
        /// <param name="example">The bridge object.</param>
        public RewardVideoAdListener(AdSDK example)
        {
            this.example = example;
        }

        /// <summary>The load failed: an error line with the SDK's message, and -1 for the game.</summary>
        /// <param name="code">The SDK's error code; not written.</param>
        /// <param name="message">The SDK's message.</param>
        public void OnError(int code, string message)
        {
            var onMainThread = OnMainThread();
            Log.Error(Prefix + "OnRewardError:" + message + " on main thread:" + onMainThread);
            if (onMainThread)
            {
                Deliver(example, -1);
            }
        }

        /// <summary>An ad was loaded: it becomes the bridge's ad, replacing any other.</summary>
        /// <param name="ad">The ad.</param>
        public void OnRewardVideoAdLoad(RewardedVideoAd ad)
        {
            Log.Info(Prefix + "OnRewardVideoAdLoad on main thread: " + OnMainThread());
            example.rewardAd = ad;
        }

        /// <summary>The ad's video is cached; only logged.</summary>
        public void OnRewardVideoCached()
        {
            Log.Info(Prefix + "OnRewardVideoCached on main thread: " + OnMainThread());
        }

        /// <summary>The express form of the ad; the bridge does not use it and writes nothing.</summary>
        /// <param name="ad">The express ad.</param>
        public void OnExpressRewardVideoAdLoad(ExpressRewardedVideoAd ad)
        {
        }

        /// <summary>
        /// The ad's video is cached: shows the bridge's ad. What is shown is what the bridge holds,
        /// not necessarily <paramref name="ad"/>.
        /// </summary>
        /// <param name="ad">The cached ad; not used.</param>
        public void OnRewardVideoCached(RewardedVideoAd ad)
        {
            Log.Info(Prefix + "OnRewardVideoCached RewardVideoAd ad on main thread: " + OnMainThread());
            ShowReward(example);
        }
    }

    /// <summary>Receives the course of one playback. The SDK's threads.</summary>
    public sealed class RewardAdInteractionListener : IRewardedVideoPlaybackListener
    {
        private readonly AdSDK example;

        /// <summary>Makes the playback listener for the given bridge object.</summary>
        /// <param name="example">The bridge object.</param>
        public RewardAdInteractionListener(AdSDK example)
        {
            this.example = example;
        }

        /// <summary>The ad is on screen; only logged.</summary>
        public void OnAdShow()
        {
            Log.Info(Prefix + "rewardVideoAd show on main thread: " + OnMainThread());
        }

        /// <summary>The viewer clicked the ad's bar; only logged.</summary>
        public void OnAdVideoBarClick()
        {
            Log.Info(Prefix + "rewardVideoAd bar click on main thread: " + OnMainThread());
        }

        /// <summary>The ad closed: 1 for the game, whether the video completed or was skipped; then the bridge's ad is dropped.</summary>
        public void OnAdClose()
        {
            var onMainThread = OnMainThread();
            Log.Info(Prefix + " 关闭 on main thread: " + onMainThread);
            if (onMainThread)
            {
                Deliver(example, 1);
            }

            if (example.rewardAd != null)
            {
                example.rewardAd = null;
            }
        }

        /// <summary>The video played to its end; only logged.</summary>
        public void OnVideoComplete()
        {
            Log.Info(Prefix + "完成 on main thread: " + OnMainThread());
        }

        /// <summary>The viewer skipped the video; only logged.</summary>
        public void OnVideoSkip()
        {
            Log.Info(Prefix + "跳过 on main thread: " + OnMainThread());
        }

        /// <summary>The video could not play: an error line and -1 for the game; the bridge keeps the ad.</summary>
        public void OnVideoError()
        {
            var onMainThread = OnMainThread();
            Log.Error(Prefix + "错误 on main thread: " + onMainThread);
            if (onMainThread)
            {
                Deliver(example, -1);
            }
        }

        /// <summary>The reward was decided; logged only: neither its validity nor its type reaches the game.</summary>
        /// <param name="isRewardValid">Whether the network verified the reward.</param>
        /// <param name="rewardType">The network's reward type.</param>
        /// <param name="extraInfo">The network's details of the reward; written in its own text form, nothing when missing.</param>
        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardExtraInfo extraInfo)
        {
            Log.Info(Prefix + "OnRewardArrived verify:" + isRewardValid
                + " rewardType:" + rewardType.ToString(CultureInfo.InvariantCulture)
                + " extraInfo: " + extraInfo
                + " on main thread: " + OnMainThread());
        }
    }
}
