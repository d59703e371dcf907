namespace AdMediation;

/// <summary>
/// The load error codes that the SDK reports by itself, whatever the settings. A load without fill
/// reports <see cref="AdSimulationSettings.LoadErrorCode"/> instead.
/// </summary>
public static class AdErrorCodes
{
    /// <summary>A load before <see cref="AdMediationSdk.Initialise"/>.</summary>
    public const int NotInitialised = 40000;

    /// <summary>A load before a successful <see cref="AdMediationSdk.Start"/>, or after a failed one.</summary>
    public const int NotStarted = 40001;

    /// <summary>A load with a slot that has no code id.</summary>
    public const int MissingCodeId = 40002;
}
