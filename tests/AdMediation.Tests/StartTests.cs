/*
 * Checks how the SDK answers a start: with which outcome, after what delay and on which thread.
 * Tests initialise the SDK themselves where they need to, adjust Settings and then call Start,
 * whose callback fills _results. With main-thread callbacks the answer appears once NextFrame has
 * run.
 */
namespace AdMediation.Tests;

public class StartTests : SdkTestBase
{
    /// <summary>
    /// Filled without a lock, so it suits answers on the test's own thread; the test for the
    /// callback thread uses its own callback and an event.
    /// </summary>
    private readonly List<(bool Success, string Message, int ThreadId)> _results = [];

    private void Start() => AdMediationSdk.Start((success, message) => _results.Add((success, message, Environment.CurrentManagedThreadId)));

    /// <summary>
    /// In the first three rows the settings decide, and even an empty message is passed on
    /// unchanged. In the last two a missing app id or a missing Initialise overrides the success
    /// that the settings ask for.
    /// </summary>
    public static TheoryData<bool, string, bool, string, bool, string> Outcomes => new()
    {
        // initialised, app id, settings' success, settings' message -> success, message
        { true, "5001121", true, "success", true, "success" },
        { true, "5001121", false, "network refused the app", false, "network refused the app" },
        { true, "5001121", true, "", true, "" },
        { true, "", true, "success", false, "the configuration has no app id" },
        { false, "5001121", true, "success", false, "the SDK is not initialised: call Initialise before Start" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_start_reports_the_outcome_on_the_next_frame(bool initialise, string appId, bool succeeds, string message, bool expectedSuccess, string expectedMessage)
    {
        if (initialise)
        {
            AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId(appId).Build());
        }

        Settings.StartSucceeds = succeeds;
        Settings.StartMessage = message;

        Start();
        Assert.Empty(_results);
        NextFrame();

        // Comparing the whole list also proves that the callback came exactly once.
        Assert.Equal([(expectedSuccess, expectedMessage, MainThreadId)], _results);
        Assert.Equal(expectedSuccess, AdMediationSdk.IsStarted);
        // A start that fails is counted too, even one made before Initialise.
        Assert.Equal(1, AdMediationSdk.Record.StartCount);
    }

    [Fact]
    public void The_start_answers_after_the_latency_and_not_a_tick_before()
    {
        AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId("5001121").Build());
        Settings.Latency = TimeSpan.FromMilliseconds(500);

        Start();
        // Stops one tick, 100 ns, short of the latency; the single tick added below must then
        // release the answer.
        Time.Advance(TimeSpan.FromMilliseconds(500) - TimeSpan.FromTicks(1));
        NextFrame();
        Assert.Empty(_results);

        Time.Advance(TimeSpan.FromTicks(1));
        NextFrame();
        Assert.Single(_results);
    }

    [Fact]
    public void Off_the_main_thread_the_start_answers_on_the_callback_thread()
    {
        AdMediationSdk.Initialise(new AdSdkConfigurationBuilder().SetAppId("5001121").Build());
        Settings.CallbacksOffMainThread = true;
        using var done = new ManualResetEventSlim();
        string? threadName = null;

        AdMediationSdk.Start((_, _) =>
        {
            threadName = Thread.CurrentThread.Name;
            // Set after the name is stored, so the waiting test reads a finished value.
            done.Set();
        });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(AdMediationSdk.CallbackThreadName, threadName);
    }

    [Fact]
    public void A_failed_start_after_a_good_one_stops_the_loads()
    {
        InitialiseAndStart();
        // The SDK is already started at this point, so the refused start has to take that state
        // back.
        Settings.StartSucceeds = false;

        Start();
        NextFrame();

        Assert.False(AdMediationSdk.IsStarted);
    }
}
