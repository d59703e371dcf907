using AdMediation;
using Velk.Logging;
using Velk.Scene;

namespace Morvane;

/// <summary>
/// The scene object of the rewarded-ad bridge. On creation it becomes <see cref="Instance"/>,
/// stays across scene loads and records the main thread; on its first frame it configures,
/// initialises and starts the ad SDK. It holds the request state: the ad loaded last
/// (<see cref="rewardAd"/>) and the game's result callback (<see cref="awardAdCom"/>). Placed in a
/// scene; no code creates it. Main thread unless a member says otherwise.
/// </summary>
public sealed class AdSDK : SceneComponent
{
    /// <summary>The bridge object, or null before one is created; a later one replaces it.</summary>
    public static AdSDK? Instance { get; set; }

    /// <summary>The ad loaded by the latest request, or null. Written by the SDK's callbacks, on whichever thread they come.</summary>
    public RewardedVideoAd? rewardAd;

    /// <summary>The managed id of the thread that created the bridge object: the engine's main thread. Only read after that.</summary>
    public static int MainThreadId;

    /// <summary>For the downloaded code; the bridge never reads or changes it.</summary>
    public static int MNowPlayAgainCount;

    /// <summary>For the downloaded code; the bridge never reads or changes it.</summary>
    public static int MNextPlayAgainCount;

    /// <summary>For the downloaded code; the bridge never reads it: the SDK is always configured with mediation on.</summary>
    public static bool useMediation = true;

    /// <summary>The game's result callback, set by <see cref="StartPlayAdv"/>: 1 when the ad closes, -1 when loading or playback fails.</summary>
    public Action<int>? awardAdCom;

    /// <summary>
    /// Requests a rewarded video: keeps <paramref name="callback"/> as the receiver of every result
    /// from now on (an earlier one is dropped) and starts a load, which shows the ad as soon as it
    /// is cached. Nothing is checked: not the callback, not a request still running, not the
    /// SDK's start. The thread of the caller; the results come on the main thread.
    /// </summary>
    /// <param name="callback">Gets 1 when the ad closes and -1 when loading or playback fails.</param>
    public void StartPlayAdv(Action<int>? callback)
    {
        awardAdCom = callback;
        RewardVideo.LoadReward(this);
    }

    private static MediationConfiguration GetMediationConfig() => new()
    {
        UserInfoForSegments = new SegmentUserInfo
        {
            Age = 18,
            Gender = "male",
            Channel = "mediation-velk",
            SubChannel = "mediation-sub-velk",
            UserId = "mediation-userId-velk",
            UserValueGroup = "mediation-user-value-velk",
            CustomInfo = new Dictionary<string, string> { ["customKey"] = "customValue" },
        },
    };

    private static PrivacyConfiguration GetPrivacyConfiguration()
    {
        var privacy = new PrivacyConfiguration
        {
            MayReadPhoneState = false,
            MayUseRecordAudioPermission = true,
            MayUseLocation = false,

            // Passed although location use is refused.
            Latitude = 39.4,
            Longitude = 115.7,
        };
        var mediationPrivacy = new MediationPrivacyConfiguration();
        privacy.MediationPrivacy = mediationPrivacy;
        mediationPrivacy.MayUseOaid = false;
        mediationPrivacy.LimitPersonalisedAds = false;
        mediationPrivacy.ProgrammaticRecommendation = false;
        mediationPrivacy.CaidForbidden = false;
        return privacy;
    }

    // The SDK's start callback: the outcome is only logged, whatever it is, on whichever thread it comes.
    private void SdkInitCallback(bool success, string message) =>
        Log.Error("ADM_Velk sdk初始化结束：success: " + success + ", message: " + message);

    private void OnCreated()
    {
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    private void OnFirstFrame()
    {
        var configuration = new AdSdkConfigurationBuilder()
            .SetMediation(true)
            .SetDebugMode(false)
            .SetAppId(AdSettings.AppId)
            .SetAppName("Morvane")
            .SetMediationConfiguration(GetMediationConfig())
            .SetPrivacyConfiguration(GetPrivacyConfiguration())
            .Build();
        AdMediationSdk.Initialise(configuration);

        // The outcome comes later through the callback; nothing waits for it.
        AdMediationSdk.Start(SdkInitCallback);
    }
}
