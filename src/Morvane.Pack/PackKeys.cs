using System.Security.Cryptography;
using AssetPackages;

namespace Morvane.Pack;

/// <summary>The signing key pair of a package: ECDSA P-256, PEM files.</summary>
public static class PackKeys
{
    /// <summary>
    /// Makes a new key pair. The private key file is created readable and writable by its owner
    /// only, and an existing file is never overwritten. Any thread.
    /// </summary>
    /// <param name="privateKeyPath">Where the private key goes (PKCS#8 PEM).</param>
    /// <param name="publicKeyPath">Where the public key goes (SubjectPublicKeyInfo PEM), the value of the player's public key setting.</param>
    /// <returns>The public key PEM.</returns>
    public static string Generate(string privateKeyPath, string publicKeyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new StreamWriter(privateKeyPath, options))
        {
            file.Write(key.ExportPkcs8PrivateKeyPem());
        }

        var publicPem = key.ExportSubjectPublicKeyInfoPem();
        File.WriteAllText(publicKeyPath, publicPem + "\n");
        return publicPem;
    }

    /// <summary>Reads a private key file; raises a <see cref="PackageException"/> when it is no ECDSA P-256 key. Any thread.</summary>
    /// <param name="privateKeyPath">The PEM file.</param>
    /// <returns>The key; the caller disposes of it.</returns>
    public static ECDsa ReadPrivateKey(string privateKeyPath)
    {
        if (!File.Exists(privateKeyPath))
        {
            throw new PackageException($"private key file \"{privateKeyPath}\" does not exist");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privateKeyPath));
            if (key.KeySize != 256)
            {
                throw new PackageException($"private key \"{privateKeyPath}\" is a {key.KeySize}-bit key; ECDSA P-256 is needed");
            }

            // Importing a public key alone succeeds too; signing needs the private half.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackageException($"private key \"{privateKeyPath}\" is not an ECDSA P-256 private key in PEM form");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
