namespace AssetPackages;

/// <summary>What the decryption service is told about one bundle file.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FilePath">The path of the bundle file on the device.</param>
public readonly record struct BundleFileInfo(string BundleName, string FilePath);
