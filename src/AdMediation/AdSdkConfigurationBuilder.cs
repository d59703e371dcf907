namespace AdMediation;

/// <summary>
/// Builds an <see cref="AdSdkConfiguration"/>. Starts from the SDK's defaults: mediation off,
/// debug mode off, empty app id and name, no mediation or privacy configuration. Each setter
/// returns the builder. Any thread, one builder per thread.
/// </summary>
public sealed class AdSdkConfigurationBuilder
{
    private bool _mediation;
    private bool _debugMode;
    private string _appId = string.Empty;
    private string _appName = string.Empty;
    private MediationConfiguration? _mediationConfiguration;
    private PrivacyConfiguration? _privacyConfiguration;

    /// <summary>Sets whether ads come through mediation.</summary>
    /// <param name="on">True for mediation.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetMediation(bool on)
    {
        _mediation = on;
        return this;
    }

    /// <summary>Sets whether the SDK writes its own debug lines to the log.</summary>
    /// <param name="on">True for debug lines.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetDebugMode(bool on)
    {
        _debugMode = on;
        return this;
    }

    /// <summary>Sets the ad network's id of the app.</summary>
    /// <param name="appId">The id; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetAppId(string? appId)
    {
        _appId = appId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the app's name.</summary>
    /// <param name="appName">The name; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetAppName(string? appName)
    {
        _appName = appName ?? string.Empty;
        return this;
    }

    /// <summary>Sets the mediation settings.</summary>
    /// <param name="configuration">The settings, kept by reference.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetMediationConfiguration(MediationConfiguration? configuration)
    {
        _mediationConfiguration = configuration;
        return this;
    }

    /// <summary>Sets the privacy choices.</summary>
    /// <param name="configuration">The choices, kept by reference.</param>
    /// <returns>This builder.</returns>
    public AdSdkConfigurationBuilder SetPrivacyConfiguration(PrivacyConfiguration? configuration)
    {
        _privacyConfiguration = configuration;
        return this;
    }

    /// <summary>Makes the configuration from what was set so far.</summary>
    /// <returns>The configuration.</returns>
    public AdSdkConfiguration Build() =>
        new(_mediation, _debugMode, _appId, _appName, _mediationConfiguration, _privacyConfiguration);
}
