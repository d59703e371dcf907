using System.Runtime.InteropServices;
using System.Text.Json;
using AssetPackages;
using Morvane.Pack;

namespace Morvane.Tests.Support;

/// <summary>
/// The test's package "DefaultPackage", as the package build tool makes it from a content folder,
/// signed with a key made for the test: the three metadata images (plain bundle "aot"), HotFix.dll
/// (offset-scrambled bundle "code"), the entry object "Lumewing" (stream-scrambled bundle
/// "entry") and a few data bundles. <see cref="Serve"/> puts it on the tool's loopback server
/// under "/MRVN/PC" and points the CDN root there.
/// </summary>
public sealed class PackageWorld : IDisposable
{
    public const string PackageName = "DefaultPackage";

    private PackageServer? _server;

    public PackageWorld(string root, bool withHotFix = true, int dataBundles = 3, byte[]? systemImage = null)
    {
        ContentFolder = Path.Combine(root, "content");
        ServerFolder = Path.Combine(root, "server");
        KeyPath = Path.Combine(root, "keys", "private.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        AssetPackageSettings.ManifestPublicKeyPem = PackKeys.Generate(KeyPath, Path.Combine(root, "keys", "public.pem"));

        string? hotFixType = null;
        if (withHotFix)
        {
            HotFixPath = Path.Combine(root, "HotFix.dll");
            File.WriteAllBytes(HotFixPath, HotFixImage.Build(out var type));
            hotFixType = type;
        }

        WriteContent(hotFixType, dataBundles, systemImage);
    }

    public string ContentFolder { get; }

    public string ServerFolder { get; }

    public string KeyPath { get; }

    public string? HotFixPath { get; }

    /// <summary>The bundles of the package, as its description names them.</summary>
    public IReadOnlyList<string> BundleNames { get; private set; } = [];

    public PackBuildResult Build(string? builtinFolder = null) => PackageBuilder.Build(new PackBuildOptions
    {
        ContentFolder = ContentFolder,
        OutputFolder = ServerFolder,
        PrivateKeyPath = KeyPath,
        HotFixPath = HotFixPath,
        BuiltinFolder = builtinFolder,
    });

    /// <summary>Serves the built folder on loopback, where the launcher's desktop host server is.</summary>
    public void Serve()
    {
        _server = PackageServer.StartAsync(ServerFolder, "/MRVN/PC").GetAwaiter().GetResult();
        LaunchSettings.CdnRoot = new Uri(_server.BaseUrl).GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The served version file.</summary>
    public string VersionFile => Path.Combine(ServerFolder, PackageName + ".version");

    /// <summary>Builds the package, serves it and gives its version.</summary>
    public string BuildAndServe()
    {
        var version = Build().Version;
        Serve();
        return version;
    }

    /// <summary>The served manifest of a version.</summary>
    public string ManifestFile(string version) => Path.Combine(ServerFolder, $"{PackageName}_{version}.manifest");

    /// <summary>The served file of a bundle, by its name in the description.</summary>
    public string BundleFile(string bundleName) =>
        Directory.EnumerateFiles(ServerFolder, bundleName + "_*.bundle").Single();

    /// <summary>Takes a served file away until the returned scope ends (a server that lacks it answers 404).</summary>
    public IDisposable Withhold(string path)
    {
        var aside = path + ".withheld";
        File.Move(path, aside);
        return new Restore(() => File.Move(aside, path));
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }

    private static string RuntimeImage(string assemblyName) => Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), assemblyName + ".dll");

    private void WriteContent(string? hotFixType, int dataBundles, byte[]? systemImage)
    {
        Directory.CreateDirectory(Path.Combine(ContentFolder, "aot"));
        Directory.CreateDirectory(Path.Combine(ContentFolder, "data"));
        foreach (var name in new[] { "mscorlib", "System", "System.Core" })
        {
            var target = Path.Combine(ContentFolder, "aot", name + ".dll");
            if (name == "System" && systemImage is not null)
            {
                File.WriteAllBytes(target, systemImage);
            }
            else
            {
                File.Copy(RuntimeImage(name), target);
            }
        }

        var components = new List<object> { new { type = typeof(EntryProbe).FullName } };
        if (hotFixType is not null)
        {
            components.Add(new { type = hotFixType });
        }

        File.WriteAllText(Path.Combine(ContentFolder, "Lumewing.json"), JsonSerializer.Serialize(new { name = "Lumewing", components }));
        File.WriteAllText(Path.Combine(ContentFolder, "notes.txt"), "code bundle notes");

        var bundles = new List<object>
        {
            new
            {
                name = "aot",
                loadMethod = "plain",
                assets = new[] { "mscorlib", "System", "System.Core" }.Select(n => new { location = n, source = $"aot/{n}.dll", kind = "raw" }),
            },
            new { name = "code", loadMethod = "offset", assets = new[] { new { location = "notes", source = "notes.txt", kind = "raw" } } },
            new { name = "entry", loadMethod = "stream", assets = new[] { new { location = "Lumewing", source = "Lumewing.json", kind = "template" } } },
        };
        for (var i = 0; i < dataBundles; i++)
        {
            var bytes = new byte[20_000 + (i * 5_000)];
            new Random(i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(ContentFolder, "data", $"d{i}.bin"), bytes);
            bundles.Add(new { name = $"d{i}", loadMethod = i % 2 == 0 ? "plain" : "stream", assets = new[] { new { location = $"data{i}", source = $"data/d{i}.bin", kind = "raw" } } });
        }

        BundleNames = [.. new[] { "aot", "code", "entry" }.Concat(Enumerable.Range(0, dataBundles).Select(i => $"d{i}"))];
        File.WriteAllText(Path.Combine(ContentFolder, "package.json"), JsonSerializer.Serialize(new { packageName = PackageName, hotFixBundle = "code", bundles }));
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
