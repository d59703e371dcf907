/*
 * Checks the contract between the SDK and a presenter: what a presentation carries, which reports
 * it accepts and what becomes of a presenter that fails. The constructor installs a
 * KeepingPresenter, which stores presentations without reporting, so the test itself plays the
 * presenter's part. Accepted reports become listener callbacks that arrive when NextFrame runs the
 * queue.
 */
using Velk.Logging;

namespace AdMediation.Tests;

public class PresenterTests : SdkTestBase
{
    private readonly RecordingPlaybackListener _listener = new();
    private readonly KeepingPresenter _presenter = new();

    public PresenterTests()
    {
        InitialiseAndStart();
        AdMediationSdk.Presenter = _presenter;
    }

    /// <summary>
    /// Expects exactly one stored presentation, so it can be called once per test, and only while
    /// _presenter is the one installed.
    /// </summary>
    private AdPresentation Present()
    {
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, true);
        ad.Show();
        return Assert.Single(_presenter.Presentations);
    }

    [Fact]
    public void The_presentation_carries_what_the_settings_decided_at_the_show()
    {
        Settings.AdDuration = TimeSpan.FromSeconds(30);
        Settings.Skip = true;
        // A negative skip time reaches the presentation as zero.
        Settings.SkipAfter = TimeSpan.FromSeconds(-1);
        Settings.PlaybackError = true;

        var presentation = Present();
        // Changed after the show to prove that the presentation keeps its own 30 s.
        Settings.AdDuration = TimeSpan.FromSeconds(1);

        Assert.Equal((TimeSpan.FromSeconds(30), true, TimeSpan.Zero, true), (presentation.Duration, presentation.ViewerSkips, presentation.SkipAfter, presentation.PlaybackFails));
        Assert.Equal(AdPresentationStage.Waiting, presentation.Stage);
    }

    [Fact]
    public void Reports_follow_the_course_of_a_playback_and_others_change_nothing()
    {
        var presentation = Present();

        // The elements are evaluated in order, so this is one course of events. Everything before
        // the first ReportShown is refused, as is a second one. After the skip, completion and
        // error are refused, but a bar click still counts until the close. Five of the thirteen
        // are accepted, and they give the five callbacks below.
        var accepted = new[]
        {
            presentation.ReportCompleted(),
            presentation.ReportBarClick(),
            presentation.ReportClosed(),
            presentation.ReportShown(),
            presentation.ReportShown(),
            presentation.ReportBarClick(),
            presentation.ReportSkipped(),
            presentation.ReportCompleted(),
            presentation.ReportError(),
            presentation.ReportBarClick(),
            presentation.ReportClosed(),
            presentation.ReportClosed(),
            presentation.ReportBarClick(),
        };
        NextFrame();

        Assert.Equal([false, false, false, true, false, true, true, false, false, true, true, false, false], accepted);
        Assert.Equal(["OnAdShow", "OnAdVideoBarClick", "OnVideoSkip", "OnAdVideoBarClick", "OnAdClose"], _listener.Names);
        Assert.Equal(AdPresentationStage.Closed, presentation.Stage);
    }

    [Fact]
    public void A_video_may_fail_before_it_shows_and_still_close()
    {
        var presentation = Present();

        // An error is accepted while the stage is still Waiting, and it opens the way for the
        // close, which would be refused without it.
        presentation.ReportError();
        presentation.ReportClosed();
        NextFrame();

        Assert.Equal(["OnVideoError", "OnAdClose"], _listener.Names);
    }

    [Fact]
    public void A_presenter_that_throws_is_logged_and_the_ad_fails_and_closes()
    {
        // The Present helper cannot be used here, because it looks for the presentation in
        // _presenter.
        AdMediationSdk.Presenter = new ThrowingPresenter();
        var ad = LoadAd();
        ad.SetPlaybackListener(_listener, true);

        ad.Show();
        NextFrame();

        Assert.Equal(["OnVideoError", "OnAdClose"], _listener.Names);
        // The log line has to name the ad and also carry the exception's own message.
        Assert.Contains(Logs.TextsAt(LogLevel.Error), t => t.StartsWith($"AdMediation: the presenter could not show {ad}", StringComparison.Ordinal) && t.Contains("no screen"));
    }

    [Fact]
    public void Setting_no_presenter_goes_back_to_the_headless_one()
    {
        AdMediationSdk.Presenter = null!;

        Assert.IsType<HeadlessAdPresenter>(AdMediationSdk.Presenter);
    }

    private sealed class ThrowingPresenter : IAdPresenter
    {
        public void Present(AdPresentation presentation) => throw new InvalidOperationException("no screen");
    }
}
