namespace AssetPackages;

/// <summary>
/// A failure whose message is the error text an operation reports: a bad file, a bad server,
/// a bad setting.
/// </summary>
public sealed class PackageException : Exception
{
    /// <summary>Makes the error with its text. Any thread.</summary>
    /// <param name="message">The error text.</param>
    public PackageException(string message)
        : base(message)
    {
    }

    /// <summary>Makes the error with its text and the failure under it. Any thread.</summary>
    /// <param name="message">The error text.</param>
    /// <param name="inner">The failure under it.</param>
    public PackageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
