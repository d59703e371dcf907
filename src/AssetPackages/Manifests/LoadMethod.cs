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
        switch (name)
        {
            case "plain": method = LoadMethod.Plain; return true;
            case "offset": method = LoadMethod.Offset; return true;
            case "stream": method = LoadMethod.Stream; return true;
            case "memory": method = LoadMethod.Memory; return true;
            default: method = default; return false;
        }
    }
}
