namespace AdMediation;

/// <summary>Mediation settings of the SDK configuration. A plain record. Any thread.</summary>
public sealed class MediationConfiguration
{
    /// <summary>The user information for segments; none by default.</summary>
    public SegmentUserInfo? UserInfoForSegments { get; set; }
}
