namespace AdMediation;

/// <summary>
/// Presents an ad with no screen: it reports the show at once, then plays the course the settings
/// decided — an error and a close; a skip at <see cref="AdPresentation.SkipAfter"/> and a close; or
/// the completion at <see cref="AdPresentation.Duration"/> and a close — on its time provider's
/// clock. Any thread.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    private readonly TimeProvider _time;
    private readonly ScheduledWork _work = new();

    /// <summary>Makes a presenter whose ads run on the given clock. Any thread.</summary>
    /// <param name="time">The clock: <see cref="TimeProvider.System"/> for real time, a manual one in tests.</param>
    public HeadlessAdPresenter(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
    }

    /// <summary>Reports the show at once, then schedules the rest on the clock. Any thread.</summary>
    /// <param name="presentation">The playback to run.</param>
    public void Present(AdPresentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        presentation.ReportShown();
        if (presentation.PlaybackFails)
        {
            presentation.ReportError();
            presentation.ReportClosed();
        }
        else if (presentation.ViewerSkips && presentation.SkipAfter < presentation.Duration)
        {
            _work.Schedule(_time, presentation.SkipAfter, () =>
            {
                presentation.ReportSkipped();
                presentation.ReportClosed();
            });
        }
        else
        {
            _work.Schedule(_time, presentation.Duration, () =>
            {
                presentation.ReportCompleted();
                presentation.ReportClosed();
            });
        }
    }

    /// <summary>Stops every ad still playing here; they report nothing more. Any thread.</summary>
    public void StopAll() => _work.CancelAll();
}
