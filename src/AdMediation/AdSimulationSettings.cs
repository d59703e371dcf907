namespace AdMediation;

/// <summary>
/// What the simulated SDK answers. Every property binds from a configuration key of its own
/// name (for example "AdMediation:Fill" or "AdMediation:Latency" = "00:00:00.5"). The SDK reads a
/// copy when a call is made, so a change applies from the next start, load or show. Negative
/// times count as zero. Any thread, but change it from one thread only.
/// </summary>
public sealed class AdSimulationSettings
{
    /// <summary>Whether a load finds an ad; when false it fails with <see cref="LoadErrorCode"/>. Default true.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>The error code of a load without fill. Default 20001.</summary>
    public int LoadErrorCode { get; set; } = 20001;

    /// <summary>The error message of a load without fill. Default "no ad to fill".</summary>
    public string LoadErrorMessage { get; set; } = "no ad to fill";

    /// <summary>Whether a filled load also announces the ad's express form. Default false.</summary>
    public bool ExpressAd { get; set; }

    /// <summary>The time from a start or a load to its callbacks. Default 0.5 s.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Whether the start succeeds (an initialised configuration with an app id is needed too). Default true.</summary>
    public bool StartSucceeds { get; set; } = true;

    /// <summary>The message the start callback gets, whether it succeeds or fails. Default "success".</summary>
    public string StartMessage { get; set; } = "success";

    /// <summary>How long a shown ad plays before it completes. Default 15 s.</summary>
    public TimeSpan AdDuration { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Whether a shown ad fails to play: show, error, then close. Default false.</summary>
    public bool PlaybackError { get; set; }

    /// <summary>Whether the viewer skips a shown ad at <see cref="SkipAfter"/>: show, skip, close, no reward. Default false.</summary>
    public bool Skip { get; set; }

    /// <summary>When the viewer skips, counted from the show; at or past <see cref="AdDuration"/> the ad completes instead. Default 5 s.</summary>
    public TimeSpan SkipAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a completed ad's reward is verified. Default true.</summary>
    public bool RewardValid { get; set; } = true;

    /// <summary>
    /// Whether every callback comes on the SDK's callback thread, even those asked for on the main
    /// thread, as a misbehaving network would. Default false.
    /// </summary>
    public bool CallbacksOffMainThread { get; set; }

    internal AdSimulationSettings Copy() => (AdSimulationSettings)MemberwiseClone();

    internal static TimeSpan NotNegative(TimeSpan time) => time < TimeSpan.Zero ? TimeSpan.Zero : time;
}
