namespace AdMediation;

/// <summary>
/// One playback of a shown ad, handed to an <see cref="IAdPresenter"/>: what the settings decided
/// for it, and the reports through which the presenter tells the SDK how it goes. Each report
/// turns into the matching playback-listener callback, delivered on the thread that the listener
/// asked for. Reports follow the course Waiting → Showing → Ended → Closed; one that does not fit
/// where the presentation stands (a second completion, anything after the close) changes nothing
/// and returns false. Any thread.
/// </summary>
public sealed class AdPresentation
{
    private readonly object _gate = new();
    private readonly AdSimulationSettings _settings;
    private AdPresentationStage _stage;

    internal AdPresentation(RewardedVideoAd ad, AdSimulationSettings settings)
    {
        Ad = ad;
        _settings = settings;
    }

    /// <summary>The ad being shown. Any thread.</summary>
    public RewardedVideoAd Ad { get; }

    /// <summary>How long the video plays before it completes. Any thread.</summary>
    public TimeSpan Duration => AdSimulationSettings.NotNegative(_settings.AdDuration);

    /// <summary>Whether the video is to fail: report an error after the show instead of an end. Any thread.</summary>
    public bool PlaybackFails => _settings.PlaybackError;

    /// <summary>Whether the viewer is to skip at <see cref="SkipAfter"/>. Any thread.</summary>
    public bool ViewerSkips => _settings.Skip;

    /// <summary>When the viewer skips, counted from the show. Any thread.</summary>
    public TimeSpan SkipAfter => AdSimulationSettings.NotNegative(_settings.SkipAfter);

    /// <summary>Where the presentation stands. Any thread.</summary>
    public AdPresentationStage Stage
    {
        get
        {
            lock (_gate)
            {
                return _stage;
            }
        }
    }

    /// <summary>The ad is on screen: the listener gets <see cref="IRewardedVideoPlaybackListener.OnAdShow"/>.</summary>
    /// <returns>False when the ad was shown already. Any thread.</returns>
    public bool ReportShown() =>
        Advance(AdPresentationStage.Waiting, AdPresentationStage.Waiting, AdPresentationStage.Showing, l => l.OnAdShow());

    /// <summary>The viewer clicked the ad's bar, while it is on screen: <see cref="IRewardedVideoPlaybackListener.OnAdVideoBarClick"/>.</summary>
    /// <returns>False when the ad is not on screen. Any thread.</returns>
    public bool ReportBarClick()
    {
        lock (_gate)
        {
            if (_stage is not (AdPresentationStage.Showing or AdPresentationStage.Ended))
            {
                return false;
            }

            AdMediationSdk.DeliverPlayback(Ad, _settings, l => l.OnAdVideoBarClick());
            return true;
        }
    }

    /// <summary>
    /// The video played to its end: <see cref="IRewardedVideoPlaybackListener.OnVideoComplete"/>, then
    /// <see cref="IRewardedVideoPlaybackListener.OnRewardArrived"/> with the configured validity.
    /// </summary>
    /// <returns>False unless the video was playing. Any thread.</returns>
    public bool ReportCompleted()
    {
        var extraInfo = new RewardExtraInfo(Ad.Slot);
        return Advance(
            AdPresentationStage.Showing,
            AdPresentationStage.Showing,
            AdPresentationStage.Ended,
            l => l.OnVideoComplete(),
            l => l.OnRewardArrived(_settings.RewardValid, 0, extraInfo));
    }

    /// <summary>The viewer skipped the video: <see cref="IRewardedVideoPlaybackListener.OnVideoSkip"/>; no reward.</summary>
    /// <returns>False unless the video was playing. Any thread.</returns>
    public bool ReportSkipped() =>
        Advance(AdPresentationStage.Showing, AdPresentationStage.Showing, AdPresentationStage.Ended, l => l.OnVideoSkip());

    /// <summary>The video could not play, before or after the show: <see cref="IRewardedVideoPlaybackListener.OnVideoError"/>.</summary>
    /// <returns>False when the video had already ended. Any thread.</returns>
    public bool ReportError() =>
        Advance(AdPresentationStage.Waiting, AdPresentationStage.Showing, AdPresentationStage.Ended, l => l.OnVideoError());

    /// <summary>
    /// The ad left the screen, with or without an end of its video: <see cref="IRewardedVideoPlaybackListener.OnAdClose"/>.
    /// </summary>
    /// <returns>False when the ad was never shown or is closed already. Any thread.</returns>
    public bool ReportClosed() =>
        Advance(AdPresentationStage.Showing, AdPresentationStage.Ended, AdPresentationStage.Closed, l => l.OnAdClose());

    private bool Advance(
        AdPresentationStage from,
        AdPresentationStage upTo,
        AdPresentationStage to,
        params Action<IRewardedVideoPlaybackListener>[] callbacks)
    {
        // Delivered under the lock, so that callbacks of two reports made at once keep the course's order.
        lock (_gate)
        {
            if (_stage < from || _stage > upTo)
            {
                return false;
            }

            _stage = to;
            foreach (var callback in callbacks)
            {
                AdMediationSdk.DeliverPlayback(Ad, _settings, callback);
            }

            return true;
        }
    }
}
