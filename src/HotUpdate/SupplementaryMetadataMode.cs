namespace HotUpdate;

/// <summary>
/// How supplementary metadata is matched against the ahead-of-time compiled assembly it serves.
/// </summary>
public enum SupplementaryMetadataMode
{
    /// <summary>The image is the same build as the compiled assembly.</summary>
    Consistent = 0,

    /// <summary>The image is a superset of the compiled assembly (a newer or fuller build).</summary>
    Superset = 1,
}
