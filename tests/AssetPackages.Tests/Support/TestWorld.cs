using System.Security.Cryptography;
using System.Text.Json;
using Morvane.Pack;
using Velk.Logging;
using Velk.Platform;

namespace AssetPackages.Tests.Support;

/// <summary>One bundle of test content: its name, load method and assets (location, kind, content).</summary>
public sealed record TestBundle(string Name, string LoadMethod, params (string Location, string Kind, byte[] Content)[] Assets);

/// <summary>
/// A private world for one test: temp folders for content, server files, cache and built-in
/// assets, a fresh key pair set as the package public key, a log capture and an initialised
/// manager. Disposing shuts the manager down and puts every setting back.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string PackageName = "DefaultPackage";

    private readonly string _oldData = PlayerFolders.DataFolder;
    private readonly string _oldBuiltin = PlayerFolders.BuiltinAssetsFolder;
    private readonly bool _oldInEditor = PlatformQuery.InEditor;

    public TestWorld()
    {
        Root = Directory.CreateTempSubdirectory("assetpackages-").FullName;
        ContentFolder = Path.Combine(Root, "content");
        ServerFolder = Path.Combine(Root, "server");
        DataFolder = Path.Combine(Root, "data");
        BuiltinAssets = Path.Combine(Root, "builtin");
        KeyPath = Path.Combine(Root, "keys", "private.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        PublicKeyPem = PackKeys.Generate(KeyPath, Path.Combine(Root, "keys", "public.pem"));
        using var key = PackKeys.ReadPrivateKey(KeyPath);

        PlayerFolders.DataFolder = DataFolder;
        PlayerFolders.BuiltinAssetsFolder = BuiltinAssets;
        AssetPackageSettings.ManifestPublicKeyPem = PublicKeyPem;
        AssetPackageSettings.CacheRoot = null;
        AssetPackageSettings.AllowInsecureHttp = false;
        Log.AddSink(LogCapture);
        AssetPackageManager.Shutdown();
        AssetPackageManager.Initialize();
    }

    public string Root { get; }

    public string ContentFolder { get; }

    public string ServerFolder { get; }

    public string DataFolder { get; }

    public string BuiltinAssets { get; }

    public string KeyPath { get; }

    public string PublicKeyPem { get; }

    public CaptureLogSink LogCapture { get; } = new();

    public string CacheFolder => Path.Combine(DataFolder, "AssetPackages", PackageName);

    public string CacheBundles => Path.Combine(CacheFolder, "bundles");

    /// <summary>Writes a content folder for these bundles and builds it into the server folder.</summary>
    public PackBuildResult Build(string? version, IEnumerable<TestBundle> bundles, bool builtin = false)
    {
        if (Directory.Exists(ContentFolder))
        {
            Directory.Delete(ContentFolder, recursive: true);
        }

        Directory.CreateDirectory(ContentFolder);
        var described = new List<object>();
        foreach (var bundle in bundles)
        {
            var assets = new List<object>();
            foreach (var (location, kind, content) in bundle.Assets)
            {
                var source = $"{bundle.Name}/{assets.Count}.bin";
                Directory.CreateDirectory(Path.Combine(ContentFolder, bundle.Name));
                File.WriteAllBytes(Path.Combine(ContentFolder, source), content);
                assets.Add(new { location, kind, source });
            }

            described.Add(new { name = bundle.Name, loadMethod = bundle.LoadMethod, assets });
        }

        File.WriteAllText(Path.Combine(ContentFolder, "package.json"), JsonSerializer.Serialize(new { packageName = PackageName, bundles = described }));
        return PackageBuilder.Build(new PackBuildOptions
        {
            ContentFolder = ContentFolder,
            OutputFolder = ServerFolder,
            PrivateKeyPath = KeyPath,
            Version = version,
            BuiltinFolder = builtin ? BuiltinAssets : null,
        });
    }

    /// <summary>Bundles "b0".."b{n-1}", each with one raw asset "asset{i}" of a few KiB, plain.</summary>
    public static IEnumerable<TestBundle> PlainBundles(int count, string salt = "") =>
        Enumerable.Range(0, count).Select(i => new TestBundle($"b{i}", "plain", ($"asset{i}", "raw", Content($"{i}{salt}", 3000 + (i * 1000)))));

    public static byte[] Content(string seed, int size)
    {
        var bytes = new byte[size];
        var block = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        for (var i = 0; i < size; i++)
        {
            bytes[i] = (byte)(block[i % 32] + (i / 32));
        }

        return bytes;
    }

    public AssetPackage NewPackage() => AssetPackageManager.FindPackage(PackageName) ?? MakeDefault(AssetPackageManager.AddPackage(PackageName));

    /// <summary>Initialises the package in host mode against a server and waits for it.</summary>
    public AssetPackage HostPackage(string server, string? fallback = null, IBuiltinFileQuery? query = null)
    {
        var package = NewPackage();
        var init = package.Initialize(new HostParameters
        {
            DefaultHostServer = server,
            FallbackHostServer = fallback ?? server,
            BuiltinFileQuery = query,
            DecryptionService = new TestDecryption(),
        });
        Frames.RunUntilDone(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>Version request, manifest update (saving the version); asserts both succeed.</summary>
    public static string Update(AssetPackage package, double timeout = 5)
    {
        var version = package.RequestRemoteVersion(true, timeout);
        Frames.RunUntilDone(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = package.UpdateManifest(version.Version, true, timeout);
        Frames.RunUntilDone(manifest);
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        return version.Version;
    }

    /// <summary>A new manager on the same folders, as after a restart of the player.</summary>
    public void Restart()
    {
        AssetPackageManager.Shutdown();
        AssetPackageManager.Initialize();
    }

    /// <summary>Every file under the world's root that is not in the cache, with its bytes' hash.</summary>
    public Dictionary<string, string> FilesOutsideCache() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(CacheFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToDictionary(p => p, p => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))));

    public void Dispose()
    {
        AssetPackageManager.Shutdown();
        Log.RemoveSink(LogCapture);
        AssetPackageSettings.ManifestPublicKeyPem = null;
        AssetPackageSettings.SimulationContentFolder = null;
        AssetPackageSettings.SimulationHotFixPath = null;
        AssetPackageSettings.MaxVersionFileBytes = 1024;
        AssetPackageSettings.MaxManifestBytes = 16 * 1024 * 1024;
        PlayerFolders.DataFolder = _oldData;
        PlayerFolders.BuiltinAssetsFolder = _oldBuiltin;
        PlatformQuery.InEditor = _oldInEditor;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static AssetPackage MakeDefault(AssetPackage package)
    {
        AssetPackageManager.MakeDefault(package);
        return package;
    }
}
