/*
 * Checks how the bridge comes into being and how it configures and starts the ad SDK, with frames
 * stepped by hand on the headless host. CreateBridge runs the creation call at once, the first
 * stepped frame configures and starts the SDK, and the next one brings the start's answer into the
 * log. The tests then read what reached the SDK from AdMediationSdk.Record and what the bridge
 * wrote from BridgeLines. Settings must therefore be in place before the frame that uses them.
 * BridgeTest resets the static state around each test.
 */
using AdMediation;
using Velk.Logging;
using Velk.Scene;

namespace Morvane.Tests.Ad;

public sealed class AdSdkTests : BridgeTest
{
    [Fact]
    public void Creation_makes_the_instance_records_the_main_thread_and_survives_scene_loads()
    {
        var bridge = CreateBridge();

        Assert.Same(bridge, AdSDK.Instance);
        Assert.Equal(Environment.CurrentManagedThreadId, AdSDK.MainThreadId);
        // Creation alone must not configure the SDK; that waits for the first frame, which has not
        // been stepped yet.
        Assert.Empty(AdMediationSdk.Record.Initialisations);

        // The bridge's object is not part of the new scene, so finding it among the roots
        // afterwards shows that the load left it alive.
        Scenes.Load(SceneData.Parse("Next", """{ "name": "Next", "objects": [ { "name": "Other" } ] }"""));
        Step();

        Assert.Contains(bridge.SceneObject, Scenes.Roots);
        Assert.False(bridge.IsDestroyed);
    }

    [Fact]
    public void A_scene_file_places_the_bridge_by_its_type_name()
    {
        // Assembly-qualified: another test of this run loads a second copy of this assembly into a
        // load context of its own, and the plain full name would then name two types.
        Scenes.Load(SceneData.Parse("Launch", """{ "name": "Launch", "objects": [ { "name": "AdSDK", "components": [ { "type": "Morvane.AdSDK, Morvane" } ] } ] }"""));

        // The instance is already set before any frame runs, so a bridge placed by a scene file
        // gets its creation call during the load.
        Assert.Same(Scenes.Find("AdSDK")!.GetComponent<AdSDK>(), AdSDK.Instance);
        Step();
        Assert.Single(AdMediationSdk.Record.Initialisations);
    }

    [Fact]
    public void The_first_frame_configures_the_sdk_with_every_value_and_starts_it()
    {
        // Set before the frame that configures the SDK, so that this value can turn up there;
        // Dispose puts the old id back.
        AdSettings.AppId = "app-7";
        CreateBridge();

        Step();

        var configuration = Assert.Single(AdMediationSdk.Record.Initialisations);
        Assert.Equal((true, false, "app-7", "Morvane"), (configuration.Mediation, configuration.DebugMode, configuration.AppId, configuration.AppName));
        var user = configuration.MediationConfiguration!.UserInfoForSegments!;
        Assert.Equal(
            (18, "male", "mediation-velk", "mediation-sub-velk", "mediation-userId-velk", "mediation-user-value-velk"),
            (user.Age, user.Gender, user.Channel, user.SubChannel, user.UserId, user.UserValueGroup));
        Assert.Equal(new Dictionary<string, string> { ["customKey"] = "customValue" }, user.CustomInfo);
        var privacy = configuration.PrivacyConfiguration!;
        Assert.Equal((false, true, false, 39.4, 115.7), (privacy.MayReadPhoneState, privacy.MayUseRecordAudioPermission, privacy.MayUseLocation, privacy.Latitude, privacy.Longitude));
        var mediationPrivacy = privacy.MediationPrivacy!;
        Assert.Equal((false, false, false, false), (mediationPrivacy.MayUseOaid, mediationPrivacy.LimitPersonalisedAds, mediationPrivacy.ProgrammaticRecommendation, mediationPrivacy.CaidForbidden));
        Assert.Equal(1, AdMediationSdk.Record.StartCount);
    }

    [Fact]
    public void Mediation_is_configured_on_even_when_the_game_turned_use_mediation_off()
    {
        AdSDK.useMediation = false;
        CreateBridge();

        Step();

        Assert.True(AdMediationSdk.Record.Configuration!.Mediation);
    }

    [Theory]
    [InlineData(true, "success", "ADM_Velk sdk初始化结束：success: True, message: success")]
    [InlineData(true, "", "ADM_Velk sdk初始化结束：success: True, message: ")]
    [InlineData(false, "network down", "ADM_Velk sdk初始化结束：success: False, message: network down")]
    public void The_start_result_is_one_error_line_whatever_it_is(bool succeeds, string message, string line)
    {
        (Settings.StartSucceeds, Settings.StartMessage) = (succeeds, message);
        CreateBridge();

        // The first frame starts the SDK and the second runs its answer; with one frame the line
        // could still be missing.
        Step(2);

        // The line is expected at error level even when the start succeeds.
        Assert.Equal([Error(line)], BridgeLines);
        Assert.Equal(succeeds, AdMediationSdk.IsStarted);
    }

    [Fact]
    public void After_a_failed_start_a_request_still_goes_to_the_sdk_and_fails_with_its_error()
    {
        Settings.StartSucceeds = false;
        var bridge = CreateBridge();
        Step(2);
        // Drops the failed start's own line, so the exact comparison below sees only what the
        // request wrote.
        Logs.Clear();

        bridge.StartPlayAdv(Results.Add);
        Step();

        // One recorded load shows that the bridge did not hold the request back; the failure comes
        // from the SDK.
        Assert.Single(AdMediationSdk.Record.Loads);
        Assert.Equal([Error("ADM_Velk OnRewardError:the SDK has not started on main thread:True")], BridgeLines);
        Assert.Equal([-1], Results);
    }

    [Fact]
    public void A_second_bridge_object_takes_the_instance_and_configures_and_starts_the_sdk_again()
    {
        var first = CreateBridge("first");
        Step(2);

        var second = CreateBridge("second");
        Step(2);

        Assert.Same(second, AdSDK.Instance);
        Assert.False(first.IsDestroyed);
        // Each bridge configures and starts once in its own first frame, which makes two of each;
        // the first bridge stays alive but is no longer the instance.
        Assert.Equal((2, 2), (AdMediationSdk.Record.Initialisations.Count, AdMediationSdk.Record.StartCount));
        Assert.Equal(2, BridgeLines.Count(e => e.Text.StartsWith("ADM_Velk sdk初始化结束", StringComparison.Ordinal)));
    }
}
