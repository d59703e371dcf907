/*
 * Checks that what a caller hands to Initialise can be read back from AdMediationSdk.Record, that
 * AdSimulationSettings binds from configuration keys, and that debug mode logs the start and the
 * load. The tests build a configuration with AdSdkConfigurationBuilder, pass it to the SDK, then
 * read the record or the log. Initialise comes before Start, and Start before a load. The SDK's
 * state is static, so the exact comparisons hold only when a test begins with an empty record and
 * an empty log.
 */
using Microsoft.Extensions.Configuration;
using Velk.Logging;

namespace AdMediation.Tests;

public class ConfigurationTests : SdkTestBase
{
    [Fact]
    public void The_configuration_is_recorded_with_every_value()
    {
        // User and channel values differ from one another, so a value recorded under a
        // neighbouring property fails the comparison below.
        var userInfo = new SegmentUserInfo
        {
            Age = 18,
            Gender = "male",
            Channel = "mediation-velk",
            SubChannel = "mediation-sub-velk",
            UserId = "mediation-userId-velk",
            UserValueGroup = "mediation-user-value-velk",
            CustomInfo = new() { ["customKey"] = "customValue" },
        };
        var privacy = new PrivacyConfiguration
        {
            MayReadPhoneState = false,
            MayUseRecordAudioPermission = true,
            MayUseLocation = false,
            Latitude = 39.4,
            Longitude = 115.7,
            MediationPrivacy = new MediationPrivacyConfiguration
            {
                MayUseOaid = false,
                LimitPersonalisedAds = false,
                ProgrammaticRecommendation = false,
                CaidForbidden = false,
            },
        };

        // Initialise alone fills the record: the test never calls Start, and IsInitialised is
        // expected to be true without it.
        AdMediationSdk.Initialise(new AdSdkConfigurationBuilder()
            .SetMediation(true)
            .SetDebugMode(false)
            .SetAppId("5001121")
            .SetAppName("Morvane")
            .SetMediationConfiguration(new MediationConfiguration { UserInfoForSegments = userInfo })
            .SetPrivacyConfiguration(privacy)
            .Build());

        var configuration = AdMediationSdk.Record.Configuration!;
        Assert.Equal((true, false, "5001121", "Morvane"), (configuration.Mediation, configuration.DebugMode, configuration.AppId, configuration.AppName));
        var user = configuration.MediationConfiguration!.UserInfoForSegments!;
        Assert.Equal(
            (18, "male", "mediation-velk", "mediation-sub-velk", "mediation-userId-velk", "mediation-user-value-velk"),
            (user.Age, user.Gender, user.Channel, user.SubChannel, user.UserId, user.UserValueGroup));
        // Compares the dictionary as a sequence of pairs, so an extra entry fails as well as a
        // missing or changed one.
        Assert.Equal([new KeyValuePair<string, string>("customKey", "customValue")], user.CustomInfo!);
        var recordedPrivacy = configuration.PrivacyConfiguration!;
        Assert.Equal((false, true, false, 39.4, 115.7), (recordedPrivacy.MayReadPhoneState, recordedPrivacy.MayUseRecordAudioPermission, recordedPrivacy.MayUseLocation, recordedPrivacy.Latitude, recordedPrivacy.Longitude));
        var mediationPrivacy = recordedPrivacy.MediationPrivacy!;
        Assert.Equal((false, false, false, false), (mediationPrivacy.MayUseOaid, mediationPrivacy.LimitPersonalisedAds, mediationPrivacy.ProgrammaticRecommendation, mediationPrivacy.CaidForbidden));
        Assert.True(AdMediationSdk.IsInitialised);
    }

    [Fact]
    public void Every_initialisation_is_kept_and_the_latest_is_in_force()
    {
        var first = new AdSdkConfigurationBuilder().SetAppId("1").Build();
        var second = new AdSdkConfigurationBuilder().SetAppId("2").Build();

        AdMediationSdk.Initialise(first);
        AdMediationSdk.Initialise(second);

        // The list keeps both configurations in call order, while Record.Configuration moves on to
        // the last one. Assert.Same asks for the very instance passed in, so a recorded copy would
        // fail.
        Assert.Equal([first, second], AdMediationSdk.Record.Initialisations);
        Assert.Same(second, AdMediationSdk.Record.Configuration);
    }

    [Fact]
    public void Settings_bind_from_configuration_keys_of_their_names()
    {
        // The binder matches the part after the colon to a property name, so renaming a property
        // of AdSimulationSettings breaks existing configuration and this test. Time spans are read
        // as hours:minutes:seconds, so "00:00:01.250" becomes 1250 ms.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["AdMediation:Fill"] = "false",
            ["AdMediation:LoadErrorCode"] = "40029",
            ["AdMediation:LoadErrorMessage"] = "nothing to show",
            ["AdMediation:ExpressAd"] = "true",
            ["AdMediation:Latency"] = "00:00:01.250",
            ["AdMediation:StartSucceeds"] = "false",
            ["AdMediation:StartMessage"] = "app id refused",
            ["AdMediation:AdDuration"] = "00:00:30",
            ["AdMediation:PlaybackError"] = "true",
            ["AdMediation:Skip"] = "true",
            ["AdMediation:SkipAfter"] = "00:00:03",
            ["AdMediation:RewardValid"] = "false",
            ["AdMediation:CallbacksOffMainThread"] = "true",
        }).Build();

        // Get returns null when the section has neither a value nor children, which a misspelt
        // section name would cause.
        var settings = configuration.GetSection("AdMediation").Get<AdSimulationSettings>()!;

        Assert.Equal(
            (false, 40029, "nothing to show", true, TimeSpan.FromMilliseconds(1250), false, "app id refused"),
            (settings.Fill, settings.LoadErrorCode, settings.LoadErrorMessage, settings.ExpressAd, settings.Latency, settings.StartSucceeds, settings.StartMessage));
        Assert.Equal(
            (TimeSpan.FromSeconds(30), true, true, TimeSpan.FromSeconds(3), false, true),
            (settings.AdDuration, settings.PlaybackError, settings.Skip, settings.SkipAfter, settings.RewardValid, settings.CallbacksOffMainThread));
    }

    [Fact]
    public void Debug_mode_writes_the_sdk_own_lines()
    {
        // Initialises by hand because debug mode has to be on in the configuration before Start
        // writes its line.
        AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId("5001121").SetDebugMode(true).Build());

        AdMediationSdk.Start((_, _) => { });
        AdMediationSdk.CreateAdLoader().LoadRewardedVideo(Slot(""), new RecordingLoadListener(), true);

        // The list is exact and in order, so one more information line from either call breaks the
        // test. No frame is run first: both lines must be written by the time the calls return.
        Assert.Equal(
            ["AdMediation: start: success True, message \"success\"", "AdMediation: load : error 40002 the slot has no code id"],
            Logs.TextsAt(LogLevel.Information));
    }
}
