namespace AdMediation;

/// <summary>Where a presentation stands; it only moves forward.</summary>
public enum AdPresentationStage
{
    /// <summary>Handed to the presenter, not yet on screen.</summary>
    Waiting,

    /// <summary>On screen, the video playing.</summary>
    Showing,

    /// <summary>The video completed, was skipped or failed; the ad is still on screen.</summary>
    Ended,

    /// <summary>The ad left the screen.</summary>
    Closed,
}
