namespace Morvane.Pack;

/// <summary>What a package build wrote.</summary>
/// <param name="PackageName">The package name from package.json.</param>
/// <param name="Version">The package version.</param>
/// <param name="VersionFile">The path of the version file.</param>
/// <param name="ManifestFile">The path of the signed manifest.</param>
/// <param name="BundleFiles">The paths of the bundle files, in package.json order.</param>
public sealed record PackBuildResult(string PackageName, string Version, string VersionFile, string ManifestFile, IReadOnlyList<string> BundleFiles);
