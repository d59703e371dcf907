namespace AssetPackages;

/// <summary>
/// Opens bundles whose manifest entry names a scrambled load method. All calls come on the main
/// thread when the manager starts loading a bundle.
/// </summary>
public interface IDecryptionService
{
    /// <summary>The byte offset at which the plain bundle starts inside an offset-scrambled file. Main thread.</summary>
    /// <param name="fileInfo">The bundle.</param>
    /// <returns>The offset.</returns>
    ulong LoadFromFileOffset(BundleFileInfo fileInfo);

    /// <summary>The plain bundle's bytes for the memory method. Main thread.</summary>
    /// <param name="fileInfo">The bundle.</param>
    /// <returns>The bytes.</returns>
    byte[] LoadFromMemory(BundleFileInfo fileInfo);

    /// <summary>
    /// A stream that yields the plain bundle. The manager owns it from then on and disposes of it
    /// when it unloads the bundle. Main thread.
    /// </summary>
    /// <param name="fileInfo">The bundle.</param>
    /// <returns>The stream.</returns>
    Stream LoadFromStream(BundleFileInfo fileInfo);

    /// <summary>The chunk size, in bytes, in which the manager reads a stream from <see cref="LoadFromStream"/>. Main thread.</summary>
    /// <returns>The chunk size.</returns>
    uint GetManagedReadBufferSize();
}
