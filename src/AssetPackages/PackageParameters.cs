namespace AssetPackages;

/// <summary>
/// What a package's initialisation is given: one record type per play mode, sharing these fields.
/// Fill it on the main thread before handing it to <see cref="AssetPackage.Initialize"/>.
/// </summary>
public abstract class PackageParameters
{
    /// <summary>Opens scrambled bundles; none means only plain bundles load.</summary>
    public IDecryptionService? DecryptionService { get; set; }

    /// <summary>Whether locations are compared in lower case; starts false.</summary>
    public bool LowerCaseLocations { get; set; }

    /// <summary>
    /// Time that loading may take per frame; none (the start value) means no limit. Loads are
    /// synchronous today, so the value is kept with the package and not consulted.
    /// </summary>
    public TimeSpan? LoadingTimeLimitPerFrame { get; set; }

    /// <summary>
    /// Retries for downloads made while loading; starts at 2,147,483,647. Loads never download
    /// (a missing bundle fails the load), so the value is kept with the package and not consulted.
    /// </summary>
    public int DownloadRetryCountWhileLoading { get; set; } = int.MaxValue;

    /// <summary>The play mode this record is for.</summary>
    public abstract PlayMode PlayMode { get; }
}
