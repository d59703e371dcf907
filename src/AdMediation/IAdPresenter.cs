namespace AdMediation;

/// <summary>
/// Puts a shown ad in front of the viewer: the seam between the SDK and whatever draws. The SDK
/// hands each first show to <see cref="AdMediationSdk.Presenter"/>; the presenter reports the
/// course of the playback back through the <see cref="AdPresentation"/>, from any thread.
/// </summary>
public interface IAdPresenter
{
    /// <summary>
    /// Starts presenting. Must not block: report <see cref="AdPresentation.ReportShown"/> once the
    /// ad is up, then the end of the video, then the close. Called on the thread that called
    /// <see cref="RewardedVideoAd.Show"/> (the main thread, for the game's bridge).
    /// </summary>
    /// <param name="presentation">The ad, what the settings decided for it, and the report channel.</param>
    void Present(AdPresentation presentation);
}
