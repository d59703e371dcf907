namespace AdMediation;

/// <summary>
/// The privacy choices that mediation passes on to the ad networks it calls. A plain record whose
/// defaults are the SDK's. Any thread.
/// </summary>
public sealed class MediationPrivacyConfiguration
{
    /// <summary>Whether the networks may use the device's OAID; default true.</summary>
    public bool MayUseOaid { get; set; } = true;

    /// <summary>Whether personalised ads are limited; default false.</summary>
    public bool LimitPersonalisedAds { get; set; }

    /// <summary>Whether programmatic recommendation is on; default true.</summary>
    public bool ProgrammaticRecommendation { get; set; } = true;

    /// <summary>Whether the networks are forbidden to use the CAID; default false.</summary>
    public bool CaidForbidden { get; set; }
}
