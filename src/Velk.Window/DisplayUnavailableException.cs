namespace Velk.Window;

/// <summary>
/// There is no display to open a window on. The window host raises it before it touches the
/// windowing library, so the process goes on and the caller can fall back to the headless host.
/// </summary>
public sealed class DisplayUnavailableException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="message">Why there is no display, and what would give one.</param>
    /// <param name="inner">The underlying error, if any.</param>
    public DisplayUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
