using Velk.Threading;

namespace AdMediation;

/// <summary>
/// Shows each ad as a full-screen overlay drawn with the engine's UI: a top-level object
/// <see cref="ObjectName"/> with a backdrop panel, the video area, a countdown of the seconds left
/// and, once the video has ended, a close button; a bar below the video reports a bar click. The
/// overlay follows the engine's real-time clock, once per frame: at the end of the video it
/// reports the completion and shows the close button, and the viewer's click on it reports the
/// close and removes the overlay. A failing video shows its failure and the close button at
/// once; a viewer who skips (<see cref="AdPresentation.ViewerSkips"/>) leaves at
/// <see cref="AdPresentation.SkipAfter"/> with a skip and a close. An overlay removed any other
/// way (the host stopping) reports a failure, if the video had not ended, and the close, so no
/// playback is left open. Headless the overlay is made and timed all the same, only not drawn.
/// Make it on the main thread (the host's) and set it as <see cref="AdMediationSdk.Presenter"/>.
/// </summary>
public sealed class AdOverlayPresenter : IAdPresenter
{
    /// <summary>
    /// The name of the overlay's top-level object. Below it: "Video" (with "Title"), "Countdown",
    /// "Bar" (a button) and "Close" (a button, inactive until the video has ended). Any thread.
    /// </summary>
    public const string ObjectName = "AdOverlay";

    private readonly int _mainThreadId;

    /// <summary>Makes the presenter; the thread that makes it is taken as the main thread. Main thread.</summary>
    public AdOverlayPresenter()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Puts the ad on screen: at once on the main thread, otherwise at the start of the next frame
    /// through the main-thread queue. Reports the show as soon as the overlay is up. Any thread.
    /// </summary>
    /// <param name="presentation">The playback to show.</param>
    public void Present(AdPresentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            AdOverlay.Open(presentation);
        }
        else
        {
            // Scene objects belong to the main thread.
            MainThreadQueue.Post(() => AdOverlay.Open(presentation));
        }
    }
}
