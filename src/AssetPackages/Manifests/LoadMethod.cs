/*
 * Maps load methods to the lower-case names used in JSON and back. A new method needs a case in
 * both switches, or ToName throws and TryParse rejects its name.
 */
namespace AssetPackages.Manifests;

/// <summary>How a bundle file is opened, as its manifest entry names it.</summary>
internal enum LoadMethod
{
    Plain,
    Offset,
    Stream,
    Memory,
}

internal static class LoadMethodNames
{
    public static string ToName(this LoadMethod method) => method switch
    {
        LoadMethod.Plain => "plain",
        LoadMethod.Offset => "offset",
        LoadMethod.Stream => "stream",
        LoadMethod.Memory => "memory",
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };

    public static bool TryParse(string? name, out LoadMethod method)
    {
        // Null marks an unknown name, because the default value is Plain and could not be told
        // from a real match. Case counts: "Plain" fails.
        LoadMethod? parsed = name switch
        {
            "plain" => LoadMethod.Plain,
            "offset" => LoadMethod.Offset,
            "stream" => LoadMethod.Stream,
            "memory" => LoadMethod.Memory,
            _ => null,
        };
        method = parsed ?? default;
        return parsed.HasValue;
    }
}
