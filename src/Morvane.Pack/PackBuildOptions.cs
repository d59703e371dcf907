namespace Morvane.Pack;

/// <summary>What one package build reads and where it writes.</summary>
public sealed class PackBuildOptions
{
    /// <summary>The content folder, holding package.json and the asset sources.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The folder that receives the version file, the signed manifest and the bundles (the host server's folder).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The PEM file of the ECDSA P-256 private key that signs the manifest.</summary>
    public required string PrivateKeyPath { get; init; }

    /// <summary>HotFix.dll, put into the package at the location "HotFix.dll"; none adds nothing.</summary>
    public string? HotFixPath { get; init; }

    /// <summary>The package version; none derives one from the bundles' hashes, so the same content gives the same version.</summary>
    public string? Version { get; init; }

    /// <summary>The player's built-in assets folder; when set, a copy for offline mode goes to its "BuildinFiles" folder.</summary>
    public string? BuiltinFolder { get; init; }
}
