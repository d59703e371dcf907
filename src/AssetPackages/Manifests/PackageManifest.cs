/*
 * Holds one package version's manifest in memory and converts it to and from JSON. Parse checks
 * the bytes field by field, fails on the first fault and then calls the constructor, which indexes
 * the assets by location for TryFind. The constructor checks nothing itself, so the rules on
 * names, sizes, hashes and duplicates are guaranteed only for manifests that came through Parse.
 * ToJson writes the shape that Parse reads, with the format number that JsonText.Write adds.
 */
using System.Text.Json;

namespace AssetPackages.Manifests;

internal sealed record ManifestAsset(string Location, AssetKind Kind);

/// <summary>
/// PackageCache stores the bundle under FileName and compares Size and Sha256 with the file on
/// disk.
/// </summary>
internal sealed record ManifestBundle(string Name, string FileName, long Size, string Sha256, LoadMethod LoadMethod, IReadOnlyList<ManifestAsset> Assets);

/// <summary>
/// One version of a package: its bundles with their size, SHA-256 and load method, and the assets
/// each holds. Immutable once made; safe to share between threads.
/// </summary>
internal sealed class PackageManifest
{
    private readonly Dictionary<string, (ManifestBundle Bundle, ManifestAsset Asset)> _byLocation;
    /// <summary>
    /// Keys are lower-cased by the invariant culture, here and in TryFind, so a lookup gives the
    /// same result under any system language.
    /// </summary>
    private readonly Dictionary<string, (ManifestBundle Bundle, ManifestAsset Asset)> _byLowerLocation;

    public PackageManifest(string packageName, string version, IReadOnlyList<ManifestBundle> bundles)
    {
        PackageName = packageName;
        Version = version;
        Bundles = bundles;
        _byLocation = new(StringComparer.Ordinal);
        _byLowerLocation = new(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var asset in bundle.Assets)
            {
                _byLocation[asset.Location] = (bundle, asset);
                // Locations that differ just in case pass Parse, so "UI/Main" and "ui/main" can
                // both be listed. The exact index keeps both; this one has the single key
                // "ui/main", and TryAdd leaves it with whichever comes first in manifest order.
                _byLowerLocation.TryAdd(asset.Location.ToLowerInvariant(), (bundle, asset));
            }
        }
    }

    public string PackageName { get; }

    public string Version { get; }

    public IReadOnlyList<ManifestBundle> Bundles { get; }

    /// <summary>
    /// Looks a location up exactly, or without regard to case when lowerCase is set. On a miss both
    /// out values are null in spite of their types, because hit is then the default tuple, so use
    /// them only after a true result.
    /// </summary>
    public bool TryFind(string location, bool lowerCase, out ManifestBundle bundle, out ManifestAsset asset)
    {
        var found = lowerCase
            ? _byLowerLocation.TryGetValue(location.ToLowerInvariant(), out var hit)
            : _byLocation.TryGetValue(location, out hit);
        (bundle, asset) = hit;
        return found;
    }

    /// <summary>The manifest as JSON; the same manifest always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        // Bundles and assets are written in list order, so reordering them changes the bytes and,
        // with them, any signature made over the manifest.
        return JsonText.Write(w =>
        {
            w.WriteString("packageName", PackageName);
            w.WriteString("version", Version);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("fileName", b.FileName);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteString("loadMethod", b.LoadMethod.ToName());
                w.WriteStartArray("assets");
                foreach (var a in b.Assets)
                {
                    w.WriteStartObject();
                    w.WriteString("location", a.Location);
                    w.WriteString("kind", a.Kind.ToName());
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    /// <summary>Reads and checks a manifest; any fault raises a <see cref="PackageException"/> that says what is wrong.</summary>
    public static PackageManifest Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try
        {
            // A valid manifest nests five levels deep: root, bundles array, bundle, assets array,
            // asset. Input deeper than 16 fails as a JsonException and is converted below like
            // other malformed JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new PackageException($"manifest is not valid JSON: {ex.Message}");
        }

        // The manifest outlives the document: GetString and TryGetInt64 give independent values,
        // so no JsonElement may be stored in the records built here.
        using (doc)
        {
            var root = doc.RootElement;
            // Text and Number rely on this check, and on the matching ones for each bundle and
            // asset, because TryGetProperty throws InvalidOperationException on anything but an
            // object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new PackageException("manifest is not a JSON object");
            }

            // Read before the other fields so that an unsupported layout is reported as such and
            // not as some missing property.
            var format = Number(root, "format", "manifest");
            if (format != 1)
            {
                throw new PackageException($"manifest format {format} is not supported");
            }

            var packageName = Text(root, "packageName", "manifest");
            // PackageCache.ManifestFileName joins the package name and version into a file name,
            // so both must pass NameRules before they are used.
            if (!NameRules.IsSafeName(packageName))
            {
                throw new PackageException($"manifest package name \"{packageName}\" is not a safe name");
            }

            var version = Text(root, "version", "manifest");
            if (!NameRules.IsSafeVersion(version))
            {
                throw new PackageException($"manifest version \"{version}\" is not a safe version");
            }

            if (!root.TryGetProperty("bundles", out var bundlesElement) || bundlesElement.ValueKind != JsonValueKind.Array)
            {
                throw new PackageException("manifest has no \"bundles\" array");
            }

            var bundles = new List<ManifestBundle>();
            // Names and file names are compared without case: on a case-insensitive file system
            // "a.bundle" and "A.bundle" would be one cache file. Locations are lookup keys,
            // compared exactly and across the whole manifest.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var fileNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var locations = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var b in bundlesElement.EnumerateArray())
            {
                // Until the name is known, errors identify the bundle by its zero-based position,
                // so the first is #0. The checked name then replaces it.
                var where = $"manifest bundle #{index++}";
                if (b.ValueKind != JsonValueKind.Object)
                {
                    throw new PackageException($"{where} is not a JSON object");
                }

                var name = Text(b, "name", where);
                if (!NameRules.IsSafeName(name))
                {
                    throw new PackageException($"{where}: bundle name \"{name}\" is not a safe name");
                }

                where = $"manifest bundle \"{name}\"";
                if (!names.Add(name))
                {
                    throw new PackageException($"{where} is listed twice");
                }

                var fileName = Text(b, "fileName", where);
                // PackageCache.BundlePath puts this name into a path without checking it again, so
                // it depends on this test.
                if (!NameRules.IsSafeName(fileName))
                {
                    throw new PackageException($"{where}: file name \"{fileName}\" is not a safe name");
                }

                if (!fileNames.Add(fileName))
                {
                    throw new PackageException($"{where}: file name \"{fileName}\" is listed twice");
                }

                var size = Number(b, "size", where);
                // Zero is accepted and describes an empty file.
                if (size < 0)
                {
                    throw new PackageException($"{where}: size {size} is negative");
                }

                var sha = Text(b, "sha256", where);
                // A SHA-256 hash is 32 bytes, hence 64 hex digits. Upper case is refused because
                // PackageCache.CheckFile compares against lower-case hex by string equality, and
                // an upper-case entry would never match.
                if (sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower))
                {
                    throw new PackageException($"{where}: sha256 \"{sha}\" is not 64 lower-case hex digits");
                }

                // Nothing is defaulted here, unlike in package.json: a missing load method or kind
                // already fails in Text.
                var methodName = Text(b, "loadMethod", where);
                if (!LoadMethodNames.TryParse(methodName, out var method))
                {
                    throw new PackageException($"{where}: unknown load method \"{methodName}\"");
                }

                if (!b.TryGetProperty("assets", out var assetsElement) || assetsElement.ValueKind != JsonValueKind.Array)
                {
                    throw new PackageException($"{where} has no \"assets\" array");
                }

                // An empty array is valid and gives a bundle without assets.
                var assets = new List<ManifestAsset>();
                foreach (var a in assetsElement.EnumerateArray())
                {
                    if (a.ValueKind != JsonValueKind.Object)
                    {
                        throw new PackageException($"{where}: an asset is not a JSON object");
                    }

                    var location = Text(a, "location", where);
                    if (!NameRules.IsValidLocation(location))
                    {
                        throw new PackageException($"{where}: location \"{location}\" is not valid");
                    }

                    if (!locations.Add(location))
                    {
                        throw new PackageException($"{where}: location \"{location}\" is listed twice");
                    }

                    var kindName = Text(a, "kind", where);
                    if (!AssetKindNames.TryParse(kindName, out var kind))
                    {
                        throw new PackageException($"{where}: asset \"{location}\" has unknown kind \"{kindName}\"");
                    }

                    assets.Add(new ManifestAsset(location, kind));
                }

                bundles.Add(new ManifestBundle(name, fileName, size, sha, method, assets));
            }

            // The constructor builds the indexes from the checked list; with duplicate locations
            // ruled out, no entry in the exact index is overwritten.
            return new PackageManifest(packageName, version, bundles);
        }
    }

    /// <summary>
    /// Returns a required string; the element must already be known to be an object. An empty
    /// string passes here and is left to the caller's own check on the value.
    /// </summary>
    private static string Text(JsonElement e, string property, string where)
    {
        if (!e.TryGetProperty(property, out var p) || p.ValueKind != JsonValueKind.String)
        {
            throw new PackageException($"{where}: \"{property}\" is missing or not a string");
        }

        return p.GetString()!;
    }

    /// <summary>
    /// Accepts whole numbers that fit a long: 1.5, a quoted "12" and 9223372036854775808 all fail
    /// with the same message. Negative values pass, so the caller must test the range, as Parse
    /// does for size.
    /// </summary>
    private static long Number(JsonElement e, string property, string where)
    {
        if (!e.TryGetProperty(property, out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt64(out var value))
        {
            throw new PackageException($"{where}: \"{property}\" is missing or not a whole number");
        }

        return value;
    }
}
