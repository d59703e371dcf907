namespace HotUpdate;

/// <summary>
/// The result of a supplementary metadata load. Callers print these by name, so the member names
/// and their values are part of the contract.
/// </summary>
public enum SupplementaryMetadataResult
{
    /// <summary>The metadata was taken.</summary>
    OK = 0,

    /// <summary>The bytes are not a readable .NET assembly image (empty, garbage, truncated or damaged).</summary>
    BAD_IMAGE = 1,

    /// <summary>The runtime cannot do what was asked. This runtime never returns it.</summary>
    NOT_IMPLEMENT = 2,

    /// <summary>No assembly of the image's name is part of the runtime.</summary>
    AOT_ASSEMBLY_NOT_FIND = 3,

    /// <summary>The assembly of that name was loaded from bytes as hot-update code, not compiled ahead of time.</summary>
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,

    /// <summary>Metadata for an assembly of that name was already loaded in this process.</summary>
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,

    /// <summary>The mode is not one of <see cref="SupplementaryMetadataMode"/>.</summary>
    INVALID_HOMOLOGOUS_MODE = 6,
}
