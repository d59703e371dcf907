namespace Morvane;

/// <summary>
/// The two values that the bundle build and the decryption service must agree on. The package
/// build tool reads them from here, so the two can never drift apart.
/// </summary>
public static class BundleScramble
{
    /// <summary>Length of the unread leading run of an offset-scrambled bundle, in bytes.</summary>
    public const ulong FileOffset = 64;

    /// <summary>The byte that every byte of a stream-scrambled bundle is XORed with.</summary>
    public const byte Key = BundleStream.KEY;
}
