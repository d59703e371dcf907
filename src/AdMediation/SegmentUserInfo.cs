namespace AdMediation;

/// <summary>
/// The user information that mediation uses to pick ad segments. A plain record: the caller
/// assigns what it knows, the SDK reads it when it is initialised. Any thread.
/// </summary>
public sealed class SegmentUserInfo
{
    /// <summary>The user's age in years; 0 when unknown.</summary>
    public int Age { get; set; }

    /// <summary>The user's gender, as the app names it.</summary>
    public string? Gender { get; set; }

    /// <summary>The distribution channel the app came through.</summary>
    public string? Channel { get; set; }

    /// <summary>The sub-channel within <see cref="Channel"/>.</summary>
    public string? SubChannel { get; set; }

    /// <summary>The app's id for the user.</summary>
    public string? UserId { get; set; }

    /// <summary>The value group the app puts the user in.</summary>
    public string? UserValueGroup { get; set; }

    /// <summary>Further information, by key.</summary>
    public Dictionary<string, string>? CustomInfo { get; set; }
}
