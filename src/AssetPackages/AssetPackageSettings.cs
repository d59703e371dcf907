using Velk.Platform;

namespace AssetPackages;

/// <summary>
/// Deployment settings of the asset package manager. The player fills them from its own settings
/// before it initialises the manager; tests set their own. Main thread, before any package work.
/// </summary>
public static class AssetPackageSettings
{
    /// <summary>
    /// The public key that every manifest's signature is checked against: an ECDSA P-256 key as
    /// PEM ("-----BEGIN PUBLIC KEY-----"). Without it no manifest is accepted.
    /// </summary>
    public static string? ManifestPublicKeyPem { get; set; }

    /// <summary>
    /// Whether plain HTTP is accepted for hosts other than loopback. Off: such servers must use HTTPS.
    /// </summary>
    public static bool AllowInsecureHttp { get; set; }

    /// <summary>
    /// Whether each downloaded bundle is flushed to the storage device before it is renamed into
    /// the cache. Off (the default), a crash of the process still never leaves a partial file under
    /// a real name; after a power loss a bundle may be missing or short, which the size check and the
    /// hash check at load catch (the file is dropped and downloaded again), so nothing unverified is
    /// served. On, it costs a device flush per file (measured: the download takes several times as long).
    /// </summary>
    public static bool FlushDownloadsToDisk { get; set; }

    /// <summary>The largest version file accepted, in bytes.</summary>
    public static int MaxVersionFileBytes { get; set; } = 1024;

    /// <summary>The largest manifest file accepted, in bytes.</summary>
    public static int MaxManifestBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// The folder under which each package keeps its cache (one sub-folder per package); none
    /// means "AssetPackages" under the user's data folder.
    /// </summary>
    public static string? CacheRoot { get; set; }

    /// <summary>The content folder (holding package.json) that the editor simulation build reads.</summary>
    public static string? SimulationContentFolder { get; set; }

    /// <summary>The HotFix.dll that the editor simulation build lists at the location "HotFix.dll"; none lists none.</summary>
    public static string? SimulationHotFixPath { get; set; }

    internal static string CacheFolderFor(string packageName) =>
        Path.Combine(CacheRoot ?? Path.Combine(PlayerFolders.DataFolder, "AssetPackages"), packageName);

    internal static string BuiltinFolder => Path.Combine(PlayerFolders.BuiltinAssetsFolder, "BuildinFiles");
}
