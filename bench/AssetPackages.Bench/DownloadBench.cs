using System.Diagnostics;
using System.Text.Json;
using Morvane.Pack;
using Velk.Frame;
using Velk.Platform;

namespace AssetPackages.Bench;

/// <summary>
/// The two halves of the download bench that run inside .NET: making a package of many bundles
/// of mixed sizes, and downloading it with the manager's downloader in a fresh process, so the
/// peak memory printed is the downloader's own.
/// </summary>
internal static class DownloadBench
{
    /// <summary>make-package OUT_DIR TOTAL_MIB BUNDLE_COUNT: writes the package, the key pair and urls.txt.</summary>
    public static int MakePackage(string[] args)
    {
        var outDir = Path.GetFullPath(args[0]);
        var totalBytes = long.Parse(args[1]) * 1024 * 1024;
        var count = int.Parse(args[2]);
        var content = Path.Combine(outDir, "content");
        var server = Path.Combine(outDir, "server");
        Directory.CreateDirectory(content);
        var keyPath = Path.Combine(outDir, "private.pem");
        if (!File.Exists(keyPath))
        {
            PackKeys.Generate(keyPath, Path.Combine(outDir, "public.pem"));
        }

        // Mixed sizes: weights 1..10 repeating, scaled so that the whole package is the total asked for.
        var weights = Enumerable.Range(0, count).Select(i => (i * 7 % 10) + 1).ToArray();
        var unit = totalBytes / weights.Sum();
        var random = new Random(1234);
        var bundles = new List<object>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[unit * weights[i]];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, $"a{i}.bin"), bytes);
            bundles.Add(new { name = $"b{i:D3}", loadMethod = "plain", assets = new[] { new { location = $"a{i}", kind = "raw", source = $"a{i}.bin" } } });
        }

        File.WriteAllText(Path.Combine(content, "package.json"), JsonSerializer.Serialize(new { packageName = "DefaultPackage", bundles }));
        var result = PackageBuilder.Build(new PackBuildOptions { ContentFolder = content, OutputFolder = server, PrivateKeyPath = keyPath, Version = "bench" });
        File.WriteAllLines(Path.Combine(outDir, "files.txt"), result.BundleFiles.Select(Path.GetFileName)!);
        Directory.Delete(content, recursive: true);
        Console.WriteLine($"package: {result.BundleFiles.Count} bundles, {result.BundleFiles.Sum(f => new FileInfo(f).Length)} bytes in {server}");
        return 0;
    }

    /// <summary>download SERVER_URL PUBLIC_KEY_PEM CACHE_DIR: one full update with 10 at once; prints wall time and peak memory.</summary>
    public static int Download(string[] args)
    {
        AssetPackageSettings.ManifestPublicKeyPem = File.ReadAllText(args[1]);
        AssetPackageSettings.FlushDownloadsToDisk = Environment.GetEnvironmentVariable("FLUSH") == "1";
        PlayerFolders.DataFolder = Path.GetFullPath(args[2]);
        AssetPackageManager.Initialize();
        AssetPackageManager.TimeSliceMilliseconds = 30;
        var package = AssetPackageManager.AddPackage("DefaultPackage");
        var init = package.Initialize(new HostParameters { DefaultHostServer = args[0], FallbackHostServer = args[0] });
        Pump(init);
        var version = package.RequestRemoteVersion(true, 60);
        Pump(version);
        var manifest = package.UpdateManifest(version.Version, true, 60);
        Pump(manifest);
        var clock = Stopwatch.StartNew();
        var downloader = package.CreateDownloader(10, 3);
        downloader.OnError = (file, error) => Console.Error.WriteLine($"{file}: {error}");
        downloader.Begin();
        Pump(downloader);
        clock.Stop();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"downloader: {downloader.Status} {downloader.TotalCount} files {downloader.TotalBytes} bytes in {clock.Elapsed.TotalSeconds:0.000} s; peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB");
        return downloader.Status == OperationStatus.Succeeded ? 0 : 1;
    }

    // A frame loop at about 60 frames a second, as the player runs it.
    private static void Pump(PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            FrameSystems.RunAll();
            Thread.Sleep(16);
        }

        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(operation.Error);
        }
    }
}
