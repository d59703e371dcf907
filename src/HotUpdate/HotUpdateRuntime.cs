namespace HotUpdate;

/// <summary>
/// The process-wide hot-update runtime: the one place the launcher hands supplementary
/// metadata images to. Loading the hot-update assembly itself is the base library's
/// (<c>Assembly.Load(byte[])</c>).
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly SupplementaryMetadataLoader _loader = new();

    /// <summary>
    /// Loads supplementary metadata for the ahead-of-time compiled assembly that the image
    /// describes; each assembly name is taken once per process. Never throws. Main thread.
    /// </summary>
    /// <param name="image">The bytes of the assembly image; missing bytes are a bad image.</param>
    /// <param name="mode">How the image matches the compiled assembly.</param>
    /// <returns>The result code; see <see cref="SupplementaryMetadataLoader.Load"/> for the checks.</returns>
    public static SupplementaryMetadataResult LoadSupplementaryMetadata(byte[]? image, SupplementaryMetadataMode mode) =>
        _loader.Load(image, mode);

    /// <summary>The names of the assemblies whose metadata was taken so far, in load order. Main thread.</summary>
    public static IReadOnlyList<string> LoadedAssemblyNames => _loader.LoadedAssemblyNames;
}
