using System.Security.Cryptography;
using System.Text;
using AssetPackages;
using AssetPackages.Bundles;
using AssetPackages.Caching;
using AssetPackages.Content;
using AssetPackages.Manifests;

namespace Morvane.Pack;

/// <summary>
/// Builds a package from a content folder: one bundle file per described bundle, scrambled as its
/// load method says and named after its hash, a signed manifest, and the version file. The same
/// inputs give the same bundles, manifest text and version.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Builds the package. Raises a <see cref="PackageException"/> naming any fault of the inputs. Any thread.</summary>
    /// <param name="options">What to read and where to write.</param>
    /// <param name="progress">Receives one line per step; none prints nothing.</param>
    /// <returns>What was written.</returns>
    public static PackBuildResult Build(PackBuildOptions options, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var description = PackageDescription.Read(options.ContentFolder);
        using var key = PackKeys.ReadPrivateKey(options.PrivateKeyPath);
        var outFolder = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(outFolder);

        var bundles = new List<ManifestBundle>();
        var files = new List<string>();
        foreach (var described in description.WithHotFix(options.HotFixPath))
        {
            var plain = BundleFormat.Write([.. described.Assets.Select(a => new BundleAsset(a.Location, a.Kind, File.ReadAllBytes(a.SourcePath)))]);
            var stored = Scramble(plain, described.LoadMethod);
            var sha = Convert.ToHexStringLower(SHA256.HashData(stored));
            var fileName = $"{described.Name}_{sha}.bundle";
            var path = Path.Combine(outFolder, fileName);
            WriteFile(path, stored);
            files.Add(path);
            bundles.Add(new ManifestBundle(described.Name, fileName, stored.Length, sha, described.LoadMethod, [.. described.Assets.Select(a => new ManifestAsset(a.Location, a.Kind))]));
            progress?.Invoke($"bundle {described.Name}: {described.Assets.Count} asset(s), {stored.Length} bytes, {described.LoadMethod.ToName()} -> {fileName}");
        }

        var version = options.Version ?? DerivedVersion(bundles);
        if (!NameRules.IsSafeVersion(version))
        {
            throw new PackageException($"version \"{version}\" is not a valid version (letters, digits, '_', '-', '.'; at most {NameRules.MaxVersionLength})");
        }

        var manifest = new PackageManifest(description.PackageName, version, bundles);
        var json = manifest.ToJson();
        var signed = SignedManifest.Wrap(json, DeterministicSigner.Sign(json, key));
        var manifestPath = Path.Combine(outFolder, PackageCache.ManifestFileName(description.PackageName, version));
        var versionPath = Path.Combine(outFolder, PackageCache.VersionFileName(description.PackageName));
        WriteFile(manifestPath, signed);

        // The version file goes last: a server never names a version whose manifest is not there yet.
        WriteFile(versionPath, Encoding.UTF8.GetBytes(version));
        progress?.Invoke($"package {description.PackageName} version {version}: {bundles.Count} bundle(s), {bundles.Sum(b => b.Size)} bytes, manifest {Path.GetFileName(manifestPath)}");

        if (options.BuiltinFolder is { } builtin)
        {
            var target = Path.Combine(Path.GetFullPath(builtin), "BuildinFiles");
            Directory.CreateDirectory(target);
            foreach (var file in files.Append(manifestPath).Append(versionPath))
            {
                WriteFile(Path.Combine(target, Path.GetFileName(file)), File.ReadAllBytes(file));
            }

            progress?.Invoke($"built-in copy for offline mode: {target}");
        }

        return new PackBuildResult(description.PackageName, version, versionPath, manifestPath, files);
    }

    /// <summary>The bytes as stored for a load method: offset-scrambled files lead with zeros, stream-scrambled ones are XORed.</summary>
    internal static byte[] Scramble(byte[] plain, LoadMethod method)
    {
        switch (method)
        {
            case LoadMethod.Offset:
                {
                    var stored = new byte[checked((long)BundleScramble.FileOffset + plain.Length)];
                    plain.CopyTo(stored, (long)BundleScramble.FileOffset);
                    return stored;
                }

            case LoadMethod.Stream:
                {
                    var stored = (byte[])plain.Clone();
                    for (var i = 0; i < stored.Length; i++)
                    {
                        stored[i] ^= BundleScramble.Key;
                    }

                    return stored;
                }

            default:
                return plain;
        }
    }

    private static string DerivedVersion(IEnumerable<ManifestBundle> bundles)
    {
        var all = string.Join('\n', bundles.Select(b => $"{b.Name} {b.Sha256} {b.LoadMethod.ToName()} {string.Join(',', b.Assets.Select(a => a.Location + ":" + a.Kind.ToName()))}"));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all)))[..16];
    }

    /// <summary>Writes through a temporary file and a rename, so a served folder never shows half a file.</summary>
    private static void WriteFile(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
