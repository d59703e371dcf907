/*
 * Turns a content folder's package.json into checked bundle and asset records, stopping at the
 * first fault it finds. Read resolves the folder, parses the file and checks names, load methods,
 * kinds and source paths, so each source in a returned description existed at that moment.
 * WithHotFix then derives a bundle list with the HotFix.dll asset added and leaves the description
 * unchanged. EditorSimulationBuild calls Read, then WithHotFix, and flattens the result into a
 * SimulatedManifest.
 */
using System.Text.Json;
using AssetPackages.Manifests;

namespace AssetPackages.Content;

/// <summary>
/// SourcePath is already a full path when Read or WithHotFix makes the record, so later use does
/// not depend on the current directory.
/// </summary>
internal sealed record DescribedAsset(string Location, AssetKind Kind, string SourcePath);

internal sealed record DescribedBundle(string Name, LoadMethod LoadMethod, IReadOnlyList<DescribedAsset> Assets);

/// <summary>
/// A content folder's description file, "package.json": the package name and its bundles, each
/// with its load method and its assets (location, source file relative to the folder, kind).
/// The build tool and the editor simulation build read it. Any thread.
/// </summary>
internal sealed class PackageDescription
{
    public const string FileName = "package.json";

    /// <summary>The location under which HotFix.dll is put into the package.</summary>
    public const string HotFixLocation = "HotFix.dll";

    public required string ContentFolder { get; init; }

    public required string PackageName { get; init; }

    /// <summary>The bundle that receives HotFix.dll: an existing one, or a plain bundle of its own.</summary>
    public required string HotFixBundle { get; init; }

    public required IReadOnlyList<DescribedBundle> Bundles { get; init; }

    /// <summary>Reads and checks the description; every fault raises a <see cref="PackageException"/> naming it.</summary>
    public static PackageDescription Read(string contentFolder)
    {
        // Made absolute first because the containment check on each source below compares full
        // path strings.
        var folder = Path.GetFullPath(contentFolder);
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file))
        {
            throw new PackageException($"no {FileName} in the content folder \"{folder}\"");
        }

        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted here, unlike in PackageManifest.Parse,
            // which sets neither option. Only JSON faults are converted below; a file that cannot
            // be read raises its own I/O exception.
            doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackageException($"{file} is not valid JSON: {ex.Message}");
        }

        using (doc)
        {
            var root = doc.RootElement;
            // This call also proves that the root is an object. The TryGetProperty calls below
            // would throw InvalidOperationException on another kind, for example when the file
            // holds just [].
            var packageName = Text(root, "packageName", file);
            if (!NameRules.IsSafeName(packageName))
            {
                throw new PackageException($"{file}: package name \"{packageName}\" is not a safe name");
            }

            // Optional: an absent or non-string value gives "hotfix". A string is taken as it
            // stands and checked after the loop.
            var hotFixBundle = root.TryGetProperty("hotFixBundle", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "hotfix";
            if (!root.TryGetProperty("bundles", out var bundlesElement) || bundlesElement.ValueKind != JsonValueKind.Array)
            {
                throw new PackageException($"{file}: \"bundles\" is missing or not an array");
            }

            var bundles = new List<DescribedBundle>();
            // Bundle names are compared without case, so "UI" and "ui" clash, as they do in
            // PackageManifest.Parse. Locations are compared exactly, and their set spans the whole
            // package, so one location cannot sit in two bundles.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var locations = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in bundlesElement.EnumerateArray())
            {
                var name = Text(b, "name", file);
                if (!NameRules.IsSafeName(name) || !names.Add(name))
                {
                    throw new PackageException($"{file}: bundle name \"{name}\" is not a safe name or is used twice");
                }

                var where = $"{file}: bundle \"{name}\"";
                // An absent or non-string load method means plain, but an unknown string such as
                // "zip" is an error.
                var methodName = b.TryGetProperty("loadMethod", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "plain";
                if (!LoadMethodNames.TryParse(methodName, out var method))
                {
                    throw new PackageException($"{where}: unknown load method \"{methodName}\" (plain, offset, stream or memory)");
                }

                if (!b.TryGetProperty("assets", out var assetsElement) || assetsElement.ValueKind != JsonValueKind.Array)
                {
                    throw new PackageException($"{where}: \"assets\" is missing or not an array");
                }

                var assets = new List<DescribedAsset>();
                foreach (var a in assetsElement.EnumerateArray())
                {
                    var location = Text(a, "location", where);
                    if (!NameRules.IsValidLocation(location) || !locations.Add(location))
                    {
                        throw new PackageException($"{where}: location \"{location}\" is not valid or is used twice");
                    }

                    // The kind follows the same rule: absent or non-string gives raw, an unknown
                    // string fails.
                    var kindName = a.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : "raw";
                    if (!AssetKindNames.TryParse(kindName, out var kind))
                    {
                        throw new PackageException($"{where}: asset \"{location}\" has unknown kind \"{kindName}\" (raw or template)");
                    }

                    // GetFullPath resolves ".." segments before the check below, and Path.Combine
                    // drops the folder when the source is itself rooted, so the check sees the
                    // final path string in both cases.
                    var source = Path.GetFullPath(Path.Combine(folder, Text(a, "source", where)));
                    // The added separator keeps siblings out: with folder /data/game, the source
                    // ../game2/a.txt becomes /data/game2/a.txt, which starts with /data/game but
                    // not with /data/game/.
                    if (!source.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    {
                        throw new PackageException($"{where}: source of \"{location}\" lies outside the content folder");
                    }

                    if (!File.Exists(source))
                    {
                        throw new PackageException($"{where}: source file \"{source}\" of \"{location}\" does not exist");
                    }

                    assets.Add(new DescribedAsset(location, kind, source));
                }

                bundles.Add(new DescribedBundle(name, method, assets));
            }

            if (!NameRules.IsSafeName(hotFixBundle))
            {
                throw new PackageException($"{file}: hotFixBundle \"{hotFixBundle}\" is not a safe name");
            }

            return new PackageDescription { ContentFolder = folder, PackageName = packageName, HotFixBundle = hotFixBundle, Bundles = bundles };
        }
    }

    /// <summary>The bundles with HotFix.dll added to <see cref="HotFixBundle"/> (a new plain bundle when none has that name).</summary>
    public IReadOnlyList<DescribedBundle> WithHotFix(string? hotFixPath)
    {
        // Without a DLL the list is returned as read, even if one of its bundles already carries a
        // HotFix.dll asset.
        if (hotFixPath is null)
        {
            return Bundles;
        }

        var full = Path.GetFullPath(hotFixPath);
        if (!File.Exists(full))
        {
            throw new PackageException($"HotFix.dll \"{full}\" does not exist");
        }

        // The duplicate check in Read never saw the asset added here, so the rule of one asset per
        // location has to be enforced again.
        if (Bundles.Any(b => b.Assets.Any(a => a.Location == HotFixLocation)))
        {
            throw new PackageException($"{FileName} lists \"{HotFixLocation}\" itself, and a HotFix.dll is given as well");
        }

        var asset = new DescribedAsset(HotFixLocation, AssetKind.Raw, full);
        // The with expression copies the matching bundle with a longer asset list, so Bundles
        // stays as read. Given bundles ui and code, HotFixBundle "code" passes ui through and
        // extends code; HotFixBundle "hotfix" matches neither, and a third, plain bundle is
        // appended below.
        var result = Bundles.Select(b => b.Name == HotFixBundle ? b with { Assets = [.. b.Assets, asset] } : b).ToList();
        if (!Bundles.Any(b => b.Name == HotFixBundle))
        {
            result.Add(new DescribedBundle(HotFixBundle, LoadMethod.Plain, [asset]));
        }

        return result;
    }

    /// <summary>
    /// Returns a required string property. The kind of the element is tested first because
    /// TryGetProperty throws on anything but an object; the where text opens the message so that it
    /// names the file or bundle at fault.
    /// </summary>
    private static string Text(JsonElement e, string property, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var p) || p.ValueKind != JsonValueKind.String)
        {
            throw new PackageException($"{where}: \"{property}\" is missing or not a string");
        }

        return p.GetString()!;
    }
}
