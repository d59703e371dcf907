using Microsoft.Extensions.Time.Testing;
using Velk.Logging;
using Velk.Threading;

namespace AdMediation.Tests;

/// <summary>
/// A fresh SDK per test on a manual clock, with no latency and a log capture. The main thread is
/// the test's thread: <see cref="NextFrame"/> runs the main-thread queue as the frame loop would.
/// </summary>
public abstract class SdkTestBase : IDisposable
{
    protected SdkTestBase()
    {
        AdMediationSdk.Reset();
        MainThreadQueue.RunPending();
        AdMediationSdk.TimeProvider = Time;
        AdMediationSdk.Settings = new AdSimulationSettings { Latency = TimeSpan.Zero };
        Log.AddSink(Logs);
    }

    protected FakeTimeProvider Time { get; } = new();

    protected CaptureLogSink Logs { get; } = new();

    protected static int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    protected static AdSimulationSettings Settings => AdMediationSdk.Settings;

    public virtual void Dispose()
    {
        Log.RemoveSink(Logs);
        AdMediationSdk.Reset();
        MainThreadQueue.RunPending();
        GC.SuppressFinalize(this);
    }

    protected static void NextFrame() => MainThreadQueue.RunPending();

    protected static void InitialiseAndStart(string appId = "5001121")
    {
        AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId(appId).Build());
        AdMediationSdk.Start((_, _) => { });
        NextFrame();
    }

    protected static RewardedVideoSlot Slot(string codeId = "103177421") =>
        new RewardedVideoSlotBuilder().SetCodeId(codeId).SetRewardName("银币").SetRewardAmount(777).SetUserId("user123").SetMediaExtra("media_extra").Build();

    /// <summary>Loads an ad for the slot, asking for main-thread callbacks, and returns it once it came.</summary>
    protected static RewardedVideoAd LoadAd()
    {
        var listener = new RecordingLoadListener();
        AdMediationSdk.CreateAdLoader().LoadRewardedVideo(Slot(), listener, true);
        NextFrame();
        return Assert.IsType<RewardedVideoAd>(listener.WaitFor(1)[0].Args[0]);
    }
}
