using AssetPackages;
using Morvane.Pack;
using Velk.Platform;

namespace Morvane.Player.Demo;

/// <summary>
/// The demo package of this machine, built under the data folder's "demo" folder from the content
/// folder and HotFix.dll, and signed with a key made once for this machine and kept in
/// "demo/keys" (owner-only). The build is deterministic, so a second start builds the same
/// version and the player's cache stays valid. Main thread.
/// </summary>
public sealed class DemoPackage
{
    private DemoPackage(string serverFolder, string packageFolder, string publicKeyPem, string version)
    {
        ServerFolder = serverFolder;
        PackageFolder = packageFolder;
        PublicKeyPem = publicKeyPem;
        Version = version;
    }

    /// <summary>The folder to serve as the CDN root: it holds "MRVN/{platform}".</summary>
    public string ServerFolder { get; }

    /// <summary>The folder of the package files for this platform.</summary>
    public string PackageFolder { get; }

    /// <summary>The public key of this machine's demo signing key.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The package version built.</summary>
    public string Version { get; }

    /// <summary>The path under the CDN root at which a platform's package lives.</summary>
    /// <param name="platform">The platform.</param>
    /// <returns>"MRVN/Android", "MRVN/IPhone" or "MRVN/PC".</returns>
    public static string PlatformPath(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => "MRVN/Android",
        DevicePlatform.IPhone => "MRVN/IPhone",
        _ => "MRVN/PC",
    };

    /// <summary>Builds the demo package. Raises a <see cref="PackageException"/> naming a faulty input.</summary>
    /// <param name="dataFolder">The data folder.</param>
    /// <param name="contentFolder">The content folder (package.json, templates, texts).</param>
    /// <param name="hotFixPath">HotFix.dll.</param>
    /// <param name="platform">The platform the player reports.</param>
    /// <param name="builtinFolder">When set, a built-in copy goes to its "BuildinFiles" (offline play).</param>
    /// <param name="progress">Receives one line per step.</param>
    /// <returns>The built package.</returns>
    public static DemoPackage Build(string dataFolder, string contentFolder, string hotFixPath, DevicePlatform platform, string? builtinFolder, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (!File.Exists(hotFixPath))
        {
            throw new PackageException($"HotFix.dll \"{hotFixPath}\" does not exist: build the solution first (dotnet build)");
        }

        var root = Path.Combine(dataFolder, "demo");
        var privateKey = Path.Combine(root, "keys", "package.private.pem");
        var publicKey = EnsureKey(privateKey, progress);
        var content = DemoContent.Stage(contentFolder, Path.Combine(root, "content"));

        // Rebuilt from scratch each start: the same inputs give the same files, and no stale
        // version lingers.
        var server = Path.Combine(root, "cdn");
        if (Directory.Exists(server))
        {
            Directory.Delete(server, recursive: true);
        }

        var output = Path.Combine(server, PlatformPath(platform));
        var result = PackageBuilder.Build(
            new PackBuildOptions { ContentFolder = content, OutputFolder = output, PrivateKeyPath = privateKey, HotFixPath = hotFixPath, BuiltinFolder = builtinFolder },
            line => progress("demo: " + line));
        return new DemoPackage(server, output, publicKey, result.Version);
    }

    // The key is made once and kept: a new key would be a new signer, and the cache's saved
    // manifest would no longer pass.
    private static string EnsureKey(string privateKey, Action<string> progress)
    {
        if (!File.Exists(privateKey))
        {
            var folder = Path.GetDirectoryName(privateKey)!;
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            progress($"demo: made a signing key for this machine: {privateKey} (keep it private)");
            return PackKeys.Generate(privateKey, Path.Combine(folder, "package.public.pem"));
        }

        using var key = PackKeys.ReadPrivateKey(privateKey);
        return key.ExportSubjectPublicKeyInfoPem();
    }
}
