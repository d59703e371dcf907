namespace AdMediation;

/// <summary>
/// The privacy choices of the app: which device data the SDK may read. A plain record whose
/// defaults are the SDK's. Any thread.
/// </summary>
public sealed class PrivacyConfiguration
{
    /// <summary>Whether the SDK may read the phone state; default true.</summary>
    public bool MayReadPhoneState { get; set; } = true;

    /// <summary>Whether the SDK may use the record-audio permission; default false.</summary>
    public bool MayUseRecordAudioPermission { get; set; }

    /// <summary>Whether the SDK may use the device's location; default true.</summary>
    public bool MayUseLocation { get; set; } = true;

    /// <summary>A latitude the app supplies itself, in degrees; default 0.</summary>
    public double Latitude { get; set; }

    /// <summary>A longitude the app supplies itself, in degrees; default 0.</summary>
    public double Longitude { get; set; }

    /// <summary>The choices handed on to mediation; none by default.</summary>
    public MediationPrivacyConfiguration? MediationPrivacy { get; set; }
}
