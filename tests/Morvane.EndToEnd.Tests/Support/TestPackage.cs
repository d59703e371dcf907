using Morvane.Pack;
using Morvane.Player.Demo;

namespace Morvane.EndToEnd.Tests.Support;

/// <summary>
/// A package built by the tool from the demo content, in a temp folder laid out like a CDN
/// ("{root}/MRVN/PC/..."), signed with a key pair made for the test. The content can be changed
/// and built again as a new version beside the old one.
/// </summary>
public sealed class TestPackage : IDisposable
{
    public TestPackage()
    {
        Folder = Directory.CreateTempSubdirectory("morvane-e2e-").FullName;
        PrivateKey = Path.Combine(Folder, "keys", "private.pem");
        PublicKey = Path.Combine(Folder, "keys", "public.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(PrivateKey)!);
        PackKeys.Generate(PrivateKey, PublicKey);
        Content = DemoContent.Stage(RepoPaths.Content, Path.Combine(Folder, "content"));
    }

    public string Folder { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    /// <summary>The staged content folder (with the metadata images); tests may change it.</summary>
    public string Content { get; }

    /// <summary>The CDN root folder to serve.</summary>
    public string ServerRoot => Path.Combine(Folder, "cdn");

    /// <summary>The package folder under the CDN root for a desktop player.</summary>
    public string PackageFolder => Path.Combine(ServerRoot, "MRVN", "PC");

    /// <summary>A fresh data folder for one player's cache.</summary>
    public string NewDataFolder(string name) => Directory.CreateDirectory(Path.Combine(Folder, "data-" + name)).FullName;

    public PackBuildResult Build(string? builtinFolder = null) =>
        PackageBuilder.Build(new PackBuildOptions
        {
            ContentFolder = Content,
            OutputFolder = PackageFolder,
            PrivateKeyPath = PrivateKey,
            HotFixPath = RepoPaths.HotFixDll,
            BuiltinFolder = builtinFolder,
        });

    /// <summary>The built bundle file of a bundle name ("entry") in a build.</summary>
    public static string BundleFile(PackBuildResult build, string bundle) =>
        Path.GetFileName(build.BundleFiles.Single(f => Path.GetFileName(f).StartsWith(bundle + "_", StringComparison.Ordinal)));

    /// <summary>The switches of a headless host-mode player against a CDN root.</summary>
    public string[] HostArgs(string cdnRoot, string dataFolder) =>
        ["--headless", "--cdn-root", cdnRoot, "--public-key", PublicKey, "--data-dir", dataFolder, "--AdMediation:Latency", "00:00:00", "--AdMediation:AdDuration", "00:00:00"];

    /// <summary>The bundle files in a player's cache.</summary>
    public static string[] CachedBundles(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, "AssetPackages", "DefaultPackage", "bundles");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order()] : [];
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
