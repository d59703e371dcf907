namespace AssetPackages;

/// <summary>Initialisation in offline mode: the built-in manifest and bundles, nothing downloaded.</summary>
public sealed class OfflineParameters : PackageParameters
{
    /// <inheritdoc />
    public override PlayMode PlayMode => PlayMode.Offline;
}
