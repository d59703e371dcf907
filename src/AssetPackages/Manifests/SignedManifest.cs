/*
 * Packs a manifest's JSON bytes with their signature into a JSON wrapper, and turns such a wrapper
 * back into a PackageManifest once the signature matches. Sign makes the signature and passes both
 * byte arrays to Wrap, which also takes a signature made elsewhere. Open goes the other way: size
 * limit, wrapper shape, base64, signature, then PackageManifest.Parse, with failed checks
 * surfacing as PackageException. Verify keeps one imported public key between calls, shared by all
 * threads under a lock.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace AssetPackages.Manifests;

/// <summary>
/// The manifest file: the manifest's exact JSON bytes and an ECDSA P-256 / SHA-256 signature of
/// those bytes (IEEE P1363 form), both base64, in one small JSON object. The signature covers the
/// bytes as they are, so no re-serialisation can change what was signed. Any thread.
/// </summary>
internal static class SignedManifest
{
    /// <summary>
    /// Guards _keyPem and _key, which change together: _key is the key imported from the text in
    /// _keyPem.
    /// </summary>
    private static readonly object _keyGate = new();
    private static string? _keyPem;
    private static ECDsa? _key;

    public static byte[] Sign(byte[] manifestJson, ECDsa privateKey)
    {
        // The P1363 form is r and s at fixed width, 64 bytes for P-256. Verify must name the same
        // hash and form, or good signatures would fail.
        var signature = privateKey.SignData(manifestJson, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Wrap(manifestJson, signature);
    }

    public static byte[] Wrap(byte[] manifestJson, byte[] signature)
    {
        return JsonText.Write(w =>
        {
            w.WriteString("manifest", Convert.ToBase64String(manifestJson));
            w.WriteString("signature", Convert.ToBase64String(signature));
        });
    }

    /// <summary>Checks the signature against the configured public key and returns the checked manifest.</summary>
    public static PackageManifest Open(byte[] file)
    {
        if (file.Length > AssetPackageSettings.MaxManifestBytes)
        {
            throw new PackageException($"manifest file is {file.Length} bytes, over the limit of {AssetPackageSettings.MaxManifestBytes}");
        }

        byte[] json;
        byte[] signature;
        try
        {
            using var doc = JsonDocument.Parse(file);
            var root = doc.RootElement;
            // The object test must come first, because TryGetProperty throws on other kinds. A
            // format of 2 fails here, while 1.5 makes GetInt32 throw FormatException and is
            // reported as malformed below.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != 1
                || !root.TryGetProperty("manifest", out var m) || m.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("signature", out var s) || s.ValueKind != JsonValueKind.String)
            {
                throw new PackageException("manifest file is not a signed manifest (format 1 with \"manifest\" and \"signature\")");
            }

            json = m.GetBytesFromBase64();
            signature = s.GetBytesFromBase64();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            throw new PackageException($"manifest file is malformed: {ex.Message}");
        }

        // Runs before Parse, so the manifest parser only sees bytes whose signature matched.
        if (!Verify(json, signature))
        {
            throw new PackageException("manifest signature does not match the package public key");
        }

        return PackageManifest.Parse(json);
    }

    // One key object serves every caller; it is used only under the lock.
    private static bool Verify(byte[] json, byte[] signature)
    {
        // Read once, so the comparison, the import and the remembered text all use the same value.
        var pem = AssetPackageSettings.ManifestPublicKeyPem;
        if (string.IsNullOrWhiteSpace(pem))
        {
            throw new PackageException("no package public key is set, so no manifest can be trusted");
        }

        lock (_keyGate)
        {
            if (_key is null || _keyPem != pem)
            {
                var key = ECDsa.Create();
                try
                {
                    key.ImportFromPem(pem);
                }
                catch (Exception ex) when (ex is ArgumentException or CryptographicException)
                {
                    key.Dispose();
                    throw new PackageException($"the package public key is not a valid PEM key: {ex.Message}");
                }

                if (key.KeySize != 256)
                {
                    key.Dispose();
                    throw new PackageException($"the package public key is a {key.KeySize}-bit key; an ECDSA P-256 key is expected");
                }

                // The old key goes only after the new one has passed import and the size check. A
                // rejected PEM leaves the earlier pair in place and is imported afresh on the next
                // call. Disposing here cannot disturb another caller, since verification holds the
                // same lock.
                _key?.Dispose();
                _key = key;
                _keyPem = pem;
            }

            return _key.VerifyData(json, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }
}
