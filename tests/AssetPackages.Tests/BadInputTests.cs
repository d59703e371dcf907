/*
 * Feeds damaged version files and manifests to a package and checks that the request fails with a
 * telling error while the package stays on its working version. The constructor builds v1, hosts
 * it and updates the package to it, so every test begins with a good manifest in use. Tests then
 * spoil what the server folder holds, or pass a bad argument, and run the operation's frames until
 * it is done. Damage makes the bad manifests from a well-built one, guided by the labels in
 * Manifests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AssetPackages.Manifests;
using AssetPackages.Tests.Support;
using Morvane.Pack;

namespace AssetPackages.Tests;

public sealed class BadInputTests : ServedWorld
{
    private readonly AssetPackage _package;
    private readonly PackBuildResult _v1;

    public BadInputTests()
    {
        _v1 = World.Build("v1", TestWorld.PlainBundles(2));
        _package = World.HostPackage(Server.Url);
        TestWorld.Update(_package);
    }

    /// <summary>
    /// The file content and a part of the expected error. The first row holds the byte FF, which
    /// cannot occur in UTF-8; the second is valid UTF-8 but not a version. The row of 2000 digits
    /// fails on its size.
    /// </summary>
    public static TheoryData<string, string> VersionFiles => new()
    {
        { "\u0001\u00ff\u00fe binary", "is not UTF-8 text" },
        { "\u0001\u0002 binary", "holds no valid version" },
        { "../../etc/passwd", "holds no valid version" },
        { "v1/../v2", "holds no valid version" },
        { "", "holds no valid version" },
        { new string('7', 2000), "over the limit of 1024" },
        { "v 2", "holds no valid version" },
    };

    /// <summary>
    /// The label is read by Damage: a plain word picks a special case, and "field:value" overwrites
    /// that field in the manifest.
    /// </summary>
    public static TheoryData<string, string> Manifests => new()
    {
        { "not-json", "malformed" },
        { "tampered", "signature does not match" },
        { "other-key", "signature does not match" },
        { "name:../evil", "is not a safe name" },
        { "fileName:../../outside.bundle", "is not a safe name" },
        { "fileName:/tmp/abs.bundle", "is not a safe name" },
        { "duplicate", "is listed twice" },
        { "loadMethod:lzma", "unknown load method \"lzma\"" },
        { "size:-5", "is negative" },
        { "sha256:XYZ", "is not 64 lower-case hex digits" },
        { "packageName:OtherPackage", "is for package \"OtherPackage\"" },
        { "oversized", "over the limit" },
    };

    [Theory]
    [MemberData(nameof(VersionFiles))]
    public void A_bad_version_file_fails_the_version_request_with_a_clear_error(string content, string error)
    {
        File.WriteAllBytes(Path.Combine(World.ServerFolder, "DefaultPackage.version"), Encoding.Latin1.GetBytes(content));

        var request = _package.RequestRemoteVersion(true, 5);
        Frames.RunUntilDone(request);

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains(error, request.Error);
        Assert.Equal("v1", _package.ManifestVersion);
    }

    [Fact]
    public void An_unsafe_version_never_forms_a_manifest_request()
    {
        var update = _package.UpdateManifest("../v2", true, 5);
        Frames.RunUntilDone(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("not a valid package version", update.Error);
        // The version must be refused before a request is formed, so the server may not have seen
        // it in any path.
        Assert.DoesNotContain(Server.Requests, r => r.Contains("v2"));
    }

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_bad_manifest_fails_the_update_and_the_old_manifest_stays(string damage, string error)
    {
        // Three bundles with other content make v2 differ from v1, so the file list checked below
        // would show if v2 had been taken.
        World.Build("v2", TestWorld.PlainBundles(3, "new"));
        var manifestPath = Path.Combine(World.ServerFolder, "DefaultPackage_v2.manifest");
        File.WriteAllBytes(manifestPath, Damage(File.ReadAllBytes(manifestPath), damage));
        // Taken after the damage is written, so that a difference later can only come from the
        // update, such as a file placed through a "../" name.
        var before = World.FilesOutsideCache();

        var update = _package.UpdateManifest("v2", true, 5);
        Frames.RunUntilDone(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(error, update.Error);
        Assert.Equal("v1", _package.ManifestVersion);
        Assert.Equal(_v1.BundleFiles.Select(Path.GetFileName), _package.CreateDownloader(10, 3).FileNames);
        Assert.Equal(before, World.FilesOutsideCache());
        // A rejected manifest must not be kept in the cache either.
        Assert.False(File.Exists(Path.Combine(World.CacheFolder, "manifests", "DefaultPackage_v2.manifest")));

        // The saved version is still v1, so a restart keeps it too.
        World.Restart();
        // No update is run after the restart, so the version comes from what was saved on disk.
        Assert.Equal("v1", World.HostPackage(Server.Url).ManifestVersion);
    }

    [Fact]
    public void Without_a_public_key_no_manifest_is_trusted()
    {
        // This manifest is undamaged, so the missing key is the only reason for the update to
        // fail.
        World.Build("v2", TestWorld.PlainBundles(2, "new"));
        AssetPackageSettings.ManifestPublicKeyPem = null;

        var update = _package.UpdateManifest("v2", true, 5);
        Frames.RunUntilDone(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("no package public key is set", update.Error);
    }

    /// <summary>
    /// Opens the signed envelope, takes out the base64 payload and returns a new file with the
    /// named damage. Cases that leave the switch edit the payload and sign it again with the right
    /// key, so they pass the signature check and fail on their content.
    /// </summary>
    private byte[] Damage(byte[] file, string damage)
    {
        using var envelope = JsonDocument.Parse(file);
        var payload = envelope.RootElement.GetProperty("manifest").GetBytesFromBase64();
        using var key = PackKeys.ReadPrivateKey(World.KeyPath);
        switch (damage)
        {
            case "not-json":
                return "this is not a manifest"u8.ToArray();
            case "tampered":
                {
                    // Signs the untouched payload, then wraps the altered text with that
                    // signature, so the two no longer match.
                    var signed = SignedManifest.Sign(payload, key);
                    var text = Encoding.UTF8.GetString(payload).Replace("\"b0\"", "\"bX\"");
                    using var doc = JsonDocument.Parse(signed);
                    return SignedManifest.Wrap(Encoding.UTF8.GetBytes(text), doc.RootElement.GetProperty("signature").GetBytesFromBase64());
                }

            case "other-key":
                {
                    // The signature is well formed and fits the payload, but its key is not the
                    // one the package is set up with.
                    using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                    return SignedManifest.Sign(payload, other);
                }

            case "oversized":
                // Lowers the limit to one byte below the file's size, so a good manifest fails on
                // its length alone.
                AssetPackageSettings.MaxManifestBytes = file.Length - 1;
                return file;
        }

        var node = JsonNode.Parse(payload)!;
        var bundles = node["bundles"]!.AsArray();
        if (damage == "duplicate")
        {
            // A JsonNode can have one parent, so adding the same node again would throw; the clone
            // gives a second entry with equal content.
            bundles.Add(bundles[0]!.DeepClone());
        }
        else
        {
            // Splitting into at most two parts keeps any later colon in the value: "name:../evil"
            // gives the field "name" and the value "../evil".
            var (field, value) = (damage.Split(':')[0], damage.Split(':', 2)[1]);
            // The package name sits at the root of the manifest; the other fields belong to a
            // bundle, and the first one is changed.
            var target = field == "packageName" ? node : bundles[0]!;
            // "-5" is written as a JSON number and "lzma" as a string, so the size fails for being
            // negative and not for having the wrong type.
            target[field] = long.TryParse(value, out var number) ? JsonValue.Create(number) : JsonValue.Create(value);
        }

        return SignedManifest.Sign(Encoding.UTF8.GetBytes(node.ToJsonString()), key);
    }
}
