using System.Security.Cryptography;
using AssetPackages.Manifests;

namespace AssetPackages.Caching;

/// <summary>
/// One package's cache folder: "bundles/" (verified bundle files under their manifest file names),
/// "manifests/" (signed manifests by version), "version" (the saved version) and "temp/" (files
/// being written). Every real name is made only by renaming a complete temporary file, so after
/// a crash at any point a real name holds a whole file or nothing. Any thread.
/// </summary>
internal sealed class PackageCache
{
    public PackageCache(string root, string packageName)
    {
        Root = root;
        PackageName = packageName;
    }

    public string Root { get; }

    public string PackageName { get; }

    public string BundlesFolder => Path.Combine(Root, "bundles");

    public string ManifestsFolder => Path.Combine(Root, "manifests");

    public string TempFolder => Path.Combine(Root, "temp");

    public string VersionFile => Path.Combine(Root, "version");

    /// <summary>The path of a bundle file; the name must already have passed <see cref="NameRules"/>.</summary>
    public string BundlePath(string fileName) => Path.Combine(BundlesFolder, fileName);

    public string ManifestPath(string version) => Path.Combine(ManifestsFolder, ManifestFileName(PackageName, version));

    public static string ManifestFileName(string packageName, string version) => $"{packageName}_{version}.manifest";

    public static string VersionFileName(string packageName) => $"{packageName}.version";

    /// <summary>A bundle counts as cached when a file of the listed size sits under its name.</summary>
    public bool HasBundle(ManifestBundle bundle)
    {
        var info = new FileInfo(BundlePath(bundle.FileName));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>A fresh temporary path; its name never collides and always ends in ".part".</summary>
    public string NewTempPath(string forName)
    {
        Directory.CreateDirectory(TempFolder);
        return Path.Combine(TempFolder, $"{forName}.{Guid.NewGuid():N}.part");
    }

    /// <summary>Writes the bytes to a temporary file, flushes them to disk, then renames it over the target.</summary>
    public void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = NewTempPath(Path.GetFileName(path));
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The saved version, or none when there is none or it is not a safe version.</summary>
    public string? ReadSavedVersion()
    {
        try
        {
            var info = new FileInfo(VersionFile);
            if (!info.Exists || info.Length > NameRules.MaxVersionLength)
            {
                return null;
            }

            var version = File.ReadAllText(VersionFile).Trim();
            return NameRules.IsSafeVersion(version) ? version : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Checks a file's size and SHA-256 against its manifest entry, reading it once.</summary>
    public static string? CheckFile(string path, ManifestBundle bundle)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (file.Length != bundle.Size)
        {
            return $"file is {file.Length} bytes, the manifest says {bundle.Size}";
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(file));
        return hash == bundle.Sha256 ? null : $"SHA-256 is {hash}, the manifest says {bundle.Sha256}";
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
