namespace AdMediation;

/// <summary>
/// A finished SDK configuration, made by <see cref="AdSdkConfigurationBuilder"/> and handed to
/// <see cref="AdMediationSdk.Initialise"/>. Its two records are kept by reference, as given.
/// Any thread.
/// </summary>
public sealed class AdSdkConfiguration
{
    internal AdSdkConfiguration(
        bool mediation,
        bool debugMode,
        string appId,
        string appName,
        MediationConfiguration? mediationConfiguration,
        PrivacyConfiguration? privacyConfiguration)
    {
        Mediation = mediation;
        DebugMode = debugMode;
        AppId = appId;
        AppName = appName;
        MediationConfiguration = mediationConfiguration;
        PrivacyConfiguration = privacyConfiguration;
    }

    /// <summary>Whether ads come through mediation.</summary>
    public bool Mediation { get; }

    /// <summary>Whether the SDK writes its own debug lines to the log.</summary>
    public bool DebugMode { get; }

    /// <summary>The ad network's id of the app; a start without one fails.</summary>
    public string AppId { get; }

    /// <summary>The app's name.</summary>
    public string AppName { get; }

    /// <summary>The mediation settings, or none.</summary>
    public MediationConfiguration? MediationConfiguration { get; }

    /// <summary>The privacy choices, or none (the SDK's defaults apply).</summary>
    public PrivacyConfiguration? PrivacyConfiguration { get; }
}
