/*
 * Carries the asset list of an editor simulation through a JSON file. EditorSimulationBuild fills
 * it from a PackageDescription and writes the bytes of ToJson to disk; Read rebuilds the list from
 * such a file. The two must agree on property names, since Read fetches each one by name and fails
 * when it is missing.
 */
using System.Text.Json;
using AssetPackages.Manifests;

namespace AssetPackages.Content;

/// <summary>
/// The editor simulation's manifest: every location with its kind and its source file in the
/// content folder. No bundles, no signature: it never leaves the developer's machine. Any thread.
/// </summary>
internal sealed class SimulatedManifest
{
    public SimulatedManifest(string packageName, IReadOnlyList<DescribedAsset> assets)
    {
        PackageName = packageName;
        Assets = assets;
    }

    public string PackageName { get; }

    public IReadOnlyList<DescribedAsset> Assets { get; }

    public byte[] ToJson()
    {
        // JsonText.Write opens and closes the root object and writes "format" first, so the body
        // adds just the properties inside it.
        return JsonText.Write(w =>
        {
            w.WriteString("packageName", PackageName);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("location", a.Location);
                w.WriteString("kind", a.Kind.ToName());
                w.WriteString("source", a.SourcePath);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    public static SimulatedManifest Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // ToList runs the query while the document is open and inside the try; a lazy sequence
            // would read a disposed document later, beyond the reach of the catch.
            var assets = root.GetProperty("assets").EnumerateArray()
                .Select(a =>
                {
                    AssetKindNames.TryParse(a.GetProperty("kind").GetString(), out var kind);
                    return new DescribedAsset(a.GetProperty("location").GetString()!, kind, a.GetProperty("source").GetString()!);
                })
                .ToList();
            return new SimulatedManifest(root.GetProperty("packageName").GetString()!, assets);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // GetProperty raises KeyNotFoundException for a missing property and
            // InvalidOperationException on a non-object. File errors are not converted and reach
            // the caller as they are.
            throw new PackageException($"simulated manifest \"{path}\" is malformed: {ex.Message}");
        }
    }
}
