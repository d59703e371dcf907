namespace AssetPackages.Manifests;

/// <summary>What an asset's bytes are: raw bytes, or the JSON text of a scene-object template.</summary>
internal enum AssetKind : byte
{
    Raw = 0,
    Template = 1,
}

internal static class AssetKindNames
{
    public static string ToName(this AssetKind kind) => kind == AssetKind.Template ? "template" : "raw";

    public static bool TryParse(string? name, out AssetKind kind)
    {
        kind = name == "template" ? AssetKind.Template : AssetKind.Raw;
        return name is "raw" or "template";
    }
}
